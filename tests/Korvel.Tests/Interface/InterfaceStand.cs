using System.Numerics;
using Korvel.Engine;
using Korvel.Gameplay;
using Korvel.Interface;
using Korvel.Scenes;
using static Korvel.Tests.Scenes.LevelFixtures;

namespace Korvel.Tests.Interface;

/// <summary>
/// The game on small two-circle levels with the interface scene beside the level, as a player sees
/// it without the game controller; controls are pressed through the real input path.
/// </summary>
internal sealed class InterfaceStand
{
    public readonly HeadlessHost Host;
    public UISceneManager Ui => UISceneManager.Instance!;

    public InterfaceStand(int levels = 2, int width = 540, int height = 960, Action<HeadlessHost>? before = null)
    {
        GameStatics.ResetAll();
        var data = Enumerable.Range(1, levels).Select(i => TwoCircles($"level-{i:000}")).ToArray();
        Host = new HeadlessHost(width, height);
        // The consent page of a first run is answered once and for all; these tests are about the rest.
        Host.Runtime.Settings.SetInt(Korvel.Services.ConsentCanvasController.FIRST_TIME_KEY, 1);
        // A player who has been here before: a first opening keeps the controls to itself until level 1
        // is won. With more than one level, level 1 is not the last, which would open "coming soon".
        Host.Runtime.Settings.SetInt(UISceneManager.LAST_PLAYED_LEVEL_KEY, 1);
        before?.Invoke(Host);
        KorvelGame.Start(Host.Runtime, new KorvelGameOptions { SceneList = SceneList.FromLevels(data) });
        Assert.True(Host.RunUntil(() => UISceneManager.Instance != null && Pointer.Instance is { IsGameReady: true }, 20));
        Host.Run(2);
    }

    public static Vector2 CentreOf(SceneObject o)
    {
        var g = o.GetComponent<InterfaceGraphic>() ?? throw new InvalidOperationException($"'{o.Name}' shows nothing");
        return g.ScreenRect.Centre;
    }

    /// <summary>A press and release on the middle of a control, one frame each, as a mouse click.</summary>
    public void Click(SceneObject control) => Tap(CentreOf(control));

    public void Tap(Vector2 screen)
    {
        Host.Input.Press(screen);
        Host.Run();
        Host.Input.Release();
        Host.Run();
    }

    /// <summary>A key pressed for one frame and let go in the next.</summary>
    public void Key(Key key)
    {
        Host.Input.TapKey(key);
        Host.Run(2);
    }

    /// <summary>How many analytics events called <paramref name="name"/> the log holds.</summary>
    public int Logged(string name) =>
        Host.Log.Messages.Count(m => m.StartsWith(Korvel.Services.PlatformServiceManager.EVENT_LINE_PREFIX + name + ",", StringComparison.Ordinal));

    public void Win() => Fixtures.TwoCircleDrags.Win(Host);

    /// <summary>Drags the rope end round the lower circle so that it holds the rope, and lets go.</summary>
    public void AttachLowerCircle()
    {
        var pointer = Pointer.Instance!;
        Host.Press(pointer.CurrentRope.P2.Pos);
        Host.Run();
        foreach (var (x, y) in new[] { (1.8f, 0f), (1.8f, -4.5f), (0f, -5.5f) }) Host.DragTo(new Vector2(x, y), 0.2f);
        Host.Release();
        Host.Run();
    }
}
