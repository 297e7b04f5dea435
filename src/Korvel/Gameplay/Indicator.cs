using System.Collections;
using Korvel.Engine;

namespace Korvel.Gameplay;

/// <summary>A marker kept at the rope end; it fades in when shown and fades out before it hides.</summary>
public sealed class Indicator : Component
{
    private SpriteRenderer? _renderer;
    private TaskHandle? _fadeIn;
    private TaskHandle? _fadeOut;
    private float _time = 0.25f;

    /// <summary>Fade duration in seconds; set on the object template.</summary>
    public float FadeTime
    {
        get => _time;
        set => _time = value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "a fade cannot last less than nothing");
    }

    /// <summary>The marker's opacity now (1 when it has no sprite).</summary>
    public float Alpha => _renderer?.Color.A ?? 1f;

    protected override void OnCreated() => _renderer = GetComponent<SpriteRenderer>();

    protected override void OnEnabled() => _fadeIn = StartTask(FadeIn(0f));

    public void SetActive(bool enable)
    {
        if (enable)
        {
            bool wasActive = SceneObject.ActiveSelf && SceneObject.ActiveInHierarchy;
            StopTask(_fadeOut);
            _fadeOut = null;
            if (!wasActive)
            {
                SceneObject.SetActive(true); // the enable step starts the fade-in
            }
            else if (_fadeIn is not { IsRunning: true })
            {
                // Shown again while it was fading out: fade back in from where it stands.
                _fadeIn = StartTask(FadeIn(Alpha));
            }
        }
        else
        {
            StopTask(_fadeIn);
            _fadeIn = null;
            if (!SceneObject.ActiveInHierarchy) return;
            StopTask(_fadeOut);
            _fadeOut = StartTask(FadeOut());
        }
    }

    private IEnumerator FadeIn(float fromAlpha)
    {
        float elapsed = _time * fromAlpha;
        while (elapsed < _time)
        {
            SetAlpha(elapsed / _time);
            elapsed += Time.DeltaTime;
            yield return null;
        }
        SetAlpha(1f);
    }

    private IEnumerator FadeOut()
    {
        float remaining = _time * Alpha;
        while (remaining > 0f)
        {
            SetAlpha(remaining / _time);
            remaining -= Time.DeltaTime;
            yield return null;
        }
        SetAlpha(0f);
        SceneObject.SetActive(false);
    }

    private void SetAlpha(float alpha)
    {
        if (_renderer != null) _renderer.Color = _renderer.Color.WithAlpha(alpha);
    }
}
