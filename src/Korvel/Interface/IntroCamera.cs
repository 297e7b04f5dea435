using System.Numerics;
using Korvel.Engine;
using Korvel.Flow;
using Korvel.Gameplay;

namespace Korvel.Interface;

/// <summary>
/// Sits on the main camera and glides it towards <see cref="Target"/>, covering each frame the
/// frame's share of the way left, so that it eases in. The level hand-over sets the target to each
/// new level's camera; winning the first level raises it, so the level sinks a little and leaves
/// room above it for the title.
/// </summary>
public sealed class IntroCamera : Component
{
    /// <summary>How far the first level's win lifts the camera, in world units.</summary>
    public const float WIN_LIFT = 1.5f;

    /// <summary>Where the camera is heading; its own position until something says otherwise.</summary>
    public Vector3 Target;

    private bool _initialized;
    private bool _targetSet;

    /// <summary>Puts an intro camera on <paramref name="cameraObject"/>, the main camera's object.</summary>
    public static IntroCamera Create(SceneObject cameraObject)
    {
        ArgumentNullException.ThrowIfNull(cameraObject);
        return cameraObject.GetComponent<IntroCamera>() ?? cameraObject.AddComponent<IntroCamera>();
    }

    /// <summary>Sends the camera towards a new place: the hand-over calls this with the new level's camera.</summary>
    public void SetTarget(Vector3 target)
    {
        Target = target;
        _targetSet = true;
    }

    protected override void OnStart()
    {
        // A hand-over may have named a target before this first frame; it wins over the start pose.
        if (!_targetSet) Target = SceneObject.Position;
        _targetSet = true;
    }

    protected override void OnFrame()
    {
        if (!_initialized && Pointer.Instance is { } pointer)
        {
            pointer.GameWinEvent += OnGameWin;
            _initialized = true;
        }
        float share = Math.Clamp(Time.DeltaTime, 0f, 1f);
        var position = SceneObject.Position;
        SceneObject.Position = position + (Target - position) * share;
    }

    private void OnGameWin()
    {
        if (IsDestroyed) return;
        if (WonLevelIsFirst()) Target += new Vector3(0f, WIN_LIFT, 0f);
    }

    /// <summary>
    /// Whether the level being won is level 1: the game controller's current level, or, for a level
    /// played on its own (no controller to ask), the place of the pointer's scene in the list.
    /// </summary>
    internal static bool WonLevelIsFirst()
    {
        if (BaseSceneController.Instance != null) return BaseSceneController.CurrentLevelIndex == 1;
        var scene = Pointer.Instance?.SceneObject.Scene;
        return scene != null && scene.BuildIndex - BaseSceneController.LEVEL_INDEX_OFFSET == 1;
    }
}
