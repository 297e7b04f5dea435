/*
 * Fixes the contracts of the mutable geometry types and of the two float comparisons. Much of it
 * concerns ownership: a Line copies the coordinates it is given into Points it keeps, while a
 * Rectangle side and a Triangle corner are held by reference. The tests therefore change a source
 * after handing it over, or compare instances, to tell copying from sharing. The rest covers null
 * versus NaN points and degenerate input such as vertical lines.
 */
using System.Numerics;
using Korvel.Geometry;

namespace Korvel.Tests.Geometry;

using Geometry = Korvel.Geometry.Geometry;

public class PointTests
{
    /// <summary>
    /// The argument's value plays no part: passing false also makes a null point.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void NullConstructorGivesNullOrigin(bool argument)
    {
        var p = new Point(argument);

        Expect.Null(p);
        Assert.False(p.IsNaN);
    }

    /// <summary>
    /// Copying carries over coordinates but not the null mark, so code that must preserve "no
    /// point" has to check IsNull itself before copying.
    /// </summary>
    [Fact]
    public void CopyingANullPointGivesAValidOrigin()
    {
        var source = new Point(true);

        var copy = new Point(source);
        var target = new Point(3f, 4f);
        target.SetPoint(source);

        Assert.False(copy.IsNull);
        Assert.False(target.IsNull);
        Assert.Equal((0f, 0f), (copy.X, copy.Y));
        Assert.Equal((0f, 0f), (target.X, target.Y));
    }

    /// <summary>
    /// Writing one coordinate clears the null mark, and the other stays at 0, as a null point
    /// already reads as the origin.
    /// </summary>
    [Fact]
    public void GivingANullPointACoordinateMakesItAPoint()
    {
        var p = new Point(true);
        p.X = 2.5f;
        Assert.False(p.IsNull);
        Assert.Equal(new System.Numerics.Vector2(2.5f, 0f), p.Pos);

        var q = new Point(true);
        q.Y = -1f;
        Assert.False(q.IsNull);
        Assert.Equal("(0, -1)", q.ToString());
    }

    [Fact]
    public void SetNullAndSetPointToggleTheNullMark()
    {
        var p = new Point(2f, -5f);

        p.SetNull();
        Expect.Null(p);

        p.SetPoint(new Vector2(1f, 2f));
        Assert.False(p.IsNull);
        Assert.Equal(new Vector2(1f, 2f), p.Pos);
    }

    /// <summary>
    /// NaN and null are separate states, so a check for one does not catch the other.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 1f)]
    [InlineData(1f, float.NaN)]
    public void NaNPointIsNotNull(float x, float y)
    {
        var p = new Point(x, y);

        Assert.True(p.IsNaN);
        Assert.False(p.IsNull);
    }

    [Fact]
    public void VectorConstructorsDropDepth()
    {
        var fromVec3 = new Point(new Vector3(1.5f, -2f, 9f));
        var fromVec2 = new Point(new Vector2(1.5f, -2f));

        Assert.Equal(new Vector2(1.5f, -2f), fromVec3.Pos);
        Assert.Equal(fromVec2.Pos, fromVec3.Pos);
        Assert.False(fromVec3.IsNull);
    }
}

public class LineTests
{
    [Fact]
    public void ConstructorCopiesItsPoints()
    {
        var a = new Point(1f, 2f);
        var b = new Point(3f, 4f);
        var line = new Line(a, b);

        a.SetPoint(10f, 10f);
        // Taken after a has moved but before P2 does, so the asserts below show both constructors
        // copying: line keeps (1, 2) and copy keeps (3, 4).
        var copy = new Line(line);
        line.P2.SetPoint(7f, 7f);

        Assert.Equal((1f, 2f), (line.P1.X, line.P1.Y));
        Assert.Equal((3f, 4f), (copy.P2.X, copy.P2.Y));
        Assert.NotSame(a, line.P1);
    }

    [Fact]
    public void SetLineWritesIntoTheExistingPoints()
    {
        var line = new Line();
        // Held across both SetLine calls to prove that the Point instance survives and only its
        // coordinates change.
        Point heldStart = line.P1;
        var a = new Point(true);
        var b = new Point(5f, 6f);

        line.SetLine(a, b);
        a.SetPoint(9f, 9f);

        Assert.Same(heldStart, line.P1);
        Assert.Equal((0f, 0f), (heldStart.X, heldStart.Y));
        Assert.False(heldStart.IsNull);

        line.SetLine(-1f, -2f, -3f, -4f);
        Assert.Equal((-1f, -2f), (heldStart.X, heldStart.Y));
    }

