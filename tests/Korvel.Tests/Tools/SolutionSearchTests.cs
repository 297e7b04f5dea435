using Korvel.Gameplay;
using Korvel.Tests.Fixtures;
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

    private static string Describe(IReadOnlyList<SolutionStep> s) => string.Join(" ", s.Select(x => x.Circle.SceneObject.Name + (x.IsClockwise ? "+" : "-")));

    [Fact]
    public void The_walk_finds_the_pointers_own_solution_first_then_the_others_and_leaves_the_level_as_it_was()
    {
        var level = Diamond();
        var ropeEnd = level.RopeEnd;
        var first = level.Pointer.FindSolution();

        var result = SolutionSearch.Explore(level.Pointer, keep: 100);

        Assert.NotNull(first);
        Assert.False(result.Capped);
        Assert.True(result.Count > 1, $"{result.Count} solutions");
        Assert.Equal(result.Count, result.Solutions.Count);
        Assert.Equal(Describe(first!), Describe(result.Solutions[0]));
        Assert.Equal(result.Count, result.Solutions.Select(Describe).Distinct().Count());
        Assert.All(result.Solutions, s => Assert.Equal(5, s.Count));
        Assert.InRange(result.StepsToFirst, 1, result.Steps);
        Assert.True(double.IsFinite(result.Difficulty) && result.Difficulty > 0);

        // Nothing of the walk is left on the live level: it plays on as before.
        Assert.False(level.GameWon);
        Assert.Equal("A", level.ChainNames);
        Assert.All(level.Pointer.AllCircles, c => Assert.False(c.IsUsed));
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
        Assert.True(double.IsPositiveInfinity(result.Difficulty));
        Assert.Null(level.Pointer.FindSolution());
    }
}
