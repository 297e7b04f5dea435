/*
 * Plays small levels in a headless host, a frame or a stretch of seconds at a time, and checks
 * when the tutorial hands and the arrow show, move and fade. Most tests build a HintGame, fetch
 * the hint component with Only, take the rope with HoldRopeEnd and read opacity, angle or state
 * after each run. The hold hand has its own route: HoldHandRun starts the whole game on a settings
 * store, WrapB drags the rope round B and Brightest watches the hand. Static state such as
 * Hand.HandsCount and BaseSceneController.IsGameWin is shared by the whole process, so a test that
 * sets it affects what runs afterwards.
 */
using System.Numerics;
using Korvel.Engine;
using Korvel.Flow;
using Korvel.Hints;
using Korvel.Scenes;
using static Korvel.Tests.Hints.HintGame;

namespace Korvel.Tests.Hints;

public class TutorialTests
{
    /// <summary>
    /// Handed over as the swinging hand's pivot. It lies midway between the two points where Belt
    /// meets B, at x 1.4 and -1.4 on the same height.
    /// </summary>
    private static readonly Vector2 BCentre = new(0f, -3.6f);

    /// <summary>
    /// Single throws on none as well as on two, so fetching the component also proves that the
    /// level made exactly one.
    /// </summary>
    private static T Only<T>(HintGame game) where T : class => game.Host.Runtime.FindComponents<T>().Single();

    /// <summary>
    /// Leaves the finger down on return; a caller that needs the rope free has to release it. The
    /// one frame lets the pointer take in the press before the check.
    /// </summary>
    private static void HoldRopeEnd(HintGame game)
    {
        game.Host.Press(game.Pointer.CurrentRope.P2.Pos);
        game.Host.Run();
        Assert.True(game.Pointer.IsTouchingRope());
    }

    [Fact]
    public void The_pulsing_hand_breathes_at_the_rope_end_and_fades_away_at_the_grab()
    {
        // With no settling frames the samples start at the beginning of the pulse, which the frame
        // windows below count on.
        var game = new HintGame([TwoCircles("one", 3, new TutorialData(TutorialData.PULSING_HAND, "b"))]).Play(1, settleFrames: 0);
        var hand = Only<TutorialHand>(game);
        var alphas = new List<float>();
        for (int i = 0; i < 150; i++)
        {
            game.Host.Run();
            alphas.Add(hand.HandSprite!.Color.A);
        }
        // Up to opaque at one unit a second, then back down.
        Assert.InRange(alphas.Max(), 0.99f, 1.02f);
        // At 60 frames a second, one unit a second is 1/60 a frame: the top comes near sample 60
        // and the bottom near 120, with five frames allowed either way.
        int top = alphas.IndexOf(alphas.Max());
        Assert.InRange(top, 55, 65);
        Assert.InRange(alphas.Skip(top).Min(), 0f, 0.02f);
        // The lowest value is sought after the top, but its index is taken in the full list, so it
        // counts from the first sample just as the top's does.
        Assert.InRange(alphas.IndexOf(alphas.Skip(top).Min()), 115, 125);
        var end = game.Pointer.FirstCircle.Rope.P2;
        Assert.Equal(new Vector2(end.X, end.Y), new Vector2(hand.SceneObject.Position.X, hand.SceneObject.Position.Y));

        // Puts the grab at about frame 190, when the second pulse has just passed its top. Pulsing
        // on, the hand would still be at roughly a quarter opacity when checked, so zero can only
        // come from the fade.
        game.Host.Run(40);
        HoldRopeEnd(game);
        game.Host.RunSeconds(0.55f);
        Assert.Equal(0f, hand.HandSprite!.Color.A);
    }

