/*
 * Opens the menu in a headless host and checks its level-select strip: how pages are numbered, how
 * the strip follows drags, keys and wheel and settles on a page, and which clicks start a level.
 * Most tests go through OpenMenu, then EnterLevelMenu, and then feed input and run frames before
 * reading StripOffset, CurrentFocusIndex or LevelStarting. Input is given in screen pixels while
 * the strip counts in its own units, two to a pixel in the default window. StripOffset goes
 * negative as the strip moves on, 480 units a page, and page indexes start at 0.
 */
using System.Numerics;
using Korvel.Engine;
using Korvel.Flow;
using Korvel.Gameplay;
using Korvel.Interface;
using Korvel.Scenes;
using static Korvel.Tests.Scenes.LevelFixtures;

namespace Korvel.Tests.Interface;

public sealed class LevelSelectTests
{
    /// <summary>
    /// The test framework makes a new instance for each test and each data row, so the static
    /// controllers left by one never reach the next.
    /// </summary>
    public LevelSelectTests() => GameStatics.ResetAll();

    /// <summary>The menu opened on a game of <paramref name="levels"/> levels, the pages on the strip.</summary>
    private static (HeadlessHost Host, MainMenuController Menu, LevelSelectController Strip) OpenMenu(int levels, int reached,
        int width = 540, int height = 960)
    {
        var host = new HeadlessHost(width, height);
        // The stored progress decides which level buttons are unlocked, so it must be written
        // before the game starts.
        host.Settings.SetInt(MainMenuController.LAST_PLAYED_LEVEL_KEY, reached);
        var list = SceneList.FromLevels(Enumerable.Range(1, levels).Select(i => TwoCircles($"level-{i:D2}")));
        KorvelGame.Start(host.Runtime, new KorvelGameOptions { SceneList = list, OpenMenu = true });
        var strip = LevelSelectController.Instance;
        // The pages come in as scenes of their own after the menu. A PageIndex of 0 or more on
        // each shows that it has been numbered and placed, which the tests need before they look
        // for buttons.
        Assert.True(host.RunUntil(() => LevelSelectController.Instance is { LevelSelectBlueprints.Count: LevelSelectController.PAGE_COUNT } s
                                        && s.LevelSelectBlueprints.All(p => p.PageIndex >= 0), 20));
        host.Run();
        return (host, MainMenuController.Instance!, LevelSelectController.Instance!);
    }

    private static void EnterLevelMenu(HeadlessHost host, MainMenuController menu)
    {
        // The panels slide on a change of state. The second's wait lets them come to rest, since
        // clicks are aimed at where a control stands at that moment.
        menu.ChangeMenuState(MenuState.LevelMenu);
        host.RunSeconds(1f);
    }

    /// <summary>
    /// Buttons and numbers are parallel lists, paired by position. A number on no page throws
    /// rather than giving null.
    /// </summary>
    private static SceneObject Button(LevelSelectController strip, int number) =>
        strip.LevelSelectBlueprints.SelectMany(p => p.LevelButtons.Zip(p.LevelNumbers)).First(b => b.Second == number).First;

    private static void Click(HeadlessHost host, SceneObject button)
    {
        // The position is taken once, before the press, so the button should be at rest and on the
        // screen.
        var at = button.GetComponent<InterfaceImage>()!.ScreenRect.Centre;
        host.Input.Press(at);
        host.Run();
        host.Input.Release();
        host.Run();
    }

    /// <summary>
    /// A destroyed pointer does not count even if Instance still refers to it, so the answer is
    /// null until a level really has one.
    /// </summary>
    private static string? PlayedLevel() => Pointer.Instance is { IsDestroyed: false } p ? p.SceneObject.Scene.Name : null;