    [Fact]
    public void AssigningAnEndCopiesCoordinates()
    {
        var line = new Line();
        Point heldEnd = line.P2;
        var p = new Point(4f, 2f);

        line.P2 = p;
        p.SetPoint(0f, 0f);

        Assert.Same(heldEnd, line.P2);
        Assert.Equal((4f, 2f), (line.P2.X, line.P2.Y));
    }

    /// <summary>
    /// The arguments are the line's own Points, so all four coordinates must be read before any is
    /// written. Writing P1 first and then reading it for P2 would leave both ends at (3, 4).
    /// </summary>
    [Fact]
    public void SetLineFromItsOwnPointsSwapsTheEnds()
    {
        var line = new Line(new Point(1f, 2f), new Point(3f, 4f));

        line.SetLine(line.P2, line.P1);

        Assert.Equal((3f, 4f), (line.P1.X, line.P1.Y));
        Assert.Equal((1f, 2f), (line.P2.X, line.P2.Y));
    }

    [Theory]
    [InlineData(0f, 1f, 1.5707964f, 90f)]
    [InlineData(1f, 0f, 0f, 0f)]
    [InlineData(-1f, 0f, 3.1415927f, 180f)]
    [InlineData(0f, -2f, -1.5707964f, -90f)]
    [InlineData(3f, 3f, 0.7853982f, 45f)]
    public void AngleIsInRadiansAndSlopeInDegrees(float dx, float dy, float radians, float degrees)
    {
        // Starting at (2, 1) instead of the origin makes the angle depend on the difference
        // between the ends, not on P2 alone.
        var line = new Line(new Point(2f, 1f), new Point(2f + dx, 1f + dy));

        Assert.Equal(radians, line.Angle, 1e-6f);
        Assert.Equal(degrees, line.Slope(), 1e-4f);
    }

    /// <summary>
    /// The line rises 4 for every 3 across, so at x = 7 it is at 1 + 6 * 4/3 = 9, and it reaches y
    /// = -3 at x = 1 - 4 * 3/4 = -2.
    /// </summary>
    [Fact]
    public void LengthAndInfiniteLineCoordinates()
    {
        var line = new Line(new Point(1f, 1f), new Point(4f, 5f));

        Assert.Equal(5f, line.Length);
        Assert.Equal(9f, line.GetY(7f), 1e-5f);   // beyond the segment: the infinite line
        Assert.Equal(-2f, line.GetX(-3f), 1e-5f);
    }

    /// <summary>
    /// No single answer exists here. Only the lack of a finite value is fixed, so callers may not
    /// rely on getting infinity rather than NaN.
    /// </summary>
    [Fact]
    public void AxisParallelLinesGiveNonFiniteCoordinates()
    {
        var vertical = new Line(new Point(2f, 0f), new Point(2f, 5f));
        var horizontal = new Line(new Point(0f, 2f), new Point(5f, 2f));

        Assert.False(float.IsFinite(vertical.GetY(3f)));
        Assert.False(float.IsFinite(horizontal.GetX(3f)));
    }
}

public class RectangleAndTriangleTests
{
    [Fact]
    public void SidesRunFromTheGivenCorners()
    {
        var upperLeft = new Point(0f, 1f);
        // Corners go in as upper left, upper right, lower left, lower right.
        var rect = new Rectangle(upperLeft, new Point(1f, 1f), new Point(0f, 0f), new Point(1f, 0f));
        upperLeft.SetPoint(5f, 5f);

        Expect.At(rect.LeftSide.P1, 0f, 1f);
        Expect.At(rect.LeftSide.P2, 0f, 0f);
        Expect.At(rect.TopSide.P2, 1f, 1f);
        Expect.At(rect.RightSide.P1, 1f, 1f);
        Expect.At(rect.RightSide.P2, 1f, 0f);
        Expect.At(rect.LowerRight, 1f, 0f);
        Expect.At(rect.UpperLeft, 0f, 1f);
        // A corner is the end Point of a side, not a copy, so moving it moves that side's end too.
        Assert.Same(rect.BottomSide.P1, rect.LowerLeft);
        Assert.Same(rect.Lines[2], rect.LeftSide);
    }

