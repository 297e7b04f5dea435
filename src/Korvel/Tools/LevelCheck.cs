using System.Numerics;
using Korvel.Engine;
using Korvel.Gameplay;
using Korvel.Scenes;

namespace Korvel.Tools;

/// <summary>What checking one level found.</summary>
public sealed record LevelReport
{
    /// <summary>The level's scene name (the file name without ".json").</summary>
    public required string Name { get; init; }

    /// <summary>The file the level came from, if any.</summary>
    public string? Path { get; init; }

    /// <summary>Why the file was refused, or why the level could not be checked; empty when it was.</summary>
    public IReadOnlyList<string> Errors { get; init; } = [];

    public int Circles { get; init; }
    public int Walls { get; init; }

    /// <summary>The level checker (the S key) closed the rope.</summary>
    public bool Solvable { get; init; }

    /// <summary>The solution search ran out of its budget before it could tell whether the level can be solved.</summary>
    public bool Undecided { get; init; }

    /// <summary>The full walk of the solution search (only its first part when undecided); null when the level did not load.</summary>
    public SearchResult? Search { get; init; }

    /// <summary>The first solution, as circle ids with + for clockwise and − for counter-clockwise.</summary>
    public string? Solution { get; init; }

    /// <summary>The closed rope's straight pieces, in order from the first circle.</summary>
    public IReadOnlyList<HintPiece> Pieces { get; init; } = [];

    /// <summary>The hint pieces the file holds now.</summary>
    public IReadOnlyList<HintPiece> FileHints { get; init; } = [];

    /// <summary>What the file holds that the reader accepts but a player cannot use (see <see cref="LevelWarnings"/>).</summary>
    public IReadOnlyList<LevelWarning> Warnings { get; init; } = [];

    public bool Loaded => Errors.Count == 0;

    /// <summary>Loaded and solvable: nothing for the level's author to fix.</summary>
    public bool Ok => Loaded && Solvable;
}

/// <summary>
/// The level tool's checks, headless: each level is opened on its own on a <see cref="HeadlessHost"/>
/// the way the game opens it, its rope is checked with the S key (the pointer's solution search,
/// which closes the rope when it finds a way), and the search is walked to the end for a count
/// of solutions and a difficulty figure. No window, no native code.
/// </summary>
public static class LevelCheck
{
    /// <summary>Hint coordinates are kept to this many decimals: a hundredth of a unit is half a pixel on a phone.</summary>
    public const int PIECE_DECIMALS = 2;

    /// <summary>The loader names a circle's object "Circle " and the circle's id.</summary>
    private const string CIRCLE_NAME_PREFIX = "Circle ";

    /// <summary>Checks every level file of <paramref name="folder"/>, in play order; refused files are reported too.</summary>
    public static IReadOnlyList<LevelReport> CheckFolder(string folder, int maxSteps = SolutionSearch.DEFAULT_MAX_STEPS)
    {
        return LevelFiles(folder).Select(file => Report(LevelLoader.LoadFile(file), file, file, maxSteps)).ToList();
    }

    /// <summary>Checks every level built into the game, in play order.</summary>
    public static IReadOnlyList<LevelReport> CheckEmbedded(int maxSteps = SolutionSearch.DEFAULT_MAX_STEPS)
    {
        return SceneList.EmbeddedLevelFiles().Select(f => Report(LevelLoader.Parse(f.Text, f.FileName), f.FileName, null, maxSteps)).ToList();
    }

    /// <summary>A level's report, or its faults when it could not be read.</summary>
    private static LevelReport Report(LevelLoadResult loaded, string name, string? path, int maxSteps) => loaded.Level == null
        ? new LevelReport { Name = System.IO.Path.GetFileNameWithoutExtension(name), Path = path, Errors = loaded.Errors }
        : Check(loaded.Level, path, maxSteps);

    /// <summary>The level files of a folder in play order (the schema left out).</summary>
    public static IReadOnlyList<string> LevelFiles(string folder) =>
    [
        .. Directory.GetFiles(folder, SceneList.LEVEL_FILE_PATTERN)
            .Where(f => !f.EndsWith(SceneList.SCHEMA_FILE_SUFFIX, StringComparison.OrdinalIgnoreCase))
            .OrderBy(f => System.IO.Path.GetFileName(f), StringComparer.Ordinal),
    ];

