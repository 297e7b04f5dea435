using System.Collections;
using Korvel.Engine;
using Korvel.Gameplay;
using Korvel.Hints;
using Korvel.Interface;
using Korvel.Scenes;
using Korvel.Services;

namespace Korvel.Flow;

/// <summary>
/// The game controller of the base scene. It decides which level is played, takes each freshly
/// loaded level over (its camera, its pointer, its circles, the unloading of the one before), runs
/// the finish of a won level, keeps the player's progress and statistics, and owns the flags the
/// other parts of the game read. When a level is run without the base scene there is no instance:
/// the statics then answer neutral values, the presentation operations do nothing, and a finished
/// level opens the next scene of the list on its own.
/// </summary>
public partial class BaseSceneController : MultiSceneController
{
    /// <summary>Level n is the scene at build index n + LEVEL_INDEX_OFFSET.</summary>
    public const int LEVEL_INDEX_OFFSET = 2;

    public const string LAST_PLAYED_LEVEL_KEY = "LastPlayedLevel";
    public const string SHOULD_SLEEK_KEY = "ShouldSleek";
    public const string HINT_TUTORIAL_PLAYED_KEY = "Hint_Tutorial_Played";
    public const string LEVELS_COMPLETED_KEY = "Levels_Completed";
    public const string CIRCLES_CONNECTED_KEY = "Circles_Connected";
    public const string METERS_OF_ROPE_KEY = "Meters_Of_Rope";
    public const string TOTAL_PLAY_TIME_KEY = "Total_Play_Time";
    public const string RATE_US_PAGE_SHOWN_KEY = "RateUs_Page_Shown";

    /// <summary>The level whose hand-over starts the hint tutorial, once in a player's life.</summary>
    public const int HINT_TUTORIAL_LEVEL = 10;
    /// <summary>The level whose hand-over asks for a rating until the player has answered.</summary>
    public const int RATE_US_LEVEL = 11;
    /// <summary>Below this average the post-processing costs more than the machine can give.</summary>
    public const float SLOW_FPS = 30f;
    public const float PROBE_WARM_UP = 1f;
    public const float PROBE_DURATION = 2f;
    public const int TARGET_FRAME_RATE = 60;
    /// <summary>The pause between the level finish and the progress step when no advertisement is due.</summary>
    public const float PROGRESS_DELAY = 0.3f;
    public const float INTERSTITIAL_WAIT = 0.5f;
    public const float HINT_TUTORIAL_DELAY = 0.2f;

    public static BaseSceneController? Instance { get; protected set; }

    public static SceneObject? CurrentSprakles;
    public static bool IsGameWin;
    public static bool IsFirstOpening;
    public static bool LevelLoading;
    public static bool SoundMute;
    public static bool IsOverlayOpen;
    public static bool IsAsycOpen;
    public static bool FirebaseReady;
    public static bool IsHintTutorialActive;

    /// <summary>Duration of the zoom-out when the in-game menu opens.</summary>
    public float ZoomOutTime = 0.2f;
    /// <summary>Factor applied to the camera's fitted size when the menu opens.</summary>
    public float ZoomOutAmount = 2.5f;
    private AudioSource? _bgMusicSource;
    /// <summary>The vignette colour flashed when level 1 is won.</summary>
    public Color GameWinVignetteColor = new(0.95f, 0.62f, 0.3f);
    public float GameWinVignetteAnimationDuration = 1.2f;
    public SceneObject? TransparentSpriteForBlur;
    public SceneObject? OpaqueSpriteForBlur;
    /// <summary>The base scene's background gradient, for levels that bring none.</summary>
    public SceneObject? BgGradient;
    public ObjectTemplate? SparklesPrefab;
    private SceneObject? _pointer;
    private TaskHandle? _sceneTransitionCoroutine;
    private TaskHandle? _smoothSoundCoroutine;

    /// <summary>The current level scene.</summary>
    public Scene? CurrentLevel { get; protected set; }

    /// <summary>The controller of the current level scene.</summary>
    public MultiSceneController? CurrentMultiSceneController { get; protected set; }

