using System.Runtime.InteropServices;

namespace Korvel.Desktop;

/// <summary>
/// Loads the GL libraries and Mesa's driver on a thread of their own from the program's first
/// moment, while the command line, the log and the settings are dealt with, so that opening the
/// window finds them already mapped and linked. The driver, with LLVM behind it, takes some 30 ms
/// to load. Mesa's drivers are one file under many names, so the software renderer's name loads
/// the driver of whatever the machine has. Where the libraries are elsewhere nothing is loaded
/// and the window loads them as it always did.
/// </summary>
internal static class GraphicsDriverPreload
{
    private static readonly string[] Libraries = ["libGL.so.1", "libGLX_mesa.so.0"];
    private static readonly string[] DriverFolders = ["/usr/lib/x86_64-linux-gnu/dri", "/usr/lib64/dri", "/usr/lib/dri"];
    private const string DRIVER = "swrast_dri.so";

    public static void Start()
    {
        if (!OperatingSystem.IsLinux()) return;
        // Without a display no window opens (the program says so and stops).
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return;
        new Thread(Load) { IsBackground = true, Name = "GL driver preload" }.Start();
    }

    private static void Load()
    {
        // The handles are kept by the dynamic loader for the life of the process, as the window's own are.
        foreach (var library in Libraries) NativeLibrary.TryLoad(library, out _);
        foreach (var folder in DriverFolders)
        {
            string driver = Path.Combine(folder, DRIVER);
            if (File.Exists(driver) && NativeLibrary.TryLoad(driver, out _)) return;
        }
    }
}
