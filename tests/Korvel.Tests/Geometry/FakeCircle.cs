using Korvel.Geometry;

namespace Korvel.Tests.Geometry;

/// <summary>
/// A peg whose wrapped-arc answer the test decides, and which records every probe it receives.
/// </summary>
internal sealed class FakeCircle : IRopeCircle
{
    public FakeCircle(float x, float y, float radius, Func<Point, bool>? inBounds = null)
    {
        Center = new Point(x, y);
        Radius = radius;
        InBounds = inBounds ?? (_ => true);
    }

    public Point Center { get; }

    public float Radius { get; }

    public bool IsClockwise { get; set; }

    public Line OuterTangentToInfinity { get; } = new();

    public Line InnerTangentToInfinity { get; } = new();

    public Func<Point, bool> InBounds { get; set; }

    /// <summary>Copies of the probed points, in order (X, Y, IsNull).</summary>
    public List<(float X, float Y, bool IsNull)> Probes { get; } = new();

    public bool IntersectionIsInBounds(Point p)
    {
        // Stores the values, not the Point, because a Point is mutable and a later SetPoint would
        // rewrite the log.
        Probes.Add((p.X, p.Y, p.IsNull));
        return InBounds(p);
    }
}

internal sealed class FakeRope : IRopeSegment
{
    public FakeRope(float x1, float y1, float x2, float y2) => Line.SetLine(x1, y1, x2, y2);

    public Line Line { get; } = new();
}

/// <summary>Named arc answers for table-driven cases.</summary>
internal static class Arc
{
    public static Func<Point, bool> Of(string name) => name switch
    {
        "all" => _ => true,
        "none" => _ => false,
        "right" => p => p.X > 0f,
        "left" => p => p.X < 0f,
        _ => throw new ArgumentOutOfRangeException(nameof(name), name, null),
    };
}

internal static class Expect
{
    public const float TOLERANCE = 1e-4f;

    public static void At(Point p, float x, float y, float tolerance = TOLERANCE)
    {
        // Checked first because a null point reads as (0, 0) and would otherwise pass as the
        // origin.
        Assert.False(p.IsNull, $"expected ({x}, {y}), got a null point");
        Assert.Equal(x, p.X, tolerance);
        Assert.Equal(y, p.Y, tolerance);
    }

    public static void Null(Point p)
    {
        Assert.True(p.IsNull, $"expected a null point, got {p}");
        // The mark alone is not enough: coordinates left over from before the point became null
        // fail here.
        Assert.Equal(0f, p.X);
        Assert.Equal(0f, p.Y);
    }

    /// <summary>Reads "null" or "x,y" from a table cell.</summary>
    public static void Cell(Point p, string cell)
    {
        if (cell == "null")
        {
            Null(p);
            return;
        }

        // The comma separates X from Y, so the numbers need the invariant culture's decimal point
        // on every machine.
        string[] parts = cell.Split(',');
        At(p, float.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture),
            float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
    }
}
