using System.Numerics;
using Korvel.Engine;
using Korvel.Gameplay;
using Korvel.Interface;
using Korvel.Tests.Fixtures;
using static Korvel.Tests.Fixtures.WrapDrags;

namespace Korvel.Tests.Gameplay;

/// <summary>What the player sees and hears of a blocked rope and of a wrap: sparks, the cut piece, the aura's pulse, the click, the first circle's "no".</summary>
public class RopeFeedbackTests
{
    /// <summary>
    /// B wrapped over the top, so the rope's fixed segment runs from A to B along y = 1, and a
    /// short wall just under that segment, between it and B.
    /// </summary>
    private static TestLevel WallUnderTheFixedSegment()
    {
        var level = new LevelBuilder().Circle("A", 0, 0, first: true).Circle("B", 5, 0).Circle("C", 0, -7)
            .Wall(3f, 0.8f, 1f, 0.08f).Build();
        level.Grab();
        level.DragThrough((-1.55f, -1.55f), (-1.55f, 3.05f), (8.05f, 3.05f), (8.05f, -1.05f));
        Assert.Equal("A B", level.ChainNames);
        // Under B and round to its left, below the wall.
        level.DragThrough((5.05f, -3.05f), (2.05f, -2.05f), (2.05f, 0.5f));
        Assert.False(FXController.Instance!.IsIntersecting);
        return level;
    }

    [Fact]
    public void A_free_segment_across_a_wall_and_a_fixed_segment_at_once_still_sparks()
    {
        var level = WallUnderTheFixedSegment();

        // Up past the wall and on past the fixed segment: both lie across the free segment.
        level.DragTo(2.05f, 3.05f);

        Assert.Equal(0.76f, level.RopeEnd.Y, 1e-3f);
        Assert.InRange(level.RopeEnd.X, 2.5f, 3.5f);
        Assert.True(level.Pointer.IsIntersecting);
        Assert.True(FXController.Instance!.IsIntersecting);
    }

    [Fact]
    public void The_cut_piece_spans_the_rope_between_where_the_end_was_and_where_it_is_held_and_falls()
    {
        var level = WallUnderTheFixedSegment();
        var before = level.RopeEnd;
        for (int i = 1; i <= 40 && level.CutPieces == 0; i++)
        {
            before = level.RopeEnd;
            level.Host.MoveTo(new Vector2(2.05f, 0.5f + 0.025f * i));
            level.Run();
        }

        Assert.Equal(1, level.CutPieces);
        var piece = level.Host.Runtime.FindComponents<BezierRope>().Single(r => r.SceneObject.Name == "RopeCut");
        static Vector2 At(BezierControlPoint p) => new(p.Position.X, p.Position.Y);
        Assert.True(Vector2.Distance(before, At(piece.ControlPoints[0])) < 1e-3f, $"the piece starts at {At(piece.ControlPoints[0])}, the end was at {before}");
        Assert.True(Vector2.Distance(level.RopeEnd, At(piece.ControlPoints[1])) < 1e-3f, $"the piece ends at {At(piece.ControlPoints[1])}, the end is held at {level.RopeEnd}");

        level.Host.RunSeconds(0.5f);
        Assert.True(At(piece.ControlPoints[0]).Y < before.Y - 0.5f, "the piece falls");
        Assert.True(At(piece.ControlPoints[1]).Y < level.RopeEnd.Y - 0.5f, "the piece falls");
    }

    [Fact]
    public void The_sparks_end_at_the_win()
    {
        // A wall on the way from B back into A, clear of the closing tangent along y = -1: the rope
        // end is held on it while the finger goes on into A, and the rope closes from there.
        var level = new LevelBuilder().Circle("A", 0, 0, first: true).Circle("B", 5, 0).Wall(2f, -0.2f, 0.3f, 1.4f).Build();
        var fx = FXController.Instance!;
        WrapBOuter(level);
        level.DragThrough((8.05f, -2.55f), (3.05f, -0.45f));
        bool sparkingJustBefore = false;
        for (int i = 1; i <= 30 && !level.GameWon; i++)
        {
            sparkingJustBefore = fx.IsIntersecting;
            level.Host.MoveTo(new Vector2(3.05f - 0.1f * i, -0.45f + 0.0133f * i));
            level.Run();
        }

        Assert.True(level.GameWon);
        Assert.True(sparkingJustBefore, "the rope end was held on the wall until the rope closed");
        Assert.False(fx.IsIntersecting);
        level.Run(30);
        Assert.False(fx.IsIntersecting);
    }

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(true, true, true)]
    public void A_wrap_clicks_and_pulses_the_aura_inwards_only_for_a_solid_circle_with_siblings(bool solid, bool siblings, bool inwards)
    {
        var builder = new LevelBuilder().Circle("A", 0, 0, first: true).Circle("B", 5, 0, solid: solid).Circle("C", 0, -7);
        if (siblings) builder.Siblings("B", "C");
        var level = builder.Build();
        AttachSoundEffect.Create();
        var aura = level["B"].Aura!;
        Assert.False(aura.IsPulsing);

        WrapBOuter(level);
        level.Run(5);

        Assert.Equal("A B", level.ChainNames);
        Assert.True(aura.IsPulsing);
        Assert.Equal(inwards, aura.SceneObject.LocalScale.X < 1f);
        Assert.Single(level.Host.Audio.Played, p => p.Clip.StartsWith("pluck", StringComparison.Ordinal));
    }

    /// <summary>Presses on the first circle (A, centre at the origin) and elsewhere, after B has been wrapped and let go.</summary>
    public static TheoryData<string, int> Taps() => new()
    {
        { "a tap on A", 1 },
        { "a press elsewhere that slides onto A", 0 },
        { "a press on A that slides off it", 0 },
        { "a tap on A after the win", 0 },
    };

    [Theory]
    [MemberData(nameof(Taps))]
    public void Only_a_tap_on_the_first_circle_that_cannot_reverse_it_is_answered_no(string tap, int refusals)
    {
        // C keeps the rope from closing when the finger touches A.
        var level = new LevelBuilder().Circle("A", 0, 0, first: true).Circle("B", 5, 0).Circle("C", 0, -7).Build();
        SoundFxController.Create();
        int heard = 0;
        level["A"].OnRefused += () => heard++;
        WrapBOuter(level);
        level.Release();
        level.Run(30);
        if (tap == "a tap on A after the win")
        {
            level.Host.Input.TapKey(Key.S);
            level.Run(2);
            Assert.True(level.GameWon);
        }

        var (from, to) = tap switch
        {
            "a press elsewhere that slides onto A" => (new Vector2(-2.55f, 2.55f), new Vector2(-0.2f, 0.3f)),
            "a press on A that slides off it" => (new Vector2(-0.2f, 0.3f), new Vector2(-2.55f, 2.55f)),
            _ => (new Vector2(-0.2f, 0.3f), new Vector2(-0.2f, 0.3f)),
        };
        level.Host.Press(from);
        level.Run();
        level.Host.DragTo(to, 0.1f);
        level.Release();
        level.Run(60);

        Assert.Equal(refusals, heard);
    }
}
