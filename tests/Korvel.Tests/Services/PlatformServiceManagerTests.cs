/*
 * Tests the static reporting methods that the game calls, and the manager object behind them. A
 * report goes through the current manager, if there is one, to a fake game service or a recording
 * analytics client, while named events are also written to the host's log, even without a manager.
 * Most tests therefore make a manager, report something and compare the exact call list or log.
 * The last tests cover pausing and resuming, first through the decision method directly and then
 * through the runtime's own pause signal.
 */
using Korvel.Engine;
using Korvel.Engine.Services;
using Korvel.Flow;
using Korvel.Services;
using static Korvel.Services.PlatformServiceManager;

namespace Korvel.Tests.Services;

public sealed class PlatformServiceManagerTests
{
    private readonly HeadlessHost _host;
    private readonly FakeGameServices _games = new();
    private readonly RecordingAnalytics _analytics = new();

    /// <summary>
    /// xUnit builds a new instance for each test, so the statics are cleared before every one and a
    /// manager left by an earlier test cannot receive its reports. No manager exists until a test
    /// makes one.
    /// </summary>
    public PlatformServiceManagerTests()
    {
        GameStatics.ResetAll();
        _host = new HeadlessHost();
    }

    private PlatformServiceManager MakeManager() => PlatformServiceManager.Create(null, _games, _analytics);

    // ---- named events: the log line ----

    [Theory]
    [InlineData("Monetization", "Show_Ad_Interstitial", "Request_4",
        "FirebaseEvent || Name : Monetization, Parameter Name : Show_Ad_Interstitial, Value : Request_4")]
    [InlineData("UI_Interaction_Mute", "Clip", "",
        "FirebaseEvent || Name : UI_Interaction_Mute, Parameter Name : Clip, Value : ")]
    [InlineData("Monetization", "Show_Ad_Rewarded", "Clicked",
        "FirebaseEvent || Name : Monetization, Parameter Name : Show_Ad_Rewarded, Value : Clicked")]
    public void A_text_event_is_one_exact_log_line_whatever_the_flag(string name, string parameter, string value, string line)
    {
        MakeManager();

        // The same event is sent with the flag on and off; two identical lines show that the flag
        // does not alter the log.
        ReportFirebaseEvent(name, parameter, value, true);
        ReportFirebaseEvent(name, parameter, value, false);

        Assert.Equal([line, line], _host.Log.Messages);
    }

    /// <summary>
    /// Negative and zero values are written like the others, and 123456 gets no thousands
    /// separator.
    /// </summary>
    [Theory]
    [InlineData("UI_Interaction_Restart", "Level", 7, "FirebaseEvent || Name : UI_Interaction_Restart, Parameter Name : Level, Value : 7")]
    [InlineData("UI_Interaction_Home", "Level", -1, "FirebaseEvent || Name : UI_Interaction_Home, Parameter Name : Level, Value : -1")]
    [InlineData("FPS_REPORT", "Avg_fps", 0, "FirebaseEvent || Name : FPS_REPORT, Parameter Name : Avg_fps, Value : 0")]
    [InlineData("Application_Paused", "PlayTime", 123456, "FirebaseEvent || Name : Application_Paused, Parameter Name : PlayTime, Value : 123456")]
    public void An_integer_event_writes_its_value_in_plain_decimal(string name, string parameter, int value, string line)
    {
        MakeManager();

        ReportFirebaseEvent(name, parameter, value, false);

        Assert.Equal([line], _host.Log.Messages);
    }

