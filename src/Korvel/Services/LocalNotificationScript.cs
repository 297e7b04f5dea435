using Korvel.Engine;
using Korvel.Engine.Logging;
using Korvel.Engine.Services;

namespace Korvel.Services;

/// <summary>
/// Brings the player back: every start replaces the reminders of the start before with three
/// fresh ones, a day, three days and a week from now, so they only come when the player has
/// stayed away that long.
/// </summary>
public sealed class LocalNotificationScript : Component
{
    public const string CHANNEL_ID = "channel_id";
    public const string CHANNEL_NAME = "Default Channel";
    public const string CHANNEL_DESCRIPTION = "Generic notifications";
    /// <summary>High, on the scale where 3 is the default.</summary>
    public const int CHANNEL_IMPORTANCE = 4;
    public const string SMALL_ICON = "icon_0";
    public const string LARGE_ICON = "icon_1";
    public static readonly Color Accent = new(0f, 186f / 255f, 1f, 1f);

    public string title = "Korvel";
    public string messageDay1 = "You had a great run yesterday! Think you can get to the end of the game?";
    public string messageDay3 = "No one got to the last level yet! Think you can beat them to it?";
    public string messageDay7 = "Stuck on a level? 💡 Tap here to get your hints!";

    /// <summary>Where the reminders go; none keeps no reminders.</summary>
    public ILocalNotificationScheduler? Scheduler;

    /// <summary>The local date and time the reminders count from.</summary>
    public Func<DateTimeOffset> Now = () => DateTimeOffset.Now;

    /// <summary>Builds "LocalNotifications" under <paramref name="parent"/>; without a scheduler, the platform's.</summary>
    public static LocalNotificationScript Create(SceneObject? parent = null, ILocalNotificationScheduler? scheduler = null)
    {
        var runtime = parent?.Runtime ?? Runtime.Current;
        var root = new SceneObject(runtime, "LocalNotifications", parent);
        return root.AddComponent(new LocalNotificationScript { Scheduler = scheduler ?? PlatformClients.Current.Notifications });
    }

    protected override void OnStart()
    {
        if (Scheduler == null)
        {
            Log.Info("Reminders: this platform keeps none");
            return;
        }
        Scheduler.RegisterChannel(new NotificationChannel(CHANNEL_ID, CHANNEL_NAME, CHANNEL_IMPORTANCE, CHANNEL_DESCRIPTION));
        ClearNotifications();
        ScheduleNotification();
    }

    public void ScheduleNotification()
    {
        SendNotification(messageDay1, 1440);
        SendNotification(messageDay3, 4320);
        SendNotification(messageDay7, 10080);
    }

    public void SendNotification(string text, int minutes_time) =>
        Scheduler?.Send(new LocalNotification(title, text, SMALL_ICON, LARGE_ICON, Accent, Now().AddMinutes(minutes_time), CHANNEL_ID));

    public void ClearNotifications()
    {
        Scheduler?.CancelAllScheduled();
        Scheduler?.CancelAllDisplayed();
    }
}
