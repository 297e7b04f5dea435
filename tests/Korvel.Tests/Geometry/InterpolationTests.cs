/*
 * Checks that Interpolation stays within its end values and that its overloads agree. Lerp and
 * MoveTowards run the same table row through their float or vector forms, so a difference between
 * overloads fails beside the case that shows it. SlerpAngle works in degrees, and its table fixes
 * both the turning direction and the unwrapped result.
 */
using System.Numerics;
using Korvel.Geometry;

namespace Korvel.Tests.Geometry;

public class InterpolationTests
{
    [Theory]
    [InlineData(-1f, 2f)]
    [InlineData(0f, 2f)]
    [InlineData(0.25f, 3f)]
    [InlineData(1f, 6f)]
    [InlineData(3f, 6f)]
    public void LerpClampsTheFactor(float t, float expected)
    {
        Assert.Equal(expected, Interpolation.Lerp(2f, 6f, t), 1e-6f);
        // Each component blends on its own with the same factor: at t = 0.25, 2 to 6 gives 3 and
        // -2 to -6 gives -3.
        Assert.Equal(new Vector2(expected, -expected), Interpolation.Lerp(new Vector2(2f, -2f), new Vector2(6f, -6f), t));
        Assert.Equal(new Vector3(expected, 0f, 2f * expected), Interpolation.Lerp(new Vector3(2f, 0f, 4f), new Vector3(6f, 0f, 12f), t));
    }

    [Theory]
    [InlineData(1f, 0.8f, 0.6f)]    // a step of the given length
    [InlineData(7f, 4f, 3f)]       // stops on the target, never past it
    [InlineData(5f, 4f, 3f)]       // exactly the distance
    public void MoveTowardsStopsAtTheTarget(float maxDistance, float x, float y)
    {
        var from = new Vector2(0f, 0f);
        var to = new Vector2(4f, 3f);

        Vector2 moved = Interpolation.MoveTowards(from, to, maxDistance);

        Assert.Equal(x, moved.X, 1e-5f);
        Assert.Equal(y, moved.Y, 1e-5f);
        // Equal Z values keep the 3D distance at 5, so the 2D result serves as the expected one.
        Vector3 moved3 = Interpolation.MoveTowards(new Vector3(from, 1f), new Vector3(to, 1f), maxDistance);
        Assert.Equal(new Vector3(moved, 1f), moved3, new ApproxVector3());
    }

    /// <summary>
    /// With start and target equal the distance is zero, so normalizing the direction by it would
    /// yield NaN.
    /// </summary>
    [Fact]
    public void MoveTowardsFromTheTargetStaysThere()
    {
        var at = new Vector2(2f, 2f);

        Assert.Equal(at, Interpolation.MoveTowards(at, at, 0.5f));
        Assert.False(float.IsNaN(Interpolation.MoveTowards(new Vector3(1f), new Vector3(1f), 0f).X));
    }

    /// <summary>
    /// The result is the start plus a share of the shortest turn, not wrapped into one circle: 350
    /// to 10 is +20, half of it is 10, giving 360 rather than 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 0.5f, 45f)]
    [InlineData(350f, 10f, 0.5f, 360f)]   // the short way over 0
    [InlineData(10f, 350f, 0.5f, 0f)]
    [InlineData(170f, -170f, 0.5f, 180f)]
    [InlineData(0f, 750f, 1f, 30f)]       // whole turns do not count
    [InlineData(0f, 90f, 2f, 90f)]
    [InlineData(0f, 90f, -1f, 0f)]
    [InlineData(-40f, 0f, 0.25f, -30f)]   // a pending turn decaying towards none
    public void SlerpAngleTurnsTheShortWay(float from, float to, float t, float expected)
    {
        Assert.Equal(expected, Interpolation.SlerpAngle(from, to, t), 1e-4f);
    }

    private sealed class ApproxVector3 : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-5f;

        /// <summary>
        /// Values within the tolerance count as equal and must share a hash code, which a constant
        /// guarantees.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
