/*
 * Exercises the main interface of a level: arrows for choosing a level, the menu, the corner
 * buttons, the hint count, the level-change fade and the cue after a win. Each test starts an
 * InterfaceStand, sometimes with a stored level, acts through simulated clicks, keys and taps, and
 * then runs the host so cooldowns, animations and fades can progress. Outcomes are read from
 * UISceneManager's state, from the scene objects it holds and from counts of logged interactions.
 * Some state is static, such as the hint tutorial flag, and takes effect only once a frame has
 * run.
 */
using Korvel.Engine;
using Korvel.Flow;
using Korvel.Gameplay;
using Korvel.Interface;

namespace Korvel.Tests.Interface;

public class UISceneManagerTests
{
    private static InterfaceButton ButtonOf(SceneObject? o) => o!.GetComponent<InterfaceButton>()!;
    /// <summary>
    /// The opacity is read from the arrow's first child, which carries the image, so the order of
    /// the arrow's children matters here.
    /// </summary>
    private static float ArrowOpacity(SceneObject? arrow) => arrow!.Children[0].GetComponent<InterfaceImage>()!.Color.A;
    private static string IndexText(UISceneManager ui) => ui.UISceneIndexGameObject!.GetComponent<InterfaceText>()!.Text;

    /// <summary>
    /// Stores the highest level reached before the game starts, so the interface finds it when it
    /// is set up. The cooldown is fixed at 0.5 s so a test can tell when a chosen level starts to
    /// load.
    /// </summary>
    private static InterfaceStand Reached(int reached, int levels)
    {
        var s = new InterfaceStand(levels, before: h => h.Settings.SetInt(UISceneManager.LAST_PLAYED_LEVEL_KEY, reached));
        s.Ui.LevelLoadCooldown = 0.5f;
        return s;
    }

    [Fact]
    public void From_the_highest_level_reached_the_right_arrow_is_off_and_left_presses_step_down_to_level_1_which_loads_after_the_cooldown()
    {
        var s = Reached(5, 40);
        UISceneManager.SetLevelText(5);
        var ui = s.Ui;
        Assert.Equal("5 / 40", IndexText(ui));
        // There are 40 levels, but 5 is the highest reached, so the limit here is progress and not
        // the level count.
        Assert.False(ButtonOf(ui.RightArrowGameObject).Interactable);
        Assert.Equal(0.3f, ArrowOpacity(ui.RightArrowGameObject), 3);

        var seen = new List<int>();
        // Four presses in a row select 4, 3, 2 and 1; leftward steps stay at one level each, and
        // no load starts between them.
        for (int i = 0; i < 4; i++)
        {
            s.Click(ui.LeftArrowGameObject!);
            seen.Add(ui.SelectedLevel);
        }
        Assert.Equal([4, 3, 2, 1], seen);
        Assert.Equal("1 / 40", IndexText(ui));
        Assert.False(ButtonOf(ui.LeftArrowGameObject).Interactable);
        Assert.Equal(0.3f, ArrowOpacity(ui.LeftArrowGameObject), 3);
        Assert.True(ButtonOf(ui.RightArrowGameObject).Interactable);

        // The level change starts the cooldown after the last press: the fade, and one arrow report.
        s.Host.RunSeconds(0.4f);
        // At 0.4 s the 0.5 s cooldown is still running, and at 0.6 s it has ended. Each press has
        // to restart it, or the fade could begin while the player is still choosing. The four
        // presses therefore end in one report, not four.
        Assert.False(ui.TransitionWhiteGameObject!.ActiveSelf);
        s.Host.RunSeconds(0.2f);
        Assert.True(ui.TransitionWhiteGameObject.ActiveSelf);
        Assert.Equal(1, s.Logged("UI_Interaction_ArrowClick"));
    }

