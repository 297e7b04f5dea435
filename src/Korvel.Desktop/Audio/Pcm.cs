namespace Korvel.Desktop.Audio;

/// <summary>Sample format conversion for the audio device.</summary>
internal static class Pcm
{
    /// <summary>
    /// Float samples in −1..1 to signed 16-bit, rounded to the nearest step. Anything louder is
    /// clipped and anything that is not a number is silence, so a bad clip cannot wrap round into
    /// a full-scale click.
    /// </summary>
    public static void ToInt16(ReadOnlySpan<float> samples, Span<short> into)
    {
        if (into.Length < samples.Length) throw new ArgumentException("the target is shorter than the samples", nameof(into));
        for (int i = 0; i < samples.Length; i++)
        {
            float s = samples[i];
            if (float.IsNaN(s)) s = 0;
            into[i] = (short)MathF.Round(Math.Clamp(s, -1f, 1f) * short.MaxValue);
        }
    }
}
