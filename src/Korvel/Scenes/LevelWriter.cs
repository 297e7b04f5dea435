/*
 * Builds the JSON text by hand in a StringBuilder, in one pass from the schema reference to the
 * tutorials. Write puts the camera first, and each later section brings its own leading comma, so
 * a section left out leaves no stray separator. Circle, Wall and Tutorial turn one item into one
 * line, which AppendList sets into its array, while Point, Num, Text and Hex format the values
 * inside. No state is kept between calls; the caller gets a string and does the saving.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Korvel.Engine;

namespace Korvel.Scenes;

/// <summary>
/// Writes a level in the file format the reader takes, laid out for people: one circle, wall or
/// hint piece per line, fields in a fixed order, numbers as short as they can be and still read back
/// to the same 32-bit value. Tools that change a level (the hint writer) go through here.
/// </summary>
public static class LevelWriter
{
    /// <summary>
    /// Ends in SceneList.SCHEMA_FILE_SUFFIX, so a schema of this name beside the levels is not read
    /// as one.
    /// </summary>
    public const string SCHEMA_REFERENCE = "level.schema.json";

    public static string Write(LevelData level)
    {
        var sb = new StringBuilder();
        sb.Append("{\n");
        sb.Append("  \"$schema\": ").Append(Text(SCHEMA_REFERENCE)).Append(",\n");
        sb.Append("  \"camera\": { \"position\": ").Append(Point(level.Camera.Position))
            .Append(", \"size\": ").Append(Num(level.Camera.Size)).Append(" }");
        if (level.Background is { } bg)
        {
            sb.Append(",\n  \"background\": { \"color\": ").Append(Text(Hex(bg.Color)));
            if (bg.Sprite != BackgroundData.DEFAULT_SPRITE) sb.Append(", \"sprite\": ").Append(Text(bg.Sprite));
            sb.Append(" }");
        }
        AppendList(sb, "circles", level.Circles, Circle, always: true);
        AppendList(sb, "walls", level.Walls, Wall, always: false);
        AppendList(sb, "hints", level.Hints, h => $"{{ \"from\": {Point(h.From)}, \"to\": {Point(h.To)} }}", always: false);
        if (level.Achievements.Count > 0)
            sb.Append(",\n  \"achievements\": [").Append(string.Join(", ", level.Achievements.Select(a => Text(a.ToString())))).Append(']');
        AppendList(sb, "tutorials", level.Tutorials, Tutorial, always: false);
        sb.Append("\n}\n");
        return sb.ToString();
    }

    /// <summary>
    /// Must follow an already written property, because it opens with a comma. An empty list is
    /// skipped, or written as [] when always is set.
    /// </summary>
    private static void AppendList<T>(StringBuilder sb, string name, IReadOnlyList<T> items, Func<T, string> line, bool always)
    {
        if (items.Count == 0 && !always) return;
        sb.Append(",\n  ").Append(Text(name)).Append(": [");
        for (int i = 0; i < items.Count; i++)
            sb.Append(i == 0 ? "\n    " : ",\n    ").Append(line(items[i]));
        sb.Append(items.Count == 0 ? "]" : "\n  ]");
    }

    private static string Circle(CircleData c)
    {
        var sb = new StringBuilder();
        sb.Append("{ \"id\": ").Append(Text(c.Id))
            .Append(", \"position\": ").Append(Point(c.Position))
            .Append(", \"radius\": ").Append(Num(c.Radius));
        // Flags and siblings are written only when set, which keeps plain circles short.
        if (c.First) sb.Append(", \"first\": true");
        if (c.Solid) sb.Append(", \"solid\": true");
        if (c.Siblings.Count > 0) sb.Append(", \"siblings\": [").Append(string.Join(", ", c.Siblings.Select(Text))).Append(']');
        return sb.Append(" }").ToString();
    }

    private static string Wall(WallData w)
    {
        if (w.IsBox)
        {
            string angle = w.Angle == 0f ? "" : $", \"angle\": {Num(w.Angle)}";
            return $"{{ \"center\": {Point(w.Center)}, \"size\": {Point(w.Size)}{angle} }}";
        }
        // A wall that is not a box must carry at least four corners, in the order upper left,
        // upper right, lower left, lower right: row by row, not around the outline.
        var c = w.Corners!;
        return $"{{ \"corners\": {{ \"upperLeft\": {Point(c[0])}, \"upperRight\": {Point(c[1])}, " +
               $"\"lowerLeft\": {Point(c[2])}, \"lowerRight\": {Point(c[3])} }} }}";
    }

    private static string Tutorial(TutorialData t)
    {
        var sb = new StringBuilder();
        sb.Append("{ \"kind\": ").Append(Text(t.Kind));
        if (t.Circle != null) sb.Append(", \"circle\": ").Append(Text(t.Circle));
        if (t.After != null) sb.Append(", \"after\": ").Append(Text(t.After));
        if (t.Pivot is { } p) sb.Append(", \"pivot\": ").Append(Point(p));
        return sb.Append(" }").ToString();
    }

    private static string Point(Vector2 p) => $"[{Num(p.X)}, {Num(p.Y)}]";

    // The shortest text that reads back to the same float.
    private static string Num(float f) => f.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>
    /// Adds the quotes and escapes the content, so callers must not quote the result again.
    /// </summary>
    private static string Text(string s) => JsonSerializer.Serialize(s);

    private static string Hex(Color c)
    {
        // Clamping keeps each channel to two hex digits: 0.5 gives 127.5, rounds to 128 and prints
        // as 80.
        static int B(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
        string rgb = $"#{B(c.R):X2}{B(c.G):X2}{B(c.B):X2}";
        // Alpha is appended only below 1, so opaque colours have six digits and others eight.
        return c.A >= 1f ? rgb : rgb + B(c.A).ToString("X2", CultureInfo.InvariantCulture);
    }
}
