namespace Korvel.Geometry;

/// <summary>
/// The plane-geometry functions of the rope logic: distances, sides of lines, arc angles around a
/// peg, line–circle and segment–segment intersections, and the extension of a tangent to a far ray.
/// </summary>
/// <remarks>
/// <para>
/// Code in another namespace under Korvel must write <c>using Geometry = Korvel.Geometry.Geometry;</c>
/// after its file-scoped namespace line, or <c>Geometry</c> names this namespace instead of this class.
/// </para>
/// <para>
/// Several choices here are tuned to the rope rather than to general geometry (which of two rim
/// intersections a caller gets depends on the peg's wrapped arc), so keep the tie-breaks as they are.
/// Every function that returns points has a form that writes into caller-owned points instead, for
/// the per-frame paths; the returning forms call those, so both always agree. The writing forms
/// read all their inputs before writing, so an output may be one of the input points.
/// </para>
/// </remarks>
public static class Geometry
{
    /// <summary>Radians to degrees, as used for arc angles.</summary>
    private const float RAD_TO_DEG = 57.29578f;

    /// <summary>How far away a tangent ray is extended; every level fits well inside ±100.</summary>
    private const float FAR = 100f;

    /// <summary>
    /// Relative near-equality, about six significant digits. Not the same test as
    /// <see cref="Float.Approximately"/>, which is absolute.
    /// </summary>
    public static bool NearlyEqual(float a, float b)
    {
        float scale = MathF.Max(MathF.Abs(a), MathF.Abs(b));
        return MathF.Abs(b - a) < MathF.Max(0.000001f * scale, 8f * float.Epsilon);
    }

    public static float Distance(Point myPoint, Point other) => Dist(myPoint.X, myPoint.Y, other.X, other.Y);

    /// <summary>Strictly inside: a point on the rim is outside.</summary>
    public static bool PointIsInsideCircle(IRopeCircle c, Point p) => Distance(p, c.Center) < c.Radius;

    /// <summary>
    /// True when p lies across at least one of the circle's two tangent rays (taken as infinite
    /// lines) from the circle's centre.
    /// </summary>
    public static bool PointIsOutSideTangents(IRopeCircle c, Point p)
    {
        Line outer = c.OuterTangentToInfinity;
        if (OnSide(outer, c.Center) != OnSide(outer, p))
        {
            return true;
        }

        Line inner = c.InnerTangentToInfinity;
        return OnSide(inner, c.Center) != OnSide(inner, p);
    }

    /// <summary>
    /// True when p is on the same side of <paramref name="attach"/> as the circle's centre. Being on
    /// the line counts as a side of its own.
    /// </summary>
    public static bool PointOnAttachSide(IRopeCircle c, Line attach, Point p) => OnSide(attach, p) == OnSide(attach, c.Center);

    /// <summary>
    /// 1 when p lies to the right of the direction P1→P2 (y pointing up), −1 to the left, 0 on the
    /// infinite line (and for NaN input).
    /// </summary>
    public static int OnSide(Line line, Point p) => OnSide(line.P1, line.P2, p);

    /// <summary>The same for the line through a and b.</summary>
    public static int OnSide(Point a, Point b, Point p)
    {
        float cross = (p.X - a.X) * (b.Y - a.Y) - (p.Y - a.Y) * (b.X - a.X);
        if (cross > 0f)
        {
            return 1;
        }

        return cross < 0f ? -1 : 0;
    }

    /// <summary>
    /// The clockwise sweep in degrees from a to b around the circle's centre, in [0, 360]. Equal
    /// directions give 0, never 360.
    /// </summary>
    public static float ArcAngle(IRopeCircle c, Point a, Point b)
    {
        Point center = c.Center;
        float fromX = a.X - center.X;
        float fromY = a.Y - center.Y;
        float toX = b.X - center.X;
        float toY = b.Y - center.Y;

        float theta = UnsignedAngle(fromX, fromY, toX, toY);
        return fromX * toY - fromY * toX > 0f ? 360f - theta : theta;
    }

    /// <summary>
    /// The sweep from a to b measured against the circle's turning direction: counter-clockwise for a
    /// clockwise circle, clockwise otherwise. With a on the rope and b the attach point this is how
    /// far the rope is wrapped.
    /// </summary>
    public static float SignedArcAngle(IRopeCircle c, Point a, Point b)
    {
        float arc = ArcAngle(c, a, b);
        return c.IsClockwise ? 360f - arc : arc;
    }

    /// <summary>
    /// Intersections of the infinite line through point1 and point2 with the circle (center,
    /// radius); element 0 has the larger line parameter. Both are null when the line misses or the
    /// two points nearly coincide; a tangent gives the touching point twice.
    /// </summary>
    public static Point[] FindLineCircleIntersections(IRopeCircle circle, Point center, float radius, Point point1, Point point2)
    {
        var result = new[] { new Point(true), new Point(true) };
        FindLineCircleIntersections(circle, center, radius, point1, point2, result[0], result[1]);
        return result;
    }

