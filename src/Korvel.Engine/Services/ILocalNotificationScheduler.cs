namespace Korvel.Engine.Services;

/// <summary>A group of notifications the player can tell apart, with how insistent they are.</summary>
/// <param name="Importance">On the scale where 3 is the default and 4 is high (a reminder that should be seen).</param>
public sealed record NotificationChannel(string Id, string Name, int Importance, string Description);

/// <summary>One notification to show at <paramref name="FireTime"/>.</summary>
/// <param name="SmallIcon">The name of the small (status) icon.</param>
/// <param name="LargeIcon">The name of the large (picture) icon.</param>
public sealed record LocalNotification(
    string Title, string Text, string SmallIcon, string LargeIcon, Color Accent, DateTimeOffset FireTime, string ChannelId);

/// <summary>Shows notifications later, when the game may not be running.</summary>
public interface ILocalNotificationScheduler
{
    void RegisterChannel(NotificationChannel channel);

    /// <summary>Forgets every notification of the game that has not been shown yet.</summary>
    void CancelAllScheduled();

    /// <summary>Takes down every notification of the game still on screen.</summary>
    void CancelAllDisplayed();

    void Send(LocalNotification notification);
}
