using Korvel.Engine;

namespace Korvel.Hints;

/// <summary>
/// Fades a revealed hint line in over about a second: every opacity key of the line as built is
/// scaled by the fade's progress, so the line keeps its shape (faint ends, stronger middle) while
/// it appears.
/// </summary>
public sealed class HintFader : Component
{
    private LineRenderer? _lineRenderer;
    private float _fadeAmount;
    private AlphaKey[] targetAlphaKeys = [];
    private AlphaKey[] currentAlphaKeys = [];
    private int _startFrame = -1;

    public float FadeAmount => _fadeAmount;
    public IReadOnlyList<AlphaKey> CurrentAlphaKeys => currentAlphaKeys;

    // Runs the first time the line is switched on; the line shows nothing on that frame.
    protected override void OnStart()
    {
        _lineRenderer = GetComponent<LineRenderer>();
        targetAlphaKeys = _lineRenderer != null ? [.. _lineRenderer.ColorGradient.AlphaKeys] : [];
        _fadeAmount = 0f;
        _startFrame = Time.FrameCount;
        SetAlphaKeys(_fadeAmount);
    }

    protected override void OnFrame()
    {
        if (_fadeAmount >= 1f || Time.FrameCount == _startFrame) return;
        _fadeAmount += Time.DeltaTime;
        if (_fadeAmount > 0.99f) _fadeAmount = 1f;
        SetAlphaKeys(_fadeAmount);
    }

    /// <summary>Applies a fade value: the built opacity keys times <paramref name="fadeAmount"/>, on white.</summary>
    public void SetAlphaKeys(float fadeAmount)
    {
        if (_lineRenderer == null) return;
        var keys = new AlphaKey[targetAlphaKeys.Length];
        for (int i = 0; i < keys.Length; i++)
            keys[i] = new AlphaKey(targetAlphaKeys[i].Alpha * fadeAmount, targetAlphaKeys[i].Time);
        currentAlphaKeys = keys;
        _lineRenderer.ColorGradient = new Gradient
        {
            ColorKeys = [new ColorKey(Color.White, 0f), new ColorKey(Color.White, 1f)],
            AlphaKeys = keys,
        };
    }
}
