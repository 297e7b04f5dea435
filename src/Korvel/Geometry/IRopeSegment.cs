namespace Korvel.Geometry;

/// <summary>A straight piece of rope, as far as intersection tests are concerned.</summary>
public interface IRopeSegment
{
    /// <summary>The segment from its leave point (P1) to its end (P2).</summary>
    Line Line { get; }
}
