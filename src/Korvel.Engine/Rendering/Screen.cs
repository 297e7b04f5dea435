namespace Korvel.Engine;

/// <summary>The size of the window's drawing area in pixels, kept by the host.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    /// <summary>Frame rate the game asks the host for.</summary>
    public int TargetFrameRate { get; set; } = 60;
    public bool FullScreen { get; set; }
}

public static class Screen
{
    public static int Width => Runtime.Current.Screen.Width;
    public static int Height => Runtime.Current.Screen.Height;
    public static int TargetFrameRate { get => Runtime.Current.Screen.TargetFrameRate; set => Runtime.Current.Screen.TargetFrameRate = value; }
}
