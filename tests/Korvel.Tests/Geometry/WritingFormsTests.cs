/*
 * Runs each geometry routine twice on the same input, once returning new points and once writing
 * into supplied ones, and compares the two results. The theory takes its rows from Cases and gives
 * each form its own FakeCircle, so the probes of both sides can be compared after the last call.
 * The fact instead passes the same two points through hits and misses in turn, because a mark left
 * by one call could leak into the next.
 */
using Korvel.Geometry;

namespace Korvel.Tests.Geometry;

using Geometry = Korvel.Geometry.Geometry;

/// <summary>
/// The forms that write into caller-owned points must agree exactly with the forms that return new
/// points, including the null marks, the order of pairs and the arc probes, even when the output
/// objects are reused from an earlier call.
/// </summary>
public class WritingFormsTests
{
    /// <summary>
    /// The fixed rows on a unit circle are, in order: a line through the centre, a start at the
    /// centre, an end at the centre, a segment wholly inside, a miss at height 2, a tangent at
    /// height 1, a segment of zero length, and a start on the rim.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float, float> Cases()
    {
        var data = new TheoryData<float, float, float, float, float, float, float>
        {
            // centre x, centre y, radius, p1 x, p1 y, p2 x, p2 y
            { 0f, 0f, 1f, -3f, 0f, 3f, 0f },
            { 0f, 0f, 1f, 0f, 0f, 3f, 0f },
            { 0f, 0f, 1f, 3f, 0f, 0f, 0f },
            { 0f, 0f, 1f, -0.5f, 0f, 0.5f, 0f },
            { 0f, 0f, 1f, -3f, 2f, 3f, 2f },
            { 0f, 0f, 1f, -2f, 1f, 2f, 1f },
            { 0f, 0f, 1f, 0.5f, 0.5f, 0.5f, 0.5f },
            { 0f, 0f, 1f, 1f, 0f, 3f, 0f },
        };

        // The fixed seed repeats the same 60 rows on each run, so a failing row can be found
        // again. Changing the order of the draws below changes the rows.
        var random = new Random(20240611);
        for (int i = 0; i < 60; i++)
        {
            // The radius lies between 0.2 and 2.2, so it is never zero.
            data.Add(Next(random, 2f), Next(random, 2f), 0.2f + (float)random.NextDouble() * 2f,
                Next(random, 4f), Next(random, 4f), Next(random, 4f), Next(random, 4f));
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void WritingFormsMatchReturningForms(float cx, float cy, float r, float x1, float y1, float x2, float y2)
    {
        // An arc that takes some rim points and refuses others, so both branches of every chooser run.
        var returning = new FakeCircle(cx, cy, r, p => p.X + 0.3f * p.Y > cx);
        // Uses the first circle's bounds test, so both sides get the same answer for the same
        // point.
        var writing = new FakeCircle(cx, cy, r, returning.InBounds);
        var p1 = new Point(x1, y1);
        var p2 = new Point(x2, y2);
        var segment = new Line(p1, p2);
        // Slants across the circle. In the first row it runs from (-1, 1) to (1, -0.5) and meets
        // the segment at (1/3, 0).
        var crossing = new Line(new Point(cx - r, cy + r), new Point(cx + r, cy - 0.5f * r));
        Point a = Dirty(), b = Dirty();

        Point[] pair = Geometry.FindLineCircleIntersections(returning, returning.Center, r, p1, p2);
        Geometry.FindLineCircleIntersections(writing, writing.Center, r, p1, p2, a, b);
        Same(pair[0], a);
        Same(pair[1], b);

        a = Dirty();
        Same(Geometry.ClosestIntersection(returning, returning.Center, r, p1, p2), Written(a, o => Geometry.ClosestIntersection(writing, writing.Center, r, p1, p2, o)));
        a = Dirty();
        Same(Geometry.FarthestIntersection(returning, returning.Center, r, p1, p2), Written(a, o => Geometry.FarthestIntersection(writing, writing.Center, r, p1, p2, o)));

        a = Dirty();
        b = Dirty();
        pair = Geometry.LineSegmentCircleIntersections(returning, returning.Center, r, segment);
        Geometry.LineSegmentCircleIntersections(writing, writing.Center, r, segment, a, b);
        Same(pair[0], a);
        Same(pair[1], b);

        a = Dirty();
        Same(Geometry.Intersection(segment, crossing), Written(a, o => Geometry.Intersection(segment, crossing, o)));

        // Probes build up over all the calls above, so both circles must go through the same
        // routines in the same order.
        Assert.Equal(returning.Probes, writing.Probes);
    }

    [Fact]
    public void ReusedOutputIsMarkedNullOnAMiss()
    {
        var circle = new FakeCircle(0f, 0f, 1f);
        var through = new Line(new Point(-3f, 0f), new Point(3f, 0f));
        var miss = new Line(new Point(-3f, 5f), new Point(3f, 5f));
        Point first = new(true), second = new(true);

        Geometry.LineSegmentCircleIntersections(circle, circle.Center, 1f, through, first, second);
        Assert.False(first.IsNull);
        Geometry.LineSegmentCircleIntersections(circle, circle.Center, 1f, miss, first, second);
        Expect.Null(first);
        Expect.Null(second);

        // The point arrives null-marked by the miss above, so a hit has to clear the mark as well
        // as write the coordinates.
        Geometry.Intersection(through, new Line(new Point(0f, -1f), new Point(0f, 1f)), first);
        Expect.At(first, 0f, 0f);
        Geometry.Intersection(through, miss, first);
        Expect.Null(first);
    }

    private static float Next(Random random, float range) => (float)(random.NextDouble() * 2.0 - 1.0) * range;

    /// <summary>
    /// These coordinates lie far outside the inputs, so a form that forgets to write one leaves a
    /// visible difference.
    /// </summary>
    private static Point Dirty() => new(123.25f, -77.5f);

    private static Point Written(Point output, Action<Point> write)
    {
        write(output);
        return output;
    }

    /// <summary>
    /// There is no tolerance, and X and Y count even for null-marked points: on a miss the writing
    /// form must also replace the old coordinates.
    /// </summary>
    private static void Same(Point expected, Point actual)
    {
        Assert.Equal((expected.X, expected.Y, expected.IsNull), (actual.X, actual.Y, actual.IsNull));
    }
}
