namespace Korvel.Art;

/// <summary>A mono sound as 32-bit float samples between -1 and 1. Immutable, so a cached clip can be shared.</summary>
public sealed class SoundClipData
{
    private readonly float[] _samples;

    /// <summary>Copies <paramref name="samples"/>.</summary>
    public SoundClipData(int sampleRate, ReadOnlySpan<float> samples)
        : this(sampleRate, samples.ToArray())
    {
    }

    private SoundClipData(int sampleRate, float[] owned)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        SampleRate = sampleRate;
        _samples = owned;
    }

    internal static SoundClipData Own(int sampleRate, float[] samples) => new(sampleRate, samples);

    /// <summary>Samples per second.</summary>
    public int SampleRate { get; }

    public ReadOnlySpan<float> Samples => _samples;

    public int Length => _samples.Length;

    public float DurationSeconds => (float)_samples.Length / SampleRate;
}
