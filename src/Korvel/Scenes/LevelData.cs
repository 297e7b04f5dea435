using System.Numerics;
using Korvel.Engine;
using Korvel.Services;

namespace Korvel.Scenes;

/// <summary>
/// One level as its file describes it: what the loader turns into a level scene. Positions are
/// world units of the level plane, angles degrees (counter-clockwise positive).
/// </summary>
public sealed class LevelData
{
    /// <summary>The level scene's name: the file name without its extension.</summary>
    public string Name { get; init; } = "";

    public CameraData Camera { get; init; } = new(Vector2.Zero, 10f);

    /// <summary>The level's own background, or null to show the game's shared one.</summary>
    public BackgroundData? Background { get; init; }

    public IReadOnlyList<CircleData> Circles { get; init; } = [];

    public IReadOnlyList<WallData> Walls { get; init; } = [];

    /// <summary>The solution rope's straight pieces, in the order hints reveal them.</summary>
    public IReadOnlyList<HintPiece> Hints { get; init; } = [];

    /// <summary>Achievements that winning this level earns, in report order.</summary>
    public IReadOnlyList<PlatformServiceManager.AchievementType> Achievements { get; init; } = [];

    /// <summary>Tutorial hands and arrows wired to this level's circles.</summary>
    public IReadOnlyList<TutorialData> Tutorials { get; init; } = [];

    /// <summary>The circle the rope is tied to (a valid level has exactly one).</summary>
    public CircleData? FirstCircle => Circles.FirstOrDefault(c => c.First);

    public override string ToString() => $"{Name} ({Circles.Count} circles, {Walls.Count} walls)";
}

/// <summary>The level's view: where the camera looks and half the visible height on a 9:16 screen.</summary>
public sealed record CameraData(Vector2 Position, float Size);

/// <summary>A full-screen picture behind the level, tinted with <see cref="Color"/>.</summary>
public sealed record BackgroundData(Color Color, string Sprite = BackgroundData.DEFAULT_SPRITE)
{
    public const string DEFAULT_SPRITE = "gradient";
}

/// <summary>A peg of the level. <see cref="Siblings"/> name other circles by id.</summary>
public sealed record CircleData(string Id, Vector2 Position, float Radius, bool First = false, bool Solid = false)
{
    public IReadOnlyList<string> Siblings { get; init; } = [];
}

/// <summary>
/// A wall, given either by its four corners (any four-sided shape) or by its centre, size and
/// rotation (a rectangle). <see cref="GetCorners"/> answers the corners either way.
/// </summary>
public sealed record WallData
{
    private WallData() { }

    /// <summary>Upper left, upper right, lower left, lower right; null for a wall given as a box.</summary>
    public IReadOnlyList<Vector2>? Corners { get; private init; }
    public Vector2 Center { get; private init; }
    public Vector2 Size { get; private init; }
    public float Angle { get; private init; }

    public bool IsBox => Corners == null;

    public static WallData FromCorners(Vector2 upperLeft, Vector2 upperRight, Vector2 lowerLeft, Vector2 lowerRight) =>
        new() { Corners = [upperLeft, upperRight, lowerLeft, lowerRight] };

    public static WallData FromBox(Vector2 center, Vector2 size, float angleDegrees) =>
        new() { Center = center, Size = size, Angle = angleDegrees };

    /// <summary>The four corners in the order upper left, upper right, lower left, lower right.</summary>
    public Vector2[] GetCorners()
    {
        if (Corners != null) return [.. Corners];
        float hx = Size.X / 2f, hy = Size.Y / 2f;
        Vector2 At(float x, float y) => Center + SceneObject.Rotate(new Vector2(x, y), Angle);
        return [At(-hx, hy), At(hx, hy), At(-hx, -hy), At(hx, -hy)];
    }
}

/// <summary>One straight piece of the solution rope.</summary>
public sealed record HintPiece(Vector2 From, Vector2 To);

/// <summary>
/// A tutorial hand or arrow of the level. <see cref="Circle"/> is the circle it teaches (or whose use
/// ends it); <see cref="After"/> the circle after whose use a follow-up hand shows; <see cref="Pivot"/>
/// the point a swinging hand turns about.
/// </summary>
public sealed record TutorialData(string Kind, string? Circle = null, string? After = null, Vector2? Pivot = null)
{
    /// <summary>The pulsing hand at the rope's free end.</summary>
    public const string PULSING_HAND = "pulsingHand";
    /// <summary>A hand that swings round the next circle while the player drags.</summary>
    public const string MOVING_HAND = "movingHand";
    /// <summary>A swinging hand that shows once <see cref="After"/> is used.</summary>
    public const string NEXT_MOVING_HAND = "nextMovingHand";
    /// <summary>The hand inviting a tap on the first circle to reverse it.</summary>
    public const string ARROW_HAND = "arrowHand";
    /// <summary>The arrow showing the first circle's turning direction.</summary>
    public const string ARROW = "arrow";
    /// <summary>The hand that shows, once in a player's life, that the rope is held through the drag.</summary>
    public const string HOLD_HAND = "holdHand";

    public static IReadOnlyList<string> Kinds { get; } = [PULSING_HAND, MOVING_HAND, NEXT_MOVING_HAND, ARROW_HAND, ARROW, HOLD_HAND];

    /// <summary>Whether a kind needs <see cref="Circle"/>, <see cref="After"/> and <see cref="Pivot"/>.</summary>
    public static (bool Circle, bool After, bool Pivot) Needs(string kind) => kind switch
    {
        PULSING_HAND => (true, false, false),
        MOVING_HAND => (true, false, true),
        NEXT_MOVING_HAND => (true, true, true),
        _ => (false, false, false),
    };
}