    [Fact]
    public void Pages_number_their_buttons_on_from_the_page_before_and_sit_480_units_apart()
    {
        var host = new HeadlessHost();
        // BuildPage is given no runtime, so this one is made current first; the pages are then
        // looked up in it.
        host.Runtime.MakeCurrent();
        var strip = new SceneObject(host.Runtime, "Strip");
        int[] sizes = [20, 20, 15];
        for (int i = 0; i < sizes.Length; i++) MenuLook.BuildPage(i + 1, sizes[i]);
        var pages = host.Runtime.FindComponents<LevelSelectBlueprint>(includeInactive: true);

        // Activate hands back the first number for the page after it, so 20, 20 and 15 buttons
        // take the count from 1 to 21, 41 and finally 56, one past the last button.
        int next = 1;
        for (int i = 0; i < pages.Count; i++) next = pages[i].Activate(strip, next, i);

        Assert.Equal(56, next);
        Assert.Equal(Enumerable.Range(1, 20), pages[0].LevelNumbers);
        Assert.Equal(Enumerable.Range(21, 20), pages[1].LevelNumbers);
        Assert.Equal(Enumerable.Range(41, 15), pages[2].LevelNumbers);
        // The label is checked too, since it is what the player reads: the last button of the last
        // page says 55.
        Assert.Equal("55", pages[2].LevelButtons[^1].FindChild(LevelSelectBlueprint.LEVEL_TEXT)!.GetComponent<InterfaceText>()!.Text);
        Assert.Equal([0f, 480f, 960f], pages.Select(p => p.LevelSelectPanel!.GetComponent<InterfaceRect>()!.Offset.X));
        Assert.All(pages, p => Assert.Same(strip, p.LevelSelectPanel!.Parent));
    }

    [Fact]
    public void Every_level_has_a_button_on_one_of_the_six_pages()
    {
        // The levels are shared among six pages, rounded up: 20 / 6 gives 4 and 43 / 6 gives 8.
        Assert.Equal(4, MenuScene.ButtonsPerPage(20));
        Assert.Equal(8, MenuScene.ButtonsPerPage(43));
        var (_, _, strip) = OpenMenu(27, 1);
        // 27 levels need five buttons a page, which makes 30, so the last three have no level of
        // their own.
        var numbers = strip.LevelSelectBlueprints.SelectMany(p => p.LevelNumbers).ToArray();
        Assert.Equal(Enumerable.Range(1, 30), numbers);
    }

    /// <summary>
    /// The nearest page wins. Between pages 1 and 2 the border is at 720 units, so 700 settles on
    /// -480 and 730 on -960, while 200 is under half a page and returns to 0.
    /// </summary>
    [Theory]
    [InlineData(700f, -480f)]
    [InlineData(730f, -960f)]
    [InlineData(200f, 0f)]
    [InlineData(-300f, 0f)]   // dragged back past the first page
    [InlineData(9000f, -2400f)] // flung past the last page: it comes back to the sixth
    public void Once_the_pointer_rests_the_strip_glides_onto_a_whole_page_in_half_a_second(float scroll, float rest)
    {
        var (host, menu, strip) = OpenMenu(20, 1);
        EnterLevelMenu(host, menu);

        // The player holds the strip there and lets go; 0.2 s later it starts to glide.
        host.Input.Press(new Vector2(270f, 1700f));
        // The finger must be down before the offset is set by hand, because a strip at rest with
        // no finger on it would start to glide.
        host.Run();
        strip.StripOffset = -scroll;
        host.Run();
        Assert.False(strip.IsSnapping);
        host.Input.Release();
        Assert.True(host.RunUntil(() => strip.IsSnapping, 30));
        // When the glide begins the strip must still be where the player left it, with no jump
        // first.
        Assert.Equal(-scroll, strip.StripOffset, 1);
        // Checked 0.1 s before the glide is due to end and 0.05 s after it, so one that is too
        // quick fails as well as one that is too slow.
        host.RunSeconds(LevelSelectController.SNAP_DURATION - 0.1f);
        Assert.NotEqual(rest, strip.StripOffset);
        host.RunSeconds(0.15f);

        Assert.Equal(rest, strip.StripOffset);
        // The focus follows the resting place: -960 over a page width of 480 is page 2.
        Assert.Equal((int)(-rest / LevelSelectController.PAGE_WIDTH), strip.CurrentFocusIndex);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]   // a window twice the size: the same drag in pixels is half as far on the strip
    public void The_strip_follows_a_drag_at_an_ordinary_speed_from_the_first_pixel_and_a_flick_turns_the_page(int width, int height)
    {
        var (host, menu, strip) = OpenMenu(20, 1, width, height);
        EnterLevelMenu(host, menu);
        // The strip is laid out 1080 units wide whatever the window: 2 units a pixel at 540, 1 at
        // 1080.
        float unitsPerPixel = 1080f / width;
        float y = height * 0.55f, x = width * 0.7f;
        host.Input.Press(new Vector2(x, y));
        host.Run();
        // A hand's drag: a few pixels a frame, unevenly, with a pause.
        foreach (float step in new[] { 1f, 3f, 5f, 8f, 4f, 0f, 0f, 6f, 3f })
        {
            // Each step is measured from the offset just before it, so even the first single pixel
            // must move the strip, and the two zero steps must leave it still.
            float before = strip.StripOffset;
            host.Input.MoveTo(new Vector2(x -= step, y));
            host.Run();
            Assert.Equal(before - step * unitsPerPixel, strip.StripOffset, 2);
        }
        // Back again: the strip comes back with the finger.
        host.Input.MoveTo(new Vector2(x += 20f, y));
        host.Run();
        // The steps add up to 30 pixels and 20 are taken back. The remaining 10 are 20 units in
        // the small window and 10 in the large one.
        Assert.Equal(-(30f - 20f) * unitsPerPixel, strip.StripOffset, 2);
        host.Input.Release();
        // So small a shift is far from half a page, and the slow release adds no push, so the
        // strip settles back on the first page.
        host.RunSeconds(1.5f);
        Assert.Equal(0f, strip.StripOffset);

        // A short quick flick to the left carries the strip on to the next page once let go.
        host.Input.Press(new Vector2(x, y));
        host.Run();
        // Four moves of 40 units make 160, only a third of a page. By distance alone the strip
        // would go back, so it has to be the speed that turns the page.
        for (int i = 0; i < 4; i++)
        {
            host.Input.MoveTo(new Vector2(x -= 40f / unitsPerPixel, y));
            host.Run();
        }
        // Read before the release, while the press that did the dragging is still down.
        Assert.True(strip.WasDragged);
        host.Input.Release();
        host.RunSeconds(1.5f);
        Assert.Equal(-LevelSelectController.PAGE_WIDTH, strip.StripOffset);
    }

