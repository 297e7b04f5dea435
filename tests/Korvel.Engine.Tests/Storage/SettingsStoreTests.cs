/*
 * Tests the settings stores, from the rules shared by the memory and file versions to what is left
 * on disk when a save is cut short. The file tests mostly open a store, change and save it, then
 * open a second one on the same path, because a fresh store shows what reached the disk. Log lines
 * go into a list, so a test can demand silence or an exact message. Unreadable files are moved
 * aside whole, while single bad entries are dropped alone. ScriptedOps stands in for a store's
 * file operations and makes a save fail at a chosen byte or step.
 */
using System.Text;
using System.Text.Json;
using Korvel.Engine.Storage;

namespace Korvel.Engine.Tests.Storage;

/// <summary>The rules every settings store follows, checked on both stores.</summary>
public sealed class SettingsStoreRulesTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly List<string> _log = [];

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Names rather than stores, because the file store needs the temporary folder of the test
    /// instance, which static data cannot reach. Open turns a name into a store.
    /// </summary>
    public static TheoryData<string> Stores => new() { "memory", "file" };

    private ISettingsStore Open(string kind) => kind == "memory"
        ? new MemorySettingsStore()
        : new JsonFileSettingsStore(_folder.File("settings.json"), _log.Add);

    [Theory]
    [MemberData(nameof(Stores))]
    public void A_key_holds_one_kind_and_other_getters_answer_their_default(string kind)
    {
        var store = Open(kind);
        Assert.Equal(7, store.GetInt("k", 7));
        Assert.False(store.HasKey("k"));

        // A key has one value of one kind. With the int 3 stored, GetFloat answers the 2.5 it was
        // given and not 3, and the later SetFloat replaces the int instead of standing beside it.
        store.SetInt("k", 3);
        Assert.True(store.HasKey("k"));
        Assert.Equal(3, store.GetInt("k", 7));
        Assert.Equal(2.5f, store.GetFloat("k", 2.5f));
        Assert.Equal("none", store.GetString("k", "none"));

        store.SetFloat("k", 1.25f);
        Assert.Equal(7, store.GetInt("k", 7));
        Assert.Equal(1.25f, store.GetFloat("k"));

        store.SetString("k", "text");
        Assert.Equal(0f, store.GetFloat("k"));
        Assert.Equal("text", store.GetString("k"));
        Assert.Empty(_log);
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void Keys_are_case_sensitive_and_deleting_removes_only_what_it_names(string kind)
    {
        var store = Open(kind);
        store.SetInt("HintCount", 2);
        store.SetInt("hintcount", 5);
        store.SetString("Name", "x");
        Assert.Equal(2, store.GetInt("HintCount"));

        store.DeleteKey("hintcount");
        // Deleting a key that was never set is no error.
        store.DeleteKey("never-set");
        Assert.False(store.HasKey("hintcount"));
        Assert.True(store.HasKey("HintCount"));

        store.DeleteAll();
        Assert.False(store.HasKey("HintCount"));
        Assert.False(store.HasKey("Name"));
        Assert.Equal(1, store.GetInt("HintCount", 1));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void Null_keys_and_values_are_refused(string kind)
    {
        var store = Open(kind);
        Assert.Throws<ArgumentNullException>(() => store.GetInt(null!));
        Assert.Throws<ArgumentNullException>(() => store.SetFloat(null!, 1));
        // A refused value must leave no trace, so the key is still absent afterwards.
        Assert.Throws<ArgumentNullException>(() => store.SetString("k", null!));
        Assert.False(store.HasKey("k"));
    }

    [Fact]
    public void The_memory_store_counts_saves_and_knows_when_changes_are_pending()
    {
        var store = new MemorySettingsStore();
        Assert.False(store.HasUnsavedChanges);
        store.SetInt("LastPlayedLevel", 4);
        Assert.True(store.HasUnsavedChanges);
        store.Save();
        Assert.Equal(1, store.SaveCount);
        Assert.False(store.HasUnsavedChanges);
        // Setting the value a key already holds is not a change, so nothing becomes pending.
        store.SetInt("LastPlayedLevel", 4);
        Assert.False(store.HasUnsavedChanges);
    }
}

public sealed class JsonFileSettingsStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly List<string> _log = [];
    private readonly string _path;

    public JsonFileSettingsStoreTests() => _path = _folder.File("settings.json");

    public void Dispose() => _folder.Dispose();

    private JsonFileSettingsStore Open() => new(_path, _log.Add);

    /// <summary>
    /// Values that a text form can easily lose: negative zero, the smallest magnitudes, the
    /// extremes, and NaN and the infinities, for which JSON has no number.
    /// </summary>
    public static TheoryData<float> Floats => new()
    {
        0f, -0f, 0.1f, 1f / 3f, -123.456f, float.Epsilon, -float.Epsilon, 1.17549435E-38f, 3.4E-39f,
        float.MaxValue, float.MinValue, 16777215f, float.NaN, float.PositiveInfinity, float.NegativeInfinity,
    };

    [Theory]
    [MemberData(nameof(Floats))]
    public void Floats_come_back_bit_for_bit(float value)
    {
        var store = Open();
        store.SetFloat("f", value);
        store.Save();

        // The default of 42 is none of the tested values, so a lost key cannot pass for a stored
        // one.
        float back = Open().GetFloat("f", 42f);
        // Bits are compared because -0 equals 0, and a lost sign would otherwise go unseen.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(back));
        Assert.Empty(_log);
    }

    [Fact]
    public void Every_kind_survives_a_save_and_a_reopening()
    {
        // The empty text must come back as a stored value; the default "missing" used below tells
        // it from an absent key.
        string[] texts = ["", "plain", "quote \" back\\slash", "two\nlines\ttab", "ünïcødé ✓ 🎈", new string('x', 10_000)];
        var store = Open();
        store.SetInt("min", int.MinValue);
        store.SetInt("max", int.MaxValue);
        store.SetInt("zero", 0);
        store.SetFloat("Total_Play_Time", 812.25f);
        for (int i = 0; i < texts.Length; i++)
            store.SetString("text" + i, texts[i]);
        store.SetString("key with \"quotes\" and ✓", "v");
        store.Save();

        var back = Open();
        Assert.Equal(int.MinValue, back.GetInt("min"));
        Assert.Equal(int.MaxValue, back.GetInt("max"));
        Assert.True(back.HasKey("zero"));
        Assert.Equal(812.25f, back.GetFloat("Total_Play_Time"));
        for (int i = 0; i < texts.Length; i++)
            Assert.Equal(texts[i], back.GetString("text" + i, "missing"));
        Assert.Equal("v", back.GetString("key with \"quotes\" and ✓"));
        // The kind survives as well: a reloaded int still makes the float getter answer its
        // default.
        Assert.Equal(0f, back.GetFloat("min"));
        Assert.Empty(_log);
    }

    [Fact]
    public void Deletions_are_saved_too()
    {
        var store = Open();
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        store.Save();

        var second = Open();
        // A deletion alone has to count as a change, otherwise the save below would write nothing
        // and "a" would come back.
        second.DeleteKey("a");
        second.Save();
        var third = Open();
        Assert.False(third.HasKey("a"));
        Assert.Equal(2, third.GetInt("b"));

        third.DeleteAll();
        third.Save();
        Assert.False(Open().HasKey("b"));
    }

    [Fact]
    public void Nothing_reaches_the_disk_before_save_and_an_unchanged_store_does_not_write()
    {
        var store = Open();
        store.SetInt("LastPlayedLevel", 3);
        Assert.False(File.Exists(_path));
        // A second store sees only the disk, so the value still waiting in the first one is
        // unknown to it.
        Assert.Equal(0, Open().GetInt("LastPlayedLevel"));

        store.Save();
        Assert.Equal(3, Open().GetInt("LastPlayedLevel"));

        // With nothing changed, a second save must not touch the disk: a file removed behind the
        // store's back stays removed.
        File.Delete(_path);
        store.SetInt("LastPlayedLevel", 3);
        store.Save();
        Assert.False(File.Exists(_path));

        // A real change makes the store write again, and the missing file is created anew.
        store.SetInt("LastPlayedLevel", 4);
        store.Save();
        Assert.Equal(4, Open().GetInt("LastPlayedLevel"));
    }

    [Fact]
    public void The_file_is_readable_json_in_sections_and_the_same_values_give_the_same_bytes()
    {
        var first = Open();
        // The ints go in as b, a and are expected as a, b, so the order in the file must come from
        // the keys and not from the calls.
        first.SetInt("b", 2);
        first.SetString("s", "x");
        first.SetInt("a", 1);
        first.SetFloat("f", 0.1f);
        first.Save();
        byte[] firstBytes = File.ReadAllBytes(_path);

        using (var doc = JsonDocument.Parse(firstBytes))
        {
            var root = doc.RootElement;
            Assert.Equal(1, root.GetProperty("version").GetInt32());
            Assert.Equal(["a", "b"], root.GetProperty("ints").EnumerateObject().Select(p => p.Name));
            // The raw text must be the short form of the float; the same value widened to a double
            // would read 0.10000000149011612.
            Assert.Equal("0.1", root.GetProperty("floats").GetProperty("f").GetRawText());
            Assert.Equal("x", root.GetProperty("strings").GetProperty("s").GetString());
        }

        // Without this the second store would load the same values, find nothing changed and skip
        // its save, and the file would only be compared with itself.
        File.Delete(_path);
        var second = Open();
        second.SetFloat("f", 0.1f);
        second.SetInt("a", 1);
        second.SetString("s", "x");
        second.SetInt("b", 2);
        second.Save();
        Assert.Equal(firstBytes, File.ReadAllBytes(_path));
    }

    [Fact]
    public void A_missing_file_or_folder_means_defaults_and_the_folder_is_made_on_save()
    {
        string deep = Path.Combine(_folder.Path, "a", "b", "settings.json");
        // The folders a and b do not exist yet. Opening must give defaults without a log line, and
        // Save has to create both.
        var store = new JsonFileSettingsStore(deep, _log.Add);
        Assert.Equal(1, store.GetInt("HintCount", 1));
        Assert.False(File.Exists(deep));

        store.SetInt("HintCount", 3);
        store.Save();
        Assert.Equal(3, new JsonFileSettingsStore(deep, _log.Add).GetInt("HintCount"));
        Assert.Empty(_log);
    }

    [Fact]
    public void A_hand_written_file_with_a_byte_order_mark_and_missing_sections_is_accepted()
    {
        // UTF8Encoding(true) puts a byte order mark in front of the text. The version stands after
        // the section and two sections are absent, and neither makes the file broken, so no copy
        // is set aside.
        File.WriteAllText(_path, "{ \"ints\": { \"HintCount\": 5 }, \"version\": 1 }", new UTF8Encoding(true));
        var store = Open();
        Assert.Equal(5, store.GetInt("HintCount"));
        Assert.Empty(_log);
        Assert.Equal(["settings.json"], _folder.Names());
    }

    [Fact]
    public void A_leftover_temporary_file_is_ignored_and_removed()
    {
        var store = Open();
        store.SetInt("HintCount", 2);
        store.Save();
        // Half a file, as a save leaves it when the process dies before the rename. Opening must
        // read the real file and delete this one without a log line.
        File.WriteAllText(_path + ".tmp", "{\"version\":1,\"ints\":{\"HintCount\":");

        Assert.Equal(2, Open().GetInt("HintCount"));
        Assert.Empty(_log);
        Assert.Equal(["settings.json"], _folder.Names());
    }

    /// <summary>
    /// Files rejected as a whole, each with a label for the test output. The version has to be
    /// present, be the number 1 and be given once; several rows hold a readable "a":1 that must
    /// still not be served.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenFiles()
    {
        byte[] Text(string s) => Encoding.UTF8.GetBytes(s);
        return new()
        {
            { "empty", [] },
            { "garbage bytes", [0xFF, 0xFE, 0x00, 0x13, 0x37, 0xC3, 0x28, 0x80] },
            { "not json", Text("HintCount=3") },
            { "truncated", Text("{\"version\":1,\"ints\":{\"HintCount\":3,\"Last") },
            { "invalid utf-8 in a string", [.. Text("{\"version\":1,\"strings\":{\"a\":\""), 0xC3, 0x28, .. Text("\"}}")] },
            { "an array", Text("[1,2,3]") },
            { "a bare number", Text("42") },
            { "no version", Text("{\"ints\":{\"a\":1}}") },
            { "a future version", Text("{\"version\":2,\"ints\":{\"a\":1}}") },
            { "a version in words", Text("{\"version\":\"one\",\"ints\":{\"a\":1}}") },
            { "two versions", Text("{\"version\":1,\"ints\":{\"a\":1},\"version\":2}") },
            { "a trailing comma", Text("{\"version\":1,\"ints\":{\"a\":1,}}") },
        };
    }

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_file_is_moved_aside_logged_once_and_defaults_are_served(string what, byte[] content)
    {
        File.WriteAllBytes(_path, content);

        var store = Open();

        Assert.False(store.HasKey("a"), what);
        Assert.Equal(1, store.GetInt("HintCount", 1));
        // The file is moved, not copied: a single name is left in the folder, and the settings
        // path is free for the next save.
        string aside = Assert.Single(_folder.Names());
        Assert.StartsWith("settings.json.broken-", aside);
        Assert.Equal(content, File.ReadAllBytes(_folder.File(aside)));
        string line = Assert.Single(_log);
        Assert.Contains(_path, line);
        Assert.Contains(aside, line);
        // The log is one line per message, so text taken from a broken file or a parser must not
        // bring a line break along.
        Assert.DoesNotContain('\n', line);

        // The game goes on: the next save writes a good file beside the kept one.
        store.SetInt("HintCount", 4);
        store.Save();
        Assert.Equal(4, Open().GetInt("HintCount"));
        Assert.Single(_log);
    }

    /// <summary>
    /// A player's file with one hostile entry put into <c>where</c> (a section, or the top level):
    /// the entry goes, the progress stays.
    /// </summary>
    public static TheoryData<string, string, string, string> HostileEntries()
    {
        // Ten thousand levels is far beyond the depth of 64 that System.Text.Json allows by
        // default. The store has to step over such a value and still read what follows it.
        string deepArray = new string('[', 10_000) + "1" + new string(']', 10_000);
        string deepObject = string.Concat(Enumerable.Repeat("{\"a\":", 10_000)) + "1" + new string('}', 10_000);
        // The range rows sit right at the edge: 2147483648 is one above int.MaxValue and
        // -2147483649 one below int.MinValue. 1e39 is past float.MaxValue, about 3.4e38, and 1e400
        // is past even a double.
        return new()
        {
            // what, where, the entry, what its log line names
            { "a number as text", "ints", "\"HintCount\":\"5\"", "\"ints\".\"HintCount\": the text \"5\" where a whole number belongs" },
            { "a flag as a word", "ints", "\"Hint_Tutorial_Played\":\"yes\"", "\"ints\".\"Hint_Tutorial_Played\": the text \"yes\"" },
            { "a boolean", "ints", "\"ShouldSleek\":true", "\"ints\".\"ShouldSleek\": a boolean" },
            { "null", "strings", "\"Other\":null", "\"strings\".\"Other\": null where text belongs" },
            { "a number among the strings", "strings", "\"Other\":1", "\"strings\".\"Other\": the number 1 where text belongs" },
            { "a word among the floats", "floats", "\"Speed\":\"fast\"", "\"floats\".\"Speed\": the text \"fast\" is not a number" },
            { "a fraction among the ints", "ints", "\"Cached_NextAdLevelCount\":7.5", "\"ints\".\"Cached_NextAdLevelCount\": 7.5 is not a whole number" },
            { "a tiny fraction", "ints", "\"Total_Ads_Shown\":1e-40", "\"Total_Ads_Shown\": 1e-40 is not a whole number" },
            { "past the int range", "ints", "\"HintCount\":2147483648", "\"HintCount\": 2147483648 is outside the range" },
            { "below the int range", "ints", "\"HintCount\":-2147483649", "\"HintCount\": -2147483649 is outside the range" },
            { "a huge exponent", "ints", "\"HintCount\":1e400", "\"HintCount\": 1e400 is outside the range" },
            { "a float beyond its range", "floats", "\"Speed\":1e39", "\"floats\".\"Speed\": 1e39 is beyond the range of a float" },
            { "a non-finite float", "floats", "\"Speed\":-1e400", "\"floats\".\"Speed\": -1e400 is beyond the range of a float" },
            { "an array nested 10,000 deep", "ints", $"\"HintCount\":{deepArray}", "\"ints\".\"HintCount\": an array where a whole number belongs" },
            { "an object nested 10,000 deep", "strings", $"\"Other\":{deepObject}", "\"strings\".\"Other\": an object where text belongs" },
            { "a key given again", "ints", "\"LastPlayedLevel\":1", "\"ints\".\"LastPlayedLevel\": the key was given before" },
            { "a key in a second section", "strings", "\"Levels_Completed\":\"six\"", "\"strings\".\"Levels_Completed\": the key was given before" },
            { "an unknown section", "top", "\"bools\":{\"HintCount\":true}", "the unknown section \"bools\"" },
            { "a section given again", "top", "\"ints\":{\"LastPlayedLevel\":1}", "the second section \"ints\"" },
        };
    }

    [Theory]
    [MemberData(nameof(HostileEntries))]
    public void A_hostile_entry_is_dropped_alone_and_every_other_value_is_kept(string what, string where, string entry, string named)
    {
        // Appends the bad entry after the good ones of its section. For "ints" the text ends in
        // "Levels_Completed":6 followed by a comma and the entry, so a repeated LastPlayedLevel
        // comes second and the first value, 7, has to win.
        string Section(string name, string good) => $"\"{name}\":{{{good}{(where == name ? "," + entry : "")}}}";
        string json = "{\"version\":1," +
                      Section("ints", "\"Consent_Page_Shown\":1,\"LastPlayedLevel\":7,\"Levels_Completed\":6") + "," +
                      Section("floats", "\"Total_Play_Time\":812.25") + "," +
                      Section("strings", "\"Name\":\"Ada\"") +
                      (where == "top" ? "," + entry : "") + "}";
        byte[] content = Encoding.UTF8.GetBytes(json);
        File.WriteAllBytes(_path, content);

        // Run on the store that met the bad entry and again on one that reads the file saved from
        // it, so the dropped keys must stay gone in both.
        void AssertProgressKept(JsonFileSettingsStore store)
        {
            Assert.Equal((1, 7, 6), (store.GetInt("Consent_Page_Shown"), store.GetInt("LastPlayedLevel"), store.GetInt("Levels_Completed")));
            Assert.Equal(812.25f, store.GetFloat("Total_Play_Time"));
            Assert.Equal("Ada", store.GetString("Name"));
            // What was dropped is not there at all.
            Assert.DoesNotContain(new[] { "HintCount", "Hint_Tutorial_Played", "ShouldSleek", "Other", "Speed", "Cached_NextAdLevelCount", "Total_Ads_Shown" },
                store.HasKey);
        }

        var store = Open();

        AssertProgressKept(store);
        // The first line names the dropped entry and the second sums up the reading and names the
        // copy.
        Assert.Equal(2, _log.Count);
        Assert.Contains(named, _log[0]);
        Assert.StartsWith($"Settings file \"{_path}\": dropped ", _log[0]);
        // Holds for the entries nested 10,000 deep too, so the log line must not quote such a
        // value in full.
        Assert.True(_log[0].Length < 300, what);
        string aside = Assert.Single(_folder.Names(), n => n != "settings.json");
        Assert.StartsWith("settings.json.broken-", aside);
        Assert.Equal(content, File.ReadAllBytes(_folder.File(aside)));
        // The five are three ints, one float and one string, as built above.
        Assert.Contains("had 1 bad entry; kept the other 5 values", _log[1]);
        Assert.Contains(aside, _log[1]);
        // Unlike a broken file, this one is copied, and reading leaves the original bytes in place
        // until the next save.
        Assert.Equal(content, File.ReadAllBytes(_path));

        // The next save writes what was kept, even with nothing changed, and the file reads clean.
        store.Save();
        // Drops the two lines of the first reading, so the check below sees only what the
        // reopening says.
        _log.Clear();
        AssertProgressKept(Open());
        Assert.Empty(_log);
        // The saved file and the one copy; reading the rewritten file adds no further copy.
        Assert.Equal(2, _folder.Names().Length);
    }

    [Fact]
    public void A_section_that_is_not_an_object_is_dropped_and_the_others_are_read()
    {
        // An array where the section's object belongs costs that section alone; the ints after it
        // are still read.
        File.WriteAllText(_path, "{\"version\":1,\"strings\":[\"Ada\"],\"ints\":{\"HintCount\":4}}");

        var store = Open();

        Assert.Equal(4, store.GetInt("HintCount"));
        Assert.Contains("dropped the section \"strings\": it is an array, not an object", _log[0]);
    }

    [Fact]
    public void A_file_with_bad_entries_is_copied_aside_once_however_often_it_is_read()
    {
        // Two bad entries, one good one and thirty more bad ones: 32 dropped and 1 kept.
        string json = "{\"version\":1,\"ints\":{\"HintCount\":\"5\",\"LastPlayedLevel\":7.5,\"Levels_Completed\":6," +
                      string.Join(",", Enumerable.Range(0, 30).Select(i => $"\"Bad{i}\":\"x\"")) + "}}";
        File.WriteAllText(_path, json);

        var first = Open();
        var second = Open();

        Assert.Equal(6, second.GetInt("Levels_Completed"));
        string aside = Assert.Single(_folder.Names(), n => n != "settings.json");
        // Twenty dropped entries by name, the rest counted, then the copy: per reading.
        int perRead = JsonFileSettingsStore.DROPPED_LINES + 2;
        // With 20 lines by name, a reading gives 22: indexes 0 to 19 name entries, 20 counts the
        // other 32 - 20 = 12, and 21 tells of the copy. Two readings make 44.
        Assert.Equal(2 * perRead, _log.Count);
        Assert.Contains("dropped 12 more bad entries", _log[perRead - 2]);
        Assert.Contains($"had 32 bad entries; kept the other 1 value and copied the file to \"{_folder.File(aside)}\"", _log[perRead - 1]);
        // The second reading finds the same content already copied and refers to that copy instead
        // of making another.
        Assert.Contains($"already kept as \"{_folder.File(aside)}\"", _log[^1]);
        // Dropping entries leaves the store with something to save although no setter was called,
        // so the next Save cleans the file.
        Assert.True(first.HasUnsavedChanges);
    }

    [Fact]
    public void A_folder_in_the_files_place_is_moved_aside_so_that_progress_is_saved_and_read_back()
    {
        // A folder at the settings path would block the rename of a saved file, so opening has to
        // move it away first.
        Directory.CreateDirectory(_path);
        File.WriteAllText(Path.Combine(_path, "inside.txt"), "kept");

        var store = Open();
        store.SetInt("LastPlayedLevel", 7);
        store.Save();

        Assert.Equal(7, Open().GetInt("LastPlayedLevel"));
        // File.Exists is false for a folder, so this shows that a real file now stands at the
        // path.
        Assert.True(File.Exists(_path));
        string aside = Assert.Single(_folder.Names(), n => n.StartsWith("settings.json.broken-", StringComparison.Ordinal));
        // The folder is moved with its contents, and nothing inside it is lost.
        Assert.Equal("kept", File.ReadAllText(Path.Combine(_folder.File(aside), "inside.txt")));
        string line = Assert.Single(_log);
        Assert.Contains(aside, line);
    }

    [Fact]
    public void A_broken_file_never_overwrites_one_set_aside_earlier()
    {
        // With the clock standing still the three files get the same time stamp, which forces the
        // names to clash.
        var frozen = new ScriptedOps { Now = new DateTime(2025, 3, 1, 12, 0, 0, DateTimeKind.Utc) };
        File.WriteAllText(_path, "first");
        // The constructor itself reads the file and moves it aside, so the store is not needed
        // afterwards.
        _ = new JsonFileSettingsStore(_path, _log.Add, frozen);
        File.WriteAllText(_path, "second");
        _ = new JsonFileSettingsStore(_path, _log.Add, frozen);
        File.WriteAllText(_path, "third");
        _ = new JsonFileSettingsStore(_path, _log.Add, frozen);

        // The stamp is the frozen time in UTC, 2025-03-01 12:00:00. The first file takes it plain,
        // and later ones count up from -2.
        const string stamp = "settings.json.broken-20250301T120000Z";
        Assert.Equal([stamp, stamp + "-2", stamp + "-3"], _folder.Names());
        Assert.Equal("first", File.ReadAllText(_folder.File(stamp)));
        Assert.Equal("second", File.ReadAllText(_folder.File(stamp + "-2")));
        Assert.Equal("third", File.ReadAllText(_folder.File(stamp + "-3")));
        Assert.Equal(3, _log.Count);
    }

    [Fact]
    public void A_save_that_cannot_write_logs_keeps_the_old_file_and_retries_next_time()
    {
        var store = Open();
        store.SetInt("HintCount", 1);
        store.Save();
        byte[] old = File.ReadAllBytes(_path);

        // Ten bytes are let through and the write then fails, so a partial temporary file exists
        // before the store cleans up.
        var ops = new ScriptedOps { FailWritingAfter = 10 };
        var failing = new JsonFileSettingsStore(_path, _log.Add, ops);
        failing.SetInt("HintCount", 9);
        failing.Save();
        // A second change while the disk is full: it has to join the first and wait for a save
        // that works.
        failing.SetInt("LastPlayedLevel", 3);
        failing.Save();

        // A full disk is said once, not at every save.
        string line = Assert.Single(_log);
        Assert.Contains("could not be saved", line);
        Assert.Contains("No space left on device", line);
        Assert.Contains("nothing can be saved", line);
        // The bytes went to a temporary file, so the old settings are untouched, and that
        // temporary file is gone again.
        Assert.Equal(old, File.ReadAllBytes(_path));
        Assert.Equal(["settings.json"], _folder.Names());
        Assert.True(failing.HasUnsavedChanges);

        // The store holds this same object, so the change takes effect at its next save.
        ops.FailWritingAfter = null;
        failing.Save();
        Assert.False(failing.HasUnsavedChanges);
        // Both waiting changes arrive with one save, although no setter was called since the
        // failures.
        Assert.Equal((9, 3), (Open().GetInt("HintCount"), Open().GetInt("LastPlayedLevel")));
        // Recovery is announced once, and the failure line from before is still the only other
        // one.
        Assert.Equal([line, $"Settings saved to \"{_path}\" again"], _log);
    }

    [Fact]
    public void A_save_into_a_folder_that_cannot_exist_logs_and_does_not_throw()
    {
        string blocker = _folder.File("blocker");
        File.WriteAllText(blocker, "a file where the folder should be");
        var store = new JsonFileSettingsStore(Path.Combine(blocker, "settings.json"), _log.Add);
        store.SetInt("HintCount", 2);

        store.Save();

        // One line for opening and saving together: the missing file is silent, and only the
        // failed save is reported.
        Assert.Single(_log);
        // The value stays usable in memory even though it could not be written.
        Assert.Equal(2, store.GetInt("HintCount"));
    }
}

