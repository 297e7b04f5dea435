/*
 * Checks the level tool's verify and hints commands on small level files in a temporary folder, by
 * their exit codes, printed lines and the files they leave. xUnit builds a new instance of the
 * class for a test, so every test starts with an empty folder, and Dispose removes it. A test
 * writes SOLVABLE, UNSOLVABLE or an edited copy through Write, then calls the tool in process with
 * StringWriters in place of the console. The last test starts the built program as a process of
 * its own, since its library loading is watched from outside.
 */
using System.Diagnostics;

namespace Korvel.Desktop.Tests;

/// <summary>"korvel levels verify" and "korvel levels hints" on a folder of their own.</summary>
public sealed class LevelToolTests : IDisposable
{
    /// <summary>
    /// Circle b lies straight below circle a with nothing between them. Tests edit this text by
    /// string replacement, so its spacing matters: "radius": 1 followed by a comma occurs in circle
    /// a alone, and [0, -3] in circle b alone.
    /// </summary>
    private const string SOLVABLE = """
        {
          "camera": { "position": [0, 0], "size": 8 },
          "circles": [
            { "id": "a", "position": [0, 3], "radius": 1, "first": true },
            { "id": "b", "position": [0, -3], "radius": 1 }
          ]
        }
        """;

    /// <summary>A wall right across: no tangent from one circle reaches the other.</summary>
    private const string UNSOLVABLE = """
        {
          "camera": { "position": [0, 0], "size": 8 },
          "circles": [
            { "id": "a", "position": [0, 3], "radius": 1, "first": true },
            { "id": "b", "position": [0, -3], "radius": 1 }
          ],
          "walls": [ { "center": [0, 0], "size": [8, 0.5] } ]
        }
        """;

    private readonly string _folder = Directory.CreateTempSubdirectory("korvel-levels-").FullName;

