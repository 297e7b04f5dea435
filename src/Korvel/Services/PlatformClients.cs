using Korvel.Engine.Services;

namespace Korvel.Services;

/// <summary>
/// The platform's services for this run, as the host provides them. Whatever is left null is made
/// by the game from what needs no native code: the web fetcher, the system's network state, the
/// game's own house interstitials; without a notification scheduler no reminders are kept.
/// </summary>
public sealed record PlatformClients
{
    public IHttpTextFetcher? Fetcher { get; init; }
    public INetworkReachability? Reachability { get; init; }
    public IAdvertisementClient? Advertisements { get; init; }
    public ILocalNotificationScheduler? Notifications { get; init; }

    /// <summary>The clients of the running game; none until the host sets them.</summary>
    public static PlatformClients Current { get; internal set; } = new();

    internal static void ResetStatics() => Current = new PlatformClients();
}
