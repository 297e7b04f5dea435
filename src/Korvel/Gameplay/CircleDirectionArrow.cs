using System.Numerics;
using Korvel.Engine;

namespace Korvel.Gameplay;

/// <summary>
/// Keeps a circle's arrow pointing the way the circle turns. The arrow's picture goes round
/// clockwise; when the circle turns the other way the arrow flips over, like a coin, to its mirror
/// image, and back again. It sits on the arrow's own object, a child of the circle, so it turns
/// with the circle, and it fades in with the circle's peg.
/// A free peg has no direction of its own until the rope gives it one, so its arrow stays hidden
/// until the rope wraps it and fades out again when the rope comes off; the first circle always
/// shows its arrow, since its direction is its own.
/// </summary>
public sealed class CircleDirectionArrow : Component
{
    /// <summary>Seconds a flip from one direction to the other takes.</summary>
    public const float FLIP_TIME = 0.24f;

    /// <summary>Seconds the arrow takes to appear when the rope takes its peg, or to go when it leaves.</summary>
    public const float SHOW_TIME = 0.2f;

    private Circle? _circle;
    private SpriteRenderer? _arrow;
    private SpriteRenderer? _peg;
    private Color _arrowColor;
    private bool _settled;
    // Runs from +1 (clockwise) to −1 (counter-clockwise); the arrow's width follows it.
    private float _flip = 1f;
    // How much of the arrow shows: 1 while the peg holds the rope (always for the first circle), 0 while it is free.
    private float _shown;

    /// <summary>The direction the arrow points, or is flipping to.</summary>
    public bool ShowsClockwise { get; private set; } = true;

    /// <summary>Whether the arrow is half-way through a flip.</summary>
    public bool IsFlipping => _settled && MathF.Abs(_flip) < 1f;

    /// <summary>How much of the arrow shows, 0 (hidden: a free peg) to 1.</summary>
    public float Shown => _shown;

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
        if (_circle != null)
        {
            Show(_circle.IsClockwise, immediately: true);
            _shown = _circle.HasRope ? 1f : 0f;
        }
        _settled = true;
        ApplyColor();
    }

    protected override void OnAfterFrame()
    {
        if (_circle == null) return;
        float wanted = _circle.HasRope ? 1f : 0f;
        if (_shown != wanted)
            _shown = wanted > _shown ? MathF.Min(wanted, _shown + Time.DeltaTime / SHOW_TIME) : MathF.Max(wanted, _shown - Time.DeltaTime / SHOW_TIME);
        // A hidden arrow has nothing to turn over: it comes back already pointing the new way.
        if (_circle.IsClockwise != ShowsClockwise) Show(_circle.IsClockwise, immediately: _shown <= 0f);

        float target = ShowsClockwise ? 1f : -1f;
        if (_flip != target)
        {
            float step = 2f * Time.DeltaTime / FLIP_TIME;
            _flip = target > _flip ? MathF.Min(target, _flip + step) : MathF.Max(target, _flip - step);
            ApplyFlip();
        }

        ApplyColor();
    }

    private void ApplyColor()
    {
        if (_arrow == null) return;
        float peg = _peg != null ? Math.Clamp(_peg.Color.A, 0f, 1f) : 1f;
        var color = _arrowColor.WithAlpha(_arrowColor.A * peg * _shown);
        if (_arrow.Color != color) _arrow.Color = color;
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
