using System.Collections;
using System.Globalization;
using Korvel.Engine;
using Korvel.Engine.Logging;
using Korvel.Engine.Services;
using Korvel.Flow;

namespace Korvel.Services;

/// <summary>
/// Paces the interstitials between levels: one falls due after a number of counted levels or once
/// a timer has run out, whichever comes first, and levels below a start level never count. It also
/// keeps the player's consent for personalised advertising and hears the advertisement client.
/// </summary>
public class AdManager : Component, IAdvertisementListener
{
    public const string TOTAL_ADS_SHOWN_KEY = "Total_Ads_Shown";
    public const string GDPR_ENABLED_KEY = "GDPR_Enabled";
    public const string CACHED_NEXT_AD_DURATION_KEY = "Cached_NextAdDuration";
    public const string CACHED_NEXT_AD_LEVEL_COUNT_KEY = "Cached_NextAdLevelCount";
    public const string CACHED_NUMBER_OF_LEVELS_BEFORE_ADS_KEY = "Cached_NumberOfLevelsBeforeAds";

    public static AdManager? Instance { get; protected set; }
    public static bool ShouldShowAd;
    public static bool InterstitialReady;

    /// <summary>
    /// Whether an interstitial covers the window now, from its opening to its closing. What lies
    /// under it must not take the touches meant for it.
    /// </summary>
    public static bool IsInterstitialShowing { get; private set; }

    /// <summary>Seconds of the ad timer.</summary>
    public float NextAdDuration = 180f;

    /// <summary>Counted levels after which an interstitial is due.</summary>
    public int NextAdLevelCount = 4;

    /// <summary>The first level number that counts: the first levels are the player's to learn in.</summary>
    public int NumberOfLevelsBeforeAds = 5;

    /// <summary>The client that presents the interstitials; null shows nothing.</summary>
    public IAdvertisementClient? Client;

    private bool _isInitialised;
    private bool _rewardedVideoAvailable;
    private int _levelsPlayed;
    private int _totalAdsShown;
    private TaskHandle? _adTimerOperation;

    /// <summary>Whether the player agreed to personalised advertising.</summary>
    public bool GDPREnabled { get; private set; }

    /// <summary>Raised when the consent panel sets <see cref="GDPREnabled"/>.</summary>
    public event Action<bool> OnGDPRChange = null!;

    internal bool IsInitialised => _isInitialised;
    internal bool RewardedVideoAvailable => _rewardedVideoAvailable;
    internal int LevelsPlayed => _levelsPlayed;
    internal int TotalAdsShown => _totalAdsShown;
    internal bool AdTimerRunning => _adTimerOperation is { IsRunning: true };

    /// <summary>
    /// Builds "AdManager" under <paramref name="parent"/> (or as a root of the scene being built).
    /// Without a client it uses the platform's, else the game's own house interstitial, built as its child.
    /// </summary>
    public static AdManager Create(SceneObject? parent = null, IAdvertisementClient? client = null)
    {
        var runtime = parent?.Runtime ?? Runtime.Current;
        var root = new SceneObject(runtime, "AdManager", parent);
        client ??= PlatformClients.Current.Advertisements ?? HouseAdvertisement.Create(root);
        var manager = root.AddComponent(new AdManager { Client = client });
        client.Listener = manager;
        return manager;
    }

    protected override void OnCreated()
    {
        Instance = this;
        OnGDPRChange += _ => { };

        var settings = Runtime.Settings;
        _totalAdsShown = settings.GetInt(TOTAL_ADS_SHOWN_KEY, 0);
        GDPREnabled = settings.GetInt(GDPR_ENABLED_KEY, 1) == 1;

        int cachedDuration = settings.GetInt(CACHED_NEXT_AD_DURATION_KEY, -1);
        int cachedLevelCount = settings.GetInt(CACHED_NEXT_AD_LEVEL_COUNT_KEY, -1);
        int cachedLevelsBefore = settings.GetInt(CACHED_NUMBER_OF_LEVELS_BEFORE_ADS_KEY, -1);
        if (cachedDuration > 0) NextAdDuration = cachedDuration;
        if (cachedLevelCount > 0) NextAdLevelCount = cachedLevelCount;
        if (cachedLevelsBefore > 0) NumberOfLevelsBeforeAds = cachedLevelsBefore;

        _isInitialised = false;
        ShouldShowAd = false;
        InterstitialReady = false;
    }

    protected override void OnDestroyed()
    {
        if (Instance != this) return;
        Instance = null;
        IsInterstitialShowing = false;
    }

    // ---- pacing ----

    /// <summary>Counts a won level and arms the pacing.</summary>
    public static void LevelComplete()
    {
        var manager = Instance;
        if (manager == null) return;
        if (BaseSceneController.CurrentLevelIndex < manager.NumberOfLevelsBeforeAds) return;

        manager._levelsPlayed = Saturating.Add(manager._levelsPlayed, 1);
        if (manager._levelsPlayed >= manager.NextAdLevelCount)
        {
            ShouldShowAd = true;
            InterstitialReady = true;
            manager.StopAdTimer();
        }
        else if (!manager.AdTimerRunning)
        {
            manager._adTimerOperation = manager.StartTask(manager.ShowAdTimer());
        }
    }

    private IEnumerator ShowAdTimer()
    {
        yield return new WaitSeconds(NextAdDuration);
        ShouldShowAd = true;
        InterstitialReady = true;
        _adTimerOperation = null;
    }

    private void StopAdTimer()
    {
        StopTask(_adTimerOperation);
        _adTimerOperation = null;
    }

