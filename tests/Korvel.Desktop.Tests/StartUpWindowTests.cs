using static Korvel.Desktop.Tests.WindowSmokeTests;

namespace Korvel.Desktop.Tests;

/// <summary>
/// The start as the program makes it: the game is built on the thread pool while the main thread
/// opens the window, and the two are joined before the first frame.
/// </summary>
public sealed class StartUpWindowTests() : TempFolderTest("korvel-start-")
{
    [Fact]
    public void TheGameBuiltBesideTheWindowLogsToTheDataFolderAndPlaysInTheWindowItGets()
    {
        string data = Path.Combine(Folder, "data");
        string shot = Path.Combine(Folder, "first.png");
        // Taller than the virtual screen (1280 × 1024): the window opens smaller than the game was built for.
        var run = RunInWindow("--width", "1000", "--height", "1600", "--frames", "1", "--screenshot", shot, "--data-dir", data);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Stderr}");
        var summary = SummaryOf(run);
        Assert.Equal((640, 1024), (summary.GetProperty("width").GetInt32(), summary.GetProperty("height").GetInt32()));
        Assert.Equal("level-001", summary.GetProperty("level").GetString());
        string log = File.ReadAllText(Path.Combine(data, "korvel.log"));
        // The first is written by the build, off the main thread.
        foreach (var line in new[] { @"INFO Korvel: \d+ levels; opening build index 0 \('Base'\)", "INFO Korvel started: 640x1024 window", @"INFO First frame drawn \d+ ms" })
            Assert.Matches(line, log);
        // The very first frame fills the smaller window: none of its lower part is left unpainted.
        var pixels = ReadPng(shot, out int width, out int height);
        Assert.Equal((640, 1024), (width, height));
        int black = pixels.AsSpan((height - 200) * width).ToArray().Count(p => p is { R: 0, G: 0, B: 0 });
        Assert.True(black == 0, $"{black} pixels of the window's lowest 200 rows are unpainted");
    }

    [Fact]
    public void ALevelFileThatCannotBePlayedStopsTheStartWithItsFaults()
    {
        string data = Path.Combine(Folder, "data");
        string level = Path.Combine(Folder, "broken.json");
        File.WriteAllText(level, """{ "camera": { "position": [0, 0], "size": 10 }, "circles": [ { "id": "a", "position": [0, 3], "radius": -1, "first": true } ] }""");
        var run = RunInWindow("--level", level, "--frames", "3", "--data-dir", data);

        Assert.Equal(Program.EXIT_STARTUP, run.ExitCode);
        Assert.Equal("", run.Stdout.Trim());
        Assert.Contains($"The level \"{level}\" cannot be played:", run.Stderr);
        Assert.Contains("broken.json: circles[0].radius: must be between", run.Stderr);
        string log = File.ReadAllText(Path.Combine(data, "korvel.log"));
        Assert.Contains("cannot be played", log);
        Assert.DoesNotContain("First frame drawn", log);
    }
}