/// <summary>
/// A save cut short at every point it can be cut must leave a file that reads back as exactly the
/// old values or exactly the new ones.
/// </summary>
public sealed class InterruptedSaveTests : IDisposable
{
    /// <summary>
    /// Between the old and the new values these keys cover a change, an untouched value, a deletion
    /// and a switch of kind from int to float. Extra exists only in the new values, and Snapshot
    /// adds it so that a stray one would show.
    /// </summary>
    private static readonly string[] Keys = ["LastPlayedLevel", "HintCount", "Total_Play_Time", "Name", "Gone", "Switched"];

    private readonly TempFolder _folder = new();
    private readonly List<string> _log = [];
    private readonly string _path;

    public InterruptedSaveTests() => _path = _folder.File("settings.json");

    public void Dispose() => _folder.Dispose();

    private static void WriteOld(ISettingsStore s)
    {
        s.SetInt("LastPlayedLevel", 7);
        s.SetInt("HintCount", 1);
        s.SetFloat("Total_Play_Time", 101.5f);
        s.SetString("Name", "old");
        s.SetInt("Gone", 5);
        s.SetInt("Switched", 3);
    }

    /// <summary>
    /// Works on top of WriteOld: HintCount is not set here and must keep its 1. A file that mixed
    /// old and new values would match neither snapshot.
    /// </summary>
    private static void WriteNew(ISettingsStore s)
    {
        s.SetInt("LastPlayedLevel", 8);
        s.SetFloat("Total_Play_Time", 133.125f);
        s.SetString("Name", "a longer new name ✓");
        s.DeleteKey("Gone");
        s.SetFloat("Switched", 3f);
        s.SetInt("Extra", 12);
    }

