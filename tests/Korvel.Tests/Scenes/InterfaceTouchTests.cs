using System.Numerics;
using Korvel.Engine;
using Korvel.Flow;
using Korvel.Gameplay;
using Korvel.Hints;
using Korvel.Interface;
using Korvel.Services;
using Korvel.Tests.Interface;
using static Korvel.Tests.Scenes.LevelFixtures;

namespace Korvel.Tests.Scenes;

/// <summary>Which touches the interface takes, and which it lets through to the level, on a 1080 × 1920 screen.</summary>
public class InterfaceTouchTests
{
    private static InterfaceStand Playing() => new(3, 1080, 1920);

    [Fact]
    public void The_menu_row_takes_no_touches_before_the_menu_has_been_opened()
    {
        var s = Playing();
        // Taps all over the band where the menu's row and its main-menu button show when it is open.
        for (float y = 120; y <= 560; y += 40)
        for (float x = 240; x <= 840; x += 50)
            s.Tap(new Vector2(x, y));
        s.Host.RunSeconds(1f);
        Assert.False(BaseSceneController.SoundMute);
        Assert.Equal(0, s.Logged("UI_Interaction_Leaderboard"));
        Assert.False(s.Ui.ConsentController!.SceneObject.ActiveSelf);
        Assert.Equal("level-001", Pointer.Instance!.SceneObject.Scene.Name);

        // Once the menu is open the same row answers.
        s.Click(s.Ui.LogicalHomeButtonGameObject!);
        s.Host.RunSeconds(0.5f);
        s.Click(s.Ui.SoundButtonGameObject!);
        Assert.True(BaseSceneController.SoundMute);
    }

    /// <summary>Whether the level feels a finger held at a point of the screen for a few frames.</summary>
    private static bool LevelFeels(InterfaceStand s, Vector2 screen)
    {
        s.Host.Input.Press(screen);
        bool felt = false;
        for (int i = 0; i < 3; i++)
        {
            s.Host.Run();
            felt |= InputHandler.IsTouching();
        }
        s.Host.Input.Release();
        s.Host.Run(2);
        return felt;
    }

    // (Any tap closes the coming-soon panel, so a tap there is the panel's own; its card is the rate-us panel's kind.)
    [Theory]
    [InlineData("rate us")]
    [InlineData("no hints")]
    [InlineData("wait")]
    public void An_open_panel_keeps_every_touch_from_the_level_even_beside_its_card(string panel)
    {
        var s = Playing();
        // Beside every card, below the corner buttons and above the bottom bar.
        var beside = new Vector2(40, 1000);
        Assert.True(LevelFeels(s, beside));

        Action close;
        switch (panel)
        {
            case "rate us": BaseSceneController.OpenRateUs(); close = RateUsCanvasController.Close; break;
            case "no hints":
                BaseSceneController.OpenNoHints();
                close = () => { NoHintsCanvasController.CloseNoHints(); BaseSceneController.CloseNoHints(); };
                break;
            default: BaseSceneController.OpenAsync(); close = BaseSceneController.CloseAsync; break;
        }
        s.Host.RunSeconds(1f);
        Assert.False(LevelFeels(s, beside));

        close();
        s.Host.RunSeconds(1f);
        Assert.True(LevelFeels(s, beside));
    }

    /// <summary>A level that comes in with a panel (level 11 asks for a rating) brings it under the lifting fade.</summary>
    [Theory]
    [InlineData("rate us", "Rate Button", RateUsCanvasController.FIRST_TIME_KEY, 0)]
    [InlineData("consent", "Decline", AdManager.GDPR_ENABLED_KEY, 1)]
    public void The_level_change_fade_darkens_over_every_panel_and_keeps_its_taps(string panel, string button, string answerKey, int unanswered)
    {
        var s = Playing();
        Component page = panel == "rate us" ? s.Ui.RateUsController! : s.Ui.ConsentController!;
        if (panel == "rate us") BaseSceneController.OpenRateUs();
        else ConsentCanvasController.Open();
        s.Host.RunSeconds(1f);
        var target = page.SceneObject.FindInTree(button)!.GetComponent<InterfaceImage>()!;

        s.Ui.StartLevelTransition(null, false);
        s.Host.RunSeconds(UISceneManager.FADE_DURATION + 0.05f);
        var fade = s.Ui.TransitionWhiteGameObject!.GetComponent<InterfaceImage>()!;
        Assert.Same(fade, s.Host.Runtime.Interface.GraphicAt(target.ScreenRect.Centre));
        s.Tap(target.ScreenRect.Centre);
        Assert.True(page.SceneObject.ActiveSelf);
        Assert.Equal(unanswered, s.Host.Settings.GetInt(answerKey, unanswered));
    }

