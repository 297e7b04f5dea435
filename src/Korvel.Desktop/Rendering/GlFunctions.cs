using System.Runtime.InteropServices;

namespace Korvel.Desktop.Rendering;

/// <summary>
/// The few OpenGL entry points that raylib does not wrap, taken from the system's GL library.
/// Each is null where the platform's library does not have it; callers then do without.
/// </summary>
internal static unsafe class GlFunctions
{
    /// <summary>Hands the driver what has been drawn so far, without waiting for it.</summary>
    public static readonly delegate* unmanaged<void> Flush = (delegate* unmanaged<void>)Find("glFlush");

    /// <summary>Hands the driver what has been drawn so far and waits until it is done.</summary>
    public static readonly delegate* unmanaged<void> Finish = (delegate* unmanaged<void>)Find("glFinish");

    /// <summary>Copies a rectangle of the read framebuffer to the draw framebuffer (glBlitFramebuffer).</summary>
    public static readonly delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> BlitFramebuffer =
        (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)Find("glBlitFramebuffer");

    /// <summary>
    /// Hands rlgl's batch and then everything drawn so far to the driver, which starts on it while
    /// the program goes on; without glFlush the driver starts when it next needs to.
    /// </summary>
    public static void HandOver()
    {
        if (Flush == null) return;
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        Flush();
    }

    private static IntPtr Find(string name)
    {
        string[] libraries = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var library in libraries)
            if (NativeLibrary.TryLoad(library, out var handle) && NativeLibrary.TryGetExport(handle, name, out var f))
                return f;
        return IntPtr.Zero;
    }
}
