using System.Numerics;
using Korvel.Engine;
using Korvel.Flow;
using Korvel.Gameplay;
using Korvel.Scenes;

namespace Korvel.Benchmarks;

/// <summary>Levels for the rope's benchmarks, opened the way the game opens them, on a headless host.</summary>
internal static class BenchLevels
{
    /// <summary>Starts the game on <paramref name="level"/> alone and waits for its rope.</summary>
    public static (HeadlessHost Host, Pointer Pointer) Open(LevelData level)
    {
        GameStatics.ResetAll();
        var host = new HeadlessHost();
        KorvelGame.Start(host.Runtime, new KorvelGameOptions { SceneList = SceneList.FromLevels([level]) });
        if (!host.RunUntil(() => Pointer.Instance is { IsGameReady: true }, 60))
            throw new InvalidOperationException($"{level.Name}: the level did not set its rope up");
        return (host, Pointer.Instance!);
    }

    /// <summary>
    /// Only a level and the template registry, handed over the way the game does it: a level scene
    /// with its camera and controller, the circles and walls that <paramref name="build"/> puts under
    /// the circles' and the walls' parents, then the pointer from its template and the circles' start.
    /// </summary>
    public static (HeadlessHost Host, Pointer Pointer) Rope(Vector2 cameraAt, float cameraSize, Action<SceneObject, SceneObject> build,
        bool draw = true)
    {
        GameStatics.ResetAll();
        var host = new HeadlessHost();
        if (!draw) host.Runtime.RenderBackend = null;
        var scenes = host.Runtime.Scenes;
        GameTemplates.CreateRegistry(scenes.CreateScene("Base"));
        var level = scenes.CreateScene("Level");
        scenes.SetActiveScene(level);

        var camera = new SceneObject("Camera") { Position = new Vector3(cameraAt, -10f) }.AddComponent<Camera>();
        camera.OrthographicSize = cameraSize;
        camera.SceneObject.AddComponent<MainCamera>();
        host.Runtime.BeginConstruction();
        try
        {
            var controller = new SceneObject("LevelController").AddComponent<MultiSceneController>();
            controller.SceneCamera = camera;
            controller.IsNotLevel = true;
        }
        finally
        {
            host.Runtime.EndConstruction();
        }

        build(CirclesParent.Create().SceneObject, WallsParent.Create().SceneObject);
        var pointer = PrefabManager.GetPointerPrefab()!.Instantiate(level).GetComponent<Pointer>()!;
        pointer.Init();
        pointer.IsGameReady = true;
        foreach (var circle in pointer.AllCircles)
        {
            circle.Init();
            circle.IsGameReady = true;
        }

        host.Run(30);
        return (host, pointer);
    }

    /// <summary>
    /// <paramref name="count"/> circles of radius 1 evenly round a ring of radius 8, the first at the
    /// top; the file lists them going clockwise, counter-clockwise, or shuffled.
    /// </summary>
    public static LevelData Ring(int count, string order)
    {
        var ids = Enumerable.Range(0, count).ToArray();
        if (order == "shuffled") new Random(count).Shuffle(ids.AsSpan(1));
        float turn = order == "counter-clockwise" ? 1f : -1f;
        return new LevelData
        {
            Name = $"ring-{count}-{order}",
            Camera = new CameraData(Vector2.Zero, 12f),
            Circles = [.. ids.Select(i =>
            {
                float a = MathF.PI / 2 + turn * 2 * MathF.PI * i / count;
                return new CircleData($"c{i}", new Vector2(8f * MathF.Cos(a), 8f * MathF.Sin(a)), 1f, First: i == 0);
            })],
        };
    }

    /// <summary>
    /// <paramref name="count"/> circles of random sizes scattered apart over a square 24 units wide,
    /// a quarter of them solid, and with an odd seed a long wall across the middle.
    /// </summary>
    public static LevelData Scattered(int count, int seed)
    {
        var rng = new Random(seed * 100 + count);
        var circles = new List<CircleData>();
        while (circles.Count < count)
        {
            var p = new Vector2(rng.NextSingle() * 24 - 12, rng.NextSingle() * 24 - 12);
            float r = 0.5f + rng.NextSingle();
            if (circles.Any(c => Vector2.Distance(c.Position, p) < c.Radius + r + 0.8f)) continue;
            circles.Add(new CircleData($"c{circles.Count}", p, r, First: circles.Count == 0, Solid: rng.Next(4) == 0));
        }

        var walls = seed % 2 == 1
            ? [WallData.FromBox(new Vector2(rng.NextSingle() * 10 - 5, rng.NextSingle() * 10 - 5), new Vector2(6f, 0.5f), rng.NextSingle() * 180)]
            : Array.Empty<WallData>();
        return new LevelData { Name = $"scattered-{count}-{seed}", Camera = new CameraData(Vector2.Zero, 16f), Circles = circles, Walls = walls };
    }

    /// <summary>The game's own level files.</summary>
    public static IEnumerable<string> Shipped()
    {
        var folder = KorvelGame.FindLevelsFolder() ?? throw new InvalidOperationException("no levels folder above the benchmarks");
        return Directory.GetFiles(folder, SceneList.LEVEL_FILE_PATTERN)
            .Where(f => !f.EndsWith(SceneList.SCHEMA_FILE_SUFFIX, StringComparison.OrdinalIgnoreCase))
            .Select(Path.GetFileNameWithoutExtension)
            .Order(StringComparer.Ordinal)!;
    }

    public static LevelData Load(string name)
    {
        if (name.StartsWith("ring-", StringComparison.Ordinal))
        {
            var parts = name.Split('-', 3);
            return Ring(int.Parse(parts[1]), parts[2]);
        }

        if (name.StartsWith("scattered-", StringComparison.Ordinal))
        {
            var parts = name.Split('-');
            return Scattered(int.Parse(parts[1]), int.Parse(parts[2]));
        }

        var folder = KorvelGame.FindLevelsFolder()!;
        var loaded = LevelLoader.LoadFile(Path.Combine(folder, name + ".json"));
        return loaded.Level ?? throw new InvalidOperationException(string.Join("; ", loaded.Errors));
    }
}
