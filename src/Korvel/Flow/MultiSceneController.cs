using Korvel.Engine;
using Korvel.Gameplay;
using Korvel.Scenes;
using Korvel.Services;

namespace Korvel.Flow;

/// <summary>
/// The controller every scene carries. It announces its scene to the game controller, which then
/// takes the scene over; with no game controller a level scene makes itself playable on its own:
/// it brings the interface scene and the support scene beside it, creates its pointer and readies
/// its circles.
/// </summary>
public class MultiSceneController : Component
{
    /// <summary>Achievements reported when this level is won.</summary>
    public PlatformServiceManager.AchievementType[] LevelAchievements = [];

    /// <summary>This scene's camera; a level's camera defines the level's view.</summary>
    public Camera? SceneCamera;

    /// <summary>True for every scene that is not a level (the interface scene, the main menu).</summary>
    public bool IsNotLevel;

    /// <summary>True for the main menu scene, which is taken over like a level.</summary>
    public bool IsMainMenu;

    /// <summary>Seconds this level has been on screen, won or not, panels open or not.</summary>
    public float TimeSpentInLevel;

    /// <summary>A level that brings its own background gradient sets it.</summary>
    public Material? BgGradientMat;

    private SceneObject[] _everyGameObject = [];

    protected override void OnCreated()
    {
        if (BaseSceneController.Instance != null)
        {
            // The engine has one listener, the window, so there is no scene listener to silence.
            BaseSceneController.LevelLoaded(this);
        }
        else if (!IsNotLevel)
        {
            UltimateSceneManager.LoadUIScene();
            UltimateSceneManager.LoadLevel(SceneList.SUPPORT_BUILD_INDEX);
        }
        TimeSpentInLevel = 0f;
    }

    protected override void OnStart()
    {
        if (BaseSceneController.Instance != null || IsNotLevel) return;
        SetUpStandAlone();
    }

    protected override void OnFrame()
    {
        if (!IsNotLevel) TimeSpentInLevel += Time.DeltaTime;
    }

    /// <summary>
    /// What the game controller's hand-over does for a level, done by the level itself: its pointer,
    /// its circles, and this camera as the only one.
    /// </summary>
    private void SetUpStandAlone()
    {
        var template = PrefabManager.GetPointerPrefab();
        if (template == null)
        {
            Korvel.Engine.Logging.Log.Error($"Level '{SceneObject.Scene.Name}': no pointer template is registered; the rope cannot be played");
        }
        else
        {
            var pointerObject = template.Instantiate(SceneObject.Scene);
            var pointer = pointerObject.GetComponent<Pointer>();
            if (pointer != null)
            {
                pointer.Init();
                pointer.IsGameReady = true;
            }
        }

        foreach (var circle in Runtime.FindComponents<Circle>())
        {
            circle.Init();
            circle.IsGameReady = true;
        }

        foreach (var camera in Runtime.FindComponents<Camera>())
            if (camera != SceneCamera) camera.SceneObject.SetActive(false);

        // There is no hand-over to end the previous level's win and finish, so the new level does.
        BaseSceneController.IsGameWin = false;
        BaseSceneController.LevelLoading = false;
    }

    /// <summary>
    /// Copies this scene's camera onto <paramref name="mainCamera"/>: place, size, fitted size and
    /// the look of its post-processing. A level brings its own view and its own look.
    /// </summary>
    public void CopyCamera(Camera mainCamera)
    {
        if (SceneCamera == null) return;
        mainCamera.SceneObject.Position = SceneCamera.SceneObject.Position;
        mainCamera.OrthographicSize = SceneCamera.OrthographicSize;
        mainCamera.GetComponent<Interface.IntroCamera>()?.SetTarget(SceneCamera.SceneObject.Position);

        var mainScaler = mainCamera.GetComponent<CameraScaler>();
        var ownScaler = SceneCamera.GetComponent<CameraScaler>();
        if (mainScaler != null && ownScaler != null) mainScaler.OriginalScale = ownScaler.OriginalScale;

        var mainPost = mainCamera.GetComponent<PostProcessing>();
        var ownPost = SceneCamera.GetComponent<PostProcessing>();
        if (mainPost != null && ownPost != null)
        {
            // Whether the effect runs at all is the machine's choice, kept on the main camera.
            mainPost.BloomIntensity = ownPost.BloomIntensity;
            mainPost.BloomThreshold = ownPost.BloomThreshold;
            mainPost.VignetteColor = ownPost.VignetteColor;
            mainPost.VignetteInner = ownPost.VignetteInner;
            mainPost.VignetteOuter = ownPost.VignetteOuter;
            mainPost.VignetteIntensity = ownPost.VignetteIntensity;
            mainPost.Brightness = ownPost.Brightness;
            mainPost.Contrast = ownPost.Contrast;
        }
    }

    /// <summary>
    /// Gathers the scene's root objects and takes the first camera among them as this scene's
    /// camera. Kept for scenes built without naming their camera.
    /// </summary>
    public void AssignCameraandEvent()
    {
        _everyGameObject = [.. SceneObject.Scene.RootObjects];
        foreach (var root in _everyGameObject)
        {
            var camera = root.GetComponent<Camera>();
            if (camera != null) SceneCamera = camera;
        }
    }

    /// <summary>Kept for controls that name a layer; scenes here need no layers.</summary>
    public void SetLayer(string layerName) { }

    public void SetLayerWithChildren(SceneObject parent, string layerName) { }
}
