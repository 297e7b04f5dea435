using System.Collections;
using Korvel.Engine;
using Korvel.Scenes;

namespace Korvel.Flow;

/// <summary>
/// The one front through which scenes are loaded beside each other and unloaded, by build index.
/// Loads need no instance; an unload runs as a frame task on the instance, so its scene object must
/// live in a scene that stays (the base scene).
/// </summary>
public sealed class UltimateSceneManager : Component
{
    public static UltimateSceneManager? Instance { get; private set; }

    protected override void OnCreated() => Instance = this;

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    internal static void ResetStatics() => Instance = null;

    /// <summary>Loads the interface scene beside the loaded ones.</summary>
    public static void LoadUIScene() => LoadLevel(SceneList.INTERFACE_BUILD_INDEX);

    public static void UnloadUIScene() => UnloadLevel(SceneList.INTERFACE_BUILD_INDEX);

    /// <summary>Loads a build index beside the loaded scenes.</summary>
    public static SceneOperation LoadLevel(int levelBuildIndex) =>
        Runtime.Current.Scenes.LoadAsync(levelBuildIndex, LoadMode.Additive);

    /// <summary>Unloads the loaded scene of that build index; nothing happens without an instance.</summary>
    public static void UnloadLevel(int levelBuildIndex) => UnloadLevel(levelBuildIndex, null);

    /// <summary>As <see cref="UnloadLevel(int)"/>, then calls back with the build index once the scene is gone.</summary>
    public static void UnloadLevel(int levelBuildIndex, Action<int>? callback)
    {
        var manager = Instance;
        if (manager == null) return;
        manager.StartTask(manager.UnloadOperation(levelBuildIndex, callback));
    }

    private IEnumerator UnloadOperation(int levelBuildIndex, Action<int>? callback)
    {
        // When a level is loaded over itself two scenes share the build index; the older one,
        // the first loaded, is the one to go.
        var scene = Runtime.Scenes.GetLoadedByBuildIndex(levelBuildIndex);
        if (scene == null) yield break;
        yield return Runtime.Scenes.UnloadAsync(scene);
        callback?.Invoke(levelBuildIndex);
    }
}
