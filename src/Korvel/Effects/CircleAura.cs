using System.Numerics;
using Korvel.Engine;

namespace Korvel.Effects;

/// <summary>
/// The faint ring that flashes around a circle when the rope takes it: it swells outwards (or, for
/// a solid circle with siblings, shrinks inwards) while it fades, and is hidden the rest of the
/// time. It sits on a child of the circle, so its scale is relative to the circle's; the growth is
/// divided by the ring's radius in the world (the circle's scale times the ring's own radius) so
/// that the ring's edge moves at the same speed in the world on a small peg and on a big one.
/// </summary>
/// <remarks>
/// Sprites on children of the ring (a soft glow behind it) fade and scale with it; each keeps its
/// own colour as the start of its fade.
/// </remarks>
public sealed class CircleAura : Component
{
    /// <summary>How long one flash lasts, in seconds.</summary>
    public const float PULSE_DURATION = 0.5f;

    /// <summary>How fast the ring's edge moves, in world units per second.</summary>
    public const float EDGE_SPEED = 0.8f;

    /// <summary>Radius of the "ring" sprite's line as a fraction of half the sprite's width.</summary>
    public const float RING_SPRITE_RADIUS = 56f / 64f;

    /// <summary>Half the width of the glow behind the ring, in circle radii: the rim sits where the glow is still bright.</summary>
    public const float GLOW_RADII = 2.2f;

    /// <summary>Sorting order of the ring on the "Circles" layer: over the peg's own sprites, under the rope's layer.</summary>
    public const int RING_SORTING_ORDER = 50;

    /// <summary>Sorting order of the glow on the "Circles" layer: behind the peg, so that only the halo round its rim shows.</summary>
    public const int GLOW_SORTING_ORDER = -50;

    /// <summary>The ring's colour unless a builder is given another: a faint warm white.</summary>
    public static readonly Color DEFAULT_COLOR = new(1f, 0.96f, 0.86f, 0.7f);

    private SpriteRenderer? _sr;
    private Color _originalColor;
    private float _scale = 1f;
    // The ring's radius in the world at scale 1: the edge moves by this much per unit of growth.
    private float _rimRadius = 1f;
    private SpriteRenderer[] _glows = [];
    private Color[] _glowColors = [];
    // The flash runs in the ring's own frame rather than as a frame task, so that a wrap allocates
    // nothing: its direction, the time left, the growth so far, and whether it has ended (the
    // ring is hidden then, and the flash counts as running for one more frame).
    private bool _pulsing;
    private bool _pulseEnded;
    private float _direction;
    private float _timeLeft;
    private float _growth;
    private int _pulseFrame;

    /// <summary>Whether a flash is running.</summary>
    public bool IsPulsing => _pulsing;

    /// <summary>The ring's colour when it was created: the start of every fade.</summary>
    public Color OriginalColor => _originalColor;

    /// <summary>
    /// Builds a circle's aura: a child "Aura" of <paramref name="circle"/> with the tinted ring,
    /// and behind it a child "Glow" with a soft halo of the same colour at a fraction of its
    /// opacity. <paramref name="localRadius"/> is the circle's radius in its own units (before its
    /// scale), the radius of its collider; the ring starts on the rim. Build it before the circle's
    /// highlight layer, which is the last sprite of the circle's tree.
    /// </summary>
    public static CircleAura Create(SceneObject circle, float localRadius = 0.5f, Color? color = null, float glowOpacity = 0.45f)
    {
        ArgumentNullException.ThrowIfNull(circle);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(localRadius);
        var tint = color ?? DEFAULT_COLOR;

        var auraObject = new SceneObject(circle.Runtime, "Aura", circle);
        var ring = auraObject.AddComponent<SpriteRenderer>();
        ring.Sprite = "ring";
        ring.Size = new Vector2(2f * localRadius / RING_SPRITE_RADIUS);
        ring.Color = tint;
        ring.SortingLayer = "Circles";
        ring.SortingOrder = RING_SORTING_ORDER;

        var glowObject = new SceneObject(circle.Runtime, "Glow", auraObject);
        var glow = glowObject.AddComponent<SpriteRenderer>();
        glow.Sprite = "glow";
        glow.Size = new Vector2(2f * GLOW_RADII * localRadius);
        glow.Color = tint.WithAlpha(tint.A * Math.Clamp(glowOpacity, 0f, 1f));
        glow.SortingLayer = "Circles";
        glow.SortingOrder = GLOW_SORTING_ORDER;

        // Added last so that it finds its sprites and its glow, even outside a scene builder.
        return auraObject.AddComponent<CircleAura>();
    }