    /// <summary>
    /// The first four presses move one level each, from 1 to 5, and the fifth moves two, to 7. With
    /// 6 reached, that fifth stride would overshoot and stops at 6. With only 5 levels, the fourth
    /// press already arrives at the end and the fifth changes nothing, whatever the stored progress
    /// says. The last value tells whether the right arrow is still usable.
    /// </summary>
    [Theory]
    [InlineData(20, 40, new[] { 2, 3, 4, 5, 7 }, true)]
    [InlineData(6, 40, new[] { 2, 3, 4, 5, 6 }, false)]   // the fifth stride is clamped to the level reached
    [InlineData(40, 5, new[] { 2, 3, 4, 5, 5 }, false)]   // and never passes the last level
    public void Right_presses_stride_further_the_more_there_are_and_stop_at_what_is_reached(int reached, int levels, int[] expected,
        bool rightStillOn)
    {
        var s = Reached(reached, levels);
        UISceneManager.SetLevelText(1);
        var seen = new List<int>();
        for (int i = 0; i < expected.Length; i++)
        {
            s.Key(Key.Right);   // the key presses the very button the mouse does
            seen.Add(s.Ui.SelectedLevel);
        }
        Assert.Equal(expected, seen);
        Assert.Equal(rightStillOn, ButtonOf(s.Ui.RightArrowGameObject).Interactable);
    }

    [Fact]
    public void With_only_level_1_reached_both_arrows_are_off()
    {
        var s = Reached(1, 40);
        UISceneManager.SetLevelText(1);
        Assert.False(ButtonOf(s.Ui.LeftArrowGameObject).Interactable);
        Assert.False(ButtonOf(s.Ui.RightArrowGameObject).Interactable);
        // The key has to respect the disabled arrow; if it went round the button, it would select
        // level 2, which has not been reached.
        s.Key(Key.Right);
        Assert.Equal(1, s.Ui.SelectedLevel);
    }

    /// <summary>
    /// Zero is the special case, shown as a plus sign; other counts appear as their digits.
    /// </summary>
    [Theory]
    [InlineData(0, "+")]
    [InlineData(3, "3")]
    [InlineData(12, "12")]
    public void The_hint_count_shows_plus_for_none(int count, string shown)
    {
        var s = new InterfaceStand(2);
        UISceneManager.SetHintCount(count);
        Assert.Equal(shown, s.Ui.HintCountTextGameObject!.GetComponent<InterfaceText>()!.Text);
    }

    [Fact]
    public void The_home_button_opens_the_menu_a_second_press_within_the_guard_is_ignored_and_the_back_key_closes_it()
    {
        var s = new InterfaceStand(2);
        var ui = s.Ui;
        var home = ui.LogicalHomeButtonGameObject!;
        s.Click(home);
        Assert.True(ui.IsMenuOpen);
        Assert.True(ui.EmptyPanel!.ActiveSelf);
        Assert.True(ui.LogicalHomeButtonForCloseGameObject!.ActiveSelf);
        Assert.False(home.ActiveSelf);

        // The close button sits where home was; pressed at once it is inside the 0.3 s guard.
        s.Click(ui.LogicalHomeButtonForCloseGameObject);
        Assert.True(ui.IsMenuOpen);

        // Lets the 0.3 s guard run out, so the next request to close is accepted.
        s.Host.RunSeconds(0.4f);
        var topBar = ui.TopUIPanelGameObject!.FindChild("Content")!;
        Assert.True(topBar.ActiveSelf, "the menu's buttons are out");
        s.Key(Key.Escape);
        Assert.False(ui.IsMenuOpen);
        Assert.True(home.ActiveSelf);
        // Closing takes effect at once for the flag and the home button, but the bar's content is
        // checked only after 0.4 s, when it must be inactive and no longer catch touches.
        s.Host.RunSeconds(0.4f);
        Assert.False(topBar.ActiveSelf, "the menu's buttons are put away and take no touches");

        // A tap on the empty space beside the open menu closes it too.
        s.Click(home);
        s.Host.RunSeconds(0.4f);
        s.Tap(new System.Numerics.Vector2(270, 600));
        Assert.False(ui.IsMenuOpen);
        // Two openings and two closings are reported, whether by button, back key or tap. The
        // press swallowed by the guard adds nothing, otherwise this would be 5.
        Assert.Equal(4, s.Logged("UI_Interaction_Home"));
    }

