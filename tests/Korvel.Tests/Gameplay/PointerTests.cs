/*
 * Exercises the rope through simulated input: a test builds a small level, grabs the rope end,
 * drags it along waypoints, advances frames, then reads the chain names, segments and events.
 * Helpers such as WrapBOuter and WrapBInner bring the rope to a known wrapped state first.
 * AttachCount and DetachCount are read from the Pointer type and not from a level, yet the tests
 * expect exact totals, so they must start from zero in every test. Event subscriptions have to be
 * made before the drag they are meant to count.
 */
using System.Numerics;
using Korvel.Engine;
using Korvel.Gameplay;
using Korvel.Tests.Fixtures;
using static Korvel.Tests.Fixtures.WrapDrags;

namespace Korvel.Tests.Gameplay;

/// <summary>The rope under the player's finger: wrapping, unwrapping, letting go, reeling back, and the events.</summary>
public class PointerTests
{
    [Fact]
    public void Before_the_first_grab_the_rope_end_drops_beside_the_first_circle()
    {
        var level = ThreeCircles();
        // A has radius 1 and sits at the origin, so x = 1 is its right rim, and the end hangs 1.5
        // below its centre. No frame is run first: the end must already be there once the level is
        // built.
        Assert.Equal(new Vector2(1f, -1.5f), level.RopeEnd);
        Assert.Equal("A", level.ChainNames);
        Assert.True(level["A"].Rope.BezierRope!.IsActive);
    }

    [Fact]
    public void Sweeping_over_a_circle_along_the_outer_tangent_wraps_it_the_same_way()
    {
        var level = ThreeCircles();
        int attaches = 0;
        level.Pointer.PostAttachEvent += () => attaches++;

        WrapBOuter(level);

        Assert.Equal("A B", level.ChainNames);
        var b = level["B"];
        Assert.True(b.IsUsed);
        Assert.True(b.IsClockwise);
        Assert.Same(level["A"], b.PreviousCircle);
        // The fixed segment runs along the top tangent; the free one leaves B's right side.
        var segments = level.Segments;
        Assert.Equal(0f, segments[0].From.X, 1e-3f);
        Assert.Equal(1f, segments[0].From.Y, 1e-3f);
        Assert.Equal(5f, segments[0].To.X, 1e-3f);
        Assert.Equal(1f, segments[0].To.Y, 1e-3f);
        Assert.True(segments[1].From.X > 5f);
        Assert.Equal(new Vector2(8.05f, -1.05f), level.RopeEnd);
        Assert.Equal(1, attaches);
        // The event fires once per sweep while this counter goes up once per circle. Here both are
        // 1; the two-circle sweep below tells them apart.
        Assert.Equal(1, Pointer.AttachCount);

        level.Run(60);
        Assert.True(b.HighlightAlpha > 0.9f);
    }

    [Fact]
    public void Sweeping_under_a_circle_along_the_inner_tangent_wraps_it_the_other_way()
    {
        var level = ThreeCircles();

        WrapBInner(level);

        Assert.Equal("A B", level.ChainNames);
        Assert.False(level["B"].IsClockwise);
        var fixedSegment = level.Segments[0];
        // Both radii are 1 and the centres are 5 apart, so an inner tangent touches A at x = (1 +
        // 1) / 5 = 0.4 and y = sqrt(1 - 0.16) = 0.9165. The contact on B is the same offset turned
        // round: 5 - 0.4 = 4.6 and -0.9165.
        Assert.Equal(0.4f, fixedSegment.From.X, 1e-3f);
        Assert.Equal(0.9165151f, fixedSegment.From.Y, 1e-3f);
        Assert.Equal(4.6f, fixedSegment.To.X, 1e-3f);
        Assert.Equal(-0.9165151f, fixedSegment.To.Y, 1e-3f);
    }

    [Fact]
    public void Swinging_back_across_the_incoming_tangent_unwraps_the_circle()
    {
        var level = ThreeCircles();
        int detachEvents = 0;
        level.Pointer.PreDetachEvent += () => detachEvents++;
        WrapBOuter(level);

        // The wrap left the end at y = -1.05. Going straight up to 2.55 crosses the extension of
        // the incoming tangent at y = 1, and that crossing undoes the wrap.
        level.DragTo(8.05f, 2.55f);

        Assert.Equal("A", level.ChainNames);
        Assert.False(level["B"].IsUsed);
        Assert.Equal(1, detachEvents);
        Assert.Equal(1, Pointer.DetachCount);
        Assert.False(level["B"].Rope.MeshCreated);
        Assert.Equal(new Vector2(8.05f, 2.55f), level.RopeEnd);

        // The highlight fades over frames, so it is checked only after a run, unlike the chain,
        // which has changed as soon as the drag ends.
        level.Run(200);
        Assert.True(level["B"].HighlightAlpha < 0.01f);
    }

