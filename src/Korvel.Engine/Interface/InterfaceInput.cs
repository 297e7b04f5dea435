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
/// The interface's input dispatcher. At the start of every frame, after input is read, it lays out
/// the canvases, routes a press and its release to the topmost hit-tested graphic under the first
/// finger (a release over the same button is a click), keeps hover looks, and presses the buttons
/// whose shortcut key went down. It answers whether a touch or the mouse is over a control, keeps the
/// selected control (the one the last press landed on; a press away from every control clears it),
/// and can be switched off as a whole.
/// </summary>
public sealed class InterfaceInput
{
    private readonly Runtime _runtime;
    private readonly List<IInterfaceControl> _controls = new();
    private readonly List<InterfaceCanvas> _canvases = new();
    private readonly List<InterfaceButton> _buttons = new();
    private InterfaceButton? _pressed;
    private InterfaceButton? _hovered;
    private bool _canvasesSorted = true;

    internal InterfaceInput(Runtime runtime) => _runtime = runtime;

    /// <summary>When false, no control takes input and nothing counts as over the interface.</summary>
    public bool Enabled { get; set; } = true;
    /// <summary>Whether the game has an interface at all (some callers behave differently without one).</summary>
    public bool Exists => _controls.Count > 0 || _canvases.Count > 0 || Present;
    /// <summary>Set by the interface scene while it is loaded, even when no control is shown.</summary>
    public bool Present { get; set; }
    /// <summary>The control the last press landed on; null after a press away from every control.</summary>
    public object? Selected { get; set; }
    public IReadOnlyList<IInterfaceControl> Controls => _controls;
    /// <summary>The enabled canvases, in drawing order.</summary>
    public IReadOnlyList<InterfaceCanvas> Canvases
    {
        get
        {
            SortCanvases();
            return _canvases;
        }
    }

    /// <summary>The interactable button under the mouse, if any (the desktop shows a hand over it).</summary>
    public InterfaceButton? HoveredButton => _hovered;
    public bool IsHoveringInteractable => _hovered is { Interactable: true };

    public void Register(IInterfaceControl control)
    {
        if (!_controls.Contains(control)) _controls.Add(control);
    }

    public void Unregister(IInterfaceControl control)
    {
        _controls.Remove(control);
        if (Selected == control) Selected = null;
    }

    internal void AddCanvas(InterfaceCanvas canvas)
    {
        if (_canvases.Contains(canvas)) return;
        _canvases.Add(canvas);
        _canvasesSorted = false;
    }

    internal void RemoveCanvas(InterfaceCanvas canvas) => _canvases.Remove(canvas);

    internal void AddButton(InterfaceButton button)
    {
        if (!_buttons.Contains(button)) _buttons.Add(button);
    }

    internal void RemoveButton(InterfaceButton button)
    {
        _buttons.Remove(button);
        if (_pressed == button) _pressed = null;
        if (_hovered == button) _hovered = null;
        if (Selected == button) Selected = null;
    }

    private void SortCanvases()
    {
        if (_canvasesSorted) return;
        // Insertion sort: stable, and the list is short and nearly always in order.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && _canvases[j].SortOrder > c.SortOrder) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
        _canvasesSorted = true;
    }

    /// <summary>Lays out every canvas for the current screen size.</summary>
    public void Layout()
    {
        _canvasesSorted = false;
        SortCanvases();
        int w = _runtime.Screen.Width, h = _runtime.Screen.Height;
        for (int i = 0; i < _canvases.Count; i++) _canvases[i].Layout(w, h);
    }

    /// <summary>The topmost hit-tested graphic under a screen point, whatever <see cref="Enabled"/> says.</summary>
    public InterfaceGraphic? GraphicAt(Vector2 screenPoint)
    {
        for (int c = _canvases.Count - 1; c >= 0; c--)
        {
            var list = _canvases[c].DrawList;
            for (int i = list.Count - 1; i >= 0; i--)
            {
                var g = list[i];
                if (g.HitTesting && g.IsActiveAndEnabled && g.Contains(screenPoint)) return g;
            }
        }
        return null;
    }

    /// <summary>The button that a touch on this graphic presses: on its object or the nearest above it.</summary>
    public static InterfaceButton? ButtonOf(InterfaceGraphic? graphic)
    {
        for (var o = graphic?.SceneObject; o != null; o = o.Parent)
        {
            var b = o.GetComponent<InterfaceButton>();
            if (b != null && b.Enabled) return b;
            if (o.GetComponent<InterfaceCanvas>() != null) break;
        }
        return null;
    }

    public bool IsOverControl(Vector2 screenPoint) => Enabled && IsOverAnyControl(screenPoint);

    /// <summary>
    /// Whether a screen point is over a control or a blocking image, whatever <see cref="Enabled"/>
    /// says: a control that takes no press while the dispatcher is off still covers what is under it.
    /// </summary>
    public bool IsOverAnyControl(Vector2 screenPoint)
    {
        if (GraphicAt(screenPoint) != null) return true;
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

    /// <summary>The dispatcher's step of the frame; the runtime calls it right after reading input.</summary>
    internal void Process()
    {
        if (_canvases.Count == 0 && _buttons.Count == 0) return;
        Layout();
        var input = _runtime.Input;

        if (!Enabled)
        {
            // A press that was under way is lost, as if the finger had slipped off.
            SetHovered(null);
            SetPressed(null);
            RefreshLooks();
            return;
        }

        // Hover follows the mouse; presses follow the first finger (the mouse's left button on a desktop).
        SetHovered(ButtonOf(GraphicAt(input.MousePosition)));
        var under = input.TouchCount > 0 ? GraphicAt(input.GetTouch(0).Position) : null;
        var button = ButtonOf(under);

        if (input.TouchCount > 0)
        {
            var touch = input.GetTouch(0);
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    object? hit = under ?? (object?)ControlAt(touch.Position);
                    Selected = button ?? hit;
                    SetPressed(button is { Interactable: true } ? button : null);
                    break;
                case TouchPhase.Ended:
                    var released = _pressed;
                    SetPressed(null);
                    if (released != null && released == button) released.Click();
                    break;
            }
        }
        else SetPressed(null);

        for (int i = 0; i < _buttons.Count; i++)
        {
            var b = _buttons[i];
            // A key presses only what the mouse could press: a button whose touch area is off stays still.
            if (b.Shortcut != Key.None && input.GetKeyDown(b.Shortcut) && b.CanAct && b.Click()) break;
        }
        RefreshLooks();
    }

    private IInterfaceControl? ControlAt(Vector2 p)
    {
        for (int i = _controls.Count - 1; i >= 0; i--)
            if (_controls[i].ReceivesPointer && _controls[i].Contains(p)) return _controls[i];
        return null;
    }

    private void SetHovered(InterfaceButton? b)
    {
        if (_hovered != null) _hovered.Hovered = false;
        _hovered = b;
        if (b != null) b.Hovered = true;
    }

    private void SetPressed(InterfaceButton? b)
    {
        if (_pressed != null) _pressed.Pressed = false;
        _pressed = b;
        if (b != null) b.Pressed = true;
    }

    private void RefreshLooks()
    {
        for (int i = 0; i < _buttons.Count; i++) _buttons[i].RefreshLook();
    }
}
