using Korvel.Geometry;

namespace Korvel.Tests.Geometry;

using Geometry = Korvel.Geometry.Geometry;

public class SidesAndArcsTests
{
    private static Line L(float x1, float y1, float x2, float y2) => new(new Point(x1, y1), new Point(x2, y2));

    [Fact]
    public void DistanceAndStrictInsideTest()
    {
        var circle = new FakeCircle(1f, 1f, 5f);

        Assert.Equal(5f, Geometry.Distance(new Point(1f, 1f), new Point(4f, 5f)));
        Assert.True(Geometry.PointIsInsideCircle(circle, new Point(4f, 4.9f)));
        Assert.False(Geometry.PointIsInsideCircle(circle, new Point(4f, 5f))); // on the rim
        Assert.False(Geometry.PointIsInsideCircle(circle, new Point(-5f, 1f)));
    }

    [Theory]
    [InlineData(1f, 0f, 1)]    // right of an upward line
    [InlineData(-1f, 3f, -1)]
    [InlineData(0f, 5f, 0)]    // on the infinite line, past the segment
    [InlineData(0f, -2f, 0)]
    [InlineData(1e-3f, 100f, 1)]
    public void OnSideOfAnUpwardLine(float x, float y, int expected)
    {
        var up = L(0f, 0f, 0f, 1f);
        var down = L(0f, 1f, 0f, 0f);
        var p = new Point(x, y);

        Assert.Equal(expected, Geometry.OnSide(up, p));
        Assert.Equal(-expected, Geometry.OnSide(down, p));
    }

    [Theory]
    [InlineData(0f, 0f, -2f, 5f, true)]   // same side as the centre
    [InlineData(0f, 0f, 2f, 0f, false)]   // across
    [InlineData(0f, 0f, 1f, 7f, false)]   // on the line, centre off it
    [InlineData(1f, 3f, 1f, 7f, true)]    // both on the line
    [InlineData(1f, 3f, 2f, 7f, false)]   // centre on the line, point off it
    public void PointOnAttachSide(float cx, float cy, float px, float py, bool expected)
    {
        var circle = new FakeCircle(cx, cy, 0.5f);
        var attach = L(1f, 0f, 1f, 1f);

        Assert.Equal(expected, Geometry.PointOnAttachSide(circle, attach, new Point(px, py)));
    }

    [Theory]
    [InlineData(5f, 0f, false)]   // between the two rays' lines, like the centre
    [InlineData(5f, 2f, true)]    // across the outer ray's line
    [InlineData(-50f, 3f, true)]  // the rays count as infinite lines
    [InlineData(5f, -2f, true)]   // across the inner ray's line
    [InlineData(5f, 1f, true)]    // on the outer line is not the centre's side
    public void PointIsOutSideTangents(float x, float y, bool expected)
    {
        var circle = new FakeCircle(0f, 0f, 1f);
        circle.OuterTangentToInfinity.SetLine(0f, 1f, 100f, 1f);
        circle.InnerTangentToInfinity.SetLine(0f, -1f, 100f, -1f);

        Assert.Equal(expected, Geometry.PointIsOutSideTangents(circle, new Point(x, y)));
    }

    [Theory]
    [InlineData(3f, 4f, 4f)]
    [InlineData(20f, -2f, 2f)]   // beyond the segment: distance to the infinite line
    [InlineData(7f, 0f, 0f)]
    public void ProjectDistance(float x, float y, float expected)
    {
        Assert.Equal(expected, Geometry.ProjectDistance(L(0f, 0f, 10f, 0f), new Point(x, y)), 1e-5f);
        Assert.Equal(expected, Geometry.ProjectDistance(L(10f, 0f, 0f, 0f), new Point(x, y)), 1e-5f);
    }

    [Fact]
    public void ProjectDistanceOnASlantedLine()
    {
        // Line x + y = 2; the origin lies √2 away.
        Assert.Equal(MathF.Sqrt(2f), Geometry.ProjectDistance(L(2f, 0f, 0f, 2f), new Point(0f, 0f)), 1e-5f);
    }

    [Theory]
    [InlineData(1f, 2f, true)]
    [InlineData(0f, 1f, true)]      // a corner of the box that is not on the segment
    [InlineData(2f, 3f, true)]
    [InlineData(2.001f, 2f, false)]
    [InlineData(1f, 3.5f, false)]
    [InlineData(1f, 0.999f, false)]
    public void PointInBoundsIsTheClosedBoxInEitherOrder(float x, float y, bool expected)
    {
        var p = new Point(x, y);

        Assert.Equal(expected, Geometry.PointInBounds(L(2f, 1f, 0f, 3f), p));
        Assert.Equal(expected, Geometry.PointInBounds(L(0f, 3f, 2f, 1f), p));
    }

    [Fact]
    public void PointInBoundsOfAnAxisParallelSegment()
    {
        var flat = L(0f, 1f, 4f, 1f);

        Assert.True(Geometry.PointInBounds(flat, new Point(2f, 1f)));
        Assert.True(Geometry.PointInBounds(flat, new Point(4f, 1f)));
        Assert.False(Geometry.PointInBounds(flat, new Point(2f, 1.0001f)));
    }

    // Directions in degrees from a centre that is not the origin, so that a kernel forgetting the
    // centre fails.
    [Theory]
    [InlineData(0f, 90f, 270f, 90f)]     // b a quarter turn counter-clockwise of a
    [InlineData(0f, -90f, 90f, 270f)]    // a quarter turn clockwise
    [InlineData(30f, 30f, 0f, 360f)]     // same direction: 0, never 360
    [InlineData(0f, 180f, 180f, 180f)]
    [InlineData(0f, 45f, 315f, 45f)]
    [InlineData(170f, -170f, 340f, 20f)] // across the ±180 seam
    public void ArcAngles(float aDeg, float bDeg, float arc, float clockwiseSigned)
    {
        var circle = new FakeCircle(2f, -3f, 1.5f);
        Point a = OnRim(circle, aDeg, 1.5f);
        Point b = OnRim(circle, bDeg, 4f); // the distance from the centre does not matter

        Assert.Equal(arc, Geometry.ArcAngle(circle, a, b), 1e-3f);

        circle.IsClockwise = false;
        Assert.Equal(arc, Geometry.SignedArcAngle(circle, a, b), 1e-3f);
        circle.IsClockwise = true;
        Assert.Equal(clockwiseSigned, Geometry.SignedArcAngle(circle, a, b), 1e-3f);
    }

    [Fact]
    public void ArcAngleFromTheCentreItselfIsZero()
    {
        var circle = new FakeCircle(2f, -3f, 1f);

        Assert.Equal(0f, Geometry.ArcAngle(circle, new Point(2f, -3f), new Point(5f, 5f)));
        Assert.Equal(0f, Geometry.ArcAngle(circle, new Point(5f, 5f), new Point(2f, -3f)));
    }

    [Fact]
    public void ArcAngleOfTheSameDirectionIsZeroEvenWhenTheCosineRoundsPastOne()
    {
        // For these floats u·v / (|u||v|) comes out as 1.0000001; unclamped, acos would give NaN.
        var circle = new FakeCircle(0f, 0f, 1f);
        var a = new Point(2.455336332321167f, -1.23585844039917f);
        var b = new Point(a.X * 3f, a.Y * 3f);

        Assert.Equal(0f, Geometry.ArcAngle(circle, a, b));
    }

    private static Point OnRim(FakeCircle c, float degrees, float distance)
    {
        float r = degrees * MathF.PI / 180f;
        return new Point(c.Center.X + distance * MathF.Cos(r), c.Center.Y + distance * MathF.Sin(r));
    }
}
