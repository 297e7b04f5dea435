using System.Runtime.InteropServices;

namespace Korvel.Desktop;

/// <summary>
/// Notices the window being destroyed under the game (a window manager that crashes, a session
/// that ends, <c>xdotool windowclose</c>). The X library's own answer to an error is to print it
/// and end the process on the spot, so a destroyed window used to take the unsaved settings and
/// the run's summary with it. With this handler an error is noted instead; one that says the
/// window or its drawing surface is gone ends the run after the frame, the way the close button
/// does. The handler is the X library's, for the whole process, and is set once.
/// </summary>
internal static unsafe partial class X11WindowLoss
{
    // The X protocol's error codes for a window, and for a window or pixmap, that does not exist.
    private const byte BAD_WINDOW = 3;
    private const byte BAD_DRAWABLE = 9;
    // Where the error code sits in an XErrorEvent: after an int (padded), the display, the
    // resource id and the serial number.
    private const int ERROR_CODE_OFFSET = 32;
    private const int REQUEST_CODE_OFFSET = 33;

    private static int _installed;
    private static volatile bool _lost;
    private static int _errors;
    private static volatile int _firstError = -1;

    /// <summary>An X error said that the window is gone.</summary>
    public static bool WindowLost => _lost;

    /// <summary>X errors seen so far, the window's loss included.</summary>
    public static int Errors => Volatile.Read(ref _errors);

    /// <summary>The first error as "error code/request code", for the log; null while there was none.</summary>
    public static string? FirstError => _firstError is var e and >= 0 ? $"{e >> 8}/{e & 0xff}" : null;

    /// <summary>Sets the handler, once, where the window is an X window; elsewhere it does nothing.</summary>
    public static void Install()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        if (Interlocked.Exchange(ref _installed, 1) == 1) return;
        try
        {
            XSetErrorHandler(&OnError);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No X library: the window is not an X window, and nothing here applies.
        }
    }

    // Called by the X library on the thread whose request failed; it must make no X request of
    // its own, so it only takes note.
    [UnmanagedCallersOnly]
    private static int OnError(nint display, byte* error)
    {
        byte code = error[ERROR_CODE_OFFSET];
        if (code is BAD_WINDOW or BAD_DRAWABLE) _lost = true;
        if (Interlocked.Increment(ref _errors) == 1) _firstError = code << 8 | error[REQUEST_CODE_OFFSET];
        return 0;
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XSetErrorHandler(delegate* unmanaged<nint, byte*, int> handler);
}
