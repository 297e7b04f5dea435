/*
 * Checks spring and fixed joints by building a small scene, stepping it and comparing where the
 * bodies end up. A joint is a component on one body's object that may name a connected body;
 * without one it holds to the world. It goes live during a step once the bodies it needs are
 * present, so the tests step before they read IsLive as true or rely on a measured distance. The
 * later tests follow that life cycle through disabling and destruction, counting live joints in
 * the world and bodies in the solver.
 */
using System.Numerics;
using Korvel.Engine;

namespace Korvel.Engine.Tests.Physics;

public class JointTests
{
    /// <summary>A weight 3 units below a kinematic anchor on a spring that wants 2.</summary>
    private static (PhysicsScene scene, PhysicsBody anchor, PhysicsBody weight, SpringJoint spring) Hanging(float frequency, float damping)
    {
        // Gravity is off for the weight and the kinematic anchor has no velocity, so the spring
        // alone moves the weight. It starts stretched by 1 unit.
        var s = new PhysicsScene();
        var anchor = s.Body("anchor", Vector2.Zero, BodyKind.Kinematic);
        var weight = s.Body("weight", new Vector2(0, -3), gravityScale: 0f);
        weight.Mass = 0.5f;
        var spring = s.Spring(weight, anchor, 2f, frequency, damping);
        return (s, anchor, weight, spring);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void An_undamped_spring_rings_at_its_frequency(float frequency)
    {
        var (s, _, weight, _) = Hanging(frequency, 0f);
        var upCrossings = new List<float>();
        // Matches the starting height, so the first step isn't mistaken for a crossing.
        float previous = -3f;
        for (int i = 1; i <= 200; i++)
        {
            s.Run(1);
            float y = PhysicsScene.Pos(weight).Y;
            // The rest level is y = -2. Counting only upward passes gives one mark per full swing;
            // counting both directions would halve the measured period.
            if (previous < -2f && y >= -2f) upCrossings.Add(i * PhysicsScene.Step);
            previous = y;
        }

        // Checked before the period is worked out, because indexing an empty list would throw and
        // a single crossing would divide by zero.
        Assert.True(upCrossings.Count >= 3, $"only {upCrossings.Count} swings");
        // The crossings enclose one period fewer than their number, so four of them span three
        // swings. Averaging also evens out the error of timing each one to a whole step.
        float period = (upCrossings[^1] - upCrossings[0]) / (upCrossings.Count - 1);
        // Allows 10 percent either way: at frequency 2 the period must lie between 0.45 and 0.55
        // s.
        Assert.InRange(period, 0.9f / frequency, 1.1f / frequency);
        Assert.Equal(0f, PhysicsScene.Pos(weight).X, 4); // it swings along the spring only
    }

    [Fact]
    public void A_critically_damped_spring_settles_at_its_distance_without_overshoot()
    {
        var (s, anchor, weight, spring) = Hanging(3f, 1f);
        // Keeps the smallest distance seen. The weight approaches from 3, so any value below 2 is
        // overshoot, which the final position alone wouldn't reveal.
        float closest = float.MaxValue;
        for (int i = 0; i < 150; i++)
        {
            s.Run(1);
            closest = MathF.Min(closest, Vector2.Distance(PhysicsScene.Pos(anchor), PhysicsScene.Pos(weight)));
        }

        Assert.True(spring.IsLive);
        // The joint's own reading and the distance between the two objects are checked separately,
        // so neither can drift from the other unnoticed.
        Assert.Equal(2f, spring.CurrentDistance, 2);
        Assert.Equal(2f, Vector2.Distance(PhysicsScene.Pos(anchor), PhysicsScene.Pos(weight)), 2);
        Assert.True(closest > 2f - 0.02f, $"overshot to {closest}");
    }

    [Fact]
    public void Automatic_distance_is_measured_when_the_joint_is_made_and_a_set_distance_takes_over()
    {
        var s = new PhysicsScene();
        var anchor = s.Body("anchor", Vector2.Zero, BodyKind.Kinematic);
        var weight = s.Body("weight", new Vector2(3, 4), gravityScale: 0f);
        // Added by hand and given no distance, so that automatic configuration stays on.
        var spring = weight.SceneObject.AddComponent<SpringJoint>();
        spring.ConnectedBody = anchor;
        spring.Frequency = 3f;
        spring.DampingRatio = 1f;
        Assert.True(spring.AutoConfigureDistance);

        // The distance is read after the first step. The bodies are 3 and 4 apart along the axes,
        // hence 5, and with gravity off the spring then has nothing to correct.
        s.Run(1);
        Assert.Equal(5f, spring.Distance, 4);
        s.RunSeconds(1f);
        Assert.Equal(5f, Vector2.Distance(Vector2.Zero, PhysicsScene.Pos(weight)), 3);

        spring.Distance = 2f; // the handle of a rope shortens its springs every frame
        s.RunSeconds(2f);
        Assert.Equal(2f, Vector2.Distance(Vector2.Zero, PhysicsScene.Pos(weight)), 2);
        // A negative distance is refused at the setter, before it can reach a step.
        Assert.Throws<ArgumentOutOfRangeException>(() => spring.Distance = -1f);
    }

    [Fact]
    public void A_spring_reconnected_at_run_time_pulls_towards_its_new_body()
    {
        var s = new PhysicsScene();
        var left = s.Body("left", new Vector2(-5, 0), BodyKind.Kinematic);
        var right = s.Body("right", new Vector2(5, 0), BodyKind.Kinematic);
        var part = s.Body("part", new Vector2(-3, 0), gravityScale: 0f);
        var spring = s.Spring(part, left, 2f, 3f, 1f);
        // The part already sits 2 units from the left body, so it should stay still until the
        // spring is reconnected.
        s.RunSeconds(1f);
        Assert.Equal(-3f, PhysicsScene.Pos(part).X, 2);

        spring.ConnectedBody = right;
        // The part comes from the left and stops 2 units short of the right body, at 5 - 2 = 3.
        s.RunSeconds(3f);
        Assert.Equal(3f, PhysicsScene.Pos(part).X, 2);
        // Reconnecting must replace the solver's joint. If the old one stayed, the count would be
        // 2 and the part would be pulled both ways.
        Assert.Equal(1, s.World.LiveJointCount);
    }

    [Fact]
    public void A_spring_without_a_connected_body_holds_to_a_world_point()
    {
        var s = new PhysicsScene();
        var weight = s.Body("weight", new Vector2(4, 0));
        // Frequency 0 makes the spring a rigid rod. The weight starts 2 units from the anchor
        // point on a rod of length 1, so the joint must also pull it in.
        var spring = s.Spring(weight, null, 1f, 0f, 0f);
        // With no connected body this anchor is read in world coordinates.
        spring.ConnectedAnchor = new Vector2(2, 0);
        s.RunSeconds(2f);
        Assert.Equal(1f, Vector2.Distance(new Vector2(2, 0), PhysicsScene.Pos(weight)), 2);
        Assert.True(PhysicsScene.Pos(weight).Y < -0.5f); // it swung down on its rod
    }

    [Fact]
    public void A_middle_body_on_two_stiff_springs_rides_between_moving_ends()
    {
        var s = new PhysicsScene();
        var left = s.Body("left", new Vector2(-2, 0), BodyKind.Kinematic);
        var right = s.Body("right", new Vector2(2, 0), BodyKind.Kinematic);
        var middle = s.Body("middle", Vector2.Zero);
        var springs = new[] { s.Spring(middle, left, 2f, 20f, 1f), s.Spring(middle, right, 2f, 20f, 1f) };

        for (int i = 1; i <= 100; i++)
        {
            float half = 2f + 0.02f * i;
            // The ends and both spring lengths are changed before the step, so that the solver
            // sees a matching set. Each end moves out by 0.02 while its spring grows by 0.02,
            // which leaves the middle at x = 0.
            left.SceneObject.Position = new Vector3(-half, 0.01f * i, 0);
            right.SceneObject.Position = new Vector3(half, 0.01f * i, 0);
            foreach (var spring in springs) spring.Distance = half; // half the span each
            s.Run(1);
        }

        var m = PhysicsScene.Pos(middle);
        Assert.Equal(0f, m.X, 2);
        // After 100 steps the ends are at y = 1, and the middle may hang at most 0.2 below them.
        Assert.InRange(m.Y, 1f - 0.2f, 1f); // sags a little under its own weight, never flies off
    }

    [Fact]
    public void A_chain_of_very_stiff_springs_hangs_at_its_link_length()
    {
        var s = new PhysicsScene();
        var previous = s.Body("start", Vector2.Zero, BodyKind.Kinematic, 0f);
        var parts = new List<PhysicsBody>();
        // The links start in a straight horizontal line at their rest length, each sprung to the
        // one before, so gravity alone sets the chain swinging.
        for (int i = 1; i <= 5; i++)
        {
            var part = s.Body("part" + i, new Vector2(2f * i, 0), gravityScale: 0.3f);
            part.Mass = 0.5f;
            part.AngularDrag = 0f;
            part.SceneObject.AddComponent<CircleCollider>();
            // At 50000 the spring would oscillate many times within one step, so this checks that
            // the solver stays stable and doesn't fling the links apart.
            s.Spring(part, previous, 2f, 50000f, 1f);
            parts.Add(part);
            previous = part;
        }

        s.RunSeconds(4f);

        // The start body stays at the origin, so the length of this position is the length of the
        // first link.
        var p = PhysicsScene.Pos(parts[0]);
        Assert.Equal(2f, p.Length(), 1);
        for (int i = 1; i < parts.Count; i++)
            Assert.Equal(2f, Vector2.Distance(PhysicsScene.Pos(parts[i - 1]), PhysicsScene.Pos(parts[i])), 1);
        Assert.True(PhysicsScene.Pos(parts[^1]).Y < -3f, "the chain swung down");
    }

    [Fact]
    public void A_fixed_joint_keeps_two_bodies_together_through_falls_and_pushes()
    {
        var s = new PhysicsScene();
        var a = s.Body("a", Vector2.Zero);
        var b = s.Body("b", new Vector2(1, 0));
        b.SceneObject.AddComponent<FixedJoint>().ConnectedBody = a;
        // The joint needs a step to become live; the push comes after it so that it acts on the
        // welded pair.
        s.Run(1);
        a.AddImpulse(new Vector2(0, 20));
        s.RunSeconds(1f);

        var pa = PhysicsScene.Pos(a);
        var pb = PhysicsScene.Pos(b);
        // The push is off the pair's centre and may turn it, so distance and rotation are
        // compared, not fixed positions. Left alone, b would only fall from y = 0.
        Assert.Equal(1f, Vector2.Distance(pa, pb), 2);
        Assert.True(pb.Y > 1f, "the push on one carried the other");
        Assert.Equal(a.SceneObject.Rotation, b.SceneObject.Rotation, 1);
    }

    [Fact]
    public void A_fixed_joint_without_a_connected_body_welds_to_the_world()
    {
        var s = new PhysicsScene();
        var hung = s.Body("hung", new Vector2(2, 3));
        // With nothing connected the weld holds the body where it is, so gravity must not move it
        // from (2, 3).
        hung.SceneObject.AddComponent<FixedJoint>();
        // A kinematic rope start welded to nothing still follows its transform.
        var start = s.Body("start", Vector2.Zero, BodyKind.Kinematic, 0f);
        start.SceneObject.AddComponent<FixedJoint>();

        for (int i = 0; i < 50; i++)
        {
            start.SceneObject.Position = new Vector3(0.05f * i, 0, 0);
            s.Run(1);
        }

        Assert.Equal(2f, PhysicsScene.Pos(hung).X, 2);
        Assert.Equal(3f, PhysicsScene.Pos(hung).Y, 2);
        // The last pass has i = 49, so the start must end exactly at x = 2.45 and not be held at
        // the origin by its weld.
        Assert.Equal(new Vector2(0.05f * 49, 0), PhysicsScene.Pos(start));
        // A body driven by its transform and also welded must not end up with an undefined
        // velocity.
        Assert.False(float.IsNaN(start.Velocity.X));
    }

    [Fact]
    public void A_joint_waits_for_its_bodies_and_follows_them_out_and_back()
    {
        var s = new PhysicsScene();
        var anchor = s.Body("anchor", Vector2.Zero, BodyKind.Kinematic);
        var o = new SceneObject(s.Runtime, "late") { LocalPosition = new Vector3(0, -2, 0) };
        var spring = o.AddComponent<SpringJoint>();
        spring.ConnectedBody = anchor;
        // The connected body alone isn't enough: the spring's own object has to carry a body as
        // well.
        s.Run(2);
        Assert.False(spring.IsLive); // no body on its object yet

        o.AddComponent<PhysicsBody>();
        s.Run(1);
        Assert.True(spring.IsLive);

        // Losing a body takes the joint out at once, without a step, and further steps must not
        // revive it.
        anchor.Enabled = false;
        Assert.False(spring.IsLive);
        Assert.Equal(0, s.World.LiveJointCount);
        s.Run(3);
        Assert.False(spring.IsLive);

        // Coming back does take a step, and the count of 1 shows that the joint was not made
        // twice.
        anchor.Enabled = true;
        s.Run(1);
        Assert.True(spring.IsLive);
        Assert.Equal(1, s.World.LiveJointCount);

        spring.Enabled = false;
        Assert.Equal(0, s.World.LiveJointCount);
    }

    [Fact]
    public void Destroying_objects_removes_their_bodies_and_every_joint_on_them()
    {
        var s = new PhysicsScene();
        var a = s.Body("a", Vector2.Zero, BodyKind.Kinematic);
        a.SceneObject.AddComponent<CircleCollider>();
        var b = s.Body("b", new Vector2(0, -2));
        b.SceneObject.AddComponent<CircleCollider>();
        var c = s.Body("c", new Vector2(0, -4));
        // The spring sits on b and the weld on c, so destroying b meets both cases: a joint that
        // goes with its object and one that merely loses its connected body.
        var ab = s.Spring(b, a, 2f, 5f, 1f);
        var cb = c.SceneObject.AddComponent<FixedJoint>();
        cb.ConnectedBody = b;
        s.Run(2);
        Assert.Equal(2, s.World.LiveJointCount);

        b.SceneObject.Destroy(); // carries one joint, and is the connected body of the other
        s.Run(1);
        // The bodies of a and c remain.
        Assert.Equal(2, s.World.Bodies.Count);
        Assert.Equal(0, s.World.LiveJointCount);
        Assert.True(ab.IsDestroyed);
        // The weld's component stays on c but no longer has a joint in the solver.
        Assert.False(cb.IsLive);
        Assert.DoesNotContain(s.World.Bodies, x => x.IsDestroyed);

        s.RunSeconds(0.5f); // c falls free; nothing dangles
        Assert.True(PhysicsScene.Pos(c).Y < -4.5f);

        c.SceneObject.Destroy();
        a.SceneObject.Destroy();
        s.Run(2);
        Assert.Empty(s.World.Bodies);
        // The solver keeps its own list apart from World.Bodies, so a body left behind there would
        // not show in the check above. Its ground body is excluded because it belongs to the
        // world.
        Assert.Equal(0, s.World.Solver.BodyList.Count(x => x != s.World.Ground));
    }
}
