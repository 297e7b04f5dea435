using Korvel.Engine;

namespace Korvel.Desktop.Audio;

/// <summary>
/// The game's sound before the sound device is open. The game is built on the thread pool while
/// the main thread opens the window, and the device is opened on the main thread after it (it
/// silences the process's standard error and raylib's messages while it looks). What the build
/// starts playing (the music) is held here, in order, and handed to the device's backend before
/// the first frame, when no time has passed yet.
/// </summary>
internal sealed class HeldAudioBackend : IAudioBackend
{
    private readonly List<AudioSource> _playing = new();

    public void Play(AudioSource source)
    {
        _playing.Remove(source);
        _playing.Add(source);
    }

    public void Stop(AudioSource source) => _playing.Remove(source);

    // No frame has run, so a sound asked for is still at its start.
    public bool IsPlaying(AudioSource source) => source.Clip != null && _playing.Contains(source);

    // The device reads the source's volume when it starts the sound.
    public void Refresh(AudioSource source) { }

    /// <summary>Starts on <paramref name="device"/> what is held, in the order it was asked for.</summary>
    public void HandTo(IAudioBackend device)
    {
        // A source destroyed meanwhile was stopped on its way out, so it is no longer here.
        foreach (var source in _playing) device.Play(source);
        _playing.Clear();
    }
}
