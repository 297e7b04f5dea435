using Korvel.Geometry;

namespace Korvel.Tests.Geometry;

using Geometry = Korvel.Geometry.Geometry;

public class SegmentIntersectionTests
{
    private static Line L(float x1, float y1, float x2, float y2) => new(new Point(x1, y1), new Point(x2, y2));

    [Theory]
    [InlineData(0f, 0f, 2f, 2f, 0f, 2f, 2f, 0f, "1,1")]          // a plain crossing
    [InlineData(0f, 0f, 1f, 0f, 1f, 0f, 1f, 1f, "1,0")]          // end touches end
    [InlineData(0f, 0f, 2f, 0f, 1f, 0f, 1f, 1f, "1,0")]          // end of the other on this one
    [InlineData(1f, -1f, 1f, 1f, 0f, 0f, 3f, 0f, "1,0")]         // this one's middle on the other's middle
    [InlineData(0f, 0f, 1f, 0f, 2f, -1f, 2f, 1f, "null")]        // the other is ahead of this one
    [InlineData(0f, 0f, 2f, 0f, 1f, 1f, 1f, 0.5f, "null")]       // the other stops short
    [InlineData(0f, 0f, 2f, 0f, 1f, 0f, 3f, 0f, "null")]         // collinear and overlapping
    [InlineData(0f, 0f, 2f, 0f, 0f, 1f, 2f, 1f, "null")]         // parallel
    [InlineData(0f, 0f, 0f, 0f, -1f, -1f, 1f, 1f, "null")]       // a segment of no length
    [InlineData(-3f, 1f, 5f, 1f, 2f, 4f, 2f, -10f, "2,1")]
    public void SegmentsMeetOnlyWithinBothEndsInclusive(float x1, float y1, float x2, float y2,
        float ox1, float oy1, float ox2, float oy2, string expected)
    {
        Line line = L(x1, y1, x2, y2);
        Line other = L(ox1, oy1, ox2, oy2);

        Expect.Cell(Geometry.Intersection(line, other), expected);
        Expect.Cell(Geometry.Intersection(other, line), expected);
    }

    [Fact]
    public void RopeOverloadUsesTheRopesLine()
    {
        var rope = new FakeRope(0f, 2f, 2f, 0f);
        var result = new Point(9f, 9f);

        Geometry.Intersection(L(0f, 0f, 2f, 2f), rope, result);

        Expect.At(result, 1f, 1f);
        Expect.Null(Geometry.Intersection(L(0f, 0f, 0.5f, 0.5f), rope));
    }
}

public class LineCircleTests
{
    [Theory]
    [InlineData(0f, 0f, 1f, 0.5f, 0f, 0.5f, 0f, "null", "null")]       // point1 = point2
    [InlineData(0f, 0f, 1f, 0f, 0f, 0.01f, 0f, "null", "null")]        // closer than the threshold
    [InlineData(0f, 0f, 1f, 0f, 0f, 0.0101f, 0f, "1,0", "-1,0")]       // just past it
    [InlineData(0f, 0f, 1f, -2f, 1.01f, 2f, 1.01f, "null", "null")]    // misses by a little
    [InlineData(0f, 0f, 1f, -2f, 1f, 2f, 1f, "0,1", "0,1")]            // tangent: the same point twice
    [InlineData(0f, 0f, 1f, -2f, 0f, 2f, 0f, "1,0", "-1,0")]           // element 0 is the larger parameter
    [InlineData(0f, 0f, 1f, 2f, 0f, -2f, 0f, "-1,0", "1,0")]
    [InlineData(0f, 0f, 1f, -5f, 0f, -4f, 0f, "1,0", "-1,0")]          // the line, not the segment
    [InlineData(3f, 2f, 2f, 3f, -10f, 3f, 10f, "3,4", "3,0")]
    public void FindLineCircleIntersections(float cx, float cy, float r, float x1, float y1, float x2, float y2,
        string first, string second)
    {
        var circle = new FakeCircle(cx, cy, r);

        Point[] found = Geometry.FindLineCircleIntersections(circle, circle.Center, r, new Point(x1, y1), new Point(x2, y2));

        Assert.Equal(2, found.Length);
        Expect.Cell(found[0], first);
        Expect.Cell(found[1], second);
        Assert.Empty(circle.Probes);
    }

    [Fact]
    public void CentreAndRadiusArgumentsWinOverTheCircle()
    {
        var circle = new FakeCircle(50f, 50f, 0.1f);

        Point[] found = Geometry.FindLineCircleIntersections(circle, new Point(0f, 0f), 2f, new Point(-3f, 0f), new Point(3f, 0f));

        Expect.At(found[0], 2f, 0f);
        Expect.At(found[1], -2f, 0f);
    }
}

