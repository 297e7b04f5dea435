using Korvel.Engine;
using Korvel.Flow;

namespace Korvel.Interface;

/// <summary>
/// Plays the attach sound from a pool of sources in turn, so that quick successive attaches
/// overlap instead of cutting each other off. The pool is every source in the component's tree,
/// switched-off ones included, in tree order; it cycles 0, 1, …, n − 1, 0, … for the whole run,
/// and a source that is still sounding when its turn comes round starts over.
/// </summary>
public sealed class AttachSoundEffect : Component
{
    /// <summary>How many sources the built pool has: four plucks, a rising pentatonic run.</summary>
    public const int POOL_SIZE = 4;

    /// <summary>Volume of the built pool's sources.</summary>
    public const float POOL_VOLUME = 0.55f;

    public static AttachSoundEffect? instance;

    private AudioSource[] _sources = [];
    private int _index;

    /// <summary>The pool, in the order it plays.</summary>
    public IReadOnlyList<AudioSource> Sources => _sources;

    /// <summary>
    /// Builds the attach-sound object, "AttachSound", under <paramref name="parent"/> (or as a root of
    /// the scene being built): one child source per pool entry, each with its own pluck, "pluck-1" to
    /// "pluck-4" in turn, so that successive attaches climb a scale.
    /// </summary>
    public static AttachSoundEffect Create(SceneObject? parent = null, int sourceCount = POOL_SIZE)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sourceCount);
        var runtime = parent?.Runtime ?? Runtime.Current;
        var root = new SceneObject(runtime, "AttachSound", parent);
        for (int i = 0; i < sourceCount; i++)
        {
            string clip = $"pluck-{i % POOL_SIZE + 1}";
            var source = new SceneObject(runtime, "Pluck " + (i + 1), root).AddComponent<AudioSource>();
            source.Clip = SoundClips.Get(clip);
            source.Volume = POOL_VOLUME;
        }
        // Added after its sources so that it finds them, even outside a scene builder.
        return root.AddComponent<AttachSoundEffect>();
    }

    protected override void OnCreated()
    {
        instance = this;
        _sources = [.. SceneObject.GetComponentsInChildren<AudioSource>(true)];
        _index = 0;
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Starts the next source of the pool; does nothing without a pool or while muted.</summary>
    public static void PlaySound()
    {
        var self = instance;
        if (self == null || SoundFxController.IsMuted) return;
        var sources = self._sources;
        if (sources.Length == 0) return;
        var source = sources[self._index];
        // Stop first: a source still sounding from the last round starts over from its beginning.
        source.Stop();
        source.Play();
        self._index = (self._index + 1) % sources.Length;
    }

    internal static void ResetStatics() => instance = null;
}
