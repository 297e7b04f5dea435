using System.Numerics;
using Korvel.Engine;

namespace Korvel.Hints;

/// <summary>
/// The little animation of the hand that invites a tap: driven by one named boolean, "Active".
/// While it is set the hand fades in and taps, its finger dipping and a ring spreading from the
/// finger tip once a beat; when it clears, hand and ring fade away.
/// </summary>
public sealed class TapHandAnimator : Component
{
    public const string ACTIVE = "Active";
    /// <summary>Seconds from one tap to the next.</summary>
    public const float TAP_PERIOD = 1.5f;
    private const float PRESS_TIME = 0.18f;
    private const float PRESS_DEPTH = 0.12f;
    private const float RIPPLE_TIME = 0.7f;

    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private SpriteRenderer? _hand;
    private SpriteRenderer? _ripple;
    private Vector3 _baseScale = Vector3.One;
    private Vector2 _rippleSize;
    private float _visibility;
    private float _beat;

    /// <summary>The hand's opacity as the animation last set it (before the renderer's own colour).</summary>
    public float Visibility => _visibility;

    public void SetBool(string name, bool value) => _bools[name] = value;

    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    protected override void OnCreated()
    {
        _hand = GetComponent<SpriteRenderer>();
        _ripple = SceneObject.FindChild("Ripple")?.GetComponent<SpriteRenderer>();
        _rippleSize = _ripple?.Size ?? Vector2.One;
        _baseScale = SceneObject.LocalScale;
        Apply();
    }

    protected override void OnFrame()
    {
        bool active = GetBool(ACTIVE);
        float dt = Time.DeltaTime;
        _visibility = Math.Clamp(_visibility + (active ? 2f : -3f) * dt, 0f, 1f);
        // The beat restarts each time the hand comes back, so it always opens with a tap.
        _beat = _visibility > 0f ? (_beat + dt) % TAP_PERIOD : 0f;
        Apply();
    }

    private void Apply()
    {
        // A quick press and a slower release, like a finger.
        float press = _beat < PRESS_TIME ? _beat / PRESS_TIME
            : _beat < 3f * PRESS_TIME ? 1f - (_beat - PRESS_TIME) / (2f * PRESS_TIME) : 0f;
        SceneObject.LocalScale = _baseScale * (1f - PRESS_DEPTH * press);
        if (_hand != null) _hand.Color = _hand.Color.WithAlpha(_visibility);
        if (_ripple != null)
        {
            float t = Math.Clamp((_beat - PRESS_TIME) / RIPPLE_TIME, 0f, 1f);
            bool spreading = _beat >= PRESS_TIME && t < 1f;
            _ripple.Size = _rippleSize * (0.3f + 0.9f * t);
            _ripple.Color = _ripple.Color.WithAlpha(spreading ? _visibility * 0.8f * (1f - t) : 0f);
        }
    }
}
