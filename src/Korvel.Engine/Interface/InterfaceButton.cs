namespace Korvel.Engine;

/// <summary>Listeners of a button's click, each run once per click.</summary>
public sealed class ClickEvent
{
    private Action[] _listeners = [];

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = [.. _listeners, listener];
    }

    public void RemoveListener(Action listener)
    {
        int i = Array.IndexOf(_listeners, listener);
        if (i >= 0) _listeners = [.. _listeners[..i], .. _listeners[(i + 1)..]];
    }

    public void RemoveAllListeners() => _listeners = [];

    /// <summary>Runs every listener; one that fails is logged and the others still run.</summary>
    public void Invoke()
    {
        // A listener may add or remove listeners; this click still goes to the ones it began with.
        var listeners = _listeners;
        for (int i = 0; i < listeners.Length; i++)
        {
            try { listeners[i](); }
            catch (Exception e) { Logging.Log.Error($"A click listener failed: {e}"); }
        }
    }
}

/// <summary>
/// A button: a press that is released over it is a click. It shows its state through its target
/// graphic (the image on its own object unless set) by tinting it with one of four looks.
/// </summary>
public sealed class InterfaceButton : Component
{
    public enum ButtonState { Normal, Hovered, Pressed, Disabled }

    public readonly ClickEvent OnClick = new();
    public bool Interactable = true;
    /// <summary>A key that clicks the button as the mouse does; <see cref="Key.None"/> for none.</summary>
    public Key Shortcut = Key.None;
    public InterfaceGraphic? Target;

    public Color NormalLook = Color.White;
    public Color HoveredLook = new(1.12f, 1.12f, 1.12f, 1f);
    public Color PressedLook = new(0.82f, 0.82f, 0.82f, 1f);
    public Color DisabledLook = new(1f, 1f, 1f, 1f);

    public ButtonState State { get; private set; }

    internal bool Hovered, Pressed;

    protected override void OnCreated() => Target ??= GetComponent<InterfaceGraphic>();
    protected override void OnEnabled() => Runtime.Interface.AddButton(this);

    protected override void OnDisabled()
    {
        Hovered = Pressed = false;
        Runtime.Interface.RemoveButton(this);
    }

    protected override void OnDestroyed() => Runtime.Interface.RemoveButton(this);

    /// <summary>Clicks the button now, as a released press would, if it is usable.</summary>
    public bool Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return false;
        OnClick.Invoke();
        return true;
    }

    /// <summary>
    /// Whether a press or the shortcut can click the button: it is interactable, and its own
    /// touch area (its own graphic, else the one it shows itself on) takes touches. A button that cannot act shows
    /// the disabled look, so a player is never left pressing a control that only seems usable.
    /// </summary>
    public bool CanAct => Interactable && (GetComponent<InterfaceGraphic>() ?? Target) is not { HitTesting: false };

    internal void RefreshLook()
    {
        State = !CanAct ? ButtonState.Disabled : Pressed ? ButtonState.Pressed : Hovered ? ButtonState.Hovered : ButtonState.Normal;
        if (Target != null)
            Target.Tint = State switch
            {
                ButtonState.Disabled => DisabledLook,
                ButtonState.Pressed => PressedLook,
                ButtonState.Hovered => HoveredLook,
                _ => NormalLook,
            };
    }
}
