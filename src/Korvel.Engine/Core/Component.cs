using System.Collections;
using System.Numerics;

namespace Korvel.Engine;

/// <summary>
/// Behaviour attached to a scene object. The runtime calls the hooks in this order: created (once the
/// code that adds it is done: the template or scene build, else the callback that made the object,
/// so its siblings added later are there), enabled, before the first frame, then every frame / after
/// every frame / every fixed step while active, disabled, destroyed.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private SceneObject? _sceneObject;
    internal bool Created;
    internal bool Started;
    internal bool EnabledNotified;
    internal bool StartPending;

    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException("component is not attached");
    public bool IsDestroyed { get; private set; }
    public Runtime Runtime => SceneObject.Runtime;

    /// <summary>Enabled flag of this component alone.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_sceneObject != null && _sceneObject.ActiveInHierarchy && Created && !IsDestroyed)
                ActivityChanged(value);
        }
    }

    /// <summary>Enabled and its object active in the tree.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && _sceneObject != null && _sceneObject.ActiveInHierarchy;

    // Shortcuts to the object's transform, which components touch all the time.
    public Vector3 Position { get => SceneObject.Position; set => SceneObject.Position = value; }
    public string Name => SceneObject.Name;

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    internal void ActivityChanged(bool active)
    {
        if (!Created) return;
        // Enabled and disabled are callbacks too: what they build hears "created" when they return.
        var runtime = Runtime;
        runtime.BeginCallback();
        try { NotifyActivity(active); }
        finally { runtime.EndCallback(); }
    }

    private void NotifyActivity(bool active)
    {
        if (active && !EnabledNotified)
        {
            EnabledNotified = true;
            Runtime.OnComponentEnabled(this);
            OnEnabled();
        }
        else if (!active && EnabledNotified)
        {
            EnabledNotified = false;
            Runtime.Tasks.StopAllOf(this);
            OnDisabled();
            Runtime.OnComponentDisabled(this);
        }
    }

    internal void RunCreated()
    {
        if (Created || IsDestroyed) return;
        Created = true;
        OnCreated();
        if (!IsDestroyed && IsActiveAndEnabled) ActivityChanged(true);
    }

    internal void DestroyNow(bool wasActive)
    {
        if (IsDestroyed) return;
        if (wasActive && EnabledNotified)
        {
            EnabledNotified = false;
            Runtime.Tasks.StopAllOf(this);
            OnDisabled();
            Runtime.OnComponentDisabled(this);
        }
        Runtime.Tasks.StopAllOf(this);
        if (Created) OnDestroyed();
        IsDestroyed = true;
        Runtime.Unregister(this);
    }

    /// <summary>Removes this component alone at the end of the frame.</summary>
    public void Destroy() => Runtime.RequestDestroy(this);

    // ---- frame tasks ----

    /// <summary>Starts a frame task owned by this component; it runs its first step now.</summary>
    public TaskHandle StartTask(IEnumerator routine) => Runtime.Tasks.Start(this, routine);

    public void StopTask(TaskHandle? handle) => handle?.Stop();

    public void StopAllTasks() => Runtime.Tasks.StopAllOf(this);

    // ---- lookups ----

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    // ---- hooks ----

    // The runtime calls the hooks through these, so that subclasses anywhere override plain
    // protected methods.
    internal void InvokeFrame() => OnFrame();
    internal void InvokeAfterFrame() => OnAfterFrame();
    internal void InvokeFixedStep() => OnFixedStep();
    internal void InvokeStart() => OnStart();
    internal void InvokeApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void InvokeApplicationStopping() => OnApplicationStopping();

    protected virtual void OnCreated() { }
    protected virtual void OnEnabled() { }
    protected virtual void OnStart() { }
    protected virtual void OnFrame() { }
    protected virtual void OnAfterFrame() { }
    protected virtual void OnFixedStep() { }
    protected virtual void OnDisabled() { }
    protected virtual void OnDestroyed() { }
    protected virtual void OnApplicationPause(bool paused) { }
    /// <summary>The run is ending cleanly; called once, after the last frame (see <see cref="Runtime.Stop"/>).</summary>
    protected virtual void OnApplicationStopping() { }
}