    [Fact]
    public void Restart_takes_the_rope_off_and_with_a_hint_in_hand_keeps_the_corner_buttons_off_until_something_turns_them_on()
    {
        var s = new InterfaceStand(2);
        var ui = s.Ui;
        s.AttachLowerCircle();
        var pointer = Pointer.Instance!;
        // Confirms that a circle is in use before the restart, so the later check that none is can
        // only pass through the restart.
        Assert.Contains(pointer.AllCircles, c => c.IsUsed);
        s.Host.RunSeconds(1f);

        s.Click(ui.LogicalRestartButtonGameObject!);
        Assert.Equal(1, s.Logged("UI_Interaction_Restart"));
        Assert.True(ui.IsWaitingForHintDance);
        var touchAreas = new[] { ui.LogicalHomeButtonGameObject!, ui.LogicalRestartButtonGameObject!, ui.LogicalHintButtonGameObject! };
        // Touches are blocked by turning off hit testing on the images; the objects themselves are
        // not checked for being inactive.
        Assert.All(touchAreas, t => Assert.False(t.GetComponent<InterfaceImage>()!.HitTesting));
        s.Key(Key.R);
        Assert.Equal(1, s.Logged("UI_Interaction_Restart"));   // the key is as deaf as the button

        s.Host.RunSeconds(1.1f);
        Assert.DoesNotContain(pointer.AllCircles, c => c.IsUsed);   // the rope has reeled back to the first circle
        Assert.Equal("ClickMe", ui.HintButtonGameObject!.GetComponent<AnimationStateMachine>()!.CurrentState);
        // By now 2.3 s have passed and the wait for the hint animation is over, yet the buttons
        // stay off. The end of the wait does not turn them on; here ResetGameFinished does.
        s.Host.RunSeconds(1.2f);
        Assert.False(ui.IsWaitingForHintDance);
        Assert.All(touchAreas, t => Assert.False(t.GetComponent<InterfaceImage>()!.HitTesting));

        UISceneManager.ResetGameFinished();
        Assert.All(touchAreas, t => Assert.True(t.GetComponent<InterfaceImage>()!.HitTesting));
    }

    [Fact]
    public void A_corner_button_that_cannot_act_looks_disabled_until_it_can_again()
    {
        var s = new InterfaceStand(3, before: h => h.Settings.SetInt(UISceneManager.LAST_PLAYED_LEVEL_KEY, 2));
        var ui = s.Ui;
        InterfaceButton Button(SceneObject? o) => o!.GetComponent<InterfaceButton>()!;
        // Averages the three colour channels and multiplies by alpha, so a button counts as dimmed
        // whether it is drawn darker or more transparent.
        float Brightness(SceneObject? o) { var c = Button(o).Target!.DrawColor; return (c.R + c.G + c.B) / 3f * c.A; }
        var corners = new[] { ui.LogicalHomeButtonGameObject, ui.LogicalRestartButtonGameObject, ui.LogicalHintButtonGameObject };
        // The normal brightness of each button is taken before anything is disabled and serves as
        // the yardstick for the later comparisons.
        var usable = corners.Select(Brightness).ToArray();
        // The flags follow the order of corners: home, restart, hint. A button that cannot act
        // must be in the disabled state and also drop below 60 percent of its normal brightness,
        // so a state change without a visible difference fails.
        void AssertLooks(params bool[] canAct)
        {
            for (int i = 0; i < corners.Length; i++)
            {
                // One that can act may be under the mouse, and lit up for it.
                Assert.Equal(canAct[i], Button(corners[i]).State != InterfaceButton.ButtonState.Disabled);
                if (canAct[i]) Assert.True(Brightness(corners[i]) >= usable[i] - 0.001f, $"{corners[i]!.Name} looks dimmed");
                else Assert.True(Brightness(corners[i]) < 0.6f * usable[i], $"{corners[i]!.Name} does not look disabled");
            }
        }
        AssertLooks(true, true, true);

        // A restart with a hint in hand: the corner buttons and their keys are deaf a while, and look it.
        s.Click(ui.LogicalRestartButtonGameObject!);
        s.Host.Run();   // looks are taken as each frame's input is handled
        AssertLooks(false, false, false);
        // The wait for the hint animation has ended by this time, but the buttons must go on
        // looking disabled for as long as they are deaf.
        s.Host.RunSeconds(2.5f);
        AssertLooks(false, false, false);
        UISceneManager.ResetGameFinished();
        s.Host.Run();
        AssertLooks(true, true, true);

        // During the hint tutorial only the hint button can act.
        BaseSceneController.IsHintTutorialActive = true;
        s.Host.Run(2);
        AssertLooks(false, false, true);
    }

