/*
 * Checks how a physics body moves, how it responds to forces and how it stays in step with the
 * transform of its object. Each test builds its own scene, sets up bodies, steps the scene and
 * compares the result with a value worked out by hand. Control passes both ways: a step writes a
 * dynamic body's pose to its object, while moving the object by hand repositions the body at the
 * next step, and a kinematic body follows its transform. Velocity changes and impulses show at
 * once, but forces and MovePosition wait for the step. One second is 50 steps.
 */
using System.Numerics;
using Korvel.Engine;

namespace Korvel.Engine.Tests.Physics;

public class PhysicsBodyTests
{
    [Theory]
    // world gravity x, y; gravity scale; expected displacement after 1 s is scale × g × t² / 2
    [InlineData(0f, -9.81f, 1f)]
    [InlineData(0f, -9.81f, 0.3f)]
    [InlineData(0f, -9.81f, 0f)]
    [InlineData(4f, 0f, 1f)]
    public void A_dropped_body_falls_half_g_t_squared_scaled_by_its_gravity_scale(float gx, float gy, float scale)
    {
        var s = new PhysicsScene();
        s.World.Gravity = new Vector2(gx, gy);
        var b = s.Body("ball", new Vector2(1, 10), gravityScale: scale);

        s.RunSeconds(1f);

        // With t = 1 the formula reduces to half the scaled gravity: at scale 0.3 the body drops
        // 9.81 × 0.3 / 2, about 1.47 units.
        var expected = new Vector2(gx, gy) * scale * 0.5f;
        var moved = PhysicsScene.Pos(b) - new Vector2(1, 10);
        // The solver integrates in 50 steps, which lands within a few percent of the exact curve.
        Assert.True(Vector2.Distance(expected, moved) <= 0.03f * expected.Length() + 1e-5f, $"moved {moved}, expected {expected}");
        // Each case has gravity along a single axis, so the sum gx + gy has the same size as the
        // vector. The small constant leaves room for rounding when the scale is 0 and the expected
        // speed is zero.
        Assert.True(Vector2.Distance(new Vector2(gx, gy) * scale, b.Velocity) <= 0.01f * MathF.Abs(scale * (gx + gy)) + 1e-5f);
        Assert.Equal(0f, b.SceneObject.Position.Z);
    }

    [Fact]
    public void The_static_facade_sets_the_current_runtimes_gravity()
    {
        var s = new PhysicsScene();
        Korvel.Engine.Physics.Gravity = new Vector2(0, -1);
        Assert.Equal(new Vector2(0, -1), s.World.Gravity);
        // A new scene starts from the default, so a gravity set through the static property
        // belongs to one runtime and doesn't leak into the next.
        Assert.Equal(new Vector2(0, -9.81f), new PhysicsScene().World.Gravity);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(2f)]
    [InlineData(10f)]
    public void Linear_drag_slows_a_sliding_body_step_by_step(float drag)
    {
        var s = new PhysicsScene();
        var b = s.Body("puck", Vector2.Zero, gravityScale: 0f);
        b.LinearDrag = drag;
        b.Velocity = new Vector2(5, 0);

        s.RunSeconds(1f);

        // Each step keeps 1 − dt × drag of the speed.
        float expected = 5f * MathF.Pow(1f - PhysicsScene.Step * drag, 50);
        // At drag 2 each step keeps 0.96 of the speed, and 5 × 0.96^50 is about 0.65. At drag 10
        // the factor is 0.8 and almost nothing is left.
        Assert.Equal(expected, b.Velocity.X, 3);
        if (drag == 0) Assert.Equal(5f, PhysicsScene.Pos(b).X, 3);
        else Assert.True(PhysicsScene.Pos(b).X < 5f * 0.9f);
    }

