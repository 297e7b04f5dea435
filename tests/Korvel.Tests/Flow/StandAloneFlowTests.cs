using System.Numerics;
using Korvel.Engine;
using Korvel.Flow;
using Korvel.Gameplay;
using Korvel.Scenes;
using static Korvel.Tests.Flow.FlowPlay;
using static Korvel.Tests.Scenes.LevelFixtures;

namespace Korvel.Tests.Flow;

public class StandAloneFlowTests
{
    public StandAloneFlowTests() => GameStatics.ResetAll();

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

        // Past the last level the list starts over: the base scene comes in, and its game
        // controller takes the run from there, at the first level of an empty store.
        WinTwoCircles(host);
        Tap(host, new Vector2(3f, -2.5f));
        Assert.True(host.RunUntil(() => BaseSceneController.CurrentLevelIndex == 1 && Pointer.Instance is { IsGameReady: true }, 10));
        Assert.Equal([SceneList.BASE_SCENE, "one", SceneList.INTERFACE_SCENE], host.LoadedScenes());
        Assert.False(Pointer.Instance!.GameWon);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_level_played_on_its_own_shows_its_own_number_whether_the_interface_starts_before_its_set_up_or_after(bool interfaceFirst)
    {
        var host = new HeadlessHost();
        host.Runtime.Settings.SetInt(Korvel.Services.ConsentCanvasController.FIRST_TIME_KEY, 1);
        KorvelGame.Start(host.Runtime, new KorvelGameOptions
        {
            SceneList = SceneList.FromLevels([TwoCircles("one"), TwoCircles("two"), TwoCircles("three")]),
            LevelAlone = 2,
        });
        // The level's set-up (its pointer) held back until the interface scene has come in and started.
        var level = host.Runtime.FindComponents<MultiSceneController>().Single(c => !c.IsNotLevel);
        level.Enabled = !interfaceFirst;
        Assert.True(host.RunUntil(() => Korvel.Interface.UISceneManager.Instance != null, 10));
        host.Run(2);
        level.Enabled = true;
        Assert.True(host.RunUntil(() => Showing(host, "two"), 10));

        var ui = Korvel.Interface.UISceneManager.Instance!;
        Assert.Equal("2 / 3", ui.UISceneIndexGameObject!.GetComponent<InterfaceText>()!.Text);
        Assert.True(ui.LeftArrowGameObject!.GetComponent<InterfaceButton>()!.Interactable);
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

    /// <summary>Closes the level's rope in its frame step on the frame a press begins, as the first circle would.</summary>
    private sealed class WinOnPress : Component
    {
        protected override void OnFrame()
        {
            if (Pointer.Instance is not { IsGameReady: true, GameWon: false } pointer) return;
            if (Input.TouchCount == 0 || Input.GetTouch(0).Phase != TouchPhase.Began) return;
            pointer.GameWon = true;
            SceneTransitionManager.GameWin();
        }
    }

    [Fact]
    public void The_press_that_wins_the_level_is_not_also_the_tap_that_leaves_it()
    {
        // The win comes from a component that runs before the transition manager in the frame,
        // as a level's first circle does when the level is played on its own.
        var host = new HeadlessHost();
        host.Runtime.Settings.SetInt(Korvel.Services.ConsentCanvasController.FIRST_TIME_KEY, 1);
        var list = SceneList.FromLevels([TwoCircles("one"), TwoCircles("two")]);
        var definitions = list.Definitions().ToList();
        var level = definitions[SceneList.FIRST_LEVEL_BUILD_INDEX];
        definitions[SceneList.FIRST_LEVEL_BUILD_INDEX] = new SceneDefinition(level.Name, scene =>
        {
            new SceneObject("Winner").AddComponent<WinOnPress>();
            level.Build(scene);
        });
        host.Runtime.Scenes.SetList(definitions);
        host.Runtime.Scenes.LoadNow(SceneList.FIRST_LEVEL_BUILD_INDEX);
        Assert.True(host.RunUntil(() => Showing(host, "one"), 10));

        host.Press(Pointer.Instance!.CurrentRope.P2.Pos);
        host.Run();
        Assert.True(BaseSceneController.IsGameWin);
        Assert.False(BaseSceneController.LevelLoading);
        host.Release();
        host.Run(30);
        Assert.True(Showing(host, "one"), "the won level stays until a later tap");

        Tap(host, new Vector2(3f, -2.5f));
        Assert.True(host.RunUntil(() => Showing(host, "two"), 10));
    }
}
