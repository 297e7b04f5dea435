using Korvel.Engine;

namespace Korvel.Flow;

/// <summary>
/// Blends the camera's frame with a second picture of the screen's size, drawn by whatever renders
/// into <see cref="SecondRenderTexture"/> (a second camera in the scene). Nothing in the game calls
/// <see cref="Init"/> or <see cref="Stop"/>; controls and animations may. Until it is started it lets
/// the frame through.
/// </summary>
public sealed class DualSceneRender : ImageEffect
{
    public const string SHADER = "Hidden/DualScene";
    public const string DUALITY_PARAMETER = "_Duality";
    public const string SECONDARY_TEXTURE_PARAMETER = "_SecondaryTex";
    public const string MAIN_TEXTURE_PARAMETER = "_MainTex";

    public static DualSceneRender? Instance;

    /// <summary>The second picture, made by <see cref="Init"/> and kept after <see cref="Stop"/>.</summary>
    public RenderTexture? SecondRenderTexture;
    /// <summary>How much of the second picture shows: 0 none, 1 only it.</summary>
    public float Duality;

    private Material _dualRenderMat = null!;
    private string _dualSceneRender = SHADER;
    private bool _dualRender;

    public Material Material => _dualRenderMat;
    public bool IsBlending => _dualRender;

    protected override void OnCreated()
    {
        Instance = this;
        _dualSceneRender = SHADER;
        _dualRenderMat = new Material("DualScene", _dualSceneRender);
        _dualRender = false;
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Makes the second picture at the screen's size and starts blending.</summary>
    public void Init()
    {
        SecondRenderTexture = new RenderTexture(Math.Max(1, Runtime.Screen.Width), Math.Max(1, Runtime.Screen.Height), 24);
        _dualRenderMat.SetFloat(DUALITY_PARAMETER, Duality);
        _dualRenderMat.SetTexture(SECONDARY_TEXTURE_PARAMETER, SecondRenderTexture);
        _dualRender = true;
    }

    public void Stop() => _dualRender = false;

    public override Material? ImageMaterial()
    {
        if (!_dualRender) return null;
        _dualRenderMat.SetTexture(MAIN_TEXTURE_PARAMETER, RenderTexture.RenderedFrame);
        _dualRenderMat.SetFloat(DUALITY_PARAMETER, Duality);
        return _dualRenderMat;
    }

    internal static void ResetStatics() => Instance = null;
}
