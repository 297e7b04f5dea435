using Korvel.Engine;
using Korvel.Gameplay;
using Korvel.Tests.Fixtures;
using Korvel.Tools;

namespace Korvel.Tests.Tools;

/// <summary>What the walk tries first, which closings it may not take, and how many solutions it counts and keeps.</summary>
public class SolutionSearchOrderTests
{
    private static string Describe(IReadOnlyList<SolutionStep> s) => string.Join(" ", s.Select(x => x.Circle.SceneObject.Name + (x.IsClockwise ? "+" : "-")));

    /// <summary>Four circles in a diamond, the first at the top, and a small one in the middle: many belts close round them.</summary>
    private static TestLevel Diamond() =>
        new LevelBuilder().Camera(10f)
            .Circle("A", 0, 5.2f, 1.2f, first: true).Circle("B", 3.4f, 0.6f, 1.1f).Circle("C", 0.4f, -5.2f, 1.5f)
            .Circle("D", -3.4f, -0.4f, 1.1f).Circle("E", 0.2f, 0.3f, 0.7f).Build();

    [Fact]
    public void From_the_first_circle_equally_near_circles_are_tried_in_the_levels_order_outer_tangent_first()
    {
        // B and C lie at the same distance from A, below it to the right and to the left; the only
        // belt runs A, B, C clockwise. Listed in that order, the walk lays it without a wasted try.
        static TestLevel Listed(string first, string second)
        {
            var positions = new Dictionary<string, (float X, float Y)> { ["B"] = (3.5f, -2f), ["C"] = (-3.5f, -2f) };
            return new LevelBuilder().Circle("A", 0, 4, first: true)
                .Circle(first, positions[first].X, positions[first].Y)
                .Circle(second, positions[second].X, positions[second].Y).Build();
        }

        var inOrder = SolutionSearch.First(Listed("B", "C").Pointer);
        var reversed = SolutionSearch.First(Listed("C", "B").Pointer);

        Assert.Equal("A+ B+ C+", Describe(inOrder.Solutions[0]));
        Assert.Equal("A+ B+ C+", Describe(reversed.Solutions[0]));
        // Two tangents and the closing.
        Assert.Equal(3, inOrder.StepsToFirst);
        Assert.True(reversed.StepsToFirst > 3, $"{reversed.StepsToFirst} steps");
    }

    [Fact]
    public void A_circle_the_first_circle_lists_as_a_sibling_cannot_close_the_rope()
    {
        var open = new LevelBuilder().Circle("A", 0, 0, first: true).Circle("B", 5, 0).Build();
        Assert.True(SolutionSearch.Explore(open.Pointer).Solvable);

        var level = new LevelBuilder().Circle("A", 0, 0, first: true).Circle("B", 5, 0).Siblings("A", "B").Build();

        Assert.False(SolutionSearch.Explore(level.Pointer).Solvable);
        // The walk itself refuses that closing, not only the look-ahead.
        Assert.False(SolutionSearch.ExploreWithoutLookAhead(level.Pointer).Solvable);
        Assert.Null(level.Pointer.FindSolution());
        level.Host.Input.TapKey(Key.S);
        level.Run(2);
        Assert.False(level.GameWon);
        Assert.True(level.Host.Log.Contains("False"));
    }

    [Fact]
    public void The_walk_stops_at_the_solution_cap_and_keeps_only_as_many_as_asked()
    {
        var level = Diamond();
        var full = SolutionSearch.Explore(level.Pointer, keep: 100);
        Assert.True(full.Count > 3, $"{full.Count} solutions");

        var capped = SolutionSearch.Explore(level.Pointer, keep: 100, maxSolutions: 2);
        Assert.Equal(2, capped.Count);
        Assert.True(capped.Capped);
        Assert.Equal(full.Solutions.Take(2).Select(Describe), capped.Solutions.Select(Describe));

        var kept = SolutionSearch.Explore(level.Pointer, keep: 2);
        Assert.Equal(full.Count, kept.Count);
        Assert.False(kept.Capped);
        Assert.Equal(full.Solutions.Take(2).Select(Describe), kept.Solutions.Select(Describe));
    }

    [Fact]
    public void A_first_move_into_a_dead_end_does_not_hide_the_way_round()
    {
        // Seventeen circles on a ring in two groups, nine and eight, and A inside the ring beside
        // the second of them. A belt must
        // leave A into the larger group and come back from it; the nearest circle, the one the
        // walk would try first, is of the smaller group, and everything behind it is a dead end.
        const int count = 17;
        var level = new LevelBuilder().Camera(12f).Circle("A", 2.3f, 5.9f, 0.6f, first: true)
            .AlternatingRingOf(count, firstOnRing: false).Build();

        // Walked in order from the nearest circle, the dead end alone outlasts a large budget.
        var inOrder = SolutionSearch.Explore(level.Pointer, keep: 1, maxSolutions: 2, maxSteps: 20_000);
        Assert.False(inOrder.Solvable);
        Assert.True(inOrder.Capped);

        // The first solution is looked for a little down every first move in turn.
        var first = SolutionSearch.First(level.Pointer);
        Assert.True(first.Solvable, $"{first.Steps} steps, undecided {first.Undecided}");
        Assert.Equal(count + 1, first.Solutions[0].Count);
        Assert.InRange(first.StepsToFirst, count + 1, 5_000);
    }
}