    protected override void OnCreated()
    {
        _sr = GetComponent<SpriteRenderer>();
        _originalColor = _sr?.Color ?? Color.White;
        float parentScale = SceneObject.Parent?.LocalScale.X ?? 1f;
        // A zero scale would make the growth endless; a mirrored circle grows like an unmirrored one.
        _scale = MathF.Abs(parentScale) > 1e-6f ? MathF.Abs(parentScale) : 1f;
        // A circle's scale is its diameter (its collider's radius is a half), so the scale alone
        // would move the edge half as fast as meant; the ring's own radius completes it.
        float ringRadius = _sr != null && _sr.Size.X > 0f ? 0.5f * _sr.Size.X * RING_SPRITE_RADIUS : 1f;
        _rimRadius = _scale * ringRadius;

        var glows = new List<SpriteRenderer>();
        foreach (var child in SceneObject.Children)
            child.GetComponentsInChildren(glows, includeInactive: true);
        _glows = [.. glows];
        _glowColors = [.. glows.Select(g => g.Color)];
        if (_sr != null) HideRenderers();
    }

    /// <summary>The outward flash: the ring grows from the rim while it fades.</summary>
    public void Pulse() => StartPulse(1f);

    /// <summary>The inward flash: the ring shrinks towards the centre while it fades.</summary>
    public void PulseInside() => StartPulse(-1f);

    private void StartPulse(float direction)
    {
        if (_sr == null || !IsActiveAndEnabled) return;
        // A new flash replaces a running one from its start, so a quick re-attach flashes afresh.
        _sr.Enabled = true;
        foreach (var glow in _glows) glow.Enabled = true;
        _pulsing = true;
        _pulseEnded = false;
        _direction = direction;
        _timeLeft = PULSE_DURATION;
        _growth = 0f;
        PulseStep();
        _pulseFrame = Time.FrameCount;
    }

    protected override void OnFrame()
    {
        if (_pulsing && _pulseFrame != Time.FrameCount) PulseStep();
    }

    private void PulseStep()
    {
        if (_pulseEnded)
        {
            _pulsing = false;
            return;
        }

        if (_timeLeft > 0f)
        {
            SetFade((PULSE_DURATION - _timeLeft) / PULSE_DURATION);
            SceneObject.LocalScale = new Vector3(1f + _growth);
            float dt = Time.DeltaTime;
            _growth += _direction * EDGE_SPEED * dt / _rimRadius;
            _timeLeft -= dt;
            return;
        }

        SetFade(1f);
        HideRenderers();
        _pulseEnded = true;
    }

    private void SetFade(float fraction)
    {
        _sr!.Color = Color.Lerp(_originalColor, _originalColor.WithAlpha(0f), fraction);
        for (int i = 0; i < _glows.Length; i++)
            _glows[i].Color = Color.Lerp(_glowColors[i], _glowColors[i].WithAlpha(0f), fraction);
    }

    // A flash cut short (the circle switched off, its level unloading) must not leave a ring
    // frozen half-way on screen when the circle comes back.
    protected override void OnDisabled()
    {
        _pulsing = false;
        if (_sr is not { Enabled: true }) return;
        SetFade(1f);
        HideRenderers();
    }

    private void HideRenderers()
    {
        _sr!.Enabled = false;
        foreach (var glow in _glows) glow.Enabled = false;
    }
}
