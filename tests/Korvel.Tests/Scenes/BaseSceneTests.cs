/*
 * Starts the whole game on a headless host with two small levels and examines what the base scene
 * contributes around them. Run resets the static state, stores the player's progress, starts the
 * game and returns once the first level is ready to play. The tests then open overlays, change
 * level or win, let time pass, and inspect the renderer's last draw list, the sounds played, the
 * log and the recorded reminders. Position in the draw list stands for depth: what comes later is
 * drawn on top.
 */
using Korvel.Art;
using Korvel.Engine;
using Korvel.Engine.Services;
using Korvel.Flow;
using Korvel.Gameplay;
using Korvel.Interface;
using Korvel.Scenes;
using Korvel.Services;
using Korvel.Tests.Interface;
using static Korvel.Tests.Scenes.LevelFixtures;

namespace Korvel.Tests.Scenes;

/// <summary>The base scene as the run finds it: the music, the backdrop, the overlays, the win sparkles and the services beside them.</summary>
public class BaseSceneTests
{
    /// <summary>
    /// Keeps reminders in memory instead of scheduling them. Cancelling the scheduled ones empties
    /// the list, so Sent holds only what was sent since the last cancel, and a game that cancels
    /// before rescheduling does not pile up duplicates.
    /// </summary>
    private sealed class RecordingReminders : ILocalNotificationScheduler
    {
        public readonly List<LocalNotification> Sent = [];
        public void RegisterChannel(NotificationChannel channel) { }
        public void CancelAllScheduled() => Sent.Clear();
        public void CancelAllDisplayed() { }
        public void Send(LocalNotification notification) => Sent.Add(notification);
    }

    /// <summary>The run on a plain level and a level with a backdrop of its own, playing the plain one.</summary>
    private static HeadlessHost Run(RecordingReminders? reminders = null, bool firstOpening = false)
    {
        // Static state such as BaseSceneController.Instance outlives a single test, so it is reset
        // before the new host is built.
        GameStatics.ResetAll();
        var host = new HeadlessHost(1080, 1920);
        // Both values must be stored before the game starts, since they describe what the player
        // has already done. A last played level of 0 makes this a first opening; 1 makes it a
        // return to the first level.
        host.Runtime.Settings.SetInt(ConsentCanvasController.FIRST_TIME_KEY, 1);
        host.Runtime.Settings.SetInt(BaseSceneController.LAST_PLAYED_LEVEL_KEY, firstOpening ? 0 : 1);
        KorvelGame.Start(host.Runtime, new KorvelGameOptions
        {
            SceneList = SceneList.FromLevels([TwoCircles("plain"), Furnished("own backdrop")]),
            Platform = new PlatformClients { Notifications = reminders },
        });
        // Waits until the pointer reports ready and the level index is 1, then runs two more
        // frames so the tests find the level running and drawn.
        Assert.True(host.RunUntil(() => Pointer.Instance is { IsGameReady: true } && BaseSceneController.CurrentLevelIndex == 1, 60));
        host.Run(2);
        return host;
    }

    /// <summary>
    /// Looks among the base scene's root objects only. Single throws when the name is missing or
    /// occurs twice, so a renamed object fails here and not in a later check.
    /// </summary>
    private static SceneObject BaseObject(HeadlessHost host, string name) =>
        host.Runtime.Scenes.GetLoadedByName(SceneList.BASE_SCENE)!.RootObjects.Single(o => o.Name == name);

    [Fact]
    public void The_music_plays_on_past_the_end_of_its_tune_and_a_mute_reports_it_by_name()
    {
        var host = Run();
        // Long frames get through the whole tune in few steps. The run goes 2 s beyond the end of
        // the loop, where a clip that did not repeat would have stopped.
        host.FrameTime = 0.25f;
        host.RunSeconds(MusicArt.LoopSeconds + 2f);
        var music = BaseSceneController.Instance!.BgMusicSource!;
        Assert.True(music.IsPlaying);
        Assert.Equal(BaseSceneController.MUSIC_VOLUME, music.Volume);
        // One recorded start means the source loops by itself, and the clip is not started again
        // each time it ends.
        Assert.Equal(1, host.Audio.Played.Count(p => p.Clip == MusicArt.CALM_LOOP));

        // A press of the sound button reports the tune it silences by name.
        BaseSceneController.MuteUnmuteSound();
        Assert.Contains("Analytics hit (kept in this log): UI_Interarction / Sound_Mute / Clip_music-calm = -1", host.Log.Messages);
    }

