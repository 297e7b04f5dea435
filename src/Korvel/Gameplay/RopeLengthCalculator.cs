using System.Collections;
using System.Globalization;
using Korvel.Engine;

namespace Korvel.Gameplay;

/// <summary>
/// Shows how much rope has been laid: the fixed segments summed from the pointer's attach and
/// detach events, plus the free segment, smoothed a little so the number does not flicker.
/// </summary>
public sealed class RopeLengthCalculator : Component
{
    public const float HOLD_INTERVAL = 0.1f;

    public SceneObject? UiTextGo;
    public float TotalRopeLength;
    public float CurrentRopeLength;
    private bool _calculateRopeLength;
    private InterfaceText? _textCo;
    private Pointer? _pointer;
    // The text is rebuilt only when the shown hundredths change.
    private long _shownHundredths = long.MinValue;

    protected override void OnCreated()
    {
        TotalRopeLength = 0;
        CurrentRopeLength = 0;
        _calculateRopeLength = true;
        _textCo = UiTextGo?.GetComponent<InterfaceText>();
    }

    protected override void OnStart()
    {
        // The interface may come in a frame before the level's pointer; it is taken when it appears.
        Hook(Pointer.Instance);
        StartTask(Display());
    }

    private void Hook(Pointer? pointer)
    {
        if (pointer == null || pointer == _pointer) return;
        Unhook();
        _pointer = pointer;
        TotalRopeLength = 0;
        CurrentRopeLength = 0;
        _calculateRopeLength = true;
        pointer.GameWinEvent += OnWin;
        pointer.PreDetachEvent += OnPreDetach;
        pointer.PostAttachEvent += OnPostAttach;
    }

    private void Unhook()
    {
        if (_pointer == null) return;
        _pointer.GameWinEvent -= OnWin;
        _pointer.PreDetachEvent -= OnPreDetach;
        _pointer.PostAttachEvent -= OnPostAttach;
        _pointer = null;
    }

    protected override void OnDestroyed() => Unhook();

    private void OnWin() => _calculateRopeLength = false;

    private void OnPreDetach() => TotalRopeLength -= PreviousSegmentLength();

    private void OnPostAttach()
    {
        TotalRopeLength += PreviousSegmentLength();
        CurrentRopeLength = 0;
    }

    private float PreviousSegmentLength() => _pointer?.CurrentCircle?.PreviousCircle?.Rope is { } rope ? rope.Length : 0f;

    protected override void OnFrame()
    {
        if (Pointer.Instance != _pointer) Hook(Pointer.Instance);
        if (_calculateRopeLength && _pointer?.CurrentCircle?.Rope is { } rope) CurrentRopeLength = rope.Length;
    }

    private IEnumerator Display()
    {
        float held = 0, countdown = HOLD_INTERVAL;
        while (!SceneObject.IsDestroyed)
        {
            if (countdown < 0)
            {
                countdown = HOLD_INTERVAL;
                held = TotalRopeLength + CurrentRopeLength;
            }
            countdown -= Time.DeltaTime;
            float shown = held + (TotalRopeLength + CurrentRopeLength - held) * Math.Clamp(Time.DeltaTime, 0f, 1f);
            Show(shown);
            yield return null;
        }
    }

    /// <summary>The value currently written, for tests.</summary>
    public string Text => _textCo?.Text ?? "";

    private void Show(float shown)
    {
        if (_textCo == null) return;
        long hundredths = (long)MathF.Round(shown * 100f);
        if (hundredths == _shownHundredths) return;
        _shownHundredths = hundredths;
        _textCo.Text = "Rope Length : <b>" + (hundredths / 100.0).ToString("0.00", CultureInfo.CurrentCulture) + "m</b> ";
    }
}
