using System.Numerics;

namespace Korvel.Engine;

/// <summary>A control of the interface that can take the pointer (a button, an image that blocks taps).</summary>
public interface IInterfaceControl
{
    /// <summary>Whether the control is shown and takes pointer input at all.</summary>
    bool ReceivesPointer { get; }
    /// <summary>Whether a screen point (pixels, top-left origin) is over the control.</summary>
    bool Contains(Vector2 screenPoint);
}

/// <summary>
/// Dispatches the pointer to interface controls: it answers whether a touch or the mouse is over a
/// control, keeps the currently selected control, and can be switched off as a whole.
/// Controls register themselves while they are shown.
/// </summary>
public sealed class InterfaceInput
{
    private readonly Runtime _runtime;
    private readonly List<IInterfaceControl> _controls = new();

    internal InterfaceInput(Runtime runtime) => _runtime = runtime;

    /// <summary>When false, no control takes input and nothing counts as over the interface.</summary>
    public bool Enabled { get; set; } = true;
    /// <summary>Whether the game has an interface at all (some callers behave differently without one).</summary>
    public bool Exists => _controls.Count > 0 || Present;
    /// <summary>Set by the interface scene while it is loaded, even when no control is shown.</summary>
    public bool Present { get; set; }
    public IInterfaceControl? Selected { get; set; }
    public IReadOnlyList<IInterfaceControl> Controls => _controls;

    public void Register(IInterfaceControl control)
    {
        if (!_controls.Contains(control)) _controls.Add(control);
    }

    public void Unregister(IInterfaceControl control)
    {
        _controls.Remove(control);
        if (Selected == control) Selected = null;
    }

    public bool IsOverControl(Vector2 screenPoint)
    {
        if (!Enabled) return false;
        for (int i = _controls.Count - 1; i >= 0; i--)
        {
            var c = _controls[i];
            if (c.ReceivesPointer && c.Contains(screenPoint)) return true;
        }
        return false;
    }

    /// <summary>Whether the touch with this finger id is over a control; false when there is no such touch.</summary>
    public bool IsTouchOverControl(int fingerId)
    {
        var input = _runtime.Input;
        for (int i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            if (t.FingerId == fingerId) return IsOverControl(t.Position);
        }
        return false;
    }

    public bool IsMouseOverControl() => IsOverControl(_runtime.Input.MousePosition);
}
