namespace Korvel.Engine.Logging;

/// <summary>
/// Says a failure that repeats (a full disk at every save, the same useless file at every
/// download) once, and once that it is over, instead of a line each time it happens again.
/// Safe to use from any thread.
/// </summary>
public sealed class RepeatedFailure
{
    private readonly Lock _gate = new();
    private string? _kind;

    /// <summary>
    /// Logs <paramref name="line"/> unless a failure of the same <paramref name="kind"/> was said
    /// and nothing has succeeded since. Without a kind, every failure is the one already said.
    /// </summary>
    public void Failed(Action<string> log, string line, string kind = "")
    {
        lock (_gate)
        {
            if (string.Equals(_kind, kind, StringComparison.Ordinal)) return;
            _kind = kind;
        }
        log(line);
    }

    /// <summary>Ends a failure: logs <paramref name="line"/> if a failure was said, and nothing otherwise.</summary>
    public void Succeeded(Action<string>? log = null, string? line = null)
    {
        lock (_gate)
        {
            if (_kind == null) return;
            _kind = null;
        }
        if (log != null && line != null) log(line);
    }
}
