/*
 * Checks that reminders are scheduled, shown and closed over a D-Bus bus started for the test,
 * with the time passed in rather than read from the clock. StartGame plays one launch, which
 * writes reminders.json into the data folder; ShowDue plays the command, which reads the same file
 * and sends what is due to the bus. The tests chain the two at chosen times and compare the saved
 * schedule with what the fake service received. StartNotificationServiceAsync has to come first
 * where an answer is expected; leaving it out is how a missing service is tested.
 */
using System.Text.Json;
using Korvel.Desktop.Notifications;
using Korvel.Engine;
using Korvel.Services;

namespace Korvel.Desktop.Tests;

/// <summary>
/// The reminders against a real session bus of the test's own (dbus-daemon) and a notification
/// service on it: the game's starts, the schedule in the data folder and "korvel reminders".
/// </summary>
public sealed class ReminderTests : IDisposable
{
    /// <summary>
    /// A fixed time with a fixed offset, so the expected fire times are plain sums that don't
    /// depend on the machine's clock or time zone.
    /// </summary>
    private static readonly DateTimeOffset Monday = new(2026, 3, 2, 9, 0, 0, TimeSpan.FromHours(1));
    private readonly string _data = Directory.CreateTempSubdirectory("korvel-reminders-").FullName;
    private readonly SessionBus _bus = new();

    public void Dispose()
    {
        _bus.Dispose();
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    /// <summary>One start of the game at <paramref name="now"/>: its reminders component's first frame.</summary>
    private HeadlessHost StartGame(DateTimeOffset now, string? busAddress = null)
    {
        // Static state outlives a host, so a second start within one test has to clear it to stand
        // for a new process.
        GameStatics.ResetAll();
        var host = new HeadlessHost();
        host.Runtime.MakeCurrent();
        var scheduler = new DesktopNotificationScheduler(_data, busAddress ?? _bus.Address);
        var script = LocalNotificationScript.Create(null, scheduler);
        // The clock is replaced before the first Run, because that frame makes the schedule from
        // it.
        script.Now = () => now;
        host.Run();
        // The tests look at the service's lists right after this returns, so the closing of old
        // notifications has to be over by then.
        Assert.True(scheduler.Closing.Wait(TimeSpan.FromSeconds(10)));
        return host;
    }

    /// <summary>
    /// Runs the command's code in this process, with writers in place of the console. It blocks
    /// until the task ends, so the bus traffic is over when the caller looks at the service.
    /// </summary>
    private (int Exit, string Output, string Error) ShowDue(DateTimeOffset now, string? busAddress = null)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int exit = Reminders.ShowDueAsync(_data, now, busAddress ?? _bus.Address, output, error).GetAwaiter().GetResult();
        return (exit, output.ToString(), error.ToString());
    }

    [Fact]
    public async Task Two_starts_within_an_hour_leave_three_reminders_timed_from_the_second()
    {
        await _bus.StartNotificationServiceAsync();
        StartGame(Monday);
        StartGame(Monday.AddMinutes(40));

        var schedule = ReminderSchedule.Load(_data);
        // 1440, 4320 and 10080 minutes are one, three and seven days. Counted from the second
        // start at 09:40, the first falls on Tuesday at 09:40; three entries rather than six show
        // that the second start replaced the first one's.
        Assert.Equal(
            [Monday.AddMinutes(40 + 1440), Monday.AddMinutes(40 + 4320), Monday.AddMinutes(40 + 10080)],
            schedule.Pending.Select(r => r.FireTime));
        Assert.Equal(
            ["You had a great run yesterday! Think you can get to the end of the game?",
             "No one got to the last level yet! Think you can beat them to it?",
             "Stuck on a level? 💡 Tap here to get your hints!"],
            schedule.Pending.Select(r => r.Text));
        Assert.All(schedule.Pending, r => Assert.Equal(("Korvel", "icon_0", "icon_1", "#00BAFFFF", "channel_id"),
            (r.Title, r.SmallIcon, r.LargeIcon, r.Accent, r.ChannelId)));
        Assert.Equal(new Engine.Services.NotificationChannel("channel_id", "Default Channel", 4, "Generic notifications"), schedule.Channel);
        Assert.Empty(_bus.Notifications.Shown);

        // The file is the whole of the schedule, readable by anyone, and no temporary file is left.
        using var json = JsonDocument.Parse(File.ReadAllText(Path.Combine(_data, "reminders.json")));
        Assert.Equal(3, json.RootElement.GetProperty("pending").GetArrayLength());
        Assert.False(File.Exists(Path.Combine(_data, "reminders.json.tmp")));
    }

