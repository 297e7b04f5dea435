using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Korvel.Engine.Logging;
using Raylib_cs;

namespace Korvel.Desktop;

/// <summary>
/// Sends raylib's own messages to the platform log. raylib prints to standard output by default,
/// which is kept for the program's one-line summary; its warnings and errors (a shader that does
/// not compile, a missing device) belong with the game's other diagnostics.
/// </summary>
internal static unsafe class RaylibLog
{
    // While the sound device is looked for, raylib's own lines about it are left out: the game
    // logs one line of its own on what it found.
    private static volatile bool _held;

    /// <summary>Leaves raylib's messages out until the answer is disposed.</summary>
    public static IDisposable Hold()
    {
        _held = true;
        return new Release();
    }

    private sealed class Release : IDisposable
    {
        public void Dispose() => _held = false;
    }

    internal static void ResetStatics() => _held = false;

    public static void Install()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        if (_held) return;
        try
        {
            string message = "raylib: " + Logging.GetLogMessage((nint)text, (nint)args);
            if (level >= (int)TraceLogLevel.Error) Log.Error(message);
            else if (level >= (int)TraceLogLevel.Warning) Log.Warning(message);
            else Log.Info(message);
        }
        catch (Exception)
        {
            // An exception must not cross into native code; a lost diagnostic line is the lesser harm.
        }
    }
}
