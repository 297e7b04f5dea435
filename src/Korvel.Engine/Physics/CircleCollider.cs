using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using AetherCategory = nkast.Aether.Physics2D.Dynamics.Category;
using AetherFixture = nkast.Aether.Physics2D.Dynamics.Fixture;

namespace Korvel.Engine;

/// <summary>
/// A circle on a scene object, on a named layer. Its world circle follows the object's transform
/// at the moment it is asked: centre = the object's transform of <see cref="Offset"/>, radius =
/// <see cref="Radius"/> × the object's world horizontal scale. On an object with a
/// <see cref="PhysicsBody"/> it is also that body's collision shape (weightless: the body's mass is
/// its own); without one it takes part in point queries only.
/// </summary>
public sealed class CircleCollider : Component
{
    private float _radius = 0.5f;
    private Vector2 _offset;
    private string _layer = PhysicsLayers.Default;
    private int _layerIndex;
    private bool _isTrigger;
    private AetherFixture? _fixture;
    private PhysicsBody? _owner;
    private bool _inWorld;

    /// <summary>Radius in the object's own units, before its scale.</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "radius must be zero or more");
            _radius = value;
        }
    }

    /// <summary>The circle's centre in the object's own space.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set => _offset = value;
    }

    /// <summary>The layer by name; naming a new layer adds it.</summary>
    public string Layer
    {
        get => _layer;
        set
        {
            _layerIndex = PhysicsLayers.GetLayer(value);
            _layer = value;
            if (_fixture != null) ApplyFilter(_fixture);
        }
    }

    public int LayerIndex => _layerIndex;
    internal int LayerBit => 1 << _layerIndex;

    /// <summary>A trigger is found by queries and overlaps bodies without pushing them.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            _isTrigger = value;
            if (_fixture != null) _fixture.IsSensor = value;
        }
    }

    /// <summary>The body this collider shapes, when its object has one in the simulation.</summary>
    public PhysicsBody? AttachedBody => _owner;

    /// <summary>The centre in world space, from the object's transform now.</summary>
    public Vector2 WorldCenter
    {
        get
        {
            var p = SceneObject.TransformPoint(new Vector3(_offset.X, _offset.Y, 0f));
            return new Vector2(p.X, p.Y);
        }
    }

    /// <summary>The radius in world units, from the object's world horizontal scale now.</summary>
    public float WorldRadius => _radius * MathF.Abs(SceneObject.LossyScale.X);

    /// <summary>True when the point lies in the circle or on its rim.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        float r = WorldRadius;
        return Vector2.DistanceSquared(point, WorldCenter) <= r * r;
    }

    // ---- lifecycle ----

    protected override void OnEnabled()
    {
        Runtime.Physics.AddCollider(this);
        _inWorld = true;
        var body = GetComponent<PhysicsBody>();
        if (body != null && body.IsSimulated) AttachTo(body);
    }

    protected override void OnDisabled()
    {
        if (_inWorld) Runtime.Physics.RemoveCollider(this);
        _inWorld = false;
        if (_owner != null) DetachFrom(_owner);
    }

    // ---- as a fixture of a body ----

    internal void AttachTo(PhysicsBody body)
    {
        if (_owner == body && _fixture != null) return;
        if (_owner != null) DetachFrom(_owner);
        _owner = body;
        _fixture = body.AddCircle(WorldRadius, ShapeCentre(), _isTrigger);
        _fixture.Tag = this;
        ApplyFilter(_fixture);
    }

    internal void DetachFrom(PhysicsBody body)
    {
        if (_owner != body) return;
        if (_fixture != null) body.RemoveFixture(_fixture);
        _fixture = null;
        _owner = null;
    }

    /// <summary>Reshapes the fixture when the object's scale or the collider's values changed.</summary>
    internal void SyncShape(PhysicsBody body)
    {
        if (_owner != body || _fixture == null) return;
        var shape = (CircleShape)_fixture.Shape;
        float r = WorldRadius;
        var centre = ShapeCentre();
        if (shape.Radius == MathF.Max(r, 1e-4f) && PhysicsWorld.FromSolver(shape.Position) == centre) return;
        // A new fixture, since the broad phase keeps the old bounds of a shape changed in place.
        body.RemoveFixture(_fixture);
        _fixture = body.AddCircle(r, centre, _isTrigger);
        _fixture.Tag = this;
        ApplyFilter(_fixture);
    }

    /// <summary>The centre in the body's frame, which turns with the object but does not scale.</summary>
    private Vector2 ShapeCentre()
    {
        var s = SceneObject.LossyScale;
        return new Vector2(_offset.X * s.X, _offset.Y * s.Y);
    }

    private void ApplyFilter(AetherFixture fixture)
    {
        fixture.CollisionCategories = (AetherCategory)LayerBit;
        fixture.CollidesWith = (AetherCategory)PhysicsLayers.All;
    }
}
