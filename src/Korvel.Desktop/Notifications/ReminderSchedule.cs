using System.Text.Json;
using System.Text.Json.Serialization;
using Korvel.Engine.Logging;

namespace Korvel.Desktop.Notifications;

/// <summary>One reminder waiting for its time.</summary>
internal sealed record ScheduledReminder(
    string Title, string Text, string SmallIcon, string LargeIcon, string Accent, DateTimeOffset FireTime, string ChannelId);

/// <summary>
/// The reminders shown and still perhaps on screen, named by the notification service that shows
/// them: its ids count afresh on every bus and every start of the service, so an id is only closed
/// while both are the ones that gave it.
/// </summary>
internal sealed record ShownReminders(string BusId, string ServiceOwner, IReadOnlyList<uint> Ids);

/// <summary>
/// What the game has asked to be reminded of, kept in "reminders.json" in the data folder: the
/// desktop's notification service shows a notification at once or never, so the waiting is done
/// here and by the "reminders" command that a timer runs.
/// </summary>
internal sealed record ReminderSchedule
{
    public const string FILE_NAME = "reminders.json";

    public Engine.Services.NotificationChannel? Channel { get; init; }
    public IReadOnlyList<ScheduledReminder> Pending { get; init; } = [];
    public ShownReminders? Shown { get; init; }

    private static readonly JsonSerializerOptions Json = new()
    {
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    public static string PathIn(string dataFolder) => Path.Combine(dataFolder, FILE_NAME);

    private static readonly RepeatedFailure SaveFailure = new();

    /// <summary>Reads the schedule; a missing file is an empty one, a broken one is logged and set aside.</summary>
    public static ReminderSchedule Load(string dataFolder)
    {
        string path = PathIn(dataFolder);
        if (!File.Exists(path)) return new ReminderSchedule();
        try
        {
            var read = JsonSerializer.Deserialize<ReminderSchedule>(File.ReadAllBytes(path), Json);
            if (read != null) return read with { Pending = read.Pending ?? [] };
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warning($"Reminders \"{path}\" cannot be read ({e.Message}); starting an empty schedule");
        }
        try { File.Move(path, $"{path}.broken-{DateTime.UtcNow:yyyyMMdd-HHmmss}", overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return new ReminderSchedule();
    }

    /// <summary>
    /// Writes the schedule whole or not at all: a temporary file, flushed to the disk, renamed over
    /// the old one. False (and logged) when it cannot be written.
    /// </summary>
    public bool Save(string dataFolder)
    {
        string path = PathIn(dataFolder);
        string temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(dataFolder);
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                file.Write(JsonSerializer.SerializeToUtf8Bytes(this, Json));
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            SaveFailure.Succeeded();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // Every change of the schedule is saved; a full disk is said once, not at each.
            SaveFailure.Failed(Log.Warning, $"Reminders could not be saved to \"{path}\": {e.Message}", path);
            try { File.Delete(temp); }
            catch (Exception) { /* the next save writes over it */ }
            return false;
        }
    }
}
