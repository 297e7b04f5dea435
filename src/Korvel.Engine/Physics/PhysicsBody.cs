using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AetherFixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using AetherVector = nkast.Aether.Physics2D.Common.Vector2;

namespace Korvel.Engine;

/// <summary>How a body takes part in the simulation.</summary>
public enum BodyKind
{
    /// <summary>Moved by gravity, forces, joints and contacts; writes its pose to its object.</summary>
    Dynamic,
    /// <summary>Goes where its object is put (joints feel the motion); left alone it keeps its velocity.</summary>
    Kinematic,
    /// <summary>Never moves by itself; follows its object if game code moves it.</summary>
    Static,
}

/// <summary>
/// The rigid body of a scene object. It is in the simulation while the component is enabled and
/// its object active; disabling or destroying takes it out, and its joints with it. Velocities and
/// the drag values are kept while it is out. Angles are degrees, counter-clockwise positive.
/// </summary>
public sealed class PhysicsBody : Component
{
    // A body without colliders still turns like a small disc, so a weld can hold it straight.
    private const float BARE_BODY_RADIUS = 0.5f;

    private readonly List<CircleCollider> _colliders = new();
    private BodyKind _kind = BodyKind.Dynamic;
    private float _mass = 1f;
    private float _linearDrag;
    private float _angularDrag = 0.05f;
    private Vector2 _velocity;
    private float _angularVelocity;
    private Vector2 _pendingForce;
    private Vector2? _moveTarget;
    private AetherBody? _body;
    private PhysicsWorld? _world;

    // The pose the object had when the body last looked at it, to tell game code's moves apart.
    private Vector2 _seenPosition;
    private float _seenRotation;
    // Set for a step in which the body is driven to a target; the velocity of its own comes back after.
    private bool _driven;
    private Vector2 _drivenTarget;
    private float _drivenRotation;
    private Vector2 _velocityBeforeDrive;
    private float _angularVelocityBeforeDrive;

    /// <summary>
    /// The kind may change at any time. A body let go (made dynamic) keeps the velocity it had; a
    /// body caught (made kinematic or static) stops where it is.
    /// </summary>
    public BodyKind Kind
    {
        get => _kind;
        set
        {
            if (_kind == value) return;
            _kind = value;
            _pendingForce = Vector2.Zero;
            if (value != BodyKind.Dynamic)
            {
                _velocity = Vector2.Zero;
                _angularVelocity = 0f;
            }
            if (_body == null) return;
            // The solver resets mass and forces when the kind changes.
            var v = value == BodyKind.Dynamic ? _body.LinearVelocity : AetherVector.Zero;
            float w = value == BodyKind.Dynamic ? _body.AngularVelocity : 0f;
            _body.BodyType = ToSolver(value);
            ApplyMass();
            _body.LinearVelocity = v;
            _body.AngularVelocity = w;
        }
    }