    /// <summary>The background-music source on the main camera.</summary>
    public AudioSource? BgMusicSource => _bgMusicSource;

    /// <summary>The pointer object made for the current level.</summary>
    public SceneObject? CurrentPointer => _pointer;

    /// <summary>
    /// Set before the first frame to open the main menu instead of the level reached; the run is
    /// otherwise the same.
    /// </summary>
    public bool OpenMenuAtStart;

    /// <summary>The current level's number, or −1 without a game controller or while the main menu is shown.</summary>
    public static int CurrentLevelIndex =>
        Instance?.CurrentLevel is { } level && level.BuildIndex < SceneList.BuildIndexOfLevel(LastLevelIndex) + 1
            ? level.BuildIndex - LEVEL_INDEX_OFFSET : -1;

    /// <summary>The number of the last level: the level scenes, which follow the three scenes before level 1.</summary>
    public static int LastLevelIndex => Runtime.HasCurrent ? SceneList.LastLevelIndexIn(Runtime.Current.Scenes) : -3;

    /// <summary>The level after the current one, kept within 1 … the last level.</summary>
    public static int NextLevelIndex => Math.Clamp(CurrentLevelIndex + 1, 1, Math.Max(1, LastLevelIndex));

    // ---- creation and start-up ----

    // The controller replaces the scene controller's own steps: it is the one that takes scenes
    // over, never one that announces itself or plays alone.
    protected override void OnCreated()
    {
        Runtime.Screen.TargetFrameRate = TARGET_FRAME_RATE;
        SceneCamera = Runtime.FindComponent<Camera>();
        Instance = this;
        BgGradient?.SetActive(false);
        SoundMute = false;
        FirebaseReady = false;
        _bgMusicSource = SceneCamera?.GetComponent<AudioSource>();
    }

    protected override void OnStart()
    {
        var settings = Runtime.Settings;
        int lastPlayed = settings.GetInt(LAST_PLAYED_LEVEL_KEY, 0);
        int shouldSleek = settings.GetInt(SHOULD_SLEEK_KEY, 1);
        SetPostProcessing(shouldSleek == 1);
        if (OpenMenuAtStart && LastLevelIndex >= 1 && Runtime.Scenes.GetBuildIndexByName(MenuScene.NAME) >= 0)
        {
            // The menu is taken over like a level; the interface comes with the first level started from it.
            IsFirstOpening = false;
            MainMenuController.OpenMenu();
            return;
        }
        if (LastLevelIndex < 1)
        {
            Engine.Logging.Log.Warning("Korvel: the scene list holds no level to open");
        }
        else if (lastPlayed < 1)
        {
            IsFirstOpening = true;
            UltimateSceneManager.LoadLevel(SceneList.BuildIndexOfLevel(1));
            StartTask(CalculateAverageFPS());
        }
        else
        {
            IsFirstOpening = false;
            LoadLevel(lastPlayed);
        }
        UltimateSceneManager.LoadUIScene();
    }

    protected override void OnFrame() { }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    private void SetPostProcessing(bool on)
    {
        var fx = SceneCamera?.GetComponent<PostProcessing>();
        if (fx != null) fx.EffectEnabled = on;
    }

    // ---- loading ----

    /// <summary>Loads level <paramref name="levelIndex"/> (at most the last level) beside the loaded scenes.</summary>
    public static void LoadLevel(int levelIndex)
    {
        if (levelIndex > LastLevelIndex) levelIndex = LastLevelIndex;
        UltimateSceneManager.LoadLevel(SceneList.BuildIndexOfLevel(levelIndex));
    }

    /// <summary>Loads a build index beside the loaded scenes.</summary>
    public static void LoadScene(int buildIndex) => UltimateSceneManager.LoadLevel(buildIndex);

