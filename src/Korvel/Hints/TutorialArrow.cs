/*
 * Keeps one arrow sprite in step with the first circle's direction by driving its alpha and x
 * scale from timed tasks. The circle's rotation event stores the new direction and restarts the
 * flip task, which reads it when turning the sprite over. The fixed step polls for the win, then
 * stops any running flip and starts the final fade.
 */
using System.Collections;
using Korvel.Engine;
using Korvel.Flow;
using Korvel.Gameplay;

namespace Korvel.Hints;

/// <summary>
/// A large arrow round the first circle that shows which way it turns. When the player reverses
/// the circle the arrow fades out, turns over and fades back in; when the level is won it fades away.
/// </summary>
public sealed class TutorialArrow : Component
{
    public const float RESTING_ALPHA = 0.5f;
    public const float FLIP_HALF_TIME = 0.5f;
    public const float FADE_OUT_TIME = 0.5f;

    public SpriteRenderer? ArrowSprite;

    private bool _isFadingOut;
    private bool _rotation = true;
    private Circle? _firstCircle;
    private TaskHandle? _flip;

    /// <summary>
    /// Set this before OnStart, which does the subscribing; the setter itself subscribes to
    /// nothing.
    /// </summary>
    public Circle? FirstCircle { get => _firstCircle; set => _firstCircle = value; }
    public bool Rotation => _rotation;
    public bool IsFadingOut => _isFadingOut;
    public bool IsFlipping => _flip is { IsRunning: true };

    protected override void OnStart()
    {
        SetAlpha(RESTING_ALPHA);
        _rotation = true;
        if (_firstCircle != null) _firstCircle.OnFirstCircleRotationChange += OnChange;
    }

    protected override void OnDestroyed()
    {
        if (_firstCircle != null) _firstCircle.OnFirstCircleRotationChange -= OnChange;
    }

    private void OnChange(bool clockwise)
    {
        _rotation = clockwise;
        StopTask(_flip);
        _flip = StartTask(ChangeCoroutine());
    }

    private IEnumerator ChangeCoroutine()
    {
        float timer = FLIP_HALF_TIME;
        // The seconds left serve directly as the alpha: 0.5 s left gives 0.5, the resting alpha,
        // and 0.1 s gives 0.1. Changing FLIP_HALF_TIME therefore changes the opacity too.
        while (timer > 0f)
        {
            yield return null;
            timer -= Time.DeltaTime;
            SetAlpha(MathF.Max(timer, 0f));
        }
        if (ArrowSprite != null)
        {
            var o = ArrowSprite.SceneObject;
            // Set from the direction, not negated, so a flip cut short by another reversal still
            // ends facing the right way.
            o.LocalScale = o.LocalScale with { X = _rotation ? -1f : 1f };
        }
        timer = 0f;
        while (timer < FLIP_HALF_TIME)
        {
            yield return null;
            timer += Time.DeltaTime;
            SetAlpha(MathF.Min(timer, 1f));
        }
        yield return null;
    }

    protected override void OnFixedStep()
    {
        if (BaseSceneController.Instance == null || !BaseSceneController.IsGameWin || BaseSceneController.LevelLoading
            || _isFadingOut) return;
        // Stays set, so later steps do not start the fade again.
        _isFadingOut = true;
        // A flip under way would bring the arrow back.
        StopTask(_flip);
        StartTask(FadeOut());
    }

    private IEnumerator FadeOut()
    {
        if (ArrowSprite == null) yield break;
        // Taking the current colour lets a win in mid-flip fade on without a jump.
        var from = ArrowSprite.Color;
        var to = from.WithAlpha(0f);
        float remaining = FADE_OUT_TIME;
        while (remaining > 0f)
        {
            ArrowSprite.Color = Color.Lerp(from, to, (FADE_OUT_TIME - remaining) / FADE_OUT_TIME);
            yield return null;
            remaining -= Time.DeltaTime;
        }
        ArrowSprite.Color = to;
    }

    private void SetAlpha(float alpha)
    {
        if (ArrowSprite != null) ArrowSprite.Color = ArrowSprite.Color.WithAlpha(alpha);
    }
}
