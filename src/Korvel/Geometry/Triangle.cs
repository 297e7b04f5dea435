namespace Korvel.Geometry;

/// <summary>
/// A triangle over caller-owned corner points. The floor runs from P1 to P2 and the height from
/// the foot of the perpendicular dropped from P3 onto the floor line up to P3; call
/// <see cref="Refresh"/> after moving a corner.
/// </summary>
public sealed class Triangle
{
    private readonly Line _floor = new();
    private readonly Line _height = new();

    public Point P1 { get; private set; }

    public Point P2 { get; private set; }

    public Point P3 { get; private set; }

    public float Area { get; private set; }

    /// <summary>Starts with three null corners.</summary>
    public Triangle()
        : this(new Point(true), new Point(true), new Point(true))
    {
    }

    public Triangle(float x1, float y1, float x2, float y2, float x3, float y3)
        : this(new Point(x1, y1), new Point(x2, y2), new Point(x3, y3))
    {
    }

    /// <summary>Takes the given point objects as its corners; they are not copied.</summary>
    public Triangle(Point p1, Point p2, Point p3)
    {
        P1 = p1;
        P2 = p2;
        P3 = p3;
        Refresh();
    }

    public void SetTriangle(Point p1, Point p2, Point p3)
    {
        P1 = p1;
        P2 = p2;
        P3 = p3;
        Refresh();
    }

    public void Refresh()
    {
        _floor.ShareEnds(P1, P2);
        _height.ShareEnds(_height.P1, P3);
        ProjectedPoint(_floor, P3, _height.P1);
        Area = 0.5f * _floor.Length * _height.Length;
    }

    /// <summary>
    /// The foot of the perpendicular from <paramref name="p"/> onto the infinite line
    /// <paramref name="l"/>. The slope form makes a vertical line give a NaN point.
    /// </summary>
    public static Point ProjectedPoint(Line l, Point p)
    {
        var result = new Point(0f, 0f);
        ProjectedPoint(l, p, result);
        return result;
    }

    /// <summary>Writes the foot of the perpendicular into <paramref name="result"/>.</summary>
    public static void ProjectedPoint(Line l, Point p, Point result)
    {
        float m = (l.P2.Y - l.P1.Y) / (l.P2.X - l.P1.X);
        float b = l.P1.Y - m * l.P1.X;
        float px = p.X, py = p.Y;
        float x = (m * py + px - m * b) / (m * m + 1f);
        float y = (b + m * m * py + m * px) / (m * m + 1f);
        result.SetPoint(x, y);
    }
}