    /// <summary>Everything a reader can see of the keys involved, as one comparable text.</summary>
    private static string Snapshot(ISettingsStore s) => string.Join("; ", Keys.Append("Extra").Select(k =>
        !s.HasKey(k) ? $"{k}: -" :
        $"{k}: {s.GetInt(k, int.MinValue)} {BitConverter.SingleToInt32Bits(s.GetFloat(k, float.NaN))} {s.GetString(k, "<none>")}"));

    /// <summary>
    /// The expected texts come from memory stores, so they do not depend on the file code under
    /// test. The probe then saves the same final values to a real file to learn its size in bytes,
    /// and is deleted so that it does not appear in the folder checks.
    /// </summary>
    private (string Old, string New, int Length) Expected()
    {
        var old = new MemorySettingsStore();
        WriteOld(old);
        var updated = new MemorySettingsStore();
        WriteOld(updated);
        WriteNew(updated);

        // The length of the new file, to know how many cut points there are.
        var probe = new JsonFileSettingsStore(_folder.File("probe.json"), _log.Add);
        WriteOld(probe);
        WriteNew(probe);
        probe.Save();
        int length = File.ReadAllBytes(probe.FilePath).Length;
        File.Delete(probe.FilePath);
        return (Snapshot(old), Snapshot(updated), length);
    }

