/*
 * Runs one pass over the stored reminder schedule and then exits, keeping no state in memory
 * between runs. The command's action resolves the data folder and hands it, with the current time
 * and the output writers, to ShowDueAsync. That loads the schedule, connects to the notification
 * service only if something is due, shows one reminder and saves the schedule last. A failed
 * connection or a refused notification returns before the save, so the due reminders are still
 * pending on the next run.
 */
using System.CommandLine;
using System.Globalization;

namespace Korvel.Desktop.Notifications;

/// <summary>
/// "korvel reminders": shows the reminder that has fallen due, through the desktop's notification
/// service, and forgets it. When several have fallen due (the computer was off), only the latest is
/// shown: three reminders at once would be nagging. Nothing due shows nothing. Meant to be run by a
/// timer of the player's session every few minutes.
/// </summary>
internal static class Reminders
{
    /// <summary>
    /// Differs from Program's codes 0 to 3 and from the 4 listed in its summary, so a caller can
    /// tell an unreachable service from a failed start.
    /// </summary>
    public const int EXIT_NO_NOTIFICATIONS = 5;

    public static async Task<int> ShowDueAsync(string dataFolder, DateTimeOffset now, string? busAddress, TextWriter output, TextWriter error)
    {
        var schedule = ReminderSchedule.Load(dataFolder);
        // Sorted oldest first, so the last entry is the one to show. At 12:00, reminders for
        // 09:00, 11:00 and 12:00 are all due: the 12:00 one is shown and two are passed over.
        var due = schedule.Pending.Where(r => r.FireTime <= now).OrderBy(r => r.FireTime).ToList();
        if (due.Count == 0)
        {
            var next = schedule.Pending.OrderBy(r => r.FireTime).FirstOrDefault();
            output.WriteLine(next == null ? "No reminder is scheduled." : $"No reminder is due; the next is due {Time(next.FireTime)}.");
            return Program.EXIT_OK;
        }

        FreedesktopNotifications service;
        try
        {
            service = await FreedesktopNotifications.ConnectAsync(busAddress).ConfigureAwait(false);
        }
        catch (InvalidOperationException e)
        {
            error.WriteLine($"korvel reminders: {due.Count} due, none shown: {e.Message}. They stay scheduled.");
            return EXIT_NO_NOTIFICATIONS;
        }

        await using (service)
        {
            NotificationIconFiles.Write(dataFolder);
            var show = due[^1];
            uint id;
            try
            {
                // With no registered channel, importance 3 stands in, which Urgency maps to 1,
                // normal.
                id = await service.NotifyAsync(new DesktopNotification(show.Title, show.Text,
                    NotificationIconFiles.AddressOf(dataFolder, show.SmallIcon), NotificationIconFiles.AddressOf(dataFolder, show.LargeIcon),
                    DesktopNotificationScheduler.Urgency(schedule.Channel?.Importance ?? 3), show.Accent, show.ChannelId)).ConfigureAwait(false);
            }
            catch (Exception e) when (e is Tmds.DBus.Protocol.DBusExceptionBase or TimeoutException or IOException)
            {
                error.WriteLine($"korvel reminders: the notification service refused the reminder: {e.Message}. It stays scheduled.");
                return EXIT_NO_NOTIFICATIONS;
            }

            // Earlier ids are carried over only while bus and service owner both match, since ids
            // from another start could name different notifications. With a match, [4, 7] and a
            // new 9 become [4, 7, 9]; otherwise the list is just [9].
            var before = schedule.Shown is { } s && s.BusId == service.BusId && s.ServiceOwner == service.ServiceOwner ? s.Ids : [];
            schedule = schedule with
            {
                Pending = [.. schedule.Pending.Except(due)],
                Shown = new ShownReminders(service.BusId, service.ServiceOwner, [.. before, id]),
            };
            schedule.Save(dataFolder);

            foreach (var passed in due.Take(due.Count - 1))
                output.WriteLine($"Passed over (a later one is due): \"{passed.Text}\", due {Time(passed.FireTime)}");
            output.WriteLine($"Shown: \"{show.Title}: {show.Text}\", due {Time(show.FireTime)}");
        }
        return Program.EXIT_OK;
    }

    private static string Time(DateTimeOffset t) => t.ToLocalTime().ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
}

internal static class RemindersCommand
{
    public static Command Create(Option<string?> dataDir)
    {
        var command = new Command("reminders",
            "Show the reminder that has fallen due through the desktop's notifications (run it from a timer); opens no window");
        command.SetAction((r, _) =>
        {
            var folder = DesktopCommandLine.DataFolderOf(r, dataDir);
            if (folder.Path == null)
            {
                r.InvocationConfiguration.Error.WriteLine($"korvel: no data folder, so no reminders ({folder.Problem})");
                return Task.FromResult(Program.EXIT_STARTUP);
            }
            // The null bus address selects the session's own bus.
            return Reminders.ShowDueAsync(folder.Path, DateTimeOffset.Now, null, r.InvocationConfiguration.Output, r.InvocationConfiguration.Error);
        });
        return command;
    }
}