public class IntersectionChooserTests
{
    // Unit circle at the origin. "probes" is how many times the arc test is asked.
    [Theory]
    // From outside along +x: I0 = (1,0) is farther from point1, I1 = (-1,0) nearer.
    [InlineData(-3f, 0f, 3f, 0f, "all", "1,0", "-1,0", 1)]
    [InlineData(-3f, 0f, 3f, 0f, "none", "-1,0", "1,0", 1)]
    [InlineData(-3f, 0f, 3f, 0f, "right", "1,0", "1,0", 1)]
    [InlineData(-3f, 0f, 3f, 0f, "left", "-1,0", "-1,0", 1)]
    // Heading away from the circle: I0 = (1,0) is now the nearer one.
    [InlineData(3f, 0f, 5f, 0f, "all", "-1,0", "1,0", 1)]
    [InlineData(3f, 0f, 5f, 0f, "none", "1,0", "-1,0", 1)]
    // Both points inside: no crossing lies between them, so the arc decides.
    [InlineData(0.2f, 0f, 0.5f, 0f, "all", "-1,0", "1,0", 1)]
    [InlineData(0.2f, 0f, 0.5f, 0f, "none", "1,0", "-1,0", 1)]
    // Both inside and the crossing just past point2: 0.97 + 0.03 is 3% off the chord's 0.97, which a
    // relative test sees but an absolute one (within 0.1) would take for "between the points".
    [InlineData(0f, 0f, 0.97f, 0f, "all", "-1,0", "1,0", 1)]
    // From the chord's midpoint both are equally far: the tie goes to I1 for Closest, I0 for Farthest.
    [InlineData(0f, 0f, 0.5f, 0f, "all", "-1,0", "1,0", 1)]
    // Starting on the rim is not inside: I0 = (1,0) is the start itself, the nearer one.
    [InlineData(1f, 0f, 3f, 0f, "all", "-1,0", "1,0", 1)]
    [InlineData(1f, 0f, 3f, 0f, "none", "1,0", "-1,0", 1)]
    // From inside to outside: the crossing between the points, whatever the arc says.
    [InlineData(0f, 0f, 3f, 0f, "none", "1,0", "1,0", 0)]
    [InlineData(0f, 0f, -3f, 0f, "none", "-1,0", "-1,0", 0)]
    [InlineData(0.5f, 0.5f, 0.5f, -3f, "all", "0.5,-0.8660254", "0.5,-0.8660254", 0)]
    public void ChoosersFollowTheArcTest(float x1, float y1, float x2, float y2, string arc,
        string closest, string farthest, int probes)
    {
        var circle = new FakeCircle(0f, 0f, 1f, Arc.Of(arc));
        var p1 = new Point(x1, y1);
        var p2 = new Point(x2, y2);

        Expect.Cell(Geometry.ClosestIntersection(circle, circle.Center, 1f, p1, p2), closest);
        Assert.Equal(probes, circle.Probes.Count);

        circle.Probes.Clear();
        Expect.Cell(Geometry.FarthestIntersection(circle, circle.Center, 1f, p1, p2), farthest);
        Assert.Equal(probes, circle.Probes.Count);
    }

    [Fact]
    public void ChoosersProbeTheCandidateTheyWouldReturn()
    {
        var circle = new FakeCircle(0f, 0f, 1f, Arc.Of("none"));
        var p1 = new Point(-3f, 0f);
        var p2 = new Point(3f, 0f);

        Geometry.ClosestIntersection(circle, circle.Center, 1f, p1, p2);
        Geometry.FarthestIntersection(circle, circle.Center, 1f, p1, p2);

        Assert.Equal(new[] { (1f, 0f, false), (-1f, 0f, false) }, circle.Probes);
    }

    [Fact]
    public void MissGivesNull()
    {
        var circle = new FakeCircle(0f, 0f, 1f, Arc.Of("all"));
        var result = new Point(4f, 4f);

        Geometry.FarthestIntersection(circle, circle.Center, 1f, new Point(-3f, 2f), new Point(3f, 2f), result);
        Expect.Null(result);
        Expect.Null(Geometry.ClosestIntersection(circle, circle.Center, 1f, new Point(-3f, 2f), new Point(3f, 2f)));
    }
}