    [Fact]
    public async Task The_command_shows_only_what_is_due_and_the_next_start_closes_it()
    {
        await _bus.StartNotificationServiceAsync();
        StartGame(Monday);

        // The first reminder falls due at 24 hours: 23 is an hour too early, and 25 below is an
        // hour past it.
        var early = ShowDue(Monday.AddHours(23));
        Assert.Equal(0, early.Exit);
        Assert.Contains("No reminder is due", early.Output);
        Assert.Empty(_bus.Notifications.Shown);

        var dayOne = ShowDue(Monday.AddHours(25));
        Assert.Equal(0, dayOne.Exit);
        var shown = Assert.Single(_bus.Notifications.Shown);
        Assert.Equal(("Korvel", "Korvel", "You had a great run yesterday! Think you can get to the end of the game?"),
            (shown.AppName, shown.Summary, shown.Body));
        Assert.Equal(new Uri(Path.Combine(_data, "icon_0.png")).AbsoluteUri, shown.AppIcon);
        Assert.Equal(new Uri(Path.Combine(_data, "icon_1.png")).AbsoluteUri, shown.Hints["image-path"]);
        Assert.Equal("1", shown.Hints["urgency"]);
        Assert.True(new FileInfo(Path.Combine(_data, "icon_1.png")).Length > 500);
        Assert.Equal(2, ReminderSchedule.Load(_data).Pending.Count);

        // Shown once: running again at the same time shows nothing new.
        ShowDue(Monday.AddHours(26));
        Assert.Single(_bus.Notifications.Shown);

        // A start at 30 hours closes the notification by the id the service gave it and fills the
        // schedule up to three again.
        StartGame(Monday.AddHours(30));
        Assert.Equal([shown.Id], _bus.Notifications.Closed);
        Assert.Empty(_bus.Notifications.OnScreen);
        Assert.Equal(3, ReminderSchedule.Load(_data).Pending.Count);
    }

    [Fact]
    public async Task After_a_long_absence_only_the_latest_due_reminder_is_shown()
    {
        await _bus.StartNotificationServiceAsync();
        StartGame(Monday);

        // After five days those of day one and day three are both due: the later is shown, the
        // earlier is passed over, and that of day seven stays pending.
        var run = ShowDue(Monday.AddDays(5));

        Assert.Equal("No one got to the last level yet! Think you can beat them to it?", Assert.Single(_bus.Notifications.Shown).Body);
        Assert.Contains("Passed over", run.Output);
        Assert.Equal("Stuck on a level? 💡 Tap here to get your hints!", Assert.Single(ReminderSchedule.Load(_data).Pending).Text);
    }

    [Fact]
    public void Without_a_notification_service_the_game_plays_on_says_so_once_and_keeps_the_schedule()
    {
        var host = StartGame(Monday);
        // Ten more frames would bring out a message that is logged again on later frames.
        host.Run(10);

        Assert.Single(host.Log.Messages, m => m.StartsWith("Reminders cannot reach the desktop's notifications") && m.Contains("no notification service"));
        Assert.Equal(3, ReminderSchedule.Load(_data).Pending.Count);

        var run = ShowDue(Monday.AddDays(2));
        Assert.Equal(Reminders.EXIT_NO_NOTIFICATIONS, run.Exit);
        Assert.Contains("no notification service", run.Error);
        // A failed showing must not use up a reminder: that of day one is due here, yet all three
        // stay in the file.
        Assert.Equal(3, ReminderSchedule.Load(_data).Pending.Count);
    }

    [Fact]
    public void Without_a_session_bus_the_game_plays_on_and_says_so_once()
    {
        // With no socket at the address, connecting itself fails, a step earlier than a missing
        // service.
        var host = StartGame(Monday, busAddress: "unix:path=" + Path.Combine(_data, "no-bus-here"));
        host.Run(10);

        Assert.Single(host.Log.Messages, m => m.StartsWith("Reminders cannot reach the desktop's notifications"));
        Assert.Equal(3, ReminderSchedule.Load(_data).Pending.Count);
    }

    [Fact]
    public void A_broken_schedule_is_set_aside_and_replaced()
    {
        File.WriteAllText(Path.Combine(_data, "reminders.json"), "{ not json");
        StartGame(Monday, busAddress: "unix:path=" + Path.Combine(_data, "no-bus-here"));

        Assert.Equal(3, ReminderSchedule.Load(_data).Pending.Count);
        Assert.Single(Directory.GetFiles(_data, "reminders.json.broken-*"));
    }
}
