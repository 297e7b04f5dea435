using System.Numerics;
using Korvel.Engine;
using Korvel.Scenes;

namespace Korvel.Tests.Scenes;

/// <summary>Tiny levels made in code, and a run of the game started on them.</summary>
internal static class LevelFixtures
{
    /// <summary>Two circles one above the other, the upper one first.</summary>
    public static LevelData TwoCircles(string name, float cameraSize = 8f) => new()
    {
        Name = name,
        Camera = new CameraData(Vector2.Zero, cameraSize),
        Circles =
        [
            new CircleData("a", new Vector2(0f, 3f), 1f, First: true),
            new CircleData("b", new Vector2(0f, -3f), 1f),
        ],
    };

    /// <summary>Three circles, a sibling pair, a wall of each kind, an achievement and a background.</summary>
    public static LevelData Furnished(string name) => new()
    {
        Name = name,
        Camera = new CameraData(new Vector2(0.5f, 1f), 10f),
        Background = new BackgroundData(Color.FromHex("#203040")),
        Circles =
        [
            new CircleData("a", new Vector2(-2f, 4f), 1f, First: true),
            new CircleData("b", new Vector2(2.5f, 0f), 0.8f, Solid: true) { Siblings = ["c"] },
            new CircleData("c", new Vector2(-1f, -4f), 1.5f) { Siblings = ["b"] },
        ],
        Walls =
        [
            WallData.FromBox(new Vector2(0f, 1f), new Vector2(2f, 0.5f), 30f),
            WallData.FromCorners(new Vector2(3, 6), new Vector2(4, 6), new Vector2(3, 5), new Vector2(4, 5)),
        ],
        Hints = [new HintPiece(new Vector2(-2f, 5f), new Vector2(2.5f, 0.8f))],
        Achievements = [Korvel.Services.PlatformServiceManager.AchievementType.FirstDouble],
    };

    /// <summary>A new host running these levels from the first, played on its own without the game controller.</summary>
    public static (HeadlessHost Host, KorvelGame Game) Start(int width, int height, params LevelData[] levels)
    {
        var host = new HeadlessHost(width, height);
        // The consent page of a first run is taken as answered; its own tests open it.
        host.Runtime.Settings.SetInt(Korvel.Services.ConsentCanvasController.FIRST_TIME_KEY, 1);
        var game = KorvelGame.Start(host.Runtime, new KorvelGameOptions { SceneList = SceneList.FromLevels(levels), LevelAlone = 1 });
        return (host, game);
    }

    public static (HeadlessHost Host, KorvelGame Game) Start(params LevelData[] levels) => Start(540, 960, levels);

    /// <summary>The names of the loaded scenes, in load order.</summary>
    public static string[] LoadedScenes(this HeadlessHost host)
    {
        var scenes = host.Runtime.Scenes;
        return [.. Enumerable.Range(0, scenes.SceneCount).Select(i => scenes.GetSceneAt(i).Name)];
    }

    /// <summary>A temporary folder that removes itself.</summary>
    public sealed class TempFolder : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("korvel-levels-").FullName;

        public string Write(string fileName, string text)
        {
            string path = System.IO.Path.Combine(Path, fileName);
            File.WriteAllText(path, text);
            return path;
        }

        public void Dispose()
        {
            try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
        }
    }
}
