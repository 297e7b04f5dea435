using System.Numerics;

namespace Korvel.Geometry;

/// <summary>
/// A mutable plane point with identity. Rope logic keeps references to points that live inside
/// lines (a rope's start, a circle's attach point) and writes through them, so points are shared
/// by reference, never copied implicitly.
/// </summary>
/// <remarks>
/// <see cref="IsNull"/> marks a missing point (no intersection) and always comes with X = Y = 0.
/// It is independent of <see cref="IsNaN"/>, which marks an undefined point such as the tangent
/// point from inside a circle.
/// </remarks>
public sealed class Point
{
    private float _x;
    private float _y;

    /// <summary>Giving a null point a coordinate makes it a point: it is no longer missing.</summary>
    public float X
    {
        get => _x;
        set
        {
            _x = value;
            IsNull = false;
        }
    }

    /// <summary>Giving a null point a coordinate makes it a point: it is no longer missing.</summary>
    public float Y
    {
        get => _y;
        set
        {
            _y = value;
            IsNull = false;
        }
    }

    /// <summary>True when this object stands for "no point"; its coordinates are then (0, 0).</summary>
    public bool IsNull { get; private set; }

    /// <summary>A null point at (0, 0). The argument is ignored: both values give a null point.</summary>
    public Point(bool alwaysNull)
    {
        _ = alwaysNull;
        IsNull = true;
    }

    public Point(float x, float y)
    {
        X = x;
        Y = y;
    }

    /// <summary>Copies the coordinates of <paramref name="p"/>; the copy is never null.</summary>
    public Point(Point p)
    {
        X = p.X;
        Y = p.Y;
    }

    public Point(Vector2 vec)
    {
        X = vec.X;
        Y = vec.Y;
    }

    /// <summary>From an engine position; the depth is dropped.</summary>
    public Point(Vector3 vec)
    {
        X = vec.X;
        Y = vec.Y;
    }

    public Vector2 Pos => new(X, Y);

    public bool IsNaN => float.IsNaN(X) || float.IsNaN(Y);

    public void SetPoint(float x, float y)
    {
        X = x;
        Y = y;
        IsNull = false;
    }

    public void SetPoint(Vector2 vec) => SetPoint(vec.X, vec.Y);

    /// <summary>Copies the coordinates of <paramref name="p"/> and clears <see cref="IsNull"/>.</summary>
    public void SetPoint(Point p) => SetPoint(p.X, p.Y);

    /// <summary>Turns this object into the null point: (0, 0) with <see cref="IsNull"/> set.</summary>
    public void SetNull()
    {
        X = 0f;
        Y = 0f;
        IsNull = true;
    }

    public override string ToString() => IsNull ? "(null)" : $"({X}, {Y})";
}
