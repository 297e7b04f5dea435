/*
 * Checks point queries against circle colliders, the naming and masking of physics layers, and the
 * way a circle serves as the shape of a body. Four tests start from the layout in Pegs, which
 * builds a fresh scene per call, then change a collider or its object and query again. Apart from
 * the destroy case, those queries run without a step, because they must see the present transforms
 * and settings. The tests with bodies have to step the scene before they measure. Layers and the
 * current runtime are reached through static members, not through the scene.
 */
using System.Numerics;
using Korvel.Engine;

namespace Korvel.Engine.Tests.Physics;

public class CircleColliderTests
{
    private const string RopeEnd = "RopeEnd";
    private const string Circles = "Circles";

    /// <summary>
    /// "peg" r 1 at the origin (Circles); "end" r 0.5 at (1.2, 0) (RopeEnd), overlapping the peg;
    /// "big" r 0.5 under a parent scaled ×3 at (10, 0) (world radius 1.5); "offset" r 1 at (0, 10)
    /// with its circle 2 units along the object's x axis, the object turned 90°, so centred at (0, 12).
    /// </summary>
    private static PhysicsScene Pegs()
    {
        var s = new PhysicsScene();
        s.Circle("peg", Vector2.Zero, 1f, Circles);
        s.Circle("end", new Vector2(1.2f, 0), 0.5f, RopeEnd);
        // With the parent's scale, "big" spans x from 8.5 to 11.5, so the probes at 11.4 and 11.6
        // fall just inside and just outside its rim.
        var parent = new SceneObject(s.Runtime, "scaled") { LocalPosition = new Vector3(10, 0, 0), LocalScale = new Vector3(3, 3, 1) };
        s.Circle("big", Vector2.Zero, 0.5f, parent: parent);
        var offset = s.Circle("offset", new Vector2(0, 10), 1f);
        // The 90° turn takes the local offset (2, 0) to (0, 2), which puts the top of the rim at y
        // = 13. A query that ignored the rotation would centre the circle at (2, 10), and the last
        // case probes that spot to rule it out.
        offset.Offset = new Vector2(2, 0);
        offset.SceneObject.LocalRotation = 90f;
        return s;
    }

    /// <summary>
    /// The probes sit close to the rims: (1.71, 0) is 0.51 from the centre of "end" and misses its
    /// radius of 0.5, while (1.2, 0.5) is exactly 0.5 away and hits.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, "", "peg")]
    [InlineData(1f, 0f, "", "peg,end")]                  // in both: every hit, in order
    [InlineData(1f, 0f, RopeEnd, "end")]
    [InlineData(1f, 0f, Circles, "peg")]
    [InlineData(1f, 0f, "Default", "")]
    [InlineData(1.2f, 0.5f, "", "end")]                   // on the rim counts
    [InlineData(1.71f, 0f, "", "")]
    [InlineData(11.4f, 0f, "", "big")]                   // scale from the parent
    [InlineData(11.6f, 0f, "", "")]
    [InlineData(0f, 12.9f, "", "offset")]                // offset turns with the object
    [InlineData(2f, 10f, "", "")]
    public void OverlapPoint_answers_every_collider_under_the_point_on_the_asked_layers(float x, float y, string layers, string expected)
    {
        var s = Pegs();
        // An empty string stands for all layers here; GetLayer rejects an empty name, so it can't
        // be passed on as one.
        int mask = layers.Length == 0 ? PhysicsLayers.All : PhysicsLayers.GetMask(layers.Split(','));
        var hits = new List<CircleCollider> { null! }; // stale content is cleared

        int n = s.World.OverlapPoint(new Vector2(x, y), hits, mask);

        // Comparing the joined names checks the order as well as the set. A null entry left over
        // in the list would throw on h.Name.
        Assert.Equal(expected, string.Join(",", hits.Select(h => h.Name)));
        Assert.Equal(hits.Count, n);
        // The overload without a list must agree with the first entry of the full answer, and
        // return null where that list is empty.
        Assert.Equal(hits.FirstOrDefault(), s.World.OverlapPoint(new Vector2(x, y), mask));
    }

    [Fact]
    public void OverlapPoint_sees_objects_moved_and_scaled_this_frame_without_a_physics_step()
    {
        var s = Pegs();
        var hits = new List<CircleCollider>();
        var end = s.Runtime.FindComponents<CircleCollider>().Single(c => c.Name == "end");
        // Compared again at the end, to prove that no step ran behind the queries and refreshed
        // the positions.
        int steps = s.World.StepCount;

        end.SceneObject.Position = new Vector3(-5, -5, 0);
        Assert.Equal(0, s.World.OverlapPoint(new Vector2(1.2f, 0), hits, PhysicsLayers.GetMask(RopeEnd)));
        // The probe is 0.4 from the new centre, inside the radius of 0.5.
        Assert.Equal(1, s.World.OverlapPoint(new Vector2(-5.4f, -5), hits, PhysicsLayers.GetMask(RopeEnd)));

        // The radius becomes 0.5 × 4 = 2 and the vertical scale of 1 plays no part, so a probe 1.9
        // to the left of the centre hits.
        end.SceneObject.LocalScale = new Vector3(4, 1, 1); // the horizontal scale sets the radius
        Assert.Equal(2f, end.WorldRadius);
        Assert.Equal(1, s.World.OverlapPoint(new Vector2(-6.9f, -5), hits));

        // The scale still applies to the new radius: 0.1 × 4 = 0.4, so a probe 0.5 away misses.
        end.Radius = 0.1f; // the rope end's radius is set from the camera at run time
        Assert.Equal(0, s.World.OverlapPoint(new Vector2(-5.5f, -5), hits));
        Assert.Equal(steps, s.World.StepCount);
    }

