namespace Korvel.Art;

/// <summary>
/// The interface's own icons and panel pieces, white like every other sprite so that the interface
/// tints them into the levels' colours: pale peg grey for icons, amber for what invites a press.
/// </summary>
internal static class InterfaceArt
{
    private const float STROKE = 7f;

    /// <summary>Texels of the panel sprites' rounded border, for nine-slicing.</summary>
    public const int PANEL_BORDER = 56;

    public static SpriteImage Home()
    {
        var c = SpriteArt.Icon();
        // A roof and walls drawn as one stroke, with the door cut out of the floor line.
        c.Fill(Shapes.Union(
            Shapes.Capsule(24, 62, 64, 26, STROKE),
            Shapes.Capsule(64, 26, 104, 62, STROKE),
            Shapes.Capsule(38, 54, 38, 100, STROKE),
            Shapes.Capsule(90, 54, 90, 100, STROKE),
            Shapes.Capsule(38, 100, 54, 100, STROKE),
            Shapes.Capsule(74, 100, 90, 100, STROKE),
            Shapes.Capsule(54, 100, 54, 78, STROKE),
            Shapes.Capsule(74, 100, 74, 78, STROKE),
            Shapes.Capsule(54, 78, 74, 78, STROKE)), 1f);
        return c.ToImage();
    }

    public static SpriteImage Star()
    {
        var c = SpriteArt.Icon();
        var corners = new (float X, float Y)[10];
        for (int i = 0; i < 10; i++)
        {
            float a = Shapes.Radians(-90f + 36f * i);
            float r = i % 2 == 0 ? 54f : 23f;
            corners[i] = (64 + r * MathF.Cos(a), 68 + r * MathF.Sin(a));
        }
        c.Fill(Shapes.Grow(Shapes.Polygon(corners), 4f), 1f);
        return c.ToImage();
    }

    /// <summary>The wait panel's spinner: three quarters of a ring with a fading tail.</summary>
    public static SpriteImage Wait()
    {
        var c = SpriteArt.Icon();
        c.Paint((x, y) =>
        {
            float dx = x - 64, dy = y - 64;
            float d = MathF.Abs(Shapes.Length(dx, dy) - 40f) - STROKE;
            float cover = PixelPainter.Coverage(d, 1f);
            if (cover <= 0) return (1f, 0f);
            float turn = (MathF.Atan2(dy, dx) / (2 * MathF.PI) + 1f) % 1f;
            return (1f, cover * MathF.Max(0f, (turn - 0.25f) / 0.75f));
        });
        return c.ToImage();
    }

    /// <summary>A panel: a rounded square, to be nine-sliced at <see cref="PANEL_BORDER"/>.</summary>
    public static SpriteImage Panel()
    {
        var c = new PixelPainter(256, 256);
        c.Fill(Shapes.Box(128, 128, 124, 124, 48), 1f, edge: 1.5f);
        return c.ToImage();
    }

    /// <summary>A button's background: a fully rounded end on each side once nine-sliced.</summary>
    public static SpriteImage Pill()
    {
        var c = new PixelPainter(256, 256);
        c.Fill(Shapes.Box(128, 128, 124, 124, 110), 1f, edge: 1.5f);
        return c.ToImage();
    }
}

/// <summary>Icons of the social buttons.</summary>
internal static class SocialArt
{
    /// <summary>A globe: a web page of the game.</summary>
    public static SpriteImage Globe()
    {
        var c = SpriteArt.Icon();
        const float r = 40, w = 5.5f;
        c.Fill(Shapes.Union(
            Shapes.Ring(64, 64, r, w),
            Shapes.Capsule(26, 64, 102, 64, w),
            // A meridian: the ring squeezed sideways.
            (x, y) => MathF.Abs(Shapes.Length((x - 64) * 2.4f, y - 64) - r) / 2.4f - w * 0.9f), 1f);
        return c.ToImage();
    }
}