    [Fact]
    public void The_level_change_fade_darkens_in_0_3_s_holds_and_lifts_ending_inactive()
    {
        var s = new InterfaceStand(2);
        // With frames of 0.05 s, 3 frames are 0.15 s, halfway through the darkening, and 7 frames
        // are 0.35 s, when it is complete. The object is still active at 0.8 s and has to be
        // inactive by 1.25 s.
        s.Host.FrameTime = 0.05f;
        var white = s.Ui.TransitionWhiteGameObject!;
        var image = white.GetComponent<InterfaceImage>()!;
        s.Ui.StartLevelTransition(null, false);
        Assert.True(white.ActiveSelf);
        s.Host.Run(3);
        Assert.InRange(image.Color.A, 0.3f, 0.9f);
        s.Host.Run(4);
        Assert.Equal(1f, image.Color.A);
        s.Host.RunSeconds(0.45f);
        Assert.True(white.ActiveSelf);
        s.Host.RunSeconds(0.45f);
        Assert.False(white.ActiveSelf);
        Assert.Equal(0f, image.Color.A);
    }

    [Fact]
    public void Dragging_the_rope_fades_the_corner_buttons_after_the_wait_and_lifting_brings_them_back()
    {
        var s = new InterfaceStand(2);
        var ui = s.Ui;
        var restart = ui.RestartButtonGameObject!.GetComponent<AnimationStateMachine>()!;
        var pointer = Pointer.Instance!;
        // Presses on the free end of the rope and holds it; the drag lasts until Release below,
        // and the fade is timed from the interface's own wait duration.
        s.Host.Press(pointer.CurrentRope.P2.Pos);
        s.Host.RunSeconds(ui.TransparentWaitDuration + 0.1f);
        Assert.True(ui.IsUiTransparent);
        Assert.Equal("Faded", restart.CurrentState);
        // Faded buttons must also stop taking touches, or they could catch a finger that is
        // dragging the rope across them.
        Assert.False(ui.LogicalRestartButtonGameObject!.GetComponent<InterfaceImage>()!.HitTesting);

        s.Host.Release();
        s.Host.RunSeconds(ui.TransparentWaitDuration + 0.5f);
        Assert.False(ui.IsUiTransparent);
        Assert.Equal("Shown", restart.CurrentState);
        Assert.True(ui.LogicalRestartButtonGameObject.GetComponent<InterfaceImage>()!.HitTesting);
    }

    [Fact]
    public void During_the_hint_tutorial_only_the_hint_button_takes_touches()
    {
        // Away from level 1, whose blocked corner buttons all stay off, hint included.
        var s = new InterfaceStand(3, before: h => h.Settings.SetInt(UISceneManager.LAST_PLAYED_LEVEL_KEY, 2));
        BaseSceneController.IsHintTutorialActive = true;
        s.Host.Run();
        Assert.False(s.Ui.LogicalHomeButtonGameObject!.GetComponent<InterfaceImage>()!.HitTesting);
        Assert.False(s.Ui.LogicalRestartButtonGameObject!.GetComponent<InterfaceImage>()!.HitTesting);
        Assert.True(s.Ui.LogicalHintButtonGameObject!.GetComponent<InterfaceImage>()!.HitTesting);
        // Beyond the hit testing flag, a real click on the blocked home button must leave the menu
        // closed.
        s.Click(s.Ui.LogicalHomeButtonGameObject);
        Assert.False(s.Ui.IsMenuOpen);
    }

    [Fact]
    public void After_a_win_the_cue_shows_until_the_tap_that_leads_on()
    {
        var s = new InterfaceStand(2);
        s.Win();
        var cue = s.Host.Runtime.FindComponent<TapToContinueCue>()!;
        // Reads the delay from the cue itself, so the test still holds if that delay is changed;
        // the extra half second lets its opacity rise.
        s.Host.RunSeconds(cue.Delay + 0.5f);
        Assert.True(cue.Showing);
        Assert.True(cue.GetComponent<InterfaceRect>()!.Opacity > 0.3f);
        string level = Pointer.Instance!.SceneObject.Scene.Name;

        Assert.Equal(level, Pointer.Instance!.SceneObject.Scene.Name);

        s.Tap(new System.Numerics.Vector2(420, 520));
        // The level-change fade darkens the screen before the next level loads.
        Assert.True(s.Host.RunUntil(() => Pointer.Instance?.SceneObject.Scene.Name == "level-002" && !BaseSceneController.LevelLoading, 120));
        // The cue is looked up again after the level change and must be hidden, so the one from
        // the last win does not linger over the new level.
        Assert.False(s.Host.Runtime.FindComponent<TapToContinueCue>()!.Showing);
    }
}
