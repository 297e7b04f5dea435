/*
 * Checks the solution search on built levels: which solutions it finds, how many steps it takes
 * and what it reports when a limit stops it. Explore walks on past the first solution,
 * ExploreWithoutLookAhead does the same without pruning, and First is used where one solution is
 * enough. All of them work from the live level's Pointer, so several tests also compare the level
 * before and after. The scattered levels come from fixed seeds, which lets a failing case be run
 * again.
 */
using Korvel.Gameplay;
using Korvel.Tests.Fixtures;
using Korvel.Tests.Scenes;
using Korvel.Tools;

namespace Korvel.Tests.Tools;

/// <summary>The solution search walked to the end: counts, steps, and a level left as it was.</summary>
public class SolutionSearchTests
{
    /// <summary>Four circles in a diamond, the first at the top, and a small one in the middle: several belts close round them.</summary>
    private static TestLevel Diamond() =>
        new LevelBuilder().Camera(10f)
            .Circle("A", 0, 5.2f, 1.2f, first: true).Circle("B", 3.4f, 0.6f, 1.1f).Circle("C", 0.4f, -5.2f, 1.5f)
            .Circle("D", -3.4f, -0.4f, 1.1f).Circle("E", 0.2f, 0.3f, 0.7f).Build();

    /// <summary>
    /// Turns a solution into comparable text, a name and a direction for each step: B wrapped
    /// clockwise and then C the other way gives "B+ C-".
    /// </summary>
    private static string Describe(IReadOnlyList<SolutionStep> s) => string.Join(" ", s.Select(x => x.Circle.SceneObject.Name + (x.IsClockwise ? "+" : "-")));

    [Fact]
    public void The_walk_finds_the_pointers_own_solution_first_then_the_others_and_leaves_the_level_as_it_was()
    {
        var level = Diamond();
        var ropeEnd = level.RopeEnd;
        var first = level.Pointer.FindSolution();

        // The limit of 100 must exceed the number of solutions, or the kept list would be shorter
        // than Count and the comparison below would fail.
        var result = SolutionSearch.Explore(level.Pointer, keep: 100);

        Assert.NotNull(first);
        Assert.False(result.Capped);
        Assert.True(result.Count > 1, $"{result.Count} solutions");
        Assert.Equal(result.Count, result.Solutions.Count);
        // The walk has to try branches in the same order as the pointer's own search, since its
        // first result must be the same belt.
        Assert.Equal(Describe(first!), Describe(result.Solutions[0]));
        Assert.Equal(result.Count, result.Solutions.Select(Describe).Distinct().Count());
        // The diamond has five circles, and a solution has one step for each.
        Assert.All(result.Solutions, s => Assert.Equal(5, s.Count));
        Assert.InRange(result.StepsToFirst, 1, result.Steps);
        Assert.True(double.IsFinite(result.Difficulty) && result.Difficulty > 0);

        // Nothing of the walk is left on the live level: it plays on as before.
        Assert.False(level.GameWon);
        Assert.Equal("A", level.ChainNames);
        Assert.All(level.Pointer.AllCircles, c => Assert.False(c.IsUsed));
        // One more frame is run so that anything the walk left behind could still move the rope
        // end.
        level.Run();
        Assert.Equal(ropeEnd, level.RopeEnd);
    }

    [Fact]
    public void The_step_budget_caps_the_walk()
    {
        var level = Diamond();
        var full = SolutionSearch.Explore(level.Pointer);
        var capped = SolutionSearch.Explore(level.Pointer, maxSteps: full.StepsToFirst);

        Assert.True(capped.Capped);
        Assert.Equal(full.StepsToFirst, capped.Steps);
        // The budget runs out on the very step at which the full walk had its first solution, so
        // the test accepts that solution as counted or not.
        Assert.InRange(capped.Count, 0, 1);
    }

    [Fact]
    public void A_level_with_no_closed_belt_has_no_solution_and_no_difficulty()
    {
        var level = new LevelBuilder().Circle("A", 0, 4, first: true).Circle("B", 0, -4).Wall(0, 0, 9, 0.5f).Build();
        var result = SolutionSearch.Explore(level.Pointer);

        Assert.False(result.Solvable);
        Assert.Empty(result.Solutions);
        Assert.Equal(0, result.StepsToFirst);
        // Infinity marks a level without a solution, so its difficulty can't pass for an easy
        // level's low number.
        Assert.True(double.IsPositiveInfinity(result.Difficulty));
        Assert.Null(level.Pointer.FindSolution());
    }

    /// <summary>Twenty more scattered levels of four to seven circles, every other one with a wall.</summary>
    public static TheoryData<int, int, bool> MoreScattered()
    {
        var data = new TheoryData<int, int, bool>();
        // Seed 10 gives six circles and a wall, seed 11 seven circles and none. Walls go with even
        // seeds, so walled levels here have four or six circles and open ones five or seven.
        for (int seed = 10; seed < 30; seed++) data.Add(seed, 4 + seed % 4, seed % 2 == 0);
        return data;
    }