    [Fact]
    public void Events_reach_the_log_without_a_manager_and_the_analytics_client_only_with_one()
    {
        // No manager exists yet, so this event is only logged. The later list holds just two
        // calls, which shows that it is not replayed once a client is there.
        ReportFirebaseEvent("UI_Interaction_Leaderboard", "Level", 2, false);
        Assert.True(_host.Log.Contains("FirebaseEvent || Name : UI_Interaction_Leaderboard, Parameter Name : Level, Value : 2"));
        Assert.Empty(_analytics.Calls);

        MakeManager();
        ReportFirebaseEvent("UI_Interaction_Leaderboard", "Level", 2, false);
        ReportFirebaseEvent("UI_Interaction_Mute", "Clip", "calm", false);

        // The int and text tags show which LogEvent overload was chosen, so a number must not
        // reach the client as text.
        Assert.Equal(["event UI_Interaction_Leaderboard Level int:2", "event UI_Interaction_Mute Clip text:calm"], _analytics.Calls);
    }

    [Fact]
    public void The_many_parameter_form_pairs_names_with_values_and_warns_of_unpaired_ones()
    {
        MakeManager();

        ReportFirebaseEvent("Level_Info", ["Level", "Circles"], ["4", "6"]);
        // Two names but one value: the warning comes first, then A is paired with 1 and B is
        // dropped.
        ReportFirebaseEvent("Odd", ["A", "B"], ["1"]);

        Assert.Equal(
            [
                "FirebaseEvent || Name : Level_Info, Parameter Name : Level, Value : 4",
                "FirebaseEvent || Name : Level_Info, Parameter Name : Circles, Value : 6",
                "Event \"Odd\" has 2 parameter names but 1 values; the unpaired ones are left out",
                "FirebaseEvent || Name : Odd, Parameter Name : A, Value : 1",
            ],
            _host.Log.Messages);
    }

    // ---- web-analytics hits ----

    [Fact]
    public void A_web_analytics_hit_goes_to_the_client_with_or_without_a_label_and_writes_no_event_line()
    {
        MakeManager();

        ReportAnalyticsEvent("UI_Interarction", "Restart_Button", "Level_3", 1);
        ReportAnalyticsEvent("FPS_REPORT", "Avg_fps", null, 57);

        Assert.Equal(["hit UI_Interarction Restart_Button Level_3 1", "hit FPS_REPORT Avg_fps <none> 57"], _analytics.Calls);
        Assert.Empty(_host.Log.Messages);
    }

    // ---- achievements and leaderboards ----

    [Fact]
    public void A_signed_in_player_unlocks_achievements_by_their_ids_but_never_the_empty_slot()
    {
        var manager = MakeManager();
        // An achievement with a configured id is unlocked under it; one without, like FirstDouble,
        // falls back to its enum name.
        manager.AchievementIds[AchievementType.GodOfThunder] = "ach-thunder";

        ReportAchievement(AchievementType.FirstDouble);
        ReportAchievement(AchievementType.GodOfThunder);
        ReportAchievement(AchievementType.nill);
        // A number cast to the enum is ignored in the same way as the nill member: neither
        // produces a call.
        ReportAchievement((AchievementType)42);

        Assert.Equal(["Unlock FirstDouble", "Unlock ach-thunder"], _games.Calls);
    }

    /// <summary>
    /// Halves go to the even neighbour, so 12.5 gives 12 but 13.5 gives 14. A score that is not a
    /// number posts 0, and 3e10, too large for an int, is held at int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(12.5f, 12)]
    [InlineData(13.5f, 14)]
    [InlineData(2.5f, 2)]
    [InlineData(12.4f, 12)]
    [InlineData(12.6f, 13)]
    [InlineData(float.NaN, 0)]
    [InlineData(3e10f, int.MaxValue)]
    public void A_fractional_score_is_rounded_halves_to_even(float score, int posted)
    {
        MakeManager();

        ReportLeaderboard(LeaderBoardType.TimePlayed, score);

        Assert.Equal([$"Score TimePlayed {posted}"], _games.Calls);
    }

