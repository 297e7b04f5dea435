using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Korvel.Interface;

namespace Korvel.Desktop.Tests;

/// <summary>
/// Opens the program with <c>--menu</c> in a window on a virtual X server and plays the level select
/// with the server's real mouse, through xdotool: into the level menu, a drag of the strip to the
/// second page, and a click on that page's first level.
/// </summary>
public sealed class MenuWindowTests : IDisposable
{
    private const int WIDTH = 540, HEIGHT = 960;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "korvel-menu-" + Guid.NewGuid().ToString("N"));

    public MenuWindowTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        // A folder that can't be deleted is left behind, so cleanup doesn't turn a passed test
        // into a failure.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>A point of the 1080 × 1920 menu canvas in the window's pixels.</summary>
    private static string At(float x, float y)
    {
        // With a 540 by 960 window both ratios are 0.5, so canvas point (540, 960) becomes "270
        // 480". The pair is one string because the script pastes it in as two arguments.
        float scale = Math.Min(WIDTH / 1080f, HEIGHT / 1920f);
        return string.Create(CultureInfo.InvariantCulture, $"{(int)MathF.Round(x * scale)} {(int)MathF.Round(y * scale)}");
    }

    [Fact]
    public void TheRealMouseDragsTheStripToTheSecondPageAndStartsALevelFromIt()
    {
        // The pages share out the levels the game ships; with two levels reached past the first
        // page, the second page's first button is open.
        string levelsFolder = Korvel.KorvelGame.FindLevelsFolder() ?? throw new InvalidOperationException("no levels folder above the tests");
        int perPage = Korvel.Scenes.MenuScene.ButtonsPerPage(Korvel.Tools.LevelCheck.LevelFiles(levelsFolder).Count);
        int pageTwoFirstLevel = perPage + 1;
        // The page's grid: two columns up to eight buttons, three beyond; its first button top left.
        int columns = perPage <= 8 ? 2 : 3, rows = (perPage + columns - 1) / columns;
        float step = MenuLook.CELL + MenuLook.GAP;
        string pageTwoFirst = At(540f - (columns - 1) * step / 2f, MenuLook.STRIP_Y - (rows - 1) * step / 2f);
        var (log, summary) = PlayMenu($"\"LastPlayedLevel\": {perPage + 2}", 520, $$"""
            xdotool mousemove --window "$wid" 400 {{StripY}} mousedown 1
            for x in $(seq 385 -15 250); do xdotool mousemove --window "$wid" $x {{StripY}}; sleep 0.05; done
            xdotool mouseup 1
            sleep 1.5
            click {{pageTwoFirst}}
            """);

        Assert.Contains("Menu: page 2 of 6", log);
        Assert.Contains($"Menu: starting level {pageTwoFirstLevel}", log);
        Assert.Equal($"level-{pageTwoFirstLevel:000}", summary.GetProperty("level").GetString());
        Assert.Equal(520, summary.GetProperty("frames").GetInt32());
    }

    [Fact]
    public void TheRealMouseDragsTheStripAtAHandsSpeedAndPlayTakesTheClickRightAfterEscape()
    {
        // Five pixels a frame or so, as a hand drags: the strip follows it all the way to page 2.
        var (log, _) = PlayMenu("\"LastPlayedLevel\": 20", 420, $$"""
            xdotool mousemove --window "$wid" 400 {{StripY}} mousedown 1
            for x in $(seq 395 -5 250); do xdotool mousemove --window "$wid" $x {{StripY}}; sleep 0.016; done
            xdotool mouseup 1
            sleep 1.2
            xdotool key --window "$wid" Escape
            sleep 0.2
            click {{At(540f, MenuLook.FIRST_BUTTON_Y)}}
            """);

        Assert.Contains("Menu: page 2 of 6", log);
        Assert.Contains("Menu: starting level 1", log);
    }

    private static string StripY => At(0f, MenuLook.STRIP_Y).Split(' ')[1];

    /// <summary>
    /// Opens the menu for <paramref name="frames"/> frames from a store holding <paramref name="ints"/>,
    /// goes into the level menu with the real mouse and runs <paramref name="actions"/> (bash, with
    /// the window in $wid and a hand's click as "click x y"); answers the log and the summary.
    /// </summary>
    private (string Log, JsonElement Summary) PlayMenu(string ints, int frames, string actions)
    {
        foreach (var tool in new[] { "xvfb-run", "xdotool" })
            Assert.True(OnPath(tool), $"the menu's window test needs {tool}: apt-get install xvfb xauth xdotool");
        string data = Path.Combine(_folder, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.json"),
            $$"""{ "version": 1, "ints": { {{ints}}, "Consent_Page_Shown": 1 }, "floats": {}, "strings": {} }""");
        string summary = Path.Combine(_folder, "summary.json"), errors = Path.Combine(_folder, "stderr.txt");
        string script = $$"""
            set -u
            '{{Dotnet()}}' '{{ProgramPath()}}' --menu --frames {{frames}} --data-dir '{{data}}' > '{{summary}}' 2> '{{errors}}' &
            pid=$!
            wid=$(xdotool search --sync --name '^Korvel$' | head -1)
            sleep 1.5
            # A press and a release a little apart, as a hand makes them: the game reads the mouse once a frame.
            click() { xdotool mousemove --window "$wid" $1 $2 mousedown 1; sleep 0.15; xdotool mouseup 1; }
            click {{At(540f, MenuLook.FIRST_BUTTON_Y + MenuLook.BUTTON_STEP)}}
            sleep 1.2
            {{actions}}
            wait $pid
            """;
        var run = Run("xvfb-run", ["-a", "-s", "-screen 0 1280x1024x24", "bash", "-c", script]);

        string stderr = File.Exists(errors) ? File.ReadAllText(errors) : "";
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Stderr}\n{stderr}");
        using var doc = JsonDocument.Parse(File.ReadAllText(summary).Trim());
        return (File.ReadAllText(Path.Combine(data, "korvel.log")), doc.RootElement.Clone());
    }

    private static string ProgramPath()
    {
        string path = Path.Combine(AppContext.BaseDirectory, "korvel.dll");
        Assert.True(File.Exists(path), $"the program is not built next to the tests: {path}");
        return path;
    }

    /// <summary>
    /// Prefers the host named by DOTNET_HOST_PATH when that file exists, otherwise leaves "dotnet"
    /// to be found through PATH.
    /// </summary>
    private static string Dotnet() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";

    private static bool OnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, name)));

    private static (int ExitCode, string Stderr) Run(string file, string[] args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        // Both streams are read while the process runs; a full pipe that nobody empties would
        // block the child until the time limit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            // The whole tree has to go, since the wrapper has the shell and the program running
            // beneath it.
            process.Kill(entireProcessTree: true);
            Assert.Fail($"the menu run did not finish in 3 minutes\n{stderr.Result}");
        }
        process.WaitForExit();
        _ = stdout.Result;
        return (process.ExitCode, stderr.Result);
    }
}