    /// <summary>
    /// False lets the failed save clean up after itself; true leaves its temporary file behind for
    /// the next opening to find.
    /// </summary>
    public static TheoryData<bool> Modes => new() { false, true };

    [Theory]
    [MemberData(nameof(Modes))]
    public void Every_cut_point_leaves_the_old_or_the_new_values(bool processDies)
    {
        var (oldValues, newValues, length) = Expected();
        var cuts = new List<(string Name, ScriptedOps Ops, bool NewExpected)>();
        // Stops at length - 1 because a limit equal to the length would let the whole file through
        // and cut nothing. A file of 3 bytes would give the limits 0, 1 and 2.
        for (int n = 0; n < length; n++)
            cuts.Add(($"after {n} of {length} bytes", new ScriptedOps { FailWritingAfter = n }, false));
        // The rename is the dividing line: a failure at or before the flush, or just before the
        // rename, must leave the old values, and one after it the new.
        cuts.Add(("at the flush to disk", new ScriptedOps { FailFlush = true }, false));
        cuts.Add(("before the rename", new ScriptedOps { FailBeforeReplace = true }, false));
        cuts.Add(("after the rename", new ScriptedOps { FailAfterReplace = true }, true));

        foreach (var (name, ops, newExpected) in cuts)
        {
            // Clears the result of the previous cut, so the old values are written afresh and each
            // cut starts from the same file.
            File.Delete(_path);
            var old = new JsonFileSettingsStore(_path, _log.Add);
            WriteOld(old);
            old.Save();

            // A process that dies cleans nothing up: its half-written temporary file stays.
            ops.KeepTemp = processDies;
            // Opened over the old file, so WriteNew changes loaded values and HintCount is carried
            // over from disk.
            var store = new JsonFileSettingsStore(_path, _log.Add, ops);
            WriteNew(store);
            store.Save();
            // Without this a store that skipped the chosen step would finish its save unharmed,
            // and for the last cut the test would pass without testing anything.
            Assert.True(ops.Cut, name);

            // The failed save may have logged its failure; only the lines of the reopening matter
            // here.
            _log.Clear();
            var reopened = new JsonFileSettingsStore(_path, _log.Add);
            Assert.True(_log.Count == 0, $"{name}: {string.Join(" | ", _log)}");
            Assert.Equal(newExpected ? newValues : oldValues, Snapshot(reopened));
            // Also holds when the temporary file was kept, so the reopening is what removes it.
            Assert.Equal(["settings.json"], _folder.Names());
        }
    }

