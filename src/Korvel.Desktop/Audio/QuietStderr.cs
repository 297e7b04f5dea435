using System.Runtime.InteropServices;

namespace Korvel.Desktop.Audio;

/// <summary>
/// Points the process's standard error at /dev/null for a moment. The sound libraries below
/// raylib (ALSA above all) print dozens of lines straight to file descriptor 2 while they look for
/// a device that is not there; the game says what it found in one line of its own instead.
/// Does nothing where there is no POSIX C library to ask.
/// </summary>
internal sealed partial class QuietStderr : IDisposable
{
    private const int STDERR = 2;
    private const int O_WRONLY = 1;
    private readonly int _saved = -1;

    public QuietStderr()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        try
        {
            Console.Error.Flush();
            int devNull = Open("/dev/null", O_WRONLY);
            if (devNull < 0) return;
            _saved = Dup(STDERR);
            if (_saved >= 0 && Dup2(devNull, STDERR) < 0)
            {
                Close(_saved);
                _saved = -1;
            }
            Close(devNull);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _saved = -1;
        }
    }

    public void Dispose()
    {
        if (_saved < 0) return;
        Dup2(_saved, STDERR);
        Close(_saved);
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int fd, int fd2);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