    [Fact]
    public void The_base_backdrop_is_drawn_first_behind_a_plain_level_and_not_at_all_behind_a_level_with_its_own()
    {
        var host = Run();
        var backdrop = BaseObject(host, BaseScene.BACKGROUND_OBJECT).GetComponent<SpriteRenderer>()!;
        var drawn = host.Renderer.LastDrawList;
        // The first entry of the draw list is drawn before everything else and so lies at the very
        // back.
        Assert.Same(backdrop, drawn[0]);
        Assert.Equal(Color.FromHex("#2B3446"), backdrop.Color);   // the dusk blue of the ground
        Assert.Contains(drawn, r => r.SceneObject.GetComponent<Circle>() != null);

        BaseSceneController.LoadLevel(2);
        Assert.True(host.RunUntil(() => Pointer.Instance?.SceneObject.Scene.Name == "own backdrop" && !BaseSceneController.LevelLoading, 60));
        host.Run(2);
        // The base backdrop has to drop out of the list altogether, not just end up hidden behind
        // the level's own.
        Assert.DoesNotContain(backdrop, host.Renderer.LastDrawList);
        Assert.Equal(LevelLoader.BACKGROUND_OBJECT, host.Renderer.LastDrawList[0].SceneObject.Name);
    }

    [Theory]
    [InlineData("no hints", BaseScene.TRANSPARENT_OVERLAY_OBJECT)]
    [InlineData("rate us", BaseScene.OPAQUE_OVERLAY_OBJECT)]
    public void An_overlay_is_drawn_over_everything_of_the_level_and_over_the_title_of_a_first_opening(string panel, string overlay)
    {
        // A first opening is needed for the title to appear, which gives the overlay something
        // besides the level to cover.
        var host = Run(firstOpening: true);
        // The title stands over the first level won on a first opening.
        Fixtures.TwoCircleDrags.Win(host);
        host.RunSeconds(1f);
        if (panel == "no hints") BaseSceneController.OpenNoHints();
        else BaseSceneController.OpenRateUs();
        host.RunSeconds(1f);
        var drawn = host.Renderer.LastDrawList.ToList();
        var cover = BaseObject(host, overlay);
        // An overlay may consist of several renderers, so its direct children count as part of it.
        bool OfCover(Renderer r) => r.SceneObject == cover || r.SceneObject.Parent == cover;
        int firstOfCover = drawn.FindIndex(OfCover);
        // An index above 0 rules out both a missing overlay, which would give -1, and one with
        // nothing drawn beneath it. From there to the end, every renderer must belong to the
        // overlay.
        Assert.True(firstOfCover > 0);
        Assert.All(drawn.Skip(firstOfCover), r => Assert.True(OfCover(r)));
        Assert.Contains(drawn.Take(firstOfCover), r => r.SortingLayer == BaseScene.OVERLAY_LAYER);   // the title's letters
        Assert.Contains(drawn.Take(firstOfCover), r => r.SceneObject.GetComponent<Circle>() != null);
    }

    [Fact]
    public void The_opaque_overlay_rises_in_its_night_blues_and_the_transparent_one_in_black()
    {
        var host = Run();
        BaseSceneController.OpenRateUs();
        host.RunSeconds(1f);
        // Drawn as a square in the upper blue with a shade of the deeper one over it.
        var opaque = BaseObject(host, BaseScene.OPAQUE_OVERLAY_OBJECT);
        var square = opaque.GetComponent<SpriteRenderer>()!;
        var shade = opaque.FindChild("Shade")!.GetComponent<SpriteRenderer>()!;
        // Alpha is set to 1 before comparing, so the colours are checked exactly while the opacity
        // gets its own looser check just below.
        Assert.Equal(Color.FromHex("#1F2636"), square.Color with { A = 1 });
        Assert.Equal(Color.FromHex("#0E121B"), shade.Color with { A = 1 });
        Assert.True(square.Color.A > 0.95f && shade.Color.A > 0.95f);
        Assert.Contains(square, host.Renderer.LastDrawList);
        Assert.Contains(shade, host.Renderer.LastDrawList);

        // The first overlay is closed and given a second to go before the next panel opens, so the
        // two do not overlap.
        RateUsCanvasController.Close();
        host.RunSeconds(1f);
        BaseSceneController.OpenNoHints();
        host.RunSeconds(1f);
        // This overlay ends at 200 / 255, about 0.78, so the level still shows through it.
        Assert.Equal(Color.Black with { A = 200f / 255f }, BaseObject(host, BaseScene.TRANSPARENT_OVERLAY_OBJECT).GetComponent<SpriteRenderer>()!.Color);
    }

