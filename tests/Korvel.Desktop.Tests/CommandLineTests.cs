/*
 * Checks how the desktop game turns its arguments into options and picks the size of its window.
 * The parsing tests hand DesktopCommandLine an argument list and look at what comes back: options
 * to run with, errors, or neither when help was asked for. The help tests then invoke the parsed
 * result with its output redirected, so the printed text can be searched. The window tests use no
 * parser: they call FitToScreen and StoredWindowSize.Choose directly, the latter over a settings
 * store held in memory.
 */
namespace Korvel.Desktop.Tests;

public class CommandLineTests
{
    /// <summary>
    /// The tighter side sets the scale for both: 540x960 on a 768-high screen shrinks by 768/960 =
    /// 0.8 to 432x768, and 3000x3000 on 800x600 by 600/3000 to 600x600. The lower limit of 64
    /// outranks the shape: a height of -7 is raised to 64 and stays there, even though the width
    /// comes down to 1280.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 1280, 1024, 540, 960)]          // fits: unchanged
    [InlineData(540, 960, 1366, 768, 432, 768)]           // too tall: shrunk, keeping its shape
    [InlineData(2000000000, -7, 1280, 1024, 1280, 64)]    // sides out of range are clamped first
    [InlineData(3000, 3000, 800, 600, 600, 600)]
    public void A_window_size_is_brought_within_the_screen(int width, int height, int screenWidth, int screenHeight, int expectedWidth, int expectedHeight)
    {
        Assert.Equal((expectedWidth, expectedHeight), DesktopOptions.FitToScreen(width, height, screenWidth, screenHeight));
    }

    /// <summary>
    /// Size and shape are judged separately. 64x256 (1:4) and 3000x800 (3.75:1) pass, while 1280x64
    /// (20:1) is dropped though both sides are in range. A missing stored side counts as its
    /// default, so 5000 alone is judged as 5000x960 and dropped. One option on the command line
    /// does not rescue a bad stored size: with --width 700 the height comes from the default, 960.
    /// </summary>
    [Theory]
    // stored width, height (0: none); --width, --height (0: none); the window; whether the stored size was dropped
    [InlineData(0, 0, 0, 0, 540, 960, false)]
    [InlineData(800, 1000, 0, 0, 800, 1000, false)]
    [InlineData(64, 256, 0, 0, 64, 256, false)]              // as narrow as a window may be left
    [InlineData(3000, 800, 0, 0, 3000, 800, false)]          // a wide screen's window
    [InlineData(2000000000, -7, 0, 0, 540, 960, true)]       // absurd in both sides
    [InlineData(1280, 64, 0, 0, 540, 960, true)]             // each side possible, the shape not
    [InlineData(63, 200, 0, 0, 540, 960, true)]
    [InlineData(16385, 16000, 0, 0, 540, 960, true)]
    [InlineData(int.MinValue, int.MinValue, 0, 0, 540, 960, true)]
    [InlineData(5000, 0, 0, 0, 540, 960, true)]              // a stored width beside the default height
    [InlineData(1280, 64, 700, 900, 700, 900, false)]        // the command line's size, whatever is stored
    [InlineData(2000000000, -7, 700, 0, 700, 960, true)]
    public void A_stored_window_size_that_is_not_sane_in_a_side_or_in_shape_gives_way_to_the_default(
        int storedWidth, int storedHeight, int optionWidth, int optionHeight, int width, int height, bool dropped)
    {
        var settings = new Korvel.Engine.Storage.MemorySettingsStore();
        // A zero in the table leaves the key out of the store altogether, which is how a first run
        // looks; storing 0 would test a bad value instead.
        if (storedWidth != 0) settings.SetInt(DesktopHost.WINDOW_WIDTH_KEY, storedWidth);
        if (storedHeight != 0) settings.SetInt(DesktopHost.WINDOW_HEIGHT_KEY, storedHeight);
        // Null is how the options say that a side was not given, so the table's 0 has to become
        // null here.
        var options = new DesktopOptions("data", Width: optionWidth == 0 ? null : optionWidth, Height: optionHeight == 0 ? null : optionHeight);
        var log = new List<string>();

        Assert.Equal((width, height), StoredWindowSize.Choose(options, settings, log.Add));

        // Dropping a stored size is reported in one line, however many of its sides are bad; a
        // size overruled by both options is not reported.
        Assert.Equal(dropped ? 1 : 0, log.Count);
        // The expected text reads the store after the choice with the same defaults, so a lone
        // stored 5000 is reported as 5000x960. It also requires the stored values to be unchanged
        // by then.
        if (dropped)
            Assert.Equal($"The stored window size {settings.GetInt(DesktopHost.WINDOW_WIDTH_KEY, 540)}x{settings.GetInt(DesktopHost.WINDOW_HEIGHT_KEY, 960)} " +
                         "is not one a window can have; opening at the default 540x960", log[0]);
    }

    [Fact]
    public void NoOptionsRunsTheGameInTheUsualDataFolder()
    {
        var parsed = new DesktopCommandLine().Parse([]);
        Assert.Empty(parsed.Errors);
        var o = Assert.IsType<DesktopOptions>(parsed.Options);
        // Both sides ask for the default folder in this process, so the test holds whatever the
        // machine's environment is.
        Assert.Equal(DataFolder.Default().Path, o.DataDir);
        Assert.Null(o.Frames);
        Assert.Null(o.ScreenshotPath);
        Assert.Null(o.LevelPath);
        Assert.False(o.NoPost);
        // The sides stay null instead of becoming 540 and 960, which leaves room for a stored size
        // to be used.
        Assert.Null(o.Width);
        Assert.Null(o.Height);
    }