    [Fact]
    public void Focus_goes_to_one_page_at_a_time_and_an_index_with_no_page_is_ignored()
    {
        var (host, _, strip) = OpenMenu(20, 1);
        var pages = strip.LevelSelectBlueprints;
        Assert.Equal(0, strip.CurrentFocusIndex);
        Assert.True(pages[0].IsFocused);

        // Three calls that must change nothing: 7 is beyond the sixth page, -1 lies before the
        // first, and 0 already has the focus.
        LevelSelectController.FocusLevelSelect(7);
        LevelSelectController.FocusLevelSelect(-1);
        LevelSelectController.FocusLevelSelect(0);
        host.Run();
        Assert.Equal(0, strip.CurrentFocusIndex);
        Assert.Equal([true, false, false, false, false, false], pages.Select(p => p.IsFocused));

        LevelSelectController.FocusLevelSelect(2);
        // Checked with no frame run in between: the focus itself moves at once, and only the
        // fading of the buttons takes time.
        Assert.Equal([false, false, true, false, false, false], pages.Select(p => p.IsFocused));
        // The buttons fade one after another: the first at once, the last 0.3 s later.
        host.Run(2);
        var machines = pages[2].LevelButtons.Select(b => b.GetComponent<AnimationStateMachine>()!).ToArray();
        Assert.Equal("Shown", machines[0].CurrentState);
        Assert.Equal("Faded", machines[^1].CurrentState);
        // Longer than the 0.3 s by which the last button trails the first, so the whole page has
        // had its turn.
        host.RunSeconds(0.4f);
        Assert.All(machines, m => Assert.Equal("Shown", m.CurrentState));
        Assert.All(pages[0].LevelButtons, b => Assert.Equal("Faded", b.GetComponent<AnimationStateMachine>()!.CurrentState));
    }

    [Fact]
    public void The_arrow_keys_and_the_wheel_turn_whole_pages_and_escape_goes_back_to_the_main_panel()
    {
        var (host, menu, strip) = OpenMenu(20, 1);
        EnterLevelMenu(host, menu);

        // Each turn is given 0.7 s, more than the half-second glide, so that the next one starts
        // from a resting page.
        host.Input.TapKey(Key.Right);
        host.RunSeconds(0.7f);
        Assert.Equal(-480f, strip.StripOffset);
        host.Input.Scroll(-1f);
        host.RunSeconds(0.7f);
        Assert.Equal(-960f, strip.StripOffset);
        // Takes the strip from -960 to -480. The first Left then reaches 0, and the second has no
        // page to go to and must leave it there.
        host.Input.Scroll(1f);
        host.RunSeconds(0.7f);
        host.Input.TapKey(Key.Left);
        host.RunSeconds(0.7f);
        host.Input.TapKey(Key.Left);
        host.RunSeconds(0.7f);
        Assert.Equal(0f, strip.StripOffset);

        host.Input.TapKey(Key.Escape);
        host.Run();
        Assert.Equal(MenuState.MainMenu, menu.MenuState);
        // The switch that stops paging is checked directly here; the key press below shows its
        // effect.
        Assert.False(strip.CanMove);
        // Back on the main panel the keys leave the strip alone.
        host.Input.TapKey(Key.Right);
        host.RunSeconds(0.7f);
        Assert.Equal(0f, strip.StripOffset);
    }

