/*
 * Checks the client that keeps achievements and best scores in a settings store on this computer.
 * Most tests put a client over the memory store, whose save count and pending flag show when the
 * client wrote, and some also route the log into a memory sink to compare messages. xUnit builds a
 * new instance for each test case, so both fields start empty every time. The restart test uses a
 * real file instead, with two clients in turn on one path.
 */
using Korvel.Engine.Logging;
using Korvel.Engine.Services;
using Korvel.Engine.Storage;
using Korvel.Engine.Tests.Storage;

namespace Korvel.Engine.Tests.Services;

public sealed class LocalGameServicesClientTests
{
    private readonly MemorySettingsStore _store = new();
    private readonly MemoryLogSink _log = new();

    [Fact]
    public void The_local_player_is_signed_in_and_sign_in_answers_at_once()
    {
        var client = new LocalGameServicesClient(_store);
        // Stays null until the callback runs, so an answer that is missing or late fails just as a
        // refusal does.
        bool? answer = null;

        client.SignIn(ok => answer = ok);

        Assert.True(client.IsSignedIn);
        Assert.True(answer);
    }

    [Fact]
    public void An_achievement_is_unlocked_once_saved_and_logged_once()
    {
        using var _ = Log.UseScoped(new PlatformLog(_log));
        var client = new LocalGameServicesClient(_store);

        Assert.False(client.IsUnlocked("FirstDouble"));
        client.UnlockAchievement("FirstDouble");
        // The repeat must add neither a second save nor a second log line.
        client.UnlockAchievement("FirstDouble");

        Assert.True(client.IsUnlocked("FirstDouble"));
        Assert.False(client.IsUnlocked("FirstTriple"));
        Assert.Equal(1, _store.SaveCount);
        Assert.Equal(1, _log.Count("Achievement unlocked on this computer: FirstDouble"));
    }

    [Fact]
    public void A_board_keeps_the_best_score_and_saves_only_when_it_improves()
    {
        var client = new LocalGameServicesClient(_store);

        Assert.Null(client.BestScore("MetersOfRope"));
        client.SubmitScore("MetersOfRope", 40);
        // 25 is below the best and the next 40 only equals it, so the save count stays at 1 until
        // 41 beats it.
        client.SubmitScore("MetersOfRope", 25);
        client.SubmitScore("MetersOfRope", 40);
        Assert.Equal(40, client.BestScore("MetersOfRope"));
        Assert.Equal(1, _store.SaveCount);

        client.SubmitScore("MetersOfRope", 41);
        Assert.Equal(41, client.BestScore("MetersOfRope"));
        Assert.Equal(2, _store.SaveCount);
    }

    [Fact]
    public void A_first_score_of_zero_or_below_is_still_recorded()
    {
        var client = new LocalGameServicesClient(_store);

        // Neither 0 nor -3 is above zero, so both would be lost if an empty board counted as a
        // best of 0.
        client.SubmitScore("TimePlayed", 0);
        client.SubmitScore("Odd", -3);

        Assert.Equal(0, client.BestScore("TimePlayed"));
        Assert.Equal(-3, client.BestScore("Odd"));
    }

    [Fact]
    public void Showing_the_boards_logs_the_local_bests_in_the_order_first_posted()
    {
        using var _ = Log.UseScoped(new PlatformLog(_log));
        var client = new LocalGameServicesClient(_store);

        client.ShowLeaderboards();
        client.SubmitScore("LevelsCompleted", 7);
        client.SubmitScore("CirclesConnected", 30);
        // An improved score keeps its board's place: LevelsCompleted still comes before
        // CirclesConnected, now with 8 instead of 7.
        client.SubmitScore("LevelsCompleted", 8);
        client.ShowLeaderboards();

        Assert.Equal(
            [
                "Leaderboards are kept on this computer only; no score has been posted yet",
                "Leaderboards are kept on this computer only; best scores: LevelsCompleted 8, CirclesConnected 30",
            ],
            _log.Messages);
    }

    [Fact]
    public void Records_survive_a_restart_through_the_settings_file()
    {
        using var folder = new TempFolder();
        string path = Path.Combine(folder.Path, "settings.json");
        var first = new LocalGameServicesClient(new JsonFileSettingsStore(path, _ => { }));
        first.UnlockAchievement("NoBanana");
        first.SubmitScore("LevelsCompleted", 12);

        // The test never calls Save itself, so this client finds the records only if the first one
        // saved them.
        var again = new LocalGameServicesClient(new JsonFileSettingsStore(path, _ => { }));

        Assert.True(again.IsUnlocked("NoBanana"));
        Assert.Equal(12, again.BestScore("LevelsCompleted"));
        Assert.Equal(["LevelsCompleted"], again.LeaderboardIds());
    }

    [Theory]
    [InlineData("")]
    [InlineData("  ")]
    [InlineData("two\nlines")]
    public void A_blank_id_or_one_with_a_line_break_is_refused(string id)
    {
        var client = new LocalGameServicesClient(_store);

        Assert.ThrowsAny<ArgumentException>(() => client.UnlockAchievement(id));
        Assert.ThrowsAny<ArgumentException>(() => client.SubmitScore(id, 1));
        // The ids must be refused before anything is put in the store.
        Assert.False(_store.HasUnsavedChanges);
    }
}
