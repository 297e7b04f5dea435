using System.Numerics;
using Korvel.Engine;

namespace Korvel.Gameplay;

/// <summary>
/// The game's one front to the player's finger. Everything is static so that any component can
/// ask; one instance in a loaded scene keeps the began/ended bookkeeping after every frame. The
/// desktop's left mouse button arrives as the first touch, so touch input serves both.
/// </summary>
public sealed class InputHandler : Component
{
    /// <summary>Read the mouse instead of touches. Nothing sets it: the mouse already comes as a touch.</summary>
    public static bool IsPc;

    // IsTouching() as it stood at the end of the previous frame.
    private static bool _touchedLastFrame;

    // The bookkeeping of a frame must not change the answers given later in that same frame
    // (by a component whose after-frame step runs after ours), so the value it replaced is kept.
    private static bool _touchedBeforeBookkeeping;
    private static int _bookkeptFrame = -1;

    // A finger that came down on an interface control belongs to the interface until it lifts,
    // even when it slides off the control onto the level.
    private static int _interfaceFinger = -1;

    public static void ResetStatics()
    {
        IsPc = false;
        _touchedLastFrame = false;
        _touchedBeforeBookkeeping = false;
        _bookkeptFrame = -1;
        _interfaceFinger = -1;
    }

    /// <summary>A finger (or the left mouse button) is down and not on the interface.</summary>
    public static bool IsTouching()
    {
        var runtime = Runtime.Current;
        var ui = runtime.Interface;
        // While a panel comes or goes the dispatcher is switched off, but its buttons and the
        // panel's blocker are still on screen: a press on them must not fall through to the rope.
        bool uiPresent = ui.Exists;

        if (IsPc)
            return Input.GetMouseButton(0) && !(uiPresent && ui.IsOverAnyControl(Input.MousePosition));

        if (Input.TouchCount == 0)
        {
            _interfaceFinger = -1;
            return false;
        }

        var touch = Input.GetTouch(0);
        if (touch.Phase == TouchPhase.Ended)
        {
            // The finger has lifted in this frame: the press is over.
            if (touch.FingerId == _interfaceFinger) _interfaceFinger = -1;
            return false;
        }
        if (_interfaceFinger >= 0 && touch.FingerId != _interfaceFinger) _interfaceFinger = -1;

        if (!uiPresent) return true;
        if (touch.FingerId == _interfaceFinger) return false;
        if (ui.IsOverAnyControl(touch.Position))
        {
            if (touch.Phase == TouchPhase.Began) _interfaceFinger = touch.FingerId;
            return false;
        }
        // A dispatcher that is switched off does not see a press land away from every control, so
        // the selection it keeps is stale then and holds nothing back.
        return !ui.Enabled || ui.Selected == null;
    }

    /// <summary>A press began in this frame.</summary>
    public static bool HasClicked() => !TouchedLastFrame && IsTouching();

    /// <summary>A press ended in this frame.</summary>
    public static bool HasClickedUp() => TouchedLastFrame && !IsTouching();

    /// <summary>Where the finger (or the mouse) is, in screen pixels.</summary>
    public static Vector2 GetTouchPosition()
    {
        if (IsPc) return Input.MousePosition;
        return Input.TouchCount > 0 ? Input.GetTouch(0).Position : Input.MousePosition;
    }

    private static bool TouchedLastFrame =>
        _bookkeptFrame == Time.FrameCount ? _touchedBeforeBookkeeping : _touchedLastFrame;

    protected override void OnAfterFrame()
    {
        int frame = Time.FrameCount;
        if (_bookkeptFrame != frame)
        {
            _touchedBeforeBookkeeping = _touchedLastFrame;
            _bookkeptFrame = frame;
        }
        _touchedLastFrame = IsTouching();
    }
}
