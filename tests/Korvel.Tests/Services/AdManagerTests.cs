/*
 * Checks when the ad manager makes an interstitial due, what showing and closing one changes, and
 * which values it keeps in the settings. AdGame builds a host, a list of empty scenes and a
 * manager, and a test then plays by winning levels and letting time run. A win at or above the
 * start level counts and can start the timer, and an ad becomes due when either the level count or
 * the timer is reached. The manager is largely driven through static members, and building an
 * AdGame resets the static state, so a test must finish with one game before it makes the next.
 */
using Korvel.Engine;
using Korvel.Engine.Storage;
using Korvel.Flow;
using Korvel.Services;

namespace Korvel.Tests.Services;

/// <summary>A game with an ad manager whose current level the test moves, through the game controller's own level index.</summary>
internal sealed class AdGame
{
    public HeadlessHost Host { get; }
    public AdManager Manager { get; }
    /// <summary>
    /// Null when the manager's client is of another type, so only tests that expect the house card
    /// may use it.
    /// </summary>
    public HouseAdvertisement? House { get; }
    /// <summary>
    /// Scenes already loaded, by level number. Going back to a level publishes its scene again
    /// instead of loading a second copy beside it.
    /// </summary>
    private readonly Dictionary<int, Scene> _levels = [];

    public AdGame(MemorySettingsStore? settings = null, Action<AdManager>? before = null, GameConfiguration? configuration = null)
    {
        GameStatics.ResetAll();
        Host = new HeadlessHost(settings: settings);
        Host.Runtime.MakeCurrent();
        // The configuration has to be in force before the manager is created on the lines below.
        if (configuration != null) GameConfiguration.Current = configuration;
        // The builders do nothing, as only the index of a scene matters here. At adds an offset to
        // the level number, so the list must reach beyond the highest level a test visits.
        Host.Runtime.Scenes.SetList(Enumerable.Range(0, 40).Select(i => new SceneDefinition($"scene {i}", _ => { })));
        Manager = AdManager.Create();
        House = Manager.Client as HouseAdvertisement;
        // Runs after Create has read the cached settings, so whatever a test sets here has the
        // last word.
        before?.Invoke(Manager);
    }

    /// <summary>Makes level <paramref name="level"/> the current one.</summary>
    public void At(int level)
    {
        if (!_levels.TryGetValue(level, out var scene))
            _levels[level] = scene = Host.Runtime.Scenes.LoadNow(level + BaseSceneController.LEVEL_INDEX_OFFSET, LoadMode.Additive);
        GameControllerStandIn.Publish(scene);
    }

    /// <summary>The player leaves level <paramref name="level"/> after winning it.</summary>
    public void Win(int level)
    {
        // The level must be current before LevelComplete, because its number decides whether the
        // win counts.
        At(level);
        AdManager.LevelComplete();
        Host.Run();
    }

    /// <summary>
    /// Both flags are needed: one says that an ad is wanted, the other that one can be shown.
    /// </summary>
    public bool Due => AdManager.ShouldShowAd && AdManager.InterstitialReady;
}

public sealed class AdManagerTests
{
    /// <summary>
    /// Each value is judged by itself. In the last row -5 and 0 fall back to 180 and 5, while the 9
    /// between them is taken over.
    /// </summary>
    [Theory]
    // cached duration, level count, levels before (−1 = absent) → the fields in force
    [InlineData(-1, -1, -1, 180f, 4, 5)]
    [InlineData(45, 2, 7, 45f, 2, 7)]
    [InlineData(0, 0, 0, 180f, 4, 5)]
    [InlineData(-5, 9, 0, 180f, 9, 5)]
    public void Cached_values_above_zero_replace_the_scene_values(int duration, int count, int before, float wantDuration, int wantCount, int wantBefore)
    {
        var settings = new MemorySettingsStore();
        if (duration != -1) settings.SetInt("Cached_NextAdDuration", duration);
        if (count != -1) settings.SetInt("Cached_NextAdLevelCount", count);
        if (before != -1) settings.SetInt("Cached_NumberOfLevelsBeforeAds", before);

        var game = new AdGame(settings);

        Assert.Equal((wantDuration, wantCount, wantBefore),
            (game.Manager.NextAdDuration, game.Manager.NextAdLevelCount, game.Manager.NumberOfLevelsBeforeAds));
        Assert.False(AdManager.ShouldShowAd || AdManager.InterstitialReady || game.Manager.IsInitialised);
    }

