/*
 * Checks where the game keeps the player's files and what it does when it has nowhere to keep them
 * or no level to play. The first two tests call DataFolder directly: Default picks a path from
 * environment variables, and Prepare makes the folder and tries it. The others start the game as a
 * process of its own and read its exit code, its standard error and the files it leaves. Having no
 * usable data folder does not stop the game, while having no playable level ends it with
 * EXIT_STARTUP.
 */
using static Korvel.Desktop.Tests.WindowSmokeTests;

namespace Korvel.Desktop.Tests;

public sealed class DataFolderTests() : TempFolderTest("korvel-data-")
{
    [Theory]
    // Linux: XDG_DATA_HOME first; an empty or relative one is ignored, as the base directory rules say.
    [InlineData("Linux", "/x/data", "/home/p", null, "/x/data/korvel")]
    [InlineData("Linux", "", "/home/p", null, "/home/p/.local/share/korvel")]
    [InlineData("Linux", "relative/data", "/home/p", null, "/home/p/.local/share/korvel")]
    [InlineData("Linux", null, "", null, null)]
    [InlineData("Linux", null, "relative", null, null)]
    // Windows takes LOCALAPPDATA alone.
    [InlineData("Windows", "/x/data", "/home/p", @"C:\Users\p\AppData\Local", @"C:\Users\p\AppData\Local" + "/korvel")]
    [InlineData("Windows", null, "/home/p", null, null)]
    // macOS: the home folder's Application Support; XDG_DATA_HOME is not a Mac's rule.
    [InlineData("MacOS", "/x/data", "/Users/p", null, "/Users/p/Library/Application Support/korvel")]
    [InlineData("MacOS", null, "", null, null)]
    public void EachPlatformHasItsOwnDataFolderAndNoneFallsBackToTheWorkingFolder(
        string platform, string? xdgDataHome, string? home, string? localAppData, string? expected)
    {
        // Variables and platform are both passed in, so each platform's rules can be tested on one
        // machine without touching the real environment. The platform chooses the variables and
        // not the separator: the Windows case, too, expects a forward slash before korvel.
        var environment = new Dictionary<string, string?>
        {
            ["XDG_DATA_HOME"] = xdgDataHome, ["HOME"] = home, ["LOCALAPPDATA"] = localAppData,
        };
        var choice = DataFolder.Default(name => environment.GetValueOrDefault(name), Enum.Parse<DataFolder.Platform>(platform));

        Assert.Equal(expected, choice.Path);
        // A choice holds either a path or a problem: without a path there must be a reason to show
        // the player, and with one there must be none.
        if (expected == null) Assert.False(string.IsNullOrEmpty(choice.Problem));
        else Assert.Null(choice.Problem);
    }

    [Fact]
    public void AFolderThatCannotBeMadeOrWrittenToIsRefusedWithTheSystemsReason()
    {
        // Neither parent exists yet, so Prepare has to make the whole chain. Null from it means
        // success, and whatever it does to try the folder must leave no file behind.
        string nested = Path.Combine(Folder, "a", "b", "korvel");
        Assert.Null(DataFolder.Prepare(nested));
        Assert.True(Directory.Exists(nested));
        Assert.Empty(Directory.GetFiles(nested));

        // A file where a folder should be, and a file system that takes no folders even from root.
        string file = Path.Combine(Folder, "file");
        File.WriteAllText(file, "");
        Assert.NotNull(DataFolder.Prepare(Path.Combine(file, "korvel")));
        Assert.NotNull(DataFolder.Prepare("/proc/korvel-data"));
    }

