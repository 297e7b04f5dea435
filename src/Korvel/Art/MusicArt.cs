namespace Korvel.Art;

/// <summary>
/// The background music, synthesised in code: a slow loop of soft chords in C major pentatonic
/// colours (C, A minor, F, G), each a pad of gently detuned sines that swells in and fades out
/// over the next, with a few quiet bell notes on top. Every voice is placed modulo the loop's
/// length, so the last chord's tail runs on into the first and the loop has no seam. The loop is
/// made once, on first use, and is the same on every run.
/// </summary>
public static class MusicArt
{
    public const string CALM_LOOP = "music-calm";
    /// <summary>The music is quiet and low, so half the effects' rate loses nothing audible.</summary>
    public const int SAMPLE_RATE = 22050;
    public const float CHORD_SECONDS = 4f;
    public const float PEAK = 0.5f;

    private static readonly float[][] Chords =
    [
        [130.81f, 196.00f, 261.63f, 329.63f], // C
        [110.00f, 164.81f, 220.00f, 261.63f], // A minor
        [87.31f, 174.61f, 220.00f, 261.63f],  // F
        [98.00f, 196.00f, 246.94f, 293.66f],  // G
    ];

    // (chord, beat within the chord, frequency) of the bell notes: few, so the loop stays calm.
    private static readonly (int Chord, float Beat, float Frequency)[] Bells =
    [
        (0, 0.5f, 523.25f), (0, 2.5f, 659.25f),
        (1, 1.0f, 440.00f), (1, 3.0f, 523.25f),
        (2, 0.5f, 440.00f), (2, 2.0f, 349.23f),
        (3, 1.0f, 392.00f), (3, 3.0f, 587.33f),
    ];

    private static readonly Lazy<SoundClipData> CalmLoop = new(() => SoundClipData.Own(SAMPLE_RATE, SynthesizeCalm()));

    /// <summary>Length of the loop in seconds.</summary>
    public static float LoopSeconds => CHORD_SECONDS * Chords.Length;

    /// <summary>The calm loop; made on first use and then shared.</summary>
    public static SoundClipData Calm() => CalmLoop.Value;

    internal static float[] SynthesizeCalm()
    {
        int length = (int)(LoopSeconds * SAMPLE_RATE);
        var output = new float[length];
        int chordLength = (int)(CHORD_SECONDS * SAMPLE_RATE);
        for (int c = 0; c < Chords.Length; c++)
        {
            int start = c * chordLength;
            foreach (float f in Chords[c])
            {
                // Two sines a few cents apart beat slowly, which makes a still chord breathe.
                AddPad(output, start, 2 * chordLength, f * 0.9983f, 0.09f);
                AddPad(output, start, 2 * chordLength, f * 1.0017f, 0.09f);
            }
        }
        foreach (var (chord, beat, frequency) in Bells)
            AddBell(output, chord * chordLength + (int)(beat * SAMPLE_RATE), frequency, 0.12f);

        float peak = 0f;
        foreach (float s in output) peak = MathF.Max(peak, MathF.Abs(s));
        if (peak > 0f)
            for (int i = 0; i < output.Length; i++) output[i] *= PEAK / peak;
        return output;
    }

    /// <summary>A sine under a raised-cosine swell <paramref name="span"/> samples long, wrapped around the loop.</summary>
    private static void AddPad(float[] output, int start, int span, float frequency, float level)
    {
        int n = output.Length;
        double step = 2 * Math.PI * frequency / SAMPLE_RATE;
        for (int i = 0; i < span; i++)
        {
            float envelope = 0.5f - 0.5f * MathF.Cos(2 * MathF.PI * i / span);
            output[(start + i) % n] += level * envelope * (float)Math.Sin(step * i);
        }
    }

    /// <summary>A soft bell: a quick rise and a long fall, with one quiet overtone.</summary>
    private static void AddBell(float[] output, int start, float frequency, float level)
    {
        int n = output.Length;
        int span = 3 * SAMPLE_RATE;
        double step = 2 * Math.PI * frequency / SAMPLE_RATE;
        int attack = SAMPLE_RATE / 100;
        for (int i = 0; i < span; i++)
        {
            float t = (float)i / SAMPLE_RATE;
            float envelope = (i < attack ? (float)i / attack : 1f) * MathF.Exp(-t / 0.9f) * (1f - (float)i / span);
            float wave = (float)(Math.Sin(step * i) + 0.25 * Math.Sin(2.76 * step * i) * Math.Exp(-t / 0.3));
            output[(start + i) % n] += level * envelope * wave;
        }
    }
}
