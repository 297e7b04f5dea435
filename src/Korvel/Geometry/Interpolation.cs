using System.Numerics;

namespace Korvel.Geometry;

/// <summary>
/// Clamped interpolation for timed effects and turning: every factor is clamped to [0, 1], so an
/// overshooting timer lands exactly on the target instead of past it.
/// </summary>
public static class Interpolation
{
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    public static Vector2 Lerp(Vector2 a, Vector2 b, float t)
    {
        float k = Clamp01(t);
        return new Vector2(a.X + (b.X - a.X) * k, a.Y + (b.Y - a.Y) * k);
    }

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t)
    {
        float k = Clamp01(t);
        return new Vector3(a.X + (b.X - a.X) * k, a.Y + (b.Y - a.Y) * k, a.Z + (b.Z - a.Z) * k);
    }

    /// <summary>
    /// Moves <paramref name="current"/> straight towards <paramref name="target"/> by at most
    /// <paramref name="maxDistance"/>, stopping exactly on the target.
    /// </summary>
    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistance)
    {
        Vector2 delta = target - current;
        float distance = delta.Length();
        if (distance <= maxDistance || distance == 0f)
        {
            return target;
        }

        return current + delta * (maxDistance / distance);
    }

    /// <inheritdoc cref="MoveTowards(Vector2, Vector2, float)"/>
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance)
    {
        Vector3 delta = target - current;
        float distance = delta.Length();
        if (distance <= maxDistance || distance == 0f)
        {
            return target;
        }

        return current + delta * (maxDistance / distance);
    }

    /// <summary>
    /// The signed difference <paramref name="toDeg"/> − <paramref name="fromDeg"/> brought into
    /// (−180, 180]: the shortest way round from one heading to the other.
    /// </summary>
    public static float DeltaAngle(float fromDeg, float toDeg)
    {
        float d = (toDeg - fromDeg) % 360f;
        if (d > 180f)
        {
            d -= 360f;
        }
        else if (d <= -180f)
        {
            d += 360f;
        }

        return d;
    }

    /// <summary>
    /// Spherical interpolation between two rotations about the depth axis, given in degrees: the
    /// rotation turns the shortest way round, at a constant rate in <paramref name="t"/>.
    /// The result is <paramref name="fromDeg"/> plus a part of the shortest difference, not wrapped.
    /// </summary>
    public static float SlerpAngle(float fromDeg, float toDeg, float t) => fromDeg + DeltaAngle(fromDeg, toDeg) * Clamp01(t);

    private static float Clamp01(float t) => t < 0f ? 0f : t > 1f ? 1f : t;
}
