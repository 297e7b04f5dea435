using BenchmarkDotNet.Attributes;
using Korvel.Engine;
using Korvel.Gameplay;
using Korvel.Tools;

namespace Korvel.Benchmarks;

/// <summary>
/// The solution search (the S key, the bot, the level tool) to its first solution: rings of 16
/// circles listed in three orders, scattered levels of 12 to 16 circles, and every shipped level.
/// The search leaves the level as it was, so each call searches the same level afresh. A level the
/// search cannot decide stops at its time budget of about a second and says so.
/// </summary>
[MemoryDiagnoser]
public class SolutionSearchBenchmarks
{
    private HeadlessHost _host = null!;
    private Pointer _pointer = null!;

    public static IEnumerable<string> Levels() =>
    [
        "ring-16-clockwise", "ring-16-counter-clockwise", "ring-16-shuffled",
        "scattered-12-3", "scattered-14-0", "scattered-16-0", "scattered-16-4", "scattered-16-5",
        .. BenchLevels.Shipped(),
    ];

    [ParamsSource(nameof(Levels))]
    public string Level { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        (_host, _pointer) = BenchLevels.Open(BenchLevels.Load(Level));
        var result = SolutionSearch.First(_pointer);
        Console.WriteLine($"// {Level}: {(result.Undecided ? "undecided" : result.Solvable ? "solved" : "no solution")} after {result.Steps} steps");
    }

    [Benchmark]
    public SearchResult FirstSolution() => SolutionSearch.First(_pointer);
}