    [Theory]
    [InlineData("rate us")]
    [InlineData("wait")]
    public void A_tap_on_the_first_circle_through_an_open_panel_does_not_turn_it(string panel)
    {
        var s = Playing();
        var first = Pointer.Instance!.FirstCircle;
        // On the first circle, away from where the rope end hangs on its right.
        var onFirst = s.Host.ToScreen(new Vector2(-0.5f, 3.3f));
        bool clockwise = first.IsClockwise;

        if (panel == "rate us") BaseSceneController.OpenRateUs();
        else BaseSceneController.OpenAsync();
        s.Host.RunSeconds(1f);
        s.Tap(onFirst);
        s.Host.Run(2);
        Assert.Equal(clockwise, first.IsClockwise);

        if (panel == "rate us") RateUsCanvasController.Close();
        else BaseSceneController.CloseAsync();
        s.Host.RunSeconds(1f);
        s.Tap(onFirst);
        s.Host.Run(2);
        Assert.NotEqual(clockwise, first.IsClockwise);
    }

    [Fact]
    public void While_a_closing_panel_pauses_the_interface_a_press_on_it_or_on_a_button_stays_off_the_level()
    {
        var s = Playing();
        var first = Pointer.Instance!.FirstCircle;
        var onFirst = s.Host.ToScreen(new Vector2(-0.5f, 3.3f));
        var restart = InterfaceStand.CentreOf(s.Ui.LogicalRestartButtonGameObject!);
        bool clockwise = first.IsClockwise;
        BaseSceneController.OpenComingSoon();
        s.Host.RunSeconds(1f);
        var ok = InterfaceStand.CentreOf(s.Ui.ComingSoonController!.OkButtonGameObject!);

        // The first click on OK closes the panel and switches the interface's input off for a while;
        // a quick second click on OK lands on the fading panel, over the first circle's side of the screen.
        s.Tap(ok);
        Assert.False(s.Ui.IsComingSoonOpen);
        Assert.False(s.Host.Runtime.Interface.Enabled);
        Assert.False(LevelFeels(s, ok));
        s.Tap(onFirst);
        Assert.Equal(clockwise, first.IsClockwise);
        Assert.False(LevelFeels(s, restart));
        // Once the panel has faded away, the level's own ground is the level's again, pause or not.
        var panel = s.Ui.ComingSoonController.SceneObject;
        Assert.True(s.Host.RunUntil(() => !panel.ActiveSelf, 60));
        Assert.False(s.Host.Runtime.Interface.Enabled);
        s.Tap(onFirst);
        Assert.NotEqual(clockwise, first.IsClockwise);
    }

    [Fact]
    public void The_rope_cannot_be_played_through_the_wait_panel()
    {
        var s = Playing();
        BaseSceneController.OpenAsync();
        s.Host.RunSeconds(1f);
        s.AttachLowerCircle();
        Assert.DoesNotContain(Pointer.Instance!.AllCircles, c => c.IsUsed && !c.IsFirstCircle);
    }

    [Fact]
    public void A_tap_on_the_stars_rates_the_game()
    {
        var s = Playing();
        BaseSceneController.OpenRateUs();
        s.Host.RunSeconds(1f);
        s.Click(s.Ui.RateUsController!.SceneObject.FindInTree("Star 3")!);
        Assert.Equal(1, s.Host.Settings.GetInt(RateUsCanvasController.FIRST_TIME_KEY));
        Assert.Equal(HintManager.DEFAULT_HINT_COUNT + RateUsCanvasController.REWARD_HINTS, HintManager.HintCount);
        s.Host.RunSeconds(1.5f);
        Assert.False(s.Ui.IsRateUsOpen);
    }

    private static string Shield() =>
        UISceneManager.Instance!.ConsentGameObject!.FindChild("Icon")!.GetComponent<InterfaceImage>()!.Sprite!;

    [Theory]
    [InlineData(1, false, "icon-shield")]
    [InlineData(0, false, "icon-shield-off")]
    [InlineData(1, true, "icon-shield")]
    [InlineData(0, true, "icon-shield-off")]
    public void The_shield_shows_the_answer_stored(int consent, bool levelAlone, string sprite)
    {
        HeadlessHost host;
        if (levelAlone)
        {
            GameStatics.ResetAll();
            host = new HeadlessHost(1080, 1920);
            host.Runtime.Settings.SetInt(ConsentCanvasController.FIRST_TIME_KEY, 1);
            host.Runtime.Settings.SetInt(AdManager.GDPR_ENABLED_KEY, consent);
            KorvelGame.Start(host.Runtime, new KorvelGameOptions { SceneList = Korvel.Scenes.SceneList.FromLevels([TwoCircles("solo")]), LevelAlone = 1 });
            host.Run(3);
        }
        else host = new InterfaceStand(2, 1080, 1920, before: h => h.Settings.SetInt(AdManager.GDPR_ENABLED_KEY, consent)).Host;
        Assert.Equal(sprite, Shield());
    }

    [Fact]
    public void The_shield_follows_the_answer_given_on_the_consent_page()
    {
        var s = Playing();
        void Answer(string button)
        {
            // The shield in the in-game menu brings the page back.
            s.Click(s.Ui.LogicalHomeButtonGameObject!);
            s.Host.RunSeconds(0.5f);
            s.Click(s.Ui.ConsentGameObject!);
            s.Host.RunSeconds(1f);
            s.Click(s.Ui.ConsentController!.SceneObject.FindInTree(button)!);
        }
        Answer("Decline");
        Assert.Equal("icon-shield-off", Shield());
        s.Host.RunSeconds(1f);
        Answer("Agree");
        Assert.Equal("icon-shield", Shield());
    }
}
