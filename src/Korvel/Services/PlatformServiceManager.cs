using System.Globalization;
using Korvel.Engine;
using Korvel.Engine.Logging;
using Korvel.Engine.Services;
using Korvel.Flow;

namespace Korvel.Services;

/// <summary>
/// Stands between the game and the platform's game service (sign-in, achievements, leaderboards)
/// and its analytics. Everyone else reports through these static operations and never talks to
/// the services directly.
/// </summary>
/// <remarks>
/// Every named event is written to the platform log, whether or not a manager exists, in the one
/// line format that log readers look for; with a manager it also goes to the analytics client.
/// Achievements, scores and web-analytics hits need a manager and go to its clients only.
/// On the desktop the clients are local: achievements and best scores are kept in the player's
/// settings, and analytics land in the log.
/// </remarks>
public sealed class PlatformServiceManager : Component
{
    public enum AchievementType
    {
        nill = 0,
        Achievement10 = 1,
        Achievement20 = 2,
        IsThatLegal = 3,
        ItsOver100 = 4,
        GodOfThunder = 5,
        NoBanana = 6,
        FirstTriple = 7,
        FirstDouble = 8,
    }

    public enum LeaderBoardType
    {
        LevelsCompleted = 0,
        MetersOfRope = 1,
        CirclesConnected = 2,
        TimePlayed = 3,
    }

    public const string EVENT_LINE_PREFIX = "FirebaseEvent || Name : ";

    public static PlatformServiceManager? Main { get; private set; }

    /// <summary>The game service; when none is set, the local one over the player's settings.</summary>
    public IGameServicesClient? GameServices;

    /// <summary>Where analytics go; when none is set, the platform log.</summary>
    public IAnalyticsClient? Analytics;

    /// <summary>The game service's id of each achievement; an achievement not listed uses its own name.</summary>
    public readonly Dictionary<AchievementType, string> AchievementIds = [];

    /// <summary>The game service's id of each board; a board not listed uses its own name.</summary>
    public readonly Dictionary<LeaderBoardType, string> LeaderboardIds = [];

    /// <summary>
    /// Builds the services object, "PlatformServices", under <paramref name="parent"/> (or as a root
    /// of the scene being built). Without clients it uses the desktop's: the local game service over
    /// the runtime's settings store and the log analytics.
    /// </summary>
    public static PlatformServiceManager Create(
        SceneObject? parent = null, IGameServicesClient? gameServices = null, IAnalyticsClient? analytics = null)
    {
        var runtime = parent?.Runtime ?? Runtime.Current;
        var root = new SceneObject(runtime, "PlatformServices", parent);
        return root.AddComponent(new PlatformServiceManager { GameServices = gameServices, Analytics = analytics });
    }

    protected override void OnCreated()
    {
        GameServices ??= new LocalGameServicesClient(Runtime.Settings);
        Analytics ??= new LogAnalyticsClient();
        Main = this;
    }

    protected override void OnDestroyed()
    {
        if (Main == this) Main = null;
    }

    // ---- sign-in ----

    /// <summary>True when the game service reports its local player as signed in.</summary>
    public static bool IsLoggedIn => Main?.GameServices?.IsSignedIn ?? false;

    /// <summary>Asks the game service to sign the player in.</summary>
    public void Login() => GameServices?.SignIn();

    /// <summary>Asks the game service to sign the player in and calls back with the outcome.</summary>
    public void Login(Action? sucessCallback, Action? failCallback)
    {
        if (GameServices == null)
        {
            failCallback?.Invoke();
            return;
        }
        GameServices.SignIn(ok => (ok ? sucessCallback : failCallback)?.Invoke());
    }

    // ---- achievements ----

    public static void ReportAchievement(AchievementType achievementType) => Main?.CompleteAchievement(achievementType);

    /// <summary>Unlocks the achievement on the game service when the player is signed in.</summary>
    public void CompleteAchievement(AchievementType achievementType)
    {
        if (GameServices is not { IsSignedIn: true } service) return;
        // "nill" is the empty slot of a level's list, not an achievement.
        if (achievementType == AchievementType.nill || !Enum.IsDefined(achievementType)) return;
        service.UnlockAchievement(AchievementIds.GetValueOrDefault(achievementType, achievementType.ToString()));
    }

    // ---- leaderboards ----

    public static void ReportLeaderboard(LeaderBoardType leaderBoardType, int score) =>
        Main?.PostToLeaderboard(leaderBoardType, score);

    /// <summary>Reports a fractional score (play time) rounded to the nearest whole number, halves to even.</summary>
    public static void ReportLeaderboard(LeaderBoardType leaderBoardType, float score) =>
        Main?.PostToLeaderboard(leaderBoardType, RoundScore(score));

