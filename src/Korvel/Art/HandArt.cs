namespace Korvel.Art;

/// <summary>
/// The tutorial pictures: the pointing hand and the big turning arrow. The hand is drawn so that
/// the point it shows is the sprite's centre, since a sprite is placed by its centre: the finger
/// tip sits a little below that point, so the hand, put on the rope end, points at the rope end's
/// mark from just beneath it without covering it.
/// </summary>
public static class HandArt
{
    /// <summary>The hand's sprite is this many times the camera's orthographic size across, in world units.</summary>
    public const float SIZE_PER_VIEW = 0.5f;

    private const int SIZE = 256;
    /// <summary>Pixels from the sprite's centre down to the finger tip: a little more than the rope end's ring at the size above.</summary>
    public const float TIP_GAP = 22f;

    /// <summary>The finger tip, as fractions of the sprite's width and height from its top left.</summary>
    public static readonly (float X, float Y) TIP = (0.5f, (SIZE / 2f + TIP_GAP) / SIZE);

    // The hand as first sketched on a 256 grid, finger up, its tip at (112, 24).
    private const float SKETCH_TIP_X = 112f, SKETCH_TIP_Y = 24f;
    private const float SKETCH_SCALE = 0.45f;
    /// <summary>Leaning, so the hand reaches up to its point from the lower right.</summary>
    private const float LEAN_DEGREES = 6f;

    /// <summary>"hand": a white pointing hand with a dark outline and a soft shadow, finger tip just below the centre.</summary>
    internal static SpriteImage PointingHand()
    {
        var c = new PixelPainter(SIZE, SIZE);
        Shape[] parts =
        [
            Shapes.Box(146, 238, 42, 14, 6),            // cuff
            Shapes.Box(146, 186, 54, 42, 28),           // back of the hand
            Shapes.Capsule(202, 158, 202, 176, 13),     // little finger, curled
            Shapes.Capsule(178, 150, 178, 172, 15),     // ring finger, curled
            Shapes.Capsule(150, 146, 150, 170, 16),     // middle finger, curled
            Shapes.Capsule(104, 214, 80, 178, 17),      // thumb along the side
            Shapes.Capsule(112, 44, 112, 168, 20),      // the pointing finger, on top
        ];
        float tipX = TIP.X * SIZE, tipY = TIP.Y * SIZE;
        parts = [.. parts.Select(p => Place(p, tipX, tipY))];

        // A soft dark shadow below and to the right keeps the white hand readable on pale ground too.
        Shape silhouette = Shapes.Union(parts);
        c.Paint((x, y) =>
        {
            float d = silhouette(x - 3f, y - 4.5f);
            return (0f, 0.4f * Math.Clamp(1f - (d + 1f) / 5f, 0f, 1f));
        });
        const float outline = 3.2f;
        foreach (var part in parts)
        {
            c.Fill(part, 0.28f, edge: 1.25f);
            c.Fill(Shapes.Grow(part, -outline), 1f, edge: 1.25f);
        }
        return c.ToImage();
    }

    // From the sketch's grid to the sprite's: scaled, leaned about the finger tip, tip put at (tipX, tipY).
    private static Shape Place(Shape sketch, float tipX, float tipY)
    {
        float r = Shapes.Radians(-LEAN_DEGREES);
        float cos = MathF.Cos(r), sin = MathF.Sin(r);
        return (x, y) =>
        {
            float dx = x - tipX, dy = y - tipY;
            // Undo the lean, then the scale.
            float ux = (dx * cos - dy * sin) / SKETCH_SCALE, uy = (dx * sin + dy * cos) / SKETCH_SCALE;
            return sketch(SKETCH_TIP_X + ux, SKETCH_TIP_Y + uy) * SKETCH_SCALE;
        };
    }

    /// <summary>Where the arc of "tutorial-arrow" runs, as a fraction of half the sprite's width.</summary>
    public const float ARROW_RADIUS = 0.8f;

    /// <summary>
    /// "tutorial-arrow": a third of a turn over the top of a circle, counter-clockwise, its head at
    /// the upper left. Mirrored (a horizontal scale of −1) it turns clockwise.
    /// </summary>
    internal static SpriteImage TutorialArrow()
    {
        const int size = 256;
        var c = new PixelPainter(size, size);
        // Drawn clockwise from the upper left to the upper right (y points down), then mirrored.
        Shape clockwise = SpriteArt.CurvedArrowShape(128, 128, ARROW_RADIUS * 128, 7, 212f, 106f, headHalfWidth: 19, headLength: 26);
        c.Fill((x, y) => clockwise(size - x, y), 1f, edge: 1.25f);
        return c.ToImage();
    }
}
