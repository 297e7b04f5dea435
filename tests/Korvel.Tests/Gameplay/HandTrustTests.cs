using System.Numerics;
using Korvel.Gameplay;
using Korvel.Geometry;
using Korvel.Tests.Fixtures;

namespace Korvel.Tests.Gameplay;

using Geometry = Korvel.Geometry.Geometry;

/// <summary>
/// What a hand on the mouse has to be able to trust: the rope never runs through a peg, a drag is
/// never taken for a tap, and a grab never makes the rope end jump.
/// </summary>
public class HandTrustTests
{
    /// <summary>A first circle, B of radius 1 to its right, and C far below that keeps the level open.</summary>
    private static LevelBuilder ThreeCircles() =>
        new LevelBuilder().Circle("A", 0, 0, first: true).Circle("B", 5, 0).Circle("C", 0, -7);

    /// <summary>The nearest any straight piece of the rope comes to <paramref name="peg"/>'s centre, past its own ends' circles.</summary>
    private static float Clearance(TestLevel level, Circle peg)
    {
        float nearest = float.PositiveInfinity;
        foreach (var c in level.Chain)
        {
            if (c == peg || c.NextCircle == peg && c != level.Pointer.CurrentCircle) continue;
            var (from, to) = (c.Rope.P1.Pos, c.Rope.P2.Pos);
            if (!float.IsFinite(from.X)) from = c.Center.Pos;
            nearest = MathF.Min(nearest, Geometry.DistanceToSegment(new Line(new Point(from), new Point(to)), peg.Center));
        }

        return nearest;
    }

    /// <summary>
    /// The end dips into B on its way: across B's inner tangent line a hair short of its tangent
    /// point, into the rim, and out behind. That way and the clean way past the rim wrap B alike.
    /// </summary>
    [Theory]
    [InlineData(4.2f, -1.4f, 4.7f, -0.6f)]
    [InlineData(4.2f, -1.6f, 5.0f, -1.15f)]
    public void A_sweep_that_dips_into_a_free_peg_wraps_it_on_the_side_the_rope_came_from(float x1, float y1, float x2, float y2)
    {
        var level = ThreeCircles().Build();
        level.Grab();
        level.DragTo(x1, y1);
        level.DragTo(x2, y2, step: 10f);
        level.DragTo(6.5f, 0.5f);

        Assert.Equal("A B", level.ChainNames);
        Assert.False(level["B"].IsClockwise, "the rope came from below B, so it turns against A");
        Assert.True(Clearance(level, level["B"]) >= 1f - 0.01f);
        var (from, to) = level.Segments[0];
        Assert.True(Vector2.Distance(new Vector2(0.4f, 0.9165151f), from) < 1e-3f && Vector2.Distance(new Vector2(4.6f, -0.9165151f), to) < 1e-3f,
            $"the fixed piece runs {from} → {to}, not along the inner tangent");
    }

    /// <summary>B may not be wrapped from its sibling A: the free piece stops on B's rim as at a wall, and B says no once.</summary>
    [Fact]
    public void A_peg_that_may_not_be_wrapped_stops_the_rope_at_its_rim_and_says_no()
    {
        var level = ThreeCircles().Siblings("B", "A").Build();
        int refusals = 0;
        level["B"].OnRefused += () => refusals++;

        level.Grab();
        level.DragTo(4.2f, -1.4f);
        level.DragTo(4.7f, -0.6f, step: 10f);
        for (int i = 0; i < 30; i++)
        {
            level.DragTo(6.5f - 0.01f * i, 0.5f, step: 10f);
            Assert.True(Clearance(level, level["B"]) >= 1f - 0.01f, $"frame {i}: the free piece runs through B");
            Assert.True(Vector2.Distance(level.RopeEnd, level["B"].Center.Pos) >= 1f - 0.01f, $"frame {i}: the rope end is inside B");
        }

        Assert.Equal("A", level.ChainNames);
        Assert.Equal(1, refusals);
        Assert.True(level["B"].Refusal is { Plays: 1 });
    }

    [Fact]
    public void A_candidate_tangent_across_a_free_peg_is_refused()
    {
        // D sits across the top tangent from A to B; the bottom one is clear.
        var level = ThreeCircles().Circle("D", 2.5f, 1.2f, radius: 0.5f).Build();
        var b = level["B"];

        Assert.True(level.Pointer.ImaginaryCollisions(b.ChosenOuterTangent, b));
        Assert.False(level.Pointer.ImaginaryCollisions(b.ChosenInnerTangent, b));
    }

    // ---- the tap ----

    public static TheoryData<string> NotTaps() => ["drag from the rope end", "slide on from beside"];

    [Theory]
    [MemberData(nameof(NotTaps))]
    public void A_press_that_ends_on_the_first_peg_without_beginning_there_does_not_reverse_it(string how)
    {
        var level = ThreeCircles().Build();
        if (how == "drag from the rope end") level.Grab();
        else level.PressAt(-2.5f, -2.5f);
        level.DragTo(-0.3f, 0.3f);
        level.Release();
        level.Run(5);

        Assert.True(level["A"].IsClockwise);
    }

    [Fact]
    public void A_tap_on_the_first_peg_beside_the_rope_end_reverses_it_and_leaves_the_rope_end_alone()
    {
        var level = ThreeCircles().Build();
        var end = level.RopeEnd;
        level.PressAt(0.6f, -0.6f);
        Assert.False(level.Pointer.IsTouchingRope());
        Assert.Equal(end, level.RopeEnd);

        level.Release();
        Assert.False(level["A"].IsClockwise);
    }

    // ---- the grab ----

    [Fact]
    public void A_grab_near_the_rope_end_keeps_its_offset_and_a_press_a_little_farther_off_is_no_grab()
    {
        var level = ThreeCircles().Build();
        var end = level.RopeEnd;

        level.PressAt(end.X + 1f, end.Y);
        Assert.False(level.Pointer.IsTouchingRope());
        Assert.Equal(end, level.RopeEnd);
        level.Release();

        var offset = new Vector2(0.15f, -0.1f);
        level.PressAt(end.X + offset.X, end.Y + offset.Y);
        Assert.True(level.Pointer.IsTouchingRope());
        Assert.True(Vector2.Distance(end, level.RopeEnd) < 1e-4f, $"the grab moved the end from {end} to {level.RopeEnd}");

        level.DragTo(end.X + offset.X + 1f, end.Y + offset.Y - 0.5f);
        Assert.True(Vector2.Distance(end + new Vector2(1f, -0.5f), level.RopeEnd) < 1e-3f);
    }
}
