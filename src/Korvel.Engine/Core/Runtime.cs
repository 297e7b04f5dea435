using Korvel.Engine.Logging;
using Korvel.Engine.Storage;

namespace Korvel.Engine;

/// <summary>Draws the world at the drawing phase of every frame: the desktop window or a recorder.</summary>
public interface IRenderBackend
{
    void Render(Runtime runtime);
}

/// <summary>
/// One running game: its scenes, clock, input, physics, audio, settings and the frame loop that
/// calls the components. The frame, in order: read input; fixed steps (callbacks, then physics);
/// first-frame callbacks; frame callbacks; frame tasks; after-frame callbacks; drawing;
/// end-of-frame tasks; destruction; scene loads and unloads.
/// </summary>
public sealed class Runtime
{
    [ThreadStatic] private static Runtime? _current;

    /// <summary>The runtime whose frame is running (or the last one made) on this thread.</summary>
    public static Runtime Current => _current ?? throw new InvalidOperationException("no runtime is running");
    public static bool HasCurrent => _current != null;

    private readonly List<Component> _components = new();
    private readonly List<Component> _startQueue = new();
    private readonly List<Component> _pendingCreate = new();
    private readonly List<Renderer> _renderers = new();
    private readonly List<SceneObject> _destroyObjects = new();
    private readonly List<Component> _destroyComponents = new();
    private int _constructionDepth;
    // Where the outermost open construction scope's components start in the pending list.
    private int _constructionStart;
    private int _callbackDepth;
    private float _fixedAccumulator;
    private bool _componentsDirty;
    private bool _paused;

    public FrameClock Time { get; } = new();
    public FrameTaskScheduler Tasks { get; }
    public SceneDirector Scenes { get; }
    public InputState Input { get; } = new();
    public InterfaceInput Interface { get; }
    public PhysicsWorld Physics { get; }
    public ScreenInfo Screen { get; } = new();
    public SortingLayers SortingLayers { get; } = new();
    public List<Camera> Cameras { get; } = new();
    public IInputSource InputSource { get; set; }
    public IRenderBackend? RenderBackend { get; set; }
    public IAudioBackend Audio { get; set; }
    /// <summary>Opens web addresses for the game; a recording one until the host gives the system's.</summary>
    public IAddressOpener AddressOpener { get; set; } = new RecordingAddressOpener();
    public ISettingsStore Settings { get; set; }
    /// <summary>
    /// Raised when a component's callback or a frame task throws. The fault is logged and the game
    /// goes on, for the player's sake; a test host listens here so that no fault goes unnoticed.
    /// </summary>
    public event Action<string, Exception>? Faulted;

    internal void ReportFault(string where, Exception e)
    {
        Log.Error($"{where}: {e}");
        Faulted?.Invoke(where, e);
    }

    /// <summary>Set by a component (or the window) to ask the host to stop after this frame.</summary>
    public bool QuitRequested { get; set; }

    public Runtime(IInputSource input, ISettingsStore settings, IAudioBackend? audio = null)
    {
        _current = this;
        Tasks = new FrameTaskScheduler(this);
        Scenes = new SceneDirector(this);
        Interface = new InterfaceInput(this);
        Physics = new PhysicsWorld(this);
        InputSource = input;
        Settings = settings;
        Audio = audio ?? new RecordingAudioBackend(this);
    }

    /// <summary>Makes this runtime the one that static helpers (Time, Input, ...) answer for.</summary>
    public void MakeCurrent() => _current = this;

    public IReadOnlyList<Component> Components => _components;
    public IReadOnlyList<Renderer> Renderers => _renderers;
    public bool IsPaused => _paused;

