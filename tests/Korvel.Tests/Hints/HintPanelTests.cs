/*
 * Presses interface controls in a headless game and checks what follows: hints spent, lines
 * revealed, sounds played, and panels fading in and out. Game prepares the stored hint count and a
 * running level, Canvas and HintButtonOn build the interface on it, and Click sends a press
 * through the host's input. Game has to come first, since starting a HintGame resets the static
 * state that the manager, the panel and the tests share. Click runs frames of its own, and these
 * add to the waits around it.
 */
using System.Numerics;
using Korvel.Engine;
using Korvel.Engine.Storage;
using Korvel.Flow;
using Korvel.Hints;
using static Korvel.Tests.Hints.HintGame;

namespace Korvel.Tests.Hints;

public class HintPanelTests
{
    private static SceneObject Canvas(HintGame game)
    {
        var o = new SceneObject(game.Host.Runtime, "Canvas");
        o.AddComponent<InterfaceCanvas>();
        return o;
    }

    /// <summary>
    /// Aims at the centre of the control's current screen rectangle, so the control needs an
    /// InterfaceRect. Press and release each get a frame, and the press goes by position: anything
    /// above the control that takes hits would receive it instead.
    /// </summary>
    private static void Click(HintGame game, SceneObject control)
    {
        var centre = control.GetComponent<InterfaceRect>()!.ScreenRect.Centre;
        game.Host.Input.Press(centre);
        game.Host.Run();
        game.Host.Input.Release();
        game.Host.Run();
    }

    /// <summary>
    /// The count must be in the store before the HintGame is built, because the manager takes its
    /// starting count from there.
    /// </summary>
    private static HintGame Game(int held)
    {
        var store = new MemorySettingsStore();
        store.SetInt(HintManager.HINT_COUNT_KEY, held);
        return new HintGame([TwoCircles("one")], store).Play(1);
    }

    private static SceneObject HintButtonOn(SceneObject canvas)
    {
        var o = new SceneObject(canvas.Runtime, "Hint", canvas);
        var rect = o.AddComponent<InterfaceRect>().Anchor(1f, 0f);
        rect.Size = new Vector2(200, 200);
        o.AddComponent<InterfaceImage>().Sprite = "icon-hint";
        HintButton.AddTo(o);
        return o;
    }

    [Fact]
    public void Pressing_the_hint_button_buys_the_next_line_and_with_none_left_plays_the_panel_sound_instead()
    {
        var game = Game(1);
        var button = HintButtonOn(Canvas(game));
        game.Host.Run();

        Click(game, button);
        Assert.Equal(0, HintManager.HintCount);
        Assert.Equal(1, game.Loader.ShownHintCount);
        Assert.Equal(1, game.Sounds("hint"));

        // Two of the three lines are still hidden, so this press is refused for want of a hint and
        // not for want of a line.
        Click(game, button);
        Assert.Equal(0, HintManager.HintCount);
        Assert.Equal(1, game.Loader.ShownHintCount);
        Assert.Equal(1, game.Sounds("click"));
    }

    [Fact]
    public void A_press_while_a_level_loads_is_ignored_and_a_press_in_the_hint_tutorial_is_free_with_no_hints()
    {
        var game = Game(1);
        var button = HintButtonOn(Canvas(game));
        game.Host.Run();

        // The flag is static and stays set until cleared below. The same button then works again,
        // which shows the ignored press did it no harm.
        BaseSceneController.LevelLoading = true;
        Click(game, button);
        Assert.Equal(1, HintManager.HintCount);
        Assert.Equal(0, game.Loader.ShownHintCount);
        Assert.Empty(game.Host.Audio.Played);
        BaseSceneController.LevelLoading = false;

        // With none held, a normal press would open the panel; the tutorial flag makes it reveal a
        // line and leaves the count at 0.
        HintManager.SetHint(0);
        BaseSceneController.IsHintTutorialActive = true;
        Click(game, button);
        Assert.Equal(0, HintManager.HintCount);
        Assert.Equal(1, game.Loader.ShownHintCount);
    }

