namespace Korvel.Engine;

/// <summary>
/// The scene list by build index and the scenes loaded from it. Loads and unloads are asked for at
/// any time and carried out at the end of the frame, so no scene appears or vanishes while the
/// frame's components are running.
/// </summary>
public sealed class SceneDirector
{
    private readonly Runtime _runtime;
    private readonly List<SceneDefinition> _list = new();
    private readonly List<Scene> _loaded = new();
    private readonly List<SceneOperation> _pending = new();
    private Scene? _active;
    private Scene? _building;
    private Scene? _kept;

    /// <summary>The name of the scene that holds the objects kept across loads.</summary>
    public const string KEPT_SCENE = "Kept Across Loads";

    /// <summary>Raised after a scene has been built and its components created.</summary>
    public event Action<Scene, LoadMode>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;

    internal SceneDirector(Runtime runtime)
    {
        _runtime = runtime;
    }

    public IReadOnlyList<SceneDefinition> List => _list;
    public int SceneCountInList => _list.Count;
    /// <summary>Number of loaded scenes.</summary>
    public int SceneCount => _loaded.Count;
    public Scene GetSceneAt(int index) => _loaded[index];
    public Scene ActiveScene
    {
        get
        {
            if (_active is { IsLoaded: true }) return _active;
            // Objects made before any scene is loaded need somewhere to live.
            _active = _loaded.Count > 0 ? _loaded[0] : CreateScene("Untitled");
            return _active;
        }
    }
    internal Scene TargetScene => _building ?? ActiveScene;

    public void SetList(IEnumerable<SceneDefinition> definitions)
    {
        _list.Clear();
        _list.AddRange(definitions);
    }

    public int Add(SceneDefinition definition)
    {
        _list.Add(definition);
        return _list.Count - 1;
    }

    public string GetNameByBuildIndex(int index) =>
        index >= 0 && index < _list.Count ? _list[index].Name : "";

    public int GetBuildIndexByName(string name)
    {
        for (int i = 0; i < _list.Count; i++)
            if (_list[i].Name == name) return i;
        return -1;
    }

    public Scene? GetLoadedByName(string name)
    {
        for (int i = 0; i < _loaded.Count; i++)
            if (_loaded[i].Name == name) return _loaded[i];
        return null;
    }

    public Scene? GetLoadedByBuildIndex(int index)
    {
        for (int i = 0; i < _loaded.Count; i++)
            if (_loaded[i].BuildIndex == index) return _loaded[i];
        return null;
    }

    public bool SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded) return false;
        _active = scene;
        return true;
    }

    public SceneOperation LoadAsync(int buildIndex, LoadMode mode = LoadMode.Single)
    {
        var op = new SceneOperation(buildIndex, mode, null);
        if (buildIndex < 0 || buildIndex >= _list.Count)
        {
            op.Error = $"no scene with build index {buildIndex}";
            op.IsDone = true;
            Logging.Log.Error($"Scene load refused: {op.Error}");
            return op;
        }
        _pending.Add(op);
        return op;
    }

    public SceneOperation LoadAsync(string name, LoadMode mode = LoadMode.Single)
    {
        int index = GetBuildIndexByName(name);
        if (index >= 0) return LoadAsync(index, mode);
        var op = new SceneOperation(-1, mode, null) { Error = $"no scene named '{name}'", IsDone = true };
        Logging.Log.Error($"Scene load refused: {op.Error}");
        return op;
    }

    public SceneOperation UnloadAsync(Scene scene)
    {
        var op = new SceneOperation(scene.BuildIndex, LoadMode.Additive, scene);
        _pending.Add(op);
        return op;
    }

    /// <summary>Loads a scene at once, outside the frame loop: for start-up and tests.</summary>
    public Scene LoadNow(int buildIndex, LoadMode mode = LoadMode.Single)
    {
        var op = new SceneOperation(buildIndex, mode, null);
        Carry(op);
        return op.Scene ?? throw new InvalidOperationException(op.Error);
    }

    /// <summary>Makes an empty scene at run time.</summary>
    public Scene CreateScene(string name)
    {
        var s = new Scene(name, -1) { IsLoaded = true };
        _loaded.Add(s);
        return s;
    }

    /// <summary>
    /// Keeps <paramref name="obj"/>'s whole tree alive when a load replaces all scenes: it moves
    /// into a scene of its own that such loads do not unload.
    /// </summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        var root = obj;
        while (root.Parent != null) root = root.Parent;
        if (_kept is not { IsLoaded: true })
        {
            _kept = new Scene(KEPT_SCENE, -1) { IsLoaded = true, KeepsAcrossLoads = true };
            _loaded.Add(_kept);
        }
        MoveObjectToScene(root, _kept);
    }

    public void MoveObjectToScene(SceneObject obj, Scene scene)
    {
        if (obj.Parent != null) obj.SetParent(null);
        if (obj.Scene == scene) return;
        obj.Scene.RemoveRoot(obj);
        obj.SetSceneRecursive(scene);
        scene.AddRoot(obj);
    }

    /// <summary>Every component of type T in every loaded scene.</summary>
    public void FindComponents<T>(List<T> into, bool includeInactive = false) where T : class
    {
        for (int i = 0; i < _loaded.Count; i++) _loaded[i].FindComponents(into, includeInactive);
    }

    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        for (int i = 0; i < _loaded.Count; i++)
        {
            var c = _loaded[i].FindComponent<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    internal bool HasPending => _pending.Count > 0;

    internal void FinishPending()
    {
        // Loads asked for while finishing (by a scene's own builder) wait for the next frame.
        int count = _pending.Count;
        for (int i = 0; i < count; i++) Carry(_pending[i]);
        _pending.RemoveRange(0, count);
    }

    private void Carry(SceneOperation op)
    {
        if (op.Unload != null)
        {
            Unload(op.Unload);
            op.IsDone = true;
            return;
        }
        if (op.Mode == LoadMode.Single)
            for (int i = _loaded.Count - 1; i >= 0; i--)
                if (!_loaded[i].KeepsAcrossLoads) Unload(_loaded[i]);

        var def = _list[op.BuildIndex];
        var scene = new Scene(def.Name, op.BuildIndex) { IsLoaded = true };
        _loaded.Add(scene);
        var previousTarget = _building;
        _building = scene;
        _runtime.BeginConstruction();
        try
        {
            def.Build(scene);
        }
        catch (Exception e)
        {
            op.Error = e.Message;
            Logging.Log.Error($"Scene '{def.Name}' failed to build: {e.Message}");
        }
        finally
        {
            _building = previousTarget;
            _runtime.EndConstruction();
        }
        if (_loaded.Count == 1 || op.Mode == LoadMode.Single || _active == null || !_active.IsLoaded)
            _active = scene;
        op.Scene = scene;
        op.IsDone = true;
        _runtime.BeginCallback();
        try { SceneLoaded?.Invoke(scene, op.Mode); }
        finally { _runtime.EndCallback(); }
    }

    private void Unload(Scene scene)
    {
        if (!scene.IsLoaded) return;
        for (int i = scene.RootObjects.Count - 1; i >= 0; i--) scene.RootObjects[i].DestroyNow();
        scene.IsLoaded = false;
        _loaded.Remove(scene);
        _runtime.CompactComponents();
        if (_active == scene) _active = _loaded.Count > 0 ? _loaded[0] : null;
        _runtime.BeginCallback();
        try { SceneUnloaded?.Invoke(scene); }
        finally { _runtime.EndCallback(); }
    }
}
