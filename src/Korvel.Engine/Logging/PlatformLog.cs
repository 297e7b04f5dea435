using System.Globalization;

namespace Korvel.Engine.Logging;

/// <summary>
/// The platform log: one line per event, sent to every sink. Standard error and the file get
/// "2025-03-01T12:00:00.000Z WARNING message"; line breaks inside a message are written as
/// \n and \r so that one event is always one line. Memory sinks get the message untouched.
/// </summary>
/// <remarks>Safe to call from any thread; lines from two threads never interleave.</remarks>
public sealed class PlatformLog : IDisposable
{
    public const string FILE_NAME = "korvel.log";
    public const string ROTATED_SUFFIX = ".1";
    /// <summary>A log file larger than this at start-up is moved to "korvel.log.1".</summary>
    public const long ROTATE_BYTES = 1024 * 1024;

    private readonly List<ILogSink> _sinks;
    private readonly Lock _gate = new();

    public PlatformLog(params ILogSink[] sinks) => _sinks = [.. sinks];

    /// <summary>A log that writes to the process's standard error only.</summary>
    public static PlatformLog StandardErrorOnly() => new(new TextWriterLogSink(Console.Error));

    /// <summary>
    /// The desktop log: standard error (or <paramref name="standardError"/>) and "korvel.log" in
    /// <paramref name="dataFolder"/>, made if missing. A file over <see cref="ROTATE_BYTES"/>
    /// is first moved to "korvel.log.1", replacing the older copy. If the file cannot be opened
    /// the log goes on with standard error alone and says so in its first line.
    /// </summary>
    public static PlatformLog ForDataFolder(string dataFolder, TextWriter? standardError = null)
    {
        var log = new PlatformLog(new TextWriterLogSink(standardError ?? Console.Error));
        string path = Path.Combine(dataFolder, FILE_NAME);
        string? rotateError = null;
        try
        {
            Directory.CreateDirectory(dataFolder);
            var info = new FileInfo(path);
            if (info.Exists && info.Length > ROTATE_BYTES)
                File.Move(path, path + ROTATED_SUFFIX, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            rotateError = e.Message;
        }

        if (FileLogSink.TryOpen(path, out var file, out string? openError))
            log.Add(file!);
        else
            log.Warning($"Cannot open the log file \"{path}\" ({openError}); logging to standard error only");
        if (rotateError != null && file != null)
            log.Warning($"Cannot rotate the log file \"{path}\" ({rotateError}); appending to it");
        return log;
    }

    public IReadOnlyList<ILogSink> Sinks
    {
        get
        {
            lock (_gate)
                return _sinks.ToArray();
        }
    }

    public void Add(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (_gate)
            _sinks.Add(sink);
    }

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Logs an error: the context, then the exception with its type, message and stack.</summary>
    public void Exception(string context, Exception e) => Write(LogLevel.Error, $"{context}: {e}");

    public void Write(LogLevel level, string message)
    {
        message ??= "";
        DateTime now = DateTime.UtcNow;
        lock (_gate)
        {
            List<(ILogSink Sink, Exception Error)>? failed = null;
            foreach (ILogSink sink in _sinks)
            {
                try
                {
                    sink.Write(now, level, message);
                }
                catch (Exception e)
                {
                    (failed ??= []).Add((sink, e));
                }
            }
            if (failed == null)
                return;

            // A sink that fails (a full disk, a closed stream) is dropped so the game does not pay
            // for the same failure on every line; the others hear why. Nothing a sink does may end
            // the game, closing it included.
            foreach (var (sink, error) in failed)
            {
                _sinks.Remove(sink);
                Close(sink);
                string note = $"Log output {Describe(sink)} failed ({error.Message}); no longer writing to it";
                foreach (ILogSink other in _sinks)
                {
                    try
                    {
                        other.Write(now, LogLevel.Warning, note);
                    }
                    catch (Exception)
                    {
                        // Reported on the next line it fails on.
                    }
                }
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            foreach (ILogSink sink in _sinks)
                Close(sink);
            _sinks.Clear();
        }
    }

    private static void Close(ILogSink sink)
    {
        try
        {
            (sink as IDisposable)?.Dispose();
        }
        catch (Exception)
        {
            // A sink that cannot even close has nothing more to say that anyone could read.
        }
    }

    /// <summary>The text line written for an event, without the line break.</summary>
    public static string FormatLine(DateTime utc, LogLevel level, string message) =>
        string.Concat(
            utc.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture),
            " ",
            LevelName(level),
            " ",
            EscapeLineBreaks(message));

    public static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Info => "INFO",
        LogLevel.Warning => "WARNING",
        LogLevel.Error => "ERROR",
        _ => level.ToString().ToUpperInvariant(),
    };

    /// <summary>Writes CR LF and LF as \n and a lone CR as \r, so a message stays on one line.</summary>
    public static string EscapeLineBreaks(string message)
    {
        if (message.AsSpan().IndexOfAny('\r', '\n') < 0)
            return message;
        return message.Replace("\r\n", "\\n").Replace("\n", "\\n").Replace("\r", "\\r");
    }

    private static string Describe(ILogSink sink) => sink switch
    {
        FileLogSink f => $"\"{f.FilePath}\"",
        _ => sink.GetType().Name,
    };
}
