using Korvel.Engine;

namespace Korvel.Interface;

/// <summary>A button that opens a web address (the game's page, a community).</summary>
public sealed class SocialButton : Component
{
    public string? _url;

    protected override void OnCreated() => GetComponent<InterfaceButton>()?.OnClick.AddListener(Click);

    public void Click()
    {
        if (string.IsNullOrEmpty(_url))
        {
            Engine.Logging.Log.Info($"The social button '{Name}' has no address configured; nothing is opened");
            return;
        }
        Runtime.AddressOpener.Open(_url);
    }
}