    [Fact]
    public void Pulling_the_rope_out_turns_each_circle_its_own_way()
    {
        var level = ThreeCircles();
        WrapBInner(level);
        level.Run(120);
        // Baselines are read after the wrap and 120 more frames, so only the turning caused by the
        // coming pull is measured.
        float a0 = level.Turn("A"), b0 = level.Turn("B"), c0 = level.Turn("C");

        // Away from B: the free segment grows.
        level.DragTo(9.05f, 2.55f);
        level.Run(5);

        // Clockwise turning lowers the angle and counter-clockwise raises it. C is not in the
        // chain, so its angle must stay exactly equal.
        Assert.True(level.Turn("A") < a0 - 1f, "the clockwise first circle turns clockwise");
        Assert.True(level.Turn("B") > b0 + 1f, "the counter-clockwise circle turns counter-clockwise");
        Assert.Equal(c0, level.Turn("C"));
    }

    [Fact]
    public void Letting_go_with_only_the_first_circle_lets_the_end_settle_at_rest()
    {
        var level = ThreeCircles();
        level.Grab();
        level.DragTo(-2.05f, 3.05f);
        level.Release();

        level.Run(240);

        Assert.Equal("A", level.ChainNames);
        // The end returns to the same rest point it had before the first grab. It approaches over
        // frames, hence the looser tolerance than for tangent points.
        Assert.Equal(1f, level.RopeEnd.X, 1e-2f);
        Assert.Equal(-1.5f, level.RopeEnd.Y, 1e-2f);
    }

    [Fact]
    public void Letting_go_around_large_circles_leaves_the_rope_wrapped()
    {
        var level = ThreeCircles();
        WrapBOuter(level);
        level.Release();

        level.Run(240);

        Assert.Equal("A B", level.ChainNames);
        // The rest point now belongs to the last circle in the chain: B's centre x of 5 plus its
        // radius of 1, again 1.5 below the centre.
        Assert.Equal(6f, level.RopeEnd.X, 1e-2f);
        Assert.Equal(-1.5f, level.RopeEnd.Y, 1e-2f);
    }

    [Fact]
    public void Letting_go_around_small_circles_slides_them_off_one_after_another_without_events()
    {
        var level = new LevelBuilder()
            .Circle("A", 0, 0, radius: 0.5f, first: true).Circle("B", 3, 1.5f, radius: 0.5f)
            .Circle("C", 6, 0, radius: 0.5f).Circle("D", 0, -7, radius: 0.5f).Build();
        int detachEvents = 0;
        level.Pointer.PreDetachEvent += () => detachEvents++;
        level.Grab();
        // The end passes over B and comes down on its right, which wraps it; the next drag does
        // the same for C. D is never approached and stays free.
        level.DragThrough((1.05f, 3.05f), (3.55f, 3.55f), (3.55f, 2.05f));
        Assert.Equal("A B", level.ChainNames);
        level.DragThrough((8.05f, 2.55f), (8.05f, -1.55f));
        Assert.Equal("A B C", level.ChainNames);

        level.Release();
        var seen = new List<string> { level.ChainNames };
        for (int i = 0; i < 200; i++)
        {
            level.Run();
            // Only changes are recorded, so the list shows the order of states. If two circles
            // slid off between samples, "A B" would be missing and the comparison would fail.
            if (seen[^1] != level.ChainNames) seen.Add(level.ChainNames);
        }

        Assert.Equal(["A B C", "A B", "A"], seen);
        // Circles that slide off after a release raise DetachCount but not PreDetachEvent, whereas
        // a swing back by the finger raises both.
        Assert.Equal(0, detachEvents);
        Assert.Equal(2, Pointer.DetachCount);
    }

    [Fact]
    public void A_press_that_begins_away_from_the_rope_end_does_not_grab_it()
    {
        var level = ThreeCircles();
        var before = level.RopeEnd;

        level.PressAt(-4f, 4f);
        // The finger passes right over the rope end while pressed. The grab is decided where the
        // press begins, so this must not pick it up.
        level.DragTo(before.X, before.Y);
        level.DragTo(3.05f, 2.05f);

        Assert.Equal(before, level.RopeEnd);
        Assert.False(level.Pointer.IsTouchingRope());
    }

