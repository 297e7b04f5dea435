namespace Korvel.Desktop;

/// <summary>
/// Frame times counted into buckets a twentieth of a millisecond wide, for the typical frame of a
/// run: its median. A mean over a run holds its few slow frames (the first frame's shaders and
/// textures, a bot thinking over its first move) at full weight; the median says what the frames
/// that make up the run cost. The buckets are fixed, so a run of any length allocates nothing.
/// </summary>
internal sealed class FrameTimeHistogram
{
    private const double BUCKET_MS = 0.05;
    // Frames slower than the last bucket all count in it: a median that high is a broken run anyway.
    private readonly int[] _counts = new int[2000];
    private int _total;

    public void Add(double ms)
    {
        int bucket = double.IsFinite(ms) ? (int)Math.Clamp(ms / BUCKET_MS, 0, _counts.Length - 1) : _counts.Length - 1;
        _counts[bucket]++;
        _total++;
    }

    /// <summary>The median frame time, to the middle of its bucket; 0 before any frame.</summary>
    public double Median
    {
        get
        {
            if (_total == 0) return 0;
            // The lower median: half the frames took at most this long.
            int wanted = (_total + 1) / 2, seen = 0;
            for (int i = 0; i < _counts.Length; i++)
            {
                seen += _counts[i];
                if (seen >= wanted) return (i + 0.5) * BUCKET_MS;
            }
            return (_counts.Length - 0.5) * BUCKET_MS;
        }
    }
}
