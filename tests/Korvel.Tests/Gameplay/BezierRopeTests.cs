/*
 * Checks one drawn rope segment: two end control points, a middle point held between them by
 * springs, and a line strip drawn from the three. Shown creates the world, instantiates the
 * template, places the ends with InitRope and then makes the rope visible with EnableRope. Physics
 * and drawing advance only when the host runs, so tests on the line or the swing step it first,
 * while tests on positions and hiding read the result of a call directly.
 */
using System.Numerics;
using Korvel.Engine;
using Korvel.Gameplay;

namespace Korvel.Tests.Gameplay;

public class BezierRopeTests
{
    /// <summary>
    /// Returns the world along with the rope, because the caller needs its host to step frames and
    /// to read the draw list.
    /// </summary>
    private static (TemplateWorld World, BezierRope Rope) Shown(Vector3 a, Vector3 b)
    {
        var world = new TemplateWorld();
        var rope = GameTemplates.BezierRope.Instantiate().GetComponent<BezierRope>()!;
        rope.InitRope(a, b);
        rope.EnableRope();
        return (world, rope);
    }

    [Fact]
    public void A_new_drawn_rope_is_hidden_and_set_up_for_the_rope_layer()
    {
        var world = new TemplateWorld();
        var rope = GameTemplates.BezierRope.Instantiate().GetComponent<BezierRope>()!;
        var line = rope.Line!;

        Assert.False(rope.IsActive);
        Assert.False(line.Enabled);
        Assert.Equal(("Rope", 5, 0.15f), (line.SortingLayer, line.SortingOrder, line.WidthMultiplier));
        Assert.Equal((10, 10), (line.CornerVertices, line.EndCapVertices));
        Assert.All(rope.BezierHandle!.SpringJoints, s => Assert.Equal((20f, 1f), (s.Frequency, s.DampingRatio)));
        Assert.Equal(2, rope.BezierHandle.SpringJoints.Count);
        world.Host.Run();
        // Filtering by type keeps the check to lines, so other things drawn by the world would not
        // matter.
        Assert.Empty(world.Host.Renderer.LastDrawList.OfType<LineRenderer>());
    }

    [Theory]
    [InlineData(0.99f, true)]
    [InlineData(1f, false)]
    [InlineData(6f, false)]
    public void Short_segments_are_drawn_straight_and_longer_ones_curve_through_the_middle(float length, bool straight)
    {
        // The limit itself belongs to the curved side: 0.99 is drawn straight, while exactly 1
        // already bends.
        var (world, rope) = Shown(new Vector3(0, 0, 0), new Vector3(length, 0, 0));
        // Pull the middle well off the line, so a curve and a straight strip differ.
        rope.BezierHandle!.Position = new Vector3(length / 2, -2f, 0);
        world.Host.Run();

        var line = rope.Line!;
        Assert.Equal(21, line.PositionCount);
        // Read after the frame, since the springs have moved the point from where it was put, and
        // the drawn curve has to match where it ended up.
        var handle = rope.BezierHandle.Position;
        // Guards the comparison: with the middle back on the line, the straight and curved strips
        // would have the same height and the test could not tell them apart.
        Assert.True(handle.Y < -0.5f, "the middle point should still hang below the line");
        // The 21 points step t by 0.05 from 0 to 1. The curve is a quadratic Bézier whose first
        // end is the origin, so that end's term drops out. At t = 0.5 with length 6, x is half the
        // middle's x plus 1.5, and y is half the middle's y.
        for (int k = 0; k <= 20; k++)
        {
            float t = k / 20f;
            var expected = straight
                ? new Vector3(length * t, 0, -0.5f)
                : new Vector3(
                    2 * t * (1 - t) * handle.X + t * t * length,
                    2 * t * (1 - t) * handle.Y,
                    -0.5f);
            var p = line.GetPosition(k);
            Assert.Equal(expected.X, p.X, 4);
            Assert.Equal(expected.Y, p.Y, 4);
            Assert.Equal(-0.5f, p.Z);
        }
        Assert.Contains(world.Host.Renderer.LastDrawList, r => r == line);
    }

    [Fact]
    public void The_springs_rest_at_half_the_distance_between_the_ends()
    {
        // The ends differ by 6 and 8, so they are 10 apart and each spring must rest at 5.
        var (world, rope) = Shown(new Vector3(-2, 1, 0), new Vector3(4, 9, 0));
        world.Host.Run();
        Assert.All(rope.BezierHandle!.SpringJoints, s => Assert.Equal(5f, s.Distance, 4));
    }