    /// <summary>
    /// The counterpart of the cut saves: the same two steps with real file operations, to show that
    /// the new values are reached when nothing fails.
    /// </summary>
    [Fact]
    public void A_save_with_nothing_cut_gives_the_new_values()
    {
        var (_, newValues, _) = Expected();
        var store = new JsonFileSettingsStore(_path, _log.Add);
        WriteOld(store);
        store.Save();
        WriteNew(store);
        store.Save();
        Assert.Equal(newValues, Snapshot(new JsonFileSettingsStore(_path, _log.Add)));
    }
}

/// <summary>Real file operations that can be made to fail at a chosen point.</summary>
internal sealed class ScriptedOps : SettingsFileOps
{
    /// <summary>
    /// Number of bytes that reach the file before the write fails. Null cuts nothing, and 0 fails
    /// on the first byte. It is read when the temporary file is created, so a change applies from
    /// the next save.
    /// </summary>
    public int? FailWritingAfter { get; set; }
    public bool FailFlush { get; set; }
    /// <summary>
    /// Fails with the temporary file complete and the target still old.
    /// </summary>
    public bool FailBeforeReplace { get; set; }
    /// <summary>
    /// Fails with the target already replaced, so the caller sees an error although the new file is
    /// in place.
    /// </summary>
    public bool FailAfterReplace { get; set; }
    /// <summary>
    /// Skips the clean-up of the temporary file, as when a process dies and no code is left to run.
    /// </summary>
    public bool KeepTemp { get; set; }
    /// <summary>
    /// Time used for the names of files set aside; null means the real clock.
    /// </summary>
    public DateTime? Now { get; set; }

