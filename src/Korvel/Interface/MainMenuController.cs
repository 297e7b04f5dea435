using System.Collections;
using Korvel.Engine;
using Korvel.Engine.Logging;
using Korvel.Flow;
using Korvel.Scenes;

namespace Korvel.Interface;

/// <summary>Which of the menu's panels is showing.</summary>
public enum MenuState
{
    Tucker = 0,
    MainMenu = 1,
    LevelMenu = 2,
    OptionsMenu = 3,
}

/// <summary>
/// The controller of the menu scene: the main panel (play, options, quit) and, slid in beside it,
/// the level menu with its strip of pages. A level started here is played inside the normal run,
/// with the interface and the stored progress, as if the player had come to it by the arrows.
/// </summary>
public sealed class MainMenuController : MultiSceneController
{
    /// <summary>How long the level menu's fade runs before the level is loaded, in seconds.</summary>
    public const float LOAD_DELAY = 1f;

    public const string MAIN_MENU_PANEL = "MainMenu_Panel";
    public const string LEVEL_MENU_PANEL = "LevelMenu_Panel";
    public const string LEVEL_SELECT_PANEL = "LevelSelect_Panel";
    public const string TRANSITION_OVERLAY = "SceneTransitionWhite";

    public const string GO_TO_LEFT = "GoToLeft";
    public const string GO_TO_RIGHT = "GoToRight";
    public const string LOAD_LEVEL = "LoadLevel";

    /// <summary>The settings key of the highest level reached.</summary>
    public const string LAST_PLAYED_LEVEL_KEY = "LastPlayedLevel";

    public static MainMenuController? Instance { get; private set; }

    public MenuState MenuState = MenuState.MainMenu;

    public SceneObject? MainMenuPanel;
    public SceneObject? LevelMenuPanel;
    public SceneObject? LevelSelectPanel;

    private SceneObject? _levelTransitionWhite;
    private TaskHandle? _loading;

    /// <summary>The level a level button is starting, while its fade runs; 0 when none is.</summary>
    public int LevelStarting { get; private set; }

    /// <summary>The highest level a button may start: the one the player has reached, at least the first.</summary>
    public static int HighestLevelReached =>
        Runtime.HasCurrent ? Math.Max(1, Runtime.Current.Settings.GetInt(LAST_PLAYED_LEVEL_KEY, 0)) : 1;

    protected override void OnCreated()
    {
        base.OnCreated();
        // A second menu replaces the first, so the one on screen is the one that answers.
        if (Instance != null && Instance != this && !Instance.IsDestroyed) Instance.SceneObject.Destroy();
        Instance = this;

        var root = SceneObject.Scene;
        MainMenuPanel = FindInScene(root, MAIN_MENU_PANEL);
        LevelMenuPanel = FindInScene(root, LEVEL_MENU_PANEL);
        LevelSelectPanel = FindInScene(root, LEVEL_SELECT_PANEL);
        if (LevelMenuPanel != null && LevelMenuPanel.FindInTree(TRANSITION_OVERLAY) is { } overlay)
        {
            _levelTransitionWhite = overlay;
            // Last under the level menu, so that the fade covers everything on it.
            overlay.SetParent(null, keepWorldPosition: false);
            overlay.SetParent(LevelMenuPanel, keepWorldPosition: false);
        }
        MenuState = MenuState.MainMenu;
    }

    protected override void OnStart()
    {
        base.OnStart();
        // The pages come in now, so that they stand ready when the level menu slides in.
        if (LevelSelectPanel != null) LevelSelectController.Initiate(LevelSelectPanel);
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
        // The pages live in scenes of their own; they go with the menu.
        var scenes = Runtime.Scenes;
        for (int i = 1; i <= LevelSelectController.PAGE_COUNT; i++)
            if (scenes.GetLoadedByName(LevelSelectController.PAGE_SCENE_PREFIX + i) is { } page)
                scenes.UnloadAsync(page);
    }

    internal static void ResetStatics() => Instance = null;

    protected override void OnFrame()
    {
        base.OnFrame();
        MenuLook.ShowSound(MainMenuPanel, BaseSceneController.Instance != null, BaseSceneController.SoundMute);
        // Escape steps back from the level menu; on the main panel there is nowhere further back.
        if (MenuState == MenuState.LevelMenu && LevelStarting == 0 && Runtime.Input.GetKeyDown(Key.Escape))
            ChangeMenuState(MenuState.MainMenu);
    }

