using Korvel.Effects;
using Korvel.Engine;
using Korvel.Gameplay;
using Korvel.Interface;
using Korvel.Tests.Fixtures;
using Korvel.Tests.Services;
using static Korvel.Tests.Fixtures.WrapDrags;

namespace Korvel.Tests.Gameplay;

/// <summary>The first circle's "no": a closing or a tap the rope cannot take gets a small answer, once.</summary>
public class FirstCircleRefusalTests
{
    private sealed class Watched
    {
        public required TestLevel Level { get; init; }
        public int Refusals;
        public Circle A => Level["A"];
        public RefusalCue Cue => A.Refusal!;
    }

    private static Watched Watch(LevelBuilder builder)
    {
        var level = builder.Build();
        SoundFxController.Create();
        var watched = new Watched { Level = level };
        level["A"].OnRefused += () => watched.Refusals++;
        return watched;
    }

    private static LevelBuilder TwoCircles() => new LevelBuilder().Circle("A", 0, 0, first: true).Circle("B", 5, 0);

    private static LevelBuilder ThreeCircles() => TwoCircles().Circle("C", 0, -7);

    public static TheoryData<string, int> Moves() => new()
    {
        // A tap while the rope holds B cannot reverse A.
        { "tap while the rope holds another circle", 1 },
        // A tap while the rope holds nothing reverses A, and that is no refusal.
        { "tap while the rope holds nothing", 0 },
        // The rope end brought into A while C is free: one answer, however long it stays there.
        { "reach in with a circle free", 1 },
        // Into A with every circle held and the closing tangent free: a win, no refusal.
        { "reach in to win", 0 },
        // Into A with every circle held but a wall across the closing tangent.
        { "reach in with the closing blocked", 1 },
        // Across A's top ray with B turning against A: the closing would wrap A the wrong way.
        { "sweep on the wrong way round", 1 },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_closing_or_tap_the_rope_cannot_take_is_answered_once(string move, int refusals)
    {
        var watched = Watch(move switch
        {
            "reach in with a circle free" or "tap while the rope holds another circle" => ThreeCircles(),
            "reach in with the closing blocked" => TwoCircles().Wall(0.35f, -1.15f, 0.3f, 0.4f),
            _ => TwoCircles(),
        });
        var level = watched.Level;
        bool clockwiseBefore = watched.A.IsClockwise;
        switch (move)
        {
            case "tap while the rope holds another circle":
                WrapBOuter(level);
                level.Release();
                level.Run(30);
                level.Tap(-0.2f, 0.3f);
                break;
            case "tap while the rope holds nothing":
                level.Tap(-0.2f, 0.3f);
                break;
            case "sweep on the wrong way round":
                WrapBInner(level);
                level.DragThrough((7.05f, 3.05f), (-3.05f, 3.05f), (-3.05f, 0.05f));
                break;
            default:
                WrapBOuter(level);
                level.DragThrough((8.05f, -2.55f), (3.05f, -2.55f), (0.55f, -0.3f));
                break;
        }

        // Long past one answer's end, so that a second one would show.
        level.Run(60);
        Assert.Equal(refusals, watched.Refusals);
        Assert.Equal(refusals, watched.Cue.Plays);
        Assert.Equal(refusals, level.Host.Audio.Played.Count(p => p.Clip.StartsWith("refuse", StringComparison.Ordinal)));
        Assert.Equal(move == "tap while the rope holds nothing" ? !clockwiseBefore : clockwiseBefore, watched.A.IsClockwise);
        Assert.Equal(move == "reach in to win", level.GameWon);
    }

    [Fact]
    public void The_answer_is_a_shake_and_a_blush_that_settle_back_and_the_sound_keeps_quiet_when_muted()
    {
        var watched = Watch(TwoCircles());
        var level = watched.Level;
        var peg = watched.A.GetComponent<SpriteRenderer>()!;
        var ring = watched.Cue.GetComponent<SpriteRenderer>()!;
        var pegColor = peg.Color;
        Assert.False(ring.Enabled);

        GameControllerStandIn.Publish();
        Korvel.Flow.BaseSceneController.SoundMute = true;
        watched.A.Refuse();
        level.Run(5);
        Assert.True(watched.Cue.IsPlaying);
        Assert.True(ring.Enabled);
        Assert.NotEqual(0f, watched.Cue.SceneObject.LocalPosition.X);
        Assert.NotEqual(pegColor, peg.Color);
        Assert.Empty(level.Host.Audio.Played);
        Assert.Equal(1, watched.Refusals);

        // A second "no" while the first is showing does not stutter it.
        watched.A.Refuse();
        Assert.Equal(1, watched.Refusals);

        level.Host.RunSeconds(RefusalCue.DURATION);
        Assert.False(watched.Cue.IsPlaying);
        Assert.False(ring.Enabled);
        Assert.Equal(pegColor, peg.Color);
        Assert.Equal(System.Numerics.Vector3.Zero, watched.Cue.SceneObject.LocalPosition);
    }

    [Theory]
    [InlineData(8f)]
    [InlineData(14f)]   // a wide level: the shake is as wide on the screen
    public void The_no_stays_bright_a_third_of_a_second_and_shakes_by_pixels_a_player_sees_at_60_frames_a_second(float view)
    {
        var watched = Watch(TwoCircles().Camera(view));
        var level = watched.Level;
        var ring = watched.Cue.GetComponent<SpriteRenderer>()!;
        float centre = level.Host.ToScreen(TemplateWorld.Flat(watched.A.SceneObject.Position)).X;

        watched.A.Refuse();
        int brightFrames = 0, swings = 0;
        float widest = 0f, lastSide = 0f;
        for (int frame = 0; frame < 60; frame++)
        {
            if (ring.Enabled && ring.Color.A >= 0.5f * RefusalCue.COLOR.A) brightFrames++;
            float side = level.Host.ToScreen(TemplateWorld.Flat(watched.Cue.SceneObject.Position)).X - centre;
            widest = MathF.Max(widest, MathF.Abs(side));
            // A swing is the mark crossing from one side to the other by whole pixels.
            if (MathF.Abs(side) >= 2f)
            {
                if (lastSide != 0f && MathF.Sign(side) != MathF.Sign(lastSide)) swings++;
                lastSide = side;
            }
            level.Run();
        }

        Assert.True(brightFrames >= 20, $"bright for {brightFrames} frames");
        Assert.True(widest >= 6f, $"the widest swing is {widest:0.0} px");
        Assert.True(swings >= 3, $"{swings} swings");
        Assert.False(watched.Cue.IsPlaying, "the no outstays a second");
    }
}