    /// <summary>True once the save was cut.</summary>
    public bool Cut { get; private set; }

    public override Stream CreateTemp(string tempPath)
    {
        var file = base.CreateTemp(tempPath);
        // The wrapper needs the real file for its flush to disk, so the cast fails if the base
        // ever returns another kind of stream.
        return FailWritingAfter is int n ? new CutStream((FileStream)file, n, () => Cut = true) : file;
    }

    public override void FlushToDisk(Stream stream)
    {
        if (FailFlush)
        {
            Cut = true;
            throw new IOException("Input/output error");
        }
        // The base gets the real file and not the wrapper around it.
        base.FlushToDisk(stream is CutStream cut ? cut.Inner : stream);
    }

    public override void Replace(string tempPath, string targetPath)
    {
        if (FailBeforeReplace)
        {
            Cut = true;
            throw new IOException("cut before the rename");
        }
        // The real rename runs between the two checks, which is what separates the old outcome
        // from the new one.
        base.Replace(tempPath, targetPath);
        if (FailAfterReplace)
        {
            Cut = true;
            throw new IOException("cut after the rename");
        }
    }

    public override void DeleteTemp(string tempPath)
    {
        if (!KeepTemp)
            base.DeleteTemp(tempPath);
    }

    public override DateTime UtcNow => Now ?? base.UtcNow;

