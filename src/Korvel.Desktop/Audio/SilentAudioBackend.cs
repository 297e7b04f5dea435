using Korvel.Engine;

namespace Korvel.Desktop.Audio;

/// <summary>
/// The audio of a machine without a sound device: nothing is heard, but a source still counts as
/// playing for its clip's length, so the game behaves as it would with sound.
/// </summary>
internal sealed class SilentAudioBackend : IAudioBackend
{
    private readonly Dictionary<AudioSource, float> _startedAt = new();
    private readonly List<AudioSource> _gone = new();
    private readonly Runtime _runtime;

    public SilentAudioBackend(Runtime runtime) => _runtime = runtime;

    public void Play(AudioSource source)
    {
        if (_startedAt.Count > 64) Prune();
        _startedAt[source] = _runtime.Time.UnscaledTimeSinceStart;
    }

    public void Stop(AudioSource source) => _startedAt.Remove(source);

    public bool IsPlaying(AudioSource source)
    {
        if (source.Clip == null || !_startedAt.TryGetValue(source, out float t)) return false;
        return source.Loop || _runtime.Time.UnscaledTimeSinceStart - t < source.Clip.Length;
    }

    public void Refresh(AudioSource source) { }

    private void Prune()
    {
        foreach (var source in _startedAt.Keys)
            if (source.IsDestroyed || !IsPlaying(source)) _gone.Add(source);
        foreach (var source in _gone) _startedAt.Remove(source);
        _gone.Clear();
    }
}
