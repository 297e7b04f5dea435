using Korvel.Engine;
using Korvel.Flow;
using Korvel.Gameplay;

namespace Korvel.Hints;

/// <summary>
/// The hand that invites a tap on the first circle to reverse it. It shows while the rope waits
/// untouched, and never again in this level once the player has reversed the circle.
/// </summary>
public sealed class ArrowTutorialHand : Component
{
    private Circle? _firstCircle;
    private TapHandAnimator? _animator;
    private bool _pressed;

    public Circle? FirstCircle { get => _firstCircle; set => _firstCircle = value; }
    public bool Pressed => _pressed;

    protected override void OnStart()
    {
        _pressed = false;
        _animator = GetComponent<TapHandAnimator>();
        if (_firstCircle != null) _firstCircle.OnFirstCircleRotationChange += OnChange;
    }

    protected override void OnDestroyed()
    {
        if (_firstCircle != null) _firstCircle.OnFirstCircleRotationChange -= OnChange;
    }

    private void OnChange(bool clockwise) => _pressed = true;

    protected override void OnFrame()
    {
        var pointer = Pointer.Instance;
        if (pointer == null || _animator == null) return;
        bool active = !BaseSceneController.IsGameWin && !pointer.GameWon && Hand.HandsCount <= 0
                      && !pointer.IsTouchingRope() && !_pressed;
        _animator.SetBool(TapHandAnimator.ACTIVE, active);
    }
}
