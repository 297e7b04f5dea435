namespace Korvel.Art;

/// <summary>Signed distance from a point to a shape's edge in pixels: negative inside, positive outside.</summary>
internal delegate float Shape(float x, float y);

/// <summary>
/// A greyscale painting surface with coverage, painted with distance-field shapes. Every shape is sampled at
/// pixel centres and its edge is blended over a width of about one pixel, which gives clean
/// anti-aliased rims without supersampling.
/// </summary>
internal sealed class PixelPainter
{
    private readonly float[] _shade;
    private readonly float[] _alpha;

    /// <param name="width">Width in drawing units.</param>
    /// <param name="height">Height in drawing units.</param>
    /// <param name="scale">Pixels per drawing unit: a recipe drawn in 128 units comes out at 256 pixels with 2,
    /// as sharp as a recipe drawn for 256, so icons can grow without redrawing them.</param>
    public PixelPainter(int width, int height, int scale = 1)
    {
        Scale = Math.Max(1, scale);
        Width = width * Scale;
        Height = height * Scale;
        _shade = new float[Width * Height];
        _alpha = new float[Width * Height];
        Array.Fill(_shade, 1f);
    }

    /// <summary>Size in pixels.</summary>
    public int Width { get; }
    public int Height { get; }
    public int Scale { get; }

    /// <summary>How much of a pixel a shape covers, for an edge blended over <paramref name="edge"/> pixels.</summary>
    public static float Coverage(float distance, float edge) => Math.Clamp(0.5f - distance / edge, 0f, 1f);

    public void Fill(Shape shape, float shade, float edge = 1f) => Fill(shape, (_, _) => shade, edge);

    /// <summary>Paints a shape over what is there, its grey level given per point.</summary>
    public void Fill(Shape shape, Func<float, float, float> shadeAt, float edge = 1f)
    {
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                float px = (x + 0.5f) / Scale, py = (y + 0.5f) / Scale;
                float a = Coverage(shape(px, py) * Scale, edge);
                if (a > 0)
                    Over(y * Width + x, shadeAt(px, py), a);
            }
        }
    }

    /// <summary>Paints a field of grey and coverage (glows, gradients) over what is there.</summary>
    public void Paint(Func<float, float, (float Shade, float Alpha)> field)
    {
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                var (shade, alpha) = field((x + 0.5f) / Scale, (y + 0.5f) / Scale);
                if (alpha > 0)
                    Over(y * Width + x, shade, Math.Min(alpha, 1f));
            }
        }
    }

    /// <summary>Cuts a shape out of what is there.</summary>
    public void Erase(Shape shape, float edge = 1f)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                _alpha[y * Width + x] *= 1f - Coverage(shape((x + 0.5f) / Scale, (y + 0.5f) / Scale) * Scale, edge);
    }

    private void Over(int i, float shade, float a)
    {
        float below = _alpha[i] * (1f - a);
        float total = a + below;
        if (total <= 0)
            return;
        _shade[i] = (shade * a + _shade[i] * below) / total;
        _alpha[i] = total;
    }

    public SpriteImage ToImage()
    {
        var rgba = new byte[Width * Height * 4];
        for (int i = 0; i < _alpha.Length; i++)
        {
            byte a = ToByte(_alpha[i]);
            // Invisible pixels are white, so filtering at a shape's rim blends towards white and
            // not towards black, whatever colour the sprite is tinted.
            byte g = a == 0 ? (byte)255 : ToByte(_shade[i]);
            rgba[i * 4] = g;
            rgba[i * 4 + 1] = g;
            rgba[i * 4 + 2] = g;
            rgba[i * 4 + 3] = a;
        }
        return SpriteImage.Own(Width, Height, rgba);
    }

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}

/// <summary>Distance-field shapes in pixel coordinates, y pointing down.</summary>
internal static class Shapes
{
    public static Shape Circle(float cx, float cy, float r) =>
        (x, y) => Length(x - cx, y - cy) - r;