    // ---- the buttons ----

    /// <summary>Play: the first level.</summary>
    public void RollTheTapeButton() => StartLevel(1);

    /// <summary>Options: the sound on or off, the one setting the game has.</summary>
    public void OptionsButton() => BaseSceneController.MuteUnmuteSound();

    /// <summary>Quit: the window closes.</summary>
    public void QuitButton() => Runtime.QuitRequested = true;

    /// <summary>Switches between the main panel and the level menu.</summary>
    public void ChangeMenuState(MenuState pState)
    {
        switch (pState)
        {
            case MenuState.LevelMenu:
                MenuState = MenuState.LevelMenu;
                MenuLook.Slide(LevelMenuPanel, GO_TO_LEFT, coming: true);
                MenuLook.Slide(MainMenuPanel, GO_TO_LEFT, coming: false);
                LevelSelectController.EnablePanelMovement();
                break;
            case MenuState.MainMenu:
                MenuState = MenuState.MainMenu;
                MenuLook.Slide(LevelMenuPanel, GO_TO_RIGHT, coming: false);
                MenuLook.Slide(MainMenuPanel, GO_TO_RIGHT, coming: true);
                LevelSelectController.DisablePanelMovement();
                break;
            default:
                Log.Info("DAFUQ!");
                break;
        }
    }

    /// <summary>
    /// A level button: in the level menu, fades the menu and then starts level
    /// <paramref name="sceneIndex"/>. Buttons past the highest level reached are locked, and the
    /// main panel's state ignores them, as does a press while a level is already on its way.
    /// </summary>
    public void LoadLevelWithFadeOut(int sceneIndex)
    {
        if (MenuState == MenuState.MainMenu || LevelStarting != 0) return;
        if (sceneIndex < 1 || sceneIndex > HighestLevelReached) return;
        LevelStarting = sceneIndex;
        MenuLook.Fire(LevelMenuPanel, LOAD_LEVEL);
        LevelSelectController.DisablePanelMovement();
        _loading = StartTask(LoadAfterFade(sceneIndex));
    }

    private IEnumerator LoadAfterFade(int level)
    {
        yield return new WaitSeconds(LOAD_DELAY);
        StartLevel(level);
    }

    /// <summary>
    /// Starts level <paramref name="level"/>, kept within the levels there are. With the game
    /// controller the level comes in beside the base scene and the interface, and the hand-over
    /// replaces the menu; a menu opened on its own hands over to the level opened on its own.
    /// </summary>
    public void StartLevel(int level)
    {
        level = Math.Clamp(level, 1, Math.Max(1, BaseSceneController.LastLevelIndex));
        Log.Info($"Menu: starting level {level}");
        if (BaseSceneController.Instance != null)
        {
            BaseSceneController.LoadLevel(level);
            if (Runtime.Scenes.GetLoadedByBuildIndex(SceneList.INTERFACE_BUILD_INDEX) == null) UltimateSceneManager.LoadUIScene();
            return;
        }
        Runtime.Scenes.LoadAsync(SceneList.BuildIndexOfLevel(level), LoadMode.Single);
    }

    /// <summary>
    /// Opens the menu from anywhere in the game (the in-game menu's button). Within the normal run
    /// the menu comes in like a level, replacing the one being played, and the in-game interface
    /// steps aside until a level is started again; without a game controller it opens on its own.
    /// </summary>
    public static void OpenMenu()
    {
        if (!Runtime.HasCurrent) return;
        var scenes = Runtime.Current.Scenes;
        int menu = scenes.GetBuildIndexByName(MenuScene.NAME);
        if (menu < 0) return;
        if (BaseSceneController.Instance != null)
        {
            if (scenes.GetLoadedByBuildIndex(menu) == null) UltimateSceneManager.LoadLevel(menu);
            UltimateSceneManager.UnloadUIScene();
            return;
        }
        scenes.LoadAsync(menu, LoadMode.Single);
    }

    private static SceneObject? FindInScene(Scene scene, string name)
    {
        foreach (var root in scene.RootObjects)
            if (root.FindInTree(name) is { } found) return found;
        return null;
    }
}