    [Fact]
    public void A_level_button_starts_its_own_level_after_the_fade()
    {
        // With level 12 reached, button 7 is unlocked. Twenty levels make four buttons a page, so
        // it stands on page index 1, with 5 to 8.
        var (host, menu, strip) = OpenMenu(20, 12);
        EnterLevelMenu(host, menu);
        strip.GoToPage(1);
        host.RunSeconds(1f);

        Click(host, Button(strip, 7));
        // The choice is recorded on the click itself, while the level opens only after the delay;
        // 0.2 s before that time nothing may be playing yet.
        Assert.Equal(7, menu.LevelStarting);
        host.RunSeconds(MainMenuController.LOAD_DELAY - 0.2f);
        Assert.Null(PlayedLevel());

        Assert.True(host.RunUntil(() => PlayedLevel() == "level-07", 60));
        Assert.Null(MainMenuController.Instance);
        // The pages go with the menu they belong to, a few frames after it.
        Assert.True(host.RunUntil(() => !host.LoadedScenes().Any(s => s.StartsWith(LevelSelectController.PAGE_SCENE_PREFIX, StringComparison.Ordinal)), 10));
        // The level is played inside the normal run, with the interface back over it.
        Assert.True(host.RunUntil(() => BaseSceneController.CurrentLevelIndex == 7 && UISceneManager.Instance != null, 10));
        // The exact list, in order, also proves that neither the menu nor one of its pages stayed
        // loaded.
        Assert.Equal([SceneList.BASE_SCENE, "level-07", SceneList.INTERFACE_SCENE], host.LoadedScenes());
    }

    [Fact]
    public void A_button_past_the_last_level_starts_the_last_level()
    {
        // 27 levels on six pages of five: buttons 28 to 30 have no level of their own. The stored
        // progress is beyond the last level, as after levels were taken out of the game.
        var (host, menu, strip) = OpenMenu(27, 40);
        EnterLevelMenu(host, menu);
        // The last page, index 5, holds buttons 26 to 30. The high stored progress keeps 29
        // unlocked, so the click gets through and the level is brought down to 27.
        strip.GoToPage(5);
        host.RunSeconds(1f);

        Click(host, Button(strip, 29));

        Assert.True(host.RunUntil(() => PlayedLevel() == "level-27", 120));
    }

    [Fact]
    public void Buttons_past_the_highest_level_reached_are_locked_and_the_main_panel_ignores_level_buttons()
    {
        // With level 3 reached, buttons 3 and 4 stand either side of the lock on the same first
        // page.
        var (host, menu, strip) = OpenMenu(20, 3);
        var button = Button(strip, 4);
        Assert.False(button.GetComponent<InterfaceButton>()!.Interactable);
        Assert.True(button.FindChild(MenuLook.LOCK)!.ActiveSelf);
        Assert.True(Button(strip, 3).GetComponent<InterfaceButton>()!.Interactable);

        // On the main panel a level button does nothing, however it is reached.
        menu.LoadLevelWithFadeOut(2);
        // Level 2 is unlocked, so only the main panel being open can have refused it.
        // LevelStarting is 0 while no level has been chosen.
        Assert.Equal(0, menu.LevelStarting);

        EnterLevelMenu(host, menu);
        Click(host, button);
        // Calls the menu directly as well, so the lock has to hold there and not just in a button
        // that takes no clicks.
        menu.LoadLevelWithFadeOut(4);
        host.RunSeconds(1.5f);
        Assert.Equal(0, menu.LevelStarting);
        Assert.Null(PlayedLevel());
        Assert.NotNull(MainMenuController.Instance);
    }