    [Fact]
    public void Consent_and_the_total_are_read_at_creation_with_consent_given_by_default()
    {
        // The store is empty here, so consent comes from the default and not from a saved value.
        Assert.True(new AdGame().Manager.GDPREnabled);

        var settings = new MemorySettingsStore();
        settings.SetInt("GDPR_Enabled", 0);
        settings.SetInt("Total_Ads_Shown", 12);
        var game = new AdGame(settings);
        Assert.False(game.Manager.GDPREnabled);
        Assert.Equal(12, game.Manager.TotalAdsShown);
    }

    [Fact]
    public void Levels_below_the_start_level_never_count_and_never_start_the_timer()
    {
        // A level count of 1 would make an ad due at the first win that counts. Four wins without
        // one therefore show that levels 1 to 4 are left out, and the win at 5 that the start
        // level itself is included.
        var game = new AdGame(before: m => (m.NumberOfLevelsBeforeAds, m.NextAdLevelCount) = (5, 1));
        for (int level = 1; level <= 4; level++) game.Win(level);

        Assert.Equal(0, game.Manager.LevelsPlayed);
        Assert.False(game.Manager.AdTimerRunning);
        Assert.False(AdManager.ShouldShowAd);

        game.Win(5);
        Assert.True(game.Due);
    }

    [Fact]
    public void The_third_counted_level_makes_an_ad_due_at_once_and_the_next_counted_level_starts_a_fresh_timer()
    {
        // The timer of 1000 seconds cannot run out during the test, so only the count of 3 can
        // make the ad due.
        var game = new AdGame(before: m => (m.NumberOfLevelsBeforeAds, m.NextAdLevelCount, m.NextAdDuration) = (1, 3, 1000f));

        game.Win(1);
        Assert.True(game.Manager.AdTimerRunning);
        game.Win(2);
        Assert.False(game.Due);
        game.Win(3);
        Assert.True(game.Due);
        // Reaching the count also stops the timer that the first win started, so it cannot make a
        // second ad due for the same round.
        Assert.False(game.Manager.AdTimerRunning);

        AdManager.ShowInterstitial();
        game.House!.Close();
        Assert.False(game.Due);
        // The count starts again from 0 after the ad, so one more win is 1 of 3 and not enough.
        Assert.Equal(0, game.Manager.LevelsPlayed);

        game.Win(4);
        Assert.True(game.Manager.AdTimerRunning);
        Assert.False(game.Due);
    }

    [Fact]
    public void A_short_timer_started_by_the_first_counted_level_makes_an_ad_due_when_it_runs_out()
    {
        // A count of 100 is out of reach, which leaves the timer as the only way to an ad.
        var game = new AdGame(before: m => (m.NumberOfLevelsBeforeAds, m.NextAdLevelCount, m.NextAdDuration) = (1, 100, 30f));

        game.Win(1);
        Assert.True(game.Manager.AdTimerRunning);
        // After 29 seconds and the frames of the two wins the 30 are not yet full. The further 1.5
        // seconds carry the timer past them, with no third win needed. The second win must not
        // restart it, or the ad would come far later.
        game.Host.RunSeconds(29f);
        game.Win(2);
        Assert.False(game.Due);

        game.Host.RunSeconds(1.5f);
        Assert.True(game.Due);
        Assert.False(game.Manager.AdTimerRunning);
    }

    [Fact]
    public void Booking_clears_the_flags_stops_the_timer_and_saves_the_total()
    {
        var settings = new MemorySettingsStore();
        // With house cards switched off nothing is drawn, so what changes below comes from the
        // booking alone.
        var game = new AdGame(settings, m => (m.NumberOfLevelsBeforeAds, m.NextAdLevelCount) = (1, 2),
            new GameConfiguration { HouseCards = false });
        game.Win(1);
        game.Win(2);
        Assert.True(game.Due);

        AdManager.ShowInterstitial();

        // Without a card both flags fall at once. With one, InterstitialReady stays up until the
        // card closes, as the next test shows.
        Assert.False(AdManager.ShouldShowAd || AdManager.InterstitialReady);
        Assert.Equal((0, false, 1), (game.Manager.LevelsPlayed, game.Manager.AdTimerRunning, settings.GetInt("Total_Ads_Shown")));
        Assert.True(settings.SaveCount > 0);
        Assert.True(game.Host.Log.Contains("House cards are switched off; no interstitial is shown"));
        Assert.DoesNotContain("Interstitial ad ready.", game.Host.Log.Messages);
    }

