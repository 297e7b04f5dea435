using Korvel.Engine;
using Korvel.Gameplay;

namespace Korvel.Effects;

/// <summary>
/// Lets a piece of rope that has been cut loose fade away as it falls, instead of vanishing in
/// mid-air when it is removed. A drawn rope is loose when both of its ends are free-falling bodies,
/// which only a cut piece ever is; ropes held by the circles are never touched.
/// </summary>
public sealed class LooseRopeFade : Component
{
    /// <summary>Seconds after the cut when the piece starts to fade.</summary>
    public const float FADE_START = 0.6f;
    /// <summary>Seconds after the cut when it is gone (a little before it is removed).</summary>
    public const float FADE_END = 1.35f;

    private BezierRope? _rope;
    private float _looseFor;
    private bool _faded;

    /// <summary>How long the rope has been loose, in seconds (0 while it is held).</summary>
    public float LooseFor => _looseFor;

    protected override void OnCreated() => _rope = GetComponent<BezierRope>();

    protected override void OnAfterFrame()
    {
        var line = _rope?.Line;
        if (_rope == null || line == null) return;
        if (!IsLoose(_rope))
        {
            if (_faded)
            {
                line.Color = line.Color.WithAlpha(1f);
                _faded = false;
            }
            _looseFor = 0f;
            return;
        }

        _looseFor += Time.DeltaTime;
        float t = Math.Clamp((_looseFor - FADE_START) / (FADE_END - FADE_START), 0f, 1f);
        line.Color = line.Color.WithAlpha(1f - t * t * (3f - 2f * t));
        _faded = true;
    }

    private static bool IsLoose(BezierRope rope)
    {
        var ends = rope.ControlPoints;
        if (ends.Length < 2) return false;
        foreach (var end in ends)
            if (end?.Body is not { Kind: BodyKind.Dynamic }) return false;
        return true;
    }
}
