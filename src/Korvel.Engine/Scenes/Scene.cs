namespace Korvel.Engine;

public enum LoadMode
{
    /// <summary>Unload every loaded scene, then load this one.</summary>
    Single,
    /// <summary>Load beside the scenes already loaded.</summary>
    Additive,
}

/// <summary>A loaded scene: its name, its build index and its root objects.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    public string Name { get; }
    /// <summary>Position in the scene list; −1 for scenes made at run time.</summary>
    public int BuildIndex { get; }
    public bool IsLoaded { get; internal set; }
    /// <summary>The scene of objects kept across loads that replace all scenes; such loads leave it be.</summary>
    public bool KeepsAcrossLoads { get; internal init; }
    public IReadOnlyList<SceneObject> RootObjects => _roots;

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    internal void AddRoot(SceneObject o) => _roots.Add(o);
    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    /// <summary>Every component of type T in this scene, depth-first.</summary>
    public void FindComponents<T>(List<T> into, bool includeInactive = false) where T : class
    {
        for (int i = 0; i < _roots.Count; i++) _roots[i].GetComponentsInChildren(into, includeInactive);
    }

    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        for (int i = 0; i < _roots.Count; i++)
        {
            var c = _roots[i].GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    public override string ToString() => $"{Name} ({BuildIndex})";
}

/// <summary>One entry of the scene list: a name and the code that builds the scene's objects.</summary>
public sealed record SceneDefinition(string Name, Action<Scene> Build);

/// <summary>A load or unload in flight; done at the end of the frame in which it was asked for.</summary>
public sealed class SceneOperation : IAsyncOperation
{
    internal SceneOperation(int buildIndex, LoadMode mode, Scene? unload)
    {
        BuildIndex = buildIndex;
        Mode = mode;
        Unload = unload;
    }

    public int BuildIndex { get; }
    public LoadMode Mode { get; }
    internal Scene? Unload { get; }
    public Scene? Scene { get; internal set; }
    public bool IsDone { get; internal set; }
    /// <summary>Why a load failed (its scene builder threw), else null.</summary>
    public string? Error { get; internal set; }
}
