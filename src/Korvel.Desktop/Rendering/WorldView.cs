using System.Numerics;

namespace Korvel.Desktop.Rendering;

/// <summary>
/// The mapping from the level plane to window pixels for one frame: the camera's point at the
/// middle of the window, <c>2 × orthographic size</c> world units across the window's height, the
/// width following the window's shape. World y points up and pixel y points down, so a picture is
/// never stretched whatever the window's shape, and a turn that is counter-clockwise in the world
/// (positive degrees) is counter-clockwise on the screen.
/// </summary>
internal readonly struct WorldView
{
    public WorldView(Vector2 centre, float orthographicSize, int width, int height)
    {
        Centre = centre;
        Width = width;
        Height = height;
        PixelsPerUnit = orthographicSize > 0 && height > 0 ? height / (2f * orthographicSize) : 0;
    }

    public Vector2 Centre { get; }
    public int Width { get; }
    public int Height { get; }
    public float PixelsPerUnit { get; }

    /// <summary>False for a zero or negative orthographic size or an empty window: nothing can be drawn.</summary>
    public bool IsUsable => PixelsPerUnit > 0 && Width > 0 && float.IsFinite(PixelsPerUnit);

    public float HalfWidthInWorld => Width * 0.5f / PixelsPerUnit;
    public float HalfHeightInWorld => Height * 0.5f / PixelsPerUnit;

    public Vector2 ToScreen(Vector2 world) => new(
        Width * 0.5f + (world.X - Centre.X) * PixelsPerUnit,
        Height * 0.5f - (world.Y - Centre.Y) * PixelsPerUnit);

    public Vector2 ToWorld(Vector2 screen) => new(
        Centre.X + (screen.X - Width * 0.5f) / PixelsPerUnit,
        Centre.Y - (screen.Y - Height * 0.5f) / PixelsPerUnit);

    /// <summary>
    /// The rotation to hand raylib, which turns clockwise on the screen for positive degrees, for
    /// an object turned <paramref name="worldDegrees"/> about the depth axis (negative is clockwise).
    /// </summary>
    public static float ScreenRotation(float worldDegrees) => -worldDegrees;

    /// <summary>
    /// Whether anything within <paramref name="radius"/> world units of a point can reach the window;
    /// a cheap test to skip drawing what is far off screen.
    /// </summary>
    public bool MayShow(Vector2 world, float radius)
    {
        float dx = MathF.Abs(world.X - Centre.X) - radius;
        float dy = MathF.Abs(world.Y - Centre.Y) - radius;
        return dx <= HalfWidthInWorld && dy <= HalfHeightInWorld;
    }
}
