using System.Text.RegularExpressions;
using Korvel.Engine;
using Korvel.Tests.Fixtures;

namespace Korvel.Tests.Tools;

/// <summary>The S key's search on a level too big to decide within its budget.</summary>
public class SolutionSearchBudgetTests
{
    [Fact]
    public void An_S_key_search_out_of_budget_says_how_far_it_got_and_leaves_the_level_to_be_played()
    {
        // Twenty-one circles on a ring in two groups: a belt would have to alternate between them,
        // and eleven cannot alternate with ten. Every circle can still be reached, so the walk finds
        // that out only by trying (with fewer, the tangents that would graze a neighbour's rim are
        // refused so early that the walk may finish within its budget).
        var level = new LevelBuilder().Camera(12f).AlternatingRingOf(21, firstOnRing: true).Build();
        var segments = level.Segments;

        level.Host.Input.TapKey(Key.S);
        level.Run(2);

        var report = level.Host.Log.Messages.Select(m => Regex.Match(m, @"^Solution search undecided after (\d+) steps$")).Single(m => m.Success);
        Assert.True(int.Parse(report.Groups[1].Value) > 1000, report.Value);
        Assert.True(level.Host.Log.Contains("False"));
        Assert.False(level.GameWon);
        Assert.Equal("c0", level.ChainNames);
        Assert.Equal(segments, level.Segments);
    }
}
