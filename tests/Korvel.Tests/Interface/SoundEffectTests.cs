/*
 * Exercises the one-off effects of SoundFxController and the source pool of AttachSoundEffect in a
 * headless host whose audio backend records what is played. Effects are started through static
 * methods that act on the component created beforehand, so a test normally creates the controller
 * or pool first. It then reads the recorded clip names and volumes, or runs simulated time to see
 * sources end and be removed. Muting needs both the static flag and a published game controller.
 */
using Korvel.Engine;
using Korvel.Flow;
using Korvel.Interface;
using Korvel.Tests.Services;

namespace Korvel.Tests.Interface;

public sealed class SoundEffectTests
{
    private readonly HeadlessHost _host;

    /// <summary>
    /// The mute flag and the effect calls are static, so state left by an earlier test could reach
    /// this one. xUnit builds a new instance of the class for each test case, which makes this
    /// reset run before each of them.
    /// </summary>
    public SoundEffectTests()
    {
        GameStatics.ResetAll();
        _host = new HeadlessHost();
    }

    /// <summary>
    /// Clip names in the order they were started, built anew at each read. Entries stay after a
    /// sound has ended.
    /// </summary>
    private List<string> PlayedClips => _host.Audio.Played.Select(p => p.Clip).ToList();

    /// <summary>
    /// Turns the effect names of the test data into calls. An unknown name throws, because a
    /// misspelt one would otherwise pass as silence in the tests that expect none to sound.
    /// </summary>
    private static void Play(string effect)
    {
        switch (effect)
        {
            case "menu": SoundFxController.MenuExitSfx(); break;
            case "reset": SoundFxController.ResetSfx(); break;
            case "hint": SoundFxController.HintButtonSfx(); break;
            case "win": SoundFxController.WinSfx(); break;
            case "refuse": SoundFxController.RefuseSfx(); break;
            case "attach": AttachSoundEffect.PlaySound(); break;
            default: throw new ArgumentException(effect);
        }
    }

    /// <summary>
    /// Counts the sources on the controller's own object whether they sound or not, so one that is
    /// left behind after its clip shows up.
    /// </summary>
    private static int SourcesOn(SoundFxController fx) => fx.SceneObject.Components.OfType<AudioSource>().Count();

    // ---- one-off effects ----

    [Theory]
    [InlineData("menu", "click-1", "click-2", "click-3")]
    [InlineData("reset", "whoosh@0.9", "whoosh", "whoosh@1.12")]
    [InlineData("hint", "hint@0.94", "hint", "hint@1.06")]
    [InlineData("win", "chime-1", "chime-2", "chime-3")]
    [InlineData("refuse", "refuse@0.96", "refuse", "refuse@1.04")]
    public void Each_effect_picks_among_its_own_variants_at_the_controllers_volume(string effect, params string[] variants)
    {
        var fx = SoundFxController.Create();
        // The fixed seed makes the picks repeatable, and 60 of them are enough for each of the
        // three variants to turn up.
        fx.Random = new Random(3);

        for (int i = 0; i < 60; i++) Play(effect);

        Assert.Equal(60, _host.Audio.Played.Count);
        // Both sides are sorted and the played names made distinct, so this fails on a variant
        // that never plays as well as on a clip from another effect's list.
        Assert.Equal(variants.Order(), PlayedClips.Distinct().Order());
        Assert.All(_host.Audio.Played, p => Assert.Equal(SoundFxController.DEFAULT_VOLUME, p.Volume));
    }

