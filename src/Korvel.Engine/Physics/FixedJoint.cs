using System.Numerics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AetherJoint = nkast.Aether.Physics2D.Dynamics.Joints.Joint;

namespace Korvel.Engine;

/// <summary>
/// Welds this body to <see cref="PhysicsJoint.ConnectedBody"/> (or, with none, to the world) in the
/// relative position and angle they have when the joint is made. <see cref="PhysicsJoint.Anchor"/>
/// is the point the weld turns about when it has to give; <see cref="PhysicsJoint.ConnectedAnchor"/>
/// is not used.
/// </summary>
public sealed class FixedJoint : PhysicsJoint
{
    private protected override AetherJoint Create(AetherBody own, AetherBody other, Vector2 ownAnchor, Vector2 otherAnchor)
    {
        var p = PhysicsWorld.ToSolver(ownAnchor);
        return new WeldJoint(own, other, p, p, true);
    }
}