    [Fact]
    public void A_long_segment_sags_a_little_and_swings_back_to_rest_when_an_end_moves()
    {
        var (world, rope) = Shown(new Vector3(-3, 0, 0), new Vector3(3, 0, 0));
        world.Host.RunSeconds(2);
        // Both ends lie at y = 0, so the sag is simply the negated height of the middle point.
        float sag = -rope.BezierHandle!.Position.Y;
        Assert.InRange(sag, 0.05f, 0.5f);
        Assert.InRange(rope.BezierHandle.Position.X, -0.05f, 0.05f);

        rope.UpdateRope(new Vector3(-3, 0, 0), new Vector3(3, 2, 0));
        // Three frames are few enough to catch the middle still in motion.
        world.Host.Run(3);
        var moving = rope.BezierHandle.Body!.Velocity;
        Assert.True(moving.Length() > 0.5f, $"the middle should swing after the end moves, speed {moving.Length()}");

        world.Host.RunSeconds(3);
        Assert.True(rope.BezierHandle.Body.Velocity.Length() < 0.05f, "the swing should settle");
        // Raising one end by 2 lifts the midpoint of the ends to y = 1, and the allowed sag of
        // 0.05 to 0.5 is measured down from there.
        Assert.InRange(rope.BezierHandle.Position.Y, 1f - 0.5f, 1f - 0.05f);
    }

    [Fact]
    public void Hiding_stops_the_middle_point()
    {
        var (world, rope) = Shown(new Vector3(-3, 0, 0), new Vector3(3, 0, 0));
        world.Host.Run();
        // Set by hand, with no frame run before the check, so the zero velocity can come only from
        // DisableRope.
        rope.BezierHandle!.Body!.Velocity = new Vector2(30, -40);

        rope.DisableRope();

        Assert.False(rope.IsActive);
        Assert.False(rope.Line!.Enabled);
        Assert.Equal(Vector2.Zero, rope.BezierHandle.Body.Velocity);
        rope.DisableRope(); // hiding twice changes nothing
        Assert.False(rope.IsActive);
    }

    [Fact]
    public void Positions_get_depth_zero_and_a_NaN_position_is_ignored()
    {
        var (_, rope) = Shown(new Vector3(1, 2, 7), new Vector3(3, 4, -7));
        Assert.Equal(new Vector3(1, 2, 0), rope.ControlPoints[0].Position);
        // The middle starts at the average of the ends: (1, 2) and (3, 4) give (2, 3), with the
        // depths of 7 and -7 dropped.
        Assert.Equal(new Vector3(2, 3, 0), rope.BezierHandle!.Position);

        // One NaN coordinate rejects the whole first position, while the valid second one is still
        // applied. No frame runs, so the middle stays where it was.
        rope.UpdateAttachedRope(new Vector3(float.NaN, 0, 0), new Vector3(5, 6, 0));

        Assert.Equal(new Vector3(1, 2, 0), rope.ControlPoints[0].Position);
        Assert.Equal(new Vector3(5, 6, 0), rope.ControlPoints[1].Position);
        Assert.Equal(new Vector3(2, 3, 0), rope.BezierHandle.Position);
    }

    [Fact]
    public void GetPoint_clamps_its_parameter_and_GetPointStraight_does_not()
    {
        var (_, rope) = Shown(new Vector3(0, 0, 0), new Vector3(4, 0, 0));
        // A parameter of 3 is treated as 1 and -1 as 0, which gives the two ends. The straight
        // version runs on instead: 2 × 4 = 8.
        Assert.Equal(new Vector3(4, 0, -0.5f), rope.GetPoint(3f));
        Assert.Equal(new Vector3(0, 0, -0.5f), rope.GetPoint(-1f));
        Assert.Equal(new Vector3(8, 0, -0.5f), rope.GetPointStraight(2f));
    }

    [Fact]
    public void Keys_P_and_O_free_and_hold_the_second_end_and_DetachToPhysics_frees_both()
    {
        var (world, rope) = Shown(new Vector3(0, 0, 0), new Vector3(4, 0, 0));
        var first = rope.ControlPoints[0].Body!;
        var second = rope.ControlPoints[1].Body!;

        // The rope reads its keys during a frame, so the tap needs a Run to take effect, whereas
        // DetachToPhysics below changes both bodies at once.
        world.Host.Input.TapKey(Key.P);
        world.Host.Run();
        Assert.Equal((BodyKind.Kinematic, BodyKind.Dynamic), (first.Kind, second.Kind));

        world.Host.Input.TapKey(Key.O);
        world.Host.Run();
        Assert.Equal((BodyKind.Kinematic, BodyKind.Kinematic), (first.Kind, second.Kind));

        rope.DetachToPhysics();
        Assert.Equal((BodyKind.Dynamic, BodyKind.Dynamic), (first.Kind, second.Kind));
        world.Host.RunSeconds(0.5f);
        Assert.True(rope.ControlPoints[0].Position.Y < -0.5f, "a piece cut loose falls");
    }
}
