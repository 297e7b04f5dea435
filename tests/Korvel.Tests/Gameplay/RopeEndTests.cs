/*
 * Checks the hand that appears on the rope end when the player has not grabbed it for five
 * seconds. Build loads a base scene holding the registry, the camera and optionally a game
 * controller, adds a level scene on top, then creates and readies the pointer and the circles.
 * Tests move simulated time with RunSeconds and read IsDisplaying on the hand, which is a child of
 * a circle's rope end. Whether a hand exists at all depends on the level and on the controller;
 * whether it shows depends on the idle time and the game's state.
 */
using System.Numerics;
using Korvel.Engine;
using Korvel.Flow;
using Korvel.Gameplay;
using Korvel.Hints;

namespace Korvel.Tests.Gameplay;

public class RopeEndTests
{
    /// <summary>A game controller that is told which level is being played.</summary>
    private sealed class PlayingGame : BaseSceneController
    {
        /// <summary>
        /// CurrentLevel is assigned from inside a subclass so that a test can choose the level. The
        /// empty overrides below keep the controller from running any flow of its own.
        /// </summary>
        public void Play(Scene level) => CurrentLevel = level;
        protected override void OnStart() { }
        protected override void OnFrame() { }
    }

    private sealed class HandLevel
    {
        /// <summary>
        /// These fields are null until Build has run: the level scene's setup fills the circles,
        /// and Build itself sets the pointer after that.
        /// </summary>
        public HeadlessHost Host = null!;
        public Pointer Pointer = null!;
        public Circle A = null!;
        public Circle B = null!;

        public RopeEnd End => A.Rope.RopeEnd!;
        /// <summary>
        /// Looked up afresh on each call, and null when the rope end has no child named "Hand",
        /// which is how the tests tell a missing hand from a hidden one.
        /// </summary>
        public Hand? Hand => End.SceneObject.FindChild("Hand")?.GetComponent<Hand>();
        public Vector2 RopeEndPoint => A.Rope.P2.Pos;
    }

    /// <summary>
    /// Level number <paramref name="level"/> (build index level + 2) with a first circle A and a
    /// circle B to its right, seen through the base scene's camera, with or without a game controller.
    /// </summary>
    private static HandLevel Build(int level, bool withGame = true)
    {
        GameStatics.ResetAll();
        var result = new HandLevel { Host = new HeadlessHost() };
        var scenes = result.Host.Runtime.Scenes;
        var definitions = new List<SceneDefinition>
        {
            new("Base", _ =>
            {
                GameTemplates.CreateRegistry();
                var camera = new SceneObject("Camera").AddComponent<Camera>();
                camera.OrthographicSize = 8f;
                if (withGame) new SceneObject("Game").AddComponent<PlayingGame>();
            }),
            new("Interface", _ => { }),
        };
        // Four levels, 0 to 3, follow the two fixed scenes, so level 2 sits at index 4, and a
        // number above 3 has no scene to load. Their contents are identical; only the index
        // differs. Each lambda runs when its scene loads, so result.A and result.B come from the
        // one level that is loaded.
        for (int i = 0; i <= 3; i++)
            definitions.Add(new SceneDefinition($"Level {i}", _ =>
            {
                var circles = CirclesParent.Create().SceneObject;
                result.A = GameTemplates.CreateCircle(circles, Vector2.Zero, 1f, first: true, name: "A");
                result.B = GameTemplates.CreateCircle(circles, new Vector2(5, 0), 1f, name: "B");
                WallsParent.Create();
            }));
        scenes.SetList(definitions);
        scenes.LoadNow(0);
        // Additive loading keeps the base scene, whose registry supplies the pointer template just
        // below.
        var levelScene = scenes.LoadNow(level + BaseSceneController.LEVEL_INDEX_OFFSET, LoadMode.Additive);
        (BaseSceneController.Instance as PlayingGame)?.Play(levelScene);

        var pointer = PrefabManager.GetPointerPrefab()!.Instantiate(levelScene).GetComponent<Pointer>()!;
        // The pointer is initialised before its AllCircles list is walked, and each circle is
        // initialised before it is marked ready.
        pointer.Init();
        pointer.IsGameReady = true;
        foreach (var c in pointer.AllCircles)
        {
            c.Init();
            c.IsGameReady = true;
        }
        result.Pointer = pointer;
        // These steps let start-up code run, so a hand that belongs to the level already exists
        // when the test first looks for it.
        result.Host.Run(2);
        return result;
    }

