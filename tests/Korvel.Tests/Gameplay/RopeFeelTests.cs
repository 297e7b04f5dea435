using System.Numerics;
using Korvel.Engine;
using Korvel.Flow;
using Korvel.Gameplay;
using Korvel.Tests.Fixtures;
using Korvel.Tests.Services;
using static Korvel.Tests.Fixtures.WrapDrags;

namespace Korvel.Tests.Gameplay;

/// <summary>
/// The small rules that give the rope its feel: when a sweep may wrap, how far and when the
/// circles turn, how the rope end drops and reels, how the highlight fades, and where a cut piece
/// falls. Each test drags the rope the way a player would and reads what the player would see.
/// </summary>
public class RopeFeelTests
{
    private const float DT = 1f / 60f;

    private static TestLevel TwoCircles(float radiusB = 1f, int settleFrames = 30) =>
        new LevelBuilder().Circle("A", 0, 0, first: true).Circle("B", 5, 0, radius: radiusB).Build(settleFrames);

    /// <summary>Moves the finger in one jump and runs one frame.</summary>
    private static void Jump(TestLevel level, float x, float y)
    {
        level.Host.MoveTo(new Vector2(x, y));
        level.Run();
    }

    // ---- when a sweep may wrap ----

    [Fact]
    public void A_sweep_that_starts_between_a_circles_two_tangent_lines_does_not_wrap_it()
    {
        // B may not be wrapped from A, so the rope end can be brought into the wedge behind B (on
        // B's side of both tangent lines) with the free piece held on B's rim.
        var level = new LevelBuilder().Circle("A", 0, 0, first: true).Circle("B", 5, 0).Siblings("B", "A").Build();
        level.Grab();
        level.DragTo(8.05f, 0.45f);
        Assert.Equal("A", level.ChainNames);
        level["B"].Siblings = [];

        // Up across B's top ray from inside the wedge: nothing wraps.
        level.DragTo(8.05f, 2.55f);
        Assert.Equal("A", level.ChainNames);

        // The same ray crossed downwards from outside the wedge wraps B.
        level.DragTo(8.05f, -1.05f);
        Assert.Equal("A B", level.ChainNames);
    }

    [Fact]
    public void Of_two_nearly_as_near_rays_the_one_starting_nearer_keeps_the_farther_mark_for_the_rest()
    {
        // Three circles in a row right of A, their top rays nearly level, each tangent from A clear
        // of the nearer circles. One jump down far to their right crosses all three: F's ray lies
        // 0.50 below the jump's start, N's 0.49 (close enough to count as level with F, and it starts
        // nearer the rope, so it takes over without lowering the mark), M's 0.595: within a tenth of
        // F's 0.50 but not of N's 0.49. M is wrapped.
        var level = new LevelBuilder().Circle("A", 0, 0, first: true).Circle("F", 15, 0.025f)
            .Circle("N", 10, 0.02f).Circle("M", 5, -0.0075f).Build();
        level.Grab();
        level.DragThrough((-1.05f, 3.05f), (30.05f, 3.05f), (30.05f, 1.55f));
        Assert.Equal("A", level.ChainNames);

        Jump(level, 30.05f, -1.55f);
        Assert.StartsWith("A M", level.ChainNames);
    }

    [Fact]
    public void After_the_reel_back_the_rope_is_let_go_of_and_nothing_wraps_again()
    {
        var level = TwoCircles();
        WrapBOuter(level);
        var finger = level.RopeEnd;

        // The reel ignores the held finger and ends at B's attach point, the start of B's ray.
        level.Host.Input.TapKey(Key.D);
        level.Run();
        Assert.True(level.Pointer.IsReeling);
        Assert.True(level.Host.RunUntil(() => !level.Pointer.IsReeling, 300));
        Assert.Equal("A", level.ChainNames);

        // The rope end does not jump back out to the finger still held down (through B): the rope
        // is let go of and hangs back at A, until the next grab.
        level.Run(120);
        Assert.False(level.Pointer.IsTouchingRope());
        Assert.True(Vector2.Distance(new Vector2(1f, -1.5f), level.RopeEnd) < 0.05f, $"the rope end is at {level.RopeEnd}, the finger at {finger}");
        Assert.Equal("A", level.ChainNames);
    }