    /// <summary>Passes the first bytes through to the real file, then fails as a full disk does.</summary>
    private sealed class CutStream(FileStream inner, int allowed, Action onCut) : Stream
    {
        /// <summary>
        /// Bytes that may still pass, counted over the whole stream and not per call.
        /// </summary>
        private int _left = allowed;

        public FileStream Inner => inner;
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        /// <summary>
        /// Forwards to the span version so that the limit is counted in one place.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // With 10 left and a buffer of 16, the first 10 bytes are written and the call fails.
            // A buffer that fits exactly passes, and the next byte after it fails.
            int take = Math.Min(_left, buffer.Length);
            inner.Write(buffer[..take]);
            _left -= take;
            if (take < buffer.Length)
            {
                // What reached the file so far stays there, as it would after a crash.
                inner.Flush(flushToDisk: true);
                // Marks the cut before throwing, since the store catches the exception and the
                // test has no other sign of it.
                onCut();
                throw new IOException("No space left on device");
            }
        }

        /// <summary>
        /// Closes the real file along with the wrapper, so the temporary file is not still held
        /// open when it is deleted or reopened.
        /// </summary>
        protected override void Dispose(bool disposing)
        {
            if (disposing)
                inner.Dispose();
            base.Dispose(disposing);
        }
    }
}
