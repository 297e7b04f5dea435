using Korvel.Engine;
using Korvel.Engine.Logging;
using Korvel.Scenes;

namespace Korvel;

/// <summary>How a run of the game starts.</summary>
public sealed record KorvelGameOptions
{
    /// <summary>The folder of level files; null finds one (see <see cref="KorvelGame.FindLevelsFolder"/>) or plays the built-in levels.</summary>
    public string? LevelsFolder { get; init; }

    /// <summary>A level file to open on its own instead of the first level.</summary>
    public string? LevelPath { get; init; }

    /// <summary>Opens the main menu and its level select instead of the first level.</summary>
    public bool OpenMenu { get; init; }
    /// <summary>
    /// A level number (1 for the first) to open on its own, as the only scene and without the game
    /// controller, the way a level file named on the command line is played.
    /// </summary>
    public int? LevelAlone { get; init; }

    /// <summary>A ready scene list (tests); when set, no folder is read.</summary>
    public SceneList? SceneList { get; init; }

    /// <summary>
    /// The level folder being read already (see <see cref="Scenes.SceneList.Read"/>), started while
    /// something else waits, such as a window opening; its refusals are logged when it is taken.
    /// Null reads <see cref="LevelsFolder"/> (or the game's own folder) at the start.
    /// </summary>
    public Task<SceneList>? LevelsRead { get; init; }

    /// <summary>Addresses and switches of this run; null keeps the defaults.</summary>
    public Services.GameConfiguration? Configuration { get; init; }

    /// <summary>The platform's services for this run; null lets the game make its own.</summary>
    public Services.PlatformClients? Platform { get; init; }
}

/// <summary>
/// Starts a run: clears what an earlier run left in static state, reads the levels, registers
/// the scene list with the engine and opens the first scene. The desktop program and the tests
/// start the game through here, the same way.
/// </summary>
public sealed class KorvelGame
{
    /// <summary>Where the game's levels live, relative to the repository or the program.</summary>
    public const string LEVELS_FOLDER = "content/levels";

    private KorvelGame(Runtime runtime, SceneList scenes, int startBuildIndex, IReadOnlyList<string> errors, bool levelPathRejected)
    {
        Runtime = runtime;
        Scenes = scenes;
        StartBuildIndex = startBuildIndex;
        Errors = errors;
        LevelPathRejected = levelPathRejected;
    }

    public Runtime Runtime { get; }

    /// <summary>The scene list of this run.</summary>
    public SceneList Scenes { get; }

    /// <summary>The build index that was opened first.</summary>
    public int StartBuildIndex { get; }

    /// <summary>Every fault of every level file that was refused (each also logged).</summary>
    public IReadOnlyList<string> Errors { get; }

    /// <summary>True when the level asked for on the command line could not be read; the run then starts at the first level.</summary>
    public bool LevelPathRejected { get; }

    /// <summary>
    /// Starts the game on <paramref name="runtime"/>: the base scene, whose game controller resumes
    /// at the highest level reached. A level file asked for in <see cref="KorvelGameOptions.LevelPath"/>
    /// is opened on its own instead, as the only scene, without the game controller; each level won
    /// that way leads to the next scene of the list on the player's tap.
    /// </summary>
    public static KorvelGame Start(Runtime runtime, KorvelGameOptions? options = null)
    {
        options ??= new KorvelGameOptions();
        runtime.MakeCurrent();
        GameStatics.ResetAll();
        if (options.Configuration != null) Services.GameConfiguration.Current = options.Configuration;
        if (options.Platform != null) Services.PlatformClients.Current = options.Platform;

        var errors = new List<string>();
        SceneList list;
        if (options.SceneList != null) list = options.SceneList;
        else if (options.LevelsRead != null)
        {
            list = options.LevelsRead.GetAwaiter().GetResult();
            list.LogErrors();
            errors.AddRange(list.Errors);
        }
        else
        {
            list = SceneList.ReadFrom(options.LevelsFolder ?? FindLevelsFolder());
            list.LogErrors();
            errors.AddRange(list.Errors);
        }

        // The base scene decides which level to open; a level file asked for is played on its own.
        int start = SceneList.BASE_BUILD_INDEX;
        if (options.LevelAlone is int alone && alone >= 1 && alone <= list.Levels.Count)
            start = SceneList.BuildIndexOfLevel(alone);
        bool rejected = false;
        if (options.LevelPath != null)
        {
            int inList = list.BuildIndexOfFile(options.LevelPath);
            if (inList >= 0) start = inList;
            else
            {
                var result = LevelLoader.LoadFile(options.LevelPath);
                foreach (var error in result.Errors) Log.Error("Level refused: " + error);
                errors.AddRange(result.Errors);
                if (result.Level != null)
                {
                    // A level from elsewhere is played by itself; winning it starts it over.
                    list = SceneList.FromLevels([result.Level]);
                    start = SceneList.FIRST_LEVEL_BUILD_INDEX;
                }
                else rejected = true;
            }
        }

        // The menu opens inside the normal run: the base scene first, which then brings the menu in.
        bool menu = options.OpenMenu && options.LevelPath == null && start == SceneList.BASE_BUILD_INDEX && list.Levels.Count > 0;

        list.Register(runtime.Scenes);
        Log.Info($"Korvel: {list.Levels.Count} levels; opening build index {start} ('{runtime.Scenes.GetNameByBuildIndex(start)}')" +
                 (menu ? " and the main menu" : ""));
        runtime.Scenes.LoadNow(start, LoadMode.Single);
        if (menu && Flow.BaseSceneController.Instance is { } controller) controller.OpenMenuAtStart = true;
        return new KorvelGame(runtime, list, start, errors, rejected);
    }

    /// <summary>
    /// A level folder that stands in for the levels built into the game: "levels" beside the
    /// program, else "content/levels" in a folder above it (a build inside the repository, so that
    /// a level being edited is played as it is saved). Null when there is none: the game then plays
    /// its built-in levels. The working folder is not searched, so where a player starts the game
    /// from never changes what it plays.
    /// </summary>
    public static string? FindLevelsFolder()
    {
        string beside = Path.Combine(AppContext.BaseDirectory, "levels");
        if (Directory.Exists(beside)) return beside;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, LEVELS_FOLDER);
            if (Directory.Exists(candidate)) return candidate;
        }
        return null;
    }
}
