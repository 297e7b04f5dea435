using System.Diagnostics;
using System.Globalization;
using Korvel.Engine.Logging;

namespace Korvel.Desktop;

/// <summary>
/// The temporary folder a run opens its window in (see <see cref="DesktopHost"/>), named after the
/// process that made it, so that the folders of runs that were killed, and never removed their
/// own, can be told from the folders of runs still going and removed at the next start.
/// </summary>
internal static class RunFolders
{
    public const string PREFIX = "korvel-raylib-";

    /// <summary>"korvel-raylib-&lt;pid&gt;-&lt;when the process started&gt;-&lt;random&gt;".</summary>
    public static string CreateForThisRun()
    {
        int pid = Environment.ProcessId;
        return Directory.CreateTempSubdirectory(
            string.Create(CultureInfo.InvariantCulture, $"{PREFIX}{pid}-{StartOf(pid) ?? 0}-")).FullName;
    }

    /// <summary>Removes, on the thread pool, the folders left in the temporary folder by runs that are over.</summary>
    public static void RemoveLeftoversInBackground() =>
        _ = Task.Run(() => RemoveLeftovers(Path.GetTempPath(), StartOf));

    /// <summary>
    /// Removes the folders under <paramref name="temp"/> whose run is over: no process has their
    /// id, or the one that has it started at another time (the id was given again). A folder of
    /// the older form, without its owner in the name, goes when it is empty, which is all a run
    /// leaves unless raylib's own screenshot key was pressed. Answers how many were removed.
    /// </summary>
    /// <param name="startOf">When the process with an id started (see <see cref="StartOf"/>); null when there is none.</param>
    public static int RemoveLeftovers(string temp, Func<int, long?> startOf)
    {
        int removed = 0;
        IEnumerable<string> folders;
        try
        {
            folders = Directory.EnumerateDirectories(temp, PREFIX + "*").ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
        foreach (string folder in folders)
        {
            string[] parts = Path.GetFileName(folder)[PREFIX.Length..].Split('-');
            bool owned = parts.Length == 3 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int pid)
                         && long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out long started)
                         && startOf(pid) == started;
            if (owned) continue;
            try
            {
                if (parts.Length != 3 && Directory.EnumerateFileSystemEntries(folder).Any()) continue;
                // Never into a link: only the folder itself and what a run put in it.
                if (new DirectoryInfo(folder).LinkTarget != null) continue;
                Directory.Delete(folder, recursive: true);
                removed++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Another user's, or going already; the next start tries again.
            }
        }
        if (removed > 0) Log.Info($"Removed {removed} temporary {(removed == 1 ? "folder" : "folders")} of earlier runs that ended without removing them");
        return removed;
    }

    /// <summary>
    /// When the process with this id started, as a number that is the same whichever process asks;
    /// null when there is no such process. Linux's own count of clock ticks since boot is used
    /// there: the date the runtime makes of it is worked out again by each process that asks and
    /// differs between them in its last digits.
    /// </summary>
    internal static long? StartOf(int pid)
    {
        try
        {
            if (OperatingSystem.IsLinux())
            {
                // The 22nd field; the second, the program's name in brackets, may hold spaces.
                string stat = File.ReadAllText($"/proc/{pid}/stat");
                string[] fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                return long.Parse(fields[19], CultureInfo.InvariantCulture);
            }
            using var process = Process.GetProcessById(pid);
            return process.StartTime.ToUniversalTime().Ticks;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or FormatException
                                      or IndexOutOfRangeException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }
}
