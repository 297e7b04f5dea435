using Korvel.Engine;
using Korvel.Engine.Logging;
using Korvel.Flow;
using Korvel.Gameplay;
using Korvel.Interface;
using Korvel.Services;

namespace Korvel.Scenes;

/// <summary>
/// The game's ordered scene list. Build index 0 is the base scene, 1 the interface scene, 2 the
/// support scene that a level played on its own brings beside itself, and from 3 on the levels in
/// the order of their file names: level n is build index n + 2. After the last level come the main
/// menu and its six level-select pages, which no level number reaches; past the last level the
/// levels start over at the base scene.
/// </summary>
public sealed class SceneList
{
    public const string BASE_SCENE = "Base";
    public const string INTERFACE_SCENE = "Interface";
    public const string SUPPORT_SCENE = "Level Support";

    public const int BASE_BUILD_INDEX = 0;
    public const int INTERFACE_BUILD_INDEX = 1;
    public const int SUPPORT_BUILD_INDEX = 2;
    public const int FIRST_LEVEL_BUILD_INDEX = 3;

    public const string MENU_SCENE = MenuScene.NAME;

    /// <summary>Level files end so; the schema beside them does not count as a level.</summary>
    public const string LEVEL_FILE_PATTERN = "*.json";
    public const string SCHEMA_FILE_SUFFIX = ".schema.json";

    private readonly LevelData[] _levels;
    private readonly LevelHint[] _levelHints;

    private SceneList(IEnumerable<LevelData> levels, IReadOnlyList<string> errors, IReadOnlyList<string?> paths)
    {
        _levels = [.. levels];
        var duplicate = _levels.GroupBy(l => l.Name, StringComparer.Ordinal).FirstOrDefault(g => g.Count() > 1);
        if (duplicate != null)
            throw new ArgumentException($"two levels are called \"{duplicate.Key}\"; scene names must be unique", nameof(levels));
        _levelHints = [.. _levels.Select(LevelLoader.ToLevelHint)];
        Errors = errors;
        Paths = paths;
    }

    /// <summary>The levels in play order: <c>Levels[0]</c> is level 1.</summary>
    public IReadOnlyList<LevelData> Levels => _levels;

    /// <summary>Faults of level files that were left out, one message each.</summary>
    public IReadOnlyList<string> Errors { get; }

    /// <summary>The file each level came from (null for levels made in code), parallel to <see cref="Levels"/>.</summary>
    public IReadOnlyList<string?> Paths { get; }

    /// <summary>Every level's hint data, named after its scene, for the registry.</summary>
    public IReadOnlyList<LevelHint> LevelHints => _levelHints;

    /// <summary>Number of scenes in the list: the three before the levels and the levels.</summary>
    public int Count => FIRST_LEVEL_BUILD_INDEX + _levels.Length;

    /// <summary>A list of the given levels, in the given order.</summary>
    public static SceneList FromLevels(IEnumerable<LevelData> levels) =>
        new(levels, [], [.. levels.Select(_ => (string?)null)]);

    /// <summary>
    /// Reads every level file of <paramref name="folder"/>, ordered by file name. A file that fails
    /// its checks is left out; its messages are logged and kept in <see cref="Errors"/>.
    /// </summary>
    public static SceneList FromFolder(string folder)
    {
        var list = Read(folder);
        list.LogErrors();
        return list;
    }

    /// <summary>
    /// Reads the folder as <see cref="FromFolder"/> does but logs nothing, so that it can run on any
    /// thread (the log belongs to the thread that started the run); <see cref="LogErrors"/> then
    /// logs what it refused.
    /// </summary>
    public static SceneList Read(string folder)
    {
        var levels = new List<LevelData>();
        var paths = new List<string?>();
        var errors = new List<string>();
        string[] files;
        try
        {
            files = Directory.GetFiles(folder, LEVEL_FILE_PATTERN);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            files = [];
            errors.Add($"{folder}: (folder): cannot be read ({e.Message})");
        }
        foreach (var file in files.Where(f => !f.EndsWith(SCHEMA_FILE_SUFFIX, StringComparison.OrdinalIgnoreCase))
                     .OrderBy(f => Path.GetFileName(f), StringComparer.Ordinal))
        {
            var result = LevelLoader.LoadFile(file);
            if (result.Level != null)
            {
                levels.Add(result.Level);
                paths.Add(Path.GetFullPath(file));
            }
            errors.AddRange(result.Errors);
        }
        return new SceneList(levels, errors, paths);
    }

    /// <summary>The levels of <paramref name="folder"/>, or the built-in levels when it is null; logs nothing.</summary>
    public static SceneList ReadFrom(string? folder) => folder == null ? ReadEmbedded() : Read(folder);

    /// <summary>The resource names of the levels built into the game start so.</summary>
    public const string EMBEDDED_PREFIX = "levels/";

