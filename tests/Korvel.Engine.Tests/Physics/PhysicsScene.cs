/*
 * Builds small physics set-ups for tests on top of a headless host. Body, Circle and Spring each
 * add one component, set its fields and return it for further adjusting; Spring attaches to the
 * scene object of a body made earlier. Run and RunSeconds then advance the host one fixed step per
 * frame, and Pos reads where a component ended up.
 */
using System.Numerics;
using Korvel.Engine;

namespace Korvel.Engine.Tests.Physics;

/// <summary>A headless runtime whose frames are exactly one physics step long.</summary>
internal sealed class PhysicsScene
{
    public const float Step = FrameClock.FixedStep;

    public HeadlessHost Host { get; } = new() { FrameTime = FrameClock.FixedStep };
    public Runtime Runtime => Host.Runtime;
    public PhysicsWorld World => Host.Runtime.Physics;

    public PhysicsBody Body(string name, Vector2 position, BodyKind kind = BodyKind.Dynamic, float gravityScale = 1f)
    {
        var o = new SceneObject(Runtime, name) { LocalPosition = new Vector3(position, 0f) };
        var b = o.AddComponent<PhysicsBody>();
        b.Kind = kind;
        b.GravityScale = gravityScale;
        return b;
    }

    public CircleCollider Circle(string name, Vector2 position, float radius, string layer = PhysicsLayers.Default, SceneObject? parent = null)
    {
        var o = new SceneObject(Runtime, name, parent) { LocalPosition = new Vector3(position, 0f) };
        var c = o.AddComponent<CircleCollider>();
        c.Radius = radius;
        c.Layer = layer;
        return c;
    }

    public SpringJoint Spring(PhysicsBody from, PhysicsBody? to, float distance, float frequency, float damping)
    {
        // The joint sits on the first body's object; a null second body leaves ConnectedBody null.
        var s = from.SceneObject.AddComponent<SpringJoint>();
        s.ConnectedBody = to;
        s.AutoConfigureDistance = false;
        s.Distance = distance;
        s.Frequency = frequency;
        s.DampingRatio = damping;
        return s;
    }

    /// <summary>Runs physics steps (one frame each).</summary>
    public void Run(int steps) => Host.Run(steps);

    /// <summary>
    /// Rounds to the nearest step, since a quotient such as 59.9999 would lose a step if it were
    /// only cast.
    /// </summary>
    public void RunSeconds(float seconds) => Host.Run((int)MathF.Round(seconds / Step));

    public static Vector2 Pos(Component c) => new(c.SceneObject.Position.X, c.SceneObject.Position.Y);
}
