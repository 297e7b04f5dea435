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

    /// <summary>Whether <see cref="Copy"/> can be made here.</summary>
    public static bool CanCopy => BlitFramebuffer != null;

    /// <summary>
    /// Copies a rectangle of pixels as they are (no blend, no filter) from the framebuffer
    /// <paramref name="from"/> to the framebuffer <paramref name="to"/> (0 is the screen), at the
    /// same place in both, and then draws into <paramref name="then"/>. The rectangle is given from
    /// the top left of targets <paramref name="targetHeight"/> pixels high; GL counts rows from the
    /// bottom.
    /// </summary>
    public static void Copy(uint from, uint to, uint then, int x, int y, int w, int h, int targetHeight)
    {
        const uint READ_FRAMEBUFFER = 0x8CA8, DRAW_FRAMEBUFFER = 0x8CA9, FRAMEBUFFER = 0x8D40, COLOR_BUFFER_BIT = 0x4000, NEAREST = 0x2600;
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        Raylib_cs.Rlgl.BindFramebuffer(READ_FRAMEBUFFER, from);
        Raylib_cs.Rlgl.BindFramebuffer(DRAW_FRAMEBUFFER, to);
        int y0 = targetHeight - (y + h);
        BlitFramebuffer(x, y0, x + w, y0 + h, x, y0, x + w, y0 + h, COLOR_BUFFER_BIT, NEAREST);
        Raylib_cs.Rlgl.BindFramebuffer(FRAMEBUFFER, then);
    }

    /// <summary>
    /// Draws only within a rectangle of pixels from the top left, on every target
    /// <paramref name="targetHeight"/> pixels high (GL counts rows from the bottom).
    /// </summary>
    public static void Clip(int x, int y, int w, int h, int targetHeight)
    {
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        Raylib_cs.Rlgl.EnableScissorTest();
        Raylib_cs.Rlgl.Scissor(x, targetHeight - (y + h), w, h);
    }

    public static void Unclip()
    {
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        Raylib_cs.Rlgl.DisableScissorTest();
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
