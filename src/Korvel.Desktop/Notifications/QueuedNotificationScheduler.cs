using Korvel.Engine.Logging;
using Korvel.Engine.Services;

namespace Korvel.Desktop.Notifications;

/// <summary>
/// Passes the game's reminder calls to another scheduler one after the other, in the order they
/// were made, on the thread pool. The reminders are replaced in the game's first frame, and
/// drawing their icons and rewriting the schedule file there held that frame up by about a tenth
/// of a second; nothing the game shows waits for them. <see cref="Finish"/> waits for what is
/// still queued, so the schedule is on disk before the program ends.
/// </summary>
internal sealed class QueuedNotificationScheduler(ILocalNotificationScheduler inner) : ILocalNotificationScheduler
{
    private readonly Lock _gate = new();
    private Task _last = Task.CompletedTask;

    public void RegisterChannel(NotificationChannel channel) => Enqueue(() => inner.RegisterChannel(channel));
    public void CancelAllScheduled() => Enqueue(inner.CancelAllScheduled);
    public void CancelAllDisplayed() => Enqueue(inner.CancelAllDisplayed);
    public void Send(LocalNotification notification) => Enqueue(() => inner.Send(notification));

    /// <summary>Waits until every call made so far has been passed on.</summary>
    public void Finish()
    {
        Task last;
        lock (_gate) last = _last;
        last.Wait();
    }

    private void Enqueue(Action call)
    {
        lock (_gate)
            _last = _last.ContinueWith(_ =>
            {
                try { call(); }
                catch (Exception e) { Log.Exception("Reminders", e); }
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }
}
