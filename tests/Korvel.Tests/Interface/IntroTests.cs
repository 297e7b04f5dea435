using System.Numerics;
using Korvel.Engine;
using Korvel.Flow;
using Korvel.Gameplay;
using Korvel.Interface;
using Korvel.Scenes;
using Korvel.Tests.Flow;
using static Korvel.Tests.Scenes.LevelFixtures;

namespace Korvel.Tests.Interface;

public sealed class IntroTests
{
    public IntroTests() => GameStatics.ResetAll();

    /// <summary>Level 1 of two, played on its own, its pointer ready and the intro hooked to it.</summary>
    private static (HeadlessHost Host, Camera Camera, IntroCamera Intro, IntroTitle Title) StartFirstLevel()
    {
        var (host, _) = Start(TwoCircles("one"), TwoCircles("two"));
        Assert.True(host.RunUntil(() => Pointer.Instance is { IsGameReady: true }, 10));
        return Intro(host);
    }

    /// <summary>
    /// The whole run through the game controller, at level <paramref name="reached"/> (0: a first
    /// opening, which plays level 1), the level handed over and its pointer ready.
    /// </summary>
    private static (HeadlessHost Host, Camera Camera, IntroCamera Intro, IntroTitle Title) StartRunAt(int reached)
    {
        var (host, _) = GameRunTests.StartRun(3, s => s.SetInt(BaseSceneController.LAST_PLAYED_LEVEL_KEY, reached));
        Assert.True(host.RunUntil(() => GameRunTests.HandedOver(host, Math.Max(1, reached)), 10));
        var intro = Intro(host);
        Assert.Equal(SceneList.BASE_SCENE, intro.Title.SceneObject.Scene.Name);
        return intro;
    }

    private static (HeadlessHost Host, Camera Camera, IntroCamera Intro, IntroTitle Title) Intro(HeadlessHost host)
    {
        host.Run(2);
        var camera = MainCamera.Instance!;
        var intro = camera.GetComponent<IntroCamera>();
        var title = IntroTitle.Current;
        Assert.NotNull(intro);
        Assert.NotNull(title);
        return (host, camera, intro, title);
    }

    private static void Tap(HeadlessHost host)
    {
        // Beside the pegs and clear of every interface control.
        host.Press(new Vector2(3f, 0f));
        host.Run();
        host.Release();
        host.Run();
    }

    private static List<SpriteRenderer> Letters(IntroTitle title) =>
        title.LetteredTitle!.GetComponentsInChildren<SpriteRenderer>(includeInactive: true);

    [Fact]
    public void Winning_level_1_on_a_first_opening_shows_the_title_lifts_the_camera_and_the_next_tap_fades_the_title()
    {
        var (host, camera, intro, title) = StartRunAt(0);
        Assert.True(BaseSceneController.IsFirstOpening);
        var before = intro.Target;
        Assert.Equal(camera.SceneObject.Position, before);
        Assert.False(title.IsShown);
        var colours = Letters(title).Select(l => l.Color).ToArray();
        Assert.Equal(IntroTitle.TITLE.Length, colours.Length);
        Assert.Equal(IntroTitle.TITLE.Select(LetterSprite), Letters(title).Select(l => l.Sprite));

        Fixtures.TwoCircleDrags.Win(host);

        Assert.True(title.IsShown);
        Assert.Equal(before + new Vector3(0f, IntroCamera.WIN_LIFT, 0f), intro.Target);
        // The title stands above the middle of the lifted view and fits across it.
        host.Run();
        var at = title.LetteredTitle!.Position;
        Assert.True(at.Y > intro.Target.Y + 1f);
        Assert.Equal(intro.Target.X, at.X, 3);
        float titleWidth = IntroTitle.TitleWidth() * title.LetteredTitle.LocalScale.X;
        Assert.True(titleWidth < 2f * camera.HalfWidth * SceneTransitionManager.WIN_ZOOM_FACTOR);
        // The camera eases up to its target.
        host.RunSeconds(6f);
        Assert.True(Vector3.Distance(camera.SceneObject.Position, intro.Target) < 0.05f);
        Assert.True(title.IsShown, "the title left before any tap");

        Tap(host);
        Assert.False(BaseSceneController.IsFirstOpening);
        Assert.True(title.IsFading);
        host.Run(3);
        Assert.All(Letters(title), l => Assert.True(l.Color.A < colours[0].A, "the letters fade"));
        host.RunSeconds(IntroTitle.FADE_DURATION);

        Assert.False(title.IsShown);
        Assert.False(title.IsFading);
        Assert.Equal(colours, Letters(title).Select(l => l.Color));
    }

    private static string LetterSprite(char c) => Korvel.Art.LetterArt.SpriteName(c);

    [Fact]
    public void A_win_of_another_level_leaves_the_camera_target_where_it_was_and_shows_no_title()
    {
        var (host, _, intro, title) = StartRunAt(2);
        var before = intro.Target;

        Fixtures.TwoCircleDrags.Win(host);
        host.Run();

        Assert.Equal(before, intro.Target);
        Assert.False(title.IsShown);
    }

    [Fact]
    public void Only_the_first_pointer_is_hooked()
    {
        var (host, camera, intro, title) = StartFirstLevel();
        var first = Pointer.Instance!;
        // A later pointer of the same level: its win reaches neither component.
        first.SceneObject.Destroy();
        var second = PrefabManager.GetPointerPrefab()!.Instantiate(first.SceneObject.Scene).GetComponent<Pointer>()!;
        second.Init();
        second.IsGameReady = true;
        host.Run(2);
        Assert.Same(second, Pointer.Instance);
        var before = intro.Target;

        second.Win(false);
        host.Run();

        Assert.Equal(before, intro.Target);
        Assert.False(title.IsShown);
    }

    [Fact]
    public void Away_from_a_first_opening_the_title_stays_through_taps_and_goes_with_its_level()
    {
        var (host, _, _, title) = StartFirstLevel();
        Fixtures.TwoCircleDrags.Win(host);
        Assert.True(title.IsShown);
        var colours = Letters(title).Select(l => l.Color).ToArray();

        // Without a game controller the tap opens the next level as the only scene: the title's
        // scene goes with it, and a fresh one waits hidden for the next first level.
        Tap(host);
        Assert.True(host.RunUntil(() => Pointer.Instance is { IsGameReady: true } p && p.SceneObject.Scene.Name == "two", 30));
        Assert.False(IntroTitle.Current!.IsShown);
        Assert.Equal(colours, Letters(IntroTitle.Current).Select(l => l.Color));
    }

    [Fact]
    public void A_title_shown_with_no_fade_asked_for_fades_when_a_new_level_takes_its_place()
    {
        var (host, _, _, title) = StartRunAt(1);
        Assert.False(BaseSceneController.IsFirstOpening);
        Fixtures.TwoCircleDrags.Win(host);
        Tap(host);
        host.RunSeconds(0.2f);
        Assert.True(title.IsShown, "not a first opening: the tap does not fade the title");
        Assert.False(title.IsFading);

        // The hand-over of level 2 takes level 1 and its pointer away; the title goes with them.
        Assert.True(host.RunUntil(() => GameRunTests.HandedOver(host, 2), 120));
        host.RunSeconds(IntroTitle.FADE_DURATION + 0.1f);

        Assert.False(title.IsShown);
    }

    [Fact]
    public void Fading_a_title_that_is_not_shown_does_nothing()
    {
        var (host, _, _, title) = StartFirstLevel();
        IntroTitle.FadeOutTitle();
        host.Run();
        Assert.False(title.IsFading);
        Assert.False(title.IsShown);
    }
}