    /// <summary>The camera that draws the world: the active one of highest depth.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            for (int i = 0; i < Cameras.Count; i++)
                if (best == null || Cameras[i].Depth > best.Depth) best = Cameras[i];
            return best;
        }
    }

    // ---- the frame ----

    /// <summary>Runs one frame that took <paramref name="deltaTime"/> seconds of real time.</summary>
    public void Frame(float deltaTime)
    {
        _current = this;
        Input.Read(InputSource);
        if (Input.QuitRequested) QuitRequested = true;
        Time.Advance(deltaTime);
        BeginCallback();
        try { Interface.Process(); }
        finally { EndCallback(); }

        // Fixed steps run on scaled time, a few at most, so a long stall does not snowball.
        _fixedAccumulator += Time.DeltaTime;
        int steps = 0;
        while (_fixedAccumulator >= FrameClock.FixedStep && steps < 8)
        {
            _fixedAccumulator -= FrameClock.FixedStep;
            steps++;
            Time.InFixedStep = true;
            int n = _components.Count;
            for (int i = 0; i < n; i++)
            {
                var c = _components[i];
                if (c.Started && c.IsActiveAndEnabled) Guard(c, Phase.Fixed);
            }
            Time.InFixedStep = false;
            Physics.Step(FrameClock.FixedStep);
        }
        if (steps == 8) _fixedAccumulator = 0;

        RunStarts();

        int count = _components.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _components[i];
            if (c.Started && c.IsActiveAndEnabled) Guard(c, Phase.Frame);
        }

        Tasks.Resume(endOfFrame: false);

        count = _components.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _components[i];
            if (c.Started && c.IsActiveAndEnabled) Guard(c, Phase.AfterFrame);
        }

        RenderBackend?.Render(this);

        Tasks.Resume(endOfFrame: true);

        DestroyRequested();
        if (Scenes.HasPending) Scenes.FinishPending();
        if (_componentsDirty) CompactComponents();
    }

    private enum Phase { Fixed, Frame, AfterFrame, Start }

    private void Guard(Component c, Phase phase)
    {
        // Whatever the callback builds hears "created" when the callback returns, so a builder
        // may add an object's components in any order. A fault in one component is logged and the
        // game goes on; the player keeps playing.
        BeginCallback();
        try
        {
            switch (phase)
            {
                case Phase.Fixed: c.InvokeFixedStep(); break;
                case Phase.Frame: c.InvokeFrame(); break;
                case Phase.AfterFrame: c.InvokeAfterFrame(); break;
                case Phase.Start: c.InvokeStart(); break;
            }
        }
        catch (Exception e)
        {
            ReportFault($"{c.GetType().Name} on '{SafeName(c)}' failed in {phase}", e);
        }
        finally
        {
            EndCallback();
        }
    }

    private static string SafeName(Component c)
    {
        try { return c.SceneObject.Name; } catch { return "?"; }
    }

    private void RunStarts()
    {
        if (_startQueue.Count == 0) return;
        int w = 0;
        // Starts may add components; those are queued behind and start next frame.
        int n = _startQueue.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _startQueue[i];
            if (c.IsDestroyed || c.Started) continue;
            if (!c.IsActiveAndEnabled) { _startQueue[w++] = c; continue; }
            c.Started = true;
            c.StartPending = false;
            Guard(c, Phase.Start);
        }
        for (int i = n; i < _startQueue.Count; i++) _startQueue[w++] = _startQueue[i];
        _startQueue.RemoveRange(w, _startQueue.Count - w);
    }

    public void SetApplicationPaused(bool paused)
    {
        if (_paused == paused) return;
        _paused = paused;
        TellComponents(c => c.InvokeApplicationPause(paused), "on pause");
    }

    /// <summary>True once <see cref="Stop"/> has run.</summary>
    public bool IsStopped { get; private set; }

    /// <summary>
    /// The run is ending cleanly (the window closed, a signal, the frames asked for are done):
    /// every component hears it once, after the last frame and before the host saves the
    /// settings, so that what a player would lose with the process is kept first.
    /// </summary>
    public void Stop()
    {
        if (IsStopped) return;
        IsStopped = true;
        _current = this;
        TellComponents(c => c.InvokeApplicationStopping(), "on stop");
    }

    private void TellComponents(Action<Component> hook, string when)
    {
        int n = _components.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _components[i];
            if (!c.IsDestroyed && c.Created)
            {
                BeginCallback();
                try { hook(c); }
                catch (Exception e) { ReportFault($"{c.GetType().Name} failed {when}", e); }
                finally { EndCallback(); }
            }
        }
    }

    // ---- construction ----

    /// <summary>
    /// Game code never sees a component hear "created" in the middle of the code that builds its
    /// object: it is told once that code is done, so that it finds its siblings and children
    /// whatever order they were added in. Done means the end of the outermost construction scope
    /// (a template, a scene's build, a Begin/End pair), whose tree is then complete and live when
    /// it returns; else the end of the callback, frame task step or event the runtime was running
    /// when the object was made. Only code outside the runtime's reach (the host before its first
    /// frame, a test) adds a component with neither open; that component hears "created" at once,
    /// since nothing later is sure to come.
    /// </summary>
    public void BeginConstruction()
    {
        if (_constructionDepth++ == 0) _constructionStart = _pendingCreate.Count;
    }

    public void EndConstruction()
    {
        if (_constructionDepth == 0) throw new InvalidOperationException("EndConstruction without BeginConstruction");
        if (--_constructionDepth > 0) return;
        DeliverCreated(_constructionStart);
    }

    /// <summary>Runs a callback of the runtime's: what it builds outside a scope hears "created" when it returns.</summary>
    internal void BeginCallback() => _callbackDepth++;

    internal void EndCallback()
    {
        if (--_callbackDepth > 0 || _constructionDepth > 0) return;
        DeliverCreated(0);
    }

    private void DeliverCreated(int from)
    {
        if (_pendingCreate.Count <= from) return;
        // A created callback is a callback like any other: what it builds joins this pass, after
        // the callback that built it has returned.
        _callbackDepth++;
        try
        {
            for (int i = from; i < _pendingCreate.Count; i++)
            {
                var c = _pendingCreate[i];
                if (c.IsDestroyed || c.Created) continue;
                try { c.RunCreated(); }
                catch (Exception e) { ReportFault($"{c.GetType().Name} on '{SafeName(c)}' failed when created", e); }
            }
            if (from < _pendingCreate.Count) _pendingCreate.RemoveRange(from, _pendingCreate.Count - from);
        }
        finally
        {
            _callbackDepth--;
        }
    }

    internal void Register(Component c)
    {
        _components.Add(c);
        if (_constructionDepth > 0 || _callbackDepth > 0) { _pendingCreate.Add(c); return; }
        BeginCallback();
        try { c.RunCreated(); }
        catch (Exception e) { ReportFault($"{c.GetType().Name} on '{SafeName(c)}' failed when created", e); }
        finally { EndCallback(); }
    }

    internal void Unregister(Component c)
    {
        _componentsDirty = true;
        c.SceneObject.DetachComponent(c);
    }

    internal void OnComponentEnabled(Component c)
    {
        if (!c.Started && !c.StartPending)
        {
            c.StartPending = true;
            _startQueue.Add(c);
        }
    }

    internal void OnComponentDisabled(Component c) { }

    internal void AddRenderer(Renderer r) => _renderers.Add(r);
    internal void RemoveRenderer(Renderer r) => _renderers.Remove(r);

    internal void CompactComponents()
    {
        int w = 0;
        for (int r = 0; r < _components.Count; r++)
            if (!_components[r].IsDestroyed) _components[w++] = _components[r];
        if (w < _components.Count) _components.RemoveRange(w, _components.Count - w);
        _componentsDirty = false;
    }

    // ---- destruction ----

    internal void RequestDestroy(SceneObject o)
    {
        if (o.IsDestroyed || o.DestroyRequested) return;
        o.DestroyRequested = true;
        _destroyObjects.Add(o);
    }

    internal void RequestDestroy(Component c)
    {
        if (c.IsDestroyed || _destroyComponents.Contains(c)) return;
        _destroyComponents.Add(c);
    }

    /// <summary>Destroys at once what was asked to be destroyed (the end of the frame does this).</summary>
    public void DestroyRequested()
    {
        for (int i = 0; i < _destroyComponents.Count; i++)
        {
            var c = _destroyComponents[i];
            if (!c.IsDestroyed) c.DestroyNow(c.SceneObject.ActiveInHierarchy);
        }
        _destroyComponents.Clear();
        for (int i = 0; i < _destroyObjects.Count; i++) _destroyObjects[i].DestroyNow();
        if (_destroyObjects.Count > 0) _componentsDirty = true;
        _destroyObjects.Clear();
    }

    // ---- queries ----

    public T? FindComponent<T>(bool includeInactive = false) where T : class => Scenes.FindComponent<T>(includeInactive);

    public List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Scenes.FindComponents(list, includeInactive);
        return list;
    }

    /// <summary>Visible renderers in drawing order: sorting layer, order in layer, then farther first.</summary>
    public void CollectDrawList(List<Renderer> into)
    {
        into.Clear();
        for (int i = 0; i < _renderers.Count; i++)
            if (_renderers[i].IsActiveAndEnabled) into.Add(_renderers[i]);
        into.Sort(DrawOrder);
    }

    private static readonly Comparison<Renderer> DrawOrder = (a, b) =>
    {
        int c = a.LayerRank.CompareTo(b.LayerRank);
        if (c != 0) return c;
        c = a.SortingOrder.CompareTo(b.SortingOrder);
        if (c != 0) return c;
        return b.SceneObject.Position.Z.CompareTo(a.SceneObject.Position.Z);
    };
}
