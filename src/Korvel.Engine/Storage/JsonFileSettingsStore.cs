using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Korvel.Engine.Logging;

namespace Korvel.Engine.Storage;

/// <summary>
/// A settings store kept in one JSON file.
/// </summary>
/// <remarks>
/// The file looks like this, with the keys of each section in ordinal order so that two saves of
/// the same values give the same bytes:
/// <code>
/// {
///   "version": 1,
///   "ints": { "HintCount": 1, "LastPlayedLevel": 4 },
///   "floats": { "Total_Play_Time": 812.25, "Odd": "NaN" },
///   "strings": { "Name": "text" }
/// }
/// </code>
/// Floats are written in the shortest form that reads back to the same single-precision value;
/// NaN and the infinities, which JSON has no number for, are written as the strings "NaN",
/// "Infinity" and "-Infinity". Every section may be missing.
///
/// One bad value must not cost the player the rest: an entry of the wrong kind, a number out of
/// range or not finite, a value nested in arrays or objects, a key given a second time, an
/// unknown section or a section that is not an object is dropped, with one log line that names
/// it and what was wrong, and every other value is kept. The file as it was is then copied to
/// "&lt;file&gt;.broken-&lt;UTC time&gt;" for the record (once: not again while an identical copy is
/// there), and the next save writes the values that were kept.
///
/// Only a file that cannot be the store's at all (not JSON, not an object, no version 1) is set
/// aside whole: at construction it is renamed to "&lt;file&gt;.broken-&lt;UTC time&gt;" (with "-2", "-3"...
/// if that name is taken), one line is logged, and the store starts empty so every getter
/// answers its default. It is never overwritten.
///
/// Saving writes "&lt;file&gt;.tmp", flushes it to the disk and renames it over the file, so the
/// file on disk is always either the previous save or the new one, never a mix. A temporary
/// file found at construction is what an interrupted save left behind and is deleted unread.
/// </remarks>
public sealed class JsonFileSettingsStore : TableSettingsStore
{
    public const int FORMAT_VERSION = 1;
    public const string TEMP_SUFFIX = ".tmp";
    public const string BROKEN_SUFFIX = ".broken-";

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // The file is for people to read; escaping for HTML pages only makes it harder to read.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static readonly JsonDocumentOptions ReaderOptions = new()
    {
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
        // Nothing here walks a value recursively, so a deeply nested one costs no more than its
        // bytes; it is read, found to be no setting and dropped alone, not taken for a broken file.
        MaxDepth = int.MaxValue,
    };

    /// <summary>Dropped entries named one by one in the log; past this many, the rest are counted.</summary>
    public const int DROPPED_LINES = 20;

    private readonly Action<string> _log;
    private readonly SettingsFileOps _ops;
    private readonly string _tempPath;
    private readonly RepeatedFailure _saveFailure = new();

    public JsonFileSettingsStore(string path, Action<string> log)
        : this(path, log, SettingsFileOps.Real)
    {
    }

