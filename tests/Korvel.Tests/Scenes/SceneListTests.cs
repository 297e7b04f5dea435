/*
 * Checks how level files and levels made in code become a numbered scene list, and how a level's
 * scenes are built, loaded, handed over and unloaded. Files are written as JSON into temporary
 * folders, while the other levels come from LevelFixtures. A headless host moves the game on frame
 * by frame, so the number of frames run before an assertion is part of what is tested. Build
 * indices 0 to 2 belong to the base, interface and support scenes, which puts the first level at
 * 3.
 */
using Korvel.Engine;
using Korvel.Flow;
using Korvel.Gameplay;
using Korvel.Scenes;
using Korvel.Services;
using static Korvel.Tests.Scenes.LevelFixtures;

namespace Korvel.Tests.Scenes;

public class SceneListTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the static game state is
    /// reset before every one of them.
    /// </summary>
    public SceneListTests() => GameStatics.ResetAll();

    private const string GoodLevel = """
        { "camera": { "position": [0, 0], "size": 10 },
          "circles": [ { "id": "a", "position": [0, 3], "radius": 1, "first": true }, { "id": "b", "position": [0, -3], "radius": 1 } ] }
        """;

    [Fact]
    public void A_folder_becomes_base_interface_support_then_its_levels_by_file_name_leaving_out_bad_files()
    {
        using var folder = new TempFolder();
        folder.Write("level-10.json", GoodLevel);
        folder.Write("level-02.json", GoodLevel);
        // The text replaced includes the closing brace, which follows the radius only in circle b.
        // Circle a has "first" after its radius and keeps 1, so the refusal below must name
        // circles[1].
        folder.Write("level-05.json", GoodLevel.Replace("\"radius\": 1 }", "\"radius\": 99 }"));
        // This file ends in .json as the levels do, yet it must not turn up among them.
        folder.Write("level.schema.json", "{ \"type\": \"object\" }");
        folder.Write("README.md", "not a level");
        var host = new HeadlessHost();

        var list = SceneList.FromFolder(folder.Path);
        list.Register(host.Runtime.Scenes);

        Assert.Equal(["level-02", "level-10"], list.Levels.Select(l => l.Name));
        // Three fixed scenes and two accepted levels make 5. The seven menu scenes are registered
        // as well but not counted, so the count is also the index of the first of them.
        Assert.Equal(5, list.Count);
        // The menu and its pages come after the levels, so no level's number moves and the last is still level 2.
        Assert.Equal(["Base", "Interface", "Level Support", "level-02", "level-10", "Main Menu",
                "LevelSelect_1", "LevelSelect_2", "LevelSelect_3", "LevelSelect_4", "LevelSelect_5", "LevelSelect_6"],
            host.Runtime.Scenes.List.Select(d => d.Name));
        Assert.Equal(5, list.MenuBuildIndex);
        Assert.Equal(2, SceneList.LastLevelIndexIn(host.Runtime.Scenes));
        // The index follows the place in the sorted list and not the number in the file name:
        // level-02 is at 3 and level-10 next to it at 4.
        Assert.Equal(4, list.BuildIndexOf("level-10"));
        Assert.Equal(3, list.BuildIndexOfFile(Path.Combine(folder.Path, "level-02.json")));
        Assert.Contains(list.Errors, e => e.StartsWith("level-05.json: circles[1].radius:", StringComparison.Ordinal));
        Assert.Contains(host.Log.Messages, m => m.StartsWith("Level refused: level-05.json: circles[1].radius", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_folder_read_on_another_thread_gives_the_same_levels_and_errors_logged_when_the_game_takes_it()
    {
        using var folder = new TempFolder();
        folder.Write("level-02.json", GoodLevel);
        folder.Write("level-01.json", GoodLevel);
        folder.Write("level-05.json", GoodLevel.Replace("\"radius\": 1 }", "\"radius\": 99 }"));
        var host = new HeadlessHost();
        var direct = SceneList.FromFolder(folder.Path);
        // Kept as a baseline for the two counts below: Read must leave it unchanged, and the game
        // taking the result must double it by logging the same refusals again.
        int loggedByDirect = host.Log.Messages.Count(m => m.StartsWith("Level refused: ", StringComparison.Ordinal));

        var reading = Task.Run(() => SceneList.Read(folder.Path));
        await reading;
        // Read alone logs nothing: the log is the run's, and the thread that read is not.
        Assert.Equal(loggedByDirect, host.Log.Messages.Count(m => m.StartsWith("Level refused: ", StringComparison.Ordinal)));
        // The task has been awaited already, so the game receives a finished result and the log
        // count just above belongs to the read alone.
        var game = KorvelGame.Start(host.Runtime, new KorvelGameOptions { LevelsRead = reading });

        Assert.Equal(direct.Levels.Select(l => l.Name), game.Scenes.Levels.Select(l => l.Name));
        Assert.Equal(direct.Paths, game.Scenes.Paths);
        Assert.Equal(direct.Errors, game.Errors);
        Assert.Equal(2 * loggedByDirect, host.Log.Messages.Count(m => m.StartsWith("Level refused: ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The expected value is the index plus one, or 0 once that reaches the scene count. With 6
    /// scenes, 4 gives 5 but 5 gives 6 and wraps, while -1 arrives at 0 by the plain step.
    /// </summary>
    [Theory]
    [InlineData(3, 6, 4)]
    [InlineData(4, 6, 5)]
    [InlineData(5, 6, 0)] // after the last level the list starts over at the base scene
    [InlineData(-1, 6, 0)]
    public void The_scene_after_a_build_index(int buildIndex, int sceneCount, int expected)
    {
        Assert.Equal(expected, SceneList.FollowingBuildIndex(buildIndex, sceneCount));
    }

    [Fact]
    public void A_level_scene_holds_one_controller_with_its_camera_one_circles_parent_and_one_walls_parent()
    {
        // No frame is run in this test: Start alone must leave the level scene loaded and fully
        // built.
        var (host, _) = Start(Furnished("furnished"));
        var level = host.Runtime.Scenes.GetLoadedByName("furnished");
        Assert.NotNull(level);

        var controllers = new List<MultiSceneController>();
        level.FindComponents(controllers);
        var controller = Assert.Single(controllers);
        Assert.False(controller.IsNotLevel);
        Assert.NotNull(controller.SceneCamera);
        Assert.NotNull(controller.SceneCamera.GetComponent<CameraScaler>());
        Assert.Equal(new System.Numerics.Vector3(0.5f, 1f, 0f), controller.SceneCamera.SceneObject.Position);
        Assert.Equal([PlatformServiceManager.AchievementType.FirstDouble], controller.LevelAchievements);
        Assert.NotNull(controller.BgGradientMat);

        var circlesParents = new List<CirclesParent>();
        level.FindComponents(circlesParents);
        var circles = Assert.Single(circlesParents).SceneObject.GetComponentsInChildren<Circle>();
        // Circles are expected in the order of the level data, and the indices used below rely on
        // it: 1 is b, 2 is c.
        Assert.Equal(["Circle a", "Circle b", "Circle c"], circles.Select(c => c.SceneObject.Name));
        Assert.Equal([true, false, false], circles.Select(c => c.IsFirstCircle));
        Assert.True(circles[1].IsSolid);
        // The data names siblings by id. Same proves that the ids were resolved to the very
        // circles in the scene, in both directions, although b names c before c has been listed.
        Assert.Same(circles[2], Assert.Single(circles[1].Siblings!));
        Assert.Same(circles[1], Assert.Single(circles[2].Siblings!));
        Assert.Equal(0.8f, circles[1].Radius, 4);

        var wallsParents = new List<WallsParent>();
        level.FindComponents(wallsParents);
        // One wall is given as a turned box and the other by its four corners, and both must end
        // up as Wall components under the one parent.
        Assert.Equal(2, Assert.Single(wallsParents).SceneObject.GetComponentsInChildren<Wall>().Count);

        // The level opened first brought the registry, with every level's hint data.
        Assert.Single(PrefabManager.GetLevelHint("furnished")!.Hints);
    }

    [Fact]
    public void A_level_opened_on_its_own_brings_the_interface_and_support_scenes_and_sets_itself_up()
    {
        var (host, _) = Start(TwoCircles("solo"));
        // A camera of some other scene must not draw over the level.
        var stray = new SceneObject(host.Runtime, "Stray Camera").AddComponent<Camera>();

        // Two frames give the level time to bring in the other scenes and finish its setup. The
        // assertions below describe the state after that.
        host.Run(2);

        // The level comes first because LevelAlone opens it directly. There is no base scene, so
        // the level has to supply the pointer itself, as the next lines check.
        Assert.Equal(["solo", "Interface", "Level Support"], host.LoadedScenes());
        Assert.NotNull(Pointer.Instance);
        Assert.Equal("solo", Pointer.Instance.SceneObject.Scene.Name);
        Assert.True(Pointer.Instance.IsGameReady);
        Assert.All(host.Runtime.FindComponents<Circle>(), c => Assert.True(c.IsGameReady));
        Assert.False(stray.SceneObject.ActiveSelf);
        var levelCamera = MainCamera.Instance;
        Assert.NotNull(levelCamera);
        Assert.Equal(LevelLoader.CAMERA_OBJECT, levelCamera.SceneObject.Name);
        Assert.Same(levelCamera, host.Runtime.MainCamera);
        Assert.NotNull(SceneTransitionManager.Instance);
        Assert.NotNull(UltimateSceneManager.Instance);
    }

    [Fact]
    public void A_level_loaded_while_a_game_controller_exists_makes_no_pointer_of_its_own_and_is_handed_over()
    {
        var host = new HeadlessHost();
        // LevelAlone is left unset here, unlike in LevelFixtures.Start, so the base scene opens
        // first and brings the game controller.
        KorvelGame.Start(host.Runtime, new KorvelGameOptions { SceneList = SceneList.FromLevels([TwoCircles("one")]) });

        // The frame that loads the level: it is in, but only the hand-over brings the pointer.
        host.Run();
        Assert.Equal(["Base", "one", "Interface"], host.LoadedScenes());
        Assert.Null(Pointer.Instance);
        Assert.All(host.Runtime.FindComponents<Circle>(), c => Assert.False(c.IsGameReady));

        // The second frame does the hand-over: the pointer appears in the level's scene and the
        // circles become ready together with it.
        host.Run();
        Assert.Equal("one", Pointer.Instance!.SceneObject.Scene.Name);
        Assert.All(host.Runtime.FindComponents<Circle>(), c => Assert.True(c.IsGameReady));
        // The base scene was built first, so its registry is the one; the level made none.
        Assert.Equal("Base", PrefabManager.Registered!.SceneObject.Scene.Name);
    }

    [Fact]
    public void Unloading_by_build_index_calls_back_once_after_the_scene_is_gone()
    {
        var host = new HeadlessHost();
        KorvelGame.Start(host.Runtime, new KorvelGameOptions { SceneList = SceneList.FromLevels([TwoCircles("one")]) });
        host.Run(2);
        var calls = new List<(int Index, bool StillLoaded)>();

        // Index 3 is the first level. The callback notes whether the scene is still loaded at the
        // moment it is called, so the single entry (3, false) proves both the one call and its
        // timing.
        UltimateSceneManager.UnloadLevel(3, i => calls.Add((i, host.Runtime.Scenes.GetLoadedByBuildIndex(3) != null)));
        host.Run(4);

        Assert.Equal([(3, false)], calls);
        Assert.Equal(["Base", "Interface"], host.LoadedScenes());
    }

    [Fact]
    public void The_game_opens_a_level_file_from_its_folder_in_its_place_and_another_file_alone()
    {
        using var folder = new TempFolder();
        folder.Write("level-1.json", GoodLevel);
        string second = folder.Write("level-2.json", GoodLevel);
        using var elsewhere = new TempFolder();
        string loose = elsewhere.Write("my-test.json", GoodLevel);
        // This is well-formed JSON without a camera, so it is refused for its content and not for
        // its syntax.
        string broken = elsewhere.Write("broken.json", "{ \"circles\": [] }");

        var inPlace = KorvelGame.Start(new HeadlessHost().Runtime, new KorvelGameOptions { LevelsFolder = folder.Path, LevelPath = second });
        // level-2 is the second file in the folder, so it keeps its place at 3 + 1 = 4 and its
        // neighbour stays in the list.
        Assert.Equal(4, inPlace.StartBuildIndex);
        Assert.Equal(2, inPlace.Scenes.Levels.Count);

        var alone = KorvelGame.Start(new HeadlessHost().Runtime, new KorvelGameOptions { LevelsFolder = folder.Path, LevelPath = loose });
        // A file from outside the folder replaces the folder's levels instead of joining them, and
        // as the only level it takes index 3.
        Assert.Equal(["my-test"], alone.Scenes.Levels.Select(l => l.Name));
        Assert.Equal(3, alone.StartBuildIndex);

        var host = new HeadlessHost();
        var refused = KorvelGame.Start(host.Runtime, new KorvelGameOptions { LevelsFolder = folder.Path, LevelPath = broken });
        Assert.True(refused.LevelPathRejected);
        Assert.Contains(refused.Errors, e => e.StartsWith("broken.json: camera: is missing", StringComparison.Ordinal));
        // A refused file does not stop the start: the game falls back to the base scene and loads
        // no level, not even one from the valid folder.
        Assert.Equal(SceneList.BASE_BUILD_INDEX, refused.StartBuildIndex);
        Assert.Equal(["Base"], host.LoadedScenes());
    }
}
