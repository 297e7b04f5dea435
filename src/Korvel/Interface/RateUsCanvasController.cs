using System.Collections;
using Korvel.Engine;
using Korvel.Engine.Logging;
using Korvel.Flow;
using Korvel.Hints;
using Korvel.Services;

namespace Korvel.Interface;

/// <summary>
/// The rate-us panel. Rating or declining both thank the player with two hints, once; rating opens
/// the store page. The back key closes it without an answer, so it is offered again.
/// </summary>
public sealed class RateUsCanvasController : FadingPanel
{
    private static RateUsCanvasController? _instance;

    public const string FIRST_TIME_KEY = "RateUs_Page_Shown";
    /// <summary>Hints given for an answer.</summary>
    public const int REWARD_HINTS = 2;
    /// <summary>After rating, the panel stays this long while the store page opens.</summary>
    public const float CLOSE_DELAY = 0.5f;

    public SceneObject? RateUsGameObject;
    public SceneObject? RejectButtonGameObject;
    public SceneObject? InvisibleButton;
    public AnimationStateMachine? StarsAnimator;
    private float _startTransparency = 1f;

    protected override float FadeInOpacity => _startTransparency;

    protected override void OnCreated()
    {
        _instance = this;
        _startTransparency = 1f;
        Wire(RateUsGameObject, () => { ClickOK(); SoundFxController.MenuExitSfx(); });
        Wire(RejectButtonGameObject, () => { ClickReject(); SoundFxController.MenuExitSfx(); });
        Wire(InvisibleButton, () => { ClickOK(); SoundFxController.MenuExitSfx(); });
    }

    protected override void OnDestroyed()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>The player rates: thanks, the store page, and the panel goes half a second later.</summary>
    public void ClickOK()
    {
        PlatformServiceManager.ReportAnalyticsEvent("Rate_Us", "Rated", "Rated", 1);
        Answered();
        OpenStorePage();
        StartTask(CloseLater());
    }

    /// <summary>The player declines: the same thanks, and the panel goes at once.</summary>
    public void ClickReject()
    {
        PlatformServiceManager.ReportAnalyticsEvent("Rate_Us", "Not_Rated", "Not_Rated", 1);
        Answered();
        Close();
    }

    private void Answered()
    {
        var settings = Runtime.Settings;
        if (settings.GetInt(FIRST_TIME_KEY, 0) == 0) HintManager.RewardHint(REWARD_HINTS);
        settings.SetInt(FIRST_TIME_KEY, 1);
        settings.Save();
    }

    /// <summary>The configured store page followed by the package identifier; an empty page opens nothing.</summary>
    public static string StorePageAddress()
    {
        var config = GameConfiguration.Current;
        return string.IsNullOrEmpty(config.StorePageAddress) ? "" : config.StorePageAddress + config.PackageIdentifier;
    }

    private void OpenStorePage()
    {
        string address = StorePageAddress();
        if (address.Length == 0)
        {
            Log.Info("No store page is configured (StorePageAddress in config.json); nothing is opened");
            return;
        }
        Runtime.AddressOpener.Open(address);
    }

    private IEnumerator CloseLater()
    {
        yield return new WaitSeconds(CLOSE_DELAY);
        Close();
    }

    /// <summary>Fades the stars and the panel out and lets the game controller take the overlay away.</summary>
    public static void Close()
    {
        // Rating and then declining within the half second would otherwise close the panel twice.
        if (_instance is not { MayClose: true } panel) return;
        panel.StarsAnimator?.SetTrigger("FadeOut");
        panel.FadeOut();
        BaseSceneController.CloseRateUs();
    }

    internal static void ResetStatics() => _instance = null;
}
