/*
 * Checks the synthesized sound effects by measuring their samples, with no stored recordings to
 * compare against. Theories fed by AllNames run over every registered name, so a new sound is held
 * to the same limits on length, loudness and smooth ends without a new test. The remaining tests
 * pin traits of single sounds through two helpers: DominantFrequency finds the strongest pitch in
 * a stretch of time, and ZeroCrossings gives a cheap measure of how high a stretch sounds.
 */
using Korvel.Art;

namespace Korvel.Tests.Art;

public sealed class SoundArtTests
{
    public static TheoryData<string> AllNames() => [.. SoundArt.Names];

    [Fact]
    public void The_registry_offers_every_sound_the_game_plays()
    {
        string[] required =
        [
            "pluck", "pluck-1", "pluck-2", "pluck-3", "pluck-4", "chime", "chime-1", "chime-2", "chime-3",
            "click", "click-1", "click-2", "click-3", "whoosh", "hint",
        ];
        // The first argument is the superset: the registry may hold further sounds, such as the
        // refusal tested below, but may not lose one of these.
        Assert.Subset(SoundArt.Names.ToHashSet(), required.ToHashSet());
    }

    [Theory]
    [MemberData(nameof(AllNames))]
    public void Every_sound_is_short_audible_below_clipping_and_free_of_pops(string name)
    {
        SoundClipData clip = SoundArt.Generate(name);
        ReadOnlySpan<float> s = clip.Samples;

        Assert.Equal(44100, clip.SampleRate);
        Assert.InRange(clip.DurationSeconds, 0.03f, 2f);
        float peak = 0;
        double energy = 0;
        foreach (float x in s)
        {
            Assert.True(float.IsFinite(x));
            peak = Math.Max(peak, Math.Abs(x));
            energy += x * x;
        }
        Assert.InRange(peak, 0.3f, 0.9f);
        // Root mean square over the whole clip, because one tall spike could satisfy the peak
        // range alone: a single 0.3 among 4410 silent samples gives only about 0.0045.
        Assert.True(Math.Sqrt(energy / s.Length) > 0.02, $"{name} is nearly silent");

        // Starts and ends at silence, and gets there smoothly: no step between neighbours at the ends.
        Assert.True(Math.Abs(s[0]) < 0.01f && Math.Abs(s[^1]) < 0.01f, $"{name}: {s[0]} … {s[^1]}");
        // Checks the 19 steps among the first 20 samples and, counted back from the end, the 19
        // among the last 20.
        for (int i = 1; i < 20; i++)
        {
            Assert.True(Math.Abs(s[i] - s[i - 1]) < 0.1f, $"{name} jumps at sample {i}");
            Assert.True(Math.Abs(s[^i] - s[^(i + 1)]) < 0.1f, $"{name} jumps {i} samples before its end");
        }

        Assert.Same(clip, SoundArt.Generate(name));
    }

    [Theory]
    [MemberData(nameof(AllNames))]
    public void Every_sound_comes_out_the_same_each_time_it_is_made(string name)
    {
        // Two calls to Synthesize are compared because Generate hands back one kept clip, which
        // would only be compared with itself. Unseeded noise in a recipe would fail here.
        Assert.True(SoundArt.Synthesize(name).Samples.SequenceEqual(SoundArt.Synthesize(name).Samples));
    }

    [Fact]
    public void Sounds_that_share_a_recipe_still_differ()
    {
        var clips = SoundArt.Names.Select(n => SoundArt.Generate(n).Samples.ToArray()).ToList();
        // Starting j after i compares each pair once and no clip with itself; the list keeps the
        // order of Names, so the indexes also name the pair in the message.
        for (int i = 0; i < clips.Count; i++)
            for (int j = i + 1; j < clips.Count; j++)
                Assert.False(clips[i].AsSpan().SequenceEqual(clips[j]), $"{SoundArt.Names[i]} equals {SoundArt.Names[j]}");
    }

    [Fact]
    public void Unknown_names_are_refused()
    {
        Assert.False(SoundArt.TryGet("no-such-sound", out _));
        Assert.False(SoundArt.TryGet("pluck-5", out _));
        Assert.Throws<KeyNotFoundException>(() => SoundArt.Generate("no-such-sound"));
    }

    // Equal-tempered pitches, A4 = 440 Hz.
    [Theory]
    [InlineData("pluck", 220.00)]
    [InlineData("pluck-1", 261.63)]
    [InlineData("pluck-2", 293.66)]
    [InlineData("pluck-3", 329.63)]
    [InlineData("pluck-4", 392.00)]
    [InlineData("chime", 523.25)]
    [InlineData("chime-1", 659.25)]
    [InlineData("chime-2", 783.99)]
    [InlineData("chime-3", 1046.50)]
    public void Tuned_sounds_are_loudest_at_their_pitch(string name, double pitch)
    {
        SoundClipData clip = SoundArt.Generate(name);
        // The scan visits only even frequencies, so the grid alone can put the answer about 1 Hz
        // off; the 1.5 percent band leaves 3.3 Hz either side at 220. The clip must last at least
        // 0.32 s.
        double found = DominantFrequency(clip.Samples, clip.SampleRate, start: 0.02, seconds: 0.3, from: 60, to: 5000, step: 2);
        Assert.InRange(found, pitch * 0.985, pitch * 1.015);
    }