    [Fact]
    public void A_level_made_in_code_with_a_tutorial_naming_a_missing_circle_plays_without_it()
    {
        // Two of the three entries cannot be built: no circle is called z, and the moving hand is
        // given no pivot. The arrow needs neither and must survive its neighbours.
        var game = new HintGame([TwoCircles("one", 3,
            new TutorialData(TutorialData.PULSING_HAND, "z"), new TutorialData(TutorialData.MOVING_HAND, "b"),
            new TutorialData(TutorialData.ARROW))]).Play(1);
        Assert.Empty(game.Host.Runtime.FindComponents<TutorialHand>());
        Assert.Empty(game.Host.Runtime.FindComponents<MovingTutorialHand>());
        Assert.Single(game.Host.Runtime.FindComponents<TutorialArrow>());
        // One message for each entry left out, so neither is dropped silently.
        Assert.Equal(2, game.Host.Log.Messages.Count(m => m.Contains("tutorial names a circle or pivot", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_pulsing_hand_whose_circle_already_holds_the_rope_never_shows()
    {
        var game = new HintGame([TwoCircles("one", 3, new TutorialData(TutorialData.PULSING_HAND, "b"))]).Play(1, settleFrames: 0);
        // Set before the first counted frame, so the hand gets no chance to begin a pulse.
        game.Circle("b").IsUsed = true;
        var hand = Only<TutorialHand>(game);
        // The greatest opacity is kept rather than the last, so a flash on a single frame fails
        // the test. The 120 frames span a full pulse up and down.
        float max = 0f;
        for (int i = 0; i < 120; i++)
        {
            game.Host.Run();
            max = MathF.Max(max, hand.HandSprite!.Color.A);
        }
        Assert.Equal(0f, max);
    }

    // The solution rope of the two-circle level, either round the outside of B (B turns with the
    // first circle) or across to B's far side (B turns against it).
    private static HintPiece[] Belt(bool inner) => inner
        ? [new(new Vector2(1.4f, 3.6f), new Vector2(-1.4f, -3.6f)), new(new Vector2(1.4f, -3.6f), new Vector2(-1.4f, 3.6f))]
        : [new(new Vector2(1.4f, 3.6f), new Vector2(1.4f, -3.6f)), new(new Vector2(-1.4f, -3.6f), new Vector2(-1.4f, 3.6f))];

    /// <summary>Swings until the hand fades; the pivot's angles while it moved.</summary>
    private static List<float> OneSwing(HintGame game, MovingTutorialHand hand)
    {
        // The loop gives up after 200 frames, and the state check behind it turns a swing that
        // never ended into a failure instead of a short list.
        var angles = new List<float>();
        for (int i = 0; i < 200 && hand.State != MovingTutorialHand.HandState.FadingOut; i++)
        {
            // Read before the frame runs, because that frame may end the swing. Its angle then
            // still counts, and the list closes with the final position.
            bool moving = hand.State == MovingTutorialHand.HandState.Moving;
            game.Host.Run();
            if (moving) angles.Add(hand.PivotAngle);
        }
        Assert.Equal(MovingTutorialHand.HandState.FadingOut, hand.State);
        return angles;
    }

    /// <summary>
    /// Crossing to B's far side turns the swing round, and so does reversing the first circle. The
    /// two cancel out, so the swing is clockwise just when both flags are equal.
    /// </summary>
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    [InlineData(true, true, true)]
    public void The_swinging_hand_shows_while_the_rope_is_held_and_swings_a_quarter_turn_the_way_the_rope_goes_round(
        bool inner, bool reversed, bool clockwiseSwing)
    {
        var level = TwoCircles("one", 0, new TutorialData(TutorialData.MOVING_HAND, "b", Pivot: BCentre));
        // The level is put together again from the fixture's own parts so that Belt can take the
        // place of its hints; the hand's starting side and direction are checked against that
        // rope.
        var game = new HintGame([new LevelData
        {
            Name = level.Name, Camera = level.Camera, Circles = level.Circles, Tutorials = level.Tutorials, Hints = Belt(inner),
        }]).Play(1);
        var hand = Only<MovingTutorialHand>(game);
        var handObject = hand.HandSprite!.SceneObject;
        // It starts where the solution meets B: its right side round the outside, its left side across.
        Assert.Equal(inner ? -1 : 1, MathF.Sign(handObject.Position.X));
        if (reversed) game.Circle("a").ChangeFirstCircleRotation();
        // A reversal mirrors the pivot through its X scale at once, before the hand has swung.
        Assert.Equal(reversed ? -1f : 1f, hand.Pivot!.LocalScale.X);

        // A full second with the rope free: the hand must stay hidden until the grab that follows.
        game.Host.RunSeconds(1f);
        Assert.Equal(0f, hand.HandSprite.Color.A);

        HoldRopeEnd(game);
        var angles = OneSwing(game, hand);
        Assert.True(hand.HandSprite.Color.A > 0.9f);
        // The angle is read within one full circle. A clockwise swing therefore starts just below
        // 360 and falls to 270, while the other way climbs from 0 to 90. A quarter turn in about
        // 60 frames is 1.5 degrees a frame, which fits the two-degree windows.
        if (clockwiseSwing)
        {
            Assert.InRange(angles[0], 358f, 360f);
            // Zip pairs each angle with the one after it, so a single frame that stalls or turns
            // back fails.
            Assert.True(angles.Zip(angles.Skip(1)).All(p => p.Second < p.First), "clockwise all the way");
            Assert.InRange(angles[^1], 268f, 270f);
        }
        else
        {
            Assert.InRange(angles[0], 0f, 2f);
            Assert.True(angles.Zip(angles.Skip(1)).All(p => p.Second > p.First), "counter-clockwise all the way");
            Assert.InRange(angles[^1], 90f, 92f);
        }
        // It fades, snaps back and comes again.
        Assert.True(game.Host.RunUntil(() => hand.State == MovingTutorialHand.HandState.Moving, 120));
        // The wait stops as the state becomes Moving again, before a step is taken, so both
        // directions read near 0. A clockwise swing already under way would read close to 360.
        Assert.InRange(hand.PivotAngle, 0f, 2f);
        Assert.True(angles.Count is > 55 and < 65, $"{angles.Count} frames: a quarter turn takes a second");

        // Once B holds the rope the hand goes for good.
        game.Circle("b").IsUsed = true;
        game.Host.RunSeconds(0.6f);
        Assert.Equal(0f, hand.HandSprite.Color.A);
    }

    [Fact]
    public void The_second_levels_next_hand_waits_for_its_circle_before_and_then_shows_without_a_held_rope()
    {
        // Reads the game's own level file, so the test depends on its contents: changing the
        // circles or the tutorial in level 2 can break it.
        var level = LevelLoader.LoadFile(Path.Combine(KorvelGame.FindLevelsFolder()!, "level-002.json")).Level!;
        var game = new HintGame([level]).Play(1);
        var next = Only<NextMovingTutorialHand>(game);
        Assert.Same(game.Circle("b"), next.PreviousCircle);
        Assert.Same(game.Circle("c"), next.Circle);

        // Holding the rope is what brings out the ordinary moving hand; here it must not, as long
        // as b is unused.
        HoldRopeEnd(game);
        game.Host.RunSeconds(1f);
        Assert.False(next.IsActive);
        Assert.Equal(0f, next.HandSprite!.Color.A);

        game.Host.Release();
        // Only the earlier circle's use changes now, with no finger down, so it alone must bring
        // the hand out.
        game.Circle("b").IsUsed = true;
        game.Host.RunSeconds(0.5f);
        Assert.True(next.IsActive);
        Assert.True(next.HandSprite.Color.A > 0.3f);
    }

    [Fact]
    public void The_tap_invitation_shows_only_on_an_idle_unwon_level_without_a_rope_end_hand_until_the_first_reversal()
    {
        var game = new HintGame([TwoCircles("one", 3, new TutorialData(TutorialData.ARROW_HAND))]).Play(1);
        var animator = Only<TapHandAnimator>(game);
        // A local function, so each check reads the animator's flag afresh after the frames just
        // run.
        bool Active() => animator.GetBool(TapHandAnimator.ACTIVE);
        Assert.True(Active());
        game.Host.RunSeconds(0.6f);
        Assert.True(animator.Visibility > 0.99f);

        HoldRopeEnd(game);
        Assert.False(Active());
        game.Host.Release();
        game.Host.Run(2);
        Assert.True(Active());

        // Stands in for a rope-end hand on show. Each condition is switched on and off by itself,
        // so the invitation's return shows that the one before it was the only thing holding it
        // back.
        Hand.HandsCount = 1;
        game.Host.Run();
        Assert.False(Active());
        Hand.HandsCount = 0;
        BaseSceneController.IsGameWin = true;
        game.Host.Run();
        Assert.False(Active());
        BaseSceneController.IsGameWin = false;
        game.Host.Run();
        Assert.True(Active());

        // Reversed once (and back): never again in this level.
        game.Circle("a").ChangeFirstCircleRotation();
        // The second reversal restores the starting direction, so the invitation has to remember
        // that a reversal took place and cannot judge by the direction alone.
        game.Circle("a").ChangeFirstCircleRotation();
        game.Host.Run();
        Assert.False(Active());
        game.Host.RunSeconds(1f);
        Assert.Equal(0f, animator.Visibility);
        Assert.Equal(0f, animator.GetComponent<SpriteRenderer>()!.Color.A);
    }

    [Fact]
    public void The_arrow_flips_with_each_reversal_restarts_a_flip_under_way_and_fades_at_the_win()
    {
        var game = new HintGame([TwoCircles("one", 3, new TutorialData(TutorialData.ARROW))]).Play(1);
        var arrow = Only<TutorialArrow>(game);
        var o = arrow.ArrowSprite!.SceneObject;
        var a = game.Circle("a");
        Assert.Equal(0.5f, arrow.ArrowSprite.Color.A);
        Assert.Equal(-1f, o.LocalScale.X);

        a.ChangeFirstCircleRotation();
        // The arrow fades at one unit a second: 0.3 s takes it from 0.5 to about 0.2, still facing
        // the old way. It turns only once invisible, at 0.5 s, which the next stretch passes.
        game.Host.RunSeconds(0.3f);
        Assert.Equal(-1f, o.LocalScale.X);
        Assert.InRange(arrow.ArrowSprite.Color.A, 0.15f, 0.25f);
        game.Host.RunSeconds(0.25f);
        Assert.Equal(1f, o.LocalScale.X);
        Assert.True(game.Host.RunUntil(() => !arrow.IsFlipping, 60));
        // Up to one frame's step of 1/60 above the resting 0.5 is allowed.
        Assert.InRange(arrow.ArrowSprite.Color.A, 0.5f, 0.52f);

        // Back, then forth again before the first flip turned the arrow: the last direction wins.
        a.ChangeFirstCircleRotation();
        game.Host.RunSeconds(0.2f);
        a.ChangeFirstCircleRotation();
        // One frame after the second reversal the opacity is 0.5 less 1/60, about 0.483.
        // Continuing the interrupted fade would have given less than 0.3, so the flip did start
        // afresh.
        game.Host.Run();
        Assert.InRange(arrow.ArrowSprite.Color.A, 0.47f, 0.49f);
        Assert.True(game.Host.RunUntil(() => !arrow.IsFlipping, 90));
        Assert.Equal(1f, o.LocalScale.X);
        Assert.False(arrow.Rotation);

        BaseSceneController.IsGameWin = true;
        game.Host.RunSeconds(0.6f);
        Assert.True(arrow.IsFadingOut);
        Assert.Equal(0f, arrow.ArrowSprite.Color.A);
    }

    /// <summary>The game on a two-circle level with the hold hand, from <paramref name="store"/>; the level handed over.</summary>
    private static HeadlessHost HoldHandRun(Korvel.Engine.Storage.MemorySettingsStore store)
    {
        // Clears the static state of a run before it, so that a second call within one test
        // carries over nothing but what the store holds.
        GameStatics.ResetAll();
        store.SetInt(Korvel.Services.ConsentCanvasController.FIRST_TIME_KEY, 1);
        // A stored 0 would make this a first opening, which plays by other rules.
        store.SetInt(BaseSceneController.LAST_PLAYED_LEVEL_KEY, 1);
        var host = new HeadlessHost(settings: store);
        // B is small enough that a let-go rope slides off it.
        var level = new LevelData
        {
            Name = "level-01",
            Camera = new CameraData(Vector2.Zero, 8f),
            Circles = [new CircleData("a", new Vector2(0f, 3f), 1f, First: true), new CircleData("b", new Vector2(0f, -3f), 0.6f)],
            Tutorials = [new TutorialData(TutorialData.HOLD_HAND)],
        };
        // The second level keeps level 1 from being the last one.
        KorvelGame.Start(host.Runtime, new KorvelGameOptions { SceneList = SceneList.FromLevels([level, Korvel.Tests.Scenes.LevelFixtures.TwoCircles("level-02")]) });
        Assert.True(host.RunUntil(() => Korvel.Gameplay.Pointer.Instance is { IsGameReady: true }, 20));
        host.RunSeconds(1f);
        return host;
    }

    /// <summary>Drags the rope end out round B so that B holds the rope, the finger still down.</summary>
    private static void WrapB(HeadlessHost host)
    {
        // Needs a pointer that is ready and a free finger. The path runs down B's right side,
        // passes beneath it and ends at its lower left, and the closing check stops a test whose
        // rope missed B.
        var pointer = Korvel.Gameplay.Pointer.Instance!;
        host.Press(pointer.CurrentRope.P2.Pos);
        host.Run();
        foreach (var (x, y) in new[] { (1.8f, 0f), (1.8f, -4.5f), (0f, -5.5f), (-1.1f, -5.3f) }) host.DragTo(new Vector2(x, y), 0.2f);
        Assert.True(pointer.CurrentCircle != pointer.FirstCircle, "the drag did not wrap B");
    }

    /// <summary>The hold hand's greatest opacity over <paramref name="seconds"/>.</summary>
    private static float Brightest(HeadlessHost host, HoldHand hand, float seconds)
    {
        // Counts 60 frames to the second, so 2 s is 120 readings. A hand that came and went in
        // between is still caught.
        float max = 0f;
        for (int i = 0; i < (int)(seconds * 60f); i++)
        {
            host.Run();
            max = MathF.Max(max, hand.Visibility);
        }
        return max;
    }

    [Fact]
    public void Letting_go_for_the_first_time_shows_once_that_the_rope_is_held_through_the_drag()
    {
        var store = new Korvel.Engine.Storage.MemorySettingsStore();
        var host = HoldHandRun(store);
        var hand = host.Runtime.FindComponents<HoldHand>().Single();
        var pointer = Korvel.Gameplay.Pointer.Instance!;

        // The restart's reel-back is the player's own doing: no lesson.
        WrapB(host);
        host.Release();
        // Follows the release with no frame between, so the let-go and the reel-back reach the
        // hand together. The stored key must stay unset, or the real lesson below would be used
        // up.
        pointer.DetachAll();
        Assert.Equal(0f, Brightest(host, hand, 2f));
        Assert.Equal(0, store.GetInt(HoldHand.SHOWN_KEY));

        // Let go with B holding the rope: the rope slides back (off B, which is small), and the
        // hand shows, its finger down on the rope end, and draws it out while the ring stays under
        // the fingertip.
        WrapB(host);
        host.Release();
        // Brackets the delay: 0.1 s short of it nothing shows, and the next 0.15 s ends 0.05 s
        // past it.
        host.RunSeconds(HoldHand.AFTER_LET_GO - 0.1f);
        Assert.False(hand.IsShowing);
        host.RunSeconds(0.15f);
        Assert.True(hand.IsShowing);
        Assert.Equal(1, store.GetInt(HoldHand.SHOWN_KEY));
        var ring = hand.SceneObject.FindChild("Ring")!;
        float farthest = 0f;
        // A second of frames, keeping the widest gap between the drawn ring and the real rope end;
        // the end is read anew each time because it may still be moving.
        for (int i = 0; i < 60; i++)
        {
            host.Run();
            farthest = MathF.Max(farthest, Vector2.Distance(new Vector2(ring.Position.X, ring.Position.Y), pointer.RopeEnd));
        }
        Assert.True(hand.Visibility > 0.9f);
        Assert.True(farthest > 1f, "the hand does not draw the rope end out");

        // Taking the rope again sends it away; letting go again teaches nothing more.
        host.Press(pointer.CurrentRope.P2.Pos);
        host.RunSeconds(0.5f);
        Assert.Equal(0f, hand.Visibility);
        host.Release();
        // The release needs a frame of its own before WrapB presses again.
        host.Run();
        WrapB(host);
        host.Release();
        Assert.Equal(0f, Brightest(host, hand, 2f));

        // Nor in a later run that reads the same settings.
        var later = HoldHandRun(store);
        // This run has a new host and cleared statics, so only the key in the shared store can
        // keep the hand away.
        WrapB(later);
        later.Release();
        Assert.Equal(0f, Brightest(later, later.Runtime.FindComponents<HoldHand>().Single(), 2f));
    }
}