    /// <summary>A scene's controller announces its scene; the game controller takes it over.</summary>
    public static void LevelLoaded(MultiSceneController multiSceneController)
    {
        var controller = Instance;
        if (controller == null) return;
        if (!multiSceneController.IsNotLevel || multiSceneController.IsMainMenu)
            controller._sceneTransitionCoroutine = controller.StartTask(controller.SceneTransition(multiSceneController));
        else
            InstantLevelLoad(multiSceneController);
    }

    private static void InstantLevelLoad(MultiSceneController multiSceneController)
    {
        multiSceneController.SceneCamera?.SceneObject.SetActive(false);
        LevelLoading = false;
    }

    /// <summary>The level hand-over: one frame after the new scene came in, it replaces the old one.</summary>
    private IEnumerator SceneTransition(MultiSceneController multiSceneController)
    {
        yield return null;
        if (multiSceneController.IsDestroyed) yield break;

        // A zoom of the scene before (the in-game menu's) must not go on sizing the new view.
        SceneCamera?.GetComponent<CameraScaler>()?.StopAllTasks();
        if (SceneCamera != null) multiSceneController.CopyCamera(SceneCamera);
        multiSceneController.SceneCamera?.SceneObject.SetActive(false);

        if (CurrentLevel is { IsLoaded: true } previous)
            UltimateSceneManager.UnloadLevel(previous.BuildIndex);

        CurrentLevel = multiSceneController.SceneObject.Scene;
        CurrentMultiSceneController = multiSceneController;

        BgGradient?.SetActive(multiSceneController.BgGradientMat == null);

        if (multiSceneController.IsMainMenu)
        {
            // The menu has no pointer, no level number and none of the levels' panels.
            IsGameWin = false;
            LevelLoading = false;
            StopTask(_sceneTransitionCoroutine);
            yield break;
        }

        UISceneManager.SetLevelText(CurrentLevelIndex);
        HintManager.SetHint(HintManager.HintCount);

        BringInThePointer();

        IsGameWin = false;
        LevelLoading = false;
        if (IsAsycOpen) CloseAsync();

        var settings = Runtime.Settings;
        int level = CurrentLevelIndex;
        if (settings.GetInt(HINT_TUTORIAL_PLAYED_KEY, 0) == 0 && level == HINT_TUTORIAL_LEVEL)
        {
            settings.SetInt(HINT_TUTORIAL_PLAYED_KEY, 1);
            settings.Save();
            IsHintTutorialActive = true;
            StartTask(DelayedFunction(HINT_TUTORIAL_DELAY, ActivateHintTutorial));
        }
        if (level == RATE_US_LEVEL && settings.GetInt(RATE_US_PAGE_SHOWN_KEY, 0) == 0)
            StartTask(DelayedFunction(0f, OpenRateUs));
        if (level == LastLevelIndex && settings.GetInt(LAST_PLAYED_LEVEL_KEY, 0) == LastLevelIndex)
            StartTask(DelayedFunction(0f, OpenComingSoon));

        StopTask(_sceneTransitionCoroutine);
    }

    /// <summary>The pointer comes with the hand-over, made into the level's scene so it goes with it.</summary>
    private void BringInThePointer()
    {
        if (CurrentMultiSceneController is not { } level || level.IsNotLevel) return;
        var template = PrefabManager.GetPointerPrefab();
        if (template == null)
        {
            Engine.Logging.Log.Error($"Level '{level.SceneObject.Scene.Name}': no pointer template is registered; the rope cannot be played");
            return;
        }
        _pointer = template.Instantiate(level.SceneObject.Scene);
        Runtime.Scenes.MoveObjectToScene(_pointer, level.SceneObject.Scene);
        if (_pointer.GetComponent<Pointer>() is { } pointer)
        {
            pointer.Init();
            pointer.IsGameReady = true;
        }
        foreach (var circle in Runtime.FindComponents<Circle>())
        {
            circle.Init();
            circle.IsGameReady = true;
        }
    }

    // ---- the level finish ----

