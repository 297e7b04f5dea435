using Korvel.Art;

namespace Korvel.Tests.Art;

public sealed class MusicArtTests
{
    /// <summary>
    /// The loop is made by running sines and falls forward sample by sample; here each voice is
    /// worked out from its closed form instead (a sine of the time, an exponential of the time), so
    /// a voice that starts at the wrong phase, drifts or wraps around the loop in the wrong place
    /// shows as a difference far above the rounding of a float.
    /// </summary>
    [Fact]
    public void The_loop_is_its_voices_added_up_and_wraps_without_a_seam()
    {
        float[] loop = MusicArt.SynthesizeCalm();
        const int RATE = MusicArt.SAMPLE_RATE;
        int chordLength = (int)(MusicArt.CHORD_SECONDS * RATE);
        Assert.Equal(MusicArt.Chords.Length * chordLength, loop.Length);

        var expected = new double[loop.Length];
        void Add(int start, int span, Func<int, double> voice)
        {
            for (int i = 0; i < span; i++) expected[(start + i) % expected.Length] += voice(i);
        }
        for (int c = 0; c < MusicArt.Chords.Length; c++)
            foreach (float f in MusicArt.Chords[c])
                foreach (float detune in new[] { 0.9983f, 1.0017f })
                {
                    double step = 2 * Math.PI * (f * detune) / RATE;
                    int span = 2 * chordLength;
                    Add(c * chordLength, span, i => 0.09 * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / span)) * Math.Sin(step * i));
                }
        foreach (var (chord, beat, frequency) in MusicArt.Bells)
        {
            double step = 2 * Math.PI * frequency / RATE;
            int span = 3 * RATE, attack = RATE / 100;
            Add(chord * chordLength + (int)(beat * RATE), span, i =>
            {
                double t = (double)i / RATE;
                double envelope = (i < attack ? (double)i / attack : 1) * Math.Exp(-t / 0.9) * (1 - (double)i / span);
                return 0.12 * envelope * (Math.Sin(step * i) + 0.25 * Math.Sin(2.76 * step * i) * Math.Exp(-t / 0.3));
            });
        }
        double peak = expected.Max(Math.Abs);

        double worst = 0;
        int worstAt = 0;
        for (int i = 0; i < loop.Length; i++)
        {
            double difference = Math.Abs(loop[i] - expected[i] * MusicArt.PEAK / peak);
            if (difference > worst) (worst, worstAt) = (difference, i);
        }
        Assert.True(worst < 1e-4, $"sample {worstAt} is {loop[worstAt]}, its voices add up to {expected[worstAt] * MusicArt.PEAK / peak}");
        Assert.Equal(MusicArt.PEAK, loop.Max(Math.Abs), 1e-6);
        // Played on a loop, the last sample leads into the first as smoothly as any two neighbours.
        double largestStep = loop.Zip(loop.Skip(1), (a, b) => Math.Abs(b - a)).Max();
        Assert.True(Math.Abs(loop[0] - loop[^1]) <= largestStep, $"the loop jumps from {loop[^1]} to {loop[0]}");
    }
}
