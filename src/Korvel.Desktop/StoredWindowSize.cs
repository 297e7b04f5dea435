using Korvel.Engine.Storage;

namespace Korvel.Desktop;

/// <summary>The size the window opens at: the command line's, else the one the player left it at.</summary>
internal static class StoredWindowSize
{
    /// <summary>
    /// The longer side of a window the player could have left it at is at most this many times
    /// the shorter: far wider than any screen is, far narrower than the game is meant to be seen.
    /// </summary>
    public const int MAX_ASPECT = 4;

    /// <summary>
    /// Whether a window may open at <paramref name="width"/> × <paramref name="height"/>: each side
    /// within what the window allows, and a shape a window could be given by hand.
    /// </summary>
    public static bool IsSane(int width, int height) =>
        width is >= DesktopOptions.MIN_SIZE and <= DesktopOptions.MAX_SIZE &&
        height is >= DesktopOptions.MIN_SIZE and <= DesktopOptions.MAX_SIZE &&
        Math.Max(width, height) <= (long)MAX_ASPECT * Math.Min(width, height);

    /// <summary>
    /// The size to open at. A stored size that is not sane (a broken or hand-edited file) is
    /// dropped as a whole for the default, with a line to <paramref name="log"/>: clamping each
    /// side alone would keep an absurd shape, which the fit to the screen then keeps as well.
    /// </summary>
    public static (int Width, int Height) Choose(DesktopOptions options, ISettingsStore settings, Action<string> log)
    {
        int width = settings.GetInt(DesktopHost.WINDOW_WIDTH_KEY, DesktopOptions.DEFAULT_WIDTH);
        int height = settings.GetInt(DesktopHost.WINDOW_HEIGHT_KEY, DesktopOptions.DEFAULT_HEIGHT);
        bool storedUsed = options.Width == null || options.Height == null;
        if (storedUsed && !IsSane(width, height))
        {
            log($"The stored window size {width}x{height} is not one a window can have; opening at the default " +
                $"{DesktopOptions.DEFAULT_WIDTH}x{DesktopOptions.DEFAULT_HEIGHT}");
            (width, height) = (DesktopOptions.DEFAULT_WIDTH, DesktopOptions.DEFAULT_HEIGHT);
        }
        return (Math.Clamp(options.Width ?? width, DesktopOptions.MIN_SIZE, DesktopOptions.MAX_SIZE),
            Math.Clamp(options.Height ?? height, DesktopOptions.MIN_SIZE, DesktopOptions.MAX_SIZE));
    }
}