    [Fact]
    public void A_win_throws_light_sparks_all_round_the_view_that_fall_fade_and_keep_coming()
    {
        var host = Run();
        Fixtures.TwoCircleDrags.Win(host);
        host.RunSeconds(1.2f);
        var sparks = BaseSceneController.CurrentSprakles!.GetComponent<ParticleSystem>()!;
        // Over the level: after every peg and every piece of rope.
        var drawn = host.Renderer.LastDrawList.ToList();
        // Compares the position of the sparks with that of the last peg or rope renderer. Were the
        // sparks not drawn at all, their index would be -1 and the check would fail.
        Assert.True(drawn.IndexOf(sparks) > drawn.FindLastIndex(r => r.SortingLayer is GameTemplates.CIRCLES_LAYER or "Rope"));
        Assert.Equal("spark", sparks.Sprite);
        Assert.Equal("additive", sparks.Material!.Shader);

        var centre = new System.Numerics.Vector2(sparks.SceneObject.Position.X, sparks.SceneObject.Position.Y);
        // The particle array can hold dead entries, so only living ones are counted and measured.
        var alive = sparks.Particles.ToArray().Where(p => p.Alive).ToArray();
        Assert.True(alive.Length >= 30);
        // Every quarter round the centre has its sparks.
        var quarters = alive.Select(p => p.Position - centre).Select(d => (d.X > 0, d.Y > 0)).Distinct().Count();
        Assert.Equal(4, quarters);
        // This is an average, so single sparks may still be rising as long as the whole group
        // moves downward.
        Assert.True(alive.Average(p => p.Velocity.Y) < -0.3f, "the sparks fall");
        // Age is divided by lifetime so that sparks with different lifetimes are compared by how
        // far through their life they are. The one furthest along must be both fainter and
        // smaller.
        var oldest = alive.MaxBy(p => p.Age / p.Lifetime);
        var youngest = alive.MinBy(p => p.Age / p.Lifetime);
        Assert.True(sparks.ColorOf(oldest).A < sparks.ColorOf(youngest).A);
        Assert.True(sparks.SizeOf(oldest) < sparks.SizeOf(youngest));

        host.RunSeconds(4f);
        // A single burst would have died out by now, about 5 s after the win, so living sparks
        // show that new ones are still being emitted.
        Assert.True(sparks.AliveCount > 5, "they keep coming until they are taken away");
    }

    [Fact]
    public void The_services_of_the_run_are_at_work_once_the_base_scene_is_up()
    {
        var reminders = new RecordingReminders();
        var host = Run(reminders);
        // The remote values are looked for (none are configured here), and three reminders are kept.
        Assert.Contains("Remote values: no remote values address is configured; the ad pacing keeps the values it has", host.Log.Messages);
        // The fire times were set slightly before this line runs, so the difference falls just
        // short of whole days; rounding turns 2.9999 into 3. The order of sending is checked too.
        Assert.Equal([1, 3, 7], reminders.Sent.Select(n => (int)Math.Round((n.FireTime - DateTimeOffset.Now).TotalDays)));

        // The rope catching on a peg plucks.
        int before = host.Audio.Played.Count;
        var stand = host;
        var pointer = Pointer.Instance!;
        stand.Press(pointer.CurrentRope.P2.Pos);
        stand.Run();
        // The drag goes out to x 1.8, down to y -4.5 and back to x 0 at y -5.5, which sweeps the
        // rope sideways round the peg instead of pulling it straight down.
        foreach (var (x, y) in new[] { (1.8f, 0f), (1.8f, -4.5f), (0f, -5.5f) }) stand.DragTo(new System.Numerics.Vector2(x, y), 0.2f);
        Assert.Contains(host.Audio.Played.Skip(before), p => p.Clip.StartsWith("pluck-", StringComparison.Ordinal));
    }
}