    [Fact]
    public void The_house_card_reports_as_a_client_would_and_its_close_restarts_the_timer()
    {
        var game = new AdGame(before: m => (m.NumberOfLevelsBeforeAds, m.NextAdLevelCount, m.NextAdDuration) = (2, 1, 60f));
        var view = new RecordingCardView();
        game.House!.View = view;
        // Only two of the four statistics are stored. The other two are expected as 0 in the
        // record that the view receives.
        game.Host.Settings.SetInt("Levels_Completed", 7);
        game.Host.Settings.SetFloat("Total_Play_Time", 321.5f);
        game.Win(3);

        AdManager.ShowInterstitial();
        Assert.Equal(["Interstitial ad ready.", "Interstitial ad unit opened.", "Interstitial ad show suceed."], game.Host.Log.Messages.TakeLast(3));
        Assert.True(AdManager.InterstitialReady);
        Assert.Equal(new PlayerStatistics(7, 0, 0, 321.5f), view.Shown);

        // The two runs stand half a second either side of the card's time: still open at 0.5
        // before it, closed by itself at 0.5 after.
        game.Host.RunSeconds(HouseAdvertisement.CARD_SECONDS - 0.5f);
        Assert.True(game.House.IsShowing);
        game.Host.RunSeconds(1f);

        Assert.False(game.House.IsShowing);
        Assert.True(view.Hidden);
        Assert.Equal(["Interstitial ad closed.", "Ready for ad"], game.Host.Log.Messages.TakeLast(2));
        Assert.False(AdManager.InterstitialReady);
        // The current level is 3 and the start level 2, so the close may start the timer. The next
        // test has the opposite case.
        Assert.True(game.Manager.AdTimerRunning);
    }

    [Fact]
    public void The_card_closes_at_its_close_button_and_below_the_start_level_the_timer_stays_off()
    {
        var game = new AdGame(before: m => m.NumberOfLevelsBeforeAds = 10);
        var view = new RecordingCardView();
        game.House!.View = view;
        game.At(3);

        // No level has been won, so no ad is due. ShowInterstitial opens the card all the same, as
        // it leaves that question to its caller.
        AdManager.ShowInterstitial();
        view.PressClose();

        Assert.False(game.House.IsShowing);
        Assert.Equal("Interstitial ad closed.", game.Host.Log.Messages[^1]);
        Assert.False(game.Manager.AdTimerRunning);
    }

    [Fact]
    public void The_consent_switch_writes_its_key_raises_the_event_and_initialises_once()
    {
        var game = new AdGame();
        var heard = new List<bool>();
        game.Manager.OnGDPRChange += heard.Add;

        game.Manager.DisableGDPR();
        // The fallback passed to GetInt is the opposite of the expected value, here 1 against 0
        // and below 0 against 1. A key that was never written would therefore fail the test.
        Assert.Equal((false, 0, true), (game.Manager.GDPREnabled, game.Host.Settings.GetInt("GDPR_Enabled", 1), game.Manager.IsInitialised));
        game.Manager.EnableGDPR();
        Assert.Equal((true, 1), (game.Manager.GDPREnabled, game.Host.Settings.GetInt("GDPR_Enabled", 0)));
        Assert.Equal([false, true], heard);
    }

