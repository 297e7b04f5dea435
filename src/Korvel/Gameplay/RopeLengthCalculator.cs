using System.Collections;
using System.Globalization;
using Korvel.Engine;

namespace Korvel.Gameplay;

/// <summary>
/// Shows how much rope has been laid: the fixed segments of the rope's chain plus the free segment,
/// smoothed a little so the number does not flicker.
/// </summary>
/// <remarks>
/// The total is measured on the chain every frame rather than summed from the attach and detach
/// events: a release, a reel-back or a fast sweep changes the chain without raising them, and a sum
/// that misses one goes on showing rope the screen no longer has.
/// </remarks>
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
    }

    private void Unhook()
    {
        if (_pointer == null) return;
        _pointer.GameWinEvent -= OnWin;
        _pointer = null;
    }

    protected override void OnDestroyed() => Unhook();

    private void OnWin()
    {
        // The closed rope, as it lies at the win, stays shown.
        Measure();
        _calculateRopeLength = false;
    }

    protected override void OnFrame()
    {
        if (Pointer.Instance != _pointer) Hook(Pointer.Instance);
        if (_calculateRopeLength) Measure();
    }

    /// <summary>The chain's fixed segments into the total, the current circle's segment as the free length.</summary>
    private void Measure()
    {
        var pointer = _pointer;
        if (pointer?.CurrentCircle == null || pointer.FirstCircle == null) return;
        float total = 0f;
        var c = pointer.FirstCircle;
        // The chain is at most every circle long; the bound keeps a stale link from looping.
        for (int n = 0; c != null && c != pointer.CurrentCircle && n < pointer.AllCircles.Length; n++)
        {
            total += Finite(c.Rope.Length);
            c = c.NextCircle;
        }

        TotalRopeLength = total;
        // With the rope end inside the current circle there is no free piece on the screen.
        CurrentRopeLength = Finite(pointer.CurrentCircle.Rope.Length);
    }

    private static float Finite(float length) => float.IsFinite(length) ? length : 0f;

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
