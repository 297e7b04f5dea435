using Korvel.Engine;
using Raylib_cs;

namespace Korvel.Desktop.Input;

/// <summary>The mouse cursor becomes a pointing hand over a button that can be pressed.</summary>
internal sealed class HandCursor
{
    private bool _hand;

    public void Update(Runtime runtime)
    {
        bool hand = runtime.Interface.IsHoveringInteractable;
        if (hand == _hand) return;
        _hand = hand;
        // Only on a change: the window system is asked once, not every frame.
        Raylib.SetMouseCursor(hand ? MouseCursor.PointingHand : MouseCursor.Default);
    }
}
