using System.Numerics;
using Korvel.Engine.Logging;
using Korvel.Engine.Storage;

namespace Korvel.Engine;

/// <summary>Counts what would have been drawn; tests read it instead of pixels.</summary>
public sealed class RecordingRenderBackend : IRenderBackend
{
    private readonly List<Renderer> _drawList = new();

    public int FramesRendered { get; private set; }
    /// <summary>The last frame's visible renderers in drawing order.</summary>
    public IReadOnlyList<Renderer> LastDrawList => _drawList;
    public Camera? LastCamera { get; private set; }

    public void Render(Runtime runtime)
    {
        FramesRendered++;
        LastCamera = runtime.MainCamera;
        runtime.CollectDrawList(_drawList);
    }
}

/// <summary>A component's callback threw in a frame run by the headless host, and the test did not expect it.</summary>
public sealed class ComponentFaultException(string fault) : Exception("A component failed during the frame: " + fault);

/// <summary>
/// Runs the real frame loop with a fixed frame time, an in-memory settings store, scripted input and
/// recording backends: no window, no sound, no native library. Game tests drive levels with it.
/// </summary>
public sealed class HeadlessHost
{
    public Runtime Runtime { get; }
    public ScriptedInput Input { get; } = new();
    public RecordingRenderBackend Renderer { get; } = new();
    public RecordingAudioBackend Audio { get; }
    public MemorySettingsStore Settings { get; }
    public float FrameTime { get; set; } = 1f / 60f;
    /// <summary>Every line logged since this host was made (it becomes the process's log).</summary>
    public MemoryLogSink Log { get; } = new();

    private readonly List<string> _faults = new();
    private int _faultsSeen;

    /// <summary>
    /// Every callback or frame task that threw. Unless <see cref="ExpectFaults"/> is set, the frame
    /// in which one throws makes <see cref="Run"/> throw too, so that a test cannot pass over a
    /// fault the game would only have logged.
    /// </summary>
    public IReadOnlyList<string> Faults => _faults;

    /// <summary>Set by a test that provokes faults on purpose and checks them in <see cref="Faults"/>.</summary>
    public bool ExpectFaults { get; set; }

    public HeadlessHost(int width = 540, int height = 960, MemorySettingsStore? settings = null)
    {
        Settings = settings ?? new MemorySettingsStore();
        Runtime = new Runtime(Input, Settings);
        Audio = new RecordingAudioBackend(Runtime);
        Runtime.Audio = Audio;
        Runtime.RenderBackend = Renderer;
        Runtime.Screen.Width = width;
        Runtime.Screen.Height = height;
        Logging.Log.Use(new PlatformLog(Log));
        Runtime.Faulted += (where, e) => _faults.Add($"{where}: {e}");
    }

    /// <summary>Runs <paramref name="frames"/> frames of <see cref="FrameTime"/> seconds each.</summary>
    public void Run(int frames = 1)
    {
        Runtime.MakeCurrent();
        for (int i = 0; i < frames; i++)
        {
            Runtime.Frame(FrameTime);
            ThrowOnNewFault();
        }
    }

    private void ThrowOnNewFault()
    {
        if (_faults.Count == _faultsSeen) return;
        string first = _faults[_faultsSeen];
        _faultsSeen = _faults.Count;
        if (!ExpectFaults) throw new ComponentFaultException(first);
    }

    /// <summary>Runs frames until the condition holds; false if it did not within the limit.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Run();
        }
        return condition();
    }

    /// <summary>Runs frames for a stretch of game time.</summary>
    public void RunSeconds(float seconds) => Run(Math.Max(1, (int)MathF.Ceiling(seconds / FrameTime)));

    /// <summary>Screen pixel of a world point through the drawing camera.</summary>
    public Vector2 ToScreen(Vector2 world)
    {
        var cam = Runtime.MainCamera ?? throw new InvalidOperationException("no camera");
        return cam.WorldToScreen(new Vector3(world, 0));
    }

    public void Press(Vector2 world) => Input.Press(ToScreen(world));
    public void MoveTo(Vector2 world) => Input.MoveTo(ToScreen(world));
    public void Release() => Input.Release();

    /// <summary>
    /// Drags the pointer from where it is to a world point in steps of at most
    /// <paramref name="step"/> world units, one frame per step.
    /// </summary>
    public void DragTo(Vector2 world, float step = 0.25f)
    {
        var cam = Runtime.MainCamera ?? throw new InvalidOperationException("no camera");
        var from = cam.ScreenToWorld(Input.Position);
        var start = new Vector2(from.X, from.Y);
        float length = Vector2.Distance(start, world);
        int n = Math.Max(1, (int)MathF.Ceiling(length / step));
        for (int i = 1; i <= n; i++)
        {
            Input.MoveTo(ToScreen(Vector2.Lerp(start, world, (float)i / n)));
            Run();
        }
    }
}
