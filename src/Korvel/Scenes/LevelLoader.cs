using System.Numerics;
using Korvel.Engine;
using Korvel.Engine.Logging;
using Korvel.Flow;
using Korvel.Gameplay;
using Korvel.Hints;

namespace Korvel.Scenes;

/// <summary>What came of reading one level file: the level, or the reasons it was refused.</summary>
public sealed record LevelLoadResult(LevelData? Level, IReadOnlyList<string> Errors)
{
    public bool Ok => Level != null;
}

/// <summary>
/// Turns level files into level scenes. Reading never throws for a bad file: every fault comes
/// back as a message naming the file, the field and what is wrong, and the game plays on without
/// that level. Building makes the scene the game expects: one scene controller with its camera,
/// the circles under one circles' parent, the walls under one walls' parent.
/// </summary>
public static class LevelLoader
{
    public const string CONTROLLER_OBJECT = "Level";
    public const string CAMERA_OBJECT = "Level Camera";
    public const string BACKGROUND_OBJECT = "Background";
    public const string CIRCLES_OBJECT = "Circles";
    public const string WALLS_OBJECT = "Walls";

    /// <summary>Reads a level file from disk.</summary>
    public static LevelLoadResult LoadFile(string path)
    {
        string name = Path.GetFileName(path);
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new LevelLoadResult(null, [$"{name}: (file): cannot be read ({e.Message})"]);
        }
        return Parse(text, name);
    }

    /// <summary>Reads a level from its text; <paramref name="fileName"/> names it in messages and gives the scene its name.</summary>
    public static LevelLoadResult Parse(string json, string fileName)
    {
        var (level, errors) = LevelReader.Read(json, fileName);
        return new LevelLoadResult(level, errors);
    }

    /// <summary>Reads a level and logs each fault of a refused file.</summary>
    public static LevelData? LoadFileOrLog(string path)
    {
        var result = LoadFile(path);
        foreach (var error in result.Errors) Log.Error("Level refused: " + error);
        return result.Level;
    }

    /// <summary>The level's solution pieces as the registry's hint data, named after its scene.</summary>
    public static LevelHint ToLevelHint(LevelData level) =>
        new(level.Name, [.. level.Hints.Select(h => new Hint(new Vector3(h.From, 0f), new Vector3(h.To, 0f)))]);

    /// <summary>
    /// Builds <paramref name="level"/> into the scene under construction. A level opened on its own
    /// is the first scene there is, so it brings the registry itself when none is registered yet:
    /// its circles take their rope template from it as they are created.
    /// </summary>
    public static MultiSceneController Build(LevelData level, IEnumerable<LevelHint>? levelHints = null)
    {
        var runtime = Runtime.Current;
        runtime.BeginConstruction();
        try
        {
            if (PrefabManager.Registered == null)
                GameTemplates.CreateRegistry(null, levelHints ?? [ToLevelHint(level)]);

            var cameraObject = new SceneObject(CAMERA_OBJECT);
            cameraObject.Position = new Vector3(level.Camera.Position, 0f);
            var camera = cameraObject.AddComponent<Camera>();
            camera.OrthographicSize = level.Camera.Size;
            if (level.Background is { } bg) camera.Background = bg.Color;
            cameraObject.AddComponent<CameraScaler>();
            AddPostProcessing(cameraObject, level.Background?.Color);

            Material? gradient = null;
            if (level.Background is { } background)
                gradient = BuildBackground(level.Camera, background);

            var circlesParent = CirclesParent.Create(CIRCLES_OBJECT);
            var circles = new Dictionary<string, Circle>(StringComparer.Ordinal);
            foreach (var c in level.Circles)
                circles[c.Id] = GameTemplates.CreateCircle(circlesParent.SceneObject, c.Position, c.Radius,
                    c.First, c.Solid, null, "Circle " + c.Id);
            // Siblings name each other, so they are linked once every circle exists (and before
            // any of them hears that it was created).
            foreach (var c in level.Circles)
                if (c.Siblings.Count > 0)
                    circles[c.Id].Siblings = [.. c.Siblings.Select(id => circles[id])];

            var wallsParent = WallsParent.Create(WALLS_OBJECT);
            int n = 0;
            foreach (var w in level.Walls)
            {
                string name = "Wall " + ++n;
                if (w.IsBox) Wall.Create(wallsParent.SceneObject, w.Center, w.Size, w.Angle, null, name);
                else
                {
                    var k = w.Corners!;
                    Wall.Create(wallsParent.SceneObject, k[0], k[1], k[2], k[3], null, name);
                }
            }

            // The hint lines and the tutorials read the circles, so they come after them.
            LevelHintLoader.Create();
            TutorialBuilder.Build(level, circles);

            // Last, so that everything above exists when it announces the level.
            var controller = new SceneObject(CONTROLLER_OBJECT).AddComponent<MultiSceneController>();
            controller.SceneCamera = camera;
            controller.LevelAchievements = [.. level.Achievements];
            controller.BgGradientMat = gradient;
            return controller;
        }
        finally
        {
            runtime.EndConstruction();
        }
    }

    /// <summary>
    /// The level's look after it is drawn: a gentle glow on what is bright (the rope, the pegs,
    /// the sparks) and a soft vignette that darkens the edges towards a deep shade of the level's
    /// own colour, so the corners sink away instead of turning grey.
    /// </summary>
    public static PostProcessing AddPostProcessing(SceneObject cameraObject, Color? background)
    {
        var fx = cameraObject.AddComponent<PostProcessing>();
        fx.BloomThreshold = 0.68f;
        fx.BloomIntensity = 0.55f;
        var shade = background is { } b ? new Color(b.R * 0.22f, b.G * 0.22f, b.B * 0.26f) : new Color(0.02f, 0.025f, 0.04f);
        fx.VignetteColor = shade;
        fx.VignetteInner = 0.42f;
        fx.VignetteOuter = 1.2f;
        fx.VignetteIntensity = 0.6f;
        fx.Contrast = 1.03f;
        return fx;
    }

    /// <summary>
    /// The level's own background: a picture the size of the level's 9:16 view, centred on the
    /// camera, which its scaler then grows to cover the window.
    /// </summary>
    internal static Material BuildBackground(CameraData camera, BackgroundData background)
    {
        var o = new SceneObject(BACKGROUND_OBJECT);
        o.Position = new Vector3(camera.Position, 0f);
        var sprite = o.AddComponent<SpriteRenderer>();
        sprite.Sprite = background.Sprite;
        sprite.Size = new Vector2(2f * camera.Size / CameraScaler.REFERENCE_RATIO, 2f * camera.Size);
        sprite.Color = background.Color;
        sprite.SortingLayer = "Background";
        var material = new Material("LevelBackground");
        material.SetColor("Color", background.Color);
        material.SetTexture("Sprite", background.Sprite);

        o.AddComponent<BackgroundScaler>();
        return material;
    }
}