    [Theory]
    [InlineData(0f, "A C")]
    [InlineData(0.004f, "A C")]
    [InlineData(0.3f, "A B")]
    public void Of_two_rays_crossed_in_one_move_a_later_circle_wins_unless_its_ray_is_a_tenth_farther(float lower, string chain)
    {
        // B and C have the same radius as A, so their top rays both lie on y = 1, over each other;
        // C's is lowered a little with C (no more than the tangent from A to C may graze B's rim).
        // One move down at x = 14 crosses both.
        var level = new LevelBuilder().Circle("A", 0, 0, first: true).Circle("B", 5, 0).Circle("C", 12, -lower, 1f).Build();
        level.Grab();
        level.DragThrough((3.05f, -1.55f), (3.05f, 3.05f), (14.05f, 3.05f));
        Assert.Equal("A", level.ChainNames);

        Jump(level, 14.05f, 0.35f - lower);

        Assert.StartsWith(chain, level.ChainNames);
    }

    [Fact]
    public void Drags_are_ignored_while_a_panels_overlay_is_open()
    {
        var level = TwoCircles();
        GameControllerStandIn.Publish();
        level.Grab();
        level.DragTo(2.05f, 2.05f);
        var held = level.RopeEnd;

        BaseSceneController.IsOverlayOpen = true;
        level.DragThrough((3.05f, 3.05f), (8.05f, 3.05f), (8.05f, -1.05f));
        Assert.Equal(held, level.RopeEnd);
        Assert.Equal("A", level.ChainNames);

        BaseSceneController.IsOverlayOpen = false;
        level.DragTo(8.05f, -1.05f);
        Assert.Equal(new Vector2(8.05f, -1.05f), level.RopeEnd);
    }

    // ---- how the circles turn ----

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void Pulling_the_rope_out_turns_each_circle_by_half_the_length_over_its_circumference(float radiusB)
    {
        var level = TwoCircles(radiusB);
        // Up beside B, clear of its rim, and over its top ray.
        level.Grab();
        level.DragThrough((2.55f, -1.55f), (2.55f, 3.55f), (8.05f, 3.55f), (8.05f, -1.05f));
        Assert.Equal("A B", level.ChainNames);
        level.Run(120);
        float a0 = level.Turn("A"), b0 = level.Turn("B");
        float length0 = level.Pointer.CurrentRope.Length;

        // Straight away from B in one frame, then held still.
        Jump(level, 8.05f + 3f, -1.05f - 3f);
        level.Run(5);

        float pulled = level.Pointer.CurrentRope.Length - length0;
        Assert.True(pulled > 2f, $"pulled {pulled}");
        // Degrees = length × 180 ÷ (2π × radius): each rim turns by half the rope pulled out, so
        // the pegs turn calmly under a fast pull. Clockwise turns are negative.
        Assert.Equal(-pulled * 180f / (2f * MathF.PI * 1f), level.Turn("A") - a0, 0.01f);
        Assert.Equal(-pulled * 180f / (2f * MathF.PI * radiusB), level.Turn("B") - b0, 0.01f);
    }

    [Fact]
    public void The_frame_of_a_grab_turns_nothing_and_the_grab_does_not_move_the_rope_end()
    {
        var level = TwoCircles();
        float a0 = level.Turn("A");
        var end = level.RopeEnd;

        // Pressed a little off the end, on its handle: the end stays where it was.
        level.Host.Press(end + new Vector2(0.15f, -0.15f));
        level.Run();
        Assert.True(level.Pointer.IsTouchingRope());
        Assert.True(Vector2.Distance(end, level.RopeEnd) < 1e-4f);
        // A circle applies the turn it was given on its next frame.
        level.Run(2);
        Assert.Equal(a0, level.Turn("A"));

        // The next move turns it.
        level.DragTo(end.X + 1.25f, end.Y - 1.25f);
        Assert.NotEqual(a0, level.Turn("A"));
    }

    [Fact]
    public void The_frame_that_unwraps_a_circle_turns_none_of_those_that_hold_the_rope()
    {
        // (That frame measures the change of length from the new free segment, so it is nil.)
        var level = TwoCircles();
        WrapBOuter(level);
        level.Run(120);
        float a0 = level.Turn("A");

        // Back across B's incoming ray in one jump: a big change of length, and no turn.
        Jump(level, 8.05f, 2.55f);
        Assert.Equal("A", level.ChainNames);
        level.Run(3);
        Assert.Equal(a0, level.Turn("A"));
    }

