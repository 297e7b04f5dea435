using Korvel.Engine;
using Korvel.Scenes;

namespace Korvel.Flow;

/// <summary>
/// The game controller of the base scene. It owns the flags that the other parts of the game
/// read. When a level is run without the base scene there is no instance: the statics then answer
/// neutral values, the presentation operations do nothing, and a finished level opens the next
/// scene of the list on its own.
/// </summary>
public class BaseSceneController : MultiSceneController
{
    /// <summary>Level n is the scene at build index n + LEVEL_INDEX_OFFSET.</summary>
    public const int LEVEL_INDEX_OFFSET = 2;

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

    /// <summary>The current level scene.</summary>
    public Scene? CurrentLevel { get; protected set; }

    /// <summary>The controller of the current level scene.</summary>
    public MultiSceneController? CurrentMultiSceneController { get; protected set; }

    /// <summary>The current level's number, or −1 without a game controller.</summary>
    public static int CurrentLevelIndex =>
        Instance?.CurrentLevel is { } level ? level.BuildIndex - LEVEL_INDEX_OFFSET : -1;

    /// <summary>The number of the last level: the level scenes, which follow the three scenes before level 1.</summary>
    public static int LastLevelIndex => Runtime.HasCurrent ? SceneList.LastLevelIndexIn(Runtime.Current.Scenes) : -3;

    /// <summary>The level after the current one, kept within 1 … the last level.</summary>
    public static int NextLevelIndex => Math.Clamp(CurrentLevelIndex + 1, 1, Math.Max(1, LastLevelIndex));

    /// <summary>A scene's controller announces its scene; the game controller takes it over.</summary>
    public static void LevelLoaded(MultiSceneController multiSceneController) =>
        Instance?.OnSceneAnnounced(multiSceneController);

    /// <summary>
    /// The player has tapped after a win. Without a game controller the scene after the one being
    /// seen is opened as the only scene (past the last level, the list starts over).
    /// </summary>
    public static void LevelFinished()
    {
        LevelLoading = true;
        if (Instance == null)
        {
            var runtime = Runtime.Current;
            int seen = MainCamera.Instance?.SceneObject.Scene.BuildIndex ?? -1;
            int next = SceneList.FollowingBuildIndex(seen, SceneList.BuildIndexOfLevel(LastLevelIndex) + 1);
            runtime.Scenes.LoadAsync(next, LoadMode.Single);
            return;
        }
        Instance.OnLevelFinished();
    }

    /// <summary>Books a win's statistics and reports; only with a game controller.</summary>
    public static void HandleAchievementLeaderboard(int level, int[] scores) =>
        Instance?.OnHandleAchievementLeaderboard(scores);

    /// <summary>The win sparkles; nothing without a game controller.</summary>
    public static void AddSparkles() => Instance?.OnAddSparkles();

    /// <summary>The vignette flash of the first win; nothing without a game controller.</summary>
    public static void PlayGameWinVignetteAnimation() => Instance?.OnPlayGameWinVignetteAnimation();

    // ---- the controller's static face for the interface and the panels; without an
    // instance these do nothing ----

    /// <summary>Loads level <paramref name="levelIndex"/> (clamped to the last level) beside the loaded scenes.</summary>
    public static void LoadLevel(int levelIndex) { }
    /// <summary>Loads a build index beside the loaded scenes.</summary>
    public static void LoadScene(int buildIndex) { }
    /// <summary>Zooms the camera out when the in-game menu opens (<paramref name="uiOpen"/> false) and back when it closes.</summary>
    public static void AdjustCamera(bool uiOpen) { }
    public static void MuteUnmuteSound() { }
    public static void ActivateHintTutorial() { }
    public static void DisableHintTutorial() { }
    public static void OpenNoHints() { }
    public static void CloseNoHints() { }
    public static void OpenConsent() { }
    public static void CloseConsent() { }
    public static void OpenRateUs() { }
    public static void CloseRateUs() { }
    public static void OpenComingSoon() { }
    public static void CloseComingSoon() { }
    public static void OpenAsync() { }
    public static void CloseAsync() { }
    public static void ActivateBlur(float alpha) { }
    public static void ActivateBlur() => ActivateBlur(200);
    public static void DeActivateBlur() { }
    public static void ActivateOpaqueBlur(float alpha) { }
    public static void ActivateOpaqueBlur() => ActivateOpaqueBlur(0);
    public static void DeActivateOpaqueBlur() { }

    // The game controller's own answers; this class alone takes no level over.
    protected virtual void OnSceneAnnounced(MultiSceneController multiSceneController) { }
    protected virtual void OnLevelFinished() { }
    protected virtual void OnHandleAchievementLeaderboard(int[] scores) { }
    protected virtual void OnAddSparkles() { }
    protected virtual void OnPlayGameWinVignetteAnimation() { }

    // The controller replaces the scene controller's own steps: it is the one that takes scenes
    // over, never one that announces itself or plays alone.
    protected override void OnCreated()
    {
        SceneCamera = Runtime.FindComponent<Camera>();
        Instance = this;
        SoundMute = false;
        FirebaseReady = false;
    }

    protected override void OnStart() { }

    protected override void OnFrame() { }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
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