    /// <summary>Mass of a dynamic body, whatever its colliders (which weigh nothing themselves).</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "mass must be a positive number");
            _mass = value;
            if (_body != null) ApplyMass();
        }
    }

    /// <summary>Multiplies the world's gravity for this body; 0 floats.</summary>
    public float GravityScale { get; set; } = 1f;

    /// <summary>Linear damping per second: each step keeps max(0, 1 − dt × drag) of the velocity.</summary>
    public float LinearDrag
    {
        get => _linearDrag;
        set
        {
            _linearDrag = NonNegative(value);
            if (_body != null) _body.LinearDamping = _linearDrag;
        }
    }

    /// <summary>Angular damping per second, like <see cref="LinearDrag"/> for the spin.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            _angularDrag = NonNegative(value);
            if (_body != null) _body.AngularDamping = _angularDrag;
        }
    }

    /// <summary>World units per second. A static body has none.</summary>
    public Vector2 Velocity
    {
        get => _body != null ? PhysicsWorld.FromSolver(_body.LinearVelocity) : _velocity;
        set
        {
            if (_kind == BodyKind.Static) value = Vector2.Zero;
            _velocity = value;
            if (_body != null) _body.LinearVelocity = PhysicsWorld.ToSolver(value);
        }
    }

    /// <summary>Degrees per second, counter-clockwise positive.</summary>
    public float AngularVelocity
    {
        get => _body != null ? _body.AngularVelocity * PhysicsWorld.RadToDeg : _angularVelocity;
        set
        {
            if (_kind == BodyKind.Static) value = 0f;
            _angularVelocity = value;
            if (_body != null) _body.AngularVelocity = value * PhysicsWorld.DegToRad;
        }
    }

    /// <summary>True while the body is in the simulation.</summary>
    public bool IsSimulated => _body != null;

    /// <summary>
    /// Pushes a dynamic body during the next step: its velocity changes by force / mass × step.
    /// Forces add up until that step; kinematic and static bodies, and a body out of the
    /// simulation, ignore them.
    /// </summary>
    public void AddForce(Vector2 force)
    {
        if (_kind == BodyKind.Dynamic && _body != null) _pendingForce += force;
    }

    /// <summary>Changes a dynamic body's velocity at once by impulse / mass.</summary>
    public void AddImpulse(Vector2 impulse)
    {
        if (_kind != BodyKind.Dynamic || _body == null) return;
        _body.ApplyLinearImpulse(PhysicsWorld.ToSolver(impulse));
    }

    /// <summary>
    /// Carries the body to a world point during the next step, as motion that joints and contacts
    /// feel rather than a jump; after that step the body and its object stand exactly there and the
    /// body's velocity is what it was before.
    /// </summary>
    public void MovePosition(Vector2 position) => _moveTarget = position;

    // ---- lifecycle ----

    protected override void OnEnabled()
    {
        _world = Runtime.Physics;
        var p = Pose2D(out float rotation);
        _body = _world.Solver.CreateBody(PhysicsWorld.ToSolver(p), rotation * PhysicsWorld.DegToRad, ToSolver(_kind));
        _body.Tag = this;
        // Few bodies, and each must answer at once when a rope end starts to move.
        _body.SleepingAllowed = false;
        _body.IgnoreGravity = true;
        _body.LinearDamping = _linearDrag;
        _body.AngularDamping = _angularDrag;
        _seenPosition = p;
        _seenRotation = rotation;
        _driven = false;

        SceneObject.GetComponents(_colliders);
        for (int i = 0; i < _colliders.Count; i++)
            if (_colliders[i].EnabledNotified) _colliders[i].AttachTo(this);
        _colliders.Clear();
        ApplyMass();
        if (_kind != BodyKind.Static)
        {
            _body.LinearVelocity = PhysicsWorld.ToSolver(_velocity);
            _body.AngularVelocity = _angularVelocity * PhysicsWorld.DegToRad;
        }
        _world.AddBody(this);
    }

    protected override void OnDisabled()
    {
        if (_body == null || _world == null) return;
        _velocity = PhysicsWorld.FromSolver(_body.LinearVelocity);
        _angularVelocity = _body.AngularVelocity * PhysicsWorld.RadToDeg;
        _world.RemoveBody(this);
        SceneObject.GetComponents(_colliders);
        for (int i = 0; i < _colliders.Count; i++) _colliders[i].DetachFrom(this);
        _colliders.Clear();
        _world.Solver.Remove(_body);
        _body = null;
        _pendingForce = Vector2.Zero;
        _moveTarget = null;
    }

    // ---- for colliders and joints ----

    internal AetherBody? Solver => _body;

    internal AetherFixture AddCircle(float radius, Vector2 localCentre, bool sensor)
    {
        var shape = new CircleShape(MathF.Max(radius, 1e-4f), 0f) { Position = PhysicsWorld.ToSolver(localCentre) };
        var fixture = _body!.CreateFixture(shape);
        fixture.IsSensor = sensor;
        ApplyMass();
        return fixture;
    }

    internal void RemoveFixture(AetherFixture fixture)
    {
        if (_body == null || fixture.Body != _body) return;
        _body.Remove(fixture);
        ApplyMass();
    }

    /// <summary>The object's world position in the plane and its world rotation in degrees.</summary>
    internal Vector2 Pose2D(out float rotation)
    {
        var o = SceneObject;
        var p = o.Position;
        rotation = o.Rotation;
        return new Vector2(p.X, p.Y);
    }

    // ---- the step ----

    internal void BeforeStep(float dt, Vector2 gravity)
    {
        var body = _body!;
        var position = Pose2D(out float rotation);
        bool moved = position != _seenPosition || rotation != _seenRotation;

        if (_moveTarget is { } target)
        {
            _moveTarget = null;
            DriveTo(body, target, body.Rotation, dt);
        }
        else if (moved)
        {
            if (_kind == BodyKind.Kinematic) DriveTo(body, position, rotation * PhysicsWorld.DegToRad, dt);
            else body.SetTransform(PhysicsWorld.ToSolver(position), rotation * PhysicsWorld.DegToRad);
        }
        _seenPosition = position;
        _seenRotation = rotation;

        SyncColliderShapes();

        if (_kind == BodyKind.Dynamic)
        {
            var force = _pendingForce + gravity * (GravityScale * _mass);
            if (force != Vector2.Zero) body.ApplyForce(PhysicsWorld.ToSolver(force));
        }
        _pendingForce = Vector2.Zero;
    }

    private void DriveTo(AetherBody body, Vector2 target, float rotationRad, float dt)
    {
        var from = PhysicsWorld.FromSolver(body.Position);
        _driven = true;
        _drivenTarget = target;
        _drivenRotation = rotationRad;
        _velocityBeforeDrive = PhysicsWorld.FromSolver(body.LinearVelocity);
        _angularVelocityBeforeDrive = body.AngularVelocity;
        if (_kind == BodyKind.Static)
        {
            body.SetTransform(PhysicsWorld.ToSolver(target), rotationRad);
            return;
        }
        // The solver limits how far a body may travel in one step; a longer move is a jump.
        if (Vector2.DistanceSquared(from, target) > MaxDriveDistance * MaxDriveDistance)
        {
            body.SetTransform(PhysicsWorld.ToSolver(target), rotationRad);
            body.LinearVelocity = AetherVector.Zero;
            body.AngularVelocity = 0f;
            return;
        }
        body.LinearVelocity = PhysicsWorld.ToSolver((target - from) / dt);
        body.AngularVelocity = ShortestTurn(body.Rotation, rotationRad) / dt;
    }

    /// <summary>The turn from one angle to another in radians, the short way round.</summary>
    private static float ShortestTurn(float from, float to)
    {
        float d = (to - from) % (2f * MathF.PI);
        if (d > MathF.PI) d -= 2f * MathF.PI;
        else if (d < -MathF.PI) d += 2f * MathF.PI;
        return d;
    }

    private static float MaxDriveDistance => nkast.Aether.Physics2D.Settings.MaxTranslation * 0.9f;

    internal void AfterStep()
    {
        var body = _body!;
        bool driven = _driven;
        if (driven)
        {
            // Land exactly on the target: the solver's integration drifts by rounding.
            body.SetTransform(PhysicsWorld.ToSolver(_drivenTarget), _drivenRotation);
            RestoreAfterDrive();
        }
        if (_kind == BodyKind.Static && !driven) return;

        var o = SceneObject;
        var p = o.Position;
        var q = PhysicsWorld.FromSolver(body.Position);
        float degrees = body.Rotation * PhysicsWorld.RadToDeg;
        if (p.X != q.X || p.Y != q.Y) o.Position = new Vector3(q.X, q.Y, p.Z);
        if (o.Rotation != degrees) o.Rotation = degrees;
        // Read back: a parent's transform may round what was written.
        _seenPosition = Pose2D(out _seenRotation);
    }

    private void RestoreAfterDrive()
    {
        _driven = false;
        if (_body == null) return;
        _body.LinearVelocity = PhysicsWorld.ToSolver(_velocityBeforeDrive);
        _body.AngularVelocity = _angularVelocityBeforeDrive;
    }

    private void SyncColliderShapes()
    {
        SceneObject.GetComponents(_colliders);
        for (int i = 0; i < _colliders.Count; i++) _colliders[i].SyncShape(this);
        _colliders.Clear();
    }

    /// <summary>
    /// Puts the set mass on the solver's body, which otherwise derives it from fixtures (and falls
    /// back to 1 with no rotational inertia when they weigh nothing).
    /// </summary>
    private void ApplyMass()
    {
        if (_body == null || _kind != BodyKind.Dynamic) return;
        _body.Mass = _mass;
        float perUnitMass = 0f;
        int n = 0;
        foreach (var f in _body.FixtureList)
        {
            if (f.Shape is CircleShape c)
            {
                perUnitMass += 0.5f * c.Radius * c.Radius + c.Position.LengthSquared();
                n++;
            }
        }
        perUnitMass = n == 0 ? 0.5f * BARE_BODY_RADIUS * BARE_BODY_RADIUS : perUnitMass / n;
        _body.Inertia = _mass * MathF.Max(perUnitMass, 1e-6f);
    }

    private static AetherBodyType ToSolver(BodyKind kind) => kind switch
    {
        BodyKind.Dynamic => AetherBodyType.Dynamic,
        BodyKind.Kinematic => AetherBodyType.Kinematic,
        _ => AetherBodyType.Static,
    };

    private static float NonNegative(float value) =>
        value >= 0f && !float.IsInfinity(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "must be zero or more");
}