    /// <summary>A band of half-width <paramref name="halfWidth"/> centred on a circle of radius <paramref name="r"/>.</summary>
    public static Shape Ring(float cx, float cy, float r, float halfWidth) =>
        (x, y) => MathF.Abs(Length(x - cx, y - cy) - r) - halfWidth;

    /// <summary>A rectangle of half-sizes hw, hh with corners rounded by <paramref name="corner"/>.</summary>
    public static Shape Box(float cx, float cy, float hw, float hh, float corner = 0) => (x, y) =>
    {
        float qx = MathF.Abs(x - cx) - (hw - corner);
        float qy = MathF.Abs(y - cy) - (hh - corner);
        return Length(MathF.Max(qx, 0), MathF.Max(qy, 0)) + MathF.Min(MathF.Max(qx, qy), 0) - corner;
    };

    /// <summary>A segment from a to b thickened by <paramref name="r"/>, with round ends.</summary>
    public static Shape Capsule(float ax, float ay, float bx, float by, float r) => (x, y) =>
        SegmentDistance(x, y, ax, ay, bx, by) - r;

    /// <summary>
    /// A band of half-width <paramref name="halfWidth"/> along a circle of radius <paramref name="r"/>,
    /// from <paramref name="startDegrees"/> turning clockwise on screen through
    /// <paramref name="sweepDegrees"/>, with round ends. Angles start at the positive x axis and, with
    /// y pointing down, grow clockwise.
    /// </summary>
    public static Shape Arc(float cx, float cy, float r, float halfWidth, float startDegrees, float sweepDegrees)
    {
        float a0 = Radians(startDegrees), a1 = Radians(startDegrees + sweepDegrees);
        float sx = cx + r * MathF.Cos(a0), sy = cy + r * MathF.Sin(a0);
        float ex = cx + r * MathF.Cos(a1), ey = cy + r * MathF.Sin(a1);
        return (x, y) =>
        {
            float degrees = MathF.Atan2(y - cy, x - cx) * 180f / MathF.PI;
            float along = ((degrees - startDegrees) % 360f + 360f) % 360f;
            if (along <= sweepDegrees)
                return MathF.Abs(Length(x - cx, y - cy) - r) - halfWidth;
            return MathF.Min(Length(x - sx, y - sy), Length(x - ex, y - ey)) - halfWidth;
        };
    }

    /// <summary>A closed polygon through the given corners, in either winding.</summary>
    public static Shape Polygon(params (float X, float Y)[] corners) => (x, y) =>
    {
        float best = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = corners.Length - 1; i < corners.Length; j = i++)
        {
            var (ax, ay) = corners[j];
            var (bx, by) = corners[i];
            best = MathF.Min(best, SegmentDistance(x, y, ax, ay, bx, by));
            if ((ay > y) != (by > y) && x < ax + (bx - ax) * (y - ay) / (by - ay))
                inside = !inside;
        }
        return inside ? -best : best;
    };

    public static Shape Union(params Shape[] shapes) => (x, y) =>
    {
        float d = float.MaxValue;
        foreach (Shape s in shapes)
            d = MathF.Min(d, s(x, y));
        return d;
    };

    public static Shape Minus(Shape shape, Shape cut) => (x, y) => MathF.Max(shape(x, y), -cut(x, y));

    /// <summary>The shape grown by <paramref name="by"/> pixels (shrunk when negative), which also rounds its corners.</summary>
    public static Shape Grow(Shape shape, float by) => (x, y) => shape(x, y) - by;

    public static float Radians(float degrees) => degrees * MathF.PI / 180f;

    public static float Length(float x, float y) => MathF.Sqrt(x * x + y * y);

    private static float SegmentDistance(float x, float y, float ax, float ay, float bx, float by)
    {
        float dx = bx - ax, dy = by - ay;
        float lengthSquared = dx * dx + dy * dy;
        float t = lengthSquared > 0 ? Math.Clamp(((x - ax) * dx + (y - ay) * dy) / lengthSquared, 0f, 1f) : 0f;
        return Length(x - (ax + t * dx), y - (ay + t * dy));
    }
}
