using System.Numerics;
using Korvel.Engine;
using Korvel.Gameplay;

namespace Korvel.Effects;

/// <summary>
/// The mark at the free end of the rope that says "take me": a small bright knot in a ring that
/// breathes slowly while the rope waits, and tightens round the knot while the player drags it.
/// Only the segment that ends free shows it; the ends of segments that run between two circles,
/// and the rope of a won level, show nothing. It is a picture only: the touch target is the rope
/// end's collider, which is much larger.
/// </summary>
public sealed class RopeEndTarget : Component
{
    /// <summary>The ring's diameter as a fraction of the camera's orthographic size (so the same share of the view in every level).</summary>
    public const float RING_PER_VIEW = 0.075f;
    /// <summary>Seconds of one slow breath of the waiting ring.</summary>
    public const float BREATH_PERIOD = 1.8f;
    /// <summary>How fast the mark fades in and out, in full fades per second.</summary>
    public const float FADE_RATE = 9f;
    public const int SORTING_ORDER = 40;

    private const float DOT_SHARE = 0.38f;
    private const float HALO_SHARE = 2.4f;
    private const float BREATH_DEPTH = 0.08f;
    private const float GRABBED_RING = 0.78f;

    private RopeEnd? _ropeEnd;
    private SpriteRenderer? _halo, _ring, _dot;
    private Color _haloColor, _ringColor, _dotColor;
    private float _alpha;
    private float _grab;
    private float _time;

    /// <summary>How visible the mark is, from 0 (hidden) to 1.</summary>
    public float Visibility => _alpha;

    /// <summary>
    /// Builds the mark as a child "Target" of <paramref name="ropeEnd"/>: a soft halo that adds
    /// light, a thin ring and a bright knot, all tinted from <paramref name="color"/>.
    /// </summary>
    public static RopeEndTarget Create(SceneObject ropeEnd, Color color)
    {
        ArgumentNullException.ThrowIfNull(ropeEnd);
        var o = new SceneObject(ropeEnd.Runtime, "Target", ropeEnd);
        var warmWhite = new Color(1f, 0.97f, 0.9f);
        Add(o, "Halo", "glow", color.WithAlpha(0.32f), SORTING_ORDER, new Material("TargetHalo", GameTemplates.ADDITIVE_SHADER));
        Add(o, "Ring", "ring", Color.Lerp(color, warmWhite, 0.35f).WithAlpha(0.9f), SORTING_ORDER + 1, null);
        Add(o, "Knot", "dot", Color.Lerp(color, warmWhite, 0.6f), SORTING_ORDER + 2, null);
        return o.AddComponent<RopeEndTarget>();
    }

    private static void Add(SceneObject parent, string name, string sprite, Color color, int order, Material? material)
    {
        var r = new SceneObject(parent.Runtime, name, parent).AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.Color = color;
        r.SortingLayer = "Rope";
        r.SortingOrder = order;
        r.Material = material;
    }

    protected override void OnCreated()
    {
        _ropeEnd = SceneObject.GetComponentInParent<RopeEnd>();
        _halo = Find("Halo", out _haloColor);
        _ring = Find("Ring", out _ringColor);
        _dot = Find("Knot", out _dotColor);
        Apply(1f, 1f);
    }

    private SpriteRenderer? Find(string name, out Color color)
    {
        var r = SceneObject.FindChild(name)?.GetComponent<SpriteRenderer>();
        color = r?.Color ?? Color.White;
        return r;
    }

    protected override void OnAfterFrame()
    {
        float dt = Time.DeltaTime;
        var rope = _ropeEnd?.Rope;
        var pointer = Pointer.Instance;
        bool shown = rope != null && pointer != null && pointer.IsGameReady && !pointer.GameWon && rope.IsCurrent
                     && !rope.P2.IsNaN;
        // Most segments run between two circles: their hidden marks cost nothing more.
        if (!shown && _alpha == 0f && _grab == 0f) return;
        bool grabbed = shown && pointer!.IsTouchingRope();

        _alpha = Toward(_alpha, shown ? 1f : 0f, FADE_RATE * dt);
        _grab = Toward(_grab, grabbed ? 1f : 0f, 8f * dt);
        _time = grabbed ? 0f : (_time + dt) % BREATH_PERIOD;

        float breath = 1f + BREATH_DEPTH * MathF.Sin(2f * MathF.PI * _time / BREATH_PERIOD);
        float ringScale = breath + (GRABBED_RING - breath) * _grab;
        Apply(ringScale, 1f + 0.35f * _grab);
    }

    private void Apply(float ringScale, float haloScale)
    {
        float size = RING_PER_VIEW * (Rope.LevelCamera()?.OrthographicSize ?? 10f);
        Set(_ring, _ringColor, size * ringScale, _alpha);
        Set(_dot, _dotColor, size * DOT_SHARE, _alpha);
        Set(_halo, _haloColor, size * HALO_SHARE * haloScale, _alpha * (0.7f + 0.6f * _grab));
    }

    private static void Set(SpriteRenderer? r, Color color, float size, float alpha)
    {
        if (r == null) return;
        // A hidden mark leaves the draw list rather than drawing nothing.
        bool on = alpha > 0.002f;
        if (r.Enabled != on) r.Enabled = on;
        if (!on) return;
        r.Size = new Vector2(size);
        r.Color = color.WithAlpha(Math.Clamp(color.A * alpha, 0f, 1f));
    }

    private static float Toward(float value, float target, float step) =>
        value < target ? MathF.Min(target, value + step) : MathF.Max(target, value - step);
}