    /// <summary>Writes the two intersections into <paramref name="i0"/> and <paramref name="i1"/>.</summary>
    public static void FindLineCircleIntersections(IRopeCircle circle, Point center, float radius, Point point1, Point point2, Point i0, Point i1)
    {
        // The circle object is not consulted: center and radius say everything.
        bool hit = SolveLineCircle(center.X, center.Y, radius, point1.X, point1.Y, point2.X, point2.Y,
            out float ax, out float ay, out float bx, out float by);
        Write(i0, hit, ax, ay);
        Write(i1, hit, bx, by);
    }

    /// <summary>
    /// From point1 inside the circle: the intersection between point1 and point2. Otherwise the
    /// intersection farther from point1 if it lies on the wrapped arc, else the nearer one. May be null.
    /// </summary>
    public static Point ClosestIntersection(IRopeCircle circle, Point center, float radius, Point point1, Point point2)
    {
        var result = new Point(true);
        ChooseIntersection(circle, center, radius, point1, point2, result, farthest: false);
        return result;
    }

    public static void ClosestIntersection(IRopeCircle circle, Point center, float radius, Point point1, Point point2, Point result) =>
        ChooseIntersection(circle, center, radius, point1, point2, result, farthest: false);

    /// <summary>
    /// From point1 inside the circle: the intersection between point1 and point2. Otherwise the
    /// intersection nearer to point1 if it lies on the wrapped arc, else the farther one. May be null.
    /// A caller that then tests the result on the arc itself gets the nearest intersection on the arc.
    /// </summary>
    public static Point FarthestIntersection(IRopeCircle circle, Point center, float radius, Point point1, Point point2)
    {
        var result = new Point(true);
        ChooseIntersection(circle, center, radius, point1, point2, result, farthest: true);
        return result;
    }

    public static void FarthestIntersection(IRopeCircle circle, Point center, float radius, Point point1, Point point2, Point result) =>
        ChooseIntersection(circle, center, radius, point1, point2, result, farthest: true);

    /// <summary>
    /// The rim crossings of the segment <paramref name="line"/>: element 0 is the one the rope should
    /// act on, element 1 the other one or null.
    /// </summary>
    public static Point[] LineSegmentCircleIntersections(IRopeCircle circle, Point center, float radius, Line line)
    {
        var result = new[] { new Point(true), new Point(true) };
        LineSegmentCircleIntersections(circle, center, radius, line, result[0], result[1]);
        return result;
    }

    /// <summary>
    /// Writes the crossings into <paramref name="first"/> and <paramref name="second"/>, which must be
    /// two different objects.
    /// </summary>
    public static void LineSegmentCircleIntersections(IRopeCircle circle, Point center, float radius, Line line, Point first, Point second)
    {
        float cx = center.X, cy = center.Y;
        float x1 = line.P1.X, y1 = line.P1.Y, x2 = line.P2.X, y2 = line.P2.Y;

        // The solver yields both points or neither, so "only one of them missing" cannot happen.
        if (!SolveLineCircle(cx, cy, radius, x1, y1, x2, y2, out float ax, out float ay, out float bx, out float by))
        {
            first.SetNull();
            second.SetNull();
            return;
        }

        bool startInside = Dist(cx, cy, x1, y1) < radius;
        bool endInside = Dist(cx, cy, x2, y2) < radius;

        // A segment wholly inside the circle never reaches the rim, though its line does.
        if (startInside && endInside)
        {
            first.SetNull();
            second.SetNull();
            return;
        }

        if (!InBox(x1, y1, x2, y2, ax, ay) && !InBox(x1, y1, x2, y2, bx, by))
        {
            first.SetNull();
            second.SetNull();
            return;
        }

        float d0 = Dist(ax, ay, x1, y1);
        float d1 = Dist(bx, by, x1, y1);

        if (startInside != endInside)
        {
            // Crossing the rim once: take the intersection that lies between the ends.
            float len = Dist(x1, y1, x2, y2);
            if (NearlyEqual(len, d0 + Dist(ax, ay, x2, y2)))
            {
                first.SetPoint(ax, ay);
                second.SetNull();
                return;
            }

            if (NearlyEqual(len, d1 + Dist(bx, by, x2, y2)))
            {
                first.SetPoint(bx, by);
                second.SetNull();
                return;
            }
        }

        // The one nearer to P1 if it is on the wrapped arc, else the farther one.
        bool nearIsI1 = d1 < d0;
        WritePair(first, second, nearIsI1, ax, ay, bx, by);
        if (!circle.IntersectionIsInBounds(first))
        {
            WritePair(first, second, !nearIsI1, ax, ay, bx, by);
        }
    }