    [Fact]
    public void EveryOptionIsRead()
    {
        var parsed = new DesktopCommandLine().Parse(
        [
            "--data-dir", "/tmp/k d", "--frames", "300", "--screenshot", "shots/last.PNG", "--level", "levels/level-1.json",
            "--no-post", "--width", "1200", "--height", "600", "--autoplay", "--autoplay-next",
        ]);
        Assert.Empty(parsed.Errors);
        // The options are compared whole, by value, so those not passed must also keep their
        // defaults. The relative screenshot and level paths must come back absolute, and the .PNG
        // ending shows that the check on it ignores case.
        Assert.Equal(new DesktopOptions(
            DataDir: "/tmp/k d",
            Frames: 300,
            ScreenshotPath: Path.GetFullPath("shots/last.PNG"),
            LevelPath: Path.GetFullPath("levels/level-1.json"),
            NoPost: true,
            Width: 1200,
            Height: 600,
            AutoPlay: true,
            AutoPlayNext: true), parsed.Options);
    }

    /// <summary>
    /// Each reason is only a fragment of the message; where it is just an option's name, the rest
    /// of the wording is left open. A number too big for an int, such as 99999999999, gets a
    /// message of its own, apart from text that is no whole number.
    /// </summary>
    [Theory]
    [InlineData("--frames 0", "--frames must be at least 1")]
    [InlineData("--frames many", "--frames takes a whole number, not \"many\"")]
    [InlineData("--width 99999999999", "--width takes a whole number up to 2147483647, not 99999999999")]
    [InlineData("--quit-after-levels 2.5", "--quit-after-levels takes a whole number, not \"2.5\"")]
    [InlineData("--width 10", "--width must be between")]
    [InlineData("--height 99999", "--height must be between")]
    [InlineData("--screenshot shot.jpg", "--screenshot must name a .png file")]
    [InlineData("--autoplay-next", "--autoplay-next needs --autoplay")]
    [InlineData("--demo --autoplay", "--autoplay plays levels")]
    [InlineData("levels verify --bogus", "--bogus")]
    [InlineData("--full-screen", "--full-screen")]
    [InlineData("--levels", "--levels")]
    [InlineData("--frames", "--frames")]
    [InlineData("--max-fps -1", "--max-fps must be 0 (no cap) or more")]
    [InlineData("--max-fps fast", "--max-fps takes a whole number, not \"fast\"")]
    public void BadCommandLinesAreRefusedWithAReason(string args, string reason)
    {
        // The line is split at every space, so no argument in the table can hold one.
        var parsed = new DesktopCommandLine().Parse(args.Split(' '));
        Assert.Null(parsed.Options);
        Assert.Contains(parsed.Errors, e => e.Contains(reason, StringComparison.Ordinal));
    }

    [Fact]
    public void HelpIsNotARun()
    {
        var cli = new DesktopCommandLine();
        var parsed = cli.Parse(["--help"]);
        // Help yields neither errors nor options, so a caller can't take missing options alone as
        // a sign of a bad command line.
        Assert.Empty(parsed.Errors);
        Assert.Null(parsed.Options);
        var output = new StringWriter();
        Assert.Equal(0, parsed.Result.Invoke(new System.CommandLine.InvocationConfiguration { Output = output }));
        string help = output.ToString();
        foreach (var option in cli.PlayerOptions.Concat(cli.CheckingOptions))
            Assert.Contains(option.Name, help);
        // The spaces around the name match a command's own row; without them "levels" would also
        // be found in the --levels option.
        foreach (var command in new[] { "levels", "reminders", "icons" }) Assert.Contains("  " + command + " ", help);

        // The player's options come first, under their own heading; the testing ones after theirs.
        int playing = help.IndexOf("Playing:", StringComparison.Ordinal), testing = help.IndexOf("Testing and checking levels:", StringComparison.Ordinal);
        Assert.True(playing >= 0 && testing > playing, help);
        // A text that is not found gives -1, which lies below the first heading and so fails the
        // range. The space after --level keeps --levels from matching in its place.
        foreach (var option in new[] { "--data-dir", "--width", "--height", "--fullscreen", "--menu", "--level ", "--mute" })
            Assert.InRange(help.IndexOf("  " + option, StringComparison.Ordinal), playing, testing);
        foreach (var option in new[] { "--frames", "--screenshot", "--autoplay", "--profile" })
            Assert.True(help.IndexOf("  " + option, StringComparison.Ordinal) > testing, option);
    }

    [Fact]
    public void ACommandsHelpIsStillItsOwn()
    {
        var output = new StringWriter();
        var parsed = new DesktopCommandLine().Parse(["levels", "verify", "--help"]);
        Assert.Equal(0, parsed.Result.Invoke(new System.CommandLine.InvocationConfiguration { Output = output }));
        Assert.Contains("--by-difficulty", output.ToString());
        Assert.DoesNotContain("Playing:", output.ToString());
    }

    [Fact]
    public void ThePlayersOptionsAreRead()
    {
        var parsed = new DesktopCommandLine().Parse(["--fullscreen", "--mute", "--levels", "my levels"]);
        var o = Assert.IsType<DesktopOptions>(parsed.Options);
        Assert.True(o.FullScreen);
        Assert.True(o.Mute);
        Assert.Equal(Path.GetFullPath("my levels"), o.LevelsDir);
    }
}
