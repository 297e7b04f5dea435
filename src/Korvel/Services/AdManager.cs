namespace Korvel.Services;

/// <summary>Advertisement pacing; its static face. Without a manager no advertisement is ever due.</summary>
public class AdManager : Engine.Component
{
    public static AdManager? Instance { get; protected set; }
    public static bool ShouldShowAd;
    public static bool InterstitialReady;

    /// <summary>Counts a won level for the pacing.</summary>
    public static void LevelComplete() { }

    /// <summary>Shows the booked interstitial.</summary>
    public static void ShowInterstitial() { }

    internal static void ResetStatics()
    {
        Instance = null;
        ShouldShowAd = false;
        InterstitialReady = false;
    }
}
