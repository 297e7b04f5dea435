namespace Korvel.Engine.Services;

/// <summary>What an advertisement client tells the game, in the order a show runs.</summary>
public interface IAdvertisementListener
{
    void InterstitialReady();
    void InterstitialOpened();
    void InterstitialShowSucceeded();
    void InterstitialClicked();
    void InterstitialClosed();
    void RewardedVideoOpened();
    void RewardedVideoClosed();
    void RewardedVideoAvailabilityChanged(bool available);
    void RewardedVideoStarted();
    void RewardedVideoEnded();
}

/// <summary>
/// Loads and presents full-screen advertisements. The client reports through its listener, on the
/// game's main thread, from within a frame.
/// </summary>
public interface IAdvertisementClient
{
    /// <summary>Where the client reports; set once by the game before anything is shown.</summary>
    IAdvertisementListener? Listener { get; set; }

    /// <summary>Presents one interstitial now, if the client has one to show.</summary>
    void ShowInterstitial();
}
