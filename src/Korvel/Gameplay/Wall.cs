using System.Collections;
using System.Numerics;
using Korvel.Art;
using Korvel.Engine;
using Korvel.Geometry;

namespace Korvel.Gameplay;

/// <summary>
/// A four-sided obstacle of a level. Its collision shape is built once from four corner markers;
/// walls never move during play. Nothing requires a true rectangle: a rotated or skewed wall works
/// as long as its markers sit at its corners.
/// </summary>
public sealed class Wall : Component
{
    private const float FADE_TIME = 0.2f;

    /// <summary>A calm slate that stands out from the background and reads as solid.</summary>
    public static readonly Color DefaultColor = Color.FromHex("#56627C");

    public SceneObject? UpperLeftTransform;
    public SceneObject? UpperRightTransform;
    public SceneObject? LowerLeftTransform;
    public SceneObject? LowerRightTransform;

    public Rectangle Rectangle { get; private set; } = new();

    private SpriteRenderer? _renderer;
    private SpriteRenderer[] _pieces = [];

    public Point UpperLeft => Rectangle.UpperLeft;
    public Point UpperRight => Rectangle.UpperRight;
    public Point LowerLeft => Rectangle.LowerLeft;
    public Point LowerRight => Rectangle.LowerRight;

    /// <summary>The sides in the order top, bottom, left, right.</summary>
    public Line[] Lines => Rectangle.Lines;

    protected override void OnCreated()
    {
        Rectangle = new Rectangle(
            Corner(UpperLeftTransform, nameof(UpperLeftTransform)),
            Corner(UpperRightTransform, nameof(UpperRightTransform)),
            Corner(LowerLeftTransform, nameof(LowerLeftTransform)),
            Corner(LowerRightTransform, nameof(LowerRightTransform)));
        _renderer = GetComponent<SpriteRenderer>() ?? GetComponentInChildren<SpriteRenderer>(true);
        // The shadow and the lit face under the wall's own object fade in with its picture.
        _pieces = [.. SceneObject.GetComponentsInChildren<SpriteRenderer>(true).Where(r => r != _renderer)];
    }

    private static Point Corner(SceneObject? marker, string which) =>
        marker != null
            ? new Point(marker.Position)
            : throw new InvalidOperationException($"a wall needs its {which} corner marker");

    protected override void OnStart()
    {
        if (_renderer != null) StartTask(FadeIn(_renderer, _pieces));
    }

    private static IEnumerator FadeIn(SpriteRenderer renderer, SpriteRenderer[] pieces)
    {
        var target = renderer.Color;
        var start = target.WithAlpha(0f);
        var pieceTargets = new Color[pieces.Length];
        for (int i = 0; i < pieces.Length; i++) pieceTargets[i] = pieces[i].Color;
        float remaining = FADE_TIME;
        while (remaining > 0f)
        {
            float t = (FADE_TIME - remaining) / FADE_TIME;
            renderer.Color = Color.Lerp(start, target, t);
            for (int i = 0; i < pieces.Length; i++)
                pieces[i].Color = Color.Lerp(pieceTargets[i].WithAlpha(0f), pieceTargets[i], t);
            remaining -= Time.DeltaTime;
            yield return null;
        }
        renderer.Color = target;
        for (int i = 0; i < pieces.Length; i++) pieces[i].Color = pieceTargets[i];
    }

    // ---- building walls in code (levels, tests) ----

    /// <summary>
    /// Builds a wall from its four corners in world units, under <paramref name="parent"/> (the
    /// level's walls' parent). The picture is the rectangle that the upper edge and the left edge
    /// span; the collision shape uses the four corners exactly as given.
    /// </summary>
    public static Wall Create(SceneObject? parent, Vector2 upperLeft, Vector2 upperRight, Vector2 lowerLeft,
        Vector2 lowerRight, Color? color = null, string name = "Wall")
    {
        var centre = (upperLeft + upperRight + lowerLeft + lowerRight) / 4f;
        var top = upperRight - upperLeft;
        var side = upperLeft - lowerLeft;
        float angle = MathF.Atan2(top.Y, top.X) * (180f / MathF.PI);
        var size = new Vector2(top.Length(), side.Length());
        return Build(parent, centre, size, angle, color, name, [upperLeft, upperRight, lowerLeft, lowerRight]);
    }

