/*
 * Starts the whole game on a headless host with an in-memory settings store, drives it with
 * simulated presses and keys, and reads the outcome from scene objects, static controller state
 * and the store. The store is filled before the game starts, because the stored level and
 * first-time flag decide how the run opens. Each test then waits for HandedOver before it touches
 * the level. Before clicking a control, the tests let PANEL_INPUT_PAUSE pass, since Click insists
 * that interface input is enabled. Controllers are reached through static instances, so the
 * constructor resets that state for each test case.
 */
using System.Numerics;
using Korvel.Engine;
using Korvel.Engine.Storage;
using Korvel.Flow;
using Korvel.Gameplay;
using Korvel.Hints;
using Korvel.Interface;
using Korvel.Scenes;
using Korvel.Services;
using static Korvel.Tests.Flow.FlowPlay;
using static Korvel.Tests.Scenes.LevelFixtures;

namespace Korvel.Tests.Flow;

/// <summary>
/// The game controller and the interface together, as a player meets them: the panels they open
/// for each other, the overlays under them, the back key, the hint button and the level change.
/// </summary>
public class MergedRunTests
{
    public MergedRunTests() => GameStatics.ResetAll();

    /// <summary>
    /// The point tapped after a win to ask for the next level. It is a bare position rather than a
    /// control, so it goes to Tap and not to Click.
    /// </summary>
    private static readonly Vector2 Away = new(3f, 0f);

    /// <summary>Two-circle levels whose second has one hint piece, from a store filled by <paramref name="stored"/>.</summary>
    private static (HeadlessHost Host, MemorySettingsStore Store) StartRun(int levels, Action<MemorySettingsStore> stored)
    {
        var store = new MemorySettingsStore();
        // Written before the callback runs, so a test can override it: the first-start test puts 0
        // here to bring the consent page up, while the others begin without it.
        store.SetInt(ConsentCanvasController.FIRST_TIME_KEY, 1);
        stored(store);
        var host = new HeadlessHost(settings: store);
        // With levels = 3 this gives level-01, level-02 and level-03, and only level-02 carries a
        // hint piece.
        var list = SceneList.FromLevels(Enumerable.Range(1, levels).Select(i => WithHint(TwoCircles($"level-{i:00}"), i == 2)));
        KorvelGame.Start(host.Runtime, new KorvelGameOptions { SceneList = list });
        return (host, store);
    }

    /// <summary>
    /// Hands the same level back when no hint is wanted. Otherwise it builds a new one from the
    /// name, camera and circles alone, so any further property a test level relies on has to be
    /// added to this copy.
    /// </summary>
    private static LevelData WithHint(LevelData level, bool hint) => !hint ? level : new LevelData
    {
        Name = level.Name,
        Camera = level.Camera,
        Circles = level.Circles,
        Hints = [new HintPiece(new Vector2(0f, 3f), new Vector2(1f, -3f))],
    };

    /// <summary>
    /// Looked up afresh at each use, so it follows the instance of the moment. It is null once the
    /// main menu has taken over, which is why that test compares UISceneManager.Instance directly.
    /// </summary>
    private static UISceneManager Ui => UISceneManager.Instance!;

    /// <summary>
    /// Presses at the centre of the control's own graphic and releases one frame later, so that
    /// press and release fall in separate frames. The control itself must carry an
    /// InterfaceGraphic; one on a child is not looked for.
    /// </summary>
    private static void Click(HeadlessHost host, SceneObject control)
    {
        var at = control.GetComponent<InterfaceGraphic>()!.ScreenRect.Centre;
        // Checked before the press, so a click made during the input pause fails here with the
        // control's name instead of later as a missing effect.
        Assert.True(host.Runtime.Interface.Enabled, $"'{control.Name}' was clicked while the interface's input was paused");
        host.Input.Press(at);
        host.Run();
        host.Input.Release();
        host.Run();
    }

    /// <summary>
    /// Taps the key and runs two frames, so callers can check the result straight away.
    /// </summary>
    private static void Back(HeadlessHost host)
    {
        host.Input.TapKey(Key.Escape);
        host.Run(2);
    }

    /// <summary>Whether the topmost control in the middle of the window belongs to <paramref name="panel"/>.</summary>
    private static bool OnTop(HeadlessHost host, Component panel)
    {
        // Takes the graphic hit at the window's centre and climbs through its parents until it
        // meets the panel's object. A hit on a label deep inside the panel therefore counts; a hit
        // on nothing, or on a control of another tree, gives false.
        var centre = new Vector2(host.Runtime.Screen.Width / 2f, host.Runtime.Screen.Height / 2f);
        for (var o = host.Runtime.Interface.GraphicAt(centre)?.SceneObject; o != null; o = o.Parent)
            if (o == panel.SceneObject) return true;
        return false;
    }

