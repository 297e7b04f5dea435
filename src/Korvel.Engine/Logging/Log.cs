namespace Korvel.Engine.Logging;

/// <summary>
/// The log any code can reach without plumbing. Lines go to <see cref="Current"/>: standard error
/// until the program picks the desktop log with <see cref="Use"/>.
/// </summary>
public static class Log
{
    private static PlatformLog _global = PlatformLog.StandardErrorOnly();
    private static readonly AsyncLocal<PlatformLog?> Scoped = new();

    /// <summary>The log that lines go to from the calling code.</summary>
    public static PlatformLog Current => Scoped.Value ?? Volatile.Read(ref _global);

    /// <summary>
    /// Makes <paramref name="log"/> the log of the whole process. Disposing the answer puts the
    /// previous one back. The previous log is not disposed.
    /// </summary>
    public static IDisposable Use(PlatformLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        PlatformLog previous = Interlocked.Exchange(ref _global, log);
        return new Restore(() => Interlocked.CompareExchange(ref _global, previous, log));
    }

    /// <summary>
    /// Sends the lines of the calling code, and of everything it runs or starts from here on
    /// (tasks, awaits), to <paramref name="log"/> until the answer is disposed. Other code keeps
    /// the process's log, so tests that run side by side can each capture their own lines.
    /// Call it in the code that runs the work (a test's body), not in a helper that returns
    /// before the work starts: the choice does not flow back to a caller.
    /// </summary>
    public static IDisposable UseScoped(PlatformLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        PlatformLog? previous = Scoped.Value;
        Scoped.Value = log;
        return new Restore(() => Scoped.Value = previous);
    }

    public static void Info(string message) => Current.Info(message);
    public static void Warning(string message) => Current.Warning(message);
    public static void Error(string message) => Current.Error(message);
    public static void Exception(string context, Exception e) => Current.Exception(context, e);

    private sealed class Restore(Action undo) : IDisposable
    {
        private Action? _undo = undo;

        public void Dispose() => Interlocked.Exchange(ref _undo, null)?.Invoke();
    }
}
