namespace Korvel.Geometry;

/// <summary>
/// Two points, P1 and P2, owned by the line. Whether it stands for a segment, a ray or an
/// infinite line is up to the operation that reads it.
/// </summary>
/// <remarks>
/// Assigning <see cref="P1"/> or <see cref="P2"/> copies coordinates into the existing point
/// objects, so a reference to a line's point taken earlier keeps following the line.
/// </remarks>
public sealed class Line
{
    private Point _p1;
    private Point _p2;

    public Line()
    {
        _p1 = new Point(0f, 0f);
        _p2 = new Point(0f, 0f);
    }

    public Line(Point p1, Point p2)
    {
        _p1 = new Point(p1);
        _p2 = new Point(p2);
    }

    public Line(Line l)
        : this(l.P1, l.P2)
    {
    }

    /// <summary>The start point. Setting it copies the coordinates and clears the null mark.</summary>
    public Point P1
    {
        get => _p1;
        set => _p1.SetPoint(value);
    }

    /// <summary>The end point. Setting it copies the coordinates and clears the null mark.</summary>
    public Point P2
    {
        get => _p2;
        set => _p2.SetPoint(value);
    }

    /// <summary>Direction from P1 to P2 in radians.</summary>
    public float Angle => MathF.Atan2(_p2.Y - _p1.Y, _p2.X - _p1.X);

    public float Length
    {
        get
        {
            float dx = _p2.X - _p1.X;
            float dy = _p2.Y - _p1.Y;
            return MathF.Sqrt(dx * dx + dy * dy);
        }
    }

    public void SetLine(float x1, float y1, float x2, float y2)
    {
        _p1.SetPoint(x1, y1);
        _p2.SetPoint(x2, y2);
    }

    public void SetLine(Point p1, Point p2)
    {
        // Read both sources before writing, so that SetLine(line.P2, line.P1) swaps the ends.
        float x1 = p1.X, y1 = p1.Y, x2 = p2.X, y2 = p2.Y;
        SetLine(x1, y1, x2, y2);
    }

    public void SetLine(Line l) => SetLine(l.P1, l.P2);

    /// <summary>
    /// The y of the infinite line at <paramref name="x"/>. Infinite or NaN for a vertical line.
    /// </summary>
    public float GetY(float x) => _p1.Y + (_p2.Y - _p1.Y) * (x - _p1.X) / (_p2.X - _p1.X);

    /// <summary>
    /// The x of the infinite line at <paramref name="y"/>. Infinite or NaN for a horizontal line.
    /// </summary>
    public float GetX(float y) => _p1.X + (_p2.X - _p1.X) * (y - _p1.Y) / (_p2.Y - _p1.Y);

    /// <summary><see cref="Angle"/> in degrees.</summary>
    public float Slope() => Angle * 57.295776f;

    /// <summary>
    /// Makes the line use the given point objects themselves as its ends. Only the triangle does
    /// this: its floor line must move with its corners.
    /// </summary>
    internal void ShareEnds(Point p1, Point p2)
    {
        _p1 = p1;
        _p2 = p2;
    }

    public override string ToString() => $"{_p1} -> {_p2}";
}