    /// <summary>
    /// Each row pairs a call with all the lines it may log while analytics are ready. Lines
    /// starting with FirebaseEvent are expected only then, an empty array means silence, and the 6
    /// in Request_6 is the level the test makes current.
    /// </summary>
    public static TheoryData<Action<AdManager>, string[]> Handlers => new()
    {
        { m => m.InterstitialAdOpenedEvent(), ["Interstitial ad unit opened."] },
        { m => m.InterstitialAdShowSucceededEvent(), ["Interstitial ad show suceed."] },
        { m => m.InterstitialAdClickedEvent(), ["Interstitial ad clicked.", "FirebaseEvent || Name : Monetization, Parameter Name : Show_Ad_Interstitial, Value : Clicked"] },
        { m => m.RewardedVideoAdOpenedEvent(), ["Rewarded ad opened."] },
        { m => m.RewardedVideoAdClosedEvent(), ["Rewarded ad closed."] },
        { m => m.RewardedVideoAvailabilityChangedEvent(true), ["Rewarded ad is True"] },
        { m => m.RewardedVideoAvailabilityChangedEvent(false), ["Rewarded ad is False"] },
        { m => m.RewardedVideoAdStartedEvent(), [] },
        { m => m.RewardedVideoAdEndedEvent(), [] },
        { _ => AdManager.ShowRewarded(), ["FirebaseEvent || Name : Monetization, Parameter Name : Show_Ad_Rewarded, Value : Request_6"] },
    };

    [Theory]
    [MemberData(nameof(Handlers))]
    public void Each_handler_writes_its_line_and_reports_only_while_the_analytics_are_ready(Action<AdManager> handler, string[] lines)
    {
        var game = new AdGame();
        game.At(6);
        handler(game.Manager);
        // The whole log is compared, so neither creating the game nor moving to a level may write
        // a line of its own.
        Assert.Equal(lines.Where(l => !l.StartsWith("FirebaseEvent")), game.Host.Log.Messages);

        var ready = new AdGame();
        ready.At(6);
        // Set only after the second game is built, as its constructor resets the static state.
        BaseSceneController.FirebaseReady = true;
        handler(ready.Manager);
        Assert.Equal(lines, ready.Host.Log.Messages);
        Assert.False(AdManager.IsRewardedReady());
    }

    [Fact]
    public void Remote_values_are_taken_over_and_cached_for_the_next_run()
    {
        // Both games share this store. The static state is reset between them, so the second can
        // get the values only from what the first one cached.
        var settings = new MemorySettingsStore();
        var game = new AdGame(settings);
        (InternetValueGetter.InterstitialCoolDown, InternetValueGetter.InterstitialLevelFrequency, InternetValueGetter.InterstitialLevelStart) = (75, 6, 8);

        AdManager.UpdateFromInternetValues();

        Assert.Equal((75f, 6, 8), (game.Manager.NextAdDuration, game.Manager.NextAdLevelCount, game.Manager.NumberOfLevelsBeforeAds));
        Assert.Equal((75, 6, 8), (settings.GetInt("Cached_NextAdDuration"), settings.GetInt("Cached_NextAdLevelCount"), settings.GetInt("Cached_NumberOfLevelsBeforeAds")));
        var next = new AdGame(settings);
        Assert.Equal((75f, 6, 8), (next.Manager.NextAdDuration, next.Manager.NextAdLevelCount, next.Manager.NumberOfLevelsBeforeAds));
    }

    [Fact]
    public void Without_a_manager_the_static_face_does_nothing()
    {
        GameStatics.ResetAll();
        // There is a host but no manager. The four calls pass by not throwing, and the flags must
        // all read false.
        _ = new HeadlessHost();
        AdManager.LevelComplete();
        AdManager.ShowInterstitial();
        AdManager.UpdateFromInternetValues();
        AdManager.InitAdNetwork();
        Assert.False(AdManager.ShouldShowAd || AdManager.InterstitialReady || AdManager.IsRewardedReady());
    }
}

/// <summary>
/// Stands in for the card on screen: it keeps what it was shown and lets a test press the close
/// button.
/// </summary>
internal sealed class RecordingCardView : IHouseCardView
{
    /// <summary>
    /// Handed over by Show, so PressClose does nothing before a card has been shown.
    /// </summary>
    private Action? _close;
    public PlayerStatistics? Shown { get; private set; }
    public bool Hidden { get; private set; }

    public void Show(PlayerStatistics statistics, Action close)
    {
        Shown = statistics;
        _close = close;
    }

    public void Hide() => Hidden = true;

    public void PressClose() => _close?.Invoke();
}
