using Korvel.Engine;
using Korvel.Gameplay;
using Korvel.Interface;
using Korvel.Tests.Interface;

namespace Korvel.Tests.Scenes;

/// <summary>
/// The interface's moving parts, watched on a 1080 × 1920 screen: where a control has gone and how
/// strongly it shows once the game has made it move.
/// </summary>
public class InterfaceAnimationTests
{
    private static (float X, float Y, float W, float H, float Opacity) Seen(SceneObject o)
    {
        var rect = o.GetComponent<InterfaceRect>()!;
        var at = rect.ScreenRect;
        return (MathF.Round(at.X), MathF.Round(at.Y), MathF.Round(at.Width), MathF.Round(at.Height),
            MathF.Round(rect.EffectiveOpacity, 2));
    }

    private static (float X, float Y, float W, float H) Where(SceneObject o)
    {
        var (x, y, w, h, _) = Seen(o);
        return (x, y, w, h);
    }

    private static InterfaceStand Playing(bool firstOpening = false) =>
        new(3, 1080, 1920, before: h => h.Settings.SetInt(UISceneManager.LAST_PLAYED_LEVEL_KEY, firstOpening ? 0 : 1));

    /// <summary>Does what the row names, the way the game or the player does it, and lets it settle.</summary>
    private static void Act(InterfaceStand s, string what)
    {
        var ui = s.Ui;
        switch (what)
        {
            case "win": s.Win(); break;
            case "win, then the controls come back": s.Win(); s.Host.RunSeconds(1f); UISceneManager.ResetGameFinished(); break;
            case "menu opened": s.Click(ui.LogicalHomeButtonGameObject!); break;
            case "menu opened and closed":
                s.Click(ui.LogicalHomeButtonGameObject!);
                s.Host.RunSeconds(0.5f);
                s.Click(ui.LogicalHomeButtonForCloseGameObject!);
                break;
            case "rope held": s.Host.Press(Pointer.Instance!.CurrentRope.P2.Pos); break;
            case "rope held and let go":
                s.Host.Press(Pointer.Instance!.CurrentRope.P2.Pos);
                s.Host.RunSeconds(1f);
                s.Host.Release();
                break;
            case "sent away": UISceneManager.GoHintRestartButton(); break;
            case "sent away and back": UISceneManager.GoHintRestartButton(); s.Host.RunSeconds(1f); UISceneManager.GoHintRestartButton(); break;
        }
        s.Host.RunSeconds(1.5f);
    }

    /// <summary>The bottom bar: left, top, width, height and opacity.</summary>
    public static TheoryData<string, float, float, float, float, float> BottomBar => new()
    {
        { "nothing", 150, 1722, 780, 150, 1 },
        // A win slides it off the bottom of the screen; the next level's arrival brings it back.
        { "win", 150, 1982, 780, 150, 0 },
        { "win, then the controls come back", 150, 1722, 780, 150, 1 },
        // The open menu lifts it a little and makes it larger.
        { "menu opened", 119, 1680, 842, 162, 1 },
        { "menu opened and closed", 150, 1722, 780, 150, 1 },
        // Holding the rope dims it out of the way.
        { "rope held", 150, 1722, 780, 150, 0.3f },
        { "rope held and let go", 150, 1722, 780, 150, 1 },
    };

    [Theory]
    [MemberData(nameof(BottomBar))]
    public void The_bottom_bar_answers_the_game(string what, float x, float y, float w, float h, float opacity)
    {
        var s = Playing();
        Act(s, what);
        Assert.Equal((x, y, w, h, opacity), Seen(s.Ui.BottomUIPanelGameObject!));
    }

    [Fact]
    public void On_a_first_opening_the_bottom_bar_is_away_from_the_first_frame()
    {
        var s = Playing(firstOpening: true);
        Assert.Equal((150f, 1982f, 780f, 150f, 0f), Seen(s.Ui.BottomUIPanelGameObject!));
    }

    /// <summary>The hint and restart buttons: left edge and opacity (they keep their row and size).</summary>
    public static TheoryData<string, string, float, float> CornerButtons => new()
    {
        { "nothing", "Hint Button", 882, 1 },
        { "nothing", "Restart Button", 882, 1 },
        // Sent away, they leave past the right edge; sent again, they come back.
        { "sent away", "Hint Button", 1202, 0 },
        { "sent away", "Restart Button", 1202, 0 },
        { "sent away and back", "Hint Button", 882, 1 },
        { "sent away and back", "Restart Button", 882, 1 },
        // Holding the rope fades them to a quarter, letting go brings them back.
        { "rope held", "Hint Button", 882, 0.25f },
        { "rope held", "Restart Button", 882, 0.25f },
        { "rope held and let go", "Hint Button", 882, 1 },
        { "rope held and let go", "Restart Button", 882, 1 },
    };

