namespace Korvel.Desktop;

/// <summary>
/// Where the player's settings, progress, log and screenshots live: the folder named on the
/// command line, else the platform's own place for an application's data, "korvel" below it. Never
/// the working folder: a game started from a terminal in some project folder must not leave its
/// files there, nor fail because it cannot write to it.
/// </summary>
internal static class DataFolder
{
    public const string NAME = "korvel";

    /// <summary>The folder chosen and, when none could be named, why.</summary>
    /// <param name="Path">The folder to use; null when the environment names none.</param>
    /// <param name="Problem">Why there is no folder; null when there is one.</param>
    public readonly record struct Choice(string? Path, string? Problem);

    /// <summary>The platform's data folder for this process's environment.</summary>
    public static Choice Default() => Default(Environment.GetEnvironmentVariable, CurrentPlatform());

    public enum Platform { Linux, Windows, MacOS }

    public static Platform CurrentPlatform() =>
        OperatingSystem.IsWindows() ? Platform.Windows : OperatingSystem.IsMacOS() ? Platform.MacOS : Platform.Linux;

    /// <summary>
    /// The data folder that <paramref name="environment"/> names on <paramref name="platform"/>:
    /// Linux and other Unix systems follow the XDG base directories ($XDG_DATA_HOME, else
    /// ~/.local/share), Windows takes %LOCALAPPDATA%, macOS ~/Library/Application Support.
    /// </summary>
    public static Choice Default(Func<string, string?> environment, Platform platform)
    {
        string? home = Absolute(environment("HOME"));
        switch (platform)
        {
            case Platform.Windows:
                // Windows always sets it to a full path; its form is not this process's to judge.
                return environment("LOCALAPPDATA") is { Length: > 0 } local
                    ? new Choice(System.IO.Path.Combine(local, NAME), null)
                    : new Choice(null, "LOCALAPPDATA is not set");
            case Platform.MacOS:
                return home != null
                    ? new Choice(System.IO.Path.Combine(home, "Library", "Application Support", NAME), null)
                    : new Choice(null, "HOME is not set");
            default:
                // The base directory rules say a relative path in XDG_DATA_HOME is to be ignored.
                if (Absolute(environment("XDG_DATA_HOME")) is { } data) return new Choice(System.IO.Path.Combine(data, NAME), null);
                return home != null
                    ? new Choice(System.IO.Path.Combine(home, ".local", "share", NAME), null)
                    : new Choice(null, "neither XDG_DATA_HOME nor HOME is set");
        }
    }

    private static string? Absolute(string? path) =>
        !string.IsNullOrWhiteSpace(path) && System.IO.Path.IsPathFullyQualified(path) ? path : null;

    /// <summary>
    /// Makes the folder and proves that a file can be written in it; null when it can, else what
    /// went wrong, in the system's words.
    /// </summary>
    public static string? Prepare(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            // A folder that exists may still refuse new files (its owner or a read-only disk).
            string probe = System.IO.Path.Combine(folder, $".write-test-{Environment.ProcessId}");
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }
}