    /// <summary>
    /// The player has tapped after a win. Without a game controller the scene after the one being
    /// seen is opened as the only scene (past the last level, the list starts over).
    /// </summary>
    public static void LevelFinished()
    {
        LevelLoading = true;
        var controller = Instance;
        if (controller == null)
        {
            var runtime = Runtime.Current;
            int seen = MainCamera.Instance?.SceneObject.Scene.BuildIndex ?? -1;
            int next = SceneList.FollowingBuildIndex(seen, SceneList.BuildIndexOfLevel(LastLevelIndex) + 1);
            runtime.Scenes.LoadAsync(next, LoadMode.Single);
            return;
        }
        if (AdManager.ShouldShowAd && AdManager.InterstitialReady)
        {
            controller.StartLevelTransition(controller.WaitForInterstitialResponse());
        }
        else
        {
            controller.StartLevelTransition(null);
            controller.StartTask(controller.DelayedFunction(PROGRESS_DELAY, controller.ProgressStep));
        }
    }

    /// <summary>
    /// The interface's level-change fade runs the operation and loads the next level. A run whose
    /// interface scene brings no controller must still move on, so the controller then does the
    /// same without the fade, keeping the progress step before the load.
    /// </summary>
    private void StartLevelTransition(IEnumerator? operation)
    {
        if (UISceneManager.Instance is { } ui)
        {
            ui.StartLevelTransition(operation, false);
            return;
        }
        StartTask(LevelChangeWithoutInterface(operation));
    }

    /// <summary>As long as the interface's fade takes to darken and pause before it loads.</summary>
    public const float LEVEL_CHANGE_DARK_TIME = 0.5f;

    private IEnumerator LevelChangeWithoutInterface(IEnumerator? operation)
    {
        if (operation != null) yield return operation;
        else yield return new WaitSeconds(LEVEL_CHANGE_DARK_TIME);
        LoadLevel(NextLevelIndex);
    }

    private IEnumerator WaitForInterstitialResponse()
    {
        AdManager.ShowInterstitial();
        yield return new WaitSeconds(INTERSTITIAL_WAIT);
        ProgressStep();
    }

    /// <summary>
    /// Stores the level reached before the next one loads, so a window closed during the fade
    /// still resumes there.
    /// </summary>
    private void ProgressStep()
    {
        StoreProgress();
        UISceneManager.GoHintRestartButton();
        UISceneManager.ResetGameFinished();
        if (CurrentSprakles is { IsDestroyed: false } sparkles) sparkles.Destroy();
        CurrentSprakles = null;
    }

    private void StoreProgress()
    {
        var settings = Runtime.Settings;
        int next = NextLevelIndex;
        if (settings.GetInt(LAST_PLAYED_LEVEL_KEY, 0) >= next) return;
        settings.SetInt(LAST_PLAYED_LEVEL_KEY, next);
        settings.Save();
        // Written once the store is on disk, so a reader of the log knows where a run stopped
        // at any later moment would resume; a save that failed (a full disk) is not called one.
        if (settings.HasUnsavedChanges)
            Engine.Logging.Log.Warning($"Progress not stored: level {next} reached, but the settings cannot be saved");
        else
            Engine.Logging.Log.Info($"Progress stored: level {next} reached");
    }

    /// <summary>
    /// A won level is left by a tap, and only the level finish after it stores the level reached.
    /// A run that ends before that tap (the window closed, a signal) stores it here, so the next
    /// start does not ask for the won level again. Storing only ever raises the level reached, so
    /// a finish that has already stored it changes nothing.
    /// </summary>
    protected override void OnApplicationStopping()
    {
        if (IsGameWin) StoreProgress();
    }

    // ---- statistics ----

