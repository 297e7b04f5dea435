namespace Korvel.Art;

/// <summary>
/// The game's icon: two pegs in the game's colours under a belt, on its night-blue tile. Drawn at
/// each size from the same shapes, so the small sizes are sharp rather than shrunk from a large one.
/// </summary>
public static class AppIcon
{
    /// <summary>The sizes desktops look for, in pixels a side.</summary>
    public static IReadOnlyList<int> Sizes { get; } = [16, 24, 32, 48, 64, 128, 256, 512];

    public static SpriteImage Draw(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 8);
        // The drawing is laid out on a 256-pixel square.
        float s = size / 256f;
        // Edges stay about a pixel and a half soft at any size, and the belt at least a pixel and a half wide.
        float edge = Math.Max(1f, 1.5f * s);
        var c = new NotificationIcons.Painter(size);
        c.Fill(Shapes.Box(128 * s, 128 * s, 124 * s, 124 * s, 44 * s), (20, 30, 52), edge);
        c.Fill(Shapes.Circle(88 * s, 136 * s, 52 * s), (255, 184, 64), edge);
        c.Fill(Shapes.Circle(184 * s, 104 * s, 36 * s), (120, 214, 240), edge);
        c.Fill(Shapes.Circle(88 * s, 136 * s, 20 * s), (20, 30, 52), edge);
        c.Fill(Shapes.Circle(184 * s, 104 * s, 13 * s), (20, 30, 52), edge);
        c.Fill(NotificationIcons.Belt(size, Math.Max(7f * s, 0.75f)), (0, 186, 255), edge);
        return c.ToImage();
    }
}
