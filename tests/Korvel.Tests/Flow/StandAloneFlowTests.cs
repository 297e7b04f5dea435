using System.Numerics;
using Korvel.Engine;
using Korvel.Flow;
using Korvel.Gameplay;
using Korvel.Scenes;
using static Korvel.Tests.Scenes.LevelFixtures;

namespace Korvel.Tests.Flow;

public class StandAloneFlowTests
{
    public StandAloneFlowTests() => GameStatics.ResetAll();

    private static void WinTwoCircles(HeadlessHost host) => Fixtures.TwoCircleDrags.Win(host);

    private static void Tap(HeadlessHost host, Vector2 world)
    {
        host.Press(world);
        host.Run();
        host.Release();
        host.Run();
    }

    private static bool Showing(HeadlessHost host, string level) =>
        host.LoadedScenes().SequenceEqual([level, SceneList.INTERFACE_SCENE, SceneList.SUPPORT_SCENE])
        && Pointer.Instance is { IsGameReady: true } p && p.SceneObject.Scene.Name == level;

    [Fact]
    public void Levels_are_played_one_after_another_a_tap_after_each_win_opening_the_next_then_the_first_again()
    {
        var (host, _) = Start(TwoCircles("one"), TwoCircles("two"));
        Assert.True(host.RunUntil(() => Showing(host, "one"), 10));

        // Before the win a tap is only a tap.
        Tap(host, new Vector2(3f, -2.5f));
        Assert.True(Showing(host, "one"));

        WinTwoCircles(host);
        Assert.True(BaseSceneController.IsGameWin);
        Assert.Contains(host.Audio.Played, p => p.Clip.StartsWith("chime", StringComparison.Ordinal));
        var wonPointer = Pointer.Instance;

        Tap(host, new Vector2(3f, -2.5f));
        Assert.True(host.RunUntil(() => Showing(host, "two"), 10));
        Assert.NotSame(wonPointer, Pointer.Instance);
        Assert.False(Pointer.Instance!.GameWon);
        Assert.False(BaseSceneController.IsGameWin);
        Assert.False(BaseSceneController.LevelLoading);
        Assert.Equal(8f, MainCamera.Instance!.OrthographicSize, 4);

        // Past the last level the list starts over: the base scene opens the first level again.
        WinTwoCircles(host);
        Tap(host, new Vector2(3f, -2.5f));
        Assert.True(host.RunUntil(() => Showing(host, "one"), 10));
        Assert.False(Pointer.Instance!.GameWon);
    }

    [Fact]
    public void The_tap_that_leaves_a_won_level_stops_the_zoom_where_it_is()
    {
        var (host, _) = Start(TwoCircles("one"), TwoCircles("two"));
        host.Run(2);
        WinTwoCircles(host);
        host.RunSeconds(0.5f);
        var camera = MainCamera.Instance!;
        var zoom = SceneTransitionManager.Instance!.ZoomOutOperation;
        Assert.NotNull(zoom);

        host.Press(new Vector2(3f, -2.5f));
        host.Run();

        // The zoom stopped at the tap; the next level, loaded at the end of that frame, clears the
        // loading flag when it sets itself up on the next.
        Assert.False(zoom.IsRunning);
        Assert.InRange(camera.OrthographicSize, 8.05f, 9.5f);
        Assert.True(BaseSceneController.LevelLoading);
    }
}
