using System.CommandLine;
using System.Globalization;
using Korvel.Scenes;
using Korvel.Tools;

namespace Korvel.Desktop;

/// <summary>
/// "korvel levels verify" and "korvel levels hints": the level tool. Every level is opened headless
/// (no window, no native code), checked with the game's own solution search, and reported on;
/// "hints" writes each solvable level's solution into its file.
/// </summary>
internal static class LevelTool
{
    /// <summary>A level is unsolvable or its file is refused.</summary>
    public const int EXIT_LEVELS_FAILED = 4;

    /// <summary>With --strict: every level can be solved, but some draw warnings.</summary>
    public const int EXIT_LEVELS_WARNED = 5;

    /// <summary>
    /// One line per level: whether it is solvable, how hard, and its size. A level whose search
    /// runs out of budget (<paramref name="maxSteps"/> tangents, or about a second) is "undecided".
    /// Below a level's line come its warnings: layouts the reader accepts but a player cannot use.
    /// They fail the run only when <paramref name="strict"/>, so a level can be tried while it is
    /// still being laid out.
    /// </summary>
    public static int Verify(string? folder, bool byDifficulty, TextWriter output, TextWriter error, int maxSteps = SolutionSearch.DEFAULT_MAX_STEPS,
        bool strict = false)
    {
        var reports = Check(folder, error, maxSteps);
        if (reports == null) return Program.EXIT_STARTUP;

        var rows = byDifficulty
            ? reports.OrderBy(r => r.Ok ? 0 : 1).ThenBy(r => r.Search?.Difficulty ?? double.PositiveInfinity).ThenBy(r => r.Name, StringComparer.Ordinal).ToList()
            : reports.ToList();
        int width = Math.Max(5, rows.Max(r => r.Name.Length));
        output.WriteLine($"{"level".PadRight(width)}  solvable  steps  solutions  difficulty  circles  walls  solution");
        foreach (var r in rows)
        {
            if (r.Search == null)
            {
                output.WriteLine($"{r.Name.PadRight(width)}  malformed: {string.Join("; ", r.Errors)}");
                continue;
            }

            var s = r.Search;
            if (r.Undecided)
            {
                output.WriteLine($"{r.Name.PadRight(width)}  {"undecided",-8}  {"-",5}  {"-",9}  {"-",10}  {r.Circles,7}  {r.Walls,5}  -");
                foreach (var problem in r.Errors) output.WriteLine($"{"".PadRight(width)}  problem: {problem}");
                continue;
            }

            string solutions = s.Count.ToString(CultureInfo.InvariantCulture) + (s.Capped ? "+" : "");
            string steps = s.Solvable ? s.StepsToFirst.ToString(CultureInfo.InvariantCulture) : "-";
            string difficulty = s.Solvable ? s.Difficulty.ToString("0.0", CultureInfo.InvariantCulture) : "-";
            output.WriteLine($"{r.Name.PadRight(width)}  {(r.Solvable ? "yes" : "no"),-8}  {steps,5}  {solutions,9}  {difficulty,10}  {r.Circles,7}  {r.Walls,5}  {r.Solution ?? "-"}");
            foreach (var problem in r.Errors) output.WriteLine($"{"".PadRight(width)}  problem: {problem}");
            string file = Path.GetFileName(r.Path ?? r.Name + ".json");
            foreach (var warning in r.Warnings) output.WriteLine($"{"".PadRight(width)}  warning: {file}: {warning.Text}");
        }

        int solvable = reports.Count(r => r.Ok), malformed = reports.Count(r => r.Search == null), undecided = reports.Count(r => r.Undecided);
        int warned = reports.Count(r => r.Warnings.Count > 0);
        output.WriteLine($"{reports.Count} level{(reports.Count == 1 ? "" : "s")}: {solvable} solvable, {reports.Count - solvable - malformed - undecided} not solvable, " +
                         $"{undecided} undecided, {malformed} malformed; {warned} with warnings");
        if (solvable != reports.Count) return EXIT_LEVELS_FAILED;
        return strict && warned > 0 ? EXIT_LEVELS_WARNED : Program.EXIT_OK;
    }

