namespace Korvel.Art;

/// <summary>
/// The game's sound effects, synthesised in code: soft plucks for the rope catching on a peg,
/// chimes for a win, clicks for the menus, a whoosh for a restart, a rising two-note tone for a
/// hint and a soft low falling pair for a move the rope refuses. Every clip is mono at 44 100 Hz, under two seconds, peaks below 0.9 and fades in and out
/// so it never pops. Noise comes from a generator seeded by the clip's name, so a clip is the same
/// sample for sample on every run. Each clip is made once, on first use, and then shared.
/// </summary>
public static class SoundArt
{
    public const int SAMPLE_RATE = 44100;

    // Where along the string it is plucked, as a fraction of its length.
    private const float PLUCK_POINT = 0.27f;

    // The plucks climb a major pentatonic scale, so any two in a row sound pleasant together.
    private const float E3 = 164.81f, G3 = 196.00f;
    private const float C4 = 261.63f, D4 = 293.66f, E4 = 329.63f, G4 = 392.00f, A3 = 220.00f;
    private const float C5 = 523.25f, E5 = 659.25f, G5 = 783.99f, A5 = 880.00f, C6 = 1046.50f;

    private static readonly Dictionary<string, Func<float[]>> Recipes = new(StringComparer.Ordinal)
    {
        ["pluck"] = () => Pluck("pluck", A3),
        ["pluck-1"] = () => Pluck("pluck-1", C4),
        ["pluck-2"] = () => Pluck("pluck-2", D4),
        ["pluck-3"] = () => Pluck("pluck-3", E4),
        ["pluck-4"] = () => Pluck("pluck-4", G4),
        ["chime"] = () => Chime(C5),
        ["chime-1"] = () => Chime(E5),
        ["chime-2"] = () => Chime(G5),
        ["chime-3"] = () => Chime(C6),
        ["click"] = () => Click("click", 1600f),
        ["click-1"] = () => Click("click-1", 1300f),
        ["click-2"] = () => Click("click-2", 1900f),
        ["click-3"] = () => Click("click-3", 2400f),
        ["whoosh"] = Whoosh,
        ["hint"] = Hint,
        ["refuse"] = Refuse,
    };

    private static readonly Dictionary<string, SoundClipData> Cache = new(StringComparer.Ordinal);
    private static readonly Lock Gate = new();

    /// <summary>Every sound name, in a fixed order.</summary>
    public static IReadOnlyList<string> Names { get; } = [.. Recipes.Keys];

    /// <summary>The clip called <paramref name="name"/>; throws <see cref="KeyNotFoundException"/> for an unknown name.</summary>
    public static SoundClipData Generate(string name) =>
        TryGet(name, out var clip) ? clip : throw new KeyNotFoundException($"There is no sound called \"{name}\"");

