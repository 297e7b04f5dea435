/*
 * Starts korvel.dll as a separate process and judges it by its exit code, its output and its
 * files. A test hands its options to RunInWindow, which leads through RunInWindowFrom, where the
 * display is chosen, to Run, which starts the process and collects both streams. SummaryOf then
 * parses standard output, and ReadPng turns a screenshot into a flat array, row by row from the
 * top left, for the colour helpers to search. Data folders and screenshots go under a temporary
 * folder that belongs to one test case. The internal static helpers hold no state and serve other
 * test classes too.
 */
using System.Diagnostics;
using System.Text.Json;
using Korvel.Gameplay;
using Korvel.Scenes;
using Raylib_cs;

namespace Korvel.Desktop.Tests;

/// <summary>
/// Runs the built program for real, in a window on the current display or on a virtual one, and
/// looks at what it leaves behind: its summary line, its last frame, its settings and its log.
/// </summary>
public sealed class WindowSmokeTests : IDisposable
{
    private const string INSTALL_HINT = "apt-get install xvfb xauth libgl1-mesa-dri";
    /// <summary>
    /// xUnit builds a new instance for each test case, theory rows included, so no two cases share
    /// settings, logs or screenshots.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "korvel-smoke-" + Guid.NewGuid().ToString("N"));

    public WindowSmokeTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        // Removal is best effort: a file still held open must not turn a passed test into a failed
        // one.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void DrawsTheDemoForThreeHundredFramesAndLeavesItsFiles()
    {
        // Only the parent folder exists at this point; the program has to create this one itself.
        string data = Path.Combine(_folder, "data");
        string shot = Path.Combine(_folder, "shot.png");
        var run = RunInWindow("--demo", "--frames", "300", "--screenshot", shot, "--data-dir", data);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Stderr}");
        var summary = SummaryOf(run);
        Assert.Equal(300, summary.GetProperty("frames").GetInt32());
        Assert.True(summary.GetProperty("fps").GetDouble() > 0);
        Assert.True(summary.GetProperty("frameMs").GetDouble() > 0);
        // As many effect passes as frames, so the effects ran on the whole run and did not drop
        // out part way.
        Assert.Equal(300, summary.GetProperty("postFrames").GetInt32());

        var pixels = ReadPng(shot, out int width, out int height);
        Assert.Equal((540, 960), (width, height));
        // Rgb is a record struct, so Distinct compares by value; a frame that was only cleared
        // would hold very few colours.
        Assert.True(pixels.Distinct().Count() > 1000, "the last frame is nearly blank");
        // The pegs' colours are on screen (shaded and glowing, so only near the tint).
        foreach (var (_, _, color) in DemoScene.PEGS)
            AssertHasPixelNear(pixels, color, 48);
        // Text in the cream colour, light on the dark ground.
        Assert.Contains(pixels, p => p.R > 200 && p.G > 190 && p.B > 170);

