/*
 * Drives the demo scene and the audio backends on a headless host, which records the last draw
 * list and the clips played. The demo tests share LoadDemo, then inspect what was drawn or what a
 * press set off. The audio tests swap the runtime's backend before anything plays: one backend
 * keeps time in silence, the other holds plays until HandTo passes them to a real one.
 */
using System.Numerics;
using Korvel.Desktop.Audio;
using Korvel.Engine;
using Korvel.Scenes;

namespace Korvel.Desktop.Tests;

public class DemoSceneTests
{
    private static HeadlessHost LoadDemo()
    {
        var host = new HeadlessHost();
        host.Runtime.Scenes.SetList([DemoScene.Definition]);
        host.Runtime.Scenes.LoadNow(0);
        // The scene needs frames behind it before the tests look: particles must have been emitted
        // and a draw list recorded.
        host.Run(60);
        return host;
    }

    [Fact]
    public void ShowsEveryKindOfRendererThroughACameraWithEffects()
    {
        var host = LoadDemo();
        var drawn = host.Renderer.LastDrawList;
        Assert.Contains(drawn, r => r is SpriteRenderer { Sprite: "gradient" });
        Assert.Equal(3, drawn.OfType<SpriteRenderer>().Count(s => s.Sprite == "peg"));
        Assert.Contains(drawn, r => r is LineRenderer { PositionCount: > 20 });
        Assert.Contains(drawn, r => r is ParticleSystem { AliveCount: > 5 });
        Assert.Contains(drawn, r => r is TextRenderer { Text: "Korvel" });
        var fx = host.Renderer.LastCamera?.GetComponent<PostProcessing>();
        Assert.NotNull(fx);
        Assert.True(fx.EffectEnabled);
    }

    [Fact]
    public void TheRopeLiesOverThePegsNotAcrossThem()
    {
        var host = LoadDemo();
        var rope = host.Renderer.LastDrawList.OfType<LineRenderer>().Single();
        // The points run along the middle of the rope, so a rope resting exactly on a rim has its
        // nearest point at radius + halfWidth. The lower bound below lets it sink in by a quarter
        // of its width, and the upper one allows a gap for points that don't fall right at the
        // contact. Only points are measured, not the segments between them.
        float halfWidth = rope.StartWidth / 2;
        var points = rope.Points.ToArray();
        foreach (var (centre, radius, _) in DemoScene.PEGS)
        {
            float nearest = points.Min(p => Vector2.Distance(new Vector2(p.X, p.Y), centre));
            // It touches every peg, running round its rim, and never cuts into one.
            Assert.InRange(nearest, radius + halfWidth * 0.5f, radius + 0.2f);
        }
    }

    [Fact]
    public void ATapBurstsSparksUnderTheFinger()
    {
        var host = LoadDemo();
        var target = new Vector2(2.5f, -5f);
        host.Press(target);
        // The press must be held over some frames for the scene to see it. Three are few enough
        // that the sparks are still within half a unit of the finger.
        host.Run(3);
        host.Release();
        var burst = host.Runtime.Scenes.GetSceneAt(0).RootObjects.Single(o => o.Name == "Pluck Burst").GetComponent<ParticleSystem>()!;
        Assert.True(burst.AliveCount > 20);
        // The particle list can also hold dead entries, whose positions mean nothing, so only live
        // ones are measured.
        foreach (var p in burst.Particles)
            if (p.Alive) Assert.True(Vector2.Distance(p.Position, target) < 0.5f, $"a spark at {p.Position}");
        Assert.Contains(host.Audio.Played, played => played.Clip.StartsWith("pluck", StringComparison.Ordinal));
    }
}

public class SilentAudioTests
{
    [Fact]
    public void SourcesPlayForTheirClipsLengthInSilence()
    {
        var host = new HeadlessHost();
        var silent = new SilentAudioBackend(host.Runtime);
        host.Runtime.Audio = silent;
        var obj = new SceneObject(host.Runtime, "speaker");
        var once = obj.AddComponent<AudioSource>();
        // 500 samples at 1000 a second last 0.5 s. At 0.3 s both sources still play; at 0.7 s the
        // single one has run out, while the loop is 0.2 s into its second pass.
        once.Clip = new AudioClip("half-second", 1000, new float[500]);
        var loop = obj.AddComponent<AudioSource>();
        loop.Clip = once.Clip;
        loop.Loop = true;

        once.Play();
        loop.Play();
        host.RunSeconds(0.3f);
        Assert.True(once.IsPlaying && loop.IsPlaying);
        host.RunSeconds(0.4f);
        Assert.False(once.IsPlaying);
        Assert.True(loop.IsPlaying);
        loop.Stop();
        Assert.False(loop.IsPlaying);
    }
}

public class HeldAudioTests
{
    [Fact]
    public void TheMusicTheGamesBuildStartsIsHeardOnceTheDeviceIsOpen()
    {
        var host = new HeadlessHost();
        var held = new HeldAudioBackend();
        // Must come before Start, or the music would go straight to the host's own backend and the
        // empty check below would fail.
        host.Runtime.Audio = held;
        KorvelGame.Start(host.Runtime, new KorvelGameOptions { LevelsFolder = KorvelGame.FindLevelsFolder() });
        Assert.Empty(host.Audio.Played);

        // The held plays are handed over first, and only then does the runtime switch, so the
        // source that was already started carries on in the new backend without a second Play.
        held.HandTo(host.Audio);
        host.Runtime.Audio = host.Audio;
        Assert.Equal([Korvel.Art.MusicArt.CALM_LOOP], host.Audio.Played.Select(p => p.Clip));
        host.Run(3);
        var music = host.Runtime.Components.OfType<AudioSource>().Single(s => s.Clip?.Name == Korvel.Art.MusicArt.CALM_LOOP);
        Assert.True(music.IsPlaying);
    }

    [Fact]
    public void WhatIsStillWantedIsHandedOnInTheOrderOfItsLastPlay()
    {
        var host = new HeadlessHost();
        var held = new HeldAudioBackend();
        host.Runtime.Audio = held;
        var speakers = new SceneObject(host.Runtime, "speakers");
        var doomed = new SceneObject(host.Runtime, "doomed");
        AudioSource Source(SceneObject on, string clip)
        {
            var source = on.AddComponent<AudioSource>();
            source.Clip = new AudioClip(clip, 1000, new float[100]);
            return source;
        }
        // The last source sits on an object of its own, so that destroying it leaves the other
        // three alone.
        var (first, stopped, again, gone) = (Source(speakers, "first"), Source(speakers, "stopped"), Source(speakers, "again"), Source(doomed, "gone"));

        // Started in the order again, first, stopped, gone, again. Stop drops the third and the
        // destroyed object drops the fourth; the second Play moves "again" behind "first" and must
        // not list it twice, which leaves first, again.
        again.Play();
        first.Play();
        stopped.Play();
        gone.Play();
        stopped.Stop();
        again.Play();
        // A held source reports that it is playing although nothing sounds yet, so game code that
        // asks gets the usual answer.
        Assert.True(first.IsPlaying && again.IsPlaying);
        Assert.False(stopped.IsPlaying);
        doomed.Destroy();
        host.Run(1);

        held.HandTo(host.Audio);
        Assert.Equal(["first", "again"], host.Audio.Played.Select(p => p.Clip));
    }
}