    [Fact]
    public void The_frame_that_unwraps_a_circle_into_the_first_one_stops_the_first_circle_turning()
    {
        // Landing inside the first circle leaves the rope no length to measure, so only the unwrap
        // itself can stop the turn the pull-out gave it.
        var level = TwoCircles();
        WrapBInner(level);
        for (int i = 1; i <= 6; i++) Jump(level, 7.05f + 5.5f * i, 0.55f - 2.4f * i);
        Assert.Equal("A B", level.ChainNames);
        Assert.True(MathF.Abs(level["A"].PendingRotation) > 1f, "pulling the rope out turns A");

        // From far out, back across B's incoming ray and into A in one jump.
        Jump(level, 0.05f, -0.3f);
        Assert.Equal("A", level.ChainNames);
        Assert.True(Vector2.Distance(level.RopeEnd, Vector2.Zero) < 1f, $"the rope end {level.RopeEnd} lies inside A");
        float a0 = level.Turn("A");
        level.Run(3);
        Assert.Equal(a0, level.Turn("A"));
    }

    [Fact]
    public void A_circle_let_go_keeps_turning_and_slows_by_four_times_the_frame_time_each_frame()
    {
        var level = TwoCircles();
        WrapBOuter(level);
        level.Run(120);
        // Pulled out over a few frames, so that B turns, then unwrapped in one jump.
        for (int i = 1; i <= 4; i++) Jump(level, 8.05f + i, -1.05f - i);
        Jump(level, 12.05f, 2.55f);
        Assert.Equal("A", level.ChainNames);

        var steps = new List<float>();
        float last = level.Turn("B");
        for (int i = 0; i < 6; i++)
        {
            level.Run();
            steps.Add(level.Turn("B") - last);
            last = level.Turn("B");
        }

        Assert.True(MathF.Abs(steps[0]) > 1f, $"B turns on by {steps[0]}°");
        for (int i = 1; i < steps.Count; i++) Assert.Equal(1f - 4f * DT, steps[i] / steps[i - 1], 0.002f);
    }

    [Fact]
    public void Without_a_pointer_no_circle_turns()
    {
        var level = TwoCircles();
        var b = level["B"];
        level.Pointer.SceneObject.Destroy();
        level.Run();

        float before = level.Turn("B");
        b.SetRotation(0f, 0f, 30f);
        level.Run(10);

        Assert.Equal(before, level.Turn("B"));
    }

    // ---- the rope end on its own ----

    [Fact]
    public void Before_the_first_grab_the_end_drops_from_the_side_of_the_first_circle_three_steps_a_frame()
    {
        var level = TwoCircles(settleFrames: 0);
        // Each of the frame's three rope-end updates lowers it by another frame time's share of the
        // drop, which takes a second of such shares: 1.5 radii below the centre in the end.
        for (int frame = 1; frame <= 25; frame++)
        {
            level.Run();
            float share = MathF.Min(1f, (3 * frame - 1) * DT);
            Assert.Equal(1f, level.RopeEnd.X);
            Assert.Equal(-1.5f * share, level.RopeEnd.Y, 1e-5f);
        }
    }

    [Fact]
    public void The_reel_back_speeds_up_by_its_own_speed_times_the_frame_time_each_frame()
    {
        var level = new LevelBuilder().Circle("A", 0, 0, first: true).Circle("B", 20, 0).Circle("C", 0, -9).Build();
        level.Grab();
        level.DragThrough((3.05f, -1.55f), (3.05f, 3.05f), (23.05f, 3.05f), (23.05f, -1.05f), (23.05f, -8.05f));
        Assert.Equal("A B", level.ChainNames);

        level.Host.Input.TapKey(Key.D);
        var ends = new List<Vector2>();
        for (int i = 0; i < 8; i++)
        {
            level.Run();
            ends.Add(level.Pointer.RopeEnd);
        }

        // Along B's free segment towards its leave point: 4 units a second at first, each frame's
        // speed (1 + frame time) times the last.
        var steps = ends.Zip(ends.Skip(1), Vector2.Distance).ToList();
        Assert.Equal(4f * DT * (1f + DT), steps[0], 0.002f);
        for (int i = 1; i < steps.Count; i++) Assert.Equal(1f + DT, steps[i] / steps[i - 1], 0.001f);
    }

