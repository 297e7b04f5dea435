using Korvel.Engine;
using Korvel.Engine.Logging;
using Raylib_cs;

namespace Korvel.Desktop.Audio;

/// <summary>
/// Plays the game's sources on the sound device through raylib. Each clip becomes one raylib sound
/// the first time it is played; each source plays through its own alias of that sound, so two
/// sources can play the same clip at once without cutting each other off.
/// </summary>
internal sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    private sealed class Voice(AudioClip clip, Sound sound)
    {
        public AudioClip Clip { get; } = clip;
        public Sound Sound { get; } = sound;
        /// <summary>Play was asked for and no Stop since; a looping source is replayed while this holds.</summary>
        public bool Wanted { get; set; }
    }

    private readonly Dictionary<AudioClip, Sound> _sounds = new();
    private readonly Dictionary<AudioSource, Voice> _voices = new();
    private readonly List<AudioSource> _gone = new();

    private RaylibAudioBackend() { }

    /// <summary>
    /// Opens the sound device. Without one the game plays on in silence: one line is logged and a
    /// silent backend is answered.
    /// </summary>
    public static IAudioBackend Open(Runtime runtime)
    {
        using (new QuietStderr())
        using (RaylibLog.Hold())
            Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady()) return new RaylibAudioBackend();
        Log.Warning("No audio device is available; the game plays on without sound");
        return new SilentAudioBackend(runtime);
    }

    public void Play(AudioSource source)
    {
        var clip = source.Clip;
        if (clip == null || clip.Samples.Length == 0 || clip.SampleRate <= 0) return;
        var voice = VoiceFor(source, clip);
        Raylib.SetSoundVolume(voice.Sound, source.EffectiveVolume);
        Raylib.PlaySound(voice.Sound);
        voice.Wanted = true;
    }

    public void Stop(AudioSource source)
    {
        if (!_voices.TryGetValue(source, out var voice)) return;
        Raylib.StopSound(voice.Sound);
        voice.Wanted = false;
    }

    public bool IsPlaying(AudioSource source)
    {
        if (!_voices.TryGetValue(source, out var voice) || voice.Clip != source.Clip) return false;
        // Between the end of a loop and its replay the source still counts as playing.
        return Raylib.IsSoundPlaying(voice.Sound) || (voice.Wanted && source.Loop);
    }

    public void Refresh(AudioSource source)
    {
        if (_voices.TryGetValue(source, out var voice)) Raylib.SetSoundVolume(voice.Sound, source.EffectiveVolume);
    }

    /// <summary>Once a frame: replays looping sources that came to their end and lets go of destroyed ones.</summary>
    public void Update()
    {
        foreach (var (source, voice) in _voices)
        {
            if (source.IsDestroyed) { _gone.Add(source); continue; }
            if (!voice.Wanted || Raylib.IsSoundPlaying(voice.Sound)) continue;
            if (source.Loop && source.IsActiveAndEnabled && voice.Clip == source.Clip) Raylib.PlaySound(voice.Sound);
            else voice.Wanted = false;
        }
        foreach (var source in _gone) Release(source);
        _gone.Clear();
    }

    private Voice VoiceFor(AudioSource source, AudioClip clip)
    {
        if (_voices.TryGetValue(source, out var voice))
        {
            if (voice.Clip == clip) return voice;
            Release(source);
        }
        voice = new Voice(clip, Raylib.LoadSoundAlias(SoundOf(clip)));
        _voices[source] = voice;
        return voice;
    }

    private unsafe Sound SoundOf(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var sound)) return sound;
        var pcm = new short[clip.Samples.Length];
        Pcm.ToInt16(clip.Samples, pcm);
        fixed (short* data = pcm)
        {
            var wave = new Wave
            {
                // raylib counts frames here (one sample per frame for mono), whatever the field is called.
                SampleCount = (uint)pcm.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            // raylib converts the wave into the device's format and keeps its own copy.
            sound = Raylib.LoadSoundFromWave(wave);
        }
        _sounds[clip] = sound;
        return sound;
    }

    private void Release(AudioSource source)
    {
        if (!_voices.Remove(source, out var voice)) return;
        Raylib.StopSound(voice.Sound);
        Raylib.UnloadSoundAlias(voice.Sound);
    }

    public void Dispose()
    {
        foreach (var voice in _voices.Values)
        {
            Raylib.StopSound(voice.Sound);
            Raylib.UnloadSoundAlias(voice.Sound);
        }
        _voices.Clear();
        foreach (var sound in _sounds.Values) Raylib.UnloadSound(sound);
        _sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}
