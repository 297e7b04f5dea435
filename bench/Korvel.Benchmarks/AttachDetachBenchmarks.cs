using System.Numerics;
using BenchmarkDotNet.Attributes;
using Korvel.Engine;
using Korvel.Gameplay;
using Korvel.Interface;

namespace Korvel.Benchmarks;

/// <summary>
/// Wrapping and unwrapping: the rope end swings back and forth across the second circle's incoming
/// ray, so one operation is a frame that unwraps the circle and a frame that wraps it again (its
/// highlight, its aura's flash, the attach sound). The level is the rope's own, as the game hands
/// it over, with the attach sound beside it; the rest of the game (its controller, interface and
/// win transition) is left out so that the figure is the rope's. Steady state: it should allocate
/// nothing.
/// </summary>
[MemoryDiagnoser]
public class AttachDetachBenchmarks
{
    private static readonly Vector2 Unwrapped = new(8.05f, 3.05f);
    private static readonly Vector2 Wrapped = new(8.05f, -1.05f);

    private HeadlessHost _host = null!;
    private Pointer _pointer = null!;

    [GlobalSetup]
    public void Setup()
    {
        (_host, _pointer) = BenchLevels.Rope(new Vector2(2.5f, 0f), 8f, (circles, _) =>
        {
            GameTemplates.CreateCircle(circles, Vector2.Zero, 1f, first: true, name: "a");
            GameTemplates.CreateCircle(circles, new Vector2(5f, 0f), 1f, name: "b");
        });
        AttachSoundEffect.Create();
        // The host's own audio remembers every sound for tests; a player's plays and forgets.
        _host.Runtime.Audio = new ForgetfulAudio(_host.Runtime);

        // Over the top of b and down its right side: the rope wraps b along the outer tangent.
        _host.Press(_pointer.CurrentRope.P2.Pos);
        _host.Run();
        foreach (var p in new[] { new Vector2(3.05f, -1.55f), new Vector2(3.05f, 3.05f), new Vector2(8.05f, 3.05f), Wrapped })
            _host.DragTo(p, 0.2f);
        for (int i = 0; i < 64; i++) AttachAndDetach();

        int attaches = Pointer.AttachCount, detaches = Pointer.DetachCount;
        AttachAndDetach();
        if (Pointer.AttachCount != attaches + 1 || Pointer.DetachCount != detaches + 1 || _pointer.CurrentCircle.SceneObject.Name != "b")
            throw new InvalidOperationException("the swing does not unwrap and wrap b once each");
    }

    [Benchmark]
    public void AttachAndDetach()
    {
        _host.MoveTo(Unwrapped);
        _host.Run();
        _host.MoveTo(Wrapped);
        _host.Run();
    }

    private sealed class ForgetfulAudio(Runtime runtime) : IAudioBackend
    {
        private readonly Dictionary<AudioSource, float> _startedAt = new();

        public void Play(AudioSource source) => _startedAt[source] = runtime.Time.UnscaledTimeSinceStart;
        public void Stop(AudioSource source) => _startedAt.Remove(source);

        public bool IsPlaying(AudioSource source) =>
            source.Clip != null && _startedAt.TryGetValue(source, out float t) &&
            (source.Loop || runtime.Time.UnscaledTimeSinceStart - t < source.Clip.Length);

        public void Refresh(AudioSource source) { }
    }
}
