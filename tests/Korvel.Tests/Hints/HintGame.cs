using System.Numerics;
using Korvel.Engine;
using Korvel.Engine.Storage;
using Korvel.Flow;
using Korvel.Gameplay;
using Korvel.Hints;
using Korvel.Interface;
using Korvel.Scenes;

namespace Korvel.Tests.Hints;

/// <summary>
/// A run with a base scene the way the game has one: the registry (with the levels' hint data), a
/// game controller, the hint manager and the sound effects, and level scenes built from their data
/// by the real level loader and loaded beside it. <see cref="Play"/> does the level hand-over:
/// the new level becomes the current one, the previous one goes, the pointer and circles start.
/// </summary>
internal sealed class HintGame
{
    /// <summary>A game controller that takes a level over when the test says so.</summary>
    public sealed class TestController : BaseSceneController
    {
        public void TakeOver(Scene level) => CurrentLevel = level;
        protected override void OnStart() { }
        protected override void OnFrame() { }
    }

    private readonly LevelData[] _levels;

    public HeadlessHost Host { get; }
    public TestController Controller { get; private set; } = null!;
    public Scene? Level { get; private set; }
    public Pointer Pointer => Pointer.Instance!;

    public HintGame(IEnumerable<LevelData> levels, MemorySettingsStore? settings = null, IEnumerable<LevelHint>? levelHints = null,
        int width = 540, int height = 960, bool withManager = true)
    {
        GameStatics.ResetAll();
        _levels = [.. levels];
        Host = new HeadlessHost(width, height, settings);
        var hints = levelHints?.ToArray() ?? [.. _levels.Select(LevelLoader.ToLevelHint)];
        var definitions = new List<SceneDefinition>
        {
            new("Base", _ =>
            {
                GameTemplates.CreateRegistry(null, hints);
                var camera = new SceneObject("Main Camera");
                camera.AddComponent<Camera>().OrthographicSize = 10f;
                camera.AddComponent<MainCamera>();
                Controller = new SceneObject("Game").AddComponent<TestController>();
                SoundFxController.Create();
                if (withManager) HintManager.Create();
            }),
            new("Interface", _ => { }),
            new("Level Support", _ => { }),
        };
        foreach (var level in _levels)
            definitions.Add(new SceneDefinition(level.Name, _ => LevelLoader.Build(level)));
        Host.Runtime.Scenes.SetList(definitions);
        Host.Runtime.MakeCurrent();
        Host.Runtime.Scenes.LoadNow(0);
    }

    /// <summary>Loads level <paramref name="number"/> (1 for the first given) beside the base scene and hands it over.</summary>
    public HintGame Play(int number, int settleFrames = 3)
    {
        var scenes = Host.Runtime.Scenes;
        var scene = scenes.LoadNow(number + BaseSceneController.LEVEL_INDEX_OFFSET, LoadMode.Additive);
        Controller.TakeOver(scene);
        if (Level is { IsLoaded: true }) scenes.UnloadAsync(Level);
        Level = scene;
        var pointer = PrefabManager.GetPointerPrefab()!.Instantiate(scene).GetComponent<Pointer>()!;
        pointer.Init();
        pointer.IsGameReady = true;
        foreach (var c in pointer.AllCircles)
        {
            c.Init();
            c.IsGameReady = true;
        }
        MainCamera.Instance!.OrthographicSize = _levels[number - 1].Camera.Size;
        Host.Run(settleFrames);
        return this;
    }

    public Circle Circle(string id) => Host.Runtime.FindComponents<Circle>().Single(c => c.Name == "Circle " + id);

    public LevelHintLoader Loader => LevelHintLoader.Instance!;

    /// <summary>Presses and lets go of a world point, a frame each.</summary>
    public void Tap(Vector2 world)
    {
        Host.Press(world);
        Host.Run();
        Host.Release();
        Host.Run();
    }

    public int Sounds(string clip) => Host.Audio.Played.Count(p => p.Clip.StartsWith(clip, StringComparison.Ordinal));

    /// <summary>
    /// Two circles one above the other, as the first level has them, the upper one first, seen at
    /// camera size 10, with <paramref name="pieces"/> hint pieces along the outer belt.
    /// </summary>
    public static LevelData TwoCircles(string name, int pieces = 3, params TutorialData[] tutorials) => new()
    {
        Name = name,
        Camera = new CameraData(Vector2.Zero, 10f),
        Circles =
        [
            new CircleData("a", new Vector2(0f, 3.6f), 1.4f, First: true),
            new CircleData("b", new Vector2(0f, -3.6f), 1.4f),
        ],
        Hints = [.. new[]
        {
            new HintPiece(new Vector2(1.4f, 3.6f), new Vector2(1.4f, -3.6f)),
            new HintPiece(new Vector2(-1.4f, -3.6f), new Vector2(-1.4f, 3.6f)),
            new HintPiece(new Vector2(-1.4f, 3.6f), new Vector2(0f, 5f)),
        }.Take(pieces)],
        Tutorials = tutorials,
    };
}
