using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Korvel.Scenes;

namespace Korvel.Tools;

/// <summary>What writing one file's hint pieces did.</summary>
/// <param name="Changed">The pieces differ from the file's.</param>
/// <param name="Text">The file's new text (the old one when nothing changed).</param>
/// <param name="Rewritten">The file was in the writer's own layout and was written out whole by it;
/// otherwise only the hint pieces were put in, the rest of the text left as it was.</param>
public sealed record HintEdit(bool Changed, string Text, bool Rewritten);

/// <summary>
/// Puts a level's solution pieces into its file's "hints" and leaves the rest of the file as it
/// is. A file laid out the way <see cref="LevelWriter"/> lays files out is written by it (which
/// changes only the hints); any other file (comments, a layout of its own) gets just its "hints"
/// list replaced, or added after the walls (or the circles), in the writer's layout. Either way the
/// new text is read back and must give the same level with the new pieces.
/// </summary>
public static class HintWriter
{
    public const string HINTS_FIELD = "hints";

    /// <summary>The file's text with <paramref name="pieces"/> as its hints.</summary>
    public static HintEdit WithHints(string text, string fileName, IReadOnlyList<HintPiece> pieces)
    {
        var before = LevelLoader.Parse(text, fileName);
        if (before.Level is not { } level)
            throw new InvalidDataException($"{fileName} is not a level: {string.Join("; ", before.Errors)}");
        if (level.Hints.SequenceEqual(pieces)) return new HintEdit(false, text, false);

        bool canonical = LevelWriter.Write(level) == text;
        string written = canonical ? LevelWriter.Write(Copy(level, pieces)) : Splice(text, pieces);

        var after = LevelLoader.Parse(written, fileName);
        if (after.Level is not { } back || !back.Hints.SequenceEqual(pieces) || LevelWriter.Write(Copy(back, level.Hints)) != LevelWriter.Write(level))
            throw new InvalidDataException($"{fileName}: the hints could not be put in without changing the rest of the level");
        return new HintEdit(true, written, canonical);
    }

    /// <summary>Writes the new text over the file, through a file beside it, so a file is never left half written.</summary>
    public static void Save(string path, string text)
    {
        string temp = path + ".tmp";
        File.WriteAllText(temp, text, new UTF8Encoding(false));
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>A piece the way level files show it: "[x, y] -> [x, y]".</summary>
    public static string Show(HintPiece piece) => $"{Point(piece.From)} -> {Point(piece.To)}";

    private static LevelData Copy(LevelData level, IReadOnlyList<HintPiece> hints) => new()
    {
        Name = level.Name,
        Camera = level.Camera,
        Background = level.Background,
        Circles = level.Circles,
        Walls = level.Walls,
        Hints = hints,
        Achievements = level.Achievements,
        Tutorials = level.Tutorials,
    };

    /// <summary>Replaces (or adds) the "hints" list in the text, touching nothing else.</summary>
    private static string Splice(string text, IReadOnlyList<HintPiece> pieces)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions
        {
            AllowTrailingCommas = true,
            CommentHandling = JsonCommentHandling.Skip,
        });

        (int Start, int End)? hints = null, walls = null, circles = null;
        reader.Read(); // the level's object
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            string name = reader.GetString()!;
            int start = (int)reader.TokenStartIndex;
            reader.Skip(); // from the name through the whole value
            int end = (int)reader.BytesConsumed;
            if (name == HINTS_FIELD) hints = (start, end);
            else if (name == "walls") walls = (start, end);
            else if (name == "circles") circles = (start, end);
        }

        string list = HintsList(pieces);
        string result;
        if (hints is { } h)
        {
            result = Encoding.UTF8.GetString(bytes, 0, h.Start) + list + Encoding.UTF8.GetString(bytes, h.End, bytes.Length - h.End);
        }
        else
        {
            var after = walls ?? circles ?? throw new InvalidDataException("the level has no circles");
            result = Encoding.UTF8.GetString(bytes, 0, after.End) + ",\n  " + list + Encoding.UTF8.GetString(bytes, after.End, bytes.Length - after.End);
        }

        return result;
    }

    /// <summary>The "hints" property as the level writer lays it out.</summary>
    private static string HintsList(IReadOnlyList<HintPiece> pieces)
    {
        var sb = new StringBuilder();
        sb.Append('"').Append(HINTS_FIELD).Append("\": [");
        for (int i = 0; i < pieces.Count; i++)
        {
            sb.Append(i == 0 ? "\n    " : ",\n    ")
                .Append("{ \"from\": ").Append(Point(pieces[i].From)).Append(", \"to\": ").Append(Point(pieces[i].To)).Append(" }");
        }

        return sb.Append(pieces.Count == 0 ? "]" : "\n  ]").ToString();
    }

    private static string Point(Vector2 p) => $"[{Num(p.X)}, {Num(p.Y)}]";

    private static string Num(float f) => f.ToString("R", CultureInfo.InvariantCulture);
}
