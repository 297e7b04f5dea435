using BenchmarkDotNet.Attributes;
using Korvel.Engine;
using Korvel.Tools;

namespace Korvel.Benchmarks;

/// <summary>
/// A shipped level played through by the bot on a headless host, from the level's start to its
/// win, a frame at a time as the game runs it: its solution found, every leg planned and dragged.
/// What it allocates is the bot's planner's and the game's own per level.
/// </summary>
[MemoryDiagnoser]
public class RopePlannerBenchmarks
{
    private HeadlessHost _host = null!;
    private AutoPlayer? _bot;

    [Params("level-009", "level-020", "level-040")]
    public string Level { get; set; } = "";

    [IterationSetup]
    public void OpenLevel()
    {
        (_host, _) = BenchLevels.Open(BenchLevels.Load(Level));
        _bot = AutoPlayer.Attach(_host.Runtime, _host.Input);
    }

    [IterationCleanup]
    public void LetTheBotGo() => _bot?.Dispose();

    [Benchmark, InvocationCount(1)]
    public bool BotPlaysTheLevel()
    {
        var bot = _bot!;
        _host.RunUntil(() => bot.Won || bot.Failures.Count > 0, 6000);
        if (!bot.Won) throw new InvalidOperationException($"the bot did not win {Level}");
        return bot.Won;
    }
}
