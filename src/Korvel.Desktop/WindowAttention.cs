namespace Korvel.Desktop;

/// <summary>
/// How much of the player's attention the window has, for its frame rate: a window out of sight
/// or left for another one needs few frames, and a laptop's battery is better off without the rest.
/// </summary>
internal enum WindowAttention
{
    /// <summary>In view and in use (or the window system never said it had the focus: see <see cref="WindowAttentionRules.Of"/>).</summary>
    Watched,
    /// <summary>In view, but the player has turned to another window.</summary>
    Aside,
    /// <summary>Minimised or hidden.</summary>
    Hidden,
}

internal static class WindowAttentionRules
{
    /// <summary>Frames a second while the player works in another window: animations still move.</summary>
    public const int ASIDE_FPS = 20;
    /// <summary>Frames a second while the window cannot be seen: the game's clock and the music's loops go on.</summary>
    public const int HIDDEN_FPS = 10;

    extension(WindowAttention)
    {
        /// <summary>
        /// The window's attention from what the window system says. Only a window that has had the
        /// focus can lose it: without a window manager (a virtual display, a kiosk) no window ever
        /// has the focus, and the game must not run slow there.
        /// </summary>
        public static WindowAttention Of(bool hidden, bool focused, ref bool focusSeen)
        {
            focusSeen |= focused;
            if (hidden) return WindowAttention.Hidden;
            return focusSeen && !focused ? WindowAttention.Aside : WindowAttention.Watched;
        }
    }

    /// <summary>The frame cap for <paramref name="cap"/> (0 is none) under this attention.</summary>
    public static int Cap(this WindowAttention attention, int cap)
    {
        int most = attention switch
        {
            WindowAttention.Aside => ASIDE_FPS,
            WindowAttention.Hidden => HIDDEN_FPS,
            _ => 0,
        };
        return most == 0 ? cap : cap <= 0 ? most : Math.Min(cap, most);
    }
}
