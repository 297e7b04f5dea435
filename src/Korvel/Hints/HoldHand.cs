using System.Numerics;
using Korvel.Art;
using Korvel.Engine;
using Korvel.Gameplay;

namespace Korvel.Hints;

/// <summary>
/// Teaches, without words, that the rope is played in one drag: a rope end that is let go reels
/// back and the pegs come off it. The first time that happens to a player (and never again: the
/// settings remember it), a hand appears at the rope end with its finger pressed down, a ring held
/// under the fingertip, and draws the rope end out and back twice without lifting, so the player
/// sees the finger stay down. It fades as soon as the player takes the rope again.
/// </summary>
public sealed class HoldHand : Component
{
    /// <summary>The settings key that remembers the lesson was given.</summary>
    public const string SHOWN_KEY = "Reel_Back_Lesson_Shown";
    /// <summary>The lesson's length: two strokes out and back.</summary>
    public const float DURATION = 3.2f;
    public const float STROKE_TIME = 1.6f;
    /// <summary>How far the hand draws the rope end out, as a share of the view's half height.</summary>
    public const float STROKE_PER_VIEW = 0.16f;
    /// <summary>The finger pressed: the hand a little smaller than at rest, as the tap hand presses.</summary>
    public const float PRESSED_SCALE = 0.9f;
    private const float FADE_IN = 4f, FADE_OUT = 3f;

    private SpriteRenderer? _hand;
    private SpriteRenderer? _ring;
    private Vector3 _restScale = Vector3.One;
    private Pointer? _watched;
    private int _held;
    private bool _wasReeling;
    private float _time = -1f;
    private Vector2 _outward;

    /// <summary>Whether the lesson is on the screen (or fading from it).</summary>
    public bool IsShowing => _time >= 0f;

    /// <summary>The hand's opacity now.</summary>
    public float Visibility => _hand?.Color.A ?? 0f;

    protected override void OnCreated()
    {
        _hand = GetComponent<SpriteRenderer>();
        _ring = SceneObject.FindChild("Ring")?.GetComponent<SpriteRenderer>();
        _restScale = SceneObject.LocalScale;
        SetAlpha(0f);
    }

    protected override void OnFrame()
    {
        var pointer = Pointer.Instance;
        if (pointer == null) return;
        // Pegs are counted rather than heard: a let-go rope slides off a small peg without the
        // detach event a drag back across a peg raises.
        int held = 0;
        foreach (var c in pointer.AllCircles) if (c.IsUsed) held++;
        bool reeling = pointer.IsReeling || _wasReeling;
        if (pointer == _watched && held < _held && !reeling && !pointer.IsTouchingRope() && !pointer.GameWon) LetGo(pointer);
        _watched = pointer;
        _held = held;
        _wasReeling = pointer.IsReeling;
        if (!IsShowing) return;

        _time += Time.DeltaTime;
        bool over = _time >= DURATION || pointer.IsTouchingRope() || pointer.GameWon;
        float alpha = over ? TutorialFade.Out(_hand, FADE_OUT) : TutorialFade.In(_hand, FADE_IN);
        SetAlpha(alpha);
        if (over && alpha <= 0f)
        {
            _time = -1f;
            return;
        }
        // Out and back, easing at both ends like a hand; the finger never lifts.
        float stroke = 0.5f - 0.5f * MathF.Cos(2f * MathF.PI * (_time % STROKE_TIME) / STROKE_TIME);
        // From the rope end as it is now: it is still reeling back while the hand shows.
        var tip = pointer.RopeEnd + _outward * stroke;
        float gap = (_hand?.Size.Y ?? 0f) * (HandArt.TIP.Y - 0.5f);
        SceneObject.Position = new Vector3(tip.X, tip.Y - gap, SceneObject.Position.Z);
        if (_ring != null) _ring.SceneObject.Position = new Vector3(tip.X, tip.Y, _ring.SceneObject.Position.Z);
    }

    // A peg came off while nobody held the rope: it was let go. The restart's reel-back and a drag
    // back across a peg are the player's own doing and teach nothing.
    private void LetGo(Pointer pointer)
    {
        if (IsShowing) return;
        var settings = Runtime.Settings;
        if (settings.GetInt(SHOWN_KEY, 0) != 0) return;
        settings.SetInt(SHOWN_KEY, 1);
        Korvel.Engine.Logging.Log.Info("Tutorial: the rope was let go and reeled back; the hand shows it is held through the drag");

        // The stroke goes out from the peg the rope hangs on, the way a drag round it would start.
        var away = pointer.RopeEnd - pointer.CurrentCircle.Center.Pos;
        away = away.LengthSquared() > 1e-6f ? Vector2.Normalize(away) : Vector2.UnitX;
        var camera = Rope.LevelCamera();
        _outward = away * STROKE_PER_VIEW * (camera?.OrthographicSize ?? 10f);
        _time = 0f;
        SceneObject.LocalScale = _restScale * PRESSED_SCALE;
    }

    private void SetAlpha(float alpha)
    {
        if (_hand != null) _hand.Color = _hand.Color.WithAlpha(alpha);
        if (_ring != null) _ring.Color = _ring.Color.WithAlpha(0.8f * alpha);
    }
}