    [Fact]
    public void A_first_start_opens_the_consent_page_over_level_1_and_the_back_key_closes_it_keeping_the_consent()
    {
        // No last played level is stored, so the run opens at level 1.
        var (host, store) = StartRun(3, s => s.SetInt(ConsentCanvasController.FIRST_TIME_KEY, 0));
        Assert.True(host.RunUntil(() => GameRunTests.HandedOver(host, 1), 5));
        var controller = BaseSceneController.Instance!;
        var consent = Ui.ConsentController!;

        host.RunSeconds(UISceneManager.PANEL_INPUT_PAUSE);
        Assert.True(consent.SceneObject.ActiveInHierarchy);
        Assert.True(BaseSceneController.IsOverlayOpen);
        Assert.True(controller.OpaqueSpriteForBlur!.ActiveSelf);
        Assert.True(OnTop(host, consent), "the consent page stands over the level's controls");

        Back(host);
        // The overlay flag is down within the two frames of Back, whereas the page and the sprite
        // behind it get another second before they must be inactive.
        Assert.False(BaseSceneController.IsOverlayOpen);
        Assert.Equal(1, store.GetInt(ConsentCanvasController.FIRST_TIME_KEY));
        // The fallback is 1 as well, so the check holds whether the key was stored as 1 or not
        // stored at all.
        Assert.Equal(1, store.GetInt(AdManager.GDPR_ENABLED_KEY, 1));
        host.RunSeconds(1f);
        Assert.False(consent.SceneObject.ActiveInHierarchy);
        Assert.False(controller.OpaqueSpriteForBlur.ActiveSelf);

        // The first opening's controls stay put away through the page and level 1's win, so the
        // title has the top of the view; they come back with level 2.
        string[] States() =>
        [
            Ui.HintButtonGameObject!.GetComponent<AnimationStateMachine>()!.CurrentState!,
            Ui.RestartButtonGameObject!.GetComponent<AnimationStateMachine>()!.CurrentState!,
            Ui.BottomUIPanelGameObject!.GetComponent<AnimationStateMachine>()!.CurrentState!,
        ];
        Assert.Equal(["Out", "Out", "FinishedNow"], States());
        WinTwoCircles(host);
        host.RunSeconds(1f);
        Assert.Equal(["Out", "Out", "FinishedNow"], States());
        Tap(host, Away);
        Assert.True(host.RunUntil(() => GameRunTests.HandedOver(host, 2), 120));
        host.RunSeconds(1f);
        Assert.Equal(["Shown", "Shown", "Shown"], States());
        Assert.Equal("2 / 3", Ui.UISceneIndexGameObject!.GetComponent<InterfaceText>()!.Text);
    }

    [Fact]
    public void The_hint_button_reveals_the_next_piece_for_the_one_hint_held_then_opens_the_no_hints_panel_that_the_back_key_closes()
    {
        // Starts at level 2 because that is the level StartRun gives a hint piece. No hint count
        // is stored, so the "1" on the button is what a new player holds.
        var (host, store) = StartRun(3, s => s.SetInt(BaseSceneController.LAST_PLAYED_LEVEL_KEY, 2));
        Assert.True(host.RunUntil(() => GameRunTests.HandedOver(host, 2), 5));
        host.RunSeconds(UISceneManager.PANEL_INPUT_PAUSE);
        var count = Ui.HintCountTextGameObject!.GetComponent<InterfaceText>()!;
        Assert.Equal("1", count.Text);

        Click(host, Ui.LogicalHintButtonGameObject!);
        Assert.Equal(1, LevelHintLoader.Instance!.ShownHintCount);
        // The fallback of -1 tells a stored zero from a key that was never written.
        Assert.Equal(0, store.GetInt(HintManager.HINT_COUNT_KEY, -1));
        // With no hints left the label shows a plus sign in place of 0.
        Assert.Equal("+", count.Text);
        Assert.False(BaseSceneController.IsOverlayOpen);

        host.RunSeconds(UISceneManager.PANEL_INPUT_PAUSE);
        // The same button now meets a count of zero, so it opens the panel instead of revealing a
        // piece. The last check of the test confirms that the number of shown pieces stayed at 1.
        Click(host, Ui.LogicalHintButtonGameObject!);
        var panel = Ui.NoHintsController!;
        Assert.True(BaseSceneController.IsOverlayOpen);
        Assert.True(BaseSceneController.Instance!.TransparentSpriteForBlur!.ActiveSelf);
        host.RunSeconds(UISceneManager.PANEL_INPUT_PAUSE);
        Assert.True(OnTop(host, panel), "the no-hints panel stands over the level's controls");

        Back(host);
        Assert.False(BaseSceneController.IsOverlayOpen);
        host.RunSeconds(1f);
        Assert.False(panel.SceneObject.ActiveInHierarchy);
        Assert.False(BaseSceneController.Instance.TransparentSpriteForBlur.ActiveSelf);
        Assert.Equal(1, LevelHintLoader.Instance!.ShownHintCount);
    }