    [Fact]
    public void SideSetterReplacesTheLineAtItsIndex()
    {
        var rect = new Rectangle();
        var top = new Line(new Point(-2f, 3f), new Point(2f, 3f));

        // Unlike assigning a Line's end, this keeps the given instance, and the corner read from
        // that side changes with it.
        rect.TopSide = top;

        Assert.Same(top, rect.Lines[0]);
        Assert.Same(top.P2, rect.UpperRight);
        Assert.All(rect.Lines, l => Assert.NotNull(l));
    }

    [Fact]
    public void TriangleAreaFollowsItsSharedCorners()
    {
        var top = new Point(1f, 3f);
        var triangle = new Triangle(new Point(0f, 0f), new Point(4f, 0f), top);
        Assert.Equal(6f, triangle.Area, 1e-5f);
        Assert.Same(top, triangle.P3);

        top.SetPoint(-2f, 6f);
        // The area is read only after Refresh once a shared corner has moved. The base stays 4
        // while the height goes from 3 to 6, so the area doubles from 6 to 12, though the apex now
        // lies left of the base.
        triangle.Refresh();
        Assert.Equal(12f, triangle.Area, 1e-5f);

        Assert.Equal(6f, new Triangle(0f, 0f, 4f, 0f, 1f, 3f).Area, 1e-5f);
    }

    [Fact]
    public void TriangleOnASlantedFloor()
    {
        // Floor from (0,0) to (2,2), apex (0,2): height √2 to the foot (1,1), floor 2√2.
        var triangle = new Triangle(0f, 0f, 2f, 2f, 0f, 2f);

        Assert.Equal(2f, triangle.Area, 1e-5f);
        Expect.At(Triangle.ProjectedPoint(new Line(new Point(0f, 0f), new Point(2f, 2f)), new Point(0f, 2f)), 1f, 1f);
    }

    /// <summary>
    /// A vertical floor yields a NaN foot that is not marked null, and the NaN carries into the
    /// area, so an IsNull check does not reveal this case.
    /// </summary>
    [Fact]
    public void VerticalFloorGivesNaN()
    {
        var foot = Triangle.ProjectedPoint(new Line(new Point(1f, 0f), new Point(1f, 4f)), new Point(3f, 2f));

        Assert.True(foot.IsNaN);
        Assert.False(foot.IsNull);
        Assert.True(float.IsNaN(new Triangle(1f, 0f, 1f, 4f, 3f, 2f).Area));
    }
}

/// <summary>
/// The two comparisons are not interchangeable: 100 and 100.05 match under Approximately, with its
/// fixed bound, but not under NearlyEqual, which scales with the values.
/// </summary>
public class ToleranceTests
{
    [Theory]
    [InlineData(1f, 1.05f, true)]
    [InlineData(1f, 1.2f, false)]
    [InlineData(1f, 1.1f, false)]   // the float difference is a hair above 0.1
    [InlineData(0f, 0.1f, true)]    // exactly 0.1: the bound is inclusive
    [InlineData(-0.1f, 0f, true)]
    [InlineData(100f, 100.05f, true)]
    [InlineData(5f, -5f, false)]
    public void ApproximatelyIsAbsolute(float a, float b, bool expected)
    {
        Assert.Equal(expected, Float.Approximately(a, b));
        // Swapping the arguments must not change the answer.
        Assert.Equal(expected, Float.Approximately(b, a));
    }

    /// <summary>
    /// The allowed gap grows with the values: 0.9 passes at a million, while 0.000002 already fails
    /// at 1.
    /// </summary>
    [Theory]
    [InlineData(1000000f, 1000000.9f, true)]
    [InlineData(0f, 0.0001f, false)]
    [InlineData(0f, 0f, true)]
    [InlineData(1f, 1.0000005f, true)]
    [InlineData(1f, 1.000002f, false)]
    [InlineData(100f, 100.05f, false)]    // close in world units, not to six digits
    [InlineData(1e-30f, 1.1e-30f, false)] // relative even for tiny values
    [InlineData(-3f, 3f, false)]
    public void NearlyEqualIsRelative(float a, float b, bool expected)
    {
        Assert.Equal(expected, Geometry.NearlyEqual(a, b));
        Assert.Equal(expected, Geometry.NearlyEqual(b, a));
    }

    /// <summary>
    /// Next to zero a relative tolerance shrinks to nothing, so a tiny absolute floor takes over.
    /// The bound is exclusive: seven denormal steps pass and eight do not.
    /// </summary>
    [Fact]
    public void NearlyEqualFloorIsEightDenormals()
    {
        Assert.True(Geometry.NearlyEqual(0f, 7 * float.Epsilon));
        Assert.False(Geometry.NearlyEqual(0f, 8 * float.Epsilon));
    }
}