    [Fact]
    public void Effects_close_together_each_get_a_source_that_goes_when_its_sound_ends()
    {
        var fx = SoundFxController.Create();
        // Each list is cut down to one clip, so the random choice cannot change which sound, and
        // which duration, the checks below meet.
        fx.WinClips = [SoundClips.Get("chime-1")];  // 1.8 s
        fx.MenuExitClips = [SoundClips.Get("click-1")]; // 0.08 s
        fx.Volume = 0.4f;

        SoundFxController.WinSfx();
        SoundFxController.MenuExitSfx();
        Assert.Equal(2, SourcesOn(fx));
        Assert.All(fx.Playing, s => Assert.True(s.IsPlaying));
        Assert.All(_host.Audio.Played, p => Assert.Equal(0.4f, p.Volume));

        _host.RunSeconds(0.5f);
        Assert.Equal(1, SourcesOn(fx)); // the click is over, the chime rings on

        // Now 2 s have passed, more than the chime's 1.8 s, so its source must be gone as well.
        _host.RunSeconds(1.5f);
        Assert.Equal(0, SourcesOn(fx));
        Assert.Empty(fx.Playing);
        Assert.Equal(["chime-1", "click-1"], PlayedClips);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_missing_or_empty_list_is_silent(bool empty)
    {
        var fx = SoundFxController.Create();
        fx.WinClips = empty ? [] : null;

        SoundFxController.WinSfx();
        // A frame is run so that a sound started late would still be caught.
        _host.Run();

        Assert.Empty(_host.Audio.Played);
        Assert.Equal(0, SourcesOn(fx));
    }

    [Fact]
    public void Without_their_components_the_effects_do_nothing()
    {
        // Nothing has been created in this test, so the static calls find no component to act on
        // and must return without throwing.
        foreach (var effect in new[] { "menu", "reset", "hint", "win", "attach" }) Play(effect);
        _host.Run();

        Assert.Empty(_host.Audio.Played);
    }

    // ---- mute ----

    [Theory]
    [InlineData("menu")]
    [InlineData("win")]
    [InlineData("refuse")]
    [InlineData("attach")]
    public void Muted_nothing_starts_and_unmuting_lets_the_next_one_play(string effect)
    {
        SoundFxController.Create();
        var pool = AttachSoundEffect.Create();
        // The mute flag is heeded only while a game controller is published; without this line the
        // effects would sound in spite of it.
        GameControllerStandIn.Publish();
        BaseSceneController.SoundMute = true;

        Play(effect);
        Play(effect);
        _host.Run();
        Assert.Empty(_host.Audio.Played);
        Assert.DoesNotContain(pool.Sources, s => s.IsPlaying);

        BaseSceneController.SoundMute = false;
        Play(effect);

        Assert.Single(_host.Audio.Played);
        // The pool moves to its next source at each played attach. Had the two muted calls
        // counted, the third would have played pluck-3.
        if (effect == "attach") Assert.Equal("pluck-1", PlayedClips[0]); // muted presses did not move the pool on
    }

    [Fact]
    public void The_mute_flag_counts_only_while_the_game_controller_exists()
    {
        SoundFxController.Create();
        AttachSoundEffect.Create();
        // No game controller is published here, so the flag has no effect and both calls are
        // recorded.
        BaseSceneController.SoundMute = true;

        SoundFxController.WinSfx();
        AttachSoundEffect.PlaySound();

        Assert.Equal(2, _host.Audio.Played.Count);
    }

    [Fact]
    public void Muting_lets_an_effect_already_sounding_play_to_its_end()
    {
        var fx = SoundFxController.Create();
        fx.WinClips = [SoundClips.Get("chime-2")];
        GameControllerStandIn.Publish();

        SoundFxController.WinSfx();
        // The flag is set after the effect has started. It decides whether a new sound may start
        // and does not stop one that is under way.
        BaseSceneController.SoundMute = true;
        _host.RunSeconds(1f);

        Assert.Single(fx.Playing);
        Assert.True(fx.Playing[0].IsPlaying);
    }

    // ---- the attach pool ----

    [Fact]
    public void Four_quick_attaches_on_three_sources_play_0_1_2_and_restart_0()
    {
        var pool = AttachSoundEffect.Create(sourceCount: 3);

        AttachSoundEffect.PlaySound();
        // This second lies between the first source's start and its restart, so the two runs end
        // at different times: the first would end at 1.3 s, the restarted one at 2.3 s.
        _host.RunSeconds(1f);
        AttachSoundEffect.PlaySound();
        AttachSoundEffect.PlaySound();
        AttachSoundEffect.PlaySound();

        Assert.Equal(["pluck-1", "pluck-2", "pluck-3", "pluck-1"], PlayedClips);
        Assert.All(_host.Audio.Played, p => Assert.Equal(AttachSoundEffect.POOL_VOLUME, p.Volume));
        // A pluck lasts 1.3 s: without the restart the first source would have fallen silent by now.
        _host.RunSeconds(0.5f);
        Assert.True(pool.Sources[0].IsPlaying);
    }

    [Fact]
    public void The_built_pool_climbs_through_four_plucks_and_wraps()
    {
        AttachSoundEffect.Create();

        // Six calls on four sources take the turns 0, 1, 2, 3, 0, 1.
        for (int i = 0; i < 6; i++) AttachSoundEffect.PlaySound();

        Assert.Equal(["pluck-1", "pluck-2", "pluck-3", "pluck-4", "pluck-1", "pluck-2"], PlayedClips);
    }

    [Fact]
    public void The_pool_holds_switched_off_sources_in_tree_order_and_they_keep_their_turn()
    {
        var root = new SceneObject("Pool");
        string[] clips = ["pluck-1", "pluck-2", "pluck-3"];
        foreach (var clip in clips)
            new SceneObject(clip, root).AddComponent<AudioSource>().Clip = SoundClips.Get(clip);
        // The middle source is switched off before the pool is added, to show that the pool
        // collects inactive children too.
        root.Children[1].SetActive(false);
        var pool = root.AddComponent<AttachSoundEffect>();

        // The turns are 0, 1, 2, 0. Turn 1 falls on the source that is off and makes no sound, so
        // four calls leave three recorded clips.
        for (int i = 0; i < 4; i++) AttachSoundEffect.PlaySound();

        Assert.Equal(3, pool.Sources.Count);
        Assert.Equal(["pluck-1", "pluck-3", "pluck-1"], PlayedClips);
    }

    // ---- no audio device ----

    /// <summary>What the desktop has without a sound device: nothing plays, nothing is ever sounding.</summary>
    private sealed class NoDevice : IAudioBackend
    {
        public void Play(AudioSource source) { }
        public void Stop(AudioSource source) { }
        /// <summary>
        /// With this answer a source counts as ended the first time it is checked, which is what
        /// lets the controller take it away.
        /// </summary>
        public bool IsPlaying(AudioSource source) => false;
        public void Refresh(AudioSource source) { }
    }

    [Fact]
    public void Without_a_device_the_game_plays_on_in_silence_and_leaves_no_sources_behind()
    {
        // The backend is swapped before any effect is played, so the host's recording backend
        // receives nothing and its list must stay empty.
        _host.Runtime.Audio = new NoDevice();
        var fx = SoundFxController.Create();
        AttachSoundEffect.Create();

        foreach (var effect in new[] { "menu", "reset", "hint", "win", "attach", "attach" }) Play(effect);
        // The frames give the controller time to notice that its sources are not playing and to
        // remove them.
        _host.Run(2);

        Assert.Equal(0, SourcesOn(fx));
        Assert.Empty(fx.Playing);
        Assert.Empty(_host.Audio.Played);
    }
}