    [Fact]
    public void Spin_turns_the_object_and_angular_drag_slows_it()
    {
        var s = new PhysicsScene();
        var free = s.Body("free", Vector2.Zero, gravityScale: 0f);
        // Cleared explicitly, so that the free body can serve as the undamped reference.
        free.AngularDrag = 0f;
        free.AngularVelocity = 90f;
        var braked = s.Body("braked", new Vector2(5, 0), gravityScale: 0f);
        braked.AngularDrag = 3f;
        braked.AngularVelocity = 90f;

        s.RunSeconds(1f);

        // Angular velocity is in degrees per second, so 90 for one second makes a quarter turn.
        Assert.Equal(90f, free.SceneObject.Rotation, 2);
        Assert.Equal(90f, free.AngularVelocity, 3);
        // Smooth decay at a rate of 3 would turn it about 28.5° and leave about 4.5° per second.
        // The bounds are wide so that they don't depend on the exact damping formula.
        Assert.True(braked.SceneObject.Rotation is > 10f and < 60f, $"rotation {braked.SceneObject.Rotation}");
        Assert.True(braked.AngularVelocity < 10f);
    }

    [Theory]
    // mass, with a collider: force and impulse change the velocity by 1 / mass whatever the colliders
    [InlineData(2f, false)]
    [InlineData(2f, true)]
    [InlineData(0.5f, true)]
    public void Forces_and_impulses_act_through_the_set_mass(float mass, bool withCollider)
    {
        var s = new PhysicsScene();
        var b = s.Body("body", Vector2.Zero, gravityScale: 0f);
        // The large circle is there to expose a mass derived from the shape's area; only the mass
        // set afterwards may count.
        if (withCollider) b.SceneObject.AddComponent<CircleCollider>().Radius = 3f;
        b.Mass = mass;

        // Forces add up until the step: 100 in total on mass 2 for 0.02 s gives a speed of 1.
        b.AddForce(new Vector2(50, 0));
        b.AddForce(new Vector2(50, 0));
        s.Run(1);
        Assert.Equal(100f / mass * PhysicsScene.Step, b.Velocity.X, 4);

        s.Run(1);
        Assert.Equal(100f / mass * PhysicsScene.Step, b.Velocity.X, 4); // a force lasts one step

        b.Velocity = Vector2.Zero;
        // An impulse changes the velocity straight away, so no step comes before the check: 3 on
        // mass 0.5 gives 6.
        b.AddImpulse(new Vector2(0, 3));
        Assert.Equal(3f / mass, b.Velocity.Y, 4);
    }

    [Fact]
    public void Mass_must_be_positive()
    {
        var s = new PhysicsScene();
        var b = s.Body("body", Vector2.Zero);
        Assert.Throws<ArgumentOutOfRangeException>(() => b.Mass = 0f);
        // NaN fails every ordered comparison, so a guard written only as "value <= 0" would let it
        // through.
        Assert.Throws<ArgumentOutOfRangeException>(() => b.Mass = float.NaN);
        // The refused values must leave the former mass in place.
        Assert.Equal(1f, b.Mass);
    }

    [Fact]
    public void A_kinematic_body_follows_its_transform_and_pulls_what_hangs_on_it()
    {
        var s = new PhysicsScene();
        var anchor = s.Body("anchor", Vector2.Zero, BodyKind.Kinematic);
        var weight = s.Body("weight", new Vector2(0, -2), gravityScale: 0f);
        s.Spring(weight, anchor, 2f, 0f, 0f); // a rigid rod

        for (int i = 1; i <= 50; i++)
        {
            // Moving 0.1 per step of 0.02 s amounts to 5 units per second, the speed that the rod
            // passes on to the weight.
            anchor.SceneObject.Position = new Vector3(0.1f * i, 0, 0);
            s.Run(1);
            Assert.Equal(new Vector2(0.1f * i, 0), PhysicsScene.Pos(anchor)); // gravity does not touch it
        }

        // The solver's own body has to arrive with the object; comparing the object alone would
        // miss one left behind.
        Assert.Equal(new Vector2(5, 0), PhysicsWorld.FromSolver(anchor.Solver!.Position));
        // Dragged along as motion, not teleported: the weight trails behind on its rod.
        var w = PhysicsScene.Pos(weight);
        Assert.Equal(2f, Vector2.Distance(w, PhysicsScene.Pos(anchor)), 1);
        // An upper bound below 5 shows that the weight lags behind the anchor, and the lower bound
        // that it was really dragged along.
        Assert.True(w.X > 2f && w.X < 5f, $"weight at {w}");
        Assert.True(weight.Velocity.X > 3f, $"weight moving at {weight.Velocity}"); // the rod felt the anchor's 5 units/s
    }

