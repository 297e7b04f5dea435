using Korvel.Engine;
using Korvel.Flow;
using Korvel.Gameplay;
using Korvel.Tests.Fixtures;
using static Korvel.Tests.Fixtures.WrapDrags;

namespace Korvel.Tests.Gameplay;

/// <summary>Closing the rope on the first circle, the belt drive after it, and the level checker's search.</summary>
public class PointerWinningTests
{
    private static TestLevel TwoCircles(float radiusB = 1f) =>
        new LevelBuilder().Circle("A", 0, 0, first: true).Circle("B", 5, 0, radius: radiusB).Build();

    [Fact]
    public void A_last_circle_turning_against_the_first_closes_along_the_crossing_ray()
    {
        // A and B turn clockwise; the small C under the belt between them turns the other way.
        var level = CounterClockwiseLast();

        // Below A, then one flick up past it: the rope end crosses A's ray from C that crosses
        // between the two circles, and the pull through A's open right side lands on its far rim.
        level.DragThrough((1.05f, -2.05f), (-3.05f, -2.05f));
        Assert.False(level.GameWon);
        level.Host.MoveTo(new System.Numerics.Vector2(-3.05f, 0.05f));
        level.Run();

        Assert.True(level.GameWon);
        var a = level["A"];
        var c = level["C"];
        // Closed by the sweep, which links C on to A, along the crossing tangent to A's lower rim.
        Assert.Same(a, c.NextCircle);
        Assert.Same(c, a.PreviousCircle);
        Assert.Equal(a.InnerTangentToInfinity.P1.Pos, c.Rope.P2.Pos);
        Assert.True(c.Rope.P2.Y < -0.9f, $"the belt meets A at {c.Rope.P2.Pos}");
    }

    [Fact]
    public void Sweeping_onto_the_first_circle_in_its_own_direction_closes_the_belt()
    {
        var level = TwoCircles();
        int wins = 0;
        level.Pointer.GameWinEvent += () => wins++;
        WrapBOuter(level);
        Assert.True(level.Pointer.AllCirclesAreUsed());

        // Under both circles and up across A's bottom ray.
        level.DragThrough((8.05f, -3.05f), (-3.05f, -3.05f), (-3.05f, 0.55f));

        Assert.True(level.GameWon);
        Assert.True(BaseSceneController.IsGameWin);
        Assert.Equal(1, wins);
        var a = level["A"];
        var b = level["B"];
        Assert.True(a.IsUsed);
        Assert.Same(a, b.NextCircle);
        Assert.Same(b, a.PreviousCircle);
        // The last segment now runs along the bottom tangent onto A.
        Assert.Equal(0f, b.Rope.P2.X, 1e-3f);
        Assert.Equal(-1f, b.Rope.P2.Y, 1e-3f);
        Assert.Equal(5f, b.Rope.P1.X, 1e-3f);
        Assert.Equal(-1f, b.Rope.P1.Y, 1e-3f);
        level.Run(60);
        Assert.True(a.HighlightAlpha > 0.9f);

        // Later drags do nothing to the won rope.
        level.DragTo(3.05f, 3.05f);
        Assert.Equal(-1f, b.Rope.P1.Y, 1e-3f);
        Assert.Equal(1, wins);
    }

