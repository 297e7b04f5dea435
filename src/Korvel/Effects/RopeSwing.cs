using System.Numerics;
using Korvel.Engine;

namespace Korvel.Effects;

/// <summary>
/// Swings the far end of a <see cref="PhysicsRope"/> to and fro along a pendulum's arc round the
/// rope's start, slowly, so that a rope hung for decoration sways instead of hanging still; the
/// chain's own springs and gravity make the curve between.
/// </summary>
public sealed class RopeSwing : Component
{
    /// <summary>The rope whose end swings; the one on this object unless set.</summary>
    public PhysicsRope? Rope;

    /// <summary>The pendulum's length, from the rope's start to its end, in world units.</summary>
    public float Length = 12f;

    /// <summary>The widest swing to either side, in degrees.</summary>
    public float Amplitude = 8f;

    /// <summary>Seconds for a swing there and back.</summary>
    public float Period = 5f;

    private float _time;

    /// <summary>Where the end is on the arc at <paramref name="time"/> seconds, from the rope's start.</summary>
    public Vector2 EndAt(Vector2 start, float time)
    {
        float angle = Amplitude * MathF.Sin(2f * MathF.PI * time / MathF.Max(Period, 1e-3f)) * (MathF.PI / 180f);
        return start + Length * new Vector2(MathF.Sin(angle), -MathF.Cos(angle));
    }

    protected override void OnCreated()
    {
        Rope ??= GetComponent<PhysicsRope>();
        if (Rope != null) Rope.RopeEnd = EndAt(Rope.RopeStart, 0f);
    }

    protected override void OnFrame()
    {
        if (Rope is not { IsActive: true } rope) return;
        _time += Time.DeltaTime;
        rope.RopeEnd = EndAt(rope.RopeStart, _time);
    }
}
