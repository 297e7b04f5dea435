using System.Numerics;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AetherVector = nkast.Aether.Physics2D.Common.Vector2;
using AetherWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Korvel.Engine;

/// <summary>
/// The 2-D physics of one runtime: the bodies, colliders and joints of its scene objects, simulated
/// by the Aether solver once per fixed step. Scene objects stay the truth between steps: before a
/// step every body picks up where game code has put its object, after it the bodies the solver
/// moves write their poses back.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly Runtime _runtime;
    private readonly AetherWorld _world;
    private readonly List<PhysicsBody> _bodies = new();
    private readonly List<CircleCollider> _colliders = new();
    private readonly List<PhysicsJoint> _joints = new();
    private AetherBody? _ground;

    internal PhysicsWorld(Runtime runtime)
    {
        _runtime = runtime;
        // Gravity is applied body by body, so that each can scale it.
        _world = new AetherWorld(AetherVector.Zero);
    }

    /// <summary>World units per second squared; straight down at 9.81 unless set.</summary>
    public Vector2 Gravity { get; set; } = new(0f, -9.81f);

    /// <summary>Physics steps taken so far.</summary>
    public int StepCount { get; private set; }

    /// <summary>The bodies in the simulation: enabled, on active objects.</summary>
    public IReadOnlyList<PhysicsBody> Bodies => _bodies;

    /// <summary>Joints in the simulation now (joints waiting for a body are not counted).</summary>
    public int LiveJointCount => _world.JointList.Count;

    internal Runtime Runtime => _runtime;
    internal AetherWorld Solver => _world;

    /// <summary>A static body at the origin that joints without a connected body hold on to.</summary>
    internal AetherBody Ground => _ground ??= _world.CreateBody(AetherVector.Zero, 0f, AetherBodyType.Static);

    // ---- point query ----

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with every enabled collider whose circle holds
    /// <paramref name="point"/> (on the rim counts), on a layer that <paramref name="layerMask"/> lets
    /// through, in the order the colliders were enabled; returns how many. Circles are taken from the
    /// objects' transforms now, so an object moved this frame answers where it is, not where the
    /// last step left it. Allocates nothing beyond growing the caller's list.
    /// </summary>
    public int OverlapPoint(Vector2 point, List<CircleCollider> results, int layerMask = PhysicsLayers.All)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if ((layerMask & c.LayerBit) != 0 && c.OverlapPoint(point)) results.Add(c);
        }
        return results.Count;
    }

    /// <summary>The first collider under the point (in the order of <see cref="OverlapPoint(Vector2, List{CircleCollider}, int)"/>), or null.</summary>
    public CircleCollider? OverlapPoint(Vector2 point, int layerMask = PhysicsLayers.All)
    {
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if ((layerMask & c.LayerBit) != 0 && c.OverlapPoint(point)) return c;
        }
        return null;
    }

    // ---- membership, driven by the components' lifecycles ----

    internal void AddBody(PhysicsBody body)
    {
        if (!_bodies.Contains(body)) _bodies.Add(body);
        // Joints that waited for this body can be made at the next step.
        for (int i = 0; i < _joints.Count; i++)
            if (_joints[i].Involves(body)) _joints[i].MarkDirty();
    }

    internal void RemoveBody(PhysicsBody body)
    {
        _bodies.Remove(body);
        // The solver drops a removed body's joints with it; our joint components must forget theirs.
        for (int i = 0; i < _joints.Count; i++)
            if (_joints[i].Involves(body)) _joints[i].Teardown();
    }

    internal void AddCollider(CircleCollider collider)
    {
        if (!_colliders.Contains(collider)) _colliders.Add(collider);
    }

    internal void RemoveCollider(CircleCollider collider) => _colliders.Remove(collider);

    internal void AddJoint(PhysicsJoint joint)
    {
        if (!_joints.Contains(joint)) _joints.Add(joint);
        joint.MarkDirty();
    }

    internal void RemoveJoint(PhysicsJoint joint)
    {
        _joints.Remove(joint);
        joint.Teardown();
    }

    // ---- the step ----

    internal void Step(float dt)
    {
        if (dt <= 0f) return;
        for (int i = 0; i < _joints.Count; i++) _joints[i].BuildIfNeeded(this);
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].BeforeStep(dt, Gravity);
        _world.Step(dt);
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].AfterStep();
        StepCount++;
    }

    // ---- conversions between the engine's vectors and the solver's ----

    internal static AetherVector ToSolver(Vector2 v) => new(v.X, v.Y);
    internal static Vector2 FromSolver(AetherVector v) => new(v.X, v.Y);
    internal const float DegToRad = MathF.PI / 180f;
    internal const float RadToDeg = 180f / MathF.PI;
}
