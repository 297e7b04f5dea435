using System.Globalization;
using Korvel.Art;
using Korvel.Engine;

namespace Korvel.Interface;

/// <summary>
/// The synthesised sounds as engine clips, each made once and then shared by every source that
/// plays it. A clip can also be had a little higher or lower: the same sound resampled, which
/// turns one recipe into several variants that do not tire the ear.
/// </summary>
public static class SoundClips
{
    private static readonly Dictionary<string, AudioClip> Cache = new(StringComparer.Ordinal);
    private static readonly Lock Gate = new();

    /// <summary>The clip of the sound called <paramref name="name"/>; throws <see cref="KeyNotFoundException"/> for an unknown name.</summary>
    public static AudioClip Get(string name) => Get(name, 1f);

    /// <summary>
    /// The sound played <paramref name="pitch"/> times faster (higher and shorter above 1, lower
    /// and longer below). Its clip is named "name@pitch", e.g. "whoosh@0.92"; at pitch 1 it is
    /// just "name".
    /// </summary>
    public static AudioClip Get(string name, float pitch)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!(pitch >= 0.25f && pitch <= 4f))
            throw new ArgumentOutOfRangeException(nameof(pitch), pitch, "pitch must lie between 0.25 and 4");
        string clipName = pitch == 1f ? name : name + "@" + pitch.ToString("0.###", CultureInfo.InvariantCulture);
        lock (Gate)
        {
            if (Cache.TryGetValue(clipName, out var cached))
                return cached;
            var data = SoundArt.Generate(name);
            float[] samples = pitch == 1f ? data.Samples.ToArray() : Resample(data.Samples, pitch);
            var clip = new AudioClip(clipName, data.SampleRate, samples);
            Cache[clipName] = clip;
            return clip;
        }
    }

    /// <summary>The clips of several sounds, in order.</summary>
    public static List<AudioClip> List(params string[] names) => [.. names.Select(n => Get(n))];

    /// <summary>One sound at several pitches, in order.</summary>
    public static List<AudioClip> Pitched(string name, params float[] pitches) => [.. pitches.Select(p => Get(name, p))];

    /// <summary>Reads the samples <paramref name="pitch"/> times faster, between neighbours by straight lines.</summary>
    internal static float[] Resample(ReadOnlySpan<float> source, float pitch)
    {
        if (source.Length == 0) return [];
        int length = Math.Max(1, (int)MathF.Ceiling(source.Length / pitch));
        var output = new float[length];
        int last = source.Length - 1;
        for (int i = 0; i < length; i++)
        {
            double at = i * (double)pitch;
            int k = (int)at;
            if (k >= last)
            {
                output[i] = source[last];
                continue;
            }
            float f = (float)(at - k);
            output[i] = source[k] + (source[k + 1] - source[k]) * f;
        }
        return output;
    }
}
