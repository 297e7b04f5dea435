using Korvel.Engine;
using Raylib_cs;

namespace Korvel.Desktop.Input;

/// <summary>
/// The window's mouse and keyboard as the game reads them: the left button is the first finger,
/// keys go by name, and closing the window asks the game to quit. raylib gathers the events when
/// the previous frame is shown, so a poll reads the state as it stood at the start of this frame.
/// </summary>
internal sealed class RaylibInput : IInputSource
{
    private readonly MouseTouchTracker _touch = new();

    public void Poll(RawInput into)
    {
        into.MousePosition = Raylib.GetMousePosition();
        into.LeftButton = Raylib.IsMouseButtonDown(MouseButton.Left);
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
}