    [Fact]
    public void A_button_of_the_page_beside_brings_its_page_in_and_the_end_of_a_drag_is_no_click()
    {
        // With all 20 levels reached no lock can explain a click that starts nothing.
        var (host, menu, strip) = OpenMenu(20, 20);
        EnterLevelMenu(host, menu);

        // Button 5 is the first on the second page while the first has the focus, so the click
        // turns the page and chooses no level.
        Click(host, Button(strip, 5));
        host.RunSeconds(1f);
        Assert.Equal(0, menu.LevelStarting);
        Assert.Equal(1, strip.CurrentFocusIndex);

        // A press on button 6 dragged away and back: the strip moved, no level starts.
        var at = Button(strip, 6).GetComponent<InterfaceImage>()!.ScreenRect.Centre;
        host.Input.Press(at);
        host.Run();
        // 60 pixels are 120 units here. The pointer then returns to the very point it pressed, so
        // the release falls where a plain click would, and only the movement between can rule it
        // out.
        host.Input.MoveTo(at - new Vector2(60f, 0f));
        host.Run();
        host.Input.MoveTo(at);
        host.Run();
        host.Input.Release();
        host.RunSeconds(1.5f);
        Assert.Equal(0, menu.LevelStarting);
    }

    [Theory]
    [InlineData("key", 1f)]
    [InlineData("arrow", 1f)]
    [InlineData("drag", 1f)]
    // Clicked as the main panel slides in, where Play comes to rest: the page going out takes no
    // touch, and Play takes it before it has quite arrived.
    [InlineData("key", 0.05f)]
    [InlineData("drag", 0.15f)]
    [InlineData("arrow", 0.25f)]
    public void After_paging_and_escape_the_first_click_on_play_starts_the_game(string paging, float clickAfter)
    {
        var (host, menu, strip) = OpenMenu(20, 20);
        EnterLevelMenu(host, menu);
        // Three ways of turning to the same page, since each leaves the input and the strip in a
        // different state before Escape.
        switch (paging)
        {
            case "key":
                host.Input.TapKey(Key.Right);
                break;
            case "arrow":
                Click(host, menu.LevelMenuPanel!.FindInTree(MenuLook.NEXT_BUTTON)!);
                break;
            default:
                host.Input.Press(new Vector2(400f, 1000f));
                host.Run();
                // Goes from 400 to 250 in steps of 5 pixels. That is 300 units, more than half a
                // page, so the strip settles on page 1 as it does for the key and the arrow.
                for (float x = 395f; x >= 250f; x -= 5f)
                {
                    host.Input.MoveTo(new Vector2(x, 1000f));
                    host.Run();
                }
                host.Input.Release();
                break;
        }
        host.RunSeconds(1f);
        Assert.Equal(1, strip.CurrentFocusIndex);
        // The main panel is slid aside at this point. Taking its own left edge from the button's
        // centre gives the place where Play will stand once the panel is back at 0.
        var playAtRest = menu.MainMenuPanel!.FindInTree(MenuLook.PLAY_BUTTON)!.GetComponent<InterfaceImage>()!.ScreenRect.Centre
                         - new Vector2(menu.MainMenuPanel.GetComponent<InterfaceRect>()!.ScreenRect.X, 0f);
        host.Input.TapKey(Key.Escape);
        // The short waits put the press in the middle of the slide, the long one after it.
        host.RunSeconds(clickAfter);
        Assert.Equal(MenuState.MainMenu, menu.MenuState);

        // Held a moment, as a hand clicks.
        host.Input.Press(playAtRest);
        host.RunSeconds(0.15f);
        host.Input.Release();
        host.Run();
        // The log line shows that Play took the click, without waiting for the level to open.
        Assert.Contains("Menu: starting level 1", host.Log.Messages);
    }

    [Fact]
    public void The_menu_sits_after_the_last_level_and_changes_no_level_number()
    {
        var (host, _, _) = OpenMenu(5, 1);
        // Five levels fill the build indexes from the first level's on, so the menu takes the one
        // right after them and moves none.
        Assert.Equal(SceneList.FIRST_LEVEL_BUILD_INDEX + 5, host.Runtime.Scenes.GetBuildIndexByName(MenuScene.NAME));
        // The menu must not be counted as a level, or the last level would no longer be recognised
        // as such.
        Assert.Equal(5, Korvel.Flow.BaseSceneController.LastLevelIndex);
        Assert.Contains(MenuScene.NAME, host.LoadedScenes());
    }
}