    /// <summary>Runs one frame from an empty working folder with <paramref name="environment"/>.</summary>
    private ProcessRun RunFromEmptyFolder(params (string, string)[] environment)
    {
        string working = Path.Combine(Folder, "working");
        Directory.CreateDirectory(working);
        var run = RunInWindowFrom(working, environment, "--frames", "2");
        // These checks hold for each caller, so a run that can save nothing must still exit with
        // 0.
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Stderr}");
        // The level is found although the working folder is empty, so the game's levels are not
        // looked up relative to it.
        Assert.Equal("level-001", SummaryOf(run).GetProperty("level").GetString());
        // Nothing may be written here, even when there is no data folder: the working folder is
        // not a fallback.
        Assert.Empty(Directory.EnumerateFileSystemEntries(working));
        return run;
    }

    [Fact]
    public void ThePlayersFilesGoToXdgDataHome()
    {
        string xdg = Path.Combine(Folder, "xdg");
        // Both variables are set, to show that XDG_DATA_HOME wins; the home folder must not even
        // be created.
        var run = RunFromEmptyFolder(("XDG_DATA_HOME", xdg), ("HOME", Path.Combine(Folder, "home")));
        Assert.True(File.Exists(Path.Combine(xdg, "korvel", DesktopHost.SETTINGS_FILE)), run.Stderr);
        Assert.True(File.Exists(Path.Combine(xdg, "korvel", "korvel.log")));
        Assert.False(Directory.Exists(Path.Combine(Folder, "home")));
        Assert.DoesNotContain("Nothing was saved", run.Stderr);
    }

    [Fact]
    public void WithNoHomeTheGamePlaysInMemoryAndSaysThatNothingWasSaved()
    {
        // Empty values count as not set, just as in the table for Default.
        var run = RunFromEmptyFolder(("XDG_DATA_HOME", ""), ("HOME", ""));
        Assert.Contains("No data folder: neither XDG_DATA_HOME nor HOME is set", run.Stderr);
        Assert.Contains("Nothing was saved", run.Stderr);
    }

    [Fact]
    public void AnUnwritableDataFolderIsNamedWithItsReasonAndTheGamePlaysOn()
    {
        string blocked = Path.Combine(Folder, "blocked");
        File.WriteAllText(blocked, "a file, not a folder");
        // XDG_DATA_HOME names a plain file, so no korvel folder can be made beneath it. The game
        // does not turn to another folder but plays on without saving.
        var run = RunFromEmptyFolder(("XDG_DATA_HOME", blocked));
        // The expected text stops at the bracket because the reason after it comes from the system
        // and its wording can vary.
        Assert.Contains($"the folder \"{Path.Combine(blocked, "korvel")}\" cannot be made or written to (", run.Stderr);
        Assert.Contains("Nothing was saved", run.Stderr);
        // The file that was in the way must survive with its content untouched.
        Assert.Equal("a file, not a folder", File.ReadAllText(blocked));
    }

    [Fact]
    public void WithNoLevelToPlayTheProgramSaysSoAndFails()
    {
        string empty = Path.Combine(Folder, "empty");
        Directory.CreateDirectory(empty);
        string data = Path.Combine(Folder, "data");

        foreach (var (folder, reason) in new[]
                 {
                     (Path.Combine(Folder, "missing"), "there is no level folder"),
                     (empty, "holds no level files"),
                 })
        {
            // A missing or empty level folder is noticed without a display, so these runs need no
            // window; the unreadable level below does get one.
            var run = RunWithoutDisplay("--levels", folder, "--data-dir", data);
            Assert.Equal(Program.EXIT_STARTUP, run.ExitCode);
            Assert.Contains(reason, run.Stderr);
            Assert.Empty(run.Stdout);
        }

        // Files that are all refused leave nothing to play either; that is found once they are read.
        string broken = Path.Combine(Folder, "broken");
        Directory.CreateDirectory(broken);
        // The JSON breaks off in the middle, so the folder does hold a level file, but one that
        // can't be read.
        File.WriteAllText(Path.Combine(broken, "level-001.json"), "{ \"circles\": ");
        var refused = RunInWindow("--levels", broken, "--frames", "2", "--data-dir", data);
        Assert.Equal(Program.EXIT_STARTUP, refused.ExitCode);
        Assert.Contains($"No level in \"{broken}\" can be played", refused.Stderr);
        // Standard output stays empty on a failed start; the reason goes to standard error alone.
        Assert.Empty(refused.Stdout);
    }
}