    [Fact]
    public void Whole_scores_go_to_their_boards_in_order_under_configured_ids()
    {
        var manager = MakeManager();
        // Only this board has a configured id, so the other two are posted under their enum names.
        manager.LeaderboardIds[LeaderBoardType.MetersOfRope] = "board-rope";

        ReportLeaderboard(LeaderBoardType.LevelsCompleted, 9);
        ReportLeaderboard(LeaderBoardType.CirclesConnected, 31);
        ReportLeaderboard(LeaderBoardType.MetersOfRope, 140);

        Assert.Equal(["Score LevelsCompleted 9", "Score CirclesConnected 31", "Score board-rope 140"], _games.Calls);
    }

    [Fact]
    public void Nothing_reaches_the_game_service_while_the_player_is_signed_out()
    {
        MakeManager();
        // The player is signed out after the manager is made, so the sign-in state has to be asked
        // for at each report, not remembered from creation.
        _games.IsSignedIn = false;

        ReportAchievement(AchievementType.NoBanana);
        ReportLeaderboard(LeaderBoardType.LevelsCompleted, 3);
        ReportLeaderboard(LeaderBoardType.TimePlayed, 3.5f);
        ShowLeaderBoard();

        Assert.False(IsLoggedIn);
        Assert.Empty(_games.Calls);
    }

    [Fact]
    public void Without_a_manager_every_report_does_nothing()
    {
        // The fake service says it is signed in, but without a manager there is nobody to ask, so
        // the answer is false.
        Assert.False(IsLoggedIn);

        ReportAchievement(AchievementType.FirstTriple);
        ReportLeaderboard(LeaderBoardType.LevelsCompleted, 5);
        ReportLeaderboard(LeaderBoardType.TimePlayed, 5.5f);
        ShowLeaderBoard();
        ReportAnalyticsEvent("UI_Interarction", "Arrow_Click", "Level_1", -1);

        Assert.Empty(_games.Calls);
        Assert.Empty(_analytics.Calls);
        Assert.Empty(_host.Log.Messages);
        // Also rules out a fallback to the local client, which would have left a record in the
        // settings.
        Assert.False(_host.Settings.HasKey(LocalGameServicesClient.ACHIEVEMENT_PREFIX + "FirstTriple"));
    }

    [Fact]
    public void The_manager_clears_itself_when_destroyed()
    {
        var manager = MakeManager();
        Assert.Same(manager, Main);
        Assert.True(IsLoggedIn);

        manager.SceneObject.Destroy();
        // The host runs after Destroy so that the destruction is carried out before Main is
        // checked.
        _host.Run();
        // With Main cleared, this report must not reach the old manager's service, although that
        // service is still signed in.
        ReportAchievement(AchievementType.Achievement10);

        Assert.Null(Main);
        Assert.Empty(_games.Calls);
    }

    [Fact]
    public void Showing_the_boards_and_signing_in_go_through_the_game_service()
    {
        var manager = MakeManager();
        var outcomes = new List<string>();

        ShowLeaderBoard();
        manager.Login(() => outcomes.Add("ok"), () => outcomes.Add("failed"));
        // The fake answers straight away with SignInAnswer, so each login calls exactly one of its
        // two callbacks: first success, then failure.
        _games.SignInAnswer = false;
        manager.Login(() => outcomes.Add("ok"), () => outcomes.Add("failed"));

        Assert.Equal(["Show", "SignIn", "SignIn"], _games.Calls);
        Assert.Equal(["ok", "failed"], outcomes);
    }

    [Fact]
    public void Built_without_clients_it_keeps_records_in_the_players_settings_and_hits_in_the_log()
    {
        // With no clients given, the manager uses local ones that count as signed in: an
        // achievement is stored as 1 and a score as its number, each under a prefix plus the enum
        // name.
        PlatformServiceManager.Create();

        ReportAchievement(AchievementType.ItsOver100);
        ReportLeaderboard(LeaderBoardType.LevelsCompleted, 12);
        ReportAnalyticsEvent("UI_Interaction", "No_Hints", "Level_12", -1);

        Assert.True(IsLoggedIn);
        Assert.Equal(1, _host.Settings.GetInt(LocalGameServicesClient.ACHIEVEMENT_PREFIX + "ItsOver100"));
        Assert.Equal(12, _host.Settings.GetInt(LocalGameServicesClient.LEADERBOARD_PREFIX + "LevelsCompleted"));
        Assert.True(_host.Log.Contains("Analytics hit (kept in this log): UI_Interaction / No_Hints / Level_12 = -1"));
    }

