using System.Numerics;
using Korvel.Gameplay;
using Korvel.Tests.Fixtures;
using Korvel.Tools;

namespace Korvel.Tests.Tools;

/// <summary>Legs planned on small levels and played with the scripted finger, a point a frame.</summary>
public class RopePathPlannerTests
{
    /// <summary>
    /// A above B, and C half a unit off the outer tangent between them (x = 1), on the side the
    /// sweep onto B comes from. From out to the right, the shortest drag to below B would sweep
    /// the rope over C and wrap C instead.
    /// </summary>
    private static TestLevel AboveAndBelow() =>
        new LevelBuilder().Circle("A", 0, 3, first: true).Circle("B", 0, -3).Circle("C", 2f, -0.5f, 0.5f).Build();

    private static (Vector2 Min, Vector2 Max) View(TestLevel level)
    {
        var camera = level.Host.Runtime.MainCamera!;
        var a = camera.ScreenToWorld(Vector2.Zero);
        var b = camera.ScreenToWorld(new Vector2(level.Host.Runtime.Screen.Width, level.Host.Runtime.Screen.Height));
        return (new Vector2(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y)), new Vector2(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y)));
    }

    private static RopeLeg Plan(TestLevel level, Circle target, bool clockwise)
    {
        var (min, max) = View(level);
        var leg = RopePathPlanner.PlanLeg(level.Pointer, target, clockwise, min, max, null, out string? why);
        Assert.True(leg != null, why);
        Assert.Equal(level.RopeEnd, leg!.Path[0]);
        Assert.All(leg.Path, p => Assert.True(p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y, $"{p} is off the screen"));
        return leg;
    }

    /// <summary>Moves the held finger along the path, one point a frame; true when the rope end was never held back.</summary>
    private static bool Play(TestLevel level, RopeLeg leg)
    {
        bool free = true;
        foreach (var p in leg.Path.Skip(1))
        {
            level.Host.MoveTo(p);
            level.Run();
            free &= !level.Pointer.IsIntersecting;
        }

        level.Run();
        return free;
    }

    [Fact]
    public void An_outer_leg_wraps_the_next_circle_the_same_way_without_sweeping_over_the_circle_beside_the_way()
    {
        var level = AboveAndBelow();
        level.Grab();
        level.DragTo(4f, -1f);
        Assert.Equal(0, Pointer.AttachCount);

        var down = Plan(level, level["B"], clockwise: true);
        Assert.True(Play(level, down), "the rope end was held back on the way");
        Assert.Equal("A B", level.ChainNames);
        Assert.True(level["B"].IsClockwise);
        Assert.Equal(1, Pointer.AttachCount);
        Assert.False(level["C"].IsUsed);
    }

    [Fact]
    public void The_closing_leg_brings_the_finger_onto_the_first_circle_and_the_rope_closes()
    {
        var level = new LevelBuilder().Circle("A", 0, 3, first: true).Circle("B", 0, -3).Build();
        level.Grab();
        Play(level, Plan(level, level["B"], clockwise: true));
        Assert.Equal("A B", level.ChainNames);

        var home = Plan(level, level["A"], clockwise: true);
        Assert.True(Vector2.Distance(home.Path[^1], level["A"].Center.Pos) < 0.01f, "the closing leg ends off the first circle");
        Play(level, home);

        Assert.True(level.GameWon);
        // Closed by reaching the first circle: it takes the rope from B.
        Assert.Equal(level["B"], level["A"].PreviousCircle);
        Assert.True(level["A"].IsUsed);
    }

    [Fact]
    public void An_inner_leg_comes_in_from_the_far_side_and_wraps_the_other_way()
    {
        var level = AboveAndBelow();
        level.Grab();

        var across = Plan(level, level["B"], clockwise: false);
        Assert.True(Play(level, across), "the rope end was held back on the way");
        Assert.Equal("A B", level.ChainNames);
        Assert.False(level["B"].IsClockwise);
        // The inner tangent leaves A on its right and reaches B on its left.
        Assert.True(level["A"].Rope.P1.X > 0f && level["A"].Rope.P2.X < 0f, $"{level["A"].Rope.Line}");
        // The sweep came onto the ray from B's left, away from its centre.
        var before = across.Path[across.SweepStart];
        Assert.True(before.X < across.Tangent.To.X, $"the sweep started at {before}");
    }

    [Fact]
    public void A_wall_across_the_straight_way_is_gone_round_without_touching_it()
    {
        // The rope end starts out to the right; below it a wall reaches in from the right edge to
        // 0.6 short of the tangent (x = 1) down to B, so it cannot be dragged straight to below B.
        var level = new LevelBuilder().Circle("A", 0, 4, first: true).Circle("B", 0, -4)
            .Wall(3.2f, -1.5f, 3.2f, 0.3f).Build();
        level.Grab();
        level.DragTo(3.5f, 0f);
        Assert.False(level.Pointer.IsIntersecting);

        var leg = Plan(level, level["B"], clockwise: true);
        var sweep = leg.Path[leg.SweepStart];
        Assert.Contains(level.Walls[0].Lines, side => RopePathPlanner.SegmentsCross(leg.Path[0], sweep, side.P1.Pos, side.P2.Pos));

        Assert.True(Play(level, leg), "the rope met the wall");
        Assert.Equal("A B", level.ChainNames);
        Assert.True(level["B"].IsClockwise);
    }

    [Fact]
    public void A_circle_walled_in_cannot_be_reached_and_the_planner_says_so()
    {
        var level = new LevelBuilder().Circle("A", 0, 4, first: true).Circle("B", 0, -4)
            .Wall(0f, -2f, 4f, 0.4f).Wall(0f, -6f, 4f, 0.4f).Wall(-2f, -4f, 0.4f, 4.4f).Wall(2f, -4f, 0.4f, 4.4f).Build();
        level.Grab();
        var (min, max) = View(level);

        var leg = RopePathPlanner.PlanLeg(level.Pointer, level["B"], true, min, max, null, out string? why);

        Assert.Null(leg);
        Assert.Contains("no clear way to sweep onto B clockwise", why);
    }
}