    /// <summary>
    /// Books a win's statistics and reports the level's achievements and the leaderboards; only
    /// with a game controller. <paramref name="scores"/> holds the level's circles and rope metres.
    /// </summary>
    public static void HandleAchievementLeaderboard(int level, int[] scores)
    {
        var controller = Instance;
        if (controller == null) return;
        var levelController = controller.CurrentMultiSceneController;
        if (levelController != null)
            foreach (var achievement in levelController.LevelAchievements)
                PlatformServiceManager.ReportAchievement(achievement);

        var settings = controller.Runtime.Settings;
        float playTime = settings.GetFloat(TOTAL_PLAY_TIME_KEY, 0f);
        int levelsCompleted = settings.GetInt(LEVELS_COMPLETED_KEY, 0);
        int circles = settings.GetInt(CIRCLES_CONNECTED_KEY, 0);
        int metres = settings.GetInt(METERS_OF_ROPE_KEY, 0);
        int reached = settings.GetInt(LAST_PLAYED_LEVEL_KEY, 0);

        int current = CurrentLevelIndex;
        if (current > reached)
        {
            reached = current;
            settings.SetInt(LAST_PLAYED_LEVEL_KEY, reached);
        }

        circles = Saturating.Add(circles, scores.Length > 0 ? scores[0] : 0);
        metres = Saturating.Add(metres, scores.Length > 1 ? scores[1] : 0);
        levelsCompleted = Saturating.Add(levelsCompleted, 1);
        playTime += MathF.Truncate(levelController?.TimeSpentInLevel ?? 0f);
        settings.SetInt(CIRCLES_CONNECTED_KEY, circles);
        settings.SetInt(LEVELS_COMPLETED_KEY, levelsCompleted);
        settings.SetInt(METERS_OF_ROPE_KEY, metres);
        settings.SetFloat(TOTAL_PLAY_TIME_KEY, playTime);

        PlatformServiceManager.ReportLeaderboard(PlatformServiceManager.LeaderBoardType.LevelsCompleted, reached);
        PlatformServiceManager.ReportLeaderboard(PlatformServiceManager.LeaderBoardType.CirclesConnected, circles);
        PlatformServiceManager.ReportLeaderboard(PlatformServiceManager.LeaderBoardType.MetersOfRope, metres);
        PlatformServiceManager.ReportLeaderboard(PlatformServiceManager.LeaderBoardType.TimePlayed, playTime);
        settings.Save();
    }

    // ---- the frame-rate probe ----

    /// <summary>
    /// Measures the frame rate once, on a first opening, and switches the post-processing off for
    /// good on a machine that cannot keep 30 frames a second with it.
    /// </summary>
    private IEnumerator CalculateAverageFPS()
    {
        yield return new WaitSeconds(PROBE_WARM_UP);
        float timer = PROBE_DURATION;
        long sum = 0;
        int samples = 0;
        while (true)
        {
            timer -= Time.DeltaTime;
            if (timer <= 0f) break;
            float real = Time.UnscaledDeltaTime;
            if (real > 0f)
            {
                sum += (int)(1f / real);
                samples++;
            }
            yield return null;
        }
        float average = samples == 0 ? 0f : (float)sum / samples;
        ReportFrameRate(average);
    }

    /// <summary>Reports a measured average and turns the effect off when it is below 30.</summary>
    internal void ReportFrameRate(float average)
    {
        int truncated = (int)average;
        PlatformServiceManager.ReportFirebaseEvent("FPS_REPORT", "Avg_fps", truncated, false);
        PlatformServiceManager.ReportAnalyticsEvent("FPS_REPORT", "Avg_fps", null, truncated);
        if (average < SLOW_FPS)
        {
            SetPostProcessing(false);
            Runtime.Settings.SetInt(SHOULD_SLEEK_KEY, 0);
            Runtime.Settings.Save();
        }
    }

    /// <summary>Waits <paramref name="duration"/> seconds (0: until the next frame), then calls <paramref name="function"/>.</summary>
    public IEnumerator DelayedFunction(float duration, Action? function)
    {
        if (duration > 0f) yield return new WaitSeconds(duration);
        else yield return null;
        function?.Invoke();
    }

    internal static void ResetStatics()
    {
        Instance = null;
        CurrentSprakles = null;
        IsGameWin = false;
        IsFirstOpening = false;
        LevelLoading = false;
        SoundMute = false;
        IsOverlayOpen = false;
        IsAsycOpen = false;
        FirebaseReady = false;
        IsHintTutorialActive = false;
    }
}
