using BenchmarkDotNet.Attributes;
using Korvel.Engine;
using Korvel.Flow;
using Korvel.Gameplay;
using Korvel.Scenes;
using Korvel.Tools;

namespace Korvel.Benchmarks;

/// <summary>
/// The whole run's frame through the game controller: the base scene (camera, music, overlays,
/// services), the interface scene and a won level 1 whose pegs turn under the closed rope while
/// the game waits for the tap. Steady state: the frame should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class FlowBenchmarks
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        string folder = KorvelGame.FindLevelsFolder() ?? throw new InvalidOperationException("no levels folder");
        KorvelGame.Start(_host.Runtime, new KorvelGameOptions { LevelsFolder = folder });
        using (var bot = AutoPlayer.Attach(_host.Runtime, _host.Input))
            if (!_host.RunUntil(() => bot.Won, 3600)) throw new InvalidOperationException("the bot did not win level 1");
        // Past the win's zoom and sparkles, into the steady wait for the tap.
        _host.RunSeconds(8f);
        if (BaseSceneController.CurrentLevelIndex != 1 || Pointer.Instance is not { GameWon: true })
            throw new InvalidOperationException("level 1 is not the won level on screen");

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++) WonLevelFrame();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"// the won level's frame allocated {allocated / 600.0:0.#} bytes a frame over 600 frames");
    }

    [Benchmark]
    public void WonLevelFrame() => _host.Run();
}
