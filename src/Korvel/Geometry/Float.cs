namespace Korvel.Geometry;

/// <summary>The absolute tolerance of the game's world units.</summary>
/// <remarks>
/// Not to be confused with <see cref="Geometry.NearlyEqual"/>, which is relative; the callers
/// choose one or the other on purpose.
/// </remarks>
public static class Float
{
    /// <summary>True when a and b are within a tenth of a world unit, bound included.</summary>
    public static bool Approximately(float a, float b) => MathF.Abs(a - b) <= 0.1f;
}
