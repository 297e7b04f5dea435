using System.Text.Json;
using static Korvel.Desktop.Tests.WindowSmokeTests;

namespace Korvel.Desktop.Tests;

/// <summary>
/// The real program in a window: the bot wins level 1 of a first run and is not let to tap on, and
/// the run then ends in each way a desktop ends it. Every one is a clean stop: the summary comes,
/// the settings are saved, and the next start opens level 2 rather than the level already won.
/// </summary>
public sealed class StopAfterWinWindowTests() : TempFolderTest("korvel-stop-")
{
    private string Data => Path.Combine(Folder, "data");

    [Theory]
    // Ctrl+C takes the same way as SIGTERM; a shell's background job cannot be sent it.
    [InlineData("kill -TERM $pid", "Korvel stopped by SIGTERM", 100000)]
    // Destroyed under the game, as a crashing window manager or the end of a session does.
    [InlineData("xdotool windowclose \"$wid\"", "the window was destroyed", 100000)]
    // The frames asked for run out while the won level waits for its tap.
    [InlineData("true", "Korvel stopped after 900 frames", 900)]
    public void A_run_stopped_after_a_win_before_the_tap_resumes_at_the_next_level(string stop, string logged, int frames)
    {
        foreach (var tool in new[] { "xvfb-run", "xdotool" })
            Assert.True(FindOnPath(tool) != null, $"the test needs {tool}: apt-get install xvfb xauth xdotool");
        string settings = Path.Combine(Data, "settings.json");
        string summary = Path.Combine(Folder, "summary.json"), errors = Path.Combine(Folder, "stderr.txt");
        // The win is booked in the store at once; the level reached only by the tap's finish.
        string script = $$"""
            set -u
            '{{Dotnet()}}' '{{ProgramPath()}}' --autoplay --frames {{frames}} --data-dir '{{Data}}' > '{{summary}}' 2> '{{errors}}' &
            pid=$!
            wid=$(xdotool search --sync --name '^Korvel$' | head -1)
            for i in $(seq 1200); do
              grep -q '"Levels_Completed": 1' '{{settings}}' 2>/dev/null && break
              kill -0 $pid 2>/dev/null || break
              sleep 0.1
            done
            sleep 0.5
            {{stop}}
            wait $pid
            """;
        var run = Run("xvfb-run", ["-a", "-s", "-screen 0 1280x1024x24", "bash", "-c", script], display: null);

        string stderr = File.Exists(errors) ? File.ReadAllText(errors) : "";
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Stderr}\n{stderr}");
        string log = File.ReadAllText(Path.Combine(Data, "korvel.log"));
        Assert.Contains(logged, log);
        using var doc = JsonDocument.Parse(File.ReadAllText(summary).Trim());
        Assert.Equal(1, doc.RootElement.GetProperty("levelsWon").GetInt32());
        Assert.Equal(1, doc.RootElement.GetProperty("levelIndex").GetInt32());
        Assert.Equal(2, doc.RootElement.GetProperty("lastPlayedLevel").GetInt32());
        Assert.Contains("Progress stored: level 2 reached", log);

        var next = RunInWindow("--frames", "90", "--data-dir", Data);
        Assert.True(next.ExitCode == 0, next.Stderr);
        Assert.Equal(2, SummaryOf(next).GetProperty("levelIndex").GetInt32());
    }
}
