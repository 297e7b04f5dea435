using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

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
/// "Infinity" and "-Infinity". Every section may be missing; anything else (another version, an
/// unknown section, a value of the wrong kind, a number out of range, a key given twice, or the
/// same key in two sections) makes the whole file unreadable.
///
/// An unreadable file is never overwritten: at construction it is renamed to
/// "&lt;file&gt;.broken-&lt;UTC time&gt;" (with "-2", "-3"... if that name is taken), one line is
/// logged, and the store starts empty so every getter answers its default.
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
        MaxDepth = 8,
    };

    private readonly Action<string> _log;
    private readonly SettingsFileOps _ops;
    private readonly string _tempPath;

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
    /// save. A failure is logged and leaves the previous file as it was; the changes stay pending
    /// and the next call tries again.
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
        }
        catch (Exception e)
        {
            _log($"Settings could not be saved to \"{FilePath}\": {e.Message}");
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

        try
        {
            return new SettingsTable(Parse(bytes));
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            SetAside(e.Message);
            return new SettingsTable();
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

    internal static Dictionary<string, SettingValue> Parse(byte[] bytes)
    {
        ReadOnlyMemory<byte> json = bytes;
        if (json.Span.StartsWith(Encoding.UTF8.Preamble))
            json = json[Encoding.UTF8.Preamble.Length..];

        using var doc = JsonDocument.Parse(json, ReaderOptions);
        JsonElement root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new FormatException($"the top level is {Describe(root)}, not an object");

        var values = new Dictionary<string, SettingValue>(StringComparer.Ordinal);
        var seenSections = new HashSet<string>(StringComparer.Ordinal);
        bool sawVersion = false;
        foreach (JsonProperty section in root.EnumerateObject())
        {
            if (!seenSections.Add(section.Name))
                throw new FormatException($"\"{section.Name}\" appears twice");
            switch (section.Name)
            {
                case "version":
                    if (section.Value.ValueKind != JsonValueKind.Number || !section.Value.TryGetInt32(out int version) || version != FORMAT_VERSION)
                        throw new FormatException($"version {section.Value.GetRawText()} is not {FORMAT_VERSION}");
                    sawVersion = true;
                    break;
                case "ints":
                    ReadSection(section, values, ReadInt);
                    break;
                case "floats":
                    ReadSection(section, values, ReadFloat);
                    break;
                case "strings":
                    ReadSection(section, values, ReadString);
                    break;
                default:
                    throw new FormatException($"unknown section \"{section.Name}\"");
            }
        }
        if (!sawVersion)
            throw new FormatException("there is no version");
        return values;
    }

    private static void ReadSection(JsonProperty section, Dictionary<string, SettingValue> values,
        Func<JsonElement, SettingValue?> read)
    {
        if (section.Value.ValueKind != JsonValueKind.Object)
            throw new FormatException($"\"{section.Name}\" is {Describe(section.Value)}, not an object");
        foreach (JsonProperty entry in section.Value.EnumerateObject())
        {
            SettingValue value = read(entry.Value)
                ?? throw new FormatException($"\"{section.Name}\".\"{entry.Name}\" is not a valid value: {Truncate(entry.Value.GetRawText())}");
            if (!values.TryAdd(entry.Name, value))
                throw new FormatException($"key \"{entry.Name}\" appears twice");
        }
    }

    private static SettingValue? ReadInt(JsonElement e) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int i) ? SettingValue.Of(i) : null;

    private static SettingValue? ReadFloat(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Number)
            return e.TryGetSingle(out float f) && float.IsFinite(f) ? SettingValue.Of(f) : null;
        if (e.ValueKind == JsonValueKind.String)
        {
            return e.GetString() switch
            {
                "NaN" => SettingValue.Of(float.NaN),
                "Infinity" => SettingValue.Of(float.PositiveInfinity),
                "-Infinity" => SettingValue.Of(float.NegativeInfinity),
                _ => null,
            };
        }
        return null;
    }

    private static SettingValue? ReadString(JsonElement e) =>
        e.ValueKind == JsonValueKind.String ? SettingValue.Of(e.GetString()!) : null;

    private static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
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
