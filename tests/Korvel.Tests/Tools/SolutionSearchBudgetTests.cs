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
        // Seventeen circles on a ring, taken in turn into two groups whose members may not pass the
        // rope straight to one another: a belt would have to alternate between the groups, and nine
        // cannot alternate with eight. Every circle can still be reached, so the walk finds that out
        // only by trying.
        const int count = 17;
        var builder = new LevelBuilder().Camera(12f);
        var groups = new[] { new List<string>(), new List<string>() };
        for (int i = 0; i < count; i++)
        {
            float a = MathF.PI / 2 - 2 * MathF.PI * i / count;
            builder.Circle($"c{i}", 8f * MathF.Cos(a), 8f * MathF.Sin(a), 0.6f, first: i == 0);
            groups[i % 2].Add($"c{i}");
        }

        foreach (var group in groups)
            foreach (var name in group)
                builder.Siblings(name, group.Where(other => other != name).ToArray());
        var level = builder.Build();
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
