using System.Runtime.InteropServices;

namespace Korvel.Desktop.Input;

/// <summary>
/// Counts presses of the left mouse button as the X server reports them. raylib keeps only the
/// button's state at each poll, so a click whose press and release both arrive between two frames
/// (a tap on a touchpad, a quick click) would never be seen. The X input extension's raw events
/// arrive one per press on a connection of our own, however fast the click. Without an X server
/// or its input extension the watch counts nothing and the window's own state is all there is.
/// </summary>
internal sealed partial class X11ClickWatch : IDisposable
{
    private const int GENERIC_EVENT = 35;
    private const int XI_RAW_BUTTON_PRESS = 15;
    private const int XI_ALL_MASTER_DEVICES = 1;
    private const int LEFT_BUTTON = 1;
    // An XEvent is a union of 24 longs.
    private const int XEVENT_SIZE = 24 * 8;

    private nint _display;
    private readonly int _opcode;
    private readonly nint _event;

    private X11ClickWatch(nint display, int opcode)
    {
        _display = display;
        _opcode = opcode;
        _event = Marshal.AllocHGlobal(XEVENT_SIZE);
    }

    /// <summary>The watch, or null where there is no X server with the input extension.</summary>
    public static X11ClickWatch? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            nint display = XOpenDisplay(0);
            if (display == 0) return null;
            if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0)
            {
                XCloseDisplay(display);
                return null;
            }
            int major = 2, minor = 0;
            if (XIQueryVersion(display, ref major, ref minor) != 0)
            {
                XCloseDisplay(display);
                return null;
            }
            unsafe
            {
                byte* bits = stackalloc byte[4];
                bits[XI_RAW_BUTTON_PRESS / 8] |= 1 << (XI_RAW_BUTTON_PRESS % 8);
                var mask = new XIEventMask { DeviceId = XI_ALL_MASTER_DEVICES, MaskLength = 4, Mask = (nint)bits };
                XISelectEvents(display, XDefaultRootWindow(display), ref mask, 1);
                XFlush(display);
            }
            return new X11ClickWatch(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Left-button presses reported since the last call.</summary>
    public int TakePresses()
    {
        if (_display == 0) return 0;
        int presses = 0;
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, _event);
            if (Marshal.ReadInt32(_event, 0) != GENERIC_EVENT || Marshal.ReadInt32(_event, 32) != _opcode) continue;
            if (XGetEventData(_display, _event) == 0) continue;
            try
            {
                nint data = Marshal.ReadIntPtr(_event, 48);
                if (Marshal.ReadInt32(_event, 36) == XI_RAW_BUTTON_PRESS && data != 0 && Marshal.ReadInt32(data, 56) == LEFT_BUTTON)
                    presses++;
            }
            finally
            {
                XFreeEventData(_display, _event);
            }
        }
        return presses;
    }

    public void Dispose()
    {
        if (_display == 0) return;
        XCloseDisplay(_display);
        _display = 0;
        Marshal.FreeHGlobal(_event);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public nint Mask;
    }

    [LibraryImport("libX11.so.6")] private static partial nint XOpenDisplay(nint name);
    [LibraryImport("libX11.so.6")] private static partial int XCloseDisplay(nint display);
    [LibraryImport("libX11.so.6")] private static partial nint XDefaultRootWindow(nint display);
    [LibraryImport("libX11.so.6")] private static partial int XFlush(nint display);
    [LibraryImport("libX11.so.6")] private static partial int XPending(nint display);
    [LibraryImport("libX11.so.6")] private static partial int XNextEvent(nint display, nint ev);
    [LibraryImport("libX11.so.6")] private static partial int XGetEventData(nint display, nint cookie);
    [LibraryImport("libX11.so.6")] private static partial void XFreeEventData(nint display, nint cookie);
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);
    [LibraryImport("libXi.so.6")] private static partial int XIQueryVersion(nint display, ref int major, ref int minor);
    [LibraryImport("libXi.so.6")] private static partial int XISelectEvents(nint display, nint window, ref XIEventMask masks, int count);
}
