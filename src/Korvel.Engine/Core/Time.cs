namespace Korvel.Engine;

/// <summary>The clock of a runtime: frame times scaled and unscaled, the fixed step, the frame count.</summary>
public sealed class FrameClock
{
    public const float FixedStep = 0.02f;

    /// <summary>Longest frame the simulation will take in one go; a stall does not fling the rope.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;
    public float TimeScale { get; set; } = 1f;
    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public float TimeSinceStart { get; internal set; }
    public float UnscaledTimeSinceStart { get; internal set; }
    public float FixedDeltaTime => FixedStep;
    public int FrameCount { get; internal set; }
    /// <summary>True while the fixed-step callbacks run, where <see cref="DeltaTime"/> is the fixed step.</summary>
    public bool InFixedStep { get; internal set; }

    internal void Advance(float unscaled)
    {
        if (unscaled < 0 || float.IsNaN(unscaled)) unscaled = 0;
        unscaled = MathF.Min(unscaled, MaximumDeltaTime);
        UnscaledDeltaTime = unscaled;
        DeltaTime = unscaled * TimeScale;
        TimeSinceStart += DeltaTime;
        UnscaledTimeSinceStart += unscaled;
        FrameCount++;
    }
}

/// <summary>Static access to the current runtime's clock, for component code.</summary>
public static class Time
{
    private static FrameClock Clock => Runtime.Current.Time;
    public static float DeltaTime => Clock.InFixedStep ? FrameClock.FixedStep * Clock.TimeScale : Clock.DeltaTime;
    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;
    public static float FixedDeltaTime => FrameClock.FixedStep;
    public static float TimeSinceStart => Clock.TimeSinceStart;
    public static float UnscaledTimeSinceStart => Clock.UnscaledTimeSinceStart;
    public static int FrameCount => Clock.FrameCount;
    public static float TimeScale { get => Clock.TimeScale; set => Clock.TimeScale = value; }
}