        string settings = File.ReadAllText(Path.Combine(data, "settings.json"));
        // No size was given on the command line, so this is the default width, written to the
        // settings by the time the program ends.
        using (var doc = JsonDocument.Parse(settings))
            Assert.Equal(540, doc.RootElement.GetProperty("ints").GetProperty(DesktopHost.WINDOW_WIDTH_KEY).GetInt32());
        string log = File.ReadAllText(Path.Combine(data, "korvel.log"));
        Assert.Contains("Korvel started", log);
        Assert.Contains("Korvel stopped after 300 frames", log);
    }

    [Fact]
    public void FullScreenCoversTheScreenAndTheWindowsOwnSizeIsKeptForNextTime()
    {
        string data = Path.Combine(_folder, "data");
        // The size asked for differs from the screen's, so the two checks below can tell the size
        // drawn from the size remembered.
        var run = RunInWindow("--fullscreen", "--frames", "20", "--width", "600", "--height", "800", "--data-dir", data);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Stderr}");
        var summary = SummaryOf(run);
        // The virtual screen is 1280 × 1024.
        Assert.Equal((1280, 1024), (summary.GetProperty("width").GetInt32(), summary.GetProperty("height").GetInt32()));
        using var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "settings.json")));
        var ints = settings.RootElement.GetProperty("ints");
        // Had the full-screen size been saved instead, these would read 1280 and 1024 and the next
        // windowed start would open at that size.
        Assert.Equal((600, 800), (ints.GetProperty(DesktopHost.WINDOW_WIDTH_KEY).GetInt32(), ints.GetProperty(DesktopHost.WINDOW_HEIGHT_KEY).GetInt32()));
    }

    [Fact]
    public void AWideWindowWithoutEffectsKeepsItsShape()
    {
        string data = Path.Combine(_folder, "data");
        string shot = Path.Combine(_folder, "wide.png");
        var run = RunInWindow("--demo", "--frames", "30", "--no-post", "--width", "1200", "--height", "600", "--screenshot", shot, "--data-dir", data);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Stderr}");
        var summary = SummaryOf(run);
        Assert.Equal(30, summary.GetProperty("frames").GetInt32());
        // The counterpart of the demo run: with --no-post the effects must not run for even one
        // frame.
        Assert.Equal(0, summary.GetProperty("postFrames").GetInt32());

        var pixels = ReadPng(shot, out int width, out int height);
        Assert.Equal((1200, 600), (width, height));
        // The teal peg's face is round on screen, as wide as it is tall, and where the camera puts it:
        // 600 pixels show 16 world units, world y points up and screen y down.
        var (centre, radius, teal) = DemoScene.PEGS[1];
        // The box encloses every pixel near the teal, so anything else of that colour on the
        // screen would stretch it and upset the checks below.
        var box = BoundsOfColour(pixels, width, height, teal, 40);
        Assert.True(box.Width > 10, "the teal peg is not on screen");
        Assert.InRange(box.Width / (double)box.Height, 0.95, 1.05);
        // Pixels per world unit. The orthographic size is half the visible height, so 600 pixels
        // over 16 units give 37.5.
        double ppu = 600 / (2 * DemoScene.ORTHOGRAPHIC_SIZE);
        // The range is wider below than above because shading can take the rim of the face out of
        // the colour tolerance, which makes the box smaller than the true diameter.
        Assert.InRange(box.Width, 2 * radius * ppu * 0.75, 2 * radius * ppu * 1.05);
        Assert.InRange(box.CentreX, width / 2.0 + centre.X * ppu - 3, width / 2.0 + centre.X * ppu + 3);
        // World height is subtracted because rows count downwards: a centre at world y 2 would be
        // expected at row 300 - 2 * 37.5 = 225, give or take 3.
        Assert.InRange(box.CentreY, height / 2.0 - centre.Y * ppu - 3, height / 2.0 - centre.Y * ppu + 3);
    }

    /// <summary>The level with the most circles (then walls) of the game's own levels.</summary>
    private static string LargestLevel()
    {
        // Chosen afresh from the files on each call, so a larger level added later is picked up by
        // the tests without a change here.
        string folder = KorvelGame.FindLevelsFolder() ?? throw new InvalidOperationException("no levels folder above the tests");
        // Files that yield no level are dropped before sorting. The ordinal comparison of paths
        // settles ties, so the choice does not depend on the machine's culture or the folder's
        // order. If nothing is left, First throws.
        return Korvel.Tools.LevelCheck.LevelFiles(folder)
            .Select(f => (Path: f, Level: LevelLoader.LoadFile(f).Level))
            .Where(x => x.Level != null)
            .OrderByDescending(x => x.Level!.Circles.Count).ThenByDescending(x => x.Level!.Walls.Count).ThenBy(x => x.Path, StringComparer.Ordinal)
            .First().Path;
    }

    [Fact]
    public void TheBotWinsTheLargestLevelInTheWindowWithTheEffectsOn()
    {
        string data = Path.Combine(_folder, "data");
        string shot = Path.Combine(_folder, "won.png");
        string level = LargestLevel();
        // The bot has to win within these 900 frames. A level that takes it longer fails the check
        // on "won", even though the program itself ran to its end.
        var run = RunInWindow("--level", level, "--autoplay", "--frames", "900", "--screenshot", shot, "--data-dir", data);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Stderr}");
        var summary = SummaryOf(run);
        Assert.True(summary.GetProperty("won").GetBoolean(), $"the bot did not win {level}:\n{run.Stderr}");
        Assert.Equal(Path.GetFileNameWithoutExtension(level), summary.GetProperty("level").GetString());
        Assert.Equal(900, summary.GetProperty("postFrames").GetInt32());
        // Without --autoplay-next the bot stays on the won level, so no switch is timed and the
        // property is absent, not zero.
        Assert.False(summary.TryGetProperty("levelSwitchMs", out _));

        var pixels = ReadPng(shot, out int width, out int height);
        Assert.Equal((540, 960), (width, height));
        Assert.True(pixels.Distinct().Count() > 1000, "the last frame is nearly blank");
        Assert.Contains("AutoPlay: " + Path.GetFileNameWithoutExtension(level) + ": won after", File.ReadAllText(Path.Combine(data, "korvel.log")));
    }

    [Fact]
    public void WhereNothingIsDrawnTheEffectsShowTheBackdropAsThePlainFrameDoes()
    {
        // The first frame of level 1 is all backdrop but for the tutorial hand. Under the effects
        // the backdrop is laid beneath the world by the full-screen pass, without them it is drawn
        // as a sprite: away from the vignette the two differ only by the slight contrast and the
        // dither. The points run down the gradient, so a backdrop left out (the camera's flat
        // colour instead) or read upside down is many steps off at some of them.
        string level = Path.Combine(KorvelGame.FindLevelsFolder()!, "level-001.json");
        // The two runs differ only in --no-post, and their separate names give them separate data
        // folders, so the second does not start from what the first one saved.
        var withEffects = FirstFrameOf(level, "with.png");
        var plain = FirstFrameOf(level, "plain.png", "--no-post");

        foreach (var (x, y) in new[] { (270, 240), (120, 380), (150, 480), (400, 560), (200, 700) })
        {
            // FirstFrameOf has already asserted 540 × 960, which makes 540 the row length: the
            // point (270, 240) is at index 240 * 540 + 270 = 129870.
            var a = withEffects[y * 540 + x];
            var b = plain[y * 540 + x];
            // The largest difference in any one channel: (10, 20, 30) against (12, 17, 30) gives
            // 3, within the 5 allowed. A sum would let small steps in three channels add up to a
            // failure.
            int off = Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));
            Assert.True(off <= 5, $"at ({x}, {y}) the effects show {a} where the plain frame shows {b}");
        }
    }

    [Fact]
    public void TheEffectsAppliedWhereTheWorldLiesGiveThePictureTheyGiveReadFromItsPicture()
    {
        // This driver reads a pixel where it lies, and the effects are applied on the screen to the
        // world drawn there; told not to, they read the world's own picture, as on a driver without
        // it. The largest level's first frame (backdrop, shadows, pegs, walls, vignette, contrast)
        // must come out the same, but for the odd step of rounding where layers meet.
        string level = LargestLevel();
        var inPlace = FirstFrameOf(level, "in-place.png");
        var read = FirstFrameOf(level, "read.png", [(DesktopHost.COMPOSITE_IN_PLACE_VARIABLE, "0")]);
        // The logs prove that the runs took different ways. Without these two checks, both could
        // read the world's picture and the comparison would pass without having tested anything.
        Assert.Contains("framebuffer fetch", File.ReadAllText(Path.Combine(_folder, "in-place.png.data", "korvel.log")));
        Assert.Contains("reads a picture of the world", File.ReadAllText(Path.Combine(_folder, "read.png.data", "korvel.log")));

        int differ = 0, most = 0;
        // One index serves both arrays because both pictures were asserted to have the same size.
        for (int i = 0; i < inPlace.Length; i++)
        {
            var (a, b) = (inPlace[i], read[i]);
            int off = Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));
            if (off > 0) differ++;
            most = Math.Max(most, off);
        }
        // Both limits must hold. Of 540 * 960 = 518400 pixels fewer than 5184 may differ, and none
        // by more than 2 steps, so neither a faint change over the whole picture nor a strong one
        // in a small spot gets through.
        Assert.True(most <= 2 && differ < inPlace.Length / 100, $"{differ} pixels differ, by up to {most} steps of 255");
    }

    /// <summary>
    /// For runs that need no extra environment variables; the empty list leaves the program's
    /// environment as it is.
    /// </summary>
    private Rgb[] FirstFrameOf(string level, string name, params string[] more) => FirstFrameOf(level, name, [], more);

    /// <summary>
    /// Stops the program after a single frame and returns that frame's pixels. The data folder is
    /// named after the screenshot, so callers within one test must pass different names, and they
    /// can find the log under that name with ".data" added.
    /// </summary>
    private Rgb[] FirstFrameOf(string level, string name, (string, string)[] environment, params string[] more)
    {
        string shot = Path.Combine(_folder, name);
        var run = RunInWindowWith(environment, ["--level", level, "--frames", "1", "--screenshot", shot, "--data-dir", Path.Combine(_folder, name + ".data"), .. more]);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Stderr}");
        var pixels = ReadPng(shot, out int width, out int height);
        Assert.Equal((540, 960), (width, height));
        return pixels;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheRopeIsOnTheScreenWithAndWithoutTheEffects(bool effects)
    {
        // By then the bot has declined the consent page and is sweeping the rope round a peg.
        string shot = Path.Combine(_folder, "rope.png");
        string level = Path.Combine(KorvelGame.FindLevelsFolder()!, "level-001.json");
        string[] args = ["--level", level, "--autoplay", "--frames", "220", "--screenshot", shot, "--data-dir", Path.Combine(_folder, "data")];
        // The same arguments serve both rows of the theory; only the plain one gets --no-post
        // appended.
        var run = RunInWindow(effects ? args : [.. args, "--no-post"]);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Stderr}");
        var pixels = ReadPng(shot, out _, out _);
        // Counts colour alone, not shape or place, so the high threshold below is what separates a
        // rope from a few stray pixels of a similar tint.
        int rope = pixels.Count(p => Near(p, GameTemplates.RopeColor, 30));
        Assert.True(rope > 1000, $"only {rope} pixels of the rope's colour on the screen");
    }

    [Fact]
    public void TheProfileOfAnUncappedRunTimesEveryPassItDrew()
    {
        // A cap of 0 turns off the wait between frames. The profile is read from standard error,
        // which leaves standard output as the single JSON line that SummaryOf insists on.
        var run = RunInWindow("--level", LargestLevel(), "--frames", "40", "--max-fps", "0", "--profile", "--data-dir", Path.Combine(_folder, "data"));

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Stderr}");
        Assert.Equal(40, SummaryOf(run).GetProperty("frames").GetInt32());
        Assert.Contains("frame profile over 40 frames", run.Stderr);
        // The largest level has a backdrop, shadows, pegs, halos and ropes, and the effects are on.
        foreach (var pass in new[] { "Background", "Shadows", "Sprites", "Glow", "Lines", "Composite", "Bloom" })
            Assert.Matches($"(?m)^{pass} +[0-9.]+ +[0-9.]+ ", run.Stderr);
        // The counterpart of the loop above: a pass that drew nothing must have no row at all, not
        // a row of zeros.
        Assert.DoesNotMatch("(?m)^Text ", run.Stderr);
    }

    [Fact]
    public void TheWindowIsHeldToTheFrameRateCap()
    {
        // 31 frames at 20 a second: at least 30 periods of 50 ms between the first frame's start
        // and the last one's end. Without the wait the run takes a fraction of that.
        var run = RunInWindow("--level", LargestLevel(), "--frames", "31", "--max-fps", "20", "--data-dir", Path.Combine(_folder, "data"));

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Stderr}");
        var summary = SummaryOf(run);
        Assert.Equal(31, summary.GetProperty("frames").GetInt32());
        // 30 periods of 50 ms make 1.5 s; the bound of 1.45 s leaves 50 ms for the timer's
        // inaccuracy.
        Assert.True(summary.GetProperty("seconds").GetDouble() >= 1.45, $"31 frames at 20 a second took {summary.GetProperty("seconds")} s");
        // 31 frames span only 30 full waits, so a correct run may show 31 / 1.5, about 20.7 frames
        // a second. A limit of exactly 20 would fail it.
        Assert.True(summary.GetProperty("fps").GetDouble() <= 21, $"{summary.GetProperty("fps")} frames a second against a cap of 20");
    }

    [Fact]
    public void WithAutoplayNextTheBotTapsOnAndTheLevelSwitchIsTimed()
    {
        string folder = KorvelGame.FindLevelsFolder()!;
        string first = Korvel.Tools.LevelCheck.LevelFiles(folder)[0];
        // The 700 frames must cover winning the first level, the bot's tap and the opening of the
        // next level. The checks ask for at least one win and one switch, since a quick bot may
        // get further.
        var run = RunInWindow("--level", first, "--autoplay", "--autoplay-next", "--frames", "700", "--data-dir", Path.Combine(_folder, "data"));

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Stderr}");
        var summary = SummaryOf(run);
        Assert.True(summary.GetProperty("levelsWon").GetInt32() >= 1, run.Stderr);
        Assert.True(summary.GetProperty("levelSwitches").GetInt32() >= 1, run.Stderr);
        Assert.True(summary.GetProperty("levelSwitchMs").GetDouble() > 0, run.Stdout);
        Assert.NotEqual(Path.GetFileNameWithoutExtension(first), summary.GetProperty("level").GetString());
    }

    [Theory]
    [InlineData("--frames 0", "--frames must be at least 1")]
    [InlineData("--width 5", "--width must be between")]
    [InlineData("--bogus", "--bogus")]
    public void BadOptionsStopBeforeAnyWindow(string args, string reason)
    {
        // The display is left as it is, so the refusal has to come from the options and not from a
        // missing screen. Splitting at spaces turns "--frames 0" into the two arguments a shell
        // would pass.
        var run = Run(Dotnet(), [ProgramPath(), .. args.Split(' ')], display: null);
        // Exit code 2 marks bad options, apart from the 1 given when there is no display.
        Assert.Equal(2, run.ExitCode);
        Assert.Contains(reason, run.Stderr);
        Assert.Equal("", run.Stdout.Trim());
    }

    [Fact]
    public void WithoutADisplayItSaysSoAndFails()
    {
        // The empty string, unlike null, takes the display away, even on a machine that has one.
        var run = Run(Dotnet(), [ProgramPath(), "--frames", "5", "--data-dir", Path.Combine(_folder, "data")], display: "");
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("no display", run.Stderr);
        Assert.Equal("", run.Stdout.Trim());
    }

    [Fact]
    public void HelpListsTheOptions()
    {
        // Help is an answer and not an error: exit code 0, with the text on standard output.
        var run = Run(Dotnet(), [ProgramPath(), "--help"], display: null);
        Assert.Equal(0, run.ExitCode);
        Assert.Contains("--screenshot", run.Stdout);
        Assert.Contains("--no-post", run.Stdout);
    }

    // ---- running the program ----

    internal sealed record ProcessRun(int ExitCode, string Stdout, string Stderr);

    /// <summary>
    /// Looks in the tests' own output folder and fails the calling test with the path if the
    /// program is not there, which is clearer than an error from the dotnet host.
    /// </summary>
    internal static string ProgramPath()
    {
        string path = Path.Combine(AppContext.BaseDirectory, "korvel.dll");
        Assert.True(File.Exists(path), $"the program is not built next to the tests: {path}");
        return path;
    }

    /// <summary>
    /// Prefers the host named by DOTNET_HOST_PATH, so the program runs on the same installation as
    /// the tests. If the variable is unset, empty or names no file, "dotnet" is left to be found on
    /// the PATH.
    /// </summary>
    internal static string Dotnet() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";

    /// <summary>On the current display if there is one, else under a virtual X server.</summary>
    internal static ProcessRun RunInWindow(params string[] args) => RunInWindowWith([], args);

    /// <summary>As <see cref="RunInWindow"/>, with <paramref name="environment"/> added to the program's.</summary>
    internal static ProcessRun RunInWindowWith((string Name, string Value)[] environment, params string[] args) =>
        RunInWindowFrom(null, environment, args);

    /// <summary>As <see cref="RunInWindowWith"/>, started in <paramref name="workingDirectory"/> (null: the tests' own).</summary>
    internal static ProcessRun RunInWindowFrom(string? workingDirectory, (string Name, string Value)[] environment, params string[] args)
    {
        string[] program = [ProgramPath(), .. args];
        // A display that is already there is used directly; an empty DISPLAY counts as none. On a
        // real display the screen has its own size, not the virtual one's.
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return Run(Dotnet(), program, display: null, environment, workingDirectory);
        string? xvfb = FindOnPath("xvfb-run");
        // Fails instead of skipping, so a machine without the tools cannot pass for one where the
        // window was tested.
        if (xvfb == null)
            Assert.Fail($"There is no display and no xvfb-run to make one, so the window cannot be tested. Install: {INSTALL_HINT}");
        // The -a option lets xvfb-run pick a free server number, so runs side by side do not
        // collide. Its screen size is the one the full-screen test expects, so the two must change
        // together.
        return Run(xvfb, ["-a", "-s", "-screen 0 1280x1024x24", Dotnet(), .. program], display: null, environment, workingDirectory);
    }

    /// <summary>The program without a display, for what it does before it opens a window.</summary>
    internal static ProcessRun RunWithoutDisplay(params string[] args) => Run(Dotnet(), [ProgramPath(), .. args], display: "");

    /// <summary>
    /// Returns the first match in PATH order, or null when there is none or PATH is unset. Callers
    /// decide whether that is a failure.
    /// </summary>
    internal static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            string candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <param name="display">null keeps the environment's display; "" runs without one.</param>
    internal static ProcessRun Run(string file, string[] args, string? display, (string Name, string Value)[]? environment = null,
        string? workingDirectory = null)
    {
        // UseShellExecute must be off for the streams to be redirected and the environment to be
        // changed. An empty working directory means the tests' own.
        var info = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? "",
        };
        // ArgumentList passes each entry as one argument, so paths and the "-screen 0
        // 1280x1024x24" value keep their spaces without quoting.
        foreach (var a in args) info.ArgumentList.Add(a);
        foreach (var (name, value) in environment ?? []) info.Environment[name] = value;
        if (display != null)
        {
            info.Environment["DISPLAY"] = display;
            // Removed as well, because otherwise the program could still find a screen through
            // Wayland.
            info.Environment.Remove("WAYLAND_DISPLAY");
        }
        using var process = Process.Start(info)!;
        // Both reads start before the wait. If the streams were read only after the exit, a
        // program that filled one pipe would block on writing and never end.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            // Takes the whole tree, since under xvfb-run the game and the X server are children
            // that would outlive their wrapper. It also closes the pipes, so the error text can be
            // read for the message.
            process.Kill(entireProcessTree: true);
            Assert.Fail($"{file} {string.Join(' ', args)} did not finish in 3 minutes\n{stderr.Result}");
        }
        process.WaitForExit();
        // Result waits for the end of each stream, so output still in the pipe when the process
        // ended is included.
        return new ProcessRun(process.ExitCode, stdout.Result, stderr.Result);
    }

    internal static JsonElement SummaryOf(ProcessRun run)
    {
        // Blank lines and carriage returns are dropped first, so a trailing newline does not count
        // as a second line. Any stray output beside the summary fails the test.
        var lines = run.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.True(lines.Length == 1, $"standard output should be one line of JSON, not:\n{run.Stdout}");
        // The clone does not depend on the document it was parsed from, so callers can keep the
        // element for as long as they like.
        return JsonDocument.Parse(lines[0]).RootElement.Clone();
    }

    // ---- reading the picture ----

    internal readonly record struct Rgb(byte R, byte G, byte B);

    /// <summary>
    /// Gives the pixel at (x, y) at index y * width + x and drops alpha. It is unsafe because
    /// raylib hands the colours back as a raw pointer.
    /// </summary>
    internal static unsafe Rgb[] ReadPng(string path, out int width, out int height)
    {
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        // Keeps raylib's loading messages out of the test output. The setting holds for the whole
        // test process, not just for this call.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        var image = Raylib.LoadImage(path);
        try
        {
            // Raylib reports a failed load by an empty image and not by an exception, so the size
            // is the thing to check.
            Assert.True(image.Width > 0 && image.Height > 0, $"{path} is not a picture raylib can read");
            width = image.Width;
            height = image.Height;
            var colors = Raylib.LoadImageColors(image);
            var pixels = new Rgb[width * height];
            // Copied into managed memory, because the native colours are released right after the
            // loop.
            for (int i = 0; i < pixels.Length; i++) pixels[i] = new Rgb(colors[i].R, colors[i].G, colors[i].B);
            Raylib.UnloadImageColors(colors);
            return pixels;
        }
        finally
        {
            // In a finally block, so that the native image is released even when the size check
            // throws.
            Raylib.UnloadImage(image);
        }
    }

    private static bool Near(Rgb p, Korvel.Engine.Color c, int tolerance)
    {
        // The engine's channels run from 0 to 1 and are scaled to bytes here; the cast cuts off
        // the fraction, so 0.5 becomes 127.
        int dr = p.R - (int)(c.R * 255), dg = p.G - (int)(c.G * 255), db = p.B - (int)(c.B * 255);
        // Compares squared distances, which saves a root. With a tolerance of 30, a pixel off by
        // (20, 20, 10) gives 400 + 400 + 100 = 900 and just passes.
        return dr * dr + dg * dg + db * db <= tolerance * tolerance;
    }

    private static void AssertHasPixelNear(Rgb[] pixels, Korvel.Engine.Color c, int tolerance)
    {
        // Asks for more than 50 matches, so a few blended pixels at some edge cannot stand in for
        // a peg.
        int count = pixels.Count(p => Near(p, c, tolerance));
        Assert.True(count > 50, $"only {count} pixels near {c}");
    }

    private readonly record struct Box(int Left, int Top, int Right, int Bottom)
    {
        /// <summary>
        /// All four edges are inclusive, hence the + 1: Left 10 and Right 14 make a width of 5 with
        /// its centre at 12.
        /// </summary>
        public int Width => Right - Left + 1;
        public int Height => Bottom - Top + 1;
        public double CentreX => (Left + Right) / 2.0;
        public double CentreY => (Top + Bottom) / 2.0;
    }

    private static Box BoundsOfColour(Rgb[] pixels, int width, int height, Korvel.Engine.Color c, int tolerance)
    {
        // Starts inside out, so the first match sets all four edges. With no match in a picture
        // 1200 wide, the width comes out as -1 - 1200 + 1 = -1200, which the caller's check for
        // more than 10 rejects.
        int left = width, top = height, right = -1, bottom = -1;
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
        {
            if (!Near(pixels[y * width + x], c, tolerance)) continue;
            left = Math.Min(left, x); right = Math.Max(right, x);
            top = Math.Min(top, y); bottom = Math.Max(bottom, y);
        }
        return new Box(left, top, right, bottom);
    }
}