    [Fact]
    public void A_kinematic_body_left_alone_moves_by_its_own_velocity()
    {
        var s = new PhysicsScene();
        var k = s.Body("k", new Vector2(1, 1), BodyKind.Kinematic);
        k.Velocity = new Vector2(2, 0);
        // Half a second at 2 units per second adds 1 to the starting x of 1. The unchanged y shows
        // that gravity is not applied.
        s.RunSeconds(0.5f);
        Assert.Equal(2f, PhysicsScene.Pos(k).X, 3);
        Assert.Equal(1f, PhysicsScene.Pos(k).Y, 5);

        // Moved by hand, it goes there; afterwards its velocity carries on.
        k.SceneObject.Position = new Vector3(-3, 0, 0);
        s.Run(1);
        // The hand-set position replaces that step's own motion; otherwise x would be -2.96.
        Assert.Equal(new Vector2(-3, 0), PhysicsScene.Pos(k));
        Assert.Equal(new Vector2(2, 0), k.Velocity);
    }

    [Fact]
    public void Moving_a_dynamic_objects_transform_teleports_its_body_and_keeps_its_velocity()
    {
        var s = new PhysicsScene();
        var b = s.Body("b", Vector2.Zero, gravityScale: 0f);
        b.Velocity = new Vector2(1, 0);
        s.Run(10);
        b.SceneObject.Position = new Vector3(10, 10, 2);
        s.Run(1);
        // A dynamic body is treated differently from a kinematic one: it jumps first and then
        // still moves by its velocity during the step, 1 × 0.02 further.
        Assert.Equal(10f + PhysicsScene.Step, PhysicsScene.Pos(b).X, 4);
        Assert.Equal(10f, PhysicsScene.Pos(b).Y, 4);
        Assert.Equal(2f, b.SceneObject.Position.Z); // depth is the object's own business
    }

    [Theory]
    [InlineData(BodyKind.Dynamic)]
    [InlineData(BodyKind.Kinematic)]
    [InlineData(BodyKind.Static)]
    public void MovePosition_lands_exactly_on_the_target_after_one_step(BodyKind kind)
    {
        var s = new PhysicsScene();
        var b = s.Body("b", Vector2.Zero, kind, gravityScale: 0f);
        // The velocity is there to disturb the landing. Static bodies are left out, as they are
        // expected to stay at zero velocity.
        if (kind != BodyKind.Static) b.Velocity = new Vector2(0, 1);
        b.MovePosition(new Vector2(1.5f, -0.5f));
        Assert.Equal(Vector2.Zero, PhysicsScene.Pos(b)); // not before the step
        s.Run(1);
        // The move takes the place of the velocity for this step, since adding 0.02 would give y =
        // -0.48, yet the velocity survives it unchanged.
        Assert.Equal(new Vector2(1.5f, -0.5f), PhysicsScene.Pos(b));
        Assert.Equal(kind == BodyKind.Static ? Vector2.Zero : new Vector2(0, 1), b.Velocity);
    }

