using System.Collections;
using Korvel.Engine;
using Korvel.Gameplay;
using Korvel.Interface;
using Korvel.Services;

namespace Korvel.Flow;

/// <summary>
/// Answers a won level: the win sound and effects, the statistics, the slow zoom-out, and then
/// the player's tap that leaves for the next level.
/// </summary>
public sealed class SceneTransitionManager : Component
{
    public const float WIN_ZOOM_DURATION = 1.5f;
    public const float WIN_ZOOM_FACTOR = 1.2f;
    /// <summary>With the game controller, the zoom runs on this long after the leaving tap.</summary>
    public const float ZOOM_STOP_DELAY = 0.2f;

    public static SceneTransitionManager? Instance { get; private set; }

    /// <summary>The trigger of the win panel's leaving animation.</summary>
    public const string NEXT_LEVEL_TRIGGER = "NextLevel";
    public const float NEXT_LEVEL_DELAY = 1f;

    private SceneObject? _winCanvas;
    private TaskHandle? _zoomOutOperation;
    // The frame of the last win: a tap leaves the level only when it began after it, so the
    // press that closes the rope never doubles as the tap that moves on.
    private int _wonFrame = -1;
    private Action? _stopZoom;

    protected override void OnCreated()
    {
        Instance = this;
        _winCanvas = FindObject(Runtime, "WinCanvas");
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    internal static void ResetStatics() => Instance = null;

    /// <summary>The zoom started by the last win; kept after it ends.</summary>
    public TaskHandle? ZoomOutOperation => _zoomOutOperation;

    /// <summary>The level has just been won: the pointer has marked itself won and raised its event.</summary>
    public static void GameWin()
    {
        SoundFxController.WinSfx();
        BaseSceneController.AddSparkles();
        if (!BaseSceneController.IsFirstOpening) UISceneManager.GoHintRestartButton();
        if (BaseSceneController.CurrentLevelIndex == 1) BaseSceneController.PlayGameWinVignetteAnimation();

        var circles = Pointer.Instance?.AllCircles ?? [];
        if (BaseSceneController.Instance != null)
            BaseSceneController.HandleAchievementLeaderboard(BaseSceneController.CurrentLevelIndex, [circles.Length, RopeMetres(circles)]);

        BaseSceneController.IsGameWin = true;
        if (!BaseSceneController.IsFirstOpening) UISceneManager.GameFinished();

        var manager = Instance;
        if (manager != null)
        {
            manager._wonFrame = Time.FrameCount;
            manager._zoomOutOperation = manager.StartTask(manager.SmoothCameraSize(WIN_ZOOM_DURATION, WIN_ZOOM_FACTOR));
        }
    }

    /// <summary>The rope of a won level in whole units: every straight segment with its fraction dropped.</summary>
    public static int RopeMetres(IEnumerable<Circle> circles)
    {
        int metres = 0;
        foreach (var circle in circles)
            if (circle.Rope != null) metres += (int)circle.Rope.GetLength();
        return metres;
    }

    protected override void OnFrame()
    {
        var pointer = Pointer.Instance;
        if (pointer == null || !pointer.GameWon) return;
        if (Time.FrameCount <= _wonFrame) return;

        if (BaseSceneController.Instance != null)
        {
            if (BaseSceneController.LevelLoading || BaseSceneController.IsOverlayOpen) return;
            // A tap on an interface control never counts as a touch of the level.
            if (!InputHandler.HasClicked()) return;
            if (BaseSceneController.IsFirstOpening)
            {
                IntroTitle.FadeOutTitle();
                BaseSceneController.IsFirstOpening = false;
            }
            if (_zoomOutOperation != null)
                StartTask(SmartFunction(ZOOM_STOP_DELAY, null, _stopZoom ??= StopZoom));
            AdManager.LevelComplete();
            BaseSceneController.LevelFinished();
            return;
        }

        if (!InputHandler.HasClicked()) return;
        if (_zoomOutOperation != null) StopTask(_zoomOutOperation);
        AdManager.LevelComplete();
        BaseSceneController.LevelFinished();
    }

    private void StopZoom() => StopTask(_zoomOutOperation);

    /// <summary>
    /// The win panel's next-level button: the game canvas leaves, the panel plays its leaving
    /// animation, and a second later the next scene of the list opens on its own.
    /// </summary>
    public static void NextLevel()
    {
        var manager = Instance;
        if (GameCanvas.Instance == null || manager == null) return;
        GameCanvas.Instance.UIExit();
        manager.StartTask(manager.SmartFunction(NEXT_LEVEL_DELAY,
            () => manager._winCanvas?.GetComponent<WinCanvas>()?.PlayNextLevel(),
            () =>
            {
                var scenes = manager.Runtime.Scenes;
                scenes.LoadAsync(scenes.ActiveScene.BuildIndex + 1, LoadMode.Single);
            }));
    }

    /// <summary>The win panel has almost faded in: the game canvas comes back.</summary>
    public static void SceneFadeInAlmostComplete() => GameCanvas.Instance?.UIEnter();

    /// <summary>The win panel has faded in: it is put away.</summary>
    public static void SceneFadeInComplete() => Instance?._winCanvas?.SetActive(false);

    /// <summary>Invokes <paramref name="startFunction"/>, waits, then invokes <paramref name="finishFunction"/>.</summary>
    public IEnumerator SmartFunction(float delayTime, Action? startFunction, Action? finishFunction)
    {
        startFunction?.Invoke();
        yield return new WaitSeconds(delayTime);
        finishFunction?.Invoke();
    }

    /// <summary>
    /// Widens the level's view by <paramref name="sizeChange"/> over <paramref name="duration"/>
    /// seconds, slow at both ends. Follows the window's fit if the window changes shape meanwhile.
    /// </summary>
    public IEnumerator SmoothCameraSize(float duration, float sizeChange)
    {
        var camera = MainCamera.Instance;
        if (camera == null) yield break;
        var scaler = camera.GetComponent<CameraScaler>();
        float fitAtStart = scaler?.AppliedFactor ?? 1f;
        float start = camera.OrthographicSize;
        float target = start * sizeChange;
        float t = 0f;
        while (t < duration)
        {
            float refit = (scaler?.AppliedFactor ?? 1f) / fitAtStart;
            camera.OrthographicSize = (start + (target - start) * Curves.EaseInOut(t / duration)) * refit;
            t += Time.DeltaTime;
            yield return null;
        }
        camera.OrthographicSize = target * ((scaler?.AppliedFactor ?? 1f) / fitAtStart);
        yield return null;
    }

    private static SceneObject? FindObject(Runtime runtime, string name)
    {
        for (int i = 0; i < runtime.Scenes.SceneCount; i++)
            foreach (var root in runtime.Scenes.GetSceneAt(i).RootObjects)
                if (Find(root, name) is { } found) return found;
        return null;
    }

    private static SceneObject? Find(SceneObject o, string name)
    {
        if (o.Name == name) return o;
        foreach (var child in o.Children)
            if (Find(child, name) is { } found) return found;
        return null;
    }
}
