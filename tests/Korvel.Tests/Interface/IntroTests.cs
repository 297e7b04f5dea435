using System.Numerics;
using Korvel.Engine;
using Korvel.Flow;
using Korvel.Gameplay;
using Korvel.Interface;
using Korvel.Scenes;
using Korvel.Tests.Flow;
using Korvel.Tests.Services;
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
        host.Run(2);
        var camera = MainCamera.Instance!;
        var intro = camera.GetComponent<IntroCamera>()!;
        var title = IntroTitle.Current!;
        Assert.NotNull(intro);
        Assert.NotNull(title);
        return (host, camera, intro, title);
    }

    /// <summary>A game controller stand-in whose current level is <paramref name="level"/>, seen through <paramref name="camera"/>.</summary>
    private static void PublishController(Scene level, Camera camera) =>
        GameControllerStandIn.Publish(level).SceneCamera = camera;

    private static void Tap(HeadlessHost host)
    {
        host.Press(new Vector2(5f, -7f));
        host.Run();
        host.Release();
        host.Run();
    }

    private static List<SpriteRenderer> Letters(IntroTitle title) =>
        title.LetteredTitle!.GetComponentsInChildren<SpriteRenderer>(includeInactive: true);

    [Fact]
    public void Winning_level_1_on_a_first_opening_shows_the_title_lifts_the_camera_and_the_next_tap_fades_the_title()
    {
        var (host, camera, intro, title) = StartFirstLevel();
        var level = Pointer.Instance!.SceneObject.Scene;
        PublishController(level, camera);
        BaseSceneController.IsFirstOpening = true;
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
        var (host, camera, intro, title) = StartFirstLevel();
        // The controller says the current level is the support scene's place: level 0, not 1.
        var notFirst = host.Runtime.Scenes.GetLoadedByBuildIndex(SceneList.SUPPORT_BUILD_INDEX)!;
        PublishController(notFirst, camera);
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
        var (host, camera, _, title) = StartFirstLevel();
        var level = Pointer.Instance!.SceneObject.Scene;
        PublishController(level, camera);
        Fixtures.TwoCircleDrags.Win(host);
        Tap(host);
        host.RunSeconds(1f);
        Assert.True(title.IsShown, "not a first opening: the tap does not fade the title");

        // The level's pointer goes, as it does when the next level is handed over.
        Pointer.Instance!.SceneObject.Destroy();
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
