using Korvel.Engine;

namespace Korvel.Services;

/// <summary>The shield of the interface: whole while the player has agreed to personalised advertising, struck through while not.</summary>
public sealed class ConsentButton : Component
{
    public string _activeSprite = Art.ShieldIcons.ON;
    public string _inactiveSprite = Art.ShieldIcons.OFF;
    public InterfaceImage? _shieldImage;

    private AdManager? _heard;

    protected override void OnStart()
    {
        _shieldImage ??= GetComponent<InterfaceImage>();
        _heard = AdManager.Instance;
        if (_heard == null) return;
        Show(_heard.GDPREnabled);
        _heard.OnGDPRChange += Show;
    }

    protected override void OnDestroyed()
    {
        if (_heard != null) _heard.OnGDPRChange -= Show;
        _heard = null;
    }

    private void Show(bool enabled)
    {
        if (_shieldImage != null && !_shieldImage.IsDestroyed) _shieldImage.Sprite = enabled ? _activeSprite : _inactiveSprite;
    }
}
