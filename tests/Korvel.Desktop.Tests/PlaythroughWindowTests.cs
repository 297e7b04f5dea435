using System.Text.Json;
using System.Text.RegularExpressions;
using static Korvel.Desktop.Tests.WindowSmokeTests;

namespace Korvel.Desktop.Tests;

/// <summary>
/// The game's own run played by the bot from an empty data folder in the real program: the first
/// start's consent page and the first levels in order through the game controller, and the same run
/// killed outright at random moments and started again, which must never lose a level whose
/// progress the log says was stored.
/// </summary>
public sealed partial class PlaythroughWindowTests() : TempFolderTest("korvel-playthrough-")
{
    private string Data => Path.Combine(Folder, "data");

    /// <summary>The log so far; empty before the program has written it.</summary>
    private string Log
    {
        get
        {
            string path = Path.Combine(Data, "korvel.log");
            try { return File.Exists(path) ? File.ReadAllText(path) : ""; }
            catch (IOException) { return ""; }
        }
    }

    private JsonElement Ints()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Data, "settings.json")));
        return doc.RootElement.GetProperty("ints").Clone();
    }

    [GeneratedRegex(@"Progress stored: level (\d+) reached")]
    private static partial Regex ProgressStored();

    [GeneratedRegex(@"AutoPlay: (level-\d{3}): won after")]
    private static partial Regex Won();

    [GeneratedRegex(@"AutoPlay: level-(\d{3}): ")]
    private static partial Regex BotLine();

    private string Since(int start)
    {
        string log = Log;
        return log.Length > start ? log[start..] : "";
    }

    private static List<int> StoredLevels(string log) =>
        [.. ProgressStored().Matches(log).Select(m => int.Parse(m.Groups[1].Value))];

    [Fact]
    public void The_first_start_answers_the_consent_page_and_plays_levels_1_to_3_in_order()
    {
        var run = RunInWindow("--autoplay", "--autoplay-next", "--quit-after-levels", "3", "--max-fps", "0",
            "--frames", "30000", "--data-dir", Data);
        Assert.True(run.ExitCode == 0, run.Stderr);

        var summary = SummaryOf(run);
        Assert.Equal(3, summary.GetProperty("levelsWon").GetInt32());
        Assert.Equal(3, summary.GetProperty("levelSwitches").GetInt32());
        Assert.Equal(4, summary.GetProperty("levelIndex").GetInt32());
        Assert.Equal("level-004", summary.GetProperty("level").GetString());
        Assert.Equal(4, summary.GetProperty("lastPlayedLevel").GetInt32());
        double frameMs = summary.GetProperty("frameMs").GetDouble();
        Assert.True(frameMs > 0);
        Assert.True(summary.GetProperty("frameMsMax").GetDouble() >= frameMs);
        Assert.True(summary.GetProperty("levelSwitchMs").GetDouble() > 0);

        // The store says what the summary says.
        var ints = Ints();
        Assert.Equal(3, ints.GetProperty("Levels_Completed").GetInt32());
        Assert.Equal(4, ints.GetProperty("LastPlayedLevel").GetInt32());
        Assert.Equal((1, 0), (ints.GetProperty("Consent_Page_Shown").GetInt32(), ints.GetProperty("GDPR_Enabled").GetInt32()));

        // The consent page was answered through its button before the first drag; the levels were
        // won one after the other, each one's progress stored before the next came.
        string log = Log;
        int consent = log.IndexOf("level-001: pressing Decline on the consent page", StringComparison.Ordinal);
        Assert.True(consent >= 0, "the consent page was not answered through its button");
        Assert.True(consent < log.IndexOf("level-001: leg 1:", StringComparison.Ordinal), "the bot dragged before answering the consent page");
        Assert.Equal(["level-001", "level-002", "level-003"], Won().Matches(log).Select(m => m.Groups[1].Value));
        Assert.Equal([2, 3, 4], StoredLevels(log));
        Assert.DoesNotContain("gave up", log);

        // A second start with the same folder opens the level reached.
        var next = RunInWindow("--frames", "60", "--data-dir", Data);
        Assert.True(next.ExitCode == 0, next.Stderr);
        var again = SummaryOf(next);
        Assert.Equal(4, again.GetProperty("levelIndex").GetInt32());
        Assert.Equal(4, again.GetProperty("lastPlayedLevel").GetInt32());
    }

    [Fact]
    public void A_run_killed_at_random_moments_resumes_at_the_highest_level_whose_progress_was_stored()
    {
        int seed = Environment.TickCount;
        var random = new Random(seed);
        string where = $"(seed {seed})";
        int resumed = 1; // the level the run starts in
        for (int kill = 0; kill < 3; kill++)
        {
            int logStart = Log.Length;
            using var run = WindowProcess.Start("--autoplay", "--autoplay-next", "--max-fps", "0", "--frames", "100000", "--data-dir", Data);

            // Wait for the progress step of the level started in (or, now and then, the one after it),
            // then let the run go on for a random moment: the fade, the next level's hand-over, a
            // panel or a drag.
            int wanted = resumed + 1 + random.Next(2);
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (DateTime.UtcNow < deadline && !run.Wrapper.HasExited
                   && !StoredLevels(Since(logStart)).Contains(wanted))
                Thread.Sleep(50);
            Assert.False(run.Wrapper.HasExited, $"the run ended by itself {where}");
            Assert.True(StoredLevels(Since(logStart)).Contains(wanted), $"level {wanted}'s progress was not stored in time {where}");
            Thread.Sleep(random.Next(0, 3000));
            run.Signal("KILL");
            Assert.True(run.Wrapper.WaitForExit(30_000), "the game did not stop");

            // This run's log: where it started, and the last progress it says is on disk.
            string segment = Since(logStart);
            var firstBot = BotLine().Match(segment);
            Assert.True(firstBot.Success, $"the bot said nothing {where}");
            Assert.Equal(resumed, int.Parse(firstBot.Groups[1].Value));
            int logged = StoredLevels(segment).Max();

            // Killed between the write and its log line, the store may be one step ahead; never behind.
            int stored = Ints().GetProperty("LastPlayedLevel").GetInt32();
            Assert.InRange(stored, logged, logged + 1);
            // Every level below the one reached was won at least once (one won again after a kill
            // that came before its progress step counts twice).
            Assert.True(Ints().GetProperty("Levels_Completed").GetInt32() >= stored - 1, where);
            resumed = stored;
        }

        Assert.True(resumed >= 4, where);
        var next = RunInWindow("--frames", "60", "--data-dir", Data);
        Assert.True(next.ExitCode == 0, next.Stderr);
        var summary = SummaryOf(next);
        Assert.Equal(resumed, summary.GetProperty("levelIndex").GetInt32());
        Assert.Equal(resumed, summary.GetProperty("lastPlayedLevel").GetInt32());
    }
}
