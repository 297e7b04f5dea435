using Korvel.Engine;
using Korvel.Gameplay;

namespace Korvel.Hints;

/// <summary>
/// A hand that swings a quarter turn round a circle while the player drags, showing the way the
/// rope goes round it: it swings, fades, snaps back and swings again until the circle holds the
/// rope. Reversing the first circle mirrors the swing.
/// </summary>
public class MovingTutorialHand : Component
{
    public enum HandState { Moving = 0, FadingIn = 1, FadingOut = 2 }

    /// <summary>Degrees per second of the swing.</summary>
    public const float SWING_SPEED = 90f;

    private HandState _handState;
    private bool _active;
    private bool _rotation = true;
    private Circle? _circle;
    private Circle? _firstCircle;

    /// <summary>What the hand swings round; its local x scale is negated to mirror the swing.</summary>
    public SceneObject? Pivot;
    public SpriteRenderer? HandSprite;

    /// <summary>
    /// True for a circle that turns against the first circle (the rope reaches it along an inner
    /// tangent): the hand then swings the other way from the first circle's direction.
    /// </summary>
    public bool Inner;

    public Circle? Circle { get => _circle; set => _circle = value; }

    public Circle? FirstCircle
    {
        get => _firstCircle;
        set
        {
            if (_firstCircle == value) return;
            if (_firstCircle != null) _firstCircle.OnFirstCircleRotationChange -= OnChange;
            _firstCircle = value;
            if (_firstCircle != null && Created) _firstCircle.OnFirstCircleRotationChange += OnChange;
        }
    }

    public HandState State => _handState;
    public bool IsActive => _active;
    public bool Rotation => _rotation;

    protected bool Created { get; private set; }

    protected override void OnCreated()
    {
        Created = true;
        _handState = HandState.FadingIn;
        if (HandSprite != null) HandSprite.Color = HandSprite.Color.WithAlpha(0f);
        _active = false;
        _rotation = true;
        if (_firstCircle != null) _firstCircle.OnFirstCircleRotationChange += OnChange;
    }

    protected override void OnDestroyed()
    {
        if (_firstCircle != null) _firstCircle.OnFirstCircleRotationChange -= OnChange;
    }

    private void OnChange(bool clockwise)
    {
        if (Pivot != null)
        {
            var s = Pivot.LocalScale;
            Pivot.LocalScale = s with { X = -s.X };
        }
        _rotation = clockwise;
    }

    /// <summary>Whether the hand is wanted now: while the player holds the rope.</summary>
    protected virtual void SetActive() => _active = Pointer.Instance?.IsTouchingRope() ?? false;

    protected void SetActive(bool active) => _active = active;

    protected override void OnFrame()
    {
        if (Pointer.Instance == null) return;
        SetActive();
        if ((_circle != null && _circle.IsUsed) || !_active)
        {
            TutorialFade.Out(HandSprite, 2f);
            return;
        }
        TutorialFade.In(HandSprite, 1f);
        TutorialUpdate();
    }

    private void TutorialUpdate()
    {
        switch (_handState)
        {
            case HandState.Moving:
                if (Pivot == null) return;
                bool clockwise = _rotation != Inner;
                Pivot.LocalRotation += (clockwise ? -SWING_SPEED : SWING_SPEED) * Time.DeltaTime;
                float angle = PivotAngle;
                // A quarter turn: clockwise from 0 down past 359 to 270, the other way up to 90.
                if (clockwise ? angle < 270f && angle > 0f : angle > 90f) _handState = HandState.FadingOut;
                break;
            case HandState.FadingOut:
                if (TutorialFade.Out(HandSprite, 3f) <= 0f)
                {
                    _handState = HandState.FadingIn;
                    if (Pivot != null) Pivot.LocalRotation = 0f;
                }
                break;
            case HandState.FadingIn:
                if (TutorialFade.In(HandSprite, 3f) >= 1f) _handState = HandState.Moving;
                break;
        }
    }

    /// <summary>The pivot's turn in degrees, in [0, 360).</summary>
    public float PivotAngle
    {
        get
        {
            if (Pivot == null) return 0f;
            float a = Pivot.LocalRotation % 360f;
            return a < 0f ? a + 360f : a;
        }
    }
}

/// <summary>A swinging hand for the circle after the next: it shows once <see cref="PreviousCircle"/> holds the rope.</summary>
public sealed class NextMovingTutorialHand : MovingTutorialHand
{
    private Circle? _previousCircle;

    public Circle? PreviousCircle { get => _previousCircle; set => _previousCircle = value; }

    protected override void SetActive() => SetActive(_previousCircle != null && _previousCircle.IsUsed);
}
