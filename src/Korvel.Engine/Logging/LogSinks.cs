using System.Text;

namespace Korvel.Engine.Logging;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>One event as a memory sink keeps it: the level and the message exactly as given.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>Somewhere log lines go. A sink may throw; the log then drops it and says so.</summary>
public interface ILogSink
{
    void Write(DateTime utc, LogLevel level, string message);
}

/// <summary>Keeps every event in a list, so tests can look for an exact message.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogEntry> _entries = [];
    private readonly Lock _gate = new();

    public void Write(DateTime utc, LogLevel level, string message)
    {
        lock (_gate)
            _entries.Add(new LogEntry(level, message));
    }

    /// <summary>A copy of the events so far, oldest first.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_gate)
                return _entries.ToArray();
        }
    }

    /// <summary>The messages so far, oldest first.</summary>
    public IReadOnlyList<string> Messages => Entries.Select(e => e.Message).ToArray();

    /// <summary>True when some event's message is exactly <paramref name="message"/>.</summary>
    public bool Contains(string message) => Count(message) > 0;

    /// <summary>How many events had exactly this message.</summary>
    public int Count(string message)
    {
        lock (_gate)
            return _entries.Count(e => string.Equals(e.Message, message, StringComparison.Ordinal));
    }

    public void Clear()
    {
        lock (_gate)
            _entries.Clear();
    }
}

/// <summary>Writes formatted lines to a text writer: standard error, or a string writer in tests.</summary>
public sealed class TextWriterLogSink(TextWriter writer) : ILogSink
{
    public TextWriter Writer { get; } = writer;

    public void Write(DateTime utc, LogLevel level, string message)
    {
        Writer.Write(PlatformLog.FormatLine(utc, level, message) + "\n");
        Writer.Flush();
    }
}

/// <summary>Appends formatted lines to a file, each handed to the system as it is written.</summary>
/// <remarks>
/// Nothing is buffered here: a line the disk refused (a full disk) is gone with its error, so
/// closing the sink afterwards has nothing left to write and cannot fail the same way again.
/// </remarks>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly FileStream _stream;

    private FileLogSink(string path, FileStream stream)
    {
        FilePath = path;
        _stream = stream;
    }

    public string FilePath { get; }

    /// <summary>Opens <paramref name="path"/> for appending; on failure answers false and why.</summary>
    public static bool TryOpen(string path, out FileLogSink? sink, out string? error)
    {
        try
        {
            // Readers may look at the log while the game runs, and the next start may rotate it.
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write,
                FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
            sink = new FileLogSink(Path.GetFullPath(path), stream);
            error = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            sink = null;
            error = e.Message;
            return false;
        }
    }

    public void Write(DateTime utc, LogLevel level, string message) =>
        _stream.Write(Utf8.GetBytes(PlatformLog.FormatLine(utc, level, message) + "\n"));

    public void Dispose() => _stream.Dispose();
}