    /// <summary>Books one interstitial and hands it to the client to present.</summary>
    public static void ShowInterstitial()
    {
        var manager = Instance;
        if (manager == null) return;
        if (BaseSceneController.FirebaseReady)
            PlatformServiceManager.ReportFirebaseEvent("Monetization", "Show_Ad_Interstitial", RequestValue(), false);

        ShouldShowAd = false;
        InterstitialReady = false;
        manager._levelsPlayed = 0;
        manager._totalAdsShown = Saturating.Add(manager._totalAdsShown, 1);
        manager.StopAdTimer();

        var settings = manager.Runtime.Settings;
        settings.SetInt(TOTAL_ADS_SHOWN_KEY, manager._totalAdsShown);
        settings.Save();

        manager.Client?.ShowInterstitial();
    }

    private static string RequestValue() =>
        "Request_" + BaseSceneController.CurrentLevelIndex.ToString(CultureInfo.InvariantCulture);

    /// <summary>Takes over the remote values and caches them for the next runs.</summary>
    public static void UpdateFromInternetValues()
    {
        var manager = Instance;
        if (manager == null) return;
        manager.NextAdDuration = InternetValueGetter.InterstitialCoolDown;
        manager.NextAdLevelCount = InternetValueGetter.InterstitialLevelFrequency;
        manager.NumberOfLevelsBeforeAds = InternetValueGetter.InterstitialLevelStart;

        var settings = manager.Runtime.Settings;
        settings.SetInt(CACHED_NEXT_AD_DURATION_KEY, (int)manager.NextAdDuration);
        settings.SetInt(CACHED_NEXT_AD_LEVEL_COUNT_KEY, manager.NextAdLevelCount);
        settings.SetInt(CACHED_NUMBER_OF_LEVELS_BEFORE_ADS_KEY, manager.NumberOfLevelsBeforeAds);
        settings.Save();
    }

    // ---- rewarded video: the game offers none ----

    public static bool IsRewardedReady() => false;

    public static void ShowRewarded()
    {
        if (BaseSceneController.FirebaseReady)
            PlatformServiceManager.ReportFirebaseEvent("Monetization", "Show_Ad_Rewarded", RequestValue(), false);
    }

    // ---- consent ----

    public static void InitAdNetwork()
    {
        var manager = Instance;
        if (manager == null || manager._isInitialised) return;
        manager._isInitialised = true;
    }

    public void EnableGDPR() => SetGDPR(true);

    public void DisableGDPR() => SetGDPR(false);

    private void SetGDPR(bool enabled)
    {
        GDPREnabled = enabled;
        Runtime.Settings.SetInt(GDPR_ENABLED_KEY, enabled ? 1 : 0);
        OnGDPRChange(enabled);
        InitAdNetwork();
    }

    // ---- the advertisement client's handlers ----

    public void InterstitialAdReadyEvent()
    {
        InterstitialReady = true;
        Log.Info("Interstitial ad ready.");
    }

    public void InterstitialAdOpenedEvent()
    {
        IsInterstitialShowing = true;
        Log.Info("Interstitial ad unit opened.");
    }

    public void InterstitialAdShowSucceededEvent() => Log.Info("Interstitial ad show suceed.");

    public void InterstitialAdClickedEvent()
    {
        Log.Info("Interstitial ad clicked.");
        if (BaseSceneController.FirebaseReady)
            PlatformServiceManager.ReportFirebaseEvent("Monetization", "Show_Ad_Interstitial", "Clicked", false);
    }

    public void InterstitialAdClosedEvent()
    {
        Log.Info("Interstitial ad closed.");
        IsInterstitialShowing = false;
        InterstitialReady = false;
        if (BaseSceneController.FirebaseReady)
            PlatformServiceManager.ReportFirebaseEvent("Monetization", "Show_Ad_Interstitial", "Complete", false);
        if (BaseSceneController.CurrentLevelIndex < NumberOfLevelsBeforeAds) return;

        Log.Info("Ready for ad");
        StopAdTimer();
        _adTimerOperation = StartTask(ShowAdTimer());
    }

    public void RewardedVideoAdOpenedEvent() => Log.Info("Rewarded ad opened.");

    public void RewardedVideoAdClosedEvent() => Log.Info("Rewarded ad closed.");

    public void RewardedVideoAvailabilityChangedEvent(bool available)
    {
        _rewardedVideoAvailable = available;
        Log.Info("Rewarded ad is " + (available ? "True" : "False"));
    }

    public void RewardedVideoAdStartedEvent() { }

    public void RewardedVideoAdEndedEvent() { }

    void IAdvertisementListener.InterstitialReady() => InterstitialAdReadyEvent();
    void IAdvertisementListener.InterstitialOpened() => InterstitialAdOpenedEvent();
    void IAdvertisementListener.InterstitialShowSucceeded() => InterstitialAdShowSucceededEvent();
    void IAdvertisementListener.InterstitialClicked() => InterstitialAdClickedEvent();
    void IAdvertisementListener.InterstitialClosed() => InterstitialAdClosedEvent();
    void IAdvertisementListener.RewardedVideoOpened() => RewardedVideoAdOpenedEvent();
    void IAdvertisementListener.RewardedVideoClosed() => RewardedVideoAdClosedEvent();
    void IAdvertisementListener.RewardedVideoAvailabilityChanged(bool available) => RewardedVideoAvailabilityChangedEvent(available);
    void IAdvertisementListener.RewardedVideoStarted() => RewardedVideoAdStartedEvent();
    void IAdvertisementListener.RewardedVideoEnded() => RewardedVideoAdEndedEvent();

    internal static void ResetStatics()
    {
        Instance = null;
        ShouldShowAd = false;
        InterstitialReady = false;
        IsInterstitialShowing = false;
    }
}
