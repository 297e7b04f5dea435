using System.Numerics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AetherJoint = nkast.Aether.Physics2D.Dynamics.Joints.Joint;

namespace Korvel.Engine;

/// <summary>
/// A spring that keeps its anchors <see cref="Distance"/> apart, pulling and pushing like a
/// mass on a spring of the given <see cref="Frequency"/> (Hz) and <see cref="DampingRatio"/>
/// (0 rings on, 1 settles without overshoot). A frequency of 0 makes it a rigid rod.
/// </summary>
public sealed class SpringJoint : PhysicsJoint
{
    private float _distance = 1f;
    private float _frequency = 1f;
    private float _dampingRatio;

    /// <summary>
    /// Measure <see cref="Distance"/> from the anchors' positions when the joint is made, instead of
    /// using the value set.
    /// </summary>
    public bool AutoConfigureDistance { get; set; } = true;

    /// <summary>Rest length in world units; takes effect at once on a live joint.</summary>
    public float Distance
    {
        get => _distance;
        set
        {
            NonNegative(value, "distance");
            _distance = value;
            if (SolverJoint is DistanceJoint j) j.Length = value;
        }
    }

    public float Frequency
    {
        get => _frequency;
        set
        {
            NonNegative(value, "frequency");
            _frequency = value;
            if (SolverJoint is DistanceJoint j) j.Frequency = value;
        }
    }

    public float DampingRatio
    {
        get => _dampingRatio;
        set
        {
            NonNegative(value, "damping ratio");
            _dampingRatio = value;
            if (SolverJoint is DistanceJoint j) j.DampingRatio = value;
        }
    }

    /// <summary>The anchors' distance now, through the solver's bodies (NaN while the joint is not live).</summary>
    public float CurrentDistance =>
        SolverJoint is DistanceJoint j ? (j.WorldAnchorB - j.WorldAnchorA).Length() : float.NaN;

    private protected override AetherJoint Create(AetherBody own, AetherBody other, Vector2 ownAnchor, Vector2 otherAnchor)
    {
        var joint = new DistanceJoint(own, other, PhysicsWorld.ToSolver(ownAnchor), PhysicsWorld.ToSolver(otherAnchor), true);
        if (AutoConfigureDistance) _distance = Vector2.Distance(ownAnchor, otherAnchor);
        joint.Length = _distance;
        joint.Frequency = _frequency;
        joint.DampingRatio = _dampingRatio;
        return joint;
    }

    private static void NonNegative(float value, string what)
    {
        if (!(value >= 0f) || float.IsInfinity(value))
            throw new ArgumentOutOfRangeException(nameof(value), value, $"{what} must be zero or more");
    }
}