    /// <summary>
    /// The levels built into the game, ordered by file name, read as <see cref="Read"/> reads a
    /// folder (and, like it, logging nothing). Their files are the game's own, so none carries a path.
    /// </summary>
    public static SceneList ReadEmbedded()
    {
        var levels = new List<LevelData>();
        var errors = new List<string>();
        foreach (var (name, text) in EmbeddedLevelFiles())
        {
            var result = LevelLoader.Parse(text, name);
            if (result.Level != null) levels.Add(result.Level);
            errors.AddRange(result.Errors);
        }
        return new SceneList(levels, errors, new string?[levels.Count]);
    }

    /// <summary>The file name and text of each level built into the game, in play order.</summary>
    public static IReadOnlyList<(string FileName, string Text)> EmbeddedLevelFiles()
    {
        var assembly = typeof(SceneList).Assembly;
        var files = new List<(string, string)>();
        foreach (var resource in assembly.GetManifestResourceNames()
                     .Where(n => n.StartsWith(EMBEDDED_PREFIX, StringComparison.Ordinal))
                     .OrderBy(n => n, StringComparer.Ordinal))
        {
            using var stream = assembly.GetManifestResourceStream(resource)!;
            using var reader = new StreamReader(stream);
            files.Add((resource[EMBEDDED_PREFIX.Length..], reader.ReadToEnd()));
        }
        return files;
    }

    /// <summary>Logs every refused file's messages.</summary>
    public void LogErrors()
    {
        foreach (var error in Errors) Log.Error("Level refused: " + error);
    }

    /// <summary>The main menu's build index: right after the last level, so it shifts no level's number.</summary>
    public int MenuBuildIndex => Count;

    /// <summary>
    /// The number of the last level in the engine's list: the scenes from level 1 up to the menu
    /// (or to the end of a list without one).
    /// </summary>
    public static int LastLevelIndexIn(SceneDirector scenes)
    {
        int menu = scenes.GetBuildIndexByName(MENU_SCENE);
        return (menu >= 0 ? menu : scenes.SceneCountInList) - FIRST_LEVEL_BUILD_INDEX;
    }

    /// <summary>The build index of level <paramref name="level"/> (1 for the first).</summary>
    public static int BuildIndexOfLevel(int level) => level + BaseSceneController.LEVEL_INDEX_OFFSET;

    /// <summary>The build index of the level with this scene name, or −1.</summary>
    public int BuildIndexOf(string levelName)
    {
        int i = Array.FindIndex(_levels, l => l.Name == levelName);
        return i < 0 ? -1 : FIRST_LEVEL_BUILD_INDEX + i;
    }

    /// <summary>The build index of the level read from this file, or −1.</summary>
    public int BuildIndexOfFile(string path)
    {
        string full = Path.GetFullPath(path);
        for (int i = 0; i < Paths.Count; i++)
            if (Paths[i] != null && string.Equals(Paths[i], full, StringComparison.Ordinal)) return FIRST_LEVEL_BUILD_INDEX + i;
        return -1;
    }

    /// <summary>
    /// The scene that comes after <paramref name="buildIndex"/> in a list of
    /// <paramref name="sceneCount"/> scenes: the next one, or the base scene after the last.
    /// </summary>
    public static int FollowingBuildIndex(int buildIndex, int sceneCount) =>
        buildIndex >= 0 && buildIndex + 1 < sceneCount ? buildIndex + 1 : BASE_BUILD_INDEX;

    /// <summary>The definitions by build index, for the engine's scene director.</summary>
    public IReadOnlyList<SceneDefinition> Definitions()
    {
        var list = new List<SceneDefinition>
        {
            new(BASE_SCENE, _ => BuildBaseScene()),
            new(INTERFACE_SCENE, _ => BuildInterfaceScene()),
            new(SUPPORT_SCENE, _ => BuildSupportScene()),
        };
        foreach (var level in _levels)
            list.Add(new SceneDefinition(level.Name, _ => LevelLoader.Build(level, _levelHints)));
        list.AddRange(MenuScene.Definitions(_levels.Length));
        return list;
    }

    /// <summary>Makes this the engine's scene list.</summary>
    public void Register(SceneDirector director) => director.SetList(Definitions());

    // ---- the scenes that are not levels ----

    /// <summary>The base scene: the game controller and everything that lives for the whole run.</summary>
    private void BuildBaseScene() => BaseScene.Build(_levelHints);

    /// <summary>The interface scene: the in-game controls, the panels and the level-change fade.</summary>
    private static void BuildInterfaceScene() => InterfaceScene.Build();

    /// <summary>What the base scene would give a level: for a level played on its own.</summary>
    private static void BuildSupportScene()
    {
        var controller = new SceneObject("Level Support").AddComponent<MultiSceneController>();
        controller.IsNotLevel = true;
        BaseScene.BuildRunServices();
        // The level's own camera is the main camera here; the first level's intro plays on it.
        if (MainCamera.Instance is { } levelCamera) IntroCamera.Create(levelCamera.SceneObject);
        IntroTitle.Create(controller.SceneObject);
    }
}