    [Theory]
    [MemberData(nameof(CornerButtons))]
    public void The_hint_and_restart_buttons_answer_the_game(string what, string button, float x, float opacity)
    {
        var s = Playing();
        Act(s, what);
        var seen = Seen(s.Ui.SceneObject.FindInTree(button)!);
        Assert.Equal((x, opacity), (seen.X, seen.Opacity));
    }

    [Fact]
    public void After_a_restart_with_a_hint_in_hand_the_hint_button_hops_and_settles_ready_to_hop_again()
    {
        var s = Playing();
        var hint = s.Ui.HintButtonGameObject!.GetComponent<InterfaceRect>()!;
        float Hop()
        {
            s.Click(s.Ui.LogicalRestartButtonGameObject!);
            float largest = 0;
            for (float t = 0; t < 2.5f; t += s.Host.FrameTime)
            {
                s.Host.Run();
                largest = MathF.Max(largest, hint.Scale);
            }
            return largest;
        }
        Assert.InRange(Hop(), 1.2f, 1.3f);
        Assert.Equal((882f, 230f, 150f, 150f, 1f), Seen(hint.SceneObject));

        // The wait panel coming and going turns the touch areas back on, and nothing else moves the button.
        Korvel.Flow.BaseSceneController.OpenAsync();
        s.Host.RunSeconds(1f);
        Korvel.Flow.BaseSceneController.CloseAsync();
        s.Host.RunSeconds(1f);
        Assert.InRange(Hop(), 1.2f, 1.3f);
    }

    [Fact]
    public void The_menu_row_drops_in_and_when_closed_rises_away_and_goes()
    {
        var s = Playing();
        var bar = s.Ui.TopUIPanelGameObject!;
        var sound = s.Ui.SoundButtonGameObject!;
        Act(s, "menu opened");
        Assert.Equal((265f, 238f, 150f, 150f, 1f), Seen(sound));

        s.Click(s.Ui.LogicalHomeButtonForCloseGameObject!);
        s.Host.RunSeconds(0.1f);
        var leaving = Seen(sound);
        Assert.InRange(leaving.Y, 119f, 237f);
        Assert.InRange(leaving.Opacity, 0.05f, 0.95f);
        s.Host.RunSeconds(0.5f);
        Assert.Equal((118f, 0f), (Seen(bar).Y, Seen(bar).Opacity));
        Assert.False(bar.FindChild("Content")!.ActiveSelf);
    }

    [Fact]
    public void Declining_a_rating_shrinks_the_stars_as_the_panel_fades()
    {
        var s = Playing();
        Korvel.Flow.BaseSceneController.OpenRateUs();
        s.Host.RunSeconds(1f);
        var panel = s.Ui.RateUsController!.SceneObject;
        var stars = panel.FindInTree("Stars")!;
        Assert.Equal((220f, 770f, 640f, 120f), Where(stars));

        s.Click(panel.FindInTree("Not Now Button")!);
        s.Host.RunSeconds(0.4f);
        Assert.True(panel.ActiveSelf);
        Assert.Equal((284f, 770f, 512f, 96f), Where(stars));
    }

    [Fact]
    public void Tap_to_continue_is_unseen_until_a_while_after_the_win_and_gives_way_to_a_panel()
    {
        var s = Playing();
        var cue = s.Ui.SceneObject.FindInTree("Tap To Continue")!;
        Assert.Equal(0f, Seen(cue).Opacity);
        s.Win();
        s.Host.RunSeconds(0.5f);
        Assert.Equal(0f, Seen(cue).Opacity);   // the turning pegs come first
        s.Host.RunSeconds(1.5f);
        Assert.InRange(Seen(cue).Opacity, 0.3f, 0.85f);

        Korvel.Flow.BaseSceneController.OpenNoHints();
        s.Host.RunSeconds(1f);
        Assert.Equal(0f, Seen(cue).Opacity);
        Korvel.Hints.NoHintsCanvasController.CloseNoHints();
        Korvel.Flow.BaseSceneController.CloseNoHints();
        s.Host.RunSeconds(2f);
        Assert.InRange(Seen(cue).Opacity, 0.3f, 0.85f);
    }
}
