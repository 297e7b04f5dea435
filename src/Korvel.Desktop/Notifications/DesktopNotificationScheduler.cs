using Korvel.Art;
using Korvel.Engine;
using Korvel.Engine.Logging;
using Korvel.Engine.Services;

namespace Korvel.Desktop.Notifications;

/// <summary>
/// The game's reminders on the desktop: asked-for reminders wait in the data folder's schedule
/// until "korvel reminders" (run by a timer of the player's session) shows those that have fallen
/// due through the desktop's notification service. Cancelling the displayed reminders closes the
/// ones that command put on screen. Talking to the session bus happens off the frame; without a
/// bus or a service the game plays on and says so once in the log.
/// </summary>
internal sealed class DesktopNotificationScheduler : ILocalNotificationScheduler
{
    private readonly string _dataFolder;
    private readonly string? _busAddress;
    private bool _busReported;

    /// <param name="busAddress">The session bus; null for the session's own.</param>
    public DesktopNotificationScheduler(string dataFolder, string? busAddress = null)
    {
        _dataFolder = dataFolder;
        _busAddress = busAddress;
    }

    /// <summary>The closing of the reminders on screen, while it runs (tests wait for it).</summary>
    internal Task Closing { get; private set; } = Task.CompletedTask;

    public void RegisterChannel(NotificationChannel channel)
    {
        NotificationIconFiles.Write(_dataFolder);
        Change(s => s with { Channel = channel });
    }

    public void CancelAllScheduled() => Change(s => s with { Pending = [] });

    public void CancelAllDisplayed()
    {
        var shown = ReminderSchedule.Load(_dataFolder).Shown;
        if (shown != null) Change(s => s with { Shown = null });
        Closing = Task.Run(() => CloseAsync(shown));
    }

    public void Send(LocalNotification notification)
    {
        var reminder = new ScheduledReminder(notification.Title, notification.Text, notification.SmallIcon, notification.LargeIcon,
            Hex(notification.Accent), notification.FireTime, notification.ChannelId);
        Change(s => s with { Pending = [.. s.Pending, reminder] });
    }

    private void Change(Func<ReminderSchedule, ReminderSchedule> change) =>
        change(ReminderSchedule.Load(_dataFolder)).Save(_dataFolder);

    /// <summary>Closes what an earlier run showed, when the bus and the service are still the ones that showed it.</summary>
    private async Task CloseAsync(ShownReminders? shown)
    {
        try
        {
            await using var service = await FreedesktopNotifications.ConnectAsync(_busAddress).ConfigureAwait(false);
            if (shown == null || shown.BusId != service.BusId || shown.ServiceOwner != service.ServiceOwner) return;
            foreach (uint id in shown.Ids) await service.CloseAsync(id).ConfigureAwait(false);
        }
        catch (Exception e) when (e is InvalidOperationException or Tmds.DBus.Protocol.DBusExceptionBase or TimeoutException or IOException)
        {
            if (_busReported) return;
            _busReported = true;
            Log.Info($"Reminders cannot reach the desktop's notifications ({e.Message}); they stay scheduled and the game plays on");
        }
    }

    internal static string Hex(Color c)
    {
        static int B(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
        return $"#{B(c.R):X2}{B(c.G):X2}{B(c.B):X2}{B(c.A):X2}";
    }

    /// <summary>How insistent the desktop should be: high and default are normal, above is critical, below is low.</summary>
    internal static byte Urgency(int importance) => importance switch
    {
        <= 2 => 0,
        <= 4 => 1,
        _ => 2,
    };
}

/// <summary>The reminders' two icons, drawn by the game and kept as PNG files in the data folder.</summary>
internal static class NotificationIconFiles
{
    public static string PathOf(string dataFolder, string icon) => Path.Combine(dataFolder, icon + ".png");

    /// <summary>Writes each icon that is missing or not as drawn; a failure is logged and leaves the reminder without it.</summary>
    public static void Write(string dataFolder)
    {
        bool said = false;
        foreach (string name in NotificationIcons.Names)
        {
            string path = PathOf(dataFolder, name);
            string temp = path + ".tmp";
            try
            {
                var image = NotificationIcons.Generate(name);
                byte[] png = PngFile.Encode(image.Width, image.Height, image.Rgba);
                if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(png)) continue;
                Directory.CreateDirectory(dataFolder);
                File.WriteAllBytes(temp, png);
                File.Move(temp, path, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // What stops one icon (a full disk) mostly stops the other: one line says it.
                if (!said) Log.Warning($"The reminder icon \"{path}\" cannot be written: {e.Message}");
                said = true;
                try { File.Delete(temp); }
                catch (Exception) { /* the next write replaces it */ }
            }
        }
    }

    /// <summary>The file address the notification service is given for an icon.</summary>
    public static string AddressOf(string dataFolder, string icon) => new Uri(PathOf(Path.GetFullPath(dataFolder), icon)).AbsoluteUri;
}
