using System.Globalization;
using System.Numerics;
using Korvel.Engine;
using Korvel.Gameplay;
using Korvel.Scenes;

namespace Korvel.Tools;

/// <summary>What kind of trouble a warning is about.</summary>
public enum LevelWarningKind
{
    /// <summary>A circle inside a wall, touching it, or so near it that the slit between them is no use.</summary>
    InWall,
    /// <summary>Two circles too close for the rope end to pass between them.</summary>
    TooClose,
    /// <summary>A circle's rim or a wall's corner outside the 9:16 view, or too near its edge.</summary>
    OutOfView,
    /// <summary>A circle or a wall under one of the interface's corner buttons.</summary>
    UnderButton,
}

/// <summary>One thing a level file may hold that the reader accepts but a player cannot use.</summary>
/// <param name="Text">What and where, in the level's own terms: ids, field paths and world positions.</param>
public sealed record LevelWarning(LevelWarningKind Kind, string Text);

/// <summary>
/// Checks a level's layout against what a player can do with it: drag the rope end round every
/// circle, between any two of them, and see everything on a 9:16 screen with the interface on top.
/// The reader refuses only what cannot be built (overlapping circles, bad fields); these are the
/// layouts that build fine and still play badly.
/// </summary>
/// <remarks>
/// The passing gap is a tenth of the camera size, 1 unit with a camera of size 10 (about a
/// fingertip on a phone, and a comfortable slit for a mouse). A slit narrower than that between two
/// circles, or between a circle and a wall, looks open but the rope end cannot be steered through it;
/// a circle nearer the screen's edge cannot be gone round. What the rope end never has to go round (a
/// wall's corner, the corner buttons) only needs a quarter of that to be seen whole and apart.
/// </remarks>
public static class LevelWarnings
{
    /// <summary>The room the rope end needs, as a share of the camera size (half the view's height).</summary>
    public const float PASSING_GAP_PER_VIEW = 0.1f;

    /// <summary>The margin of what only has to be seen, as a share of the passing gap.</summary>
    public const float SEEN_MARGIN_PER_GAP = 0.25f;

    /// <summary>The interface's reference canvas, which a 9:16 window shows exactly.</summary>
    public const float REFERENCE_WIDTH = 1080f;
    public const float REFERENCE_HEIGHT = 1920f;

    /// <summary>Half the view's height is the camera size; its width is 9/16 of its height.</summary>
    private const float VIEW_ASPECT = 9f / 16f;

    /// <summary>The room the rope end needs to pass, in world units, for a level seen through <paramref name="camera"/>.</summary>
    public static float PassingGap(CameraData camera) => camera.Size * PASSING_GAP_PER_VIEW;

    /// <summary>The corner buttons on the 1080 × 1920 reference canvas (pixels, origin top left), where the interface scene puts them.</summary>
    public static IReadOnlyList<(string Name, ScreenRect Rect)> CornerButtons { get; } =
    [
        ("home button (top left)",
            new ScreenRect(InterfaceScene.CORNER_MARGIN, InterfaceScene.CORNER_MARGIN, InterfaceScene.CORNER_BUTTON, InterfaceScene.CORNER_BUTTON)),
        ("restart button (top right)",
            new ScreenRect(REFERENCE_WIDTH - InterfaceScene.CORNER_MARGIN - InterfaceScene.CORNER_BUTTON, InterfaceScene.CORNER_MARGIN,
                InterfaceScene.CORNER_BUTTON, InterfaceScene.CORNER_BUTTON)),
        ("hint button (top right, below restart)",
            new ScreenRect(REFERENCE_WIDTH - InterfaceScene.CORNER_MARGIN - InterfaceScene.CORNER_BUTTON, InterfaceScene.HINT_BUTTON_TOP,
                InterfaceScene.CORNER_BUTTON, InterfaceScene.CORNER_BUTTON)),
    ];

