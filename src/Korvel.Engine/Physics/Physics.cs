using System.Numerics;

namespace Korvel.Engine;

/// <summary>Static access to the current runtime's physics, for component code.</summary>
public static class Physics
{
    private static PhysicsWorld World => Runtime.Current.Physics;

    public static Vector2 Gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    /// <inheritdoc cref="PhysicsWorld.OverlapPoint(Vector2, List{CircleCollider}, int)"/>
    public static int OverlapPoint(Vector2 point, List<CircleCollider> results, int layerMask = PhysicsLayers.All) =>
        World.OverlapPoint(point, results, layerMask);

    /// <inheritdoc cref="PhysicsWorld.OverlapPoint(Vector2, int)"/>
    public static CircleCollider? OverlapPoint(Vector2 point, int layerMask = PhysicsLayers.All) =>
        World.OverlapPoint(point, layerMask);
}
