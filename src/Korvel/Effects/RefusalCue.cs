using System.Numerics;
using Korvel.Art;
using Korvel.Engine;
using Korvel.Gameplay;

namespace Korvel.Effects;

/// <summary>
/// The first circle's small "no": a soft coral glow lights round its rim and shakes from side to
/// side a few times, and the peg blushes the same colour, then both fade and settle back. Shown
/// when the rope is brought to the first circle before it may close there, or when a tap on the
/// first circle cannot reverse it. It has to be seen by a player who is looking at the rope end,
/// not at the peg: the glow holds at full strength for well over a third of a second before it
/// fades, and the swings are as wide on the screen in every level (a share of the view, not of
/// the world) and slow enough that every frame at 60 a second lands on a different part of them.
/// It sits on a child of the circle; the shake is worked out in the world, so it goes across the
/// screen however the peg has turned.
/// </summary>
public sealed class RefusalCue : Component
{
    /// <summary>How long the cue lasts, in seconds.</summary>
    public const float DURATION = 0.62f;
    /// <summary>How long the glow and the blush hold at full strength before they fade, in seconds.</summary>
    public const float HOLD = 0.4f;
    /// <summary>
    /// How far the ring swings to each side at first, as a share of the view's half height: about
    /// 10 pixels in a window 960 pixels tall.
    /// </summary>
    public const float SHAKE_PER_VIEW = 0.02f;
    /// <summary>Without a camera to measure by, the swing in world units.</summary>
    public const float SHAKE = 0.16f;
    /// <summary>Swings from side to side while the glow holds: about nine frames each at 60 a second.</summary>
    public const float SHAKES = 3f;
    /// <summary>How far the peg's colour goes towards the cue's colour while it holds.</summary>
    public const float BLUSH = 0.35f;

    /// <summary>Where the ring's light is brightest, in circle radii.</summary>
    public const float RING_RADII = 1.06f;

    public static readonly Color COLOR = Color.FromHex("#F08C74");

    private SpriteRenderer? _ring;
    private SpriteRenderer? _peg;
    private Color _pegColor;
    private Color _ringColor;
    private float _timeLeft;
    private int _startFrame;

    /// <summary>Whether the cue is showing.</summary>
    public bool IsPlaying => _timeLeft > 0f;

    /// <summary>How many times the cue has been shown.</summary>
    public int Plays { get; private set; }

    /// <summary>
    /// Builds the cue under <paramref name="circle"/>: a child "Refusal" with a glow round the rim. <paramref name="localRadius"/> is the circle's radius in its own units. Build it
    /// before the circle's highlight layer, which is the last sprite of the circle's tree.
    /// </summary>
    public static RefusalCue Create(SceneObject circle, float localRadius = 0.5f)
    {
        ArgumentNullException.ThrowIfNull(circle);
        var o = new SceneObject(circle.Runtime, "Refusal", circle);
        var ring = o.AddComponent<SpriteRenderer>();
        // A glow brightest just outside the rim, adding its light, so on the dark ground it reads
        // as a flash rather than a band of paint.
        ring.Sprite = "halo";
        ring.Size = new Vector2(2f * RING_RADII * localRadius / SpriteArt.HALO_RIM);
        ring.Color = COLOR;
        ring.Material = new Material("Refusal", GameTemplates.ADDITIVE_SHADER);
        ring.SortingLayer = "Circles";
        ring.SortingOrder = CircleAura.RING_SORTING_ORDER + 1;
        return o.AddComponent<RefusalCue>();
    }

    protected override void OnCreated()
    {
        _ring = GetComponent<SpriteRenderer>();
        _peg = SceneObject.Parent?.GetComponent<SpriteRenderer>();
        _ringColor = _ring?.Color ?? COLOR;
        if (_ring != null) _ring.Enabled = false;
    }

    /// <summary>Shows the cue from its start; a cue already showing plays on rather than stutter.</summary>
    public void Play()
    {
        if (!IsActiveAndEnabled) return;
        Plays++;
        if (IsPlaying) return;
        _pegColor = _peg?.Color ?? Color.White;
        _timeLeft = DURATION;
        _startFrame = Time.FrameCount;
        if (_ring != null) _ring.Enabled = true;
        Step(0f);
    }

    protected override void OnFrame()
    {
        if (!IsPlaying || _startFrame == Time.FrameCount) return;
        _timeLeft -= Time.DeltaTime;
        if (_timeLeft <= 0f)
        {
            Stop();
            return;
        }
        Step((DURATION - _timeLeft) / DURATION);
    }

    private void Step(float t)
    {
        float seconds = t * DURATION;
        float fade = seconds <= HOLD ? 1f : 1f - (seconds - HOLD) / (DURATION - HOLD);
        float strength = fade * fade;
        if (_ring != null) _ring.Color = _ringColor.WithAlpha(_ringColor.A * strength);
        if (_peg != null) _peg.Color = Color.Lerp(_pegColor, COLOR.WithAlpha(_pegColor.A), BLUSH * strength);

        // Sideways in the world, the swings dying away over the hold and still by its end.
        float swing = MathF.Min(1f, seconds / HOLD);
        var camera = Rope.LevelCamera();
        float reach = camera != null ? SHAKE_PER_VIEW * camera.OrthographicSize : SHAKE;
        float side = reach * (1f - swing) * MathF.Sin(2f * MathF.PI * SHAKES * swing);
        var parent = SceneObject.Parent;
        if (parent == null) return;
        var scale = parent.LossyScale;
        if (scale.X == 0f || scale.Y == 0f) return;
        var local = SceneObject.Rotate(new Vector2(side, 0f), -parent.Rotation);
        SceneObject.LocalPosition = new Vector3(local.X / scale.X, local.Y / scale.Y, SceneObject.LocalPosition.Z);
    }

    private void Stop()
    {
        _timeLeft = 0f;
        if (_ring != null) _ring.Enabled = false;
        if (_peg != null) _peg.Color = _pegColor;
        SceneObject.LocalPosition = new Vector3(0f, 0f, SceneObject.LocalPosition.Z);
    }

    // Cut short (the level unloading), it leaves the peg its own colour.
    protected override void OnDisabled()
    {
        if (IsPlaying) Stop();
    }
}