    /// <summary>Writes each solvable level's solution pieces into its file and shows what changed.</summary>
    public static int Hints(string? folder, bool dryRun, TextWriter output, TextWriter error)
    {
        var reports = Check(folder, error, builtInAllowed: false);
        if (reports == null) return Program.EXIT_STARTUP;

        bool allOk = true;
        foreach (var r in reports)
        {
            string file = Path.GetFileName(r.Path ?? r.Name);
            if (!r.Ok || r.Path == null)
            {
                allOk = false;
                output.WriteLine(r.Search == null
                    ? $"{file}: malformed, left as it is: {string.Join("; ", r.Errors)}"
                    : r.Undecided
                        ? $"{file}: undecided (the solution search ran out of time), hints left as they are"
                        : $"{file}: not solvable, hints left as they are");
                continue;
            }

            HintEdit edit;
            try
            {
                edit = HintWriter.WithHints(File.ReadAllText(r.Path), file, r.Pieces);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                allOk = false;
                output.WriteLine($"{file}: cannot be changed: {e.Message}");
                continue;
            }

            if (!edit.Changed)
            {
                output.WriteLine($"{file}: hints unchanged ({r.Pieces.Count} pieces)");
                continue;
            }

            string had = r.FileHints.Count == 0 ? "had none" : $"had {r.FileHints.Count}";
            output.WriteLine($"{file}: {(dryRun ? "would write" : "wrote")} {r.Pieces.Count} hint pieces ({had})");
            foreach (var piece in r.FileHints) output.WriteLine("  - " + HintWriter.Show(piece));
            foreach (var piece in r.Pieces) output.WriteLine("  + " + HintWriter.Show(piece));
            if (!dryRun)
            {
                try
                {
                    HintWriter.Save(r.Path, edit.Text);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    allOk = false;
                    error.WriteLine($"korvel: cannot write {r.Path}: {e.Message}");
                }
            }
        }

        return allOk ? Program.EXIT_OK : EXIT_LEVELS_FAILED;
    }

    private static IReadOnlyList<LevelReport>? Check(string? folder, TextWriter error, int maxSteps = SolutionSearch.DEFAULT_MAX_STEPS,
        bool builtInAllowed = true)
    {
        folder ??= KorvelGame.FindLevelsFolder();
        if (folder == null && !builtInAllowed)
        {
            error.WriteLine("korvel: the built-in levels cannot be written; name a folder of level files with --dir");
            return null;
        }
        if (folder != null && FolderProblem(folder) is { } problem)
        {
            error.WriteLine($"korvel: {problem}");
            return null;
        }

        // The game's own lines (level loading, the checker's answers) would drown the report.
        using var quiet = Korvel.Engine.Logging.Log.UseScoped(new Korvel.Engine.Logging.PlatformLog(new Korvel.Engine.Logging.MemoryLogSink()));
        var reports = folder == null ? LevelCheck.CheckEmbedded(maxSteps) : LevelCheck.CheckFolder(folder, maxSteps);
        if (reports.Count == 0) error.WriteLine("korvel: this build of the game holds no levels");
        return reports.Count == 0 ? null : reports;
    }

    /// <summary>Why a level folder named by the player cannot be played from; null when it can.</summary>
    public static string? FolderProblem(string folder)
    {
        if (!Directory.Exists(folder)) return $"there is no level folder \"{folder}\"";
        try
        {
            if (LevelCheck.LevelFiles(folder).Count == 0) return $"the level folder \"{folder}\" holds no level files (*.json)";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"the level folder \"{folder}\" cannot be read ({e.Message})";
        }
        return null;
    }
}

/// <summary>The "levels" command and its two subcommands.</summary>
internal static class LevelsCommand
{
    public static Command Create()
    {
        var dir = new Option<string?>("--dir")
        {
            Description = $"The folder of level files (default: '{KorvelGame.LEVELS_FOLDER}' above the program, else the levels built into it)",
            HelpName = "DIR",
        };
        var byDifficulty = new Option<bool>("--by-difficulty")
        {
            Description = "List the levels from the easiest to the hardest",
        };
        var strict = new Option<bool>("--strict")
        {
            Description = "Fail (exit 5) when a level draws a warning, not only when one cannot be solved",
        };
        var dryRun = new Option<bool>("--dry-run")
        {
            Description = "Show what would change without writing any file",
        };

        var verify = new Command("verify", "Open every level headless, check that it can be solved, and rate how hard it is") { dir, byDifficulty, strict };
        verify.SetAction(r => LevelTool.Verify(Full(r.GetValue(dir)), r.GetValue(byDifficulty), r.InvocationConfiguration.Output, r.InvocationConfiguration.Error,
            strict: r.GetValue(strict)));

        var hints = new Command("hints", "Write each solvable level's solution into its file as its hint pieces") { dir, dryRun };
        hints.SetAction(r => LevelTool.Hints(Full(r.GetValue(dir)), r.GetValue(dryRun), r.InvocationConfiguration.Output, r.InvocationConfiguration.Error));

        return new Command("levels", "Tools for level files (no window is opened)") { verify, hints };
    }

    private static string? Full(string? dir) => dir == null ? null : Path.GetFullPath(dir);
}