    [Fact]
    public void The_hand_shows_after_five_seconds_without_a_grab_and_hides_at_the_grab()
    {
        var level = Build(2);
        var hand = level.Hand;
        Assert.NotNull(hand);
        Assert.Equal(Vector3.Zero, hand!.SceneObject.LocalPosition);
        Assert.Equal("Rope", hand.SceneObject.GetComponent<SpriteRenderer>()!.SortingLayer);

        // The two waits bracket the limit: hidden at 4.8 seconds, shown at 5.1. The gaps leave
        // room for the few steps already taken in Build.
        level.Host.RunSeconds(4.8f);
        Assert.False(hand.IsDisplaying);
        level.Host.RunSeconds(0.3f);
        Assert.True(hand.IsDisplaying);

        level.Host.Press(level.RopeEndPoint);
        level.Host.Run();
        Assert.True(level.Pointer.IsTouchingRope());
        Assert.False(hand.IsDisplaying);

        // Let go: the wait starts over.
        level.Host.Release();
        // More than five seconds had passed before the grab, so a wait that merely continued would
        // show the hand at once. Staying hidden for another 4.8 seconds proves that it starts from
        // zero.
        level.Host.RunSeconds(4.8f);
        Assert.False(hand.IsDisplaying);
        level.Host.RunSeconds(0.3f);
        Assert.True(hand.IsDisplaying);
    }

    [Fact]
    public void The_hand_hides_when_the_rope_takes_a_further_circle()
    {
        var level = Build(3);
        level.Host.Press(level.RopeEndPoint);
        level.Host.Run();
        // The path runs up between the circles, over B and down its right side, crossing the top
        // tangent so that B is wrapped clockwise.
        foreach (var p in new[] { new Vector2(3.05f, -1.55f), new Vector2(3.05f, 3.05f), new Vector2(8.05f, 3.05f), new Vector2(8.05f, -1.05f) })
            level.Host.DragTo(p, 0.2f);
        level.Host.Release();
        Assert.Same(level.B, level.Pointer.CurrentCircle);

        // 5.5 seconds is past the limit, yet only the current circle's hand may show. Each
        // circle's rope end has its own hand, so the prompt moves from A to B.
        level.Host.RunSeconds(5.5f);
        Assert.False(level.Hand!.IsDisplaying);
        var bHand = level.B.Rope.RopeEnd!.SceneObject.FindChild("Hand")!.GetComponent<Hand>()!;
        Assert.True(bHand.IsDisplaying);
        // The first circle's rope end stays at its segment's end, now B's attach point.
        Assert.Equal(level.A.Rope.P2.Pos, TemplateWorld.Flat(level.End.SceneObject.Position));
    }

    [Fact]
    public void Level_one_and_a_run_without_a_game_controller_get_no_hand()
    {
        // Six seconds would be enough for a hand to show, so null means that none was created, not
        // that it is still waiting.
        var first = Build(1);
        first.Host.RunSeconds(6);
        Assert.Null(first.Hand);

        var alone = Build(2, withGame: false);
        alone.Host.RunSeconds(6);
        Assert.Null(alone.Hand);
        // Without a controller there is no current level, which CurrentLevelIndex reports as -1.
        Assert.Equal(-1, BaseSceneController.CurrentLevelIndex);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void The_hand_stays_hidden_at_the_first_opening_and_after_the_win(bool firstOpening, bool won)
    {
        // Each case switches on just one of the two conditions, so either must be enough to hide
        // the hand. They are set after Build, which resets the statics and creates the pointer.
        // The hand must still exist, unlike on level one.
        var level = Build(2);
        BaseSceneController.IsFirstOpening = firstOpening;
        level.Pointer.GameWon = won;
        level.Host.RunSeconds(6);
        Assert.NotNull(level.Hand);
        Assert.False(level.Hand!.IsDisplaying);
    }
}