    [Fact]
    public void Switching_kind_at_run_time_keeps_mass_and_motion_sensible()
    {
        var s = new PhysicsScene();
        var end = s.Body("rope end", new Vector2(0, 5), BodyKind.Kinematic);
        // Set while kinematic, when mass has no visible effect, to check that it is remembered
        // until the body turns dynamic.
        end.Mass = 4f;
        s.Run(10);
        Assert.Equal(new Vector2(0, 5), PhysicsScene.Pos(end));

        // Half a second of free fall is about 1.2 units, so a drop of more than 1 shows that
        // gravity took hold.
        end.Kind = BodyKind.Dynamic; // let go: it falls from rest
        s.RunSeconds(0.5f);
        Assert.True(PhysicsScene.Pos(end).Y < 5f - 1f);
        end.Velocity = Vector2.Zero;
        end.AddImpulse(new Vector2(8, 0));
        // 8 / 4 = 2; a forgotten mass of 1 would give 8.
        Assert.Equal(2f, end.Velocity.X, 4); // still the set mass, not the solver's default

        end.Velocity = new Vector2(0, -3);
        end.Kind = BodyKind.Kinematic; // caught again: it stops, and the transform leads
        // The velocity is cleared by the switch itself, before any step. A kinematic body moves by
        // its velocity, so a leftover one would carry it away from the place where it was caught.
        Assert.Equal(Vector2.Zero, end.Velocity);
        var caught = PhysicsScene.Pos(end);
        s.Run(10);
        Assert.Equal(caught, PhysicsScene.Pos(end));
        end.SceneObject.Position = new Vector3(1, 1, 0);
        s.Run(1);
        Assert.Equal(new Vector2(1, 1), PhysicsScene.Pos(end));

        end.Kind = BodyKind.Dynamic;
        // No step runs while this velocity is set, so the body is still at (1, 1) when it turns
        // static.
        end.Velocity = new Vector2(0, 3);
        end.Kind = BodyKind.Static;
        Assert.Equal(Vector2.Zero, end.Velocity);
        // A static body must ignore the force, however large.
        end.AddForce(new Vector2(1000, 0));
        s.Run(5);
        Assert.Equal(new Vector2(1, 1), PhysicsScene.Pos(end));
    }

    [Fact]
    public void Disabling_takes_a_body_out_and_enabling_brings_it_back_with_its_velocity()
    {
        var s = new PhysicsScene();
        var b = s.Body("b", Vector2.Zero, gravityScale: 0f);
        b.Velocity = new Vector2(1, 0);
        s.Run(5);
        Assert.Single(s.World.Bodies);

        // The body leaves the world's list at once, and its object then stays where the last step
        // put it.
        b.Enabled = false;
        Assert.False(b.IsSimulated);
        Assert.Empty(s.World.Bodies);
        var where = PhysicsScene.Pos(b);
        s.Run(5);
        Assert.Equal(where, PhysicsScene.Pos(b));

        b.Enabled = true;
        Assert.True(b.IsSimulated);
        Assert.Equal(new Vector2(1, 0), b.Velocity);
        s.Run(5);
        // Motion resumes from the pose it was left in: five steps at speed 1 add 0.1, with no
        // catching up for the time spent disabled.
        Assert.Equal(where.X + 5 * PhysicsScene.Step, PhysicsScene.Pos(b).X, 4);

        b.SceneObject.SetActive(false); // an inactive object counts as disabled
        Assert.Empty(s.World.Bodies);
    }

    [Fact]
    public void A_body_under_a_moving_parent_writes_back_its_world_pose()
    {
        var s = new PhysicsScene();
        var parent = new SceneObject(s.Runtime, "parent") { LocalPosition = new Vector3(10, 0, 0), LocalRotation = 90, LocalScale = new Vector3(2, 2, 1) };
        var child = new SceneObject(s.Runtime, "child", parent) { LocalPosition = new Vector3(1, 0, 0) };
        var b = child.AddComponent<PhysicsBody>();
        b.GravityScale = 0f;
        b.Velocity = new Vector2(0, -1);
        // The local (1, 0) is scaled to (2, 0), turned to (0, 2) and shifted by (10, 0), which
        // gives (10, 2).
        Assert.Equal(new Vector2(10, 2), PhysicsScene.Pos(b));

        s.RunSeconds(1f);

        var p = PhysicsScene.Pos(b);
        // Velocity is in world units, so one second at (0, -1) leads from y = 2 to y = 1. Writing
        // the solver's pose into the local transform without undoing the parent's turn and scale
        // would land elsewhere.
        Assert.Equal(10f, p.X, 3);
        Assert.Equal(1f, p.Y, 3);
        Assert.Equal(0f, b.Velocity.X, 4);
        Assert.Equal(-1f, b.Velocity.Y, 4);
    }
}
