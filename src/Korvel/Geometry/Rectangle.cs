namespace Korvel.Geometry;

/// <summary>
/// A quadrilateral given by four sides. Nothing checks that the corners form a rectangle: a wall
/// takes whatever four corners its level gives.
/// </summary>
public sealed class Rectangle
{
    private const int TOP = 0;
    private const int BOTTOM = 1;
    private const int LEFT = 2;
    private const int RIGHT = 3;

    /// <summary>The sides in the order top, bottom, left, right.</summary>
    public Line[] Lines { get; } = new Line[4];

    public Rectangle()
    {
        for (int i = 0; i < Lines.Length; i++)
        {
            Lines[i] = new Line();
        }
    }

    /// <summary>Builds the four sides from copies of the corners.</summary>
    public Rectangle(Point upperLeft, Point upperRight, Point lowerLeft, Point lowerRight)
    {
        Lines[TOP] = new Line(upperLeft, upperRight);
        Lines[BOTTOM] = new Line(lowerLeft, lowerRight);
        Lines[LEFT] = new Line(upperLeft, lowerLeft);
        Lines[RIGHT] = new Line(upperRight, lowerRight);
    }

    /// <summary>Upper left to upper right.</summary>
    public Line TopSide
    {
        get => Lines[TOP];
        set => Lines[TOP] = value;
    }

    /// <summary>Lower left to lower right.</summary>
    public Line BottomSide
    {
        get => Lines[BOTTOM];
        set => Lines[BOTTOM] = value;
    }

    /// <summary>Upper left to lower left.</summary>
    public Line LeftSide
    {
        get => Lines[LEFT];
        set => Lines[LEFT] = value;
    }

    /// <summary>Upper right to lower right.</summary>
    public Line RightSide
    {
        get => Lines[RIGHT];
        set => Lines[RIGHT] = value;
    }

    public Point UpperLeft => TopSide.P1;

    public Point UpperRight => TopSide.P2;

    public Point LowerLeft => BottomSide.P1;

    public Point LowerRight => BottomSide.P2;
}