    [Fact]
    public void The_hint_rises_from_its_first_note_to_its_second()
    {
        SoundClipData clip = SoundArt.Generate("hint");
        // The two windows cover 0.01 to 0.15 s and 0.3 to 0.6 s, leaving out the stretch between
        // them so that the change of note blurs neither reading.
        double first = DominantFrequency(clip.Samples, clip.SampleRate, start: 0.01, seconds: 0.14, from: 200, to: 3000, step: 2);
        double second = DominantFrequency(clip.Samples, clip.SampleRate, start: 0.3, seconds: 0.3, from: 200, to: 3000, step: 2);
        Assert.InRange(first, 640, 680);
        Assert.InRange(second, 860, 900);
    }

    [Fact]
    public void The_refusal_is_short_low_and_falls_from_its_first_note_to_its_second()
    {
        SoundClipData clip = SoundArt.Generate("refuse");
        Assert.True(clip.DurationSeconds <= 0.5f, $"{clip.DurationSeconds} s");
        float peak = 0;
        foreach (float x in clip.Samples) peak = MathF.Max(peak, MathF.Abs(x));
        Assert.True(peak <= 0.55f, $"peak {peak}: softer than the other effects");
        // A step of 1 Hz is used as the accepted ranges lie only 3 Hz apart, 167 against 170.
        double first = DominantFrequency(clip.Samples, clip.SampleRate, start: 0.005, seconds: 0.1, from: 60, to: 2000, step: 1);
        double second = DominantFrequency(clip.Samples, clip.SampleRate, start: 0.12, seconds: 0.12, from: 60, to: 2000, step: 1);
        Assert.InRange(first, 170, 200);
        Assert.InRange(second, 140, 167);
    }

    [Fact]
    public void The_whoosh_sweeps_upwards()
    {
        ReadOnlySpan<float> s = SoundArt.Generate("whoosh").Samples;
        int third = s.Length / 3;
        int early = ZeroCrossings(s[..third]), late = ZeroCrossings(s[(2 * third)..]);
        Assert.True(late > 2 * early, $"crossings early {early}, late {late}");
    }

    [Fact]
    public void A_click_spends_its_energy_at_once()
    {
        SoundClipData clip = SoundArt.Generate("click");
        ReadOnlySpan<float> s = clip.Samples;
        // 25 ms at 44100 Hz is 1102 samples, cut down from 1102.5.
        int head = (int)(0.025 * clip.SampleRate);
        double Energy(ReadOnlySpan<float> part) { double e = 0; foreach (float x in part) e += x * x; return e; }
        Assert.True(clip.DurationSeconds <= 0.15f);
        Assert.True(Energy(s[..head]) > 0.9 * Energy(s));
    }

    private static int ZeroCrossings(ReadOnlySpan<float> s)
    {
        int n = 0;
        // Zero counts as positive here, so +, 0, + adds nothing while -, 0, - adds two.
        for (int i = 1; i < s.Length; i++)
            if ((s[i - 1] < 0) != (s[i] < 0))
                n++;
        return n;
    }

    /// <summary>The frequency with the most energy in a Hann-windowed stretch of the clip, found by scanning.</summary>
    private static double DominantFrequency(ReadOnlySpan<float> samples, int rate, double start, double seconds,
        double from, double to, double step)
    {
        // Times become sample positions, so 0.02 s at 44100 Hz is sample 882. Slice throws if the
        // window runs past the end of the clip.
        int first = (int)(start * rate), count = (int)(seconds * rate);
        ReadOnlySpan<float> part = samples.Slice(first, count);
        // The Hann weights rise from 0 at both ends to 1 in the middle. Cutting the stretch out
        // without them would spread energy into neighbouring frequencies and could move the peak.
        var windowed = new double[count];
        for (int i = 0; i < count; i++)
            windowed[i] = part[i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (count - 1)));

        // Starting below zero lets the first frequency win even on silence, where its power is 0;
        // the strict comparison then keeps the lowest frequency among equals.
        double best = 0, bestPower = -1;
        for (double f = from; f <= to; f += step)
        {
            // Goertzel's recurrence gives the power of one frequency without a whole transform.
            double k = 2 * Math.Cos(2 * Math.PI * f / rate), s1 = 0, s2 = 0;
            foreach (double x in windowed)
            {
                double s0 = x + k * s1 - s2;
                s2 = s1;
                s1 = s0;
            }
            double power = s1 * s1 + s2 * s2 - k * s1 * s2;
            if (power > bestPower)
            {
                bestPower = power;
                best = f;
            }
        }
        return best;
    }
}
