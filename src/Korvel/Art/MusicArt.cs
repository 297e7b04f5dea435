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

    internal static readonly float[][] Chords =
    [
        [130.81f, 196.00f, 261.63f, 329.63f], // C
        [110.00f, 164.81f, 220.00f, 261.63f], // A minor
        [87.31f, 174.61f, 220.00f, 261.63f],  // F
        [98.00f, 196.00f, 246.94f, 293.66f],  // G
    ];

    // (chord, beat within the chord, frequency) of the bell notes: few, so the loop stays calm.
    internal static readonly (int Chord, float Beat, float Frequency)[] Bells =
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
        // Every pad swells over two chords, so one table of the swell serves them all.
        var swell = new float[2 * chordLength];
        for (int i = 0; i < swell.Length; i++) swell[i] = 0.5f - 0.5f * MathF.Cos(2 * MathF.PI * i / swell.Length);
        for (int c = 0; c < Chords.Length; c++)
        {
            int start = c * chordLength;
            foreach (float f in Chords[c])
            {
                // Two sines a few cents apart beat slowly, which makes a still chord breathe.
                AddPad(output, start, swell, f * 0.9983f, 0.09f);
                AddPad(output, start, swell, f * 1.0017f, 0.09f);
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

    /// <summary>
    /// sin(step·i) for i = 0, 1, 2, … by the recurrence s(i+1) = 2·cos(step)·s(i) − s(i−1): a multiply
    /// a sample in place of a call to the library's sine, and the loop has millions of samples to
    /// make while the game starts. In double precision it strays from the true sine by less than
    /// 1e-9 over the longest voice (the lowest pad's eight seconds), far below a float's step.
    /// </summary>
    private struct SineWave(double step)
    {
        private readonly double _twiceCos = 2 * Math.Cos(step);
        private double _previous = -Math.Sin(step), _current;

        /// <summary>The current sample; the wave then moves on by one.</summary>
        public double Next()
        {
            double value = _current;
            _current = _twiceCos * _current - _previous;
            _previous = value;
            return value;
        }
    }

    /// <summary>A sine under <paramref name="swell"/> (a raised cosine as long as the voice), wrapped around the loop.</summary>
    private static void AddPad(float[] output, int start, float[] swell, float frequency, float level)
    {
        var wave = new SineWave(2 * Math.PI * frequency / SAMPLE_RATE);
        int at = start % output.Length;
        for (int i = 0; i < swell.Length; i++)
        {
            output[at] += level * swell[i] * (float)wave.Next();
            if (++at == output.Length) at = 0;
        }
    }

    /// <summary>A soft bell: a quick rise and a long fall, with one quiet overtone.</summary>
    private static void AddBell(float[] output, int start, float frequency, float level)
    {
        int span = 3 * SAMPLE_RATE;
        double step = 2 * Math.PI * frequency / SAMPLE_RATE;
        var fundamental = new SineWave(step);
        var overtone = new SineWave(2.76 * step);
        // Both falls are exponential, so each sample's is the last one's times a constant.
        double fallStep = Math.Exp(-1.0 / (0.9 * SAMPLE_RATE)), overtoneFallStep = Math.Exp(-1.0 / (0.3 * SAMPLE_RATE));
        double fall = 1, overtoneFall = 1;
        int attack = SAMPLE_RATE / 100;
        int at = start % output.Length;
        for (int i = 0; i < span; i++)
        {
            float envelope = (i < attack ? (float)i / attack : 1f) * (float)fall * (1f - (float)i / span);
            float wave = (float)(fundamental.Next() + 0.25 * overtone.Next() * overtoneFall);
            output[at] += level * envelope * wave;
            fall *= fallStep;
            overtoneFall *= overtoneFallStep;
            if (++at == output.Length) at = 0;
        }
    }
}
