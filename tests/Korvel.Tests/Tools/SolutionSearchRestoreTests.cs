using System.Globalization;
using Korvel.Engine;
using Korvel.Gameplay;
using Korvel.Geometry;
using Korvel.Tests.Fixtures;
using Korvel.Tools;

namespace Korvel.Tests.Tools;

/// <summary>
/// A search that does not win puts the level back exactly: every circle's tangent points, the
/// point its segment runs to, its segment, its wrapped arc, whether its rope is drawn, and the
/// tangents and rays along which the next sweep would wrap it, also for a rope that holds
/// circles while the search runs.
/// </summary>
public class SolutionSearchRestoreTests
{
    /// <summary>Everything of a circle that the search writes, as text (so that NaN reads equal to NaN).</summary>
    private static string State(Circle c)
    {
        static string P(Point p) => string.Create(CultureInfo.InvariantCulture, $"({p.X:R},{p.Y:R})");
        static string L(Line l) => P(l.P1) + "-" + P(l.P2);
        var arc = new char[36];
        for (int k = 0; k < 36; k++)
        {
            float a = k * 10f * MathF.PI / 180f;
            var rim = new Point(c.Center.X + c.Radius * MathF.Cos(a), c.Center.Y + c.Radius * MathF.Sin(a));
            arc[k] = c.IntersectionIsInBounds(rim) ? '#' : '.';
        }

        return $"{c.SceneObject.Name}: used {c.IsUsed} cw {c.IsClockwise} prev {c.PreviousCircle?.SceneObject.Name} next {c.NextCircle?.SceneObject.Name} " +
               $"T {P(c.T)} T1 {P(c.T1)} T2 {P(c.T2)} axis {P(c.Axis.P2)} rope {P(c.Rope.P1)}-{P(c.Rope.P2)} " +
               $"drawn {c.Rope.BezierRope?.IsActive} arc {new string(arc)} " +
               $"tangents {L(c.ChosenOuterTangent)} {L(c.ChosenInnerTangent)} rays {L(c.OuterTangentToInfinity)} {L(c.InnerTangentToInfinity)}";
    }

    private static string[] States(TestLevel level) => level.Pointer.AllCircles.Select(State).ToArray();

    /// <summary>
    /// No solution (a slanting wall by A makes every closing fail, deep in the search), and the
    /// rope holds B, wrapped over the top, while the search runs; C's rope was drawn once and is hidden.
    /// </summary>
    private static TestLevel HoldingBWithoutASolution()
    {
        var level = new LevelBuilder().Circle("A", 1, 3, first: true).Circle("B", 6, 3).Circle("C", 3, -2)
            .Wall(0f, 2f, 5f, 0.4f, 45f).Build();
        level.Grab();
        level.DragThrough((4.05f, 6.05f), (9.05f, 6.05f), (9.05f, 1.95f), (7.05f, -0.05f), (5.05f, -4.05f), (1.05f, -4.05f));
        Assert.Equal("A B C", level.ChainNames);
        level.DragThrough((5.05f, -4.05f), (7.05f, -0.05f));
        Assert.Equal("A B", level.ChainNames);
        Assert.False(level["C"].Rope.BezierRope!.IsActive);
        return level;
    }

    [Theory]
    [InlineData("the S key")]
    [InlineData("the silent first search")]
    [InlineData("the whole walk")]
    public void A_search_that_does_not_win_leaves_every_circle_as_it_was(string search)
    {
        var level = HoldingBWithoutASolution();
        level.Run(30);
        var before = States(level);

        switch (search)
        {
            case "the S key":
                level.Host.Input.TapKey(Key.S);
                level.Run(2);
                Assert.True(level.Host.Log.Contains("False"));
                break;
            case "the silent first search":
                Assert.Null(level.Pointer.FindSolution());
                break;
            default:
                Assert.False(SolutionSearch.Explore(level.Pointer).Solvable);
                break;
        }

        Assert.False(level.GameWon);
        Assert.Equal(before, States(level));
    }

    [Fact]
    public void A_silent_search_that_finds_a_solution_leaves_every_circle_as_it_was()
    {
        var level = new LevelBuilder().Circle("A", 0, 0, first: true).Circle("B", 5, 0).Circle("C", 5, -5).Build();
        level.Grab();
        level.DragThrough((3.05f, -1.55f), (3.05f, 3.05f), (8.05f, 3.05f), (8.05f, -1.05f));
        Assert.Equal("A B", level.ChainNames);
        var before = States(level);

        Assert.NotNull(level.Pointer.FindSolution());
        Assert.Equal(before, States(level));
        Assert.True(SolutionSearch.Explore(level.Pointer).Solvable);
        Assert.Equal(before, States(level));
    }
}
