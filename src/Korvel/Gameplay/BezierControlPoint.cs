using System.Numerics;
using Korvel.Engine;

namespace Korvel.Gameplay;

/// <summary>One end of a drawn rope: a body that the rope segment moves, or that falls when cut loose.</summary>
public sealed class BezierControlPoint : Component
{
    private PhysicsBody? _rigidbody2D;

    public PhysicsBody? Body => _rigidbody2D ??= GetComponent<PhysicsBody>();

    /// <summary>The end's position; a position whose x is NaN is ignored, and depth is always 0.</summary>
    public new Vector3 Position
    {
        get => SceneObject.Position;
        set
        {
            if (float.IsNaN(value.X)) return;
            SceneObject.Position = new Vector3(value.X, value.Y, 0f);
        }
    }

    protected override void OnCreated() => _rigidbody2D = GetComponent<PhysicsBody>();
}
