using System.Numerics;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AetherJoint = nkast.Aether.Physics2D.Dynamics.Joints.Joint;

namespace Korvel.Engine;

/// <summary>
/// A joint between the <see cref="PhysicsBody"/> on this object and <see cref="ConnectedBody"/>,
/// or, with no connected body, a fixed point of the world. The solver's joint is made at the next
/// physics step after the component is enabled, reconnected or re-anchored, and whenever both
/// bodies are back in the simulation after one of them left it; until then it holds nothing.
/// </summary>
public abstract class PhysicsJoint : Component
{
    private PhysicsBody? _connectedBody;
    private Vector2 _anchor;
    private Vector2 _connectedAnchor;
    private bool _collideConnected;
    private AetherJoint? _joint;
    private bool _dirty = true;

    /// <summary>The other body; null joins this body to the world.</summary>
    public PhysicsBody? ConnectedBody
    {
        get => _connectedBody;
        set
        {
            if (_connectedBody == value) return;
            _connectedBody = value;
            MarkDirty();
        }
    }

    /// <summary>Where the joint holds this body, in the body's frame (turns with it, no scale).</summary>
    public Vector2 Anchor
    {
        get => _anchor;
        set { _anchor = value; MarkDirty(); }
    }

    /// <summary>
    /// Where the joint holds the connected body, in that body's frame; with no connected body a
    /// point of the world.
    /// </summary>
    public Vector2 ConnectedAnchor
    {
        get => _connectedAnchor;
        set { _connectedAnchor = value; MarkDirty(); }
    }

    /// <summary>Whether the two joined bodies still collide with each other.</summary>
    public bool CollideConnected
    {
        get => _collideConnected;
        set
        {
            _collideConnected = value;
            if (_joint != null) _joint.CollideConnected = value;
        }
    }

    /// <summary>The body on this joint's own object, if any.</summary>
    public PhysicsBody? Body => SceneObject.GetComponent<PhysicsBody>();

    /// <summary>True while the solver holds this joint.</summary>
    public bool IsLive => _joint != null;

    internal AetherJoint? SolverJoint => _joint;

    protected override void OnEnabled() => Runtime.Physics.AddJoint(this);

    protected override void OnDisabled() => Runtime.Physics.RemoveJoint(this);

    internal bool Involves(PhysicsBody body) => body == _connectedBody || body.SceneObject == SceneObject;

    internal void MarkDirty() => _dirty = true;

    internal void Teardown()
    {
        if (_joint != null)
        {
            if (_joint.World != null) _joint.World.Remove(_joint);
            _joint = null;
        }
        _dirty = true;
    }

    internal void BuildIfNeeded(PhysicsWorld world)
    {
        if (!_dirty) return;
        Teardown();
        var own = Body?.Solver;
        if (own == null) return;
        AetherBody other;
        Vector2 otherAnchor;
        if (_connectedBody == null)
        {
            other = world.Ground;
            otherAnchor = _connectedAnchor;
        }
        else
        {
            if (_connectedBody.IsDestroyed || _connectedBody.Solver == null) return;
            other = _connectedBody.Solver;
            if (other == own) return;
            otherAnchor = PhysicsWorld.FromSolver(other.GetWorldPoint(PhysicsWorld.ToSolver(_connectedAnchor)));
        }
        var ownAnchor = PhysicsWorld.FromSolver(own.GetWorldPoint(PhysicsWorld.ToSolver(_anchor)));
        _joint = Create(own, other, ownAnchor, otherAnchor);
        _joint.CollideConnected = _collideConnected;
        _joint.Tag = this;
        world.Solver.Add(_joint);
        _dirty = false;
    }

    /// <summary>Makes the solver's joint from world anchor points of the two bodies.</summary>
    private protected abstract AetherJoint Create(AetherBody own, AetherBody other, Vector2 ownAnchor, Vector2 otherAnchor);
}
