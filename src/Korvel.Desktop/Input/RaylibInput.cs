using Korvel.Engine;
using Korvel.Engine.Logging;
using Raylib_cs;

namespace Korvel.Desktop.Input;

/// <summary>
/// The window's mouse and keyboard as the game reads them: the left button is the first finger,
/// keys go by name, and closing the window asks the game to quit. raylib gathers the events when
/// the previous frame is shown, so a poll reads the state as it stood at the start of this frame.
/// </summary>
internal sealed class RaylibInput : IInputSource, IDisposable
{
    private readonly MouseTouchTracker _touch = new();
    private readonly X11ClickWatch? _clicks = X11ClickWatch.TryOpen();
    private bool _downBefore;
    private bool _toldOfQuickClick;

    public void Poll(RawInput into)
    {
        into.MousePosition = Raylib.GetMousePosition();
        into.LeftButton = Raylib.IsMouseButtonDown(MouseButton.Left);
        // A click pressed and released between two frames left the button up at both polls; it
        // still reaches the game as a touch that begins now and ends on the next frame.
        int presses = _clicks?.TakePresses() ?? 0;
        if (presses > 0 && !into.LeftButton && !_downBefore && Raylib.IsWindowFocused() && OverWindow(into.MousePosition))
        {
            into.LeftButton = true;
            if (!_toldOfQuickClick)
            {
                _toldOfQuickClick = true;
                Log.Info("Input: a click shorter than a frame was taken from the X server as a press of one frame");
            }
        }
        _downBefore = Raylib.IsMouseButtonDown(MouseButton.Left);
        into.RightButton = Raylib.IsMouseButtonDown(MouseButton.Right);
        into.Wheel = Raylib.GetMouseWheelMove();
        foreach (var (key, raylibKey) in KeyMap.Pairs) into.Keys[(int)key] = Raylib.IsKeyDown(raylibKey);
        // A key pressed and released between two frames is up by now; it still counts as down for
        // this one frame, so that a quick tap is never lost.
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            var key = KeyMap.FromRaylib(code);
            if (key != Key.None) into.Keys[(int)key] = true;
        }
        into.QuitRequested = Raylib.WindowShouldClose();
        _touch.Apply(into);
    }

    private static bool OverWindow(System.Numerics.Vector2 p) =>
        p.X >= 0 && p.Y >= 0 && p.X < Raylib.GetScreenWidth() && p.Y < Raylib.GetScreenHeight();

    public void Dispose() => _clicks?.Dispose();
}
