/*
 * Checks the report that the game leaves behind when it crashes. Two tests go through WriteReport,
 * which sets up CrashReport in this process, writes a report for a caught exception and returns
 * its path with what went to standard error. The third starts the real game and makes it fail on
 * another thread. CrashReport is set up through static calls and standard error belongs to the
 * whole process, so these tests must not overlap with others that use either.
 */
using Korvel.Engine.Logging;

namespace Korvel.Desktop.Tests;

public sealed class CrashReportTests() : TempFolderTest("korvel-crash-")
{
    /// <summary>
    /// The exception is really thrown, since one that is only constructed has no stack trace, and
    /// the report is checked for this method's name.
    /// </summary>
    private static Exception Thrown()
    {
        try { throw new InvalidOperationException("the rope came loose"); }
        catch (InvalidOperationException e) { return e; }
    }

    private (string? Path, string Stderr) WriteReport(string? folder, Action? save)
    {
        using var log = new PlatformLog(new MemoryLogSink());
        CrashReport.Install(folder, log);
        for (int i = 0; i < CrashReport.LOG_LINES + 10; i++) log.Info($"log line {i}");
        CrashReport.SaveSettingsWith(save);
        var stderr = new StringWriter();
        var before = Console.Error;
        Console.SetError(stderr);
        try
        {
            // The tuple is evaluated from left to right, so the text is read only after the report
            // has been written.
            return (CrashReport.Write(Thrown(), "in a test"), stderr.ToString());
        }
        finally
        {
            Console.SetError(before);
            CrashReport.SaveSettingsWith(null);
        }
    }

    [Fact]
    public void AReportHoldsTheTimeVersionStackAndLastLogLinesAndTheSettingsAreSavedFirst()
    {
        var order = new List<string>();
        // The callback looks into the folder while it runs: no file there yet means that the
        // settings are saved before the report is written.
        var (path, stderr) = WriteReport(Folder, () => order.Add(Directory.GetFiles(Folder).Length == 0 ? "saved before the report" : "saved after"));

        Assert.Equal(["saved before the report"], order);
        Assert.NotNull(path);
        Assert.Equal(Folder, Path.GetDirectoryName(path));
        string report = File.ReadAllText(path);
        Assert.Contains("Time: " + DateTimeOffset.Now.ToString("yyyy-MM-dd"), report);
        Assert.Contains("Version: " + CrashReport.Version, report);
        Assert.Contains("Settings: saved", report);
        Assert.Contains("System.InvalidOperationException: the rope came loose", report);
        Assert.Contains(nameof(Thrown), report);
        // The last lines only, the newest among them.
        Assert.Contains($"INFO log line {CrashReport.LOG_LINES + 9}", report);
        Assert.DoesNotContain("log line 9\n", report.Replace("\r", ""));

        // One line on standard error, naming the file.
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains(path, lines[0]);
    }

    [Fact]
    public void AFaultOnAnotherThreadOfTheRealGameLeavesAReportAndTheSettingsSaved()
    {
        string data = Path.Combine(Folder, "data");
        // The .NET runtime loads the assembly named in DOTNET_STARTUP_HOOKS before the game's own
        // Main, which puts the fault into an unchanged game. The 900 frames have to outlast the
        // hook's delay, or the game would end normally first.
        var run = WindowSmokeTests.RunInWindowWith(
            [("DOTNET_STARTUP_HOOKS", typeof(StartupHook).Assembly.Location), (StartupHook.DELAY_VARIABLE, "2000")],
            "--frames", "900", "--data-dir", data);

        Assert.True(run.ExitCode != 0, $"the game ended normally:\n{run.Stderr}");
        Assert.Empty(run.Stdout);
        string report = Assert.Single(Directory.GetFiles(data, CrashReport.FILE_PREFIX + "*.txt"));
        Assert.Contains($"the game stopped on an error (InvalidOperationException); a report was written to \"{report}\"", run.Stderr);
        string text = File.ReadAllText(report);
        Assert.Contains("Where: on a thread of its own", text);
        Assert.Contains(StartupHook.MESSAGE, text);
        Assert.Contains("ThrowFromItsOwnThread", text);
        Assert.Contains("Korvel started", text);
        Assert.Contains("Settings: saved", text);
        // A first run writes its settings only when it ends: this file was saved by the report.
        Assert.Contains(DesktopHost.WINDOW_WIDTH_KEY, File.ReadAllText(Path.Combine(data, DesktopHost.SETTINGS_FILE)));
    }

    [Fact]
    public void WithNoDataFolderOrAFailingSaveTheReportSaysSoOnStandardError()
    {
        // Two failures at once: with no folder the whole report goes to standard error and no path
        // is returned, and an exception from the save is noted in the report instead of stopping
        // it.
        var (path, stderr) = WriteReport(null, () => throw new IOException("the disk is full"));
        Assert.Null(path);
        Assert.Contains("with no data folder, its report follows", stderr);
        Assert.Contains("Settings: not saved (the disk is full)", stderr);
        Assert.Contains("the rope came loose", stderr);
    }
}