    public void Dispose()
    {
        // A file still held open must not fail a test that has passed, so the folder is then left
        // behind.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    private string Write(string name, string text)
    {
        string path = Path.Combine(_folder, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Runs the tool over the whole folder and cuts its output into trimmed, non-empty lines, the
    /// table's header at index 0. Trimming drops indentation and carriage returns at the ends; the
    /// padding between columns stays, so tests split a table line once more.
    /// </summary>
    private (int Exit, string[] Lines, string Error) Verify(bool byDifficulty = false, int maxSteps = Korvel.Tools.SolutionSearch.DEFAULT_MAX_STEPS,
        bool strict = false)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int exit = LevelTool.Verify(_folder, byDifficulty, output, error, maxSteps, strict);
        return (exit, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries), error.ToString());
    }

    [Fact]
    public void Verify_prints_a_line_per_level_and_fails_when_one_cannot_be_solved()
    {
        Write("level-1.json", SOLVABLE);
        Write("level-2.json", UNSOLVABLE);

        var (exit, lines, _) = Verify();

        Assert.Equal(LevelTool.EXIT_LEVELS_FAILED, exit);
        // The header, a line for each of the two levels, and the totals.
        Assert.Equal(4, lines.Length);
        Assert.StartsWith("level ", lines[0]);
        // name, solvable, steps to the first solution, solutions, difficulty, circles, walls, the solution
        Assert.Equal(["level-1", "yes", "2", "1", "1.6", "2", "0", "a+", "b+"], lines[1].Split(' ', StringSplitOptions.RemoveEmptyEntries));
        // With no solution, the step, difficulty and solution columns hold a dash, but the number
        // of solutions is a real 0.
        Assert.Equal(["level-2", "no", "-", "0", "-", "2", "1", "-"], lines[2].Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal("2 levels: 1 solvable, 1 not solvable, 0 undecided, 0 malformed; 0 with warnings", lines[3]);
    }

    [Fact]
    public void Verify_reports_a_level_its_search_could_not_decide_and_fails()
    {
        Write("level-1.json", SOLVABLE);

        // A budget of one step stops the search on a level that the default budget solves, so the
        // verdict must be "undecided" and not "no".
        var (exit, lines, _) = Verify(maxSteps: 1);

        Assert.Equal(LevelTool.EXIT_LEVELS_FAILED, exit);
        Assert.Equal(["level-1", "undecided", "-", "-", "-", "2", "0", "-"], lines[1].Split(' ', StringSplitOptions.RemoveEmptyEntries));
        // The problem stands under its level and pushes the totals from index 2 to 3.
        Assert.Equal("problem: the solution search gave up undecided after 1 steps", lines[2]);
        Assert.Equal("1 level: 0 solvable, 0 not solvable, 1 undecided, 0 malformed; 0 with warnings", lines[3]);
    }

    [Fact]
    public void Verify_passes_a_folder_of_solvable_levels_and_names_a_refused_file_with_its_fault()
    {
        Write("level-1.json", SOLVABLE);
        // Passing with the good file alone first shows that the failure below comes from the file
        // added next.
        Assert.Equal(Program.EXIT_OK, Verify().Exit);

        // The replacement hits circle a alone, hence circles[0] in the message; 7 is above the
        // allowed 5.
        Write("level-0.json", SOLVABLE.Replace("\"radius\": 1,", "\"radius\": 7,"));
        var (exit, lines, _) = Verify(byDifficulty: true);

        Assert.Equal(LevelTool.EXIT_LEVELS_FAILED, exit);
        // By name level-0 would come first. Ordered by difficulty it comes last, as a refused file
        // has no difficulty to sort by.
        Assert.StartsWith("level-1 ", lines[1]);
        Assert.StartsWith("level-0", lines[2]);
        Assert.Contains("malformed: level-0.json: circles[0].radius: must be between 0.25 and 5, but is 7", lines[2]);
        Assert.Equal("2 levels: 1 solvable, 0 not solvable, 0 undecided, 1 malformed; 0 with warnings", lines[3]);
    }

    [Fact]
    public void Verify_prints_each_warning_under_its_level_and_fails_on_warnings_only_when_strict()
    {
        Write("level-1.json", SOLVABLE);
        // Solvable, but b reaches past the bottom of the view (size 8: y down to -8).
        Write("level-2.json", SOLVABLE.Replace("[0, -3]", "[0, -7.5]"));

        // Circle b now spans y from -6.5 to -8.5, which is the 0.5 past -8 that the warning names.
        var (exit, lines, _) = Verify();

        Assert.Equal(Program.EXIT_OK, exit);
        Assert.StartsWith("level-2 ", lines[2]);
        Assert.Equal("warning: level-2.json: circle \"b\" at (0, -7.5) reaches out of the 9:16 view by 0.5", lines[3]);
        Assert.Equal("2 levels: 2 solvable, 0 not solvable, 0 undecided, 0 malformed; 1 with warnings", lines[^1]);

        // The same folder gives a different exit code under strict, one that is also distinct from
        // the code for failed levels.
        Assert.Equal(LevelTool.EXIT_LEVELS_WARNED, Verify(strict: true).Exit);
        // With the warned level gone, strict passes again: it is the warning that fails the run,
        // not the option.
        File.Delete(Path.Combine(_folder, "level-2.json"));
        Assert.Equal(Program.EXIT_OK, Verify(strict: true).Exit);
    }

    [Fact]
    public void A_folder_without_levels_is_a_start_up_error()
    {
        // Calls the tool directly to keep hold of the error writer; the folder is still empty
        // here.
        var error = new StringWriter();
        Assert.Equal(Program.EXIT_STARTUP, LevelTool.Verify(_folder, false, new StringWriter(), error));
        Assert.Contains("holds no level files", error.ToString());
    }

    [Fact]
    public void Hints_writes_the_solution_into_the_file_shows_the_change_and_then_has_nothing_to_do()
    {
        string path = Write("level-1.json", SOLVABLE);
        Write("level-2.json", UNSOLVABLE);
        // Kept to show later that a level without a solution is not rewritten.
        string unsolvable = File.ReadAllText(Path.Combine(_folder, "level-2.json"));

        var dry = new StringWriter();
        // The failing code comes from level-2, which has no solution; level-1 is still worked out
        // and reported, but its file must stay untouched.
        Assert.Equal(LevelTool.EXIT_LEVELS_FAILED, LevelTool.Hints(_folder, dryRun: true, dry, new StringWriter()));
        Assert.Equal(SOLVABLE, File.ReadAllText(path));
        Assert.Contains("level-1.json: would write 2 hint pieces (had none)", dry.ToString());

        var run = new StringWriter();
        LevelTool.Hints(_folder, dryRun: false, run, new StringWriter());
        var lines = run.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal("level-1.json: wrote 2 hint pieces (had none)", lines[0]);
        // The printed change marks added lines with a plus, here one for each of the two hint
        // pieces.
        Assert.Equal(2, lines.Count(l => l.StartsWith("+ [", StringComparison.Ordinal)));
        Assert.Equal("level-2.json: not solvable, hints left as they are", lines[^1]);
        Assert.Equal(unsolvable, File.ReadAllText(Path.Combine(_folder, "level-2.json")));

        // The written file keeps its layout everywhere but the new hints, and verifies as before.
        string written = File.ReadAllText(path);
        // Cuts the closing brace and the white space around it, so the comparison runs to the end
        // of the circles list. A tool that reformatted the whole file would fail here.
        Assert.StartsWith(SOLVABLE.TrimEnd().TrimEnd('}').TrimEnd(), written);
        Assert.Contains("\"hints\": [", written);

        // A second run must find its own hints, report them unchanged and leave the text
        // identical.
        var again = new StringWriter();
        LevelTool.Hints(_folder, dryRun: false, again, new StringWriter());
        Assert.Contains("level-1.json: hints unchanged (2 pieces)", again.ToString());
        Assert.Equal(written, File.ReadAllText(path));
    }

    [Fact]
    public async Task The_program_checks_levels_without_a_display_and_without_loading_the_native_library()
    {
        Write("level-1.json", SOLVABLE);
        string program = Path.Combine(AppContext.BaseDirectory, "korvel.dll");
        // The dotnet command line sets this variable to the host it runs on. Using that host
        // avoids picking up another dotnet from the PATH; without it, the PATH decides.
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { program, "levels", "verify", "--dir", _folder }) info.ArgumentList.Add(a);
        // Takes away both ways to a display, X11 and Wayland, so a program that tried to open a
        // window would fail.
        info.Environment["DISPLAY"] = "";
        info.Environment.Remove("WAYLAND_DISPLAY");
        // The dynamic loader reports every library it opens.
        if (OperatingSystem.IsLinux()) info.Environment["LD_DEBUG"] = "libs";

        using var process = Process.Start(info)!;
        // Both pipes are read from before the wait. The loader's report is long, and a child that
        // fills an unread pipe blocks and never exits.
        var reading = Task.WhenAll(process.StandardOutput.ReadToEndAsync(), process.StandardError.ReadToEndAsync());
        // A program that hangs ends the wait with a cancellation after two minutes instead of
        // stalling the test run.
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        await process.WaitForExitAsync(timeout.Token);
        var texts = await reading;
        string stdout = texts[0], stderr = texts[1];

        Assert.True(process.ExitCode == 0, $"exit {process.ExitCode}: {stdout}");
        Assert.Contains("1 level: 1 solvable, 0 not solvable, 0 undecided, 0 malformed; 0 with warnings", stdout);
        // LD_DEBUG belongs to the Linux loader, so elsewhere the exit code and the totals are what
        // is checked.
        if (OperatingSystem.IsLinux())
        {
            Assert.Contains("libcoreclr", stderr); // the loader did report
            Assert.DoesNotContain("raylib", stderr, StringComparison.OrdinalIgnoreCase);
        }
    }
}