    /// <summary>Opens <paramref name="level"/> on a fresh headless host and checks it.</summary>
    public static LevelReport Check(LevelData level, string? path = null, int maxSteps = SolutionSearch.DEFAULT_MAX_STEPS)
    {
        var report = new LevelReport
        {
            Name = level.Name,
            Path = path,
            Circles = level.Circles.Count,
            Walls = level.Walls.Count,
            FileHints = level.Hints,
            Warnings = LevelWarnings.Find(level),
        };

        var host = new HeadlessHost();
        try
        {
            KorvelGame.Start(host.Runtime, new KorvelGameOptions { SceneList = SceneList.FromLevels([level]) });
            if (!host.RunUntil(() => Pointer.Instance is { IsGameReady: true }, 30))
                return report with { Errors = ["the level did not set its rope up"] };
            var pointer = Pointer.Instance!;

            // The search decides first; a level it cannot decide within its budget is reported so,
            // and neither walked to the end nor tried with the key (each would spend the budget again).
            var firstWalk = SolutionSearch.First(pointer, maxSteps);
            if (firstWalk.Undecided)
                return report with { Search = firstWalk, Undecided = true, Errors = [$"the solution search gave up undecided after {firstWalk.Steps} steps"] };
            var first = firstWalk.Solvable ? firstWalk.Solutions[0] : null;
            var search = SolutionSearch.Explore(pointer, keep: 1, maxSteps: maxSteps);
            var errors = new List<string>();

            // The level checker, as a level's author uses it: the S key.
            host.Input.TapKey(Key.S);
            host.Run(2);
            bool solved = pointer.GameWon;
            var pieces = solved ? Pieces(pointer) : [];
            if (solved && pieces.Count != pointer.AllCircles.Length)
                errors.Add($"the closed rope has {pieces.Count} pieces for {pointer.AllCircles.Length} circles");
            if (solved != (first != null))
                errors.Add(solved ? "the S key closed the rope but the search found no solution" : "the search found a solution but the S key did not close the rope");

            return report with
            {
                Errors = errors,
                Solvable = solved,
                Search = search,
                Solution = first != null ? Describe(first) : null,
                Pieces = pieces,
            };
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            return report with { Errors = [$"the level cannot be played: {e.Message}"] };
        }
        finally
        {
            // The next level starts from clean statics (the host's own log stays with it).
            GameStatics.ResetAll();
        }
    }

    /// <summary>The closed rope's pieces: each chain circle's segment from its leave point on, starting at the first circle.</summary>
    public static IReadOnlyList<HintPiece> Pieces(Pointer pointer)
    {
        var pieces = new List<HintPiece>();
        var c = pointer.FirstCircle;
        for (int n = 0; c != null && n < pointer.AllCircles.Length; n++)
        {
            var from = Round(c.Rope.P1.Pos);
            var to = Round(c.Rope.P2.Pos);
            if (!float.IsFinite(from.X) || !float.IsFinite(from.Y) || !float.IsFinite(to.X) || !float.IsFinite(to.Y) || from == to) break;
            pieces.Add(new HintPiece(from, to));
            c = c.NextCircle;
            if (c == pointer.FirstCircle) break;
        }

        return pieces;
    }

    private static Vector2 Round(Vector2 v) =>
        new(MathF.Round(v.X, PIECE_DECIMALS), MathF.Round(v.Y, PIECE_DECIMALS));

    /// <summary>A solution as the level file's circle ids: "a+ c- b+".</summary>
    public static string Describe(IReadOnlyList<SolutionStep> solution) =>
        string.Join(" ", solution.Select(s => CircleId(s.Circle) + (s.IsClockwise ? "+" : "-")));

    /// <summary>The level file's id of a circle the loader built ("Circle a" is "a").</summary>
    public static string CircleId(Circle circle)
    {
        string name = circle.SceneObject.Name;
        return name.StartsWith(CIRCLE_NAME_PREFIX, StringComparison.Ordinal) ? name[CIRCLE_NAME_PREFIX.Length..] : name;
    }
}