    /// <summary>Circles of random sizes scattered apart over a square, some solid, with an optional slanting wall.</summary>
    private static TestLevel Scattered(int seed, int count, bool wall)
    {
        // The order of the draws is part of each test case: adding, removing or moving one changes
        // the level that a seed stands for.
        var rng = new Random(seed);
        var builder = new LevelBuilder().Camera(12f);
        var placed = new List<(float X, float Y, float R)>();
        while (placed.Count < count)
        {
            float x = rng.NextSingle() * 16 - 8, y = rng.NextSingle() * 16 - 8, r = 0.5f + rng.NextSingle();
            // Rims must be at least 0.8 apart, so radii of 1 and 1.2 need centres 3 apart. A
            // rejected circle has already used up three draws, and the loop only ends once enough
            // circles fit.
            if (placed.Any(p => MathF.Sqrt((p.X - x) * (p.X - x) + (p.Y - y) * (p.Y - y)) < p.R + r + 0.8f)) continue;
            placed.Add((x, y, r));
            builder.Circle($"c{placed.Count}", x, y, r, first: placed.Count == 1, solid: rng.Next(4) == 0);
        }

        if (wall) builder.Wall(rng.NextSingle() * 6 - 3, rng.NextSingle() * 6 - 3, 6f, 0.4f, rng.NextSingle() * 180f);
        return builder.Build();
    }

    [Theory]
    [InlineData(1, 4, false)]
    [InlineData(2, 5, true)]
    [InlineData(3, 5, false)]
    [InlineData(4, 6, true)]
    [InlineData(5, 6, false)]
    [InlineData(6, 5, true)]
    [InlineData(7, 6, true)]
    [MemberData(nameof(MoreScattered))]
    public void The_look_ahead_drops_branches_but_never_a_solution(int seed, int count, bool wall)
    {
        var level = Scattered(seed, count, wall);

        var blind = SolutionSearch.ExploreWithoutLookAhead(level.Pointer, keep: 10_000);
        var pruned = SolutionSearch.Explore(level.Pointer, keep: 10_000);

        // Both walks must have finished, because a capped one holds only part of the solutions and
        // the comparison would prove nothing.
        Assert.False(blind.Capped);
        Assert.False(pruned.Capped);
        // Both lists are sorted, so only the solutions count and not the order in which they were
        // found.
        Assert.Equal(blind.Solutions.Select(Describe).Order(), pruned.Solutions.Select(Describe).Order());
        Assert.True(pruned.Steps <= blind.Steps);
    }

    [Theory]
    [InlineData("clockwise")]
    [InlineData("counter-clockwise")]
    [InlineData("shuffled")]
    public void A_ring_of_sixteen_closes_in_a_few_hundred_tangents_whatever_order_the_level_lists_it_in(string order)
    {
        const int count = 16;
        var ids = Enumerable.Range(0, count).ToArray();
        // The shuffle starts at index 1, so circle 0, the first circle, stays at the head of the
        // list.
        if (order == "shuffled") new Random(count).Shuffle(ids.AsSpan(1));
        var builder = new LevelBuilder().Camera(12f);
        foreach (int i in ids)
        {
            // Circle 0 sits at the top. Circle 4 of 16 is a quarter turn on: at (8, 0) clockwise,
            // at (-8, 0) counter-clockwise. The shuffled case uses the clockwise places and
            // changes only the listing order.
            float a = MathF.PI / 2 + (order == "counter-clockwise" ? 1f : -1f) * 2 * MathF.PI * i / count;
            builder.Circle($"c{i}", 8f * MathF.Cos(a), 8f * MathF.Sin(a), 1f, first: i == 0);
        }

        var level = builder.Build();
        var result = SolutionSearch.First(level.Pointer, maxSteps: 500);

        Assert.True(result.Solvable, $"{result.Steps} steps, undecided {result.Undecided}");
        Assert.Equal(count, result.Solutions[0].Count);
        // A belt round 16 circles can't close in fewer than 16 steps.
        Assert.InRange(result.StepsToFirst, count, 500);
    }

    [Fact]
    public void A_search_that_runs_out_of_budget_says_undecided_and_the_level_is_left_as_it_was()
    {
        var level = Diamond();
        var segments = level.Segments;

        // Three steps can't close a belt of five circles, and the zero time budget below stops the
        // search before its first step. Both must come back undecided, which is not the same as
        // unsolvable.
        var first = SolutionSearch.First(level.Pointer, maxSteps: 3);
        var late = SolutionSearch.First(level.Pointer, budget: TimeSpan.Zero);

        Assert.True(first.Undecided);
        Assert.False(first.Solvable);
        Assert.Equal(3, first.Steps);
        Assert.True(late.Undecided);
        Assert.Equal(0, late.Steps);
        // With the default limits the same level is solved, so the two stopped searches left
        // nothing in its way.
        Assert.True(SolutionSearch.First(level.Pointer).Solvable);
        Assert.Equal(segments, level.Segments);
        Assert.Equal("A", level.ChainNames);
    }

    [Fact]
    public void The_level_check_reports_a_level_it_could_not_decide()
    {
        var level = LevelFixtures.TwoCircles("level-undecided");

        var report = LevelCheck.Check(level, maxSteps: 1);

        Assert.True(report.Undecided);
        Assert.False(report.Ok);
        Assert.Contains(report.Errors, e => e.Contains("undecided", StringComparison.Ordinal));
        // The same level passes with the default budget, so the error above came from the limit of
        // one step alone.
        Assert.True(LevelCheck.Check(level).Ok);
    }
}