    [Fact]
    public void The_hint_tutorial_shows_its_hand_at_the_hint_button_and_the_press_there_takes_it_away()
    {
        // The tutorial belongs to level 10, so the list has to be long enough to contain it.
        var (host, _) = StartRun(12, s => s.SetInt(BaseSceneController.LAST_PLAYED_LEVEL_KEY, 10));
        Assert.True(host.RunUntil(() => GameRunTests.HandedOver(host, 10), 5));
        var hand = Ui.HintTutorialHand!;
        // At hand-over the hand is still inactive; it appears during the pause that follows.
        Assert.False(hand.ActiveSelf);
        host.RunSeconds(UISceneManager.PANEL_INPUT_PAUSE);
        Assert.True(hand.ActiveInHierarchy);
        Assert.True(BaseSceneController.IsHintTutorialActive);

        Click(host, Ui.LogicalHintButtonGameObject!);
        Assert.False(BaseSceneController.IsHintTutorialActive);
        Assert.True(Pointer.Instance!.IsGameReady);
        Assert.Equal(1, HintManager.HintCount);   // the tutorial's press is free
        host.RunSeconds(0.4f);
        Assert.False(hand.ActiveSelf);
    }

    [Theory]
    [InlineData("Rate Button")]
    [InlineData("Not Now Button")]
    public void Either_answer_to_the_rating_request_grants_two_hints_and_the_button_shows_them(string answer)
    {
        // Level 11 brings up the rating request once the input pause has passed; the extra tenth
        // of a second is a margin.
        var (host, store) = StartRun(12, s => s.SetInt(BaseSceneController.LAST_PLAYED_LEVEL_KEY, 11));
        Assert.True(host.RunUntil(() => GameRunTests.HandedOver(host, 11), 5));
        host.RunSeconds(UISceneManager.PANEL_INPUT_PAUSE + 0.1f);
        Assert.True(Ui.IsRateUsOpen);

        // Single makes the lookup fail if the panel has no button of that name, or more than one.
        var button = Ui.RateUsController!.SceneObject.GetComponentsInChildren<InterfaceButton>().Single(b => b.SceneObject.Name == answer);
        Click(host, button.SceneObject);
        // One hint held at the start plus two granted makes 3, and the manager, the store and the
        // button's label must agree on it.
        Assert.Equal(3, HintManager.HintCount);
        Assert.Equal(3, store.GetInt(HintManager.HINT_COUNT_KEY));
        Assert.Equal("3", Ui.HintCountTextGameObject!.GetComponent<InterfaceText>()!.Text);
        // Declining closes the panel at once; rating leaves the thanks up for half a second.
        host.RunSeconds(0.6f);
        Assert.False(BaseSceneController.IsOverlayOpen);
    }

    [Fact]
    public void The_tap_after_a_win_darkens_the_screen_through_the_interface_stores_the_progress_and_lifts_on_the_next_level()
    {
        var (host, store) = StartRun(3, s =>
        {
            // A count of 4 differs from a new player's 1, so finding "4" on level 2 shows that the
            // stored value survived the change of level.
            s.SetInt(BaseSceneController.LAST_PLAYED_LEVEL_KEY, 1);
            s.SetInt(HintManager.HINT_COUNT_KEY, 4);
        });
        Assert.True(host.RunUntil(() => GameRunTests.HandedOver(host, 1), 5));
        WinTwoCircles(host);
        Tap(host, Away);
        Assert.True(BaseSceneController.LevelLoading);

        var white = Ui.TransitionWhiteGameObject!;
        var image = white.GetComponent<InterfaceImage>()!;
        // The wait below doubles as a sampler. Each time its condition is evaluated it raises the
        // highest alpha seen, counting an inactive image as 0. The first time level-02 is found
        // loaded it records whether the image was fully opaque and progress already stood at 2,
        // then ends the wait.
        float darkest = 0f;
        bool loadedUnderDark = false;
        Assert.True(host.RunUntil(() =>
        {
            darkest = MathF.Max(darkest, white.ActiveSelf ? image.Color.A : 0f);
            if (host.Runtime.Scenes.GetLoadedByName("level-02") == null) return false;
            loadedUnderDark = white.ActiveSelf && image.Color.A == 1f && store.GetInt(BaseSceneController.LAST_PLAYED_LEVEL_KEY) == 2;
            return true;
        }, 120));
        Assert.Equal(1f, darkest);
        Assert.True(loadedUnderDark, "level 2 came in while the screen was dark, with the progress stored");

        // Being handed over is not enough here: the dark image must also have been switched off
        // before the labels are read.
        Assert.True(host.RunUntil(() => GameRunTests.HandedOver(host, 2) && !white.ActiveSelf, 120));
        Assert.Equal("2 / 3", Ui.UISceneIndexGameObject!.GetComponent<InterfaceText>()!.Text);
        Assert.Equal("4", Ui.HintCountTextGameObject!.GetComponent<InterfaceText>()!.Text);
        // The complete list of loaded scenes, so it also proves that level-01 was unloaded.
        Assert.Equal([SceneList.BASE_SCENE, SceneList.INTERFACE_SCENE, "level-02"], host.LoadedScenes());
    }