    [Fact]
    public void One_fast_sweep_wraps_two_circles_and_one_swing_back_unwraps_both()
    {
        // C comes before B in the level, so B wins the tie of their common top tangent by starting
        // nearer to the rope's leave point; then the same sweep crosses C's ray from B.
        var level = new LevelBuilder()
            .Circle("A", 0, 0, first: true).Circle("C", 8, 0).Circle("B", 4, 0).Circle("D", 0, -7).Build();
        int attaches = 0;
        level.Pointer.PostAttachEvent += () => attaches++;
        level.Grab();
        // The route ends at y = 3.05, well above the shared top tangent at y = 1, leaving both
        // wraps to the single step that follows.
        level.DragThrough((2.05f, -1.55f), (2.05f, 3.05f), (10.05f, 3.05f));

        // One step from above both circles' top rays to below them.
        level.DragTo(10.05f, -1.05f, step: 10f);

        Assert.Equal("A B C", level.ChainNames);
        // Two circles were wrapped in one step, but listeners hear of it once; the counter below
        // still counts both.
        Assert.Equal(1, attaches);
        Assert.Equal(2, Pointer.AttachCount);

        // One swing back across both incoming tangents unwraps both circles.
        int detachEvents = 0;
        level.Pointer.PreDetachEvent += () => detachEvents++;
        // The move is 4.1 long and the step is 10, so the end jumps in one go and both incoming
        // tangents must be handled within the same update.
        level.DragTo(10.05f, 3.05f, step: 10f);

        Assert.Equal("A", level.ChainNames);
        Assert.Equal(1, detachEvents);
        Assert.Equal(2, Pointer.DetachCount);
        Assert.True(level.Host.Log.Contains("Recursive Detach"));
    }

    [Fact]
    public void A_circle_that_lists_the_current_circle_as_sibling_is_never_wrapped_from_it()
    {
        var level = new LevelBuilder()
            .Circle("A", 0, 0, first: true).Circle("B", 5, 0).Circle("C", 0, -7)
            .Siblings("B", "A").Build();

        WrapBOuter(level);
        // Goes back above B and down its right side again, so the refusal is tested on a repeated
        // crossing too.
        level.DragThrough((8.05f, 3.05f), (8.05f, -1.05f));

        Assert.Equal("A", level.ChainNames);
        Assert.Equal(0, Pointer.AttachCount);
    }

    [Fact]
    public void Unwinding_reels_the_end_back_along_the_chain_and_ignores_the_finger()
    {
        var level = RowOfThreeWrapped();

        level.Host.Input.TapKey(Key.D);
        level.Run(2);
        Assert.True(level.Pointer.IsReeling);

        // The finger keeps dragging; the reel does not care.
        level.DragTo(12.05f, 4.05f);
        // An end that followed the finger would be at x = 12.05.
        Assert.True(level.RopeEnd.X < 12f);

        Assert.True(level.Host.RunUntil(() => !level.Pointer.IsReeling, 300));
        Assert.Equal("A", level.ChainNames);
        Assert.Equal(2, Pointer.DetachCount);
        Assert.False(level["B"].IsUsed);
        Assert.False(level["C"].IsUsed);
    }

    [Fact]
    public void Unwinding_from_inside_the_current_circle_still_comes_back_to_the_first()
    {
        var level = ThreeCircles();
        WrapBOuter(level);
        // Into B: the rope has no leave point there.
        level.DragTo(5.2f, -0.1f);
        // The point (5.2, -0.1) is about 0.22 from B's centre, inside its radius of 1, and no
        // tangent can be drawn from inside a circle. NaN marks that state.
        Assert.True(level["B"].T.IsNaN);

        level.Pointer.DetachAll();

        Assert.True(level.Host.RunUntil(() => !level.Pointer.IsReeling, 300));
        Assert.Equal("A", level.ChainNames);
        // Guards against the missing leave point spreading into the rope end's position during the
        // reel.
        Assert.False(float.IsNaN(level.RopeEnd.X));
    }

    [Fact]
    public void Unwinding_with_only_the_first_circle_ends_at_once()
    {
        var level = ThreeCircles();
        level.Pointer.DetachAll();
        // No frame runs in between: with nothing to unwind, reeling must be over when the call
        // returns. Otherwise the drag below would be ignored.
        Assert.False(level.Pointer.IsReeling);

        level.Grab();
        level.DragTo(3.05f, 2.05f);
        Assert.Equal(new Vector2(3.05f, 2.05f), level.RopeEnd);
    }
}
