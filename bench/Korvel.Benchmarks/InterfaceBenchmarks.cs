using System.Numerics;
using BenchmarkDotNet.Attributes;
using Korvel.Engine;
using Korvel.Gameplay;
using Korvel.Interface;
using Korvel.Scenes;

namespace Korvel.Benchmarks;

/// <summary>
/// The interface's share of a frame: a two-circle level with the interface scene beside it, the
/// mouse passing over the home, restart and arrow buttons and the open level (hover looks change
/// every few frames), the hint tutorial's hand bobbing on its looping clip. Steady state: the
/// frame should allocate nothing.
/// </summary>
/// <remarks>
/// <see cref="LevelFrameWithInterface"/> is the whole headless frame (level and interface, no
/// drawing backend); <see cref="InterfaceLayout"/> is the layout of every canvas alone, which the
/// dispatcher does at the frame's start and the desktop drawer again before drawing.
/// </remarks>
[MemoryDiagnoser]
public class InterfaceBenchmarks
{
    private HeadlessHost _host = null!;
    private Vector2[] _mousePath = null!;
    private int _step;

    [GlobalSetup]
    public void Setup()
    {
        GameStatics.ResetAll();
        _host = new HeadlessHost();
        var level = new LevelData
        {
            Name = "bench",
            Camera = new CameraData(Vector2.Zero, 8f),
            Circles =
            [
                new CircleData("a", new Vector2(0f, 3f), 1f, First: true),
                new CircleData("b", new Vector2(0f, -3f), 1f),
            ],
        };
        KorvelGame.Start(_host.Runtime, new KorvelGameOptions { SceneList = SceneList.FromLevels([level]) });
        if (!_host.RunUntil(() => UISceneManager.Instance != null && Pointer.Instance is { IsGameReady: true }, 30))
            throw new InvalidOperationException("the level and its interface did not come in");
        _host.Runtime.RenderBackend = null;
        // The win watcher of the level's support scene is the level flow's, not the interface's; it
        // makes a small allocation of its own every frame, which would hide the interface's figure.
        _host.Runtime.FindComponent<Korvel.Flow.SceneTransitionManager>()!.Enabled = false;
        UISceneManager.AvtivateHintTutorialHand();

        var ui = UISceneManager.Instance!;
        _host.Run();
        Vector2 At(SceneObject o) => o.GetComponent<InterfaceGraphic>()!.ScreenRect.Centre;
        var stops = new[] { At(ui.LogicalHomeButtonGameObject!), new Vector2(270, 500), At(ui.LogicalRestartButtonGameObject!),
            At(ui.RightArrowGameObject!), At(ui.LeftArrowGameObject!), new Vector2(100, 700) };
        // Six frames from stop to stop.
        _mousePath = [.. stops.SelectMany((p, i) => Enumerable.Range(0, 6).Select(k => Vector2.Lerp(p, stops[(i + 1) % stops.Length], k / 6f)))];
        for (int i = 0; i < 4 * _mousePath.Length; i++) LevelFrameWithInterface();
    }

    [Benchmark]
    public void LevelFrameWithInterface()
    {
        _host.Input.MoveTo(_mousePath[_step]);
        _step = (_step + 1) % _mousePath.Length;
        _host.Run();
    }

    [Benchmark]
    public void InterfaceLayout() => _host.Runtime.Interface.Layout();
}
