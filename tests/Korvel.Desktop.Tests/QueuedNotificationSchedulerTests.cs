/*
 * Puts a recording scheduler behind the queued one, makes five calls and checks what arrived once
 * Finish has returned. The recorder writes down each call and the thread it ran on, and one of its
 * methods throws to show that later calls still get through.
 */
using Korvel.Desktop.Notifications;
using Korvel.Engine;
using Korvel.Engine.Services;

namespace Korvel.Desktop.Tests;

/// <summary>The reminder calls handed to the thread pool: all passed on, in order, by the time Finish returns.</summary>
public sealed class QueuedNotificationSchedulerTests
{
    private sealed class Recorder : ILocalNotificationScheduler
    {
        public readonly List<string> Calls = [];
        /// <summary>
        /// Holds the thread of the latest call. The starting -1 would pass the thread check too, so
        /// that check relies on the list comparison before it.
        /// </summary>
        public int CallerThread = -1;

        private void Record(string call)
        {
            // The first call is slow, so a Finish that did not wait would see an empty list.
            if (Calls.Count == 0) Thread.Sleep(50);
            CallerThread = Environment.CurrentManagedThreadId;
            lock (Calls) Calls.Add(call);
        }

        public void RegisterChannel(NotificationChannel channel) => Record("channel " + channel.Id);
        public void CancelAllScheduled() => Record("cancel scheduled");
        public void CancelAllDisplayed()
        {
            // Recorded before the throw, so the failing call still appears in the expected list.
            Record("cancel displayed");
            throw new IOException("the bus is gone");
        }
        public void Send(LocalNotification notification) => Record("send " + notification.Text);
    }

    [Fact]
    public void CallsArePassedOnInOrderOffTheCallersThreadEvenPastAFailure()
    {
        var inner = new Recorder();
        var queued = new QueuedNotificationScheduler(inner);
        var at = new DateTimeOffset(2026, 3, 2, 9, 0, 0, TimeSpan.Zero);

        queued.RegisterChannel(new NotificationChannel("c", "C", 4, "d"));
        queued.CancelAllScheduled();
        queued.CancelAllDisplayed();
        queued.Send(new LocalNotification("t", "one", "s", "l", Color.White, at, "c"));
        queued.Send(new LocalNotification("t", "two", "s", "l", Color.White, at, "c"));
        // Must come before the assertions, which read the recorder's list without its lock.
        queued.Finish();

        Assert.Equal(["channel c", "cancel scheduled", "cancel displayed", "send one", "send two"], inner.Calls);
        Assert.NotEqual(Environment.CurrentManagedThreadId, inner.CallerThread);
    }
}