    public static bool TryGet(string name, out SoundClipData clip)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (Gate)
        {
            if (Cache.TryGetValue(name, out clip!))
                return true;
            if (!Recipes.TryGetValue(name, out var recipe))
                return false;
            clip = SoundClipData.Own(SAMPLE_RATE, recipe());
            Cache[name] = clip;
            return true;
        }
    }

    /// <summary>Synthesises the clip afresh, bypassing the cache.</summary>
    internal static SoundClipData Synthesize(string name) => SoundClipData.Own(SAMPLE_RATE, Recipes[name]());

    // ---- the recipes --------------------------------------------------------------------------

    /// <summary>
    /// A plucked string: a burst of noise circulating in a delay line one period long, each pass
    /// averaged with its neighbour, which dulls it the way a real string loses its overtones.
    /// </summary>
    private static float[] Pluck(string seedName, float frequency)
    {
        const float seconds = 1.3f, ringTime = 1.1f;
        var noise = new Noise(seedName);
        // The averaging delays the loop by half a sample, so the line is half a sample shorter.
        int period = (int)MathF.Round(SAMPLE_RATE / frequency - 0.5f);
        var line = new float[period];
        float smooth = 0;
        for (int i = 0; i < period; i++)
        {
            // The string's shape when let go: a triangle peaking where the finger held it, which
            // keeps the fundamental strongest, roughened by a little low-passed noise for the
            // pluck's bite.
            float u = (float)i / period;
            float shape = u < PLUCK_POINT ? u / PLUCK_POINT : (1 - u) / (1 - PLUCK_POINT);
            smooth += 0.5f * (noise.Next() - smooth);
            line[i] = shape + 0.35f * smooth;
        }
        float mean = line.Average();
        for (int i = 0; i < period; i++)
            line[i] -= mean;

        // Loss per pass so that the note falls by 60 dB in about ringTime seconds.
        float loss = MathF.Pow(0.001f, 1f / (frequency * ringTime));
        var output = new float[(int)(seconds * SAMPLE_RATE)];
        for (int n = 0, i = 0; n < output.Length; n++)
        {
            int next = i + 1 == period ? 0 : i + 1;
            output[n] = line[i];
            line[i] = loss * 0.5f * (line[i] + line[next]);
            i = next;
        }
        return Finish(output, fadeIn: 0.003f, fadeOut: 0.12f, peak: 0.8f);
    }

    /// <summary>A small bell: a few partials at the inharmonic ratios of a struck bar, the high ones dying first.</summary>
    private static float[] Chime(float frequency)
    {
        const float seconds = 1.8f;
        (float Ratio, float Level, float Decay)[] partials =
        [
            (1.000f, 1.00f, 0.90f),
            (1.003f, 0.35f, 0.90f), // a hair sharp: the slow beat makes the bell shimmer
            (2.756f, 0.40f, 0.45f),
            (5.404f, 0.20f, 0.22f),
            (8.933f, 0.08f, 0.12f),
        ];
        var output = new float[(int)(seconds * SAMPLE_RATE)];
        foreach (var (ratio, level, decay) in partials)
        {
            double step = 2 * Math.PI * frequency * ratio / SAMPLE_RATE;
            for (int n = 0; n < output.Length; n++)
            {
                float t = (float)n / SAMPLE_RATE;
                output[n] += level * MathF.Exp(-t / decay) * (float)Math.Sin(step * n);
            }
        }
        return Finish(output, fadeIn: 0.004f, fadeOut: 0.3f, peak: 0.7f);
    }

    /// <summary>A soft tick: a short decaying tone over a lower body, with a breath of noise.</summary>
    private static float[] Click(string seedName, float frequency)
    {
        const float seconds = 0.08f;
        var noise = new Noise(seedName);
        var output = new float[(int)(seconds * SAMPLE_RATE)];
        float lowpassed = 0;
        for (int n = 0; n < output.Length; n++)
        {
            float t = (float)n / SAMPLE_RATE;
            lowpassed += 0.3f * (noise.Next() - lowpassed);
            output[n] = MathF.Exp(-t / 0.006f) * MathF.Sin(2 * MathF.PI * frequency * t)
                      + 0.6f * MathF.Exp(-t / 0.012f) * MathF.Sin(2 * MathF.PI * frequency * 0.31f * t)
                      + 0.25f * MathF.Exp(-t / 0.003f) * lowpassed;
        }
        return Finish(output, fadeIn: 0.0008f, fadeOut: 0.02f, peak: 0.6f);
    }

    /// <summary>Noise through a band-pass filter whose centre rises, swelling and fading: a quick rush of air.</summary>
    private static float[] Whoosh()
    {
        const float seconds = 0.65f, low = 250f, high = 2600f, q = 1.4f;
        var noise = new Noise("whoosh");
        var output = new float[(int)(seconds * SAMPLE_RATE)];
        float band = 0, lowOut = 0;
        for (int n = 0; n < output.Length; n++)
        {
            float x = (float)n / output.Length;
            float centre = low * MathF.Pow(high / low, x);
            // A state-variable filter, tuned afresh each sample as the centre moves.
            float f = 2 * MathF.Sin(MathF.PI * centre / SAMPLE_RATE);
            float highOut = noise.Next() - lowOut - band / q;
            band += f * highOut;
            lowOut += f * band;
            float swell = MathF.Pow(MathF.Sin(MathF.PI * x), 1.5f);
            output[n] = band * swell;
        }
        return Finish(output, fadeIn: 0.01f, fadeOut: 0.05f, peak: 0.6f);
    }

    /// <summary>Two soft notes a fourth apart, the second answering the first.</summary>
    private static float[] Hint()
    {
        const float seconds = 0.9f, second = 0.16f;
        var output = new float[(int)(seconds * SAMPLE_RATE)];
        AddNote(output, E5, 0f, 0.6f);
        AddNote(output, A5, second, 0.7f);
        return Finish(output, fadeIn: 0.004f, fadeOut: 0.15f, peak: 0.55f);
    }

    /// <summary>
    /// Two soft low notes, the second a step below the first, each a rounded thump that dies at
    /// once: a gentle "uh-uh" that says no without sounding like a fault.
    /// </summary>
    private static float[] Refuse()
    {
        const float seconds = 0.36f, second = 0.11f;
        var output = new float[(int)(seconds * SAMPLE_RATE)];
        AddThump(output, G3, 0f, 0.8f);
        AddThump(output, E3, second, 1f);
        return Finish(output, fadeIn: 0.003f, fadeOut: 0.06f, peak: 0.5f);
    }

    // A thump dies at once, and its pitch sags a little as it does, like a soft drum skin.
    private static void AddThump(float[] output, float frequency, float start, float level) =>
        AddTone(output, frequency, start, level, attack: 0.006f, decay: 0.07f, sag: 0.6f, second: 0.25f, third: 0f);

    private static void AddNote(float[] output, float frequency, float start, float level) =>
        AddTone(output, frequency, start, level, attack: 0.012f, decay: 0.22f, sag: 0f, second: 0.18f, third: 0.05f);

    /// <summary>
    /// Adds a tone from <paramref name="start"/> seconds on: a quick linear attack, an exponential
    /// decay, a pitch falling by <paramref name="sag"/> × t² cycles' worth, and two overtones.
    /// </summary>
    private static void AddTone(float[] output, float frequency, float start, float level,
        float attack, float decay, float sag, float second, float third)
    {
        int first = (int)(start * SAMPLE_RATE);
        for (int n = first; n < output.Length; n++)
        {
            float t = (float)(n - first) / SAMPLE_RATE;
            float envelope = MathF.Min(1f, t / attack) * MathF.Exp(-t / decay);
            float phase = 2 * MathF.PI * frequency * (t - sag * t * t);
            output[n] += level * envelope * (MathF.Sin(phase) + second * MathF.Sin(2 * phase) + third * MathF.Sin(3 * phase));
        }
    }

    // ---- shared finishing ---------------------------------------------------------------------

    /// <summary>
    /// Fades both ends to silence with half-cosine ramps, so that the first and last samples are
    /// zero, then scales the clip to the wanted peak.
    /// </summary>
    private static float[] Finish(float[] samples, float fadeIn, float fadeOut, float peak)
    {
        int rampIn = Math.Max(2, (int)(fadeIn * SAMPLE_RATE));
        int rampOut = Math.Max(2, (int)(fadeOut * SAMPLE_RATE));
        for (int n = 0; n < rampIn && n < samples.Length; n++)
            samples[n] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * n / rampIn);
        for (int k = 0; k < rampOut && k < samples.Length; k++)
            samples[samples.Length - 1 - k] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * k / rampOut);

        float max = 0;
        foreach (float s in samples)
            max = MathF.Max(max, MathF.Abs(s));
        if (max > 0)
        {
            float gain = peak / max;
            for (int n = 0; n < samples.Length; n++)
                samples[n] *= gain;
        }
        return samples;
    }

    /// <summary>
    /// White noise in [-1, 1) from a xorshift generator seeded by a name's FNV-1a hash: the same
    /// name gives the same noise on every run and every machine.
    /// </summary>
    private sealed class Noise
    {
        private uint _state;

        public Noise(string seedName)
        {
            uint hash = 2166136261;
            foreach (char ch in seedName)
                hash = (hash ^ ch) * 16777619;
            _state = hash == 0 ? 0x9E3779B9u : hash;
        }

        public float Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return (_state >> 8) * (2f / (1 << 24)) - 1f;
        }
    }
}
