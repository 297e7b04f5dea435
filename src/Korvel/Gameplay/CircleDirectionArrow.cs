using System.Numerics;
using Korvel.Engine;

namespace Korvel.Gameplay;

/// <summary>
/// Keeps a circle's arrow pointing the way the circle turns. The arrow's picture goes round
/// clockwise; when the circle turns the other way the arrow flips over, like a coin, to its mirror
/// image, and back again. It sits on the arrow's own object, a child of the circle, so it turns
/// with the circle, and it fades in with the circle's peg.
/// </summary>
public sealed class CircleDirectionArrow : Component
{
    /// <summary>Seconds a flip from one direction to the other takes.</summary>
    public const float FLIP_TIME = 0.24f;

    private Circle? _circle;
    private SpriteRenderer? _arrow;
    private SpriteRenderer? _peg;
    private Color _arrowColor;
    private bool _settled;
    // Runs from +1 (clockwise) to −1 (counter-clockwise); the arrow's width follows it.
    private float _flip = 1f;

    /// <summary>The direction the arrow points, or is flipping to.</summary>
    public bool ShowsClockwise { get; private set; } = true;

    /// <summary>Whether the arrow is half-way through a flip.</summary>
    public bool IsFlipping => _settled && MathF.Abs(_flip) < 1f;

    protected override void OnCreated()
    {
        _arrow = GetComponent<SpriteRenderer>();
        _circle = SceneObject.GetComponentInParent<Circle>();
        _peg = _circle?.GetComponent<SpriteRenderer>();
        _arrowColor = _arrow?.Color ?? Color.White;
    }

    protected override void OnStart()
    {
        // The first look shows the circle's direction at once, without a flip.
        if (_circle != null) Show(_circle.IsClockwise, immediately: true);
        _settled = true;
    }

    protected override void OnAfterFrame()
    {
        if (_circle == null) return;
        if (_circle.IsClockwise != ShowsClockwise) Show(_circle.IsClockwise, immediately: false);

        float target = ShowsClockwise ? 1f : -1f;
        if (_flip != target)
        {
            float step = 2f * Time.DeltaTime / FLIP_TIME;
            _flip = target > _flip ? MathF.Min(target, _flip + step) : MathF.Max(target, _flip - step);
            ApplyFlip();
        }

        if (_arrow != null && _peg != null)
            _arrow.Color = _arrowColor.WithAlpha(_arrowColor.A * Math.Clamp(_peg.Color.A, 0f, 1f));
    }

    private void Show(bool clockwise, bool immediately)
    {
        ShowsClockwise = clockwise;
        if (!immediately) return;
        _flip = clockwise ? 1f : -1f;
        ApplyFlip();
    }

    private void ApplyFlip()
    {
        // A sine keeps the flip quick through the edge-on middle and gentle at both ends.
        float width = MathF.Sin(_flip * MathF.PI / 2f);
        var scale = SceneObject.LocalScale;
        SceneObject.LocalScale = new Vector3(width, scale.Y, scale.Z);
    }
}
