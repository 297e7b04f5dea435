namespace Korvel.Art;

/// <summary>
/// The two pictures of the reminders: "icon_0", the small status icon (a white silhouette of two
/// pegs under a belt, as status icons are one colour), and "icon_1", the large picture: the game's
/// own icon (see <see cref="AppIcon"/>).
/// </summary>
public static class NotificationIcons
{
    public const string SMALL = "icon_0";
    public const string LARGE = "icon_1";

    public static IReadOnlyList<string> Names { get; } = [SMALL, LARGE];

    public static SpriteImage Generate(string name) => name switch
    {
        SMALL => Small(),
        LARGE => Large(),
        _ => throw new ArgumentException($"no notification icon is called \"{name}\"", nameof(name)),
    };

    /// <summary>Two pegs, the left one larger, and the two straight runs of the belt between them.</summary>
    internal static Shape Belt(float size, float halfWidth)
    {
        float s = size / 64f;
        (float x, float y, float r) a = (22 * s, 34 * s, 13 * s), b = (46 * s, 26 * s, 9 * s);
        // Outer common tangents of two circles, found from the angle between their centres.
        float dx = b.x - a.x, dy = b.y - a.y, d = MathF.Sqrt(dx * dx + dy * dy);
        float baseAngle = MathF.Atan2(dy, dx), spread = MathF.Acos((a.r - b.r) / d);
        Shape Run(float side)
        {
            float t = baseAngle + side * spread;
            float cx = MathF.Cos(t), cy = MathF.Sin(t);
            return Shapes.Capsule(a.x + a.r * cx, a.y + a.r * cy, b.x + b.r * cx, b.y + b.r * cy, halfWidth);
        }
        return Shapes.Union(Shapes.Ring(a.x, a.y, a.r, halfWidth), Shapes.Ring(b.x, b.y, b.r, halfWidth), Run(1), Run(-1));
    }

    private static SpriteImage Small()
    {
        var c = new Painter(64);
        c.Fill(Belt(64, 2.4f), (255, 255, 255));
        c.Fill(Shapes.Circle(22, 34, 5), (255, 255, 255));
        c.Fill(Shapes.Circle(46, 26, 3.5f), (255, 255, 255));
        return c.ToImage();
    }

    private static SpriteImage Large() => AppIcon.Draw(256);

    /// <summary>Colour shapes painted one over another on a clear square.</summary>
    internal sealed class Painter(int size)
    {
        private readonly float[] _rgba = new float[size * size * 4];

        public void Fill(Shape shape, (byte R, byte G, byte B) colour, float edge = 1f)
        {
            for (int y = 0; y < size; y++)
            {
                for (int x = 0; x < size; x++)
                {
                    float a = PixelPainter.Coverage(shape(x + 0.5f, y + 0.5f), edge);
                    if (a <= 0) continue;
                    int i = (y * size + x) * 4;
                    float below = _rgba[i + 3], outA = a + below * (1 - a);
                    Blend(i, colour.R / 255f, a, below, outA);
                    Blend(i + 1, colour.G / 255f, a, below, outA);
                    Blend(i + 2, colour.B / 255f, a, below, outA);
                    _rgba[i + 3] = outA;
                }
            }
        }

        private void Blend(int i, float value, float a, float below, float outA) =>
            _rgba[i] = (value * a + _rgba[i] * below * (1 - a)) / outA;

        public SpriteImage ToImage()
        {
            var bytes = new byte[_rgba.Length];
            for (int i = 0; i < bytes.Length; i++) bytes[i] = (byte)MathF.Round(Math.Clamp(_rgba[i], 0f, 1f) * 255f);
            return SpriteImage.Own(size, size, bytes);
        }
    }
}