    /// <summary>
    /// Builds a wall from its centre, its size (width along its own x, height along its own y) and
    /// its rotation in degrees (counter-clockwise positive), under <paramref name="parent"/>.
    /// </summary>
    public static Wall Create(SceneObject? parent, Vector2 center, Vector2 size, float angleDegrees,
        Color? color = null, string name = "Wall")
    {
        if (!(size.X > 0f) || !(size.Y > 0f))
            throw new ArgumentOutOfRangeException(nameof(size), size, "a wall needs a positive width and height");
        float hx = size.X / 2f, hy = size.Y / 2f;
        Vector2 At(float x, float y) => center + SceneObject.Rotate(new Vector2(x, y), angleDegrees);
        return Build(parent, center, size, angleDegrees, color, name,
            [At(-hx, hy), At(hx, hy), At(-hx, -hy), At(hx, -hy)]);
    }

    // ---- the look: a soft shadow beneath, the wall's own colour as its sides, a lighter top face ----

    private const float CORNER = 0.09f;
    private const float RIM = 0.06f;
    private const float SHADOW_SPREAD = 0.16f;
    private static readonly Vector2 ShadowOffset = new(0.04f, -0.12f);
    // The face is moved up the screen, so the side shows thicker below it than above.
    private static readonly Vector2 FaceOffset = new(0f, 0.45f * RIM);

    private static readonly Material RoundedCorners =
        SpriteArt.NineSlice("WallBody", SpriteArt.ROUNDED_RECT_CORNER, CORNER);
    private static readonly Material FaceCorners =
        SpriteArt.NineSlice("WallFace", SpriteArt.ROUNDED_RECT_CORNER, CORNER - 0.5f * RIM);
    private static readonly Material SoftShadow =
        SpriteArt.NineSlice("WallShadow", SpriteArt.SOFT_RECT_BORDER, SHADOW_SPREAD + CORNER);

    /// <summary>
    /// A wall reads as a solid raised block lit from above: it throws a soft shadow down the
    /// screen, and a lighter top face sits on its own colour, which shows as a thin edge above and
    /// a thicker side below, whichever way the wall is turned.
    /// </summary>
    private static void BuildLook(SceneObject wall, Vector2 size, Color body)
    {
        float turn = wall.Rotation;
        var shadow = new SceneObject("Shadow", wall);
        shadow.LocalPosition = new Vector3(SceneObject.Rotate(ShadowOffset, -turn), 0f);
        var s = shadow.AddComponent<SpriteRenderer>();
        s.Sprite = "soft-rect";
        s.Size = size + new Vector2(2f * SHADOW_SPREAD);
        s.Color = new Color(0.02f, 0.02f, 0.05f, 0.45f * body.A);
        s.SortingLayer = "Walls";
        s.SortingOrder = -10;
        s.Material = SoftShadow;

        if (size.X <= 3f * RIM || size.Y <= 3f * RIM) return;
        var face = new SceneObject("Face", wall);
        face.LocalPosition = new Vector3(SceneObject.Rotate(FaceOffset, -turn), 0f);
        var f = face.AddComponent<SpriteRenderer>();
        f.Sprite = "rounded-rect";
        f.Size = size - new Vector2(2f * RIM);
        f.Color = Color.Lerp(body, new Color(1f, 1f, 1f, body.A), 0.13f);
        f.SortingLayer = "Walls";
        f.SortingOrder = 1;
        f.Material = FaceCorners;
    }

    private static Wall Build(SceneObject? parent, Vector2 centre, Vector2 size, float angle, Color? color,
        string name, Vector2[] corners)
    {
        var runtime = Runtime.Current;
        // The wall reads its markers when it is created, so it must hear that after they exist.
        runtime.BeginConstruction();
        try
        {
            var o = new SceneObject(name, parent);
            o.Position = new Vector3(centre, 0f);
            o.Rotation = angle;
            var body = color ?? DefaultColor;
            var sprite = o.AddComponent<SpriteRenderer>();
            sprite.Sprite = "rounded-rect";
            sprite.Size = size;
            sprite.Color = body;
            sprite.SortingLayer = "Walls";
            sprite.Material = RoundedCorners;
            BuildLook(o, size, body);

            string[] names = ["UpperLeft", "UpperRight", "LowerLeft", "LowerRight"];
            var markers = new SceneObject[4];
            for (int i = 0; i < 4; i++)
            {
                markers[i] = new SceneObject(names[i], o);
                markers[i].Position = new Vector3(corners[i], 0f);
            }

            var wall = o.AddComponent<Wall>();
            wall.UpperLeftTransform = markers[0];
            wall.UpperRightTransform = markers[1];
            wall.LowerLeftTransform = markers[2];
            wall.LowerRightTransform = markers[3];
            return wall;
        }
        finally
        {
            runtime.EndConstruction();
        }
    }
}
