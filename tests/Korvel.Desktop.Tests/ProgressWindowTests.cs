using System.Diagnostics;
using System.Text.Json;
using static Korvel.Desktop.Tests.WindowSmokeTests;

namespace Korvel.Desktop.Tests;

/// <summary>
/// The player's progress across runs of the real program in a window: the bot wins two levels from
/// an empty data folder, the run ends (by itself, by SIGTERM, or killed outright once the second
/// win's progress is stored), and the next start with the same data folder opens level 3.
/// </summary>
public sealed class ProgressWindowTests() : TempFolderTest("korvel-progress-")
{
    private string Data => Path.Combine(Folder, "data");

    private JsonElement Ints()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Data, "settings.json")));
        return doc.RootElement.GetProperty("ints").Clone();
    }

    private int StoredLevel()
    {
        try { return Ints().TryGetProperty("LastPlayedLevel", out var v) ? v.GetInt32() : 0; }
        catch (Exception e) when (e is IOException or JsonException) { return 0; }
    }

    /// <summary>The next start resumes at <paramref name="level"/>, which the store holds with its wins' statistics.</summary>
    private void AssertNextStartOpens(int level)
    {
        Assert.True(level >= 3);
        var ints = Ints();
        Assert.True(ints.GetProperty("Circles_Connected").GetInt32() >= 4);
        Assert.True(ints.GetProperty("Meters_Of_Rope").GetInt32() > 0);

        var next = RunInWindow("--frames", "90", "--data-dir", Data);
        Assert.True(next.ExitCode == 0, next.Stderr);
        var summary = SummaryOf(next);
        Assert.Equal(level, summary.GetProperty("levelIndex").GetInt32());
        Assert.Equal(level, summary.GetProperty("lastPlayedLevel").GetInt32());
        Assert.Equal($"level-{level:000}", summary.GetProperty("level").GetString());
    }

    [Fact]
    public void Two_levels_won_by_the_bot_then_a_quit_and_the_next_start_opens_level_3()
    {
        var run = RunInWindow("--autoplay", "--autoplay-next", "--quit-after-levels", "2", "--frames", "6000", "--data-dir", Data);
        Assert.True(run.ExitCode == 0, run.Stderr);
        var summary = SummaryOf(run);
        Assert.Equal(2, summary.GetProperty("levelsWon").GetInt32());
        Assert.Equal(3, summary.GetProperty("lastPlayedLevel").GetInt32());
        Assert.Contains("Korvel stopped after", File.ReadAllText(Path.Combine(Data, "korvel.log")));
        // The sound libraries' search for a device leaves no lines of their own.
        Assert.DoesNotContain("ALSA lib", run.Stderr);
        Assert.Equal(2, Ints().GetProperty("Levels_Completed").GetInt32());
        // The first start's consent page was answered through its button, as a player would.
        Assert.Contains("pressing Decline", File.ReadAllText(Path.Combine(Data, "korvel.log")));
        Assert.Equal((1, 0), (Ints().GetProperty("Consent_Page_Shown").GetInt32(), Ints().GetProperty("GDPR_Enabled").GetInt32()));

        AssertNextStartOpens(3);
    }

    [Fact]
    public void A_settings_file_with_one_bad_value_resumes_where_the_player_was()
    {
        const string file = "{\"version\":1,\"ints\":{\"Consent_Page_Shown\":1,\"HintCount\":\"5\",\"LastPlayedLevel\":7,\"Levels_Completed\":6}," +
                            "\"floats\":{\"Total_Play_Time\":812.25},\"strings\":{}}";
        Directory.CreateDirectory(Data);
        File.WriteAllText(Path.Combine(Data, "settings.json"), file);

        var run = RunInWindow("--frames", "60", "--data-dir", Data);

        Assert.True(run.ExitCode == 0, run.Stderr);
        var summary = SummaryOf(run);
        Assert.Equal((7, 7), (summary.GetProperty("levelIndex").GetInt32(), summary.GetProperty("lastPlayedLevel").GetInt32()));
        // The bad count is dropped for a first run's one hint; the rest of the record is as it was.
        Assert.Equal(1, summary.GetProperty("hintCount").GetInt32());
        Assert.Equal(6, Ints().GetProperty("Levels_Completed").GetInt32());
        Assert.Contains("dropped \"ints\".\"HintCount\": the text \"5\" where a whole number belongs", run.Stderr);
        string aside = Assert.Single(Directory.GetFiles(Data, "settings.json.broken-*"));
        Assert.Equal(file, File.ReadAllText(aside));
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]  // Ctrl+C in the terminal
    [InlineData("KILL")]
    public void Progress_stored_by_the_second_win_survives_the_run_being_stopped_by(string signal)
    {
        using var run = WindowProcess.Start("--autoplay", "--autoplay-next", "--frames", "6000", "--data-dir", Data);
        var deadline = DateTime.UtcNow.AddMinutes(2);
        while (StoredLevel() < 3 && DateTime.UtcNow < deadline && !run.Wrapper.HasExited) Thread.Sleep(100);
        Assert.True(StoredLevel() >= 3, "the bot did not reach level 3 in time");

        run.Signal(signal);
        Assert.True(run.Wrapper.WaitForExit(30_000), "the game did not stop");
        string stdout = run.Wrapper.StandardOutput.ReadToEnd();
        if (signal != "KILL")
        {
            // A clean stop: the summary, the settings and the log line.
            var summary = JsonDocument.Parse(stdout.Trim()).RootElement;
            Assert.True(summary.GetProperty("lastPlayedLevel").GetInt32() >= 3);
            Assert.Contains("Korvel stopped by SIG" + signal, File.ReadAllText(Path.Combine(Data, "korvel.log")));
            Assert.True(Ints().TryGetProperty("Window_Width", out _));
        }
        else
        {
            Assert.Equal("", stdout.Trim());
        }
        // The bot may have won level 3 as well before the signal came; the next start opens the
        // level the store says, which is never below 3.
        Assert.InRange(Ints().GetProperty("Levels_Completed").GetInt32(), 2, 3);
        AssertNextStartOpens(StoredLevel());
    }
}