    // ---- the highlight ----

    [Fact]
    public void The_highlight_comes_and_goes_by_five_times_the_frame_time_of_what_is_left()
    {
        var level = TwoCircles();
        var b = level["B"];
        level.Grab();
        level.DragThrough((3.05f, -1.55f), (3.05f, 3.05f), (8.05f, 3.05f));
        Assert.Equal(0f, b.HighlightAlpha);

        var alphas = new List<float>();
        Jump(level, 8.05f, -1.05f);
        Assert.Equal("A B", level.ChainNames);
        for (int i = 0; i < 5; i++)
        {
            alphas.Add(b.HighlightAlpha);
            level.Run();
        }

        Assert.Equal(5f * DT, alphas[0], 0.0001f);
        for (int i = 1; i < alphas.Count; i++) Assert.Equal(1f - 5f * DT, (1f - alphas[i]) / (1f - alphas[i - 1]), 0.0001f);

        level.Run(300);
        Assert.Equal(1f, b.HighlightAlpha);
        Jump(level, 8.05f, 2.55f);
        Assert.Equal(1f - 5f * DT, b.HighlightAlpha, 0.0001f);
        level.Run();
        Assert.Equal((1f - 5f * DT) * (1f - 5f * DT), b.HighlightAlpha, 0.0001f);
    }

    // ---- walls and cut pieces ----

    [Fact]
    public void A_block_drops_a_cut_piece_only_when_it_leaves_the_rope_shorter_than_the_frame_before()
    {
        var level = new LevelBuilder().Circle("A", 0, 0, first: true).Circle("B", 0, -7).Wall(3f, 0f, 0.4f, 6f).Build();
        level.Grab();
        level.DragTo(1.55f, 0.45f);

        // One jump from near the first circle to far behind the wall: the rope stops at the wall,
        // longer than it was, so it sparks but nothing is cut off.
        Jump(level, 7.05f, 0.45f);
        Assert.True(level.Pointer.IsIntersecting);
        Assert.Equal(2.8f, level.RopeEnd.X, 1e-3f);
        Assert.Equal(0, level.CutPieces);

        // Back in front of the wall, then a jump from farther than the wall to behind it: the
        // block leaves the rope shorter, and the cut-off piece falls.
        level.DragTo(1.55f, 2.95f);
        level.DragTo(2.55f, 2.95f);
        Jump(level, 7.05f, -2.45f);
        Assert.True(level.Pointer.IsIntersecting);
        Assert.Equal(1, level.CutPieces);
    }

    // ---- solid circles ----

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_peg_across_a_tangent_blocks_it_everywhere_and_a_solid_one_blocks_the_search_even_where_it_only_touches(bool solid)
    {
        // C a little above the top tangent from A to B lies across it: refused by both, whatever C is.
        var across = new LevelBuilder().Circle("A", 0, 0, first: true).Circle("B", 10, 0).Circle("C", 5, 0.9f, 0.4f, solid: solid).Build();
        var acrossB = across["B"];
        Assert.True(across.Pointer.ImaginaryCollisions(acrossB.ChosenOuterTangent, acrossB, across["A"]));
        Assert.True(across.Pointer.ImaginaryCollisions(acrossB.ChosenOuterTangent, acrossB));

        // The small C, never wrapped from A, sits with its top on the top tangent from A to B.
        var level = new LevelBuilder().Circle("A", 0, 0, first: true).Circle("B", 10, 0).Circle("C", 5, 0.6f, 0.4f, solid: solid)
            .Siblings("C", "A").Build();
        var pointer = level.Pointer;
        var a = level["A"];
        var b = level["B"];

        // Touched, not crossed: the search refuses the tangent only when C is solid, play never.
        Assert.Equal(solid, pointer.ImaginaryCollisions(b.ChosenOuterTangent, b, a));
        Assert.False(pointer.ImaginaryCollisions(b.ChosenOuterTangent, b));

        level.Grab();
        level.DragThrough((3.05f, -2.55f), (3.05f, 3.05f), (13.05f, 3.05f), (13.05f, -1.05f));
        Assert.Equal("A B", level.ChainNames);
        // The fixed piece runs along that tangent, over C's top.
        Assert.Equal(1f, a.Rope.P1.Y, 1e-3f);
        Assert.Equal(1f, a.Rope.P2.Y, 1e-3f);
    }
}
