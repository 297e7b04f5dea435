using Korvel.Engine.Services;

namespace Korvel.Desktop.Notifications;

/// <summary>
/// The reminders of a game with no data folder: they would wait in the folder's schedule for the
/// command that shows them, so without one none is kept.
/// </summary>
internal sealed class UnkeptNotificationScheduler : ILocalNotificationScheduler
{
    public void RegisterChannel(NotificationChannel channel) { }
    public void CancelAllScheduled() { }
    public void CancelAllDisplayed() { }
    public void Send(LocalNotification notification) { }
}