    [Fact]
    public void The_panel_fades_in_over_half_a_second_and_its_video_option_is_always_shown_disabled_reading_NA()
    {
        var game = Game(0);
        var panel = NoHintsCanvasController.Create(Canvas(game), rewardedHintCount: 3);
        Assert.Same(panel, NoHintsCanvasController.Instance);
        Assert.False(panel.SceneObject.ActiveSelf);
        // The panel starts inactive, so the search has to include inactive objects.
        var ad = panel.SceneObject.GetComponentInChildren<AdHintButton>(includeInactive: true)!;

        for (int shown = 0; shown < 2; shown++)
        {
            // Undoes the disabled look before each opening, so the checks below show that every
            // opening sets it again, not just the first.
            ad.AdButtonBadgeText!.Text = "+3";
            ad.Button!.Interactable = true;
            panel.SceneObject.SetActive(true);
            panel.FadeIn();
            Assert.Equal(0f, panel.Opacity);
            Assert.False(ad.Button.Interactable);
            Assert.Equal("N/A", ad.AdButtonBadgeText.Text);

            // At 60 frames a second, 15 frames are half of the half-second fade. The 16 that
            // follow make 31, one more than needed, so rounding in the summed time cannot leave
            // the fade short.
            game.Host.Run(15);
            Assert.Equal(0.5f, panel.Opacity, 1);
            game.Host.Run(16);
            Assert.Equal(1f, panel.Opacity);

            // A press on it is a press on nothing: the panel stays open.
            Click(game, ad.SceneObject);
            // Longer than the two-second wait after an option plus the half-second fade, so a
            // press that had counted would have closed the panel by now.
            game.Host.RunSeconds(2.6f);
            Assert.True(panel.SceneObject.ActiveSelf);
            Assert.False(panel.IsClosingAfterOption);
            NoHintsCanvasController.CloseNoHints();
            game.Host.RunSeconds(0.6f);
            Assert.False(panel.SceneObject.ActiveSelf);
        }

        // The game began with 0 hints and the panel was created with a reward of 3, so this direct
        // call brings the count to 3.
        ad.AdShown();
        Assert.Equal(3, HintManager.HintCount);
    }

    [Fact]
    public void Maybe_later_closes_at_once_and_an_option_closes_two_seconds_after_its_first_press()
    {
        var game = Game(0);
        var canvas = Canvas(game);
        var panel = NoHintsCanvasController.Create(canvas);
        panel.SceneObject.SetActive(true);
        panel.FadeIn();
        game.Host.RunSeconds(0.6f);

        Click(game, panel.MaybeLaterButtonGameObject!);
        Assert.Equal(1, game.Sounds("click"));
        Assert.True(panel.IsFading);
        // The fade began during Click, so after 0.45 of its 0.5 seconds the opacity is about 0.1
        // or less, and the next 0.1 seconds take it past the end.
        game.Host.RunSeconds(0.45f);
        Assert.True(panel.SceneObject.ActiveSelf);
        Assert.InRange(panel.Opacity, 0.01f, 0.2f);
        game.Host.RunSeconds(0.1f);
        Assert.False(panel.SceneObject.ActiveSelf);
        Assert.Equal(0f, panel.Opacity);

        // A panel whose option can be pressed, as one with another way to get hints would have.
        var root = new SceneObject(game.Host.Runtime, "Other Panel", canvas);
        root.AddComponent<InterfaceRect>().Stretch();
        root.AddComponent<InterfaceImage>();
        var option = new SceneObject(game.Host.Runtime, "Option", root);
        option.AddComponent<InterfaceRect>().Size = new Vector2(400, 200);
        option.AddComponent<InterfaceImage>();
        // The button list is filled before the component joins the object, so it is already there
        // when the component starts.
        var other = root.AddComponent(new NoHintsCanvasController { HintOptionButtons = [option.AddComponent<InterfaceButton>()] });
        other.FadeIn();
        game.Host.RunSeconds(0.6f);

        Click(game, option);
        game.Host.RunSeconds(1f);
        Click(game, option);
        Assert.True(other.IsClosingAfterOption);
        // About 1.9 seconds have now passed since the first press, and 0.2 more cross the
        // two-second mark. Had the second press restarted the wait, only about 1.1 seconds would
        // have run and the fade would not begin below.
        game.Host.RunSeconds(0.85f);
        Assert.False(other.IsFading);
        game.Host.RunSeconds(0.2f);
        Assert.True(other.IsFading);
        Assert.False(other.IsClosingAfterOption);
        game.Host.RunSeconds(0.55f);
        Assert.False(root.ActiveSelf);
    }

    [Fact]
    public void The_hint_tutorial_hand_waits_switched_off_and_nods_at_the_button_once_shown()
    {
        var game = Game(1);
        var button = HintButtonOn(Canvas(game));
        var hand = HintTutorialHand.Create(button);
        game.Host.Run();
        Assert.False(hand.IsShown);

        hand.Show();
        var rect = hand.GetComponent<InterfaceRect>()!;
        var offsets = new List<float>();
        for (int i = 0; i < 70; i++)
        {
            game.Host.Run();
            offsets.Add(rect.AnimatedOffset.Y);
        }
        // The hand moves between about zero and minus NOD_DEPTH. The sampled lowest point may fall
        // short by up to 2, but may overshoot by only 0.5.
        Assert.InRange(offsets.Min(), -HintTutorialHand.NOD_DEPTH - 0.5f, -HintTutorialHand.NOD_DEPTH + 2f);
        Assert.InRange(offsets.Max(), -1f, 0f);
        Assert.False(hand.GetComponent<InterfaceImage>()!.HitTesting);
        // The hand over the button leaves it pressable.
        Click(game, button);
        // The tutorial flag is off here, so the press is paid for, and the count going from 1 to 0
        // shows that it reached the button.
        Assert.Equal(0, HintManager.HintCount);
        hand.Hide();
        Assert.False(hand.IsShown);
    }
}
