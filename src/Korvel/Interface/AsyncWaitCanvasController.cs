using Korvel.Engine;

namespace Korvel.Interface;

/// <summary>The wait panel: a spinning icon over the level while the game waits on something.</summary>
public sealed class AsyncWaitCanvasController : FadingPanel
{
    private static AsyncWaitCanvasController? _instance;

    /// <summary>Turn of the icon, degrees per second, counter-clockwise as seen.</summary>
    public const float SPIN_SPEED = 160f;

    public SceneObject? LoadingIconGameObject;
    public float StartTransparency = 0.9f;
    private bool _isLoading;

    public bool IsLoading => _isLoading;
    protected override float FadeInOpacity => StartTransparency;

    protected override void OnCreated()
    {
        _instance = this;
        _isLoading = false;
    }

    protected override void OnDestroyed()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>Starts the wait panel's fade-out.</summary>
    public static void CloseAsyncWait() => _instance?.FadeOut();

    protected override void FadeInEnded() => _isLoading = true;

    protected override void FadeOutEnded()
    {
        if (IconRect is { } r) r.Rotation = 0;
        _isLoading = false;
    }

    private InterfaceRect? IconRect => LoadingIconGameObject?.GetComponent<InterfaceRect>();

    protected override void OnFrame()
    {
        if (_isLoading && IconRect is { } r) r.Rotation += SPIN_SPEED * Time.DeltaTime;
    }

    internal static void ResetStatics() => _instance = null;
}