    // ---- pause and resume ----

    public enum LevelKind { None, Level, MainMenu, Interface }

    /// <summary>
    /// Each expected entry is "event|parameter|value". Pausing gives two events, the level and the
    /// time played, where 42.9 s is cut to 42; resuming gives only the level. Analytics that are
    /// not ready, a missing level, the main menu and a scene marked as not a level all give
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(true, true, LevelKind.Level,
        "Application_Paused|Level|3", "Application_Paused|PlayTime|42")]
    [InlineData(false, true, LevelKind.Level, "Application_Resumed|Level|3")]
    [InlineData(true, false, LevelKind.Level)]
    [InlineData(false, false, LevelKind.Level)]
    [InlineData(true, true, LevelKind.None)]
    [InlineData(true, true, LevelKind.MainMenu)]
    [InlineData(false, true, LevelKind.Interface)]
    public void Pause_and_resume_are_reported_only_with_ready_analytics_and_a_level(
        bool paused, bool ready, LevelKind kind, params string[] expected)
    {
        MultiSceneController? level = kind == LevelKind.None
            ? null
            : new MultiSceneController // read, never run: its own creation would start loading scenes
            {
                TimeSpentInLevel = 42.9f,
                IsMainMenu = kind == LevelKind.MainMenu,
                IsNotLevel = kind == LevelKind.Interface,
            };

        // The method takes everything it decides on as arguments, so neither a manager nor a game
        // controller is needed here.
        PlatformServiceManager.ReportPause(paused, ready, level, 3);

        var lines = expected.Select(e => e.Split('|'))
            .Select(p => $"FirebaseEvent || Name : {p[0]}, Parameter Name : {p[1]}, Value : {p[2]}");
        // Rows without expected entries compare against an empty sequence, so the whole log must
        // be empty for them.
        Assert.Equal(lines, _host.Log.Messages);
    }

    [Fact]
    public void The_application_pausing_reports_the_current_level_and_its_whole_seconds()
    {
        _host.Runtime.Scenes.SetList(Enumerable.Range(0, 8).Select(i => new SceneDefinition($"scene {i}", _ => { })));
        // The scene at index 6 is reported as level 4, so the level number lies two below the
        // scene's index. The list needs at least seven entries for this index to exist.
        var levelScene = _host.Runtime.Scenes.LoadNow(6, LoadMode.Additive);
        var level = new MultiSceneController { TimeSpentInLevel = 17.99f };
        GameControllerStandIn.Publish(levelScene, level);
        MakeManager();

        _host.Runtime.SetApplicationPaused(true);
        Assert.Empty(_host.Log.Messages); // the analytics are not ready until someone says so

        BaseSceneController.FirebaseReady = true;
        // The application is still paused from the first call, so it resumes before pausing again,
        // which gives the order of the lines below.
        _host.Runtime.SetApplicationPaused(false);
        _host.Runtime.SetApplicationPaused(true);

        // 17.99 s in the level are reported as 17: whole seconds, cut and not rounded. Lines
        // without the event prefix are filtered out, so other log messages do not affect the
        // comparison.
        Assert.Equal(
            [
                "FirebaseEvent || Name : Application_Resumed, Parameter Name : Level, Value : 4",
                "FirebaseEvent || Name : Application_Paused, Parameter Name : Level, Value : 4",
                "FirebaseEvent || Name : Application_Paused, Parameter Name : PlayTime, Value : 17",
            ],
            _host.Log.Messages.Where(m => m.StartsWith(EVENT_LINE_PREFIX, StringComparison.Ordinal)));
    }
}