    /// <summary>The distance from p to the infinite line through l.</summary>
    public static float ProjectDistance(Line l, Point p)
    {
        float dx = l.P2.X - l.P1.X;
        float dy = l.P2.Y - l.P1.Y;
        return MathF.Abs((p.X - l.P1.X) * dy - (p.Y - l.P1.Y) * dx) / MathF.Sqrt(dx * dx + dy * dy);
    }

    /// <summary>
    /// The crossing of two segments, end points included; null for parallel, collinear or
    /// degenerate segments and for segments that do not meet.
    /// </summary>
    public static Point Intersection(Line line, Line otherLine)
    {
        var result = new Point(true);
        Intersection(line, otherLine, result);
        return result;
    }

    public static void Intersection(Line line, Line otherLine, Point result)
    {
        float px = line.P1.X, py = line.P1.Y;
        float rx = line.P2.X - px;
        float ry = line.P2.Y - py;
        float sx = otherLine.P2.X - otherLine.P1.X;
        float sy = otherLine.P2.Y - otherLine.P1.Y;

        float den = rx * sy - ry * sx;
        if (den == 0f)
        {
            result.SetNull();
            return;
        }

        float qx = otherLine.P1.X - px;
        float qy = otherLine.P1.Y - py;
        float u = (qx * ry - qy * rx) / den; // along otherLine
        float t = (qx * sy - qy * sx) / den; // along line

        if (u > 1f || t < 0f || t > 1f || u < 0f)
        {
            result.SetNull();
            return;
        }

        result.SetPoint(px + t * rx, py + t * ry);
    }

    /// <summary>The crossing of a segment with a piece of rope.</summary>
    public static Point Intersection(Line line, IRopeSegment otherRope) => Intersection(line, otherRope.Line);

    public static void Intersection(Line line, IRopeSegment otherRope, Point result) => Intersection(line, otherRope.Line, result);

    /// <summary>
    /// Writes into <paramref name="line"/> a long segment from p along the direction of l until one
    /// coordinate reaches ±100. The far end lies on the line through l, so p should lie on l (its end
    /// point). An l shorter than 0.1 in both axes gives the degenerate segment at (100, 100).
    /// </summary>
    public static void SetLineToInfinity(Line line, Line l, Point p)
    {
        float startX = p.X, startY = p.Y;
        float farX, farY;

        if (MathF.Abs(l.P1.Y - l.P2.Y) > 0.1f)
        {
            farY = l.P1.Y < l.P2.Y ? FAR : -FAR;
            farX = l.GetX(farY);
        }
        else if (MathF.Abs(l.P1.X - l.P2.X) > 0.1f)
        {
            farX = l.P1.X < l.P2.X ? FAR : -FAR;
            farY = l.GetY(farX);
        }
        else
        {
            // No usable direction.
            startX = startY = FAR;
            farX = farY = FAR;
        }

        line.SetLine(startX, startY, farX, farY);
    }

    /// <summary>True when p lies in the closed axis-aligned box spanned by the segment.</summary>
    public static bool PointInBounds(Line line, Point p) => InBox(line.P1.X, line.P1.Y, line.P2.X, line.P2.Y, p.X, p.Y);

    /// <summary>The distance from p to the nearest point of the segment from l.P1 to l.P2 (its ends included).</summary>
    public static float DistanceToSegment(Line l, Point p)
    {
        double dx = l.P2.X - l.P1.X, dy = l.P2.Y - l.P1.Y;
        double fx = p.X - l.P1.X, fy = p.Y - l.P1.Y;
        double lengthSquared = dx * dx + dy * dy;
        double t = lengthSquared > 0 ? Math.Clamp((fx * dx + fy * dy) / lengthSquared, 0, 1) : 0;
        double ex = fx - t * dx, ey = fy - t * dy;
        return (float)Math.Sqrt(ex * ex + ey * ey);
    }

    /// <summary>
    /// Where the segment l, going from P1, first enters the disc of the given centre and radius, as
    /// its fraction along l; −1 when P1 lies inside the disc already or the segment does not reach
    /// more than <paramref name="depth"/> into it (a segment that only grazes the rim stays out).
    /// </summary>
    public static float SegmentEntry(Line l, Point center, float radius, float depth)
    {
        if (DistanceToSegment(l, center) >= radius - depth)
        {
            return -1f;
        }

        double dx = l.P2.X - l.P1.X, dy = l.P2.Y - l.P1.Y;
        double fx = l.P1.X - center.X, fy = l.P1.Y - center.Y;
        double a = dx * dx + dy * dy, b = 2 * (fx * dx + fy * dy), c = fx * fx + fy * fy - (double)radius * radius;
        if (c < 0 || a <= 0)
        {
            return -1f;
        }

        double t = (-b - Math.Sqrt(Math.Max(0, b * b - 4 * a * c))) / (2 * a);
        return t is >= 0 and <= 1 ? (float)t : -1f;
    }

