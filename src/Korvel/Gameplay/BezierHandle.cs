using System.Numerics;
using Korvel.Engine;

namespace Korvel.Gameplay;

/// <summary>
/// The middle point of a drawn rope: a light body hung on springs from the two ends, so that the
/// curve through it sags a little under gravity and swings when the ends move.
/// </summary>
public sealed class BezierHandle : Component
{
    public const float SPRING_FREQUENCY = 20f;
    public const float SPRING_DAMPING = 1f;

    private readonly List<SpringJoint> _springJoints = new();
    private PhysicsBody? _rigidbody2D;

    public PhysicsBody? Body => _rigidbody2D ??= GetComponent<PhysicsBody>();
    public IReadOnlyList<SpringJoint> SpringJoints => _springJoints;

    /// <summary>The middle point's position; a position whose x is NaN is ignored, and depth is always 0.</summary>
    public new Vector3 Position
    {
        get => SceneObject.Position;
        set
        {
            if (float.IsNaN(value.X)) return;
            SceneObject.Position = new Vector3(value.X, value.Y, 0f);
        }
    }

    protected override void OnCreated()
    {
        _rigidbody2D = GetComponent<PhysicsBody>();
        _springJoints.Clear();
        SceneObject.GetComponents(_springJoints);
        foreach (var spring in _springJoints)
        {
            spring.DampingRatio = SPRING_DAMPING;
            spring.Frequency = SPRING_FREQUENCY;
        }
    }

    /// <summary>Every spring rests at half the rope's length, so the middle point hangs near the midpoint.</summary>
    public void UpdateSpringDistances(float ropeLength)
    {
        if (float.IsNaN(ropeLength) || float.IsInfinity(ropeLength)) return;
        float rest = MathF.Max(0f, ropeLength * 0.5f);
        foreach (var spring in _springJoints)
        {
            spring.AutoConfigureDistance = false;
            spring.Distance = rest;
        }
    }

    /// <summary>Stops the middle point, so that it does not fly off when the rope shows again.</summary>
    public void StopHandle()
    {
        var body = Body;
        if (body == null) return;
        body.Velocity = Vector2.Zero;
        body.AngularVelocity = 0f;
    }
}
