using Korvel.Engine;
using Korvel.Flow;
using Korvel.Gameplay;
using Korvel.Hints;
using Korvel.Interface;
using Korvel.Scenes;
using Korvel.Services;
using static Korvel.Tests.Scenes.LevelFixtures;

namespace Korvel.Tests.Hints;

/// <summary>The count on the hint button after a press, in the game as a player has it, a level with a hint line open.</summary>
public class HintCountShownTests
{
    private static HeadlessHost Start(bool levelAlone, int held)
    {
        GameStatics.ResetAll();
        var host = new HeadlessHost(1080, 1920);
        host.Runtime.Settings.SetInt(ConsentCanvasController.FIRST_TIME_KEY, 1);
        host.Runtime.Settings.SetInt(BaseSceneController.LAST_PLAYED_LEVEL_KEY, 2);
        host.Runtime.Settings.SetInt(HintManager.HINT_COUNT_KEY, held);
        KorvelGame.Start(host.Runtime, new KorvelGameOptions
        {
            SceneList = SceneList.FromLevels([TwoCircles("before"), Furnished("with a hint"), TwoCircles("after")]),
            LevelAlone = levelAlone ? 2 : null,
        });
        Assert.True(host.RunUntil(() => UISceneManager.Instance != null && Pointer.Instance is { IsGameReady: true }, 60));
        host.Run(3);
        return host;
    }

    private static void PressHint(HeadlessHost host)
    {
        var touch = UISceneManager.Instance!.LogicalHintButtonGameObject!.GetComponent<InterfaceImage>()!;
        host.Input.Press(touch.ScreenRect.Centre);
        host.Run();
        host.Input.Release();
        host.Run(2);
    }

    private static string Shown() => UISceneManager.Instance!.HintCountTextGameObject!.GetComponent<InterfaceText>()!.Text;

    [Theory]
    [InlineData(false, 2, false, "1")]
    [InlineData(false, 1, false, "+")]
    // The hint tutorial's hint is free to a player who holds none: the button still invites with "+".
    [InlineData(false, 0, true, "+")]
    // A level played on its own keeps no hints: the count stays at the one it shows.
    [InlineData(true, 0, false, "1")]
    public void After_a_hint_the_button_shows_what_is_left(bool levelAlone, int held, bool tutorial, string shown)
    {
        var host = Start(levelAlone, held);
        var loader = LevelHintLoader.Instance!;
        if (tutorial)
        {
            BaseSceneController.ActivateHintTutorial();
            host.RunSeconds(0.5f);
        }
        PressHint(host);
        Assert.Equal(1, loader.ShownHintCount);
        Assert.Equal(shown, Shown());
    }
}
