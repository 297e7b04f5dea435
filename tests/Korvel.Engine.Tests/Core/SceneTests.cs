/*
 * Checks loading, unloading and activating scenes through the runtime's scene list. Scenes are
 * first registered as definitions with a builder, and their place in that list is the build index
 * used to load them. LoadAsync and UnloadAsync return an operation that completes when the host
 * runs a frame, whereas LoadNow returns the scene directly. Tests therefore call Run between an
 * async request and its checks.
 */
using Korvel.Engine;

namespace Korvel.Engine.Tests.Core;

public class SceneTests
{
    private static HeadlessHost WithList(params string[] names)
    {
        var host = new HeadlessHost();
        // Each pass has its own n, so every builder keeps its own name even though it runs later,
        // when its scene is loaded.
        foreach (var n in names)
            host.Runtime.Scenes.Add(new SceneDefinition(n, s => new SceneObject($"{n}-root")));
        return host;
    }

    [Fact]
    public void Loads_finish_at_the_frame_end_and_announce_their_mode()
    {
        var host = WithList("base", "ui", "level1");
        var scenes = host.Runtime.Scenes;
        var heard = new List<string>();
        scenes.SceneLoaded += (s, m) => heard.Add($"{s.Name}:{m}");

        var op = scenes.LoadAsync(0, LoadMode.Single);
        Assert.False(op.IsDone);
        host.Run();
        Assert.True(op.IsDone);
        // Two requests in one frame, one by name and one by index, finish in the order they were
        // made.
        scenes.LoadAsync("ui", LoadMode.Additive);
        scenes.LoadAsync(2, LoadMode.Additive);
        host.Run();

        Assert.Equal(new[] { "base:Single", "ui:Additive", "level1:Additive" }, heard);
        Assert.Equal(3, scenes.SceneCount);
        Assert.Equal("base", scenes.ActiveScene.Name);
        // GetSceneAt counts loaded scenes and BuildIndex counts registered ones. They agree here
        // because the scenes were loaded in list order.
        Assert.Equal(2, scenes.GetSceneAt(2).BuildIndex);
        Assert.Equal("level1", scenes.GetNameByBuildIndex(2));
    }

    [Fact]
    public void Unloading_destroys_the_scene_objects_and_single_replaces_all()
    {
        var host = WithList("base", "level1", "level2");
        var scenes = host.Runtime.Scenes;
        var baseScene = scenes.LoadNow(0);
        var level = scenes.LoadNow(1, LoadMode.Additive);
        var levelRoot = level.RootObjects[0];
        var moved = new SceneObject(host.Runtime, "mover");
        // The level's builder did not make this object, but moving it there ties it to the level,
        // so the unload destroys it too.
        scenes.MoveObjectToScene(moved, level);
        Assert.Same(level, moved.Scene);

        var op = scenes.UnloadAsync(level);
        host.Run();
        Assert.True(op.IsDone);
        Assert.True(levelRoot.IsDestroyed);
        Assert.True(moved.IsDestroyed);
        Assert.Equal(1, scenes.SceneCount);
        Assert.Same(baseScene, scenes.ActiveScene);

        scenes.LoadAsync(2, LoadMode.Single);
        host.Run();
        Assert.Equal(1, scenes.SceneCount);
        Assert.Equal("level2", scenes.ActiveScene.Name);
        Assert.True(baseScene.RootObjects.Count == 0 && !baseScene.IsLoaded);
    }

    [Fact]
    public void Objects_built_by_a_scene_land_in_it_and_a_failing_builder_is_reported()
    {
        var host = new HeadlessHost();
        var scenes = host.Runtime.Scenes;
        scenes.Add(new SceneDefinition("good", s => new SceneObject("a")));
        scenes.Add(new SceneDefinition("bad", s => throw new FormatException("level file is broken")));
        var other = scenes.CreateScene("active-one");
        // Another scene is active during the load, which shows that a builder's objects go to the
        // scene being built and not to the active one.
        scenes.SetActiveScene(other);
        var good = scenes.LoadNow(0, LoadMode.Additive);
        Assert.Single(good.RootObjects);
        Assert.Empty(other.RootObjects);

        var op = scenes.LoadAsync(1, LoadMode.Additive);
        host.Run();
        Assert.True(op.IsDone);
        // The builder's exception does not escape from Run; its message ends up on the finished
        // operation.
        Assert.Equal("level file is broken", op.Error);

        // Only indexes 0 and 1 are registered. The operation for 7 is already done, with an error,
        // before any frame runs.
        var missing = scenes.LoadAsync(7);
        Assert.True(missing.IsDone);
        Assert.NotNull(missing.Error);
    }
}