    internal JsonFileSettingsStore(string path, Action<string> log, SettingsFileOps ops)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
        _ops = ops;
        FilePath = ClearTheWay(Path.GetFullPath(path));
        _tempPath = FilePath + TEMP_SUFFIX;
        RemoveStaleTemp();
        Table = Load();
    }

    /// <summary>The full path of the settings file.</summary>
    public string FilePath { get; }


    /// <summary>
    /// Makes the values permanent. Does nothing when nothing changed since the last successful
    /// save. A failure leaves the previous file as it was; the changes stay pending and the next
    /// call tries again. Failures are logged once until a save succeeds (a full disk would
    /// otherwise say so at every save), and the first success after them says so.
    /// </summary>
    public override void Save()
    {
        if (!Table.Dirty)
            return;
        try
        {
            byte[] bytes = Serialize(Table.Values);
            string? folder = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            using (Stream stream = _ops.CreateTemp(_tempPath))
            {
                stream.Write(bytes);
                _ops.FlushToDisk(stream);
            }
            _ops.Replace(_tempPath, FilePath);
            Table.Dirty = false;
            _saveFailure.Succeeded(_log, $"Settings saved to \"{FilePath}\" again");
        }
        catch (Exception e)
        {
            _saveFailure.Failed(_log, $"Settings could not be saved to \"{FilePath}\": {e.Message}; nothing can be saved " +
                                      "until this is mended, the file keeps the last saved settings and the game plays on");
            try
            {
                _ops.DeleteTemp(_tempPath);
            }
            catch (Exception)
            {
                // A leftover temporary file is harmless: the next start deletes it unread.
            }
        }
    }

    /// <summary>
    /// A folder where the file belongs would fail every save, so the player's progress would be
    /// lost at every exit. The folder is moved aside; if it cannot be, the settings live in a file
    /// of another name beside it, and one log line says where.
    /// </summary>
    private string ClearTheWay(string path)
    {
        if (!Directory.Exists(path))
            return path;
        try
        {
            string aside = AsideName(path);
            Directory.Move(path, aside);
            _log($"Settings file \"{path}\" is a folder; moved it to \"{aside}\" and started from defaults");
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            string kept = Path.Combine(Path.GetDirectoryName(path) ?? "",
                Path.GetFileNameWithoutExtension(path) + KEPT_SUFFIX + Path.GetExtension(path));
            _log($"Settings file \"{path}\" is a folder that cannot be moved aside ({e.Message}); the settings are kept in \"{kept}\"");
            return kept;
        }
    }

    /// <summary>The stem added to the file's name when a folder stands in its place.</summary>
    public const string KEPT_SUFFIX = "-kept";

    /// <summary>A free name beside <paramref name="path"/> to put an unusable file or folder.</summary>
    private string AsideName(string path)
    {
        string stamp = _ops.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string baseName = path + BROKEN_SUFFIX + stamp;
        for (int n = 1; ; n++)
        {
            string candidate = n == 1 ? baseName : $"{baseName}-{n}";
            if (!File.Exists(candidate) && !Directory.Exists(candidate))
                return candidate;
        }
    }

    private void RemoveStaleTemp()
    {
        try
        {
            if (File.Exists(_tempPath))
                _ops.DeleteTemp(_tempPath);
        }
        catch (Exception)
        {
            // Never read, and overwritten by the next save, so a temp file we cannot delete does no harm.
        }
    }

    private SettingsTable Load()
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return new SettingsTable();
        }
        catch (Exception e)
        {
            SetAside($"it cannot be read: {e.Message}");
            return new SettingsTable();
        }

        var dropped = new List<string>();
        Dictionary<string, SettingValue> values;
        try
        {
            values = Parse(bytes, dropped);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            SetAside(e.Message);
            return new SettingsTable();
        }
        if (dropped.Count == 0)
            return new SettingsTable(values);

        foreach (string what in dropped.Take(DROPPED_LINES))
            _log($"Settings file \"{FilePath}\": dropped {what}");
        if (dropped.Count > DROPPED_LINES)
            _log($"Settings file \"{FilePath}\": dropped {dropped.Count - DROPPED_LINES} more bad entries");
        CopyAside(bytes, dropped.Count, values.Count);
        // The file still holds what was dropped; the next save replaces it with what was kept.
        return new SettingsTable(values) { Dirty = true };
    }

    /// <summary>Keeps the file as it was, for the record, unless a copy of it is there already.</summary>
    private void CopyAside(byte[] bytes, int dropped, int kept)
    {
        string what = $"Settings file \"{FilePath}\" had {dropped} bad {(dropped == 1 ? "entry" : "entries")}; kept the other {kept} {(kept == 1 ? "value" : "values")}";
        try
        {
            string? folder = Path.GetDirectoryName(FilePath);
            string? earlier = string.IsNullOrEmpty(folder) ? null : Directory
                .EnumerateFiles(folder, Path.GetFileName(FilePath) + BROKEN_SUFFIX + "*")
                .FirstOrDefault(f => new FileInfo(f).Length == bytes.Length && File.ReadAllBytes(f).AsSpan().SequenceEqual(bytes));
            if (earlier != null)
            {
                _log($"{what} (the file is already kept as \"{earlier}\")");
                return;
            }
            string candidate = AsideName(FilePath);
            File.Copy(FilePath, candidate, overwrite: false);
            _log($"{what} and copied the file to \"{candidate}\"");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log($"{what}; the file could not be copied aside ({e.Message})");
        }
    }

    private void SetAside(string reason)
    {
        try
        {
            string candidate = AsideName(FilePath);
            File.Move(FilePath, candidate, overwrite: false);
            _log($"Settings file \"{FilePath}\" is unreadable ({reason}); moved it to \"{candidate}\" and started from defaults");
        }
        catch (Exception e)
        {
            _log($"Settings file \"{FilePath}\" is unreadable ({reason}) and could not be moved aside ({e.Message}); started from defaults");
        }
    }

    internal static byte[] Serialize(IReadOnlyDictionary<string, SettingValue> values)
    {
        var sorted = values.OrderBy(p => p.Key, StringComparer.Ordinal).ToList();
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FORMAT_VERSION);

            w.WriteStartObject("ints");
            foreach (var (key, v) in sorted)
                if (v.Kind == SettingKind.Int)
                    w.WriteNumber(key, v.Int);
            w.WriteEndObject();

            w.WriteStartObject("floats");
            foreach (var (key, v) in sorted)
            {
                if (v.Kind != SettingKind.Float)
                    continue;
                if (float.IsFinite(v.Float))
                    w.WriteNumber(key, v.Float);
                else
                    w.WriteString(key, float.IsNaN(v.Float) ? "NaN" : v.Float > 0 ? "Infinity" : "-Infinity");
            }
            w.WriteEndObject();

            w.WriteStartObject("strings");
            foreach (var (key, v) in sorted)
                if (v.Kind == SettingKind.String)
                    w.WriteString(key, v.Text);
            w.WriteEndObject();

            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>
    /// The values of a file. Throws when the file is not the store's at all; an entry that cannot
    /// be a setting is left out and described in <paramref name="dropped"/>.
    /// </summary>
    internal static Dictionary<string, SettingValue> Parse(byte[] bytes, List<string> dropped)
    {
        ReadOnlyMemory<byte> json = bytes;
        if (json.Span.StartsWith(Encoding.UTF8.Preamble))
            json = json[Encoding.UTF8.Preamble.Length..];

        using var doc = JsonDocument.Parse(json, ReaderOptions);
        JsonElement root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new FormatException($"the top level is {Describe(root)}, not an object");
        // The version says whose file this is, so it is looked for first, wherever it stands.
        var versions = root.EnumerateObject().Where(p => p.NameEquals("version")).ToList();
        if (versions.Count == 0)
            throw new FormatException("there is no version");
        if (versions.Count > 1)
            throw new FormatException("the version is given twice");
        JsonElement version = versions[0].Value;
        if (version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out int number) || number != FORMAT_VERSION)
            throw new FormatException($"version {Truncate(version.GetRawText())} is not {FORMAT_VERSION}");

        var values = new Dictionary<string, SettingValue>(StringComparer.Ordinal);
        var seenSections = new HashSet<string>(StringComparer.Ordinal);
        foreach (JsonProperty section in root.EnumerateObject())
        {
            if (section.NameEquals("version"))
                continue;
            string name = Quote(section.Name);
            if (!seenSections.Add(section.Name))
                dropped.Add($"the second section {name}");
            else if (section.Name is not ("ints" or "floats" or "strings"))
                dropped.Add($"the unknown section {name}");
            else if (section.Value.ValueKind != JsonValueKind.Object)
                dropped.Add($"the section {name}: it is {Describe(section.Value)}, not an object");
            else
                ReadSection(section, values, dropped);
        }
        return values;
    }

    private static void ReadSection(JsonProperty section, Dictionary<string, SettingValue> values, List<string> dropped)
    {
        foreach (JsonProperty entry in section.Value.EnumerateObject())
        {
            string where = $"{Quote(section.Name)}.{Quote(entry.Name)}";
            string? problem = section.Name switch
            {
                "ints" => ReadInt(entry.Value, out var value) ?? Add(values, entry.Name, value),
                "floats" => ReadFloat(entry.Value, out var value) ?? Add(values, entry.Name, value),
                _ => ReadString(entry.Value, out var value) ?? Add(values, entry.Name, value),
            };
            if (problem != null)
                dropped.Add($"{where}: {problem}");
        }
    }

    /// <summary>The first value given for a key is the one kept.</summary>
    private static string? Add(Dictionary<string, SettingValue> values, string key, SettingValue value) =>
        values.TryAdd(key, value) ? null : "the key was given before";

    // Each reader answers why the value cannot be a setting of its kind, or null with the value.

    private static string? ReadInt(JsonElement e, out SettingValue value)
    {
        value = default;
        if (e.ValueKind != JsonValueKind.Number)
            return $"{Describe(e)} where a whole number belongs";
        if (!e.TryGetInt32(out int i))
        {
            if (e.TryGetDouble(out double size) && double.IsFinite(size) && size >= int.MinValue && size <= int.MaxValue)
            {
                // A whole number written another way ("3.0", "1e2") is still that number; the
                // decimal sees a fraction a double would round away.
                if (size != Math.Truncate(size) || !e.TryGetDecimal(out decimal exact) || exact != decimal.Truncate(exact))
                    return $"{Truncate(e.GetRawText())} is not a whole number";
                i = (int)exact;
            }
            else
                return $"{Truncate(e.GetRawText())} is outside the range of a whole number ({int.MinValue} to {int.MaxValue})";
        }
        value = SettingValue.Of(i);
        return null;
    }

    private static string? ReadFloat(JsonElement e, out SettingValue value)
    {
        value = default;
        if (e.ValueKind == JsonValueKind.Number)
        {
            if (e.TryGetSingle(out float f) && float.IsFinite(f))
            {
                value = SettingValue.Of(f);
                return null;
            }
            return $"{Truncate(e.GetRawText())} is beyond the range of a float";
        }
        if (e.ValueKind == JsonValueKind.String)
        {
            float? special = e.GetString() switch
            {
                "NaN" => float.NaN,
                "Infinity" => float.PositiveInfinity,
                "-Infinity" => float.NegativeInfinity,
                _ => null,
            };
            if (special is { } f)
            {
                value = SettingValue.Of(f);
                return null;
            }
            return $"the text {Truncate(e.GetRawText())} is not a number (only \"NaN\", \"Infinity\" and \"-Infinity\" are)";
        }
        return $"{Describe(e)} where a number belongs";
    }

    private static string? ReadString(JsonElement e, out SettingValue value)
    {
        value = default;
        if (e.ValueKind != JsonValueKind.String)
            return $"{Describe(e)} where text belongs";
        value = SettingValue.Of(e.GetString()!);
        return null;
    }

    private static string Quote(string name) => $"\"{Truncate(name)}\"";

    private static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        JsonValueKind.String => $"the text {Truncate(e.GetRawText())}",
        JsonValueKind.Number => $"the number {Truncate(e.GetRawText())}",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => e.ValueKind.ToString(),
    };

    private static string Truncate(string s) => s.Length <= 40 ? s : s[..40] + "...";
}

/// <summary>
/// The file operations a save is made of. Tests replace them to cut a save short at any point.
/// </summary>
internal class SettingsFileOps
{
    public static readonly SettingsFileOps Real = new();

    public virtual Stream CreateTemp(string tempPath) =>
        new FileStream(tempPath, FileMode.Create, FileAccess.Write, FileShare.None);

    public virtual void FlushToDisk(Stream stream)
    {
        // Flush(true) asks the operating system to put the bytes on the disk itself before the
        // rename, so a power cut cannot leave a renamed but empty file.
        if (stream is FileStream file)
            file.Flush(flushToDisk: true);
        else
            stream.Flush();
    }

    public virtual void Replace(string tempPath, string targetPath) =>
        File.Move(tempPath, targetPath, overwrite: true);

    public virtual void DeleteTemp(string tempPath) => File.Delete(tempPath);

    public virtual DateTime UtcNow => DateTime.UtcNow;
}
