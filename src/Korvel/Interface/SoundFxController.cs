using System.Collections;
using Korvel.Engine;
using Korvel.Flow;

namespace Korvel.Interface;

/// <summary>
/// Plays the one-off sound effects: panels and the menu, restart, hint, win and a refused move. Each effect picks
/// one of its variants at random and plays it on a source of its own, added to this object for as
/// long as it sounds, so that effects started close together play over each other.
/// </summary>
public sealed class SoundFxController : Component
{
    /// <summary>Volume of every effect of the built controller.</summary>
    public const float DEFAULT_VOLUME = 0.7f;

    public static SoundFxController? instance;

    public List<AudioClip>? MenuExitClips;
    public List<AudioClip>? ResetClips;
    public List<AudioClip>? HintButtonClips;
    public List<AudioClip>? WinClips;
    public List<AudioClip>? RefuseClips;
    /// <summary>Playback volume of every effect, 0 to 1.</summary>
    public float Volume = DEFAULT_VOLUME;

    private readonly List<AudioSource> _playing = [];

    /// <summary>Picks the variant; replaceable so that a test can fix the sequence.</summary>
    internal Random Random { get; set; } = new();

    /// <summary>The effect sources sounding now.</summary>
    public IReadOnlyList<AudioSource> Playing => _playing;

    /// <summary>
    /// True while the game controller is there and has the sound muted. Read when a sound is about
    /// to start; sounds already playing play on to their end.
    /// </summary>
    public static bool IsMuted => BaseSceneController.Instance != null && BaseSceneController.SoundMute;

    /// <summary>
    /// Builds the effects object, "SoundFx", under <paramref name="parent"/> (or as a root of the
    /// scene being built), with its variants: three clicks for panels and the menu, a whoosh at three
    /// pitches for restart, the hint tone at three pitches, three chimes for a win, and the soft low
    /// "no" at three pitches for a move the rope refuses.
    /// </summary>
    public static SoundFxController Create(SceneObject? parent = null)
    {
        var runtime = parent?.Runtime ?? Runtime.Current;
        var root = new SceneObject(runtime, "SoundFx", parent);
        return root.AddComponent(new SoundFxController
        {
            MenuExitClips = SoundClips.List("click-1", "click-2", "click-3"),
            ResetClips = SoundClips.Pitched("whoosh", 0.9f, 1f, 1.12f),
            HintButtonClips = SoundClips.Pitched("hint", 0.94f, 1f, 1.06f),
            WinClips = SoundClips.List("chime-1", "chime-2", "chime-3"),
            RefuseClips = SoundClips.Pitched("refuse", 0.96f, 1f, 1.04f),
        });
    }

    protected override void OnCreated() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    // Switched off, the controller can no longer tidy up after its effects; it cuts them instead
    // of leaving sources behind on its object.
    protected override void OnDisabled()
    {
        foreach (var source in _playing) source.Destroy();
        _playing.Clear();
    }

    /// <summary>The panel and menu sound.</summary>
    public static void MenuExitSfx() => instance?.PlayOneOff(instance.MenuExitClips);

    /// <summary>The restart sound.</summary>
    public static void ResetSfx() => instance?.PlayOneOff(instance.ResetClips);

    /// <summary>The sound of a hint given.</summary>
    public static void HintButtonSfx() => instance?.PlayOneOff(instance.HintButtonClips);

    /// <summary>The sound of a won level.</summary>
    public static void WinSfx() => instance?.PlayOneOff(instance.WinClips);

    /// <summary>The sound of a closing or a tap on the first circle that the rope refuses.</summary>
    public static void RefuseSfx() => instance?.PlayOneOff(instance.RefuseClips);

    private void PlayOneOff(List<AudioClip>? clips)
    {
        if (clips == null || clips.Count == 0) return;
        var clip = clips[Random.Next(clips.Count)];
        if (clip == null) return;
        StartTask(PlaySfx(clip));
    }

    private IEnumerator PlaySfx(AudioClip audioClip)
    {
        if (IsMuted) yield break;
        var source = SceneObject.AddComponent<AudioSource>();
        source.Volume = Volume;
        source.Clip = audioClip;
        source.Play();
        _playing.Add(source);
        do
        {
            yield return null;
        }
        while (source.IsPlaying);
        _playing.Remove(source);
        source.Destroy();
    }

    internal static void ResetStatics() => instance = null;
}
