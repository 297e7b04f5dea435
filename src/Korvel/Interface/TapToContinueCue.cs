using Korvel.Engine;
using Korvel.Flow;
using Korvel.Gameplay;

namespace Korvel.Interface;

/// <summary>
/// While a level is won and waits for the player's tap, a quiet "Tap to continue" breathes in at
/// the bottom of the screen; it fades away at the tap. It takes no touches, so the tap reaches the level.
/// </summary>
public sealed class TapToContinueCue : Component
{
    /// <summary>Seconds after the win before the cue shows: the turning pegs come first.</summary>
    public float Delay = 1.2f;
    public float FadeSpeed = 2.5f;

    private InterfaceRect? _rect;
    private float _wonFor;
    private float _opacity;

    // The first frame's step hides the cue before anything is drawn.
    protected override void OnCreated() => _rect = GetComponent<InterfaceRect>();

    /// <summary>Whether the cue is meant to be seen now.</summary>
    public bool Showing { get; private set; }

    protected override void OnFrame()
    {
        bool won = Pointer.Instance is { GameWon: true } && !BaseSceneController.LevelLoading && !BaseSceneController.IsOverlayOpen;
        _wonFor = won ? _wonFor + Time.DeltaTime : 0f;
        Showing = won && _wonFor >= Delay;
        float target = Showing ? 0.6f + 0.25f * MathF.Sin((_wonFor - Delay) * 2.4f) : 0f;
        float step = FadeSpeed * Time.DeltaTime;
        _opacity = MoveTowards(_opacity, target, step);
        if (_rect != null) _rect.Opacity = _opacity;
    }

    private static float MoveTowards(float from, float to, float step) =>
        from < to ? MathF.Min(to, from + step) : MathF.Max(to, from - step);
}