    /// <summary>Posts the score to its board when the player is signed in.</summary>
    public void PostToLeaderboard(LeaderBoardType leaderBoardType, int score)
    {
        if (GameServices is not { IsSignedIn: true } service) return;
        if (!Enum.IsDefined(leaderBoardType)) return;
        service.SubmitScore(LeaderboardIds.GetValueOrDefault(leaderBoardType, leaderBoardType.ToString()), score);
    }

    /// <summary>Shows the game service's boards when the player is signed in.</summary>
    public static void ShowLeaderBoard()
    {
        if (Main?.GameServices is { IsSignedIn: true } service) service.ShowLeaderboards();
    }

    /// <summary>Nearest whole number, halves to the even neighbour; NaN counts as 0 and the ends saturate.</summary>
    internal static int RoundScore(float score)
    {
        if (float.IsNaN(score)) return 0;
        float rounded = MathF.Round(score, MidpointRounding.ToEven);
        if (rounded >= int.MaxValue) return int.MaxValue;
        if (rounded <= int.MinValue) return int.MinValue;
        return (int)rounded;
    }

    // ---- named app events ----

    /// <summary>
    /// Writes the event's log line and hands it to the analytics client, unless that client's own
    /// record is the log (one line per event). The flag changes nothing.
    /// </summary>
    public static void ReportFirebaseEvent(string name, string parameter_name, string value, bool useGoogleAnalytics)
    {
        WriteEventLine(name, parameter_name, value);
        EventClient?.LogEvent(name ?? "", parameter_name ?? "", value ?? "");
    }

    /// <summary>The same with an integer value, written in decimal.</summary>
    public static void ReportFirebaseEvent(string name, string parameter_name, int value, bool useGoogleAnalytics)
    {
        WriteEventLine(name, parameter_name, value.ToString(CultureInfo.InvariantCulture));
        EventClient?.LogEvent(name ?? "", parameter_name ?? "", value);
    }

    private static IAnalyticsClient? EventClient => Main?.Analytics is { KeepsEventsInLog: false } client ? client : null;

    /// <summary>One event per parameter name, each with the value at the same place.</summary>
    public static void ReportFirebaseEvent(string name, string[] parameter_names, string[] parameter_values)
    {
        if (parameter_names == null || parameter_values == null) return;
        if (parameter_names.Length != parameter_values.Length)
            Log.Warning($"Event \"{name}\" has {parameter_names.Length} parameter names but {parameter_values.Length} values; the unpaired ones are left out");
        int count = Math.Min(parameter_names.Length, parameter_values.Length);
        for (int i = 0; i < count; i++)
            ReportFirebaseEvent(name, parameter_names[i], parameter_values[i], false);
    }

    private static void WriteEventLine(string? name, string? parameterName, string? value) =>
        Log.Info(string.Concat(EVENT_LINE_PREFIX, name, ", Parameter Name : ", parameterName, ", Value : ", value));

    // ---- web-analytics hits ----

    /// <summary>Hands a web-analytics hit (a label may be missing) to the analytics client.</summary>
    public static void ReportAnalyticsEvent(string eventCtagory, string eventAction, string? eventLabel, int eventValue) =>
        Main?.Analytics?.SendHit(eventCtagory ?? "", eventAction ?? "", eventLabel, eventValue);

    // ---- pause and resume ----

    protected override void OnApplicationPause(bool paused)
    {
        var controller = BaseSceneController.Instance;
        ReportPause(paused, BaseSceneController.FirebaseReady, controller?.CurrentMultiSceneController,
            BaseSceneController.CurrentLevelIndex);
    }

    /// <summary>
    /// The pause and resume reports, given what they depend on: nothing unless the analytics are
    /// ready and a level is being played (the main menu is not a level).
    /// </summary>
    internal static void ReportPause(bool paused, bool analyticsReady, MultiSceneController? currentLevel, int levelIndex)
    {
        if (!analyticsReady || currentLevel == null || currentLevel.IsNotLevel || currentLevel.IsMainMenu) return;
        if (paused)
        {
            ReportFirebaseEvent("Application_Paused", "Level", levelIndex, false);
            ReportFirebaseEvent("Application_Paused", "PlayTime", TruncateSeconds(currentLevel.TimeSpentInLevel), false);
        }
        else
        {
            ReportFirebaseEvent("Application_Resumed", "Level", levelIndex, false);
        }
    }

    private static int TruncateSeconds(float seconds) =>
        float.IsNaN(seconds) ? 0 : seconds >= int.MaxValue ? int.MaxValue : seconds <= int.MinValue ? int.MinValue : (int)seconds;

    internal static void ResetStatics() => Main = null;
}