    private static float Dist(float ax, float ay, float bx, float by)
    {
        float dx = ax - bx;
        float dy = ay - by;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    private static bool InBox(float x1, float y1, float x2, float y2, float px, float py) =>
        ((x1 <= px && px <= x2) || (x2 <= px && px <= x1)) &&
        ((y1 <= py && py <= y2) || (y2 <= py && py <= y1));

    /// <summary>The unsigned angle between two vectors in degrees; 0 when either is (nearly) zero.</summary>
    private static float UnsignedAngle(float ux, float uy, float vx, float vy)
    {
        float denominator = MathF.Sqrt((ux * ux + uy * uy) * (vx * vx + vy * vy));
        if (denominator < 1e-15f)
        {
            return 0f;
        }

        float cos = Math.Clamp((ux * vx + uy * vy) / denominator, -1f, 1f);
        return MathF.Acos(cos) * RAD_TO_DEG;
    }

    /// <summary>
    /// Solves |point1 + t·(point2 − point1) − center| = radius. Returns false (both points missing,
    /// outputs zero) when the points nearly coincide or the line misses.
    /// </summary>
    private static bool SolveLineCircle(float cx, float cy, float radius, float x1, float y1, float x2, float y2,
        out float ax, out float ay, out float bx, out float by)
    {
        float dx = x2 - x1;
        float dy = y2 - y1;
        float fx = x1 - cx;
        float fy = y1 - cy;

        float qa = dx * dx + dy * dy;
        float qb = 2f * (dx * fx + dy * fy);
        float qc = fx * fx + fy * fy - radius * radius;
        float det = qb * qb - 4f * qa * qc;

        // The closeness threshold is compared in double precision on purpose.
        if ((double)qa <= 0.0001 || det < 0f)
        {
            ax = ay = bx = by = 0f;
            return false;
        }

        float root = MathF.Sqrt(det);
        float t0 = (-qb + root) / (2f * qa);
        float t1 = (-qb - root) / (2f * qa);
        ax = x1 + t0 * dx;
        ay = y1 + t0 * dy;
        bx = x1 + t1 * dx;
        by = y1 + t1 * dy;
        return true;
    }

    private static void ChooseIntersection(IRopeCircle circle, Point center, float radius, Point point1, Point point2, Point result, bool farthest)
    {
        float cx = center.X, cy = center.Y;
        float x1 = point1.X, y1 = point1.Y, x2 = point2.X, y2 = point2.Y;

        bool hit = SolveLineCircle(cx, cy, radius, x1, y1, x2, y2, out float ax, out float ay, out float bx, out float by);

        // A missing pair sits at (0, 0); the distances below are then measured from there, which
        // changes nothing since either choice is null.
        float d0 = Dist(ax, ay, x1, y1);
        float d1 = Dist(bx, by, x1, y1);

        if (Dist(cx, cy, x1, y1) < radius)
        {
            // From inside there is exactly one crossing ahead: the one between the two points.
            float len = Dist(x1, y1, x2, y2);
            if (NearlyEqual(len, d0 + Dist(ax, ay, x2, y2)))
            {
                Write(result, hit, ax, ay);
                return;
            }

            if (NearlyEqual(len, d1 + Dist(bx, by, x2, y2)))
            {
                Write(result, hit, bx, by);
                return;
            }
        }

        // Closest probes the farther intersection first, Farthest the nearer one; the other is the
        // fallback when the probe is off the wrapped arc.
        bool probeI0 = (d0 > d1) != farthest;
        if (probeI0)
        {
            Write(result, hit, ax, ay);
            if (!circle.IntersectionIsInBounds(result))
            {
                Write(result, hit, bx, by);
            }
        }
        else
        {
            Write(result, hit, bx, by);
            if (!circle.IntersectionIsInBounds(result))
            {
                Write(result, hit, ax, ay);
            }
        }
    }

    private static void Write(Point target, bool exists, float x, float y)
    {
        if (exists)
        {
            target.SetPoint(x, y);
        }
        else
        {
            target.SetNull();
        }
    }

    private static void WritePair(Point first, Point second, bool i1First, float ax, float ay, float bx, float by)
    {
        if (i1First)
        {
            first.SetPoint(bx, by);
            second.SetPoint(ax, ay);
        }
        else
        {
            first.SetPoint(ax, ay);
            second.SetPoint(bx, by);
        }
    }
}
