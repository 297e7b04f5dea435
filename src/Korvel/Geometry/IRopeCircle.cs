namespace Korvel.Geometry;

/// <summary>
/// What the geometry functions read from a peg: its rim, its turning direction, its two tangent
/// rays and its wrapped-arc test.
/// </summary>
public interface IRopeCircle
{
    Point Center { get; }

    float Radius { get; }

    bool IsClockwise { get; }

    /// <summary>The chosen outer common tangent, extended to a far-away ray.</summary>
    Line OuterTangentToInfinity { get; }

    /// <summary>The chosen inner common tangent, extended to a far-away ray.</summary>
    Line InnerTangentToInfinity { get; }

    /// <summary>
    /// Whether a point of the rim lies on the arc the rope covers (widened a little at both ends).
    /// The circle may remember the probe.
    /// </summary>
    bool IntersectionIsInBounds(Point p);
}