public class SegmentCircleTests
{
    [Theory]
    [InlineData(-3f, 2f, 3f, 2f, "all", "null", "null", 0)]               // the line misses
    [InlineData(-0.5f, 0f, 0.5f, 0f, "all", "null", "null", 0)]           // wholly inside
    [InlineData(-0.3f, -0.3f, 0.4f, 0.2f, "all", "null", "null", 0)]
    [InlineData(-5f, 0f, -3f, 0f, "all", "null", "null", 0)]              // ends short of the rim
    [InlineData(3f, 0f, 5f, 0f, "all", "null", "null", 0)]
    [InlineData(-3f, -3f, -1f, -1f, "all", "null", "null", 0)]
    [InlineData(0f, 0f, 3f, 0f, "none", "1,0", "null", 0)]                // one end inside
    [InlineData(0f, 0f, -3f, 0f, "none", "-1,0", "null", 0)]
    [InlineData(3f, 0f, 0f, 0f, "none", "1,0", "null", 0)]                // the second candidate is the one
    [InlineData(-3f, 0f, 3f, 0f, "all", "-1,0", "1,0", 1)]                // through: nearer to P1 on the arc
    [InlineData(-3f, 0f, 3f, 0f, "none", "1,0", "-1,0", 1)]               // ... else the farther
    [InlineData(3f, 0f, -3f, 0f, "all", "1,0", "-1,0", 1)]
    [InlineData(3f, 0f, -3f, 0f, "left", "-1,0", "1,0", 1)]
    [InlineData(-2f, -1f, 2f, 1f, "all", "-0.8944272,-0.4472136", "0.8944272,0.4472136", 1)]
    [InlineData(1f, 0f, 3f, 0f, "all", "1,0", "-1,0", 1)]                 // starting on the rim
    [InlineData(1f, 0f, 3f, 0f, "none", "-1,0", "1,0", 1)]
    [InlineData(-2f, 1f, 2f, 1f, "all", "0,1", "0,1", 1)]                 // tangent
    public void LineSegmentCircleIntersections(float x1, float y1, float x2, float y2, string arc,
        string first, string second, int probes)
    {
        var circle = new FakeCircle(0f, 0f, 1f, Arc.Of(arc));
        var segment = new Line(new Point(x1, y1), new Point(x2, y2));

        Point[] found = Geometry.LineSegmentCircleIntersections(circle, circle.Center, 1f, segment);

        Assert.Equal(2, found.Length);
        Expect.Cell(found[0], first);
        Expect.Cell(found[1], second);
        Assert.Equal(probes, circle.Probes.Count);
        if (probes == 1)
        {
            // The probe is the candidate nearer to P1: first when the arc takes it, second otherwise.
            var probed = new Point(circle.Probes[0].X, circle.Probes[0].Y);
            Expect.Cell(probed, circle.InBounds(probed) ? first : second);
        }
    }
}

public class FarRayTests
{
    [Theory]
    [InlineData(0f, 0f, 1f, 2f, 1f, 2f, 1f, 2f, 50f, 100f)]
    [InlineData(0f, 0f, 1f, -2f, 1f, -2f, 1f, -2f, 50f, -100f)]
    [InlineData(0f, 0f, -3f, 0.05f, -3f, 0.05f, -3f, 0.05f, -100f, 1.6666666f)] // near horizontal: run along x
    [InlineData(0f, 0f, 5f, 0.1f, 5f, 0.1f, 5f, 0.1f, 100f, 2f)]                // a rise of exactly 0.1 is near horizontal
    [InlineData(2f, 0f, 2f, -5f, 2f, -5f, 2f, -5f, 2f, -100f)]
    [InlineData(1f, 1f, 2f, 2f, 1.5f, 1.5f, 1.5f, 1.5f, 100f, 100f)]
    [InlineData(0f, 0f, 0.05f, -0.09f, 0.05f, -0.09f, 100f, 100f, 100f, 100f)]  // too short to have a direction
    public void SetLineToInfinity(float x1, float y1, float x2, float y2, float px, float py,
        float startX, float startY, float farX, float farY)
    {
        var l = new Line(new Point(x1, y1), new Point(x2, y2));
        var ray = new Line(new Point(true), new Point(true));
        Point heldStart = ray.P1;

        Geometry.SetLineToInfinity(ray, l, new Point(px, py));

        Assert.Same(heldStart, ray.P1);
        Expect.At(ray.P1, startX, startY);
        Expect.At(ray.P2, farX, farY, 1e-3f);
    }

    [Fact]
    public void RayFromTheTangentsOwnEnd()
    {
        var tangent = new Line(new Point(0f, 1f), new Point(10f, 1f));
        var ray = new Line();

        Geometry.SetLineToInfinity(ray, tangent, tangent.P2);

        Expect.At(ray.P1, 10f, 1f);
        Expect.At(ray.P2, 100f, 1f);
        Expect.At(tangent.P2, 10f, 1f);
    }

    [Fact]
    public void FarEndIsOnTheLineThroughLNotThroughP()
    {
        var l = new Line(new Point(0f, 0f), new Point(0f, 1f));
        var ray = new Line();

        Geometry.SetLineToInfinity(ray, l, new Point(5f, 1f));

        Expect.At(ray.P1, 5f, 1f);
        Expect.At(ray.P2, 0f, 100f);
    }
}
