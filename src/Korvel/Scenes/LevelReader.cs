/*
 * Turns level JSON into a LevelData, or into no level plus the messages that say why. Read makes
 * one reader per call and ReadLevel walks the root object section by section, with the section
 * readers sharing the building-block helpers and reporting through Fault into one error list. A
 * fault does not stop the walk: the reader that met it answers null or a fallback value and the
 * rest is still read. Read hands the level out only when the error list is empty, so such a
 * fallback cannot reach a scene. Circles must be read before tutorials, which name circles by id.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Korvel.Art;
using Korvel.Engine;
using Korvel.Services;

namespace Korvel.Scenes;

/// <summary>
/// Reads a level file and checks every field. Each fault becomes one message of the form
/// "file: field: what is wrong", so that a level author can go straight to the spot; all faults of a
/// file are collected, not just the first.
/// </summary>
internal sealed class LevelReader
{
    /// <summary>
    /// Both radius limits are inclusive, in world units. ReadCircle tests them twice, once for the
    /// message and once to drop the circle, so a changed rule must be changed in both tests.
    /// </summary>
    public const float MIN_RADIUS = 0.25f;
    public const float MAX_RADIUS = 5f;
    /// <summary>
    /// Inclusive upper limit of half the visible height, so the tallest view allowed is 200 units.
    /// </summary>
    public const float MAX_CAMERA_SIZE = 100f;
    /// <summary>Nothing of a level lies farther than this from the origin.</summary>
    public const float COORDINATE_LIMIT = 1000f;
    /// <summary>
    /// Compared with the number of entries in the file, not with the number of circles that read
    /// without fault.
    /// </summary>
    public const int MIN_CIRCLES = 2;

    /// <summary>
    /// Hand-written files may hold comments and trailing commas. The deepest valid value, a point
    /// inside a wall's corners, sits five levels down (root, walls, wall, corners, point), so 16
    /// leaves room; deeper nesting fails in the parser and is reported as invalid JSON.
    /// </summary>
    private static readonly JsonDocumentOptions DocumentOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 16,
    };

    private readonly string _file;
    /// <summary>
    /// Decides the outcome: one entry is enough for Read to refuse the level, whatever else was
    /// read.
    /// </summary>
    private readonly List<string> _errors = new();

    /// <summary>
    /// Private so that Read is the way in: a reader's error list belongs to one file and must start
    /// empty.
    /// </summary>
    private LevelReader(string file) => _file = file;

    /// <summary>Reads <paramref name="json"/>, naming it <paramref name="fileName"/> in messages.</summary>
    public static (LevelData? Level, List<string> Errors) Read(string json, string fileName)
    {
        var reader = new LevelReader(fileName);
        LevelData? level = null;
        try
        {
            // The document is released when the try block ends, and its elements are unusable
            // after that. ReadLevel must therefore finish inside the block and put only strings,
            // numbers and its own records into the level, no JsonElement.
            using var doc = JsonDocument.Parse(json, DocumentOptions);
            level = reader.ReadLevel(doc.RootElement, Path.GetFileNameWithoutExtension(fileName));
        }
        catch (JsonException e)
        {
            long line = (e.LineNumber ?? 0) + 1, column = (e.BytePositionInLine ?? 0) + 1;
            reader._errors.Add($"{fileName}: line {line}, column {column}: not valid JSON ({FirstSentence(e.Message)})");
        }
        // A level that was built in spite of faults is dropped here. The readers rely on this when
        // they go on with incomplete or out-of-range values.
        return reader._errors.Count == 0 ? (level, reader._errors) : (null, reader._errors);
    }

    /// <summary>
    /// Cuts the position that the JSON library appends to its message, since Read already states it
    /// in its own form. "Bad value. LineNumber: 0 | BytePositionInLine: 5." becomes "Bad value"; a
    /// text without either marker only loses its closing dots and spaces.
    /// </summary>
    private static string FirstSentence(string message)
    {
        int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        if (cut < 0) cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).TrimEnd('.', ' ');
    }

    /// <summary>
    /// Only records the message and returns, so the caller must itself answer null or a fallback.
    /// </summary>
    private void Fault(string field, string fault) => _errors.Add($"{_file}: {field}: {fault}");

    // ---- the level ----

    private LevelData? ReadLevel(JsonElement root, string name)
    {
        // Asking for a property of anything but an object throws InvalidOperationException, which
        // Read does not catch, so this check has to come first.
        if (root.ValueKind != JsonValueKind.Object)
        {
            Fault("(file)", $"must be a JSON object, but is {Describe(root)}");
            return null;
        }
        // "$schema" is accepted so that a file can point an editor at a schema; its value is not
        // read.
        CheckFields(root, "", ["$schema", "camera", "background", "circles", "walls", "hints", "achievements", "tutorials"]);

        var camera = ReadCamera(root);
        var background = root.TryGetProperty("background", out var bg) ? ReadBackground(bg, "background") : null;
        var circles = ReadCircles(root);
        var walls = ReadList(root, "walls", required: false, ReadWall);
        var hints = ReadList(root, "hints", required: false, ReadHint);
        var achievements = ReadAchievements(root);
        // The lambda hands over the circles read above, because ReadTutorial looks its ids up in
        // them. Moving this line before ReadCircles would leave nothing to look up.
        var tutorials = ReadList(root, "tutorials", required: false, (e, f) => ReadTutorial(e, f, circles));

        // The fallback camera only fills the property: ReadCamera answers null only after
        // recording a fault, so Read discards this level.
        return new LevelData
        {
            Name = name,
            Camera = camera ?? new CameraData(Vector2.Zero, 10f),
            Background = background,
            Circles = circles,
            Walls = walls,
            Hints = hints,
            Achievements = achievements,
            Tutorials = tutorials,
        };
    }

    private CameraData? ReadCamera(JsonElement root)
    {
        if (!root.TryGetProperty("camera", out var cam))
        {
            Fault("camera", "is missing");
            return null;
        }
        if (!IsObject(cam, "camera")) return null;
        CheckFields(cam, "camera", ["position", "size"]);
        var position = RequiredPoint(cam, "camera", "position");
        var size = RequiredNumber(cam, "camera", "size");
        // An out-of-range size is reported but still goes into the CameraData below; the recorded
        // fault is what keeps it out of the game.
        if (size is { } s && !(s > 0f && s <= MAX_CAMERA_SIZE))
            Fault("camera.size", $"must be more than 0 and at most {Num(MAX_CAMERA_SIZE)}, but is {Num(s)}");
        return position is { } p && size is { } sz ? new CameraData(p, sz) : null;
    }

    private BackgroundData? ReadBackground(JsonElement bg, string field)
    {
        // An explicit null means the same as leaving the field out: the level shows the shared
        // background, and no fault is recorded.
        if (bg.ValueKind == JsonValueKind.Null) return null;
        if (!IsObject(bg, field)) return null;
        CheckFields(bg, field, ["color", "sprite"]);
        // A missing or bad colour doesn't end the method, so that a wrong sprite name is reported
        // in the same run. The colour is required once a background is given, while the sprite
        // falls back to the default.
        Color? color = null;
        if (!bg.TryGetProperty("color", out var c)) Fault(field + ".color", "is missing");
        else color = ReadColor(c, field + ".color");
        string sprite = BackgroundData.DEFAULT_SPRITE;
        if (bg.TryGetProperty("sprite", out var s))
        {
            if (s.ValueKind != JsonValueKind.String) Fault(field + ".sprite", $"must be a sprite name, but is {Describe(s)}");
            else if (!SpriteArt.Names.Contains(s.GetString()!))
                Fault(field + ".sprite", $"there is no sprite called \"{s.GetString()}\" (known: {string.Join(", ", SpriteArt.Names)})");
            else sprite = s.GetString()!;
        }
        return color is { } col ? new BackgroundData(col, sprite) : null;
    }

    private Color? ReadColor(JsonElement e, string field)
    {
        string? text = e.ValueKind == JsonValueKind.String ? e.GetString() : null;
        // Length 7 is "#" with six hex digits and length 9 is "#" with eight, so "#1A2B3C" passes
        // and the short form "#FFF" is refused. The check comes first so that Color.FromHex only
        // gets text of this shape.
        if (text is { Length: 7 or 9 } && text[0] == '#' && text.Skip(1).All(Uri.IsHexDigit))
            return Color.FromHex(text);
        Fault(field, $"must be a colour written #RRGGBB or #RRGGBBAA, but is {Describe(e)}");
        return null;
    }

    // ---- circles ----

    private List<CircleData> ReadCircles(JsonElement root)
    {
        var circles = ReadList(root, "circles", required: true, ReadCircle);
        // ReadList has already reported a missing or wrongly typed list, so there is nothing to
        // add here.
        if (!root.TryGetProperty("circles", out var list) || list.ValueKind != JsonValueKind.Array) return circles;
        int count = list.GetArrayLength();
        if (count < MIN_CIRCLES)
            Fault("circles", $"a level needs at least {MIN_CIRCLES} circles, but has {count}");
        // ReadList leaves broken circles out, which shifts the later ones: with circles[0] broken,
        // the file's circles[1] would sit at index 0. The checks below use list indexes in their
        // messages, so they run only when both numberings agree.
        if (circles.Count < count) return circles; // a broken circle already has its message

        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < circles.Count; i++)
        {
            // The first holder of an id stays in the map, so a third circle with the same id is
            // also reported against the first.
            if (seen.TryGetValue(circles[i].Id, out int other))
                Fault($"circles[{i}].id", $"\"{circles[i].Id}\" is already the id of circles[{other}]");
            else seen[circles[i].Id] = i;
        }

        // Pairs each circle with its index before filtering, so that the message can list the
        // places in the file.
        var firsts = circles.Select((c, i) => (c, i)).Where(x => x.c.First).Select(x => x.i).ToList();
        if (firsts.Count == 0)
            Fault("circles", "no circle is marked \"first\": exactly one must be");
        else if (firsts.Count > 1)
            Fault("circles", $"exactly one circle may be marked \"first\", but {firsts.Count} are (circles[{string.Join("], circles[", firsts)}])");

        for (int i = 0; i < circles.Count; i++)
        {
            var sibs = circles[i].Siblings;
            for (int k = 0; k < sibs.Count; k++)
            {
                string field = $"circles[{i}].siblings[{k}]";
                // The tests are chained, so an entry gets one message at most. Take(k) looks only
                // at earlier entries: in ["b", "b"] the second is reported, not the first. The
                // link need not be mutual: a circle may name a sibling that doesn't name it back.
                if (sibs[k] == circles[i].Id) Fault(field, "a circle cannot be its own sibling");
                else if (!seen.ContainsKey(sibs[k])) Fault(field, $"there is no circle with id \"{sibs[k]}\"");
                else if (sibs.Take(k).Contains(sibs[k])) Fault(field, $"\"{sibs[k]}\" is listed twice");
            }
            // Starting at i + 1 tests each pair once and reports it at the later circle.
            for (int j = i + 1; j < circles.Count; j++)
            {
                // Distance between the rims, negative on overlap: radii 1 and 2 with centres 2.5
                // apart give 2.5 - 1 - 2 = -0.5, reported as 0.5 units.
                float gap = Vector2.Distance(circles[i].Position, circles[j].Position) - circles[i].Radius - circles[j].Radius;
                if (gap < 0f)
                    Fault($"circles[{j}]", $"overlaps circles[{i}] (\"{circles[i].Id}\") by {Num(-gap)} units; circles must not touch");
            }
        }
        return circles;
    }

    private CircleData? ReadCircle(JsonElement e, string field)
    {
        if (!IsObject(e, field)) return null;
        CheckFields(e, field, ["id", "position", "radius", "first", "solid", "siblings"]);
        // The fields are read one after another without an early return, so that one broken circle
        // yields the messages for its faulty fields together.
        string? id = null;
        if (!e.TryGetProperty("id", out var idElement)) Fault(field + ".id", "is missing");
        else if (idElement.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(idElement.GetString()))
            Fault(field + ".id", $"must be a non-empty text, but is {Describe(idElement)}");
        else id = idElement.GetString();

        var position = RequiredPoint(e, field, "position");
        var radius = RequiredNumber(e, field, "radius");
        if (radius is { } r && !(r >= MIN_RADIUS && r <= MAX_RADIUS))
            Fault(field + ".radius", $"must be between {Num(MIN_RADIUS)} and {Num(MAX_RADIUS)}, but is {Num(r)}");
        bool first = OptionalBool(e, field, "first");
        bool solid = OptionalBool(e, field, "solid");
        var siblings = OptionalIds(e, field, "siblings");

        // Each condition here already has its message. Dropping the circle makes the list shorter
        // than the file's, which is how ReadCircles knows to skip its cross-checks.
        if (id == null || position == null || radius is not { } rad || rad < MIN_RADIUS || rad > MAX_RADIUS || siblings == null)
            return null;
        return new CircleData(id, position.Value, rad, first, solid) { Siblings = siblings };
    }

    // ---- walls ----

    private WallData? ReadWall(JsonElement e, string field)
    {
        if (!IsObject(e, field)) return null;
        CheckFields(e, field, ["corners", "center", "size", "angle"]);
        bool hasCorners = e.TryGetProperty("corners", out var corners);
        // One box field is enough to choose the box form. A wall with only "angle" is thus told
        // that "center" and "size" are missing, instead of getting the general message about both
        // forms.
        bool hasBox = e.TryGetProperty("center", out _) || e.TryGetProperty("size", out _) || e.TryGetProperty("angle", out _);
        if (hasCorners && hasBox)
        {
            Fault(field, "give either \"corners\" or \"center\", \"size\" and \"angle\", not both");
            return null;
        }
        if (!hasCorners && !hasBox)
        {
            Fault(field, "needs either \"corners\" (four corner points) or \"center\" and \"size\" (and an optional \"angle\")");
            return null;
        }
        if (hasCorners)
        {
            string cf = field + ".corners";
            if (!IsObject(corners, cf)) return null;
            CheckFields(corners, cf, ["upperLeft", "upperRight", "lowerLeft", "lowerRight"]);
            var ul = RequiredPoint(corners, cf, "upperLeft");
            var ur = RequiredPoint(corners, cf, "upperRight");
            var ll = RequiredPoint(corners, cf, "lowerLeft");
            var lr = RequiredPoint(corners, cf, "lowerRight");
            if (ul == null || ur == null || ll == null || lr == null) return null;
            // Walking the rim upper left, upper right, lower right, lower left must enclose some area.
            float area = Shoelace(ul.Value, ur.Value, lr.Value, ll.Value);
            // The sign only tells the walking direction, hence the absolute value: a 2 by 1
            // rectangle walked clockwise gives -2. Corners on one line give 0, and so does a
            // rectangle with its two right corners swapped, because the halves of the crossed
            // shape cancel out.
            if (MathF.Abs(area) < 1e-4f)
            {
                Fault(cf, "the four corners enclose no area");
                return null;
            }
            // The argument order differs from the rim walk above: here lower left comes before
            // lower right, as WallData stores them.
            return WallData.FromCorners(ul.Value, ur.Value, ll.Value, lr.Value);
        }
        var center = RequiredPoint(e, field, "center");
        var size = RequiredPoint(e, field, "size");
        float angle = 0f;
        // NaN marks an angle that was present but refused. Number doesn't return NaN, so the mark
        // can't be mistaken for a real angle, and the size is still checked before the wall is
        // dropped.
        if (e.TryGetProperty("angle", out var a))
            angle = Number(a, field + ".angle") ?? float.NaN;
        if (size is { } sz && !(sz.X > 0f && sz.Y > 0f))
        {
            Fault(field + ".size", $"width and height must both be more than 0, but are [{Num(sz.X)}, {Num(sz.Y)}]");
            return null;
        }
        if (center == null || size == null || float.IsNaN(angle)) return null;
        return WallData.FromBox(center.Value, size.Value, angle);
    }

    /// <summary>
    /// Signed area of the four-sided shape whose rim runs a, b, c, d; the points must be passed in
    /// rim order.
    /// </summary>
    private static float Shoelace(Vector2 a, Vector2 b, Vector2 c, Vector2 d) =>
        0.5f * (a.X * b.Y - b.X * a.Y + b.X * c.Y - c.X * b.Y + c.X * d.Y - d.X * c.Y + d.X * a.Y - a.X * d.Y);

    // ---- hints, achievements, tutorials ----

    private HintPiece? ReadHint(JsonElement e, string field)
    {
        if (!IsObject(e, field)) return null;
        CheckFields(e, field, ["from", "to"]);
        var from = RequiredPoint(e, field, "from");
        var to = RequiredPoint(e, field, "to");
        if (from == null || to == null) return null;
        // Compared exactly, so a very short piece passes and only two identical points are
        // refused.
        if (from.Value == to.Value)
        {
            Fault(field, "\"from\" and \"to\" are the same point: a hint piece needs a length");
            return null;
        }
        return new HintPiece(from.Value, to.Value);
    }

    private List<PlatformServiceManager.AchievementType> ReadAchievements(JsonElement root)
    {
        var result = new List<PlatformServiceManager.AchievementType>();
        if (!root.TryGetProperty("achievements", out var list)) return result;
        if (list.ValueKind != JsonValueKind.Array)
        {
            Fault("achievements", $"must be a list of achievement names, but is {Describe(list)}");
            return result;
        }
        // Leaves "nill" out, so a level file can't name it and the message doesn't offer it.
        var known = Enum.GetNames<PlatformServiceManager.AchievementType>()
            .Where(n => n != nameof(PlatformServiceManager.AchievementType.nill)).ToArray();
        int i = 0;
        foreach (var item in list.EnumerateArray())
        {
            string field = $"achievements[{i++}]";
            string? text = item.ValueKind == JsonValueKind.String ? item.GetString() : null;
            // The exact name match must come before Enum.Parse, which would also accept a number
            // written as text, such as "3".
            if (text == null || !known.Contains(text, StringComparer.Ordinal))
            {
                Fault(field, $"must be one of {string.Join(", ", known)}, but is {Describe(item)}");
                continue;
            }
            var value = Enum.Parse<PlatformServiceManager.AchievementType>(text);
            if (result.Contains(value)) Fault(field, $"\"{text}\" is listed twice");
            else result.Add(value);
        }
        return result;
    }

    private TutorialData? ReadTutorial(JsonElement e, string field, List<CircleData> circles)
    {
        if (!IsObject(e, field)) return null;
        CheckFields(e, field, ["kind", "circle", "after", "pivot"]);
        if (!e.TryGetProperty("kind", out var k))
        {
            Fault(field + ".kind", "is missing");
            return null;
        }
        string? kind = k.ValueKind == JsonValueKind.String ? k.GetString() : null;
        if (kind == null || !TutorialData.Kinds.Contains(kind))
        {
            Fault(field + ".kind", $"must be one of {string.Join(", ", TutorialData.Kinds)}, but is {Describe(k)}");
            return null;
        }
        // The kind decides both ways: a field it needs must be there, and one it doesn't take is a
        // fault. A "movingHand" needs "circle" and "pivot" and refuses "after"; an "arrow" refuses
        // all three.
        var needs = TutorialData.Needs(kind);
        string? circle = TutorialCircle(e, field, "circle", needs.Circle, kind, circles);
        string? after = TutorialCircle(e, field, "after", needs.After, kind, circles);
        Vector2? pivot = null;
        if (needs.Pivot) pivot = RequiredPoint(e, field, "pivot");
        else if (e.TryGetProperty("pivot", out _)) Fault(field + ".pivot", $"a {kind} has no pivot");
        // Only needed fields can fail here. A superfluous one has been reported and leaves its
        // value null, so the entry is still built, but the fault refuses the level.
        bool ok = (circle != null || !needs.Circle) && (after != null || !needs.After) && (pivot != null || !needs.Pivot);
        return ok ? new TutorialData(kind, circle, after, pivot) : null;
    }

    /// <summary>
    /// Answers a circle id only if this kind takes the field and a circle that was read has that
    /// id. Null is right for a field the kind doesn't take; for a needed one it comes with a fault.
    /// </summary>
    private string? TutorialCircle(JsonElement e, string field, string name, bool needed, string kind, List<CircleData> circles)
    {
        string f = field + "." + name;
        if (!e.TryGetProperty(name, out var v))
        {
            if (needed) Fault(f, $"is missing (a {kind} names a circle id here)");
            return null;
        }
        if (!needed)
        {
            Fault(f, $"a {kind} takes no \"{name}\"");
            return null;
        }
        string? id = v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        if (id == null)
        {
            Fault(f, $"must be a circle id, but is {Describe(v)}");
            return null;
        }
        if (!circles.Any(c => c.Id == id))
        {
            Fault(f, $"there is no circle with id \"{id}\"");
            return null;
        }
        return id;
    }

    // ---- building blocks ----

    private List<T> ReadList<T>(JsonElement parent, string name, bool required, Func<JsonElement, string, T?> read) where T : class
    {
        var result = new List<T>();
        if (!parent.TryGetProperty(name, out var list))
        {
            if (required) Fault(name, "is missing");
            return result;
        }
        if (list.ValueKind != JsonValueKind.Array)
        {
            Fault(name, $"must be a list, but is {Describe(list)}");
            return result;
        }
        int i = 0;
        foreach (var item in list.EnumerateArray())
        {
            var value = read(item, $"{name}[{i++}]");
            if (value != null) result.Add(value);
        }
        return result;
    }

    /// <summary>
    /// Needs an object, so callers check the kind first. Names match by exact case, so "Radius" is
    /// unknown. Repeats must be caught here because TryGetProperty just takes the last of them,
    /// which would hide the earlier value.
    /// </summary>
    private void CheckFields(JsonElement obj, string field, string[] known)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in obj.EnumerateObject())
        {
            // The root passes an empty path, which gives "walls" and not ".walls".
            string path = field.Length == 0 ? p.Name : field + "." + p.Name;
            if (!seen.Add(p.Name)) Fault(path, "appears twice");
            else if (!known.Contains(p.Name, StringComparer.Ordinal))
                Fault(path, $"is not a field of this object (known: {string.Join(", ", known.Where(n => n[0] != '$'))})");
        }
    }

    private bool IsObject(JsonElement e, string field)
    {
        if (e.ValueKind == JsonValueKind.Object) return true;
        Fault(field, $"must be an object, but is {Describe(e)}");
        return false;
    }

    private float? RequiredNumber(JsonElement obj, string field, string name)
    {
        if (obj.TryGetProperty(name, out var v)) return Number(v, field + "." + name);
        Fault(field + "." + name, "is missing");
        return null;
    }

    /// <summary>
    /// The single gate for numbers, so the limit of 1000 either way holds for radii, sizes and
    /// angles as well as for positions. The limit itself is accepted.
    /// </summary>
    private float? Number(JsonElement v, string field)
    {
        if (v.ValueKind != JsonValueKind.Number)
        {
            Fault(field, $"must be a number, but is {Describe(v)}");
            return null;
        }
        // A number too large for a float becomes infinite and fails the next test. The message
        // quotes the raw text, so the author sees 1e999 as written.
        float f = v.TryGetDouble(out double d) ? (float)d : float.PositiveInfinity;
        if (!float.IsFinite(f) || MathF.Abs(f) > COORDINATE_LIMIT)
        {
            Fault(field, $"must be a finite number of at most {Num(COORDINATE_LIMIT)} in size, but is {v.GetRawText()}");
            return null;
        }
        return f;
    }

    private Vector2? RequiredPoint(JsonElement obj, string field, string name)
    {
        string f = field.Length == 0 ? name : field + "." + name;
        if (!obj.TryGetProperty(name, out var v))
        {
            Fault(f, "is missing");
            return null;
        }
        // The length must be known before v[0] and v[1] are read, since an index past the end
        // throws.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2)
        {
            Fault(f, $"must be a list of two numbers [x, y], but is {Describe(v)}");
            return null;
        }
        // Both coordinates are read before either is judged, so two bad ones give two messages.
        var x = Number(v[0], f + "[0]");
        var y = Number(v[1], f + "[1]");
        return x is { } vx && y is { } vy ? new Vector2(vx, vy) : null;
    }

    private bool OptionalBool(JsonElement obj, string field, string name)
    {
        if (!obj.TryGetProperty(name, out var v)) return false;
        // Only the JSON words true and false count: 1, "true" and null are faults.
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
        Fault(field + "." + name, $"must be true or false, but is {Describe(v)}");
        return false;
    }

    /// <summary>
    /// An absent list gives an empty one, while null means refused and makes ReadCircle drop the
    /// circle. Whether the ids exist is left to ReadCircles, because a circle may name one that
    /// comes later in the file.
    /// </summary>
    private List<string>? OptionalIds(JsonElement obj, string field, string name)
    {
        var ids = new List<string>();
        if (!obj.TryGetProperty(name, out var v)) return ids;
        string f = field + "." + name;
        if (v.ValueKind != JsonValueKind.Array)
        {
            Fault(f, $"must be a list of circle ids, but is {Describe(v)}");
            return null;
        }
        int i = 0;
        bool ok = true;
        foreach (var item in v.EnumerateArray())
        {
            if (item.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(item.GetString())) ids.Add(item.GetString()!);
            else
            {
                Fault($"{f}[{i}]", $"must be a circle id, but is {Describe(item)}");
                ok = false;
            }
            i++;
        }
        return ok ? ids : null;
    }

    /// <summary>
    /// Words the offending value for the end of a "but is ..." message. Lists and objects are only
    /// summarised, to keep the message to one short line.
    /// </summary>
    private static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => $"a list of {e.GetArrayLength()}",
        JsonValueKind.String => $"the text \"{e.GetString()}\"",
        JsonValueKind.Number => e.GetRawText(),
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => "null",
        _ => e.ValueKind.ToString(),
    };

    /// <summary>
    /// Rounds to at most three decimals and uses a point on any system language: 0.25 gives "0.25"
    /// and 5 gives "5".
    /// </summary>
    internal static string Num(float f) => f.ToString("0.###", CultureInfo.InvariantCulture);
}
