/*
 * Plays whole runs of the game on a headless host and checks the loaded scenes, stored progress,
 * statistics and panels at each step. StartRun fills a memory store, builds the host on it and
 * starts the game; a test then polls HandedOver until the wanted level is in, wins it with
 * WinTwoCircles and leaves it with a tap at Away. Progress is read back from the store, while the
 * rest of the state sits in statics such as BaseSceneController and Pointer.Instance, shared by
 * the tests and therefore reset before each one. A level load brings a new pointer, so
 * Pointer.Instance has to be read again after each hand-over.
 */
using System.Numerics;
using Korvel.Engine;
using Korvel.Engine.Services;
using Korvel.Engine.Storage;
using Korvel.Flow;
using Korvel.Gameplay;
using Korvel.Interface;
using Korvel.Scenes;
using Korvel.Services;
using static Korvel.Tests.Flow.FlowPlay;
using static Korvel.Tests.Scenes.LevelFixtures;

namespace Korvel.Tests.Flow;

/// <summary>The whole run through the game controller: start, resume, wins, finishes and the triggers.</summary>
public class GameRunTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so this reset also runs between
    /// the rows of a theory. Without it the level index, win flag and instances of one run would
    /// leak into the next.
    /// </summary>
    public GameRunTests() => GameStatics.ResetAll();

    // A tap on the level away from the pegs and clear of every interface control.
    private static readonly Vector2 Away = new(3f, 0f);

    /// <summary>The game on <paramref name="levels"/> two-circle levels, from a store filled by <paramref name="stored"/>.</summary>
    internal static (HeadlessHost Host, MemorySettingsStore Store) StartRun(int levels, Action<MemorySettingsStore>? stored = null)
    {
        var store = new MemorySettingsStore();
        // The consent page of a first run is taken as answered; its own tests open it.
        store.SetInt(ConsentCanvasController.FIRST_TIME_KEY, 1);
        // Runs after the consent key is set, so a test can overwrite that too, and before the host
        // exists, so the game finds the values already there when it starts.
        stored?.Invoke(store);
        var host = new HeadlessHost(settings: store);
        // Levels count from 1 and are padded to two digits, so three levels are level-01 to
        // level-03. HandedOver counts scenes by the "level-" prefix and the tests compare these
        // exact names.
        var list = SceneList.FromLevels(Enumerable.Range(1, levels).Select(i => TwoCircles($"level-{i:00}")));
        KorvelGame.Start(host.Runtime, new KorvelGameOptions { SceneList = list });
        return (host, store);
    }

    /// <summary>Level <paramref name="level"/> is the current one, with its own pointer, and nothing is loading.</summary>
    internal static bool HandedOver(HeadlessHost host, int level) =>
        BaseSceneController.CurrentLevelIndex == level && !BaseSceneController.LevelLoading &&
        Pointer.Instance is { } p && !p.IsDestroyed && p.SceneObject.Scene.BuildIndex == level + 2 &&
        host.LoadedScenes().Count(n => n.StartsWith("level-", StringComparison.Ordinal)) == 1;

    /// <summary>
    /// An absent key reads as 0, which no level has as its number, so 0 means that no progress is
    /// stored.
    /// </summary>
    private static int LastPlayed(ISettingsStore store) => store.GetInt(BaseSceneController.LAST_PLAYED_LEVEL_KEY, 0);

    /// <summary>
    /// Matches only the start of the line, so a report counts whatever frame rate it carries.
    /// </summary>
    private static int ProbeReports(HeadlessHost host) =>
        host.Log.Messages.Count(m => m.StartsWith(PlatformServiceManager.EVENT_LINE_PREFIX + "FPS_REPORT", StringComparison.Ordinal));

    [Fact]
    public void A_first_start_opens_level_1_beside_the_base_and_interface_scenes_seen_through_the_main_camera()
    {
        // No progress is stored here, which is what makes the run a first opening; the consent key
        // alone does not prevent it.
        var (host, store) = StartRun(3);

        Assert.True(host.RunUntil(() => HandedOver(host, 1), 5));
        // The comparison includes the order of the scenes: on a start the level stands before the
        // interface, while after a later load it comes last.
        Assert.Equal([SceneList.BASE_SCENE, "level-01", SceneList.INTERFACE_SCENE], host.LoadedScenes());
        Assert.True(BaseSceneController.IsFirstOpening);
        var main = BaseSceneController.Instance!.SceneCamera!;
        Assert.Same(main, host.Runtime.MainCamera);
        Assert.Same(main, MainCamera.Instance);
        // The level brings a camera of its own. It has to be inactive while the base scene's
        // camera shows the level.
        Assert.False(BaseSceneController.Instance.CurrentMultiSceneController!.SceneCamera!.SceneObject.ActiveSelf);
        Assert.Equal(8f, main.OrthographicSize, 4);
        Assert.Contains(host.Audio.Played, p => p.Clip == Korvel.Art.MusicArt.CALM_LOOP);

        // The probe waits a second, measures two and reports once; at 60 frames a second the
        // effect stays on. Nothing is stored until the first win.
        host.RunSeconds(3.5f);
        Assert.Equal(1, ProbeReports(host));
        // A 60th of a second as a float is a hair long, so some frames count as 59.
        Assert.Contains(host.Log.Messages, m => m is PlatformServiceManager.EVENT_LINE_PREFIX + "FPS_REPORT, Parameter Name : Avg_fps, Value : 59"
                                                  or PlatformServiceManager.EVENT_LINE_PREFIX + "FPS_REPORT, Parameter Name : Avg_fps, Value : 60");
        Assert.True(main.GetComponent<PostProcessing>()!.EffectEnabled);
        Assert.Equal(0, LastPlayed(store));
        // StartRun has already set the consent key, so SetInt alone does not raise the count; only
        // an actual save does.
        Assert.Equal(0, store.SaveCount);
    }

    /// <summary>
    /// Stored progress is capped at the number of levels: 7 of 12 stays 7, while 50 of 3 becomes 3.
    /// </summary>
    [Theory]
    [InlineData(7, 12, 7)]   // resumes where the player got to
    [InlineData(50, 3, 3)]   // levels were removed since: the last one
    public void A_start_with_stored_progress_resumes_at_the_level_reached_and_runs_no_probe(int stored, int levels, int expected)
    {
        var (host, _) = StartRun(levels, s => s.SetInt(BaseSceneController.LAST_PLAYED_LEVEL_KEY, stored));

        Assert.True(host.RunUntil(() => HandedOver(host, expected), 5));
        // Build indexes run two ahead of level numbers, so level 7 has index 9.
        Assert.Equal(expected + 2, BaseSceneController.Instance!.CurrentLevel!.BuildIndex);
        Assert.False(BaseSceneController.IsFirstOpening);
        // The same 3.5 seconds in which a first start does report, so a count of 0 means the probe
        // did not run rather than that it was still measuring.
        host.RunSeconds(3.5f);
        Assert.Equal(0, ProbeReports(host));
    }

    [Fact]
    public void A_slow_first_start_switches_the_post_processing_off_for_good()
    {
        var (host, store) = StartRun(2);
        // Set before any frame has run, so the probe's whole measurement sees 25 frames a second.
        host.FrameTime = 1f / 25f;
        host.RunSeconds(3.5f);

        Assert.Contains(PlatformServiceManager.EVENT_LINE_PREFIX + "FPS_REPORT, Parameter Name : Avg_fps, Value : 25", host.Log.Messages);
        Assert.False(BaseSceneController.Instance!.SceneCamera!.GetComponent<PostProcessing>()!.EffectEnabled);
        // The fallback is 1, so reading 0 proves that the key was written; a missing key would
        // fail here.
        Assert.Equal(0, store.GetInt(BaseSceneController.SHOULD_SLEEK_KEY, 1));
        Assert.True(store.SaveCount > 0);

        // The next start reads it and keeps the effect off.
        GameStatics.ResetAll();
        // Resetting the statics and building a second host on the same store imitates a restart:
        // only what was stored carries over, the answered consent included.
        var next = new HeadlessHost(settings: store);
        KorvelGame.Start(next.Runtime, new KorvelGameOptions { SceneList = SceneList.FromLevels([TwoCircles("level-01")]) });
        next.Run();
        Assert.False(BaseSceneController.Instance!.SceneCamera!.GetComponent<PostProcessing>()!.EffectEnabled);
    }

    [Fact]
    public void Loading_a_level_beyond_the_last_loads_the_last_and_the_hand_over_unloads_the_one_before()
    {
        var (host, _) = StartRun(3);
        Assert.True(host.RunUntil(() => HandedOver(host, 1), 5));

        BaseSceneController.LoadLevel(500);
        Assert.True(host.RunUntil(() => HandedOver(host, 3), 5));
        host.Run(2);
        // Level 3 was loaded after the interface scene, so it now stands last, and level-01 is
        // gone.
        Assert.Equal([SceneList.BASE_SCENE, SceneList.INTERFACE_SCENE, "level-03"], host.LoadedScenes());
    }

    /// <summary>
    /// Stands in for the platform's game services and keeps what the game sends, in the order it
    /// was sent. It reports itself as signed in and answers a sign-in at once, so nothing has to be
    /// waited for.
    /// </summary>
    private sealed class RecordingServices : IGameServicesClient
    {
        public readonly List<int> Scores = new();
        public readonly List<string> Unlocked = new();
        public bool IsSignedIn => true;
        public void SignIn(Action<bool>? onDone = null) => onDone?.Invoke(true);
        public void UnlockAchievement(string achievementId) => Unlocked.Add(achievementId);
        /// <summary>
        /// The leaderboard id is dropped, so tests tell the scores apart by their position in the
        /// list.
        /// </summary>
        public void SubmitScore(string leaderboardId, int score) => Scores.Add(score);
        public void ShowLeaderboards() { }
    }

    /// <summary>
    /// Call it once the run has started, because PlatformServiceManager.Main must exist, and before
    /// the win whose reports are to be recorded.
    /// </summary>
    private static RecordingServices RecordServices()
    {
        var services = new RecordingServices();
        PlatformServiceManager.Main!.GameServices = services;
        return services;
    }

    [Fact]
    public void A_win_books_its_statistics_and_reports_them_and_the_tap_stores_the_next_level_before_it_loads()
    {
        var (host, store) = StartRun(3);
        Assert.True(host.RunUntil(() => HandedOver(host, 1), 5));
        var services = RecordServices();
        var level = BaseSceneController.Instance!.CurrentMultiSceneController!;
        level.LevelAchievements = [PlatformServiceManager.AchievementType.FirstDouble];
        // A start value with a fraction makes the truncation to whole seconds visible in the
        // stored total.
        level.TimeSpentInLevel = 57.2f;
        float timeAtWin = -1f;
        // Takes the level's time at the moment of the win, because frames that run afterwards
        // could move it on.
        Pointer.Instance!.GameWinEvent += () => timeAtWin = level.TimeSpentInLevel;
        int savesBefore = store.SaveCount;

        WinTwoCircles(host);

        // Each circle's length is cut to whole metres before the sum: lengths of 6.9 and 5.8 would
        // give 11, not 12. Summing first and cutting afterwards could differ from the stored
        // total.
        int metres = Pointer.Instance!.AllCircles.Sum(c => (int)c.Rope.GetLength());
        Assert.True(metres > 0);
        Assert.True(BaseSceneController.IsGameWin);
        Assert.Equal(1, store.GetInt(BaseSceneController.LEVELS_COMPLETED_KEY));
        Assert.Equal(2, store.GetInt(BaseSceneController.CIRCLES_CONNECTED_KEY));
        Assert.Equal(metres, store.GetInt(BaseSceneController.METERS_OF_ROPE_KEY));
        Assert.Equal(MathF.Truncate(timeAtWin), store.GetFloat(BaseSceneController.TOTAL_PLAY_TIME_KEY));
        Assert.InRange(timeAtWin, 57.2f, 70f);
        // The win itself stores only the level just won; moving on to 2 is left to the finish that
        // the tap starts.
        Assert.Equal(1, LastPlayed(store));
        // The order is highest level reached, circles connected, metres of rope and whole seconds
        // played. The count of completed levels is stored but is not among the scores.
        Assert.Equal([1, 2, metres, (int)MathF.Truncate(timeAtWin)], services.Scores);
        Assert.Single(services.Unlocked);
        Assert.True(store.SaveCount > savesBefore);
        Assert.True(BaseSceneController.IsFirstOpening, "the first win of a first opening keeps the flag until the tap");

        // The tap leaves; the progress is stored, the sparkles go, and only then does level 2 come in.
        host.Press(Away);
        host.Run();
        host.Release();
        // No frame has run since the release, so the cleared flag and the started loading both
        // come from the frame that saw the press.
        Assert.False(BaseSceneController.IsFirstOpening);
        Assert.True(BaseSceneController.LevelLoading);
        int storedWhenLoaded = -1;
        bool sparklesWhenLoaded = true;
        // The condition also takes samples: on the first poll that finds level-02 loaded it notes
        // the stored progress and whether the sparkles remain. Checking after the hand-over would
        // be too late to prove the order.
        Assert.True(host.RunUntil(() =>
        {
            if (host.Runtime.Scenes.GetLoadedByName("level-02") == null) return false;
            storedWhenLoaded = LastPlayed(store);
            sparklesWhenLoaded = BaseSceneController.CurrentSprakles != null;
            return true;
        }, 120));
        Assert.Equal(2, storedWhenLoaded);
        Assert.False(sparklesWhenLoaded);
        Assert.True(host.RunUntil(() => HandedOver(host, 2), 5));
        Assert.False(BaseSceneController.IsGameWin);
        Assert.False(Pointer.Instance!.GameWon);
    }

    [Fact]
    public void Totals_stored_at_the_top_of_the_range_stay_there_at_a_win_and_so_do_the_ads_booked()
    {
        // These totals grow by addition, and int.MaxValue + 1 would wrap to a negative number in
        // unchecked arithmetic. The test expects them to stop at the maximum instead.
        string[] totals = [BaseSceneController.LEVELS_COMPLETED_KEY, BaseSceneController.CIRCLES_CONNECTED_KEY,
            BaseSceneController.METERS_OF_ROPE_KEY, AdManager.TOTAL_ADS_SHOWN_KEY];
        var (host, store) = StartRun(3, s =>
        {
            foreach (string key in totals) s.SetInt(key, int.MaxValue);
            s.SetInt(BaseSceneController.LAST_PLAYED_LEVEL_KEY, 1);
        });
        Assert.True(host.RunUntil(() => HandedOver(host, 1), 5));
        var services = RecordServices();

        WinTwoCircles(host);
        AdManager.ShowInterstitial();

        Assert.All(totals, key => Assert.Equal(int.MaxValue, store.GetInt(key)));
        // The first score is the level reached, still 1, since it is not one of the filled totals;
        // the circles and metres are reported at the maximum.
        Assert.Equal([1, int.MaxValue, int.MaxValue], services.Scores.Take(3));
    }

    [Theory]
    [InlineData(false, 0.3f)]
    // The interstitial wait runs inside the interface's fade: 0.3 s to dark, 0.2 s held, then 0.5 s.
    [InlineData(true, 1.0f)]
    public void Both_finishes_store_the_progress_before_the_next_level_loads(bool interstitialDue, float progressAfter)
    {
        var (host, store) = StartRun(3, s => s.SetInt(BaseSceneController.LAST_PLAYED_LEVEL_KEY, 1));
        Assert.True(host.RunUntil(() => HandedOver(host, 1), 5));
        AdManager.ShouldShowAd = interstitialDue;
        AdManager.InterstitialReady = interstitialDue;
        WinTwoCircles(host);

        host.Press(Away);
        host.Run();
        host.Release();
        // The clock is read after the frame that handled the press, so the delay below counts from
        // the tap being seen.
        float tapped = host.Runtime.Time.TimeSinceStart;
        float savedAt = -1f;
        int storedWhenLoaded = -1;
        host.Runtime.Scenes.SceneLoaded += (scene, _) => { if (scene.Name == "level-02") storedWhenLoaded = LastPlayed(store); };
        Assert.True(host.RunUntil(() =>
        {
            // Keeps only the first moment at which 2 is stored. If that never happens, savedAt
            // stays at -1 and the range check fails.
            if (savedAt < 0 && LastPlayed(store) == 2) savedAt = host.Runtime.Time.TimeSinceStart;
            return HandedOver(host, 2);
        }, 120));
        // Progress is seen once per poll, so the time is allowed a few frames of slack: 0.28 to
        // 0.35 s without an interstitial, 0.98 to 1.05 s with one.
        Assert.InRange(savedAt - tapped, progressAfter - 0.02f, progressAfter + 0.05f);
        Assert.Equal(2, storedWhenLoaded);
    }

    [Fact]
    public void Winning_a_lower_level_than_the_highest_reached_keeps_the_progress_and_reports_the_highest()
    {
        var (host, store) = StartRun(6, s => s.SetInt(BaseSceneController.LAST_PLAYED_LEVEL_KEY, 5));
        Assert.True(host.RunUntil(() => HandedOver(host, 5), 5));
        BaseSceneController.LoadLevel(3);
        Assert.True(host.RunUntil(() => HandedOver(host, 3), 5));
        var services = RecordServices();

        WinTwoCircles(host);
        Assert.Equal(5, LastPlayed(store));
        // The score sent is the highest level reached, 5, and not the level just won, 3.
        Assert.Equal(5, services.Scores[0]);
        Assert.Equal(1, store.GetInt(BaseSceneController.LEVELS_COMPLETED_KEY));

        // The finish goes on to the following level and never lowers the progress.
        Tap(host, Away);
        // The next level follows the one played, so winning 3 leads to 4 although 5 has been
        // reached.
        Assert.True(host.RunUntil(() => HandedOver(host, 4), 120));
        Assert.Equal(5, LastPlayed(store));
    }

    [Fact]
    public void The_last_level_won_again_loads_itself_once_more_and_says_more_levels_are_coming()
    {
        var (host, store) = StartRun(3, s => s.SetInt(BaseSceneController.LAST_PLAYED_LEVEL_KEY, 3));
        Assert.True(host.RunUntil(() => HandedOver(host, 3), 5));
        host.Run();
        Assert.True(BaseSceneController.IsOverlayOpen, "the coming-soon panel opens on the last level reached");

        // With the panel open a tap after the win does not leave the level: it only closes the panel.
        ComingSoonCanvasController.Close();
        host.RunSeconds(UISceneManager.PANEL_INPUT_PAUSE);
        WinTwoCircles(host);
        // Opens the panel again on the won level, so that the next tap has two possible meanings:
        // closing the panel or leaving the level.
        BaseSceneController.OpenComingSoon();
        host.RunSeconds(UISceneManager.PANEL_INPUT_PAUSE);
        Tap(host, Away);
        host.Run(30);
        Assert.False(BaseSceneController.LevelLoading);
        Assert.False(BaseSceneController.IsOverlayOpen);

        // The last level is followed by itself, so HandedOver for level 3 already holds before the
        // reload. A different pointer is what shows that the level was loaded anew.
        var wonPointer = Pointer.Instance;
        Tap(host, Away);
        Assert.True(host.RunUntil(() => HandedOver(host, 3) && Pointer.Instance != wonPointer, 120));
        host.Run(2);
        Assert.Equal([SceneList.BASE_SCENE, SceneList.INTERFACE_SCENE, "level-03"], host.LoadedScenes());
        Assert.True(BaseSceneController.IsOverlayOpen);
        Assert.Equal(3, LastPlayed(store));
    }

    [Fact]
    public void A_touch_on_the_house_card_over_the_coming_soon_panel_leaves_the_panel_open()
    {
        var (host, _) = StartRun(3, s => s.SetInt(BaseSceneController.LAST_PLAYED_LEVEL_KEY, 3));
        Assert.True(host.RunUntil(() => HandedOver(host, 3), 5));
        // Waits out the panel's input pause first; otherwise the panel could stay open because of
        // the pause and not because of the card.
        host.RunSeconds(UISceneManager.PANEL_INPUT_PAUSE);
        var ui = UISceneManager.Instance!;
        Assert.True(ui.IsComingSoonOpen);

        // The card the pacing books comes up over the panel; the player's touch is on the card.
        AdManager.ShowInterstitial();
        var card = host.Runtime.FindComponent<HouseAdvertisement>()!;
        Assert.True(card.IsShowing);
        Tap(host, Away);
        host.Run(5);
        Assert.True(ui.IsComingSoonOpen, "a touch on the house card closed the panel under it");

        // Once the card is gone, the panel hears the tap meant for it.
        card.Close();
        host.Run();
        Tap(host, Away);
        host.Run(5);
        Assert.False(ui.IsComingSoonOpen);
    }

    [Fact]
    public void Levels_10_and_11_start_the_hint_tutorial_once_and_ask_for_a_rating_every_time()
    {
        var (host, store) = StartRun(12, s => s.SetInt(BaseSceneController.LAST_PLAYED_LEVEL_KEY, 10));
        // Polls the level index alone, which turns true no later than HandedOver does, to catch
        // the tutorial before its 0.2 s delay has passed.
        Assert.True(host.RunUntil(() => BaseSceneController.CurrentLevelIndex == 10, 5));
        var controller = BaseSceneController.Instance!;

        // Stored and saved at the hand-over; the hand and the overlay come 0.2 s later.
        Assert.Equal(1, store.GetInt(BaseSceneController.HINT_TUTORIAL_PLAYED_KEY));
        Assert.True(store.SaveCount > 0);
        Assert.True(BaseSceneController.IsHintTutorialActive);
        Assert.False(controller.TransparentSpriteForBlur!.ActiveSelf);
        // Covers the 0.2 s delay and leaves 0.35 s for the overlay to reach its final alpha of
        // 130/255, about 0.51.
        host.RunSeconds(0.55f);
        Assert.True(controller.TransparentSpriteForBlur.ActiveSelf);
        Assert.Equal(130f / 255f, controller.TransparentSpriteForBlur.GetComponent<SpriteRenderer>()!.Color.A, 4);
        Assert.False(Pointer.Instance!.IsGameReady, "the rope cannot be dragged while the hand shows the hint button");

        BaseSceneController.DisableHintTutorial();
        // Control of the rope returns at once, while the overlay is given another 0.4 s to
        // disappear.
        Assert.True(Pointer.Instance!.IsGameReady);
        Assert.False(BaseSceneController.IsHintTutorialActive);
        host.RunSeconds(0.4f);
        Assert.False(controller.TransparentSpriteForBlur.ActiveSelf);

        // Two rounds separate the two rules: level 11 asks for a rating on both visits, while
        // level 10 finds its tutorial already stored as played and leaves the rope free on both.
        for (int visit = 0; visit < 2; visit++)
        {
            BaseSceneController.LoadLevel(11);
            Assert.True(host.RunUntil(() => HandedOver(host, 11), 5));
            Assert.False(BaseSceneController.IsOverlayOpen);
            host.Run();
            Assert.True(BaseSceneController.IsOverlayOpen, $"visit {visit + 1} of level 11 asks for a rating");
            Assert.True(controller.OpaqueSpriteForBlur!.ActiveSelf);
            BaseSceneController.CloseRateUs();
            host.RunSeconds(0.6f);

            BaseSceneController.LoadLevel(10);
            Assert.True(host.RunUntil(() => HandedOver(host, 10), 5));
            // Longer than the 0.2 s after which the hand appeared on the first visit, so a
            // repeated tutorial would show by now.
            host.RunSeconds(0.3f);
            Assert.False(BaseSceneController.IsHintTutorialActive);
            Assert.True(Pointer.Instance!.IsGameReady);
        }
    }

    [Fact]
    public void Arriving_at_the_last_level_opens_coming_soon_only_once_it_is_the_level_reached()
    {
        var (host, store) = StartRun(3, s => s.SetInt(BaseSceneController.LAST_PLAYED_LEVEL_KEY, 2));
        Assert.True(host.RunUntil(() => HandedOver(host, 2), 5));

        // By the arrows, before it was reached: no panel.
        BaseSceneController.LoadLevel(3);
        Assert.True(host.RunUntil(() => HandedOver(host, 3), 5));
        // One frame more than the panel needs when it does open, as at the end of this test, so
        // its absence is not just a matter of checking too early.
        host.Run(2);
        Assert.False(BaseSceneController.IsOverlayOpen);

        // Reached by winning level 2: the progress step stores 3 before the level loads.
        BaseSceneController.LoadLevel(2);
        // Going back is needed because loading level 3 directly stored nothing: progress is still
        // 2, and only winning level 2 and leaving it raises it to 3.
        Assert.True(host.RunUntil(() => HandedOver(host, 2), 5));
        WinTwoCircles(host);
        Tap(host, Away);
        Assert.True(host.RunUntil(() => HandedOver(host, 3), 120));
        host.Run();
        Assert.Equal(3, LastPlayed(store));
        Assert.True(BaseSceneController.IsOverlayOpen);
    }
}
