using System.Numerics;
using Korvel.Art;
using Korvel.Engine;
using Korvel.Gameplay;

namespace Korvel.Hints;

/// <summary>
/// Teaches, without words, that the rope is played in one drag: a rope end that is let go slides
/// back to rest at its peg, and the pegs it slides back past (small ones, often the last one
/// wrapped) come off. The first time a player lets go of a rope wrapped round a peg (and never
/// again: the settings remember it), a hand appears at the rope end once it has slid back, its
/// finger pressed down and a ring held under the fingertip, and draws the rope end out and back
/// twice without lifting, so the player sees the finger stay down. It fades as soon as the player
/// takes the rope again, restarts, or wins.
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
    /// <summary>
    /// Seconds from the let-go to the hand: the rope has slid back by then, and a player who only
    /// let go to take the rope again, or to press restart, has done so.
    /// </summary>
    public const float AFTER_LET_GO = 0.6f;
    /// <summary>The finger pressed: the hand a little smaller than at rest, as the tap hand presses.</summary>
    public const float PRESSED_SCALE = 0.9f;
    private const float FADE_IN = 4f, FADE_OUT = 3f;

    private SpriteRenderer? _hand;
    private SpriteRenderer? _ring;
    private Vector3 _restScale = Vector3.One;
    private bool _wasHolding;
    // Seconds since a let-go that may be answered; below 0 while there is none.
    private float _sinceLetGo = -1f;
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
        bool holding = pointer.IsTouchingRope();
        bool wrapped = pointer.CurrentCircle != pointer.FirstCircle;
        if (_wasHolding && !holding && wrapped && !IsShowing && Runtime.Settings.GetInt(SHOWN_KEY, 0) == 0) _sinceLetGo = 0f;
        _wasHolding = holding;
        if (_sinceLetGo >= 0f)
        {
            // Taken again, restarted, won: the player needs no showing.
            if (holding || pointer.IsReeling || pointer.GameWon) _sinceLetGo = -1f;
            else if ((_sinceLetGo += Time.DeltaTime) >= AFTER_LET_GO)
            {
                _sinceLetGo = -1f;
                LetGo(pointer);
            }
        }
        if (!IsShowing) return;

        _time += Time.DeltaTime;
        bool over = _time >= DURATION || holding || pointer.IsReeling || pointer.GameWon;
        float alpha = over ? TutorialFade.Out(_hand, FADE_OUT) : TutorialFade.In(_hand, FADE_IN);
        SetAlpha(alpha);
        if (over && alpha <= 0f)
        {
            _time = -1f;
            return;
        }
        // Out and back, easing at both ends like a hand; the finger never lifts.
        float stroke = 0.5f - 0.5f * MathF.Cos(2f * MathF.PI * (_time % STROKE_TIME) / STROKE_TIME);
        // From the rope end as it is now, which may still be settling.
        var tip = pointer.RopeEnd + _outward * stroke;
        // The picture's finger tip lies below its centre; the finger presses right on the point.
        float gap = (_hand?.Size.Y ?? 0f) * SceneObject.LossyScale.Y * (HandArt.TIP.Y - 0.5f);
        SceneObject.Position = new Vector3(tip.X, tip.Y + gap, SceneObject.Position.Z);
        if (_ring != null) _ring.SceneObject.Position = new Vector3(tip.X, tip.Y, _ring.SceneObject.Position.Z);
    }

    private void LetGo(Pointer pointer)
    {
        Runtime.Settings.SetInt(SHOWN_KEY, 1);
        Korvel.Engine.Logging.Log.Info("Tutorial: the rope was let go; the hand shows it is held through the drag");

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