    /// <summary>Everything in <paramref name="level"/> that a player could not use, circles first, in file order.</summary>
    public static IReadOnlyList<LevelWarning> Find(LevelData level)
    {
        ArgumentNullException.ThrowIfNull(level);
        var warnings = new List<LevelWarning>();
        float gap = PassingGap(level.Camera);
        float seen = gap * SEEN_MARGIN_PER_GAP;
        var walls = level.Walls.Select(w => Outline(w.GetCorners())).ToArray();
        var view = View(level.Camera);
        var buttons = CornerButtons.Select(b => (b.Name, Box: ToWorld(b.Rect, level.Camera))).ToArray();

        for (int i = 0; i < level.Circles.Count; i++)
        {
            var c = level.Circles[i];
            string name = $"circle \"{c.Id}\" at {Show(c.Position)}";

            for (int w = 0; w < walls.Length; w++)
            {
                float clear = PolygonDistance(walls[w], c.Position) - c.Radius;
                if (Inside(walls[w], c.Position) || clear < 0)
                    warnings.Add(new(LevelWarningKind.InWall, $"{name} is inside walls[{w}]"));
                else if (clear < gap)
                    warnings.Add(new(LevelWarningKind.InWall,
                        $"{name} {(clear < 0.01f ? "touches" : $"is {Num(clear)} from")} walls[{w}]: the rope end needs {Num(gap)} to pass"));
            }

            for (int j = i + 1; j < level.Circles.Count; j++)
            {
                var d = level.Circles[j];
                float clear = Vector2.Distance(c.Position, d.Position) - c.Radius - d.Radius;
                if (clear < gap)
                    warnings.Add(new(LevelWarningKind.TooClose,
                        $"{name} and circle \"{d.Id}\" at {Show(d.Position)} are {Num(clear)} apart: the rope end needs {Num(gap)} to pass between them"));
            }

            float edge = MathF.Min(MathF.Min(c.Position.X - view.Min.X, view.Max.X - c.Position.X),
                                   MathF.Min(c.Position.Y - view.Min.Y, view.Max.Y - c.Position.Y)) - c.Radius;
            if (edge < gap)
                warnings.Add(new(LevelWarningKind.OutOfView, edge < 0
                    ? $"{name} reaches out of the 9:16 view by {Num(-edge)}"
                    : $"{name} is {Num(edge)} from the edge of the 9:16 view: the rope end needs {Num(gap)} to go round it"));

            foreach (var (button, box) in buttons)
                if (BoxDistance(box, c.Position) - c.Radius < seen)
                    warnings.Add(new(LevelWarningKind.UnderButton, $"{name} is under the {button} or too near it"));
        }

        for (int w = 0; w < walls.Length; w++)
        {
            var corners = walls[w];
            foreach (var p in corners)
            {
                float edge = MathF.Min(MathF.Min(p.X - view.Min.X, view.Max.X - p.X), MathF.Min(p.Y - view.Min.Y, view.Max.Y - p.Y));
                if (edge < seen)
                {
                    warnings.Add(new(LevelWarningKind.OutOfView, edge < 0
                        ? $"walls[{w}] has a corner at {Show(p)}, out of the 9:16 view"
                        : $"walls[{w}] has a corner at {Show(p)}, {Num(edge)} from the edge of the 9:16 view"));
                    break;
                }
            }

            foreach (var (button, box) in buttons)
                if (PolygonBoxDistance(corners, box) < seen)
                    warnings.Add(new(LevelWarningKind.UnderButton, $"walls[{w}] is under the {button} or too near it"));
        }

        return warnings;
    }

    // ---- the view and the canvas in world units ----

    private readonly record struct Box(Vector2 Min, Vector2 Max);

    private static Box View(CameraData camera)
    {
        var half = new Vector2(camera.Size * VIEW_ASPECT, camera.Size);
        return new Box(camera.Position - half, camera.Position + half);
    }

    /// <summary>A reference-canvas rectangle (y down) as a world box (y up), for a 9:16 window on <paramref name="camera"/>.</summary>
    private static Box ToWorld(ScreenRect r, CameraData camera)
    {
        float unitsPerPixel = 2f * camera.Size / REFERENCE_HEIGHT;
        Vector2 At(float x, float y) =>
            camera.Position + new Vector2((x - REFERENCE_WIDTH / 2f) * unitsPerPixel, (REFERENCE_HEIGHT / 2f - y) * unitsPerPixel);
        var a = At(r.X, r.Y + r.Height);
        var b = At(r.X + r.Width, r.Y);
        return new Box(a, b);
    }

    // ---- plane geometry on plain vectors ----

    /// <summary>A wall's corners (upper left, upper right, lower left, lower right) in order round its outline.</summary>
    private static Vector2[] Outline(Vector2[] c) => [c[0], c[1], c[3], c[2]];

    private static bool Inside(Vector2[] polygon, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            var a = polygon[i];
            var b = polygon[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }

        return inside;
    }

    /// <summary>Distance from <paramref name="p"/> to the polygon's outline (0 on it, not signed).</summary>
    private static float PolygonDistance(Vector2[] polygon, Vector2 p)
    {
        float best = float.PositiveInfinity;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
            best = MathF.Min(best, SegmentDistance(p, polygon[j], polygon[i]));
        return best;
    }

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float length2 = ab.LengthSquared();
        float t = length2 <= 0 ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / length2, 0f, 1f);
        return Vector2.Distance(p, a + t * ab);
    }

    /// <summary>Distance from <paramref name="p"/> to the box, 0 inside it.</summary>
    private static float BoxDistance(Box box, Vector2 p) =>
        Vector2.Distance(p, Vector2.Clamp(p, box.Min, box.Max));

    /// <summary>Distance between a polygon and a box, 0 when they overlap.</summary>
    private static float PolygonBoxDistance(Vector2[] polygon, Box box)
    {
        Vector2[] corners = [box.Min, new(box.Max.X, box.Min.Y), box.Max, new(box.Min.X, box.Max.Y)];
        if (polygon.Any(p => BoxDistance(box, p) == 0) || corners.Any(p => Inside(polygon, p))) return 0;
        float best = float.PositiveInfinity;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        for (int k = 0, l = corners.Length - 1; k < corners.Length; l = k++)
            best = MathF.Min(best, SegmentsDistance(polygon[j], polygon[i], corners[l], corners[k]));
        return best;
    }

    private static float SegmentsDistance(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        if (Cross(b - a, c - a) * Cross(b - a, d - a) < 0 && Cross(d - c, a - c) * Cross(d - c, b - c) < 0) return 0;
        return MathF.Min(MathF.Min(SegmentDistance(a, c, d), SegmentDistance(b, c, d)),
                         MathF.Min(SegmentDistance(c, a, b), SegmentDistance(d, a, b)));
    }

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;

    private static string Num(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    private static string Show(Vector2 p) => $"({Num(p.X)}, {Num(p.Y)})";
}
