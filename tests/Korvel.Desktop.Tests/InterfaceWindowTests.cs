using System.Diagnostics;

namespace Korvel.Desktop.Tests;

/// <summary>
/// The real program in a window on its own virtual X server, clicked with the server's real mouse
/// (xdotool): the restart and home buttons of a running game do what they say.
/// </summary>
public sealed class InterfaceWindowTests : IDisposable
{
    private const string INSTALL_HINT = "apt-get install xvfb xdotool";
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "korvel-mouse-" + Guid.NewGuid().ToString("N"));
    private Process? _xvfb;

    public InterfaceWindowTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        if (_xvfb is { HasExited: false }) _xvfb.Kill();
        _xvfb?.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Runs the game for <paramref name="frames"/> frames from a data folder holding
    /// <paramref name="ints"/>, lets <paramref name="play"/> click in its window, and answers the
    /// summary line and the log once it has stopped by itself.
    /// </summary>
    private async Task<(System.Text.Json.JsonElement Summary, string Log)> Play(string ints, int frames, Func<string, string, Task> play)
    {
        string display = StartXvfb();
        string data = Path.Combine(_folder, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.json"),
            $$"""{ "version": 1, "ints": { {{ints}} }, "floats": {}, "strings": {} }""");
        string shot = Path.Combine(_folder, "last.png");
        using var game = Start(display, "dotnet", Path.Combine(AppContext.BaseDirectory, "korvel.dll"),
            "--frames", frames.ToString(), "--width", "540", "--height", "960", "--data-dir", data, "--screenshot", shot);
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();

        string window = Xdotool(display, "search", "--sync", "--onlyvisible", "--name", "^Korvel$").Split('\n')[0].Trim();
        Assert.False(string.IsNullOrEmpty(window), "the game's window did not appear");
        await Task.Delay(2500);   // the level and its interface come in
        await play(display, window);

        Assert.True(game.WaitForExit(TimeSpan.FromMinutes(2)), "the game did not stop after its frames");
        string errors = await stderr;
        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}\n{errors}");
        var lines = (await stdout).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.True(File.Exists(shot), "no screenshot");
        using var summary = System.Text.Json.JsonDocument.Parse(lines[0]);
        return (summary.RootElement.Clone(), File.ReadAllText(Path.Combine(data, "korvel.log")));
    }

    // A player who has answered the consent page and won level 1 before: a first opening keeps the
    // corner buttons still until its first win.
    private const string RETURNING_PLAYER = "\"LastPlayedLevel\": 2, \"Consent_Page_Shown\": 1";

    [Fact]
    public async Task The_real_mouse_clicks_restart_and_home_in_a_running_game()
    {
        var (_, log) = await Play(RETURNING_PLAYER, 720, async (display, window) =>
        {
            // The buttons sit in the top corners of a 540 × 960 window: half the 1080 × 1920 layout.
            // Home first: a restart with a hint in hand keeps the corner buttons still for a while.
            Click(display, window, 61, 61);    // home, top left: the menu opens
            await Task.Delay(800);
            Click(display, window, 466, 61);   // restart, top right
        });

        Assert.Contains(Korvel.Services.PlatformServiceManager.EVENT_LINE_PREFIX + "UI_Interaction_Restart", log);
        Assert.Contains(Korvel.Services.PlatformServiceManager.EVENT_LINE_PREFIX + "UI_Interaction_Home", log);
    }

    [Fact]
    public async Task A_real_click_on_the_hint_button_reveals_a_piece_for_the_one_hint_and_a_second_opens_the_no_hints_panel()
    {
        // Level 2 has hint pieces; a player holds one hint to begin with.
        var (summary, log) = await Play(RETURNING_PLAYER, 600, async (display, window) =>
        {
            Click(display, window, 466, 152);   // the hint button, below restart
            await Task.Delay(1200);
            Assert.DoesNotContain("UI_Interaction_NoHints_Open", File.ReadAllText(Path.Combine(_folder, "data", "korvel.log")));
            Click(display, window, 466, 152);
        });

        Assert.Equal(2, summary.GetProperty("levelIndex").GetInt32());
        Assert.Equal(1, summary.GetProperty("hintsShown").GetInt32());
        Assert.Equal(0, summary.GetProperty("hintCount").GetInt32());
        Assert.Contains(Korvel.Services.PlatformServiceManager.EVENT_LINE_PREFIX + "UI_Interaction_NoHints_Open", log);
    }

    [Fact]
    public async Task The_window_carries_the_games_icon_for_the_taskbar_and_the_window_switcher()
    {
        string icon = "";
        await Play(RETURNING_PLAYER, 240, (display, window) =>
        {
            // What a taskbar reads: the window's _NET_WM_ICON property, every size the game gave it.
            using var xprop = Start(display, "xprop", "-id", window, "_NET_WM_ICON");
            icon = xprop.StandardOutput.ReadToEnd();
            Assert.True(xprop.WaitForExit(TimeSpan.FromSeconds(30)) && xprop.ExitCode == 0, $"xprop failed: {xprop.StandardError.ReadToEnd()}");
            return Task.CompletedTask;
        });

        foreach (int size in new[] { 16, 32, 48, 64, 128 })
            Assert.Contains($"Icon ({size} x {size})", icon);
    }

    private static void Click(string display, string window, int x, int y) =>
        // Held for a few frames, as a finger would: the game reads the button once a frame.
        Xdotool(display, "mousemove", "--window", window, x.ToString(), y.ToString(), "mousedown", "1", "sleep", "0.15", "mouseup", "1");

    private string StartXvfb()
    {
        string? xvfb = FindOnPath("Xvfb");
        if (xvfb == null || FindOnPath("xdotool") == null)
            Assert.Fail($"The mouse test needs Xvfb and xdotool. Install: {INSTALL_HINT}");
        _xvfb = Start(null, xvfb, "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp");
        var number = _xvfb.StandardOutput.ReadLineAsync();
        Assert.True(number.Wait(TimeSpan.FromSeconds(20)) && int.TryParse(number.Result, out _), "Xvfb did not start");
        return ":" + number.Result!.Trim();
    }

    private static string Xdotool(string display, params string[] args)
    {
        using var p = Start(display, "xdotool", args);
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            p.Kill();
            Assert.Fail($"xdotool {string.Join(' ', args)} did not finish");
        }
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed: {p.StandardError.ReadToEnd()}");
        return output.Result;
    }

    private static Process Start(string? display, string file, params string[] args)
    {
        var info = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        if (display != null)
        {
            info.Environment["DISPLAY"] = display;
            info.Environment.Remove("WAYLAND_DISPLAY");
        }
        return Process.Start(info)!;
    }

    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
        .Where(d => d.Length > 0).Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);
}
