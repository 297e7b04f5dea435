using System.Collections;

namespace Korvel.Engine;

/// <summary>Yield this from a frame task to resume after a number of seconds of scaled time.</summary>
public sealed class WaitSeconds
{
    public float Seconds { get; }
    public WaitSeconds(float seconds) => Seconds = seconds;
}

/// <summary>Yield this to resume after the frame has been drawn.</summary>
public sealed class WaitEndOfFrame
{
    public static readonly WaitEndOfFrame Instance = new();
    private WaitEndOfFrame() { }
}

/// <summary>Something a frame task can wait for: a scene load, a download.</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }
}

/// <summary>A stoppable handle to a running frame task.</summary>
public sealed class TaskHandle
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal Component? Owner;
    internal float WaitUntil;        // scaled time
    internal IAsyncOperation? WaitFor;
    internal bool WaitsForEndOfFrame;
    internal bool WaitsForFrame;
    internal int StartedFrame;

    public bool IsRunning { get; internal set; }

    public void Stop() => IsRunning = false;
}

/// <summary>
/// Runs frame tasks: C# iterators that yield null (next frame), <see cref="WaitSeconds"/>,
/// <see cref="WaitEndOfFrame"/>, an <see cref="IAsyncOperation"/>, or another iterator (run to its end
/// first). A task dies when its owner is destroyed, disabled or deactivated.
/// </summary>
public sealed class FrameTaskScheduler
{
    private readonly Runtime _runtime;
    private readonly List<TaskHandle> _tasks = new();

    internal FrameTaskScheduler(Runtime runtime) => _runtime = runtime;

    public int Count => _tasks.Count;

    internal TaskHandle Start(Component owner, IEnumerator routine)
    {
        var handle = new TaskHandle { Owner = owner, IsRunning = owner.IsActiveAndEnabled };
        if (!handle.IsRunning) return handle;
        handle.Stack.Push(routine);
        handle.StartedFrame = _runtime.Time.FrameCount;
        _tasks.Add(handle);
        Step(handle);
        return handle;
    }

    internal void StopAllOf(Component owner)
    {
        for (int i = 0; i < _tasks.Count; i++)
            if (_tasks[i].Owner == owner) _tasks[i].IsRunning = false;
    }

    internal void StopAllOf(SceneObject obj)
    {
        for (int i = 0; i < _tasks.Count; i++)
        {
            var o = _tasks[i].Owner;
            if (o != null && !o.IsDestroyed && o.SceneObject == obj) _tasks[i].IsRunning = false;
        }
    }

    /// <summary>Resumes the tasks whose wait is over (the frame phase, or the end-of-frame phase).</summary>
    internal void Resume(bool endOfFrame)
    {
        int count = _tasks.Count; // tasks started during this pass wait for the next one
        float now = _runtime.Time.TimeSinceStart;
        int frame = _runtime.Time.FrameCount;
        for (int i = 0; i < count; i++)
        {
            var t = _tasks[i];
            if (!t.IsRunning) continue;
            if (t.Owner == null || !t.Owner.IsActiveAndEnabled) { t.IsRunning = false; continue; }
            if (endOfFrame != t.WaitsForEndOfFrame) continue;
            if (t.WaitsForFrame && t.StartedFrame == frame) continue;
            if (t.WaitFor != null && !t.WaitFor.IsDone) continue;
            if (t.WaitUntil > now) continue;
            Step(t);
        }
        Compact();
    }

    private void Step(TaskHandle t)
    {
        t.WaitFor = null;
        t.WaitUntil = 0;
        t.WaitsForEndOfFrame = false;
        t.WaitsForFrame = false;
        while (t.IsRunning && t.Stack.Count > 0)
        {
            var top = t.Stack.Peek();
            bool more;
            // What a step builds hears "created" when the step has run, complete.
            _runtime.BeginCallback();
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                // One broken task must not take the frame loop down with it.
                _runtime.ReportFault($"frame task of {t.Owner?.GetType().Name} failed", e);
                t.IsRunning = false;
                return;
            }
            finally
            {
                _runtime.EndCallback();
            }
            if (!t.IsRunning) return;
            if (!more) { t.Stack.Pop(); continue; }
            switch (top.Current)
            {
                case null:
                    t.WaitsForFrame = true;
                    t.StartedFrame = _runtime.Time.FrameCount;
                    return;
                case WaitSeconds w:
                    t.WaitUntil = _runtime.Time.TimeSinceStart + w.Seconds;
                    t.WaitsForFrame = true;
                    t.StartedFrame = _runtime.Time.FrameCount;
                    return;
                case WaitEndOfFrame:
                    t.WaitsForEndOfFrame = true;
                    return;
                case IAsyncOperation op:
                    if (op.IsDone) continue;
                    t.WaitFor = op;
                    return;
                case IEnumerator nested:
                    t.Stack.Push(nested);
                    continue;
                case TaskHandle other:
                    t.WaitFor = new TaskCompletion(other);
                    return;
                default:
                    t.WaitsForFrame = true;
                    t.StartedFrame = _runtime.Time.FrameCount;
                    return;
            }
        }
        t.IsRunning = false;
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _tasks.Count; r++)
            if (_tasks[r].IsRunning) _tasks[w++] = _tasks[r];
        if (w < _tasks.Count) _tasks.RemoveRange(w, _tasks.Count - w);
    }

    private sealed class TaskCompletion(TaskHandle other) : IAsyncOperation
    {
        public bool IsDone => !other.IsRunning;
    }
}
