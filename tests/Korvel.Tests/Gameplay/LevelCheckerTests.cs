using Korvel.Engine;
using Korvel.Gameplay;
using Korvel.Tests.Fixtures;
using Korvel.Tools;
using static Korvel.Tests.Fixtures.WrapDrags;

namespace Korvel.Tests.Gameplay;

/// <summary>
/// The level checker of the S key and the silent search beside it, what they leave on screen and
/// in the log; the reel-back of the D key against a win; and the closings that win or are refused.
/// </summary>
public class LevelCheckerTests
{
    /// <summary>No solution: a slanting wall by the first circle lets the search go deep before every closing fails.</summary>
    private static TestLevel SlantedWall() =>
        new LevelBuilder().Circle("A", 1, 3, first: true).Circle("B", 6, 3).Circle("C", 3, -2).Wall(0f, 2f, 5f, 0.4f, 45f).Build();

    [Fact]
    public void Without_a_solution_the_S_key_logs_false_and_leaves_every_drawn_rope_as_it_was()
    {
        var level = SlantedWall();
        var b = level["B"];
        // Wrap B over the top and unwrap it again: its drawn rope exists, hidden.
        level.Grab();
        level.DragThrough((4.05f, 1.45f), (4.05f, 6.05f), (9.05f, 6.05f), (9.05f, 1.95f));
        Assert.Equal("A B", level.ChainNames);
        level.DragTo(9.05f, 5.55f);
        Assert.Equal("A", level.ChainNames);
        Assert.False(b.Rope.BezierRope!.IsActive);
        var segments = level.Segments;

        level.Host.Input.TapKey(Key.S);
        level.Run(2);

        Assert.True(level.Host.Log.Contains("False"));
        Assert.False(level.GameWon);
        Assert.Equal("A", level.ChainNames);
        Assert.False(b.Rope.BezierRope.IsActive);
        Assert.All(level.Pointer.AllCircles, c => Assert.Equal(c.IsFirstCircle, c.HasRope));
        Assert.True(level["A"].Rope.BezierRope!.IsActive);
        Assert.Equal(segments, level.Segments);
    }

    [Fact]
    public void The_silent_searches_log_nothing_and_the_S_key_logs_only_blocked_closings_and_its_answer()
    {
        // Four circles and a wall. (Its look-ahead keeps the search from closings that a peg, a
        // wall or the rope so far would block, so a blocked closing is rare: any it meets is logged.)
        var level = new LevelBuilder().Circle("A", 5, -3, first: true).Circle("B", 3, 0).Circle("C", 2, -5).Circle("D", 3, 6)
            .Wall(-1f, -1f, 5f, 0.4f).Camera(10f).Build();
        int before = level.Host.Log.Messages.Count;

        Assert.NotNull(level.Pointer.FindSolution());
        Assert.True(SolutionSearch.Explore(level.Pointer).Solvable);
        Assert.Equal(before, level.Host.Log.Messages.Count);

        level.Host.Input.TapKey(Key.S);
        level.Run(2);
        var lines = level.Host.Log.Messages.Skip(before).ToList();
        Assert.True(level.GameWon);
        Assert.Equal("True", lines[^1]);
        Assert.All(lines.SkipLast(1), l => Assert.Equal("Could not win", l));
    }

    [Fact]
    public void A_won_rope_stays_whole_when_the_reel_back_was_running()
    {
        var level = new LevelBuilder().Circle("A", 0, 0, first: true).Circle("B", 5, 0).Build();
        WrapBOuter(level);
        // Far out, so that the reel has a long way to go; the finger stays down.
        level.DragThrough((8.05f, -6.05f), (14.05f, -6.05f));
        level.Host.Input.TapKey(Key.D);
        level.Run(3);
        Assert.True(level.Pointer.IsReeling);

        // While it reels, the finger touches the first circle: every circle holds the rope, so it closes.
        level.Host.MoveTo(level["A"].Center.Pos);
        level.Run(2);
        Assert.True(level.GameWon);
        int detaches = Pointer.DetachCount;

        level.Run(300);

        Assert.True(level.GameWon);
        Assert.False(level.Pointer.IsReeling);
        Assert.Equal(detaches, Pointer.DetachCount);
        Assert.True(level["B"].IsUsed);
        Assert.Same(level["A"], level["B"].PreviousCircle);
        Assert.Same(level["B"], level["A"].PreviousCircle);
        Assert.Same(level["B"], level["A"].NextCircle);
    }

    [Fact]
    public void A_refused_closing_still_turns_the_circles_by_the_ropes_change_of_length()
    {
        var level = new LevelBuilder().Circle("A", 0, 0, first: true).Circle("B", 5, 0).Build();
        WrapBInner(level);
        level.Run(60);
        float a0 = level.Turn("A"), b0 = level.Turn("B"), length0 = level.Pointer.CurrentRope.Length;
        int attaches = Pointer.AttachCount;

        level.DragThrough((7.05f, 3.05f), (-3.05f, 3.05f), (-3.05f, 0.05f));
        level.Run(5);

        Assert.False(level.GameWon);
        Assert.Equal(attaches + 1, Pointer.AttachCount);
        // Every frame turned the circles by its change of length, the refused one too, so the
        // turns add up to the whole change: clockwise A one way, counter-clockwise B the other.
        float pulled = level.Pointer.CurrentRope.Length - length0;
        Assert.True(MathF.Abs(pulled) > 1f, $"pulled {pulled}");
        Assert.Equal(-pulled * 180f / (2f * MathF.PI), level.Turn("A") - a0, 0.05f);
        Assert.Equal(pulled * 180f / (2f * MathF.PI), level.Turn("B") - b0, 0.05f);
    }
}