    [Fact]
    public void The_in_game_menus_main_menu_button_hands_the_level_over_to_the_menu_and_puts_the_interface_away()
    {
        var (host, _) = StartRun(3, s => s.SetInt(BaseSceneController.LAST_PLAYED_LEVEL_KEY, 2));
        Assert.True(host.RunUntil(() => GameRunTests.HandedOver(host, 2), 5));
        host.RunSeconds(UISceneManager.PANEL_INPUT_PAUSE);
        Click(host, Ui.LogicalHomeButtonGameObject!);
        host.RunSeconds(0.1f);   // the in-game menu's zoom is still under way

        Click(host, Ui.TopUIPanelGameObject!.FindInTree(InterfaceScene.MAIN_MENU_BUTTON)!);
        Assert.True(host.RunUntil(() => MainMenuController.Instance != null && UISceneManager.Instance == null &&
                                        BaseSceneController.Instance!.CurrentLevel?.Name == MenuScene.NAME, 30));
        host.RunSeconds(1f);
        Assert.DoesNotContain(host.LoadedScenes(), n => n.StartsWith("level-", StringComparison.Ordinal));
        Assert.Null(Pointer.Instance);
        // An index of -1 means that no level is being played, while LastLevelIndex still reports
        // the end of the three-level list.
        Assert.Equal(-1, BaseSceneController.CurrentLevelIndex);
        Assert.Equal(3, BaseSceneController.LastLevelIndex);
        // Seen through the main camera at the menu's own size, not the zoom of the menu left behind.
        Assert.Same(host.Runtime.MainCamera, BaseSceneController.Instance!.SceneCamera);
        Assert.Equal(MenuScene.CAMERA_SIZE, host.Runtime.MainCamera!.OrthographicSize, 3);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    public void The_levels_own_background_still_covers_the_view_widened_by_the_in_game_menu(int width, int height)
    {
        // Builds its own host instead of using StartRun, because the window size varies and the
        // first level must be a furnished one with a background.
        var store = new MemorySettingsStore();
        store.SetInt(ConsentCanvasController.FIRST_TIME_KEY, 1);
        store.SetInt(BaseSceneController.LAST_PLAYED_LEVEL_KEY, 1);
        var host = new HeadlessHost(width, height, store);
        KorvelGame.Start(host.Runtime, new KorvelGameOptions { SceneList = SceneList.FromLevels([Furnished("level-01"), TwoCircles("level-02")]) });
        Assert.True(host.RunUntil(() => GameRunTests.HandedOver(host, 1), 5));
        host.RunSeconds(UISceneManager.PANEL_INPUT_PAUSE);
        Click(host, Ui.LogicalHomeButtonGameObject!);
        host.RunSeconds(0.5f);

        var camera = host.Runtime.MainCamera!;
        var background = host.Runtime.Scenes.GetLoadedByName("level-01")!.RootObjects.Single(o => o.Name == LevelLoader.BACKGROUND_OBJECT);
        // The renderer's size is in local units, so the world scale is applied to get the size
        // actually covered.
        var size = background.GetComponent<SpriteRenderer>()!.Size * new Vector2(background.LossyScale.X, background.LossyScale.Y);
        // The orthographic size is half the view's height, and the aspect ratio gives the half
        // width: at 540 × 960 it is 0.5625 of the half height, at 960 × 540 about 1.78 times it.
        float halfHeight = camera.OrthographicSize, halfWidth = halfHeight * width / height;
        var offset = camera.SceneObject.Position - background.Position;
        // A camera standing off the picture's centre reaches further on one side by that offset.
        // Adding its absolute value tests the worse side of each axis, which covers both.
        Assert.True(size.X / 2f >= halfWidth + MathF.Abs(offset.X) && size.Y / 2f >= halfHeight + MathF.Abs(offset.Y),
            $"the picture ({size.X:0.0} × {size.Y:0.0}) leaves the edges of a {2 * halfWidth:0.0} × {2 * halfHeight:0.0} view bare");
    }
}