    [Fact]
    public void Disabled_or_destroyed_colliders_and_inactive_objects_are_not_found()
    {
        var s = Pegs();
        var hits = new List<CircleCollider>();
        var peg = s.Runtime.FindComponents<CircleCollider>().Single(c => c.Name == "peg");
        var big = s.Runtime.FindComponents<CircleCollider>().Single(c => c.Name == "big");

        // Switching a collider off and on has to show in the very next query, with no step in
        // between.
        peg.Enabled = false;
        Assert.Equal(0, s.World.OverlapPoint(Vector2.Zero, hits));
        peg.Enabled = true;
        Assert.Equal(1, s.World.OverlapPoint(Vector2.Zero, hits));

        // The collider sits on the child, so this checks that a parent's inactive state reaches
        // down to it.
        big.SceneObject.Parent!.SetActive(false);
        Assert.Null(s.World.OverlapPoint(new Vector2(10, 0)));
        big.SceneObject.Parent!.SetActive(true);
        Assert.NotNull(s.World.OverlapPoint(new Vector2(10, 0)));

        // Unlike the switches above, destruction is given one step before the query looks.
        peg.SceneObject.Destroy();
        s.Run(1);
        Assert.Equal(0, s.World.OverlapPoint(Vector2.Zero, hits));
    }

    [Fact]
    public void The_static_query_asks_the_current_runtime()
    {
        var first = Pegs();
        var other = new PhysicsScene(); // made last, so current
        var hits = new List<CircleCollider>();
        // The full name is needed because inside this namespace a bare Physics means the namespace
        // Korvel.Engine.Tests.Physics. Zero hits show that the empty scene was asked, since the
        // first one has "peg" at the origin.
        Assert.Equal(0, Korvel.Engine.Physics.OverlapPoint(Vector2.Zero, hits));
        first.Runtime.MakeCurrent();
        Assert.Equal(1, Korvel.Engine.Physics.OverlapPoint(Vector2.Zero, hits));
        Assert.Equal("peg", Korvel.Engine.Physics.OverlapPoint(Vector2.Zero, PhysicsLayers.GetMask(Circles))!.Name);
        _ = other;
    }

    [Fact]
    public void Layers_are_named_once_and_masks_combine_them()
    {
        int a = PhysicsLayers.GetLayer(RopeEnd);
        Assert.Equal(a, PhysicsLayers.GetLayer(RopeEnd));
        Assert.Equal(0, PhysicsLayers.GetLayer(PhysicsLayers.Default));
        Assert.Equal(RopeEnd, PhysicsLayers.LayerName(a));
        // Default is layer 0, so its bit is 1 << 0 = 1, and a mask is the OR of one such bit per
        // name.
        Assert.Equal((1 << a) | 1, PhysicsLayers.GetMask(RopeEnd, PhysicsLayers.Default));
        Assert.True(PhysicsLayers.Contains(PhysicsLayers.GetMask(RopeEnd), a));
        // MaxLayers used as an index answers null and doesn't throw, whereas an empty name is an
        // error.
        Assert.Null(PhysicsLayers.LayerName(PhysicsLayers.MaxLayers));
        Assert.Throws<ArgumentException>(() => PhysicsLayers.GetLayer(""));
    }

    [Fact]
    public void A_collider_on_a_body_is_its_shape_and_follows_the_objects_scale()
    {
        var s = new PhysicsScene();
        var floor = s.Body("floor", Vector2.Zero, BodyKind.Static);
        floor.SceneObject.AddComponent<CircleCollider>().Radius = 1f;
        var ball = s.Body("ball", new Vector2(0, 3));
        ball.SceneObject.AddComponent<CircleCollider>().Radius = 0.5f;

        // The circles touch when their centres are 1 + 0.5 = 1.5 apart, and the floor's centre is
        // at y = 0.
        s.RunSeconds(2f);
        Assert.Equal(1.5f, PhysicsScene.Pos(ball).Y, 1); // resting on the floor circle

        // Scaling doubles the floor's radius to 2, so the ball's resting height becomes 2 + 0.5 =
        // 2.5. The simulated shape has to be rebuilt from the object's scale for this to happen.
        floor.SceneObject.LocalScale = new Vector3(2, 2, 1);
        s.RunSeconds(2f);
        Assert.Equal(2.5f, PhysicsScene.Pos(ball).Y, 1); // the grown floor lifted it

        ball.GetComponent<CircleCollider>()!.IsTrigger = true;
        s.RunSeconds(1f);
        Assert.True(PhysicsScene.Pos(ball).Y < 0f, "a trigger falls through");
    }

    [Fact]
    public void Removing_a_collider_leaves_the_body_and_its_mass()
    {
        var s = new PhysicsScene();
        var b = s.Body("b", Vector2.Zero, gravityScale: 0f);
        b.Mass = 4f;
        var c = b.SceneObject.AddComponent<CircleCollider>();
        // Stepping before and after the removal lets the world simulate the body both with its
        // shape and without it.
        s.Run(1);
        c.Destroy();
        s.Run(1);
        Assert.True(b.IsSimulated);
        Assert.Equal(0, s.World.OverlapPoint(Vector2.Zero, new List<CircleCollider>()));
        // An impulse of 4 on the set mass of 4 gives a speed of 1, so losing the shape must not
        // reset the mass.
        b.AddImpulse(new Vector2(4, 0));
        Assert.Equal(1f, b.Velocity.X, 4);
    }
}
