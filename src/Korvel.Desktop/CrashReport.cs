using System.Globalization;
using System.Reflection;
using System.Text;
using Korvel.Engine.Logging;

namespace Korvel.Desktop;

/// <summary>
/// What the game leaves behind when it fails: a report in the data folder with the time, the
/// version, the fault and its stack, and the last lines of the log, and one line on standard error
/// that says where it is. Before that, the player's settings are saved if the game can still do it.
/// </summary>
internal static class CrashReport
{
    public const string FILE_PREFIX = "crash-";
    /// <summary>How many of the log's last lines the report carries.</summary>
    public const int LOG_LINES = 50;

    private static readonly Lock Gate = new();
    private static string? _dataFolder;
    private static RecentLogLines? _recent;
    private static Action? _saveSettings;
    private static bool _installed;

    /// <summary>The program's version as the build stamped it.</summary>
    public static string Version { get; } =
        typeof(CrashReport).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    /// <summary>
    /// Watches for faults that no code catches, on any thread; <paramref name="log"/> gains a sink
    /// that keeps its last lines for the report.
    /// </summary>
    public static void Install(string? dataFolder, PlatformLog log)
    {
        lock (Gate)
        {
            _dataFolder = dataFolder;
            _recent = new RecentLogLines(LOG_LINES);
            log.Add(_recent);
            if (_installed) return;
            _installed = true;
        }
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception fault) Write(fault, "on a thread of its own");
        };
    }

    /// <summary>Saves the settings first when the game fails; null when there is nothing to save.</summary>
    public static void SaveSettingsWith(Action? save)
    {
        lock (Gate) _saveSettings = save;
    }

    /// <summary>Saves what can be saved, writes the report and says where it is; returns its path, or null.</summary>
    public static string? Write(Exception fault, string where)
    {
        Action? save;
        string? folder;
        RecentLogLines? recent;
        lock (Gate)
        {
            save = _saveSettings;
            folder = _dataFolder;
            recent = _recent;
        }
        string saved = "not saved (nothing to save)";
        if (save != null)
        {
            try
            {
                save();
                saved = folder != null ? "saved" : "not saved (there is no data folder)";
            }
            catch (Exception e)
            {
                saved = $"not saved ({e.Message})";
            }
        }

        var now = DateTimeOffset.Now;
        string text = Compose(now, fault, where, saved, recent?.Lines ?? []);
        if (folder != null)
        {
            string path = Path.Combine(folder, $"{FILE_PREFIX}{now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture)}.txt");
            try
            {
                File.WriteAllText(path, text);
                Console.Error.WriteLine($"korvel: the game stopped on an error ({fault.GetType().Name}); a report was written to \"{path}\"");
                return path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"korvel: the game stopped on an error ({fault.GetType().Name}); its report could not be written to \"{path}\" ({e.Message}):");
            }
        }
        else Console.Error.WriteLine($"korvel: the game stopped on an error ({fault.GetType().Name}); with no data folder, its report follows:");
        Console.Error.Write(text);
        return null;
    }

    public static string Compose(DateTimeOffset time, Exception fault, string where, string settings, IReadOnlyList<string> logLines)
    {
        var report = new StringBuilder();
        report.AppendLine("Korvel crash report");
        report.AppendLine($"Time: {time.ToString("yyyy-MM-dd HH:mm:ss.fff zzz", CultureInfo.InvariantCulture)}");
        report.AppendLine($"Version: {Version}");
        report.AppendLine($"System: {System.Runtime.InteropServices.RuntimeInformation.OSDescription} " +
                          $"({System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier}), .NET {Environment.Version}");
        report.AppendLine($"Where: {where}");
        report.AppendLine($"Settings: {settings}");
        report.AppendLine();
        report.AppendLine(fault.ToString());
        report.AppendLine();
        report.AppendLine($"The log's last {logLines.Count} lines:");
        foreach (var line in logLines) report.AppendLine(line);
        return report.ToString();
    }
}

/// <summary>The last lines of the log, as the log file has them, for a crash report.</summary>
internal sealed class RecentLogLines(int capacity) : ILogSink
{
    private readonly Queue<string> _lines = new(capacity);
    private readonly Lock _gate = new();

    public void Write(DateTime utc, LogLevel level, string message)
    {
        string line = PlatformLog.FormatLine(utc, level, message);
        lock (_gate)
        {
            if (_lines.Count == capacity) _lines.Dequeue();
            _lines.Enqueue(line);
        }
    }

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_gate) return _lines.ToArray();
        }
    }
}