    [Fact]
    public void Sweeping_onto_the_first_circle_against_its_direction_is_refused()
    {
        var level = TwoCircles();
        int attachEvents = 0;
        level.Pointer.PostAttachEvent += () => attachEvents++;
        WrapBInner(level);
        Assert.False(level["B"].IsClockwise);
        attachEvents = 0;

        // Over both circles and down across A's top ray: that would wrap A counter-clockwise.
        level.DragThrough((7.05f, 3.05f), (-3.05f, 3.05f), (-3.05f, 0.05f));

        Assert.False(level.GameWon);
        Assert.False(level["A"].IsUsed);
        Assert.Equal("A B", level.ChainNames);
        Assert.Equal(1, attachEvents);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Reaching_into_the_first_circle_closes_the_belt_unless_something_blocks_the_closing_tangent(bool wall, bool wins)
    {
        var builder = new LevelBuilder().Circle("A", 0, 0, first: true).Circle("B", 5, 0);
        if (wall)
        {
            // Across the bottom tangent from B to A, clear of the way the rope end takes.
            builder.Wall(0.35f, -1.15f, 0.3f, 0.4f);
        }

        var level = builder.Build();
        WrapBOuter(level);
        level.DragThrough((8.05f, -2.55f), (3.05f, -2.55f), (0.55f, -0.3f));
        Assert.True(level["A"].Center.X + 1f > level.RopeEnd.X);

        level.Run(30);

        Assert.Equal(wins, level.GameWon);
        Assert.Equal(wins, level["A"].IsUsed);
        if (wins)
        {
            Assert.Equal(0f, level["B"].Rope.P2.X, 1e-3f);
            Assert.Equal(-1f, level["B"].Rope.P2.Y, 1e-3f);
        }
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_rope_end_caught_on_the_way_to_a_closing_that_wins_drops_no_cut_piece(bool closingBlocked, bool wins)
    {
        // A small wall on the way from B back to A, clear of the closing tangent along y = -1: the
        // rope end catches on it while the finger goes on into A, and the rope closes from there.
        var builder = new LevelBuilder().Circle("A", 0, 0, first: true).Circle("B", 5, 0).Wall(2f, -1.6f, 0.3f, 0.6f);
        if (closingBlocked)
        {
            builder.Wall(0.35f, -1.15f, 0.3f, 0.4f);
        }

        var level = builder.Build();
        int piecesSeen = 0;
        bool caught = false;
        WrapBOuter(level);
        level.DragTo(8.05f, -2.55f);
        level.DragTo(3.05f, -2.55f);
        for (int i = 1; i <= 10; i++)
        {
            level.DragTo(3.05f - 0.25f * i, -2.55f + 0.225f * i, 1f);
            piecesSeen = Math.Max(piecesSeen, level.CutPieces);
            caught |= level.Pointer.IsIntersecting;
        }

        Assert.True(caught, "the rope end caught on the wall");
        level.Run(60);
        piecesSeen = Math.Max(piecesSeen, level.CutPieces);
        Assert.Equal(wins, level.GameWon);
        // A rope caught on the way and then closed stays whole; one caught for good still drops its piece.
        Assert.Equal(wins ? 0 : 1, piecesSeen);
    }

    [Fact]
    public void The_rope_end_inside_the_first_circle_does_not_win_while_a_circle_is_free()
    {
        var level = new LevelBuilder().Circle("A", 0, 0, first: true).Circle("B", 5, 0).Circle("C", 0, -7).Build();
        WrapBOuter(level);
        level.DragThrough((8.05f, -2.55f), (3.05f, -2.55f), (0.55f, -0.3f));

        level.Run(30);

        Assert.False(level.GameWon);
        Assert.False(level["A"].IsUsed);
    }

    [Fact]
    public void The_level_checker_wins_a_solvable_level_and_the_circles_turn_like_a_belt_drive()
    {
        var level = TwoCircles(radiusB: 2f);
        level.Host.Input.TapKey(Key.S);
        level.Run(2);

        Assert.True(level.GameWon);
        Assert.True(level.Host.Log.Contains("True"));
        Assert.True(level["A"].IsUsed);
        Assert.True(level["B"].IsUsed);

        level.Run(10);
        float a0 = level.Turn("A"), b0 = level.Turn("B");
        level.Run(60);

        // 200 / radius degrees per second, each in its own direction: the rims move together.
        float aTurn = level.Turn("A") - a0;
        float bTurn = level.Turn("B") - b0;
        Assert.Equal(-200f, aTurn, 2f);
        Assert.Equal(level["B"].IsClockwise ? -100f : 100f, bTurn, 2f);
    }

    [Fact]
    public void The_level_checker_logs_false_on_an_unsolvable_level_and_play_goes_on()
    {
        // B sits behind a wall that cuts it off from both other circles.
        var level = new LevelBuilder()
            .Circle("A", 0, 0, first: true).Circle("B", 6, 0).Circle("C", 0, -6)
            .Wall(4f, 0f, 0.4f, 12f).Build();
        level.Host.Input.TapKey(Key.S);
        level.Run(2);

        Assert.False(level.GameWon);
        Assert.True(level.Host.Log.Contains("False"));
        Assert.False(level["B"].IsUsed);
        Assert.False(level["C"].IsUsed);

        level.Grab();
        level.DragTo(2.05f, 2.05f);
        Assert.Equal(2.05f, level.RopeEnd.X, 1e-3f);
    }

    [Fact]
    public void The_level_checker_works_while_the_rope_is_paused()
    {
        var level = TwoCircles();
        level.Pointer.IsGameReady = false;
        level.Host.Input.TapKey(Key.S);
        level.Run(2);
        Assert.True(level.GameWon);
    }

    [Fact]
    public void A_solution_can_be_found_without_winning_and_the_level_is_left_as_it_was()
    {
        var level = new LevelBuilder()
            .Circle("A", 0, 0, first: true).Circle("B", 5, 0).Circle("C", 5, -5).Build();
        var before = level.Segments;

        var solution = level.Pointer.FindSolution();

        Assert.NotNull(solution);
        Assert.Equal(3, solution.Count);
        Assert.Same(level["A"], solution[0].Circle);
        Assert.True(solution[0].IsClockwise);
        Assert.Equal(["A", "B", "C"], solution.Select(s => s.Circle.SceneObject.Name).Order());
        Assert.False(level.GameWon);
        Assert.Equal("A", level.ChainNames);
        Assert.All(level.Pointer.AllCircles, c => Assert.Equal(c.IsFirstCircle, c.HasRope));
        Assert.All(level.Pointer.AllCircles, c => Assert.True(c.IsClockwise));
        Assert.Equal(before, level.Segments);

        // The rope still plays, and the same search then wins through the key.
        level.Run(5);
        level.Host.Input.TapKey(Key.S);
        level.Run(2);
        Assert.True(level.GameWon);
        // The won belt runs through the circles in the order, and with the turns, that were found.
        var belt = new List<Circle>();
        var c = level["A"];
        do
        {
            belt.Add(c);
            c = c.NextCircle!;
        }
        while (c != level["A"] && belt.Count < 5);
        Assert.Equal(solution.Select(s => s.Circle), belt);
        Assert.Equal(solution.Select(s => s.IsClockwise), belt.Select(b => b.IsClockwise));
    }
}
