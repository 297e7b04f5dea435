using Korvel.Engine;
using Korvel.Engine.Logging;

namespace Korvel.Flow;

/// <summary>
/// Sits on the base scene's camera and answers, for everyone else, which camera renders the
/// level: the game controller's camera when there is one, else the camera of the first scene
/// controller found (a level opened on its own sees itself through its own camera).
/// </summary>
public sealed class MainCamera : ImageEffect
{
    /// <summary>The blur shader's name; the overlays darken the level instead, so it is rarely set.</summary>
    public string? BlurShader;
    /// <summary>The blur material, drawn through that shader.</summary>
    public Material? BlurMat;

    private bool _shouldBlur;
    private static MultiSceneController? _multiSceneController;

    /// <summary>The camera that renders the level, or null when no scene controller exists.</summary>
    public static Camera? Instance
    {
        get
        {
            if (BaseSceneController.Instance is { } game)
                return game.SceneCamera;
            if (_multiSceneController == null || _multiSceneController.IsDestroyed)
            {
                _multiSceneController = null;
                if (!Runtime.HasCurrent) return null;
                _multiSceneController = Runtime.Current.FindComponent<MultiSceneController>();
            }
            return _multiSceneController?.SceneCamera;
        }
    }

    public static void GoBlur() { }

    public static void GoSharp() { }

    protected override void OnCreated() => _shouldBlur = false;

    /// <summary>
    /// The image effect after the camera has drawn: with blurring off the frame passes unchanged.
    /// Asked to blur without a shader or a material it passes the frame on and switches itself off.
    /// </summary>
    public override Material? ImageMaterial()
    {
        if (!_shouldBlur) return null;
        if (!string.IsNullOrEmpty(BlurShader) && BlurMat != null) return BlurMat;
        Log.Warning(SceneObject.Name + ": Shader is not assigned. Disabling image effect.");
        Enabled = false;
        return null;
    }

    /// <summary>Turns the blur on or off; nothing in the game asks for it, the overlays darken instead.</summary>
    internal bool ShouldBlur
    {
        get => _shouldBlur;
        set => _shouldBlur = value;
    }

    internal static void ResetStatics() => _multiSceneController = null;
}
