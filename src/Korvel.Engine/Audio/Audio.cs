namespace Korvel.Engine;

/// <summary>Mono PCM samples in −1..1 at a sample rate.</summary>
public sealed class AudioClip
{
    public string Name { get; }
    public int SampleRate { get; }
    public float[] Samples { get; }
    public float Length => SampleRate == 0 ? 0 : (float)Samples.Length / SampleRate;

    public AudioClip(string name, int sampleRate, float[] samples)
    {
        Name = name;
        SampleRate = sampleRate;
        Samples = samples;
    }
}

/// <summary>What plays sound: the desktop's device, or a recorder in tests.</summary>
public interface IAudioBackend
{
    void Play(AudioSource source);
    void Stop(AudioSource source);
    bool IsPlaying(AudioSource source);
    /// <summary>Volume, mute or loop changed while playing.</summary>
    void Refresh(AudioSource source);
}

/// <summary>A place sound comes from: one clip at a time, with volume, mute and loop.</summary>
public sealed class AudioSource : Component
{
    private float _volume = 1f;
    private bool _mute;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool PlayWhenEnabled { get; set; }

    public float Volume
    {
        get => _volume;
        set { _volume = Math.Clamp(value, 0f, 1f); if (Created) Runtime.Audio.Refresh(this); }
    }

    public bool Mute
    {
        get => _mute;
        set { _mute = value; if (Created) Runtime.Audio.Refresh(this); }
    }

    public float EffectiveVolume => _mute ? 0 : _volume;
    public bool IsPlaying => Created && !IsDestroyed && Runtime.Audio.IsPlaying(this);

    public void Play()
    {
        if (Clip == null || !IsActiveAndEnabled) return;
        Runtime.Audio.Play(this);
    }

    public void Stop()
    {
        if (Created) Runtime.Audio.Stop(this);
    }

    protected override void OnEnabled()
    {
        if (PlayWhenEnabled) Play();
    }

    protected override void OnDisabled() => Stop();
}

/// <summary>
/// Plays nothing and remembers what was asked: tests read <see cref="Played"/>, and a source counts as
/// playing for its clip's length of unscaled time.
/// </summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    private readonly Dictionary<AudioSource, float> _startedAt = new();
    private readonly Runtime _runtime;

    public RecordingAudioBackend(Runtime runtime) => _runtime = runtime;

    public List<(string Clip, float Volume)> Played { get; } = new();

    public void Play(AudioSource source)
    {
        Played.Add((source.Clip!.Name, source.EffectiveVolume));
        _startedAt[source] = _runtime.Time.UnscaledTimeSinceStart;
    }

    public void Stop(AudioSource source) => _startedAt.Remove(source);

    public bool IsPlaying(AudioSource source)
    {
        if (!_startedAt.TryGetValue(source, out var t) || source.Clip == null) return false;
        return source.Loop || _runtime.Time.UnscaledTimeSinceStart - t < source.Clip.Length;
    }

    public void Refresh(AudioSource source) { }
}
