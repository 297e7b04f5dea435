using Korvel.Flow;

namespace Korvel.Interface;

/// <summary>The panel at the end of the levels: more are coming. OK, the back key or any tap closes it.</summary>
public sealed class ComingSoonCanvasController : FadingPanel
{
    private static ComingSoonCanvasController? _instance;

    public Engine.SceneObject? OkButtonGameObject;
    private float _startTransparency = 1f;

    protected override float FadeInOpacity => _startTransparency;

    protected override void OnCreated()
    {
        _instance = this;
        _startTransparency = 1f;
        Wire(OkButtonGameObject, ClickOK);
    }

    protected override void OnDestroyed()
    {
        if (_instance == this) _instance = null;
    }

    public void ClickOK() => Close();

    /// <summary>Fades the panel out and lets the game controller take the overlay away.</summary>
    public static void Close()
    {
        // The OK button and the tap that closes the panel can land in one frame; one close is enough.
        if (_instance is not { MayClose: true } panel) return;
        panel.FadeOut();
        BaseSceneController.CloseComingSoon();
    }

    internal static void ResetStatics() => _instance = null;
}
