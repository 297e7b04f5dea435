using Korvel.Engine;
using Korvel.Interface;

namespace Korvel.Hints;

/// <summary>
/// The rewarded-video option of the no-hints panel. No rewarded video is ever ready on this
/// platform, so each time the panel shows the option it is disabled and its badge reads "N/A".
/// </summary>
public sealed class AdHintButton : Component
{
    public const string UNAVAILABLE = "N/A";

    /// <summary>The hints one reward grants.</summary>
    public int RewardedHintCount = 2;
    public InterfaceText? AdButtonBadgeText;

    private InterfaceButton? _button;

    public InterfaceButton? Button => _button;

    protected override void OnCreated()
    {
        _button = GetComponent<InterfaceButton>();
        _button?.OnClick.AddListener(SoundFxController.MenuExitSfx);
    }

    protected override void OnEnabled()
    {
        if (_button != null) _button.Interactable = false;
        if (AdButtonBadgeText != null) AdButtonBadgeText.Text = UNAVAILABLE;
    }

    public void OnClick() => SoundFxController.MenuExitSfx();

    public bool ShowAd() => true;

    /// <summary>The reward of a watched video.</summary>
    public void AdShown() => HintManager.RewardHint(RewardedHintCount);
}
