/*
 * Times five geometry kernel calls over one fixed set of eight segments, against a unit circle at
 * the origin or a diagonal wall. Inputs and result objects are built once as fields, so a
 * benchmark body only overwrites and reads them. Each result is read straight after its call,
 * because the next segment reuses the same object. The count or sum is returned so that
 * BenchmarkDotNet consumes it and the calls cannot be optimised away.
 */
using BenchmarkDotNet.Attributes;
using Korvel.Geometry;

namespace Korvel.Benchmarks;

using Geometry = Korvel.Geometry.Geometry;

/// <summary>
/// The kernel calls the pointer makes for every circle and wall side each frame, in their writing
/// forms: each benchmark should report 0 bytes allocated.
/// </summary>
[MemoryDiagnoser]
public class GeometryBenchmarks
{
    private readonly BenchCircle _circle = new(0f, 0f, 1f);
    private readonly Line[] _segments =
    [
        new(new Point(-3f, 0.2f), new Point(3f, -0.1f)),   // through the circle
        new(new Point(0.1f, 0.1f), new Point(2.5f, 1.5f)), // from inside to outside
        new(new Point(-3f, 2f), new Point(3f, 2.5f)),      // misses it
        new(new Point(1f, 0f), new Point(3f, 0.5f)),       // starts on the rim
        new(new Point(-0.4f, -0.2f), new Point(0.3f, 0.5f)), // wholly inside
        new(new Point(-5f, -4f), new Point(-3f, -2.5f)),   // ends short
        new(new Point(-2f, 1f), new Point(2f, 1f)),        // tangent
        new(new Point(0.5f, -3f), new Point(0.7f, 3f)),
    ];

    /// <summary>
    /// The first segment crosses this diagonal near (0.05, 0.05); the second starts on it, at (0.1,
    /// 0.1).
    /// </summary>
    private readonly Line _wall = new(new Point(-2f, -2f), new Point(2f, 2f));
    private readonly Line _ray = new();
    private readonly Point _first = new(true);
    private readonly Point _second = new(true);

    [Benchmark]
    public int SegmentIntersection()
    {
        int hits = 0;
        foreach (Line segment in _segments)
        {
            Geometry.Intersection(segment, _wall, _first);
            // Relies on a miss being written too, or the previous segment's point would count
            // again.
            hits += _first.IsNull ? 0 : 1;
        }

        return hits;
    }

    [Benchmark]
    public int LineSegmentCircle()
    {
        int hits = 0;
        foreach (Line segment in _segments)
        {
            Geometry.LineSegmentCircleIntersections(_circle, _circle.Center, _circle.Radius, segment, _first, _second);
            // Counts segments rather than points: a second crossing lands in _second and adds
            // nothing.
            hits += _first.IsNull ? 0 : 1;
        }

        return hits;
    }

    [Benchmark]
    public int FarthestIntersection()
    {
        int hits = 0;
        foreach (Line segment in _segments)
        {
            Geometry.FarthestIntersection(_circle, _circle.Center, _circle.Radius, segment.P1, segment.P2, _first);
            hits += _first.IsNull ? 0 : 1;
        }

        return hits;
    }

    [Benchmark]
    public float SetLineToInfinity()
    {
        float sum = 0f;
        foreach (Line segment in _segments)
        {
            Geometry.SetLineToInfinity(_ray, segment, segment.P2);
            sum += _ray.P2.X;
        }

        return sum;
    }

    [Benchmark]
    public float ArcAngle()
    {
        float sum = 0f;
        foreach (Line segment in _segments)
        {
            // Endpoints are passed as they are, mostly off the rim: (-3, 0.2) lies about 3 from
            // the centre.
            sum += Geometry.SignedArcAngle(_circle, segment.P1, segment.P2);
        }

        return sum;
    }

    /// <summary>A peg whose wrapped arc is its upper half.</summary>
    private sealed class BenchCircle : IRopeCircle
    {
        public BenchCircle(float x, float y, float radius)
        {
            Center = new Point(x, y);
            Radius = radius;
        }

        public Point Center { get; }

        public float Radius { get; }

        public bool IsClockwise => true;

        /// <summary>
        /// Initialised once, so reading it returns the same line and allocates nothing.
        /// </summary>
        public Line OuterTangentToInfinity { get; } = new();

        public Line InnerTangentToInfinity { get; } = new();

        /// <summary>
        /// The last segment crosses the rim twice, and only its upper crossing passes; a point
        /// level with the centre, such as (1, 0), passes too.
        /// </summary>
        public bool IntersectionIsInBounds(Point p) => p.Y >= Center.Y;
    }
}
