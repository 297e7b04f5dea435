/*
 * Checks that SoundClips turns generated sounds into clips, hands back the same clip object when
 * asked again, resamples pitched variants by linear interpolation, and throws on unknown names and
 * pitches out of range.
 */
using Korvel.Art;
using Korvel.Interface;

namespace Korvel.Tests.Interface;

public sealed class SoundClipsTests
{
    [Fact]
    public void A_sound_becomes_a_clip_once_with_its_name_and_samples()
    {
        var clip = SoundClips.Get("pluck-3");
        var data = SoundArt.Generate("pluck-3");

        Assert.Same(clip, SoundClips.Get("pluck-3"));
        // Pitch 1 leads to the same cached clip as no pitch at all, so its name carries no suffix.
        Assert.Same(clip, SoundClips.Get("pluck-3", 1f));
        Assert.Equal("pluck-3", clip.Name);
        Assert.Equal(data.SampleRate, clip.SampleRate);
        Assert.Equal(data.Samples.ToArray(), clip.Samples);
    }

    [Theory]
    [InlineData(0.9f, "whoosh@0.9")]
    [InlineData(1.12f, "whoosh@1.12")]
    [InlineData(2f, "whoosh@2")]
    public void A_pitched_variant_is_named_for_its_pitch_and_shorter_or_longer_by_it(float pitch, string name)
    {
        var plain = SoundClips.Get("whoosh");
        var variant = SoundClips.Get("whoosh", pitch);

        Assert.Equal(name, variant.Name);
        Assert.Same(variant, SoundClips.Get("whoosh", pitch));
        // A variant has a whole number of samples, so its length can miss the exact quotient
        // slightly; the tolerance covers that.
        Assert.Equal(plain.Length / pitch, variant.Length, 0.001f);
        Assert.All(variant.Samples, s => Assert.InRange(s, -1f, 1f));
    }

    /// <summary>
    /// The output count is 5 / pitch rounded up: 3, 10 and 4. At pitch 1.5 the read positions are
    /// 0, 1.5, 3 and 4.5. The last lies past the final sample, so that sample's value, 4, is held.
    /// Pitch 0.5 ends at 4.5 too, hence the repeated 4.
    /// </summary>
    [Theory]
    [InlineData(2f, new[] { 0f, 2f, 4f })]
    [InlineData(0.5f, new[] { 0f, 0.5f, 1f, 1.5f, 2f, 2.5f, 3f, 3.5f, 4f, 4f })]
    [InlineData(1.5f, new[] { 0f, 1.5f, 3f, 4f })]
    public void Resampling_reads_between_samples_along_straight_lines(float pitch, float[] expected)
    {
        Assert.Equal(expected, SoundClips.Resample([0f, 1f, 2f, 3f, 4f], pitch));
    }

    [Fact]
    public void Unknown_sounds_and_unreasonable_pitches_are_refused()
    {
        Assert.Throws<KeyNotFoundException>(() => SoundClips.Get("trumpet"));
        Assert.Throws<ArgumentOutOfRangeException>(() => SoundClips.Get("hint", 0f));
        Assert.Throws<ArgumentOutOfRangeException>(() => SoundClips.Get("hint", float.NaN));
        // Pitch 2 is accepted elsewhere in these tests, so the upper limit lies somewhere above 2
        // and no higher than 8.
        Assert.Throws<ArgumentOutOfRangeException>(() => SoundClips.Get("hint", 8f));
    }
}
