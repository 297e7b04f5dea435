using System.Numerics;
using Korvel.Tests.Fixtures;
using static Korvel.Tests.Fixtures.WrapDrags;

namespace Korvel.Tests.Gameplay;

/// <summary>The rope closed on the first circle: the tangent it closes along, one win, and the belt's turning.</summary>
public class BeltClosingTests
{
    /// <summary>C, wrapped counter-clockwise last, and the finger then reaches into A from below: the rope closes from C.</summary>
    private static TestLevel ClosedFromACounterClockwiseCircle()
    {
        var level = CounterClockwiseLast();
        level.DragThrough((1.05f, -2.05f), (0.35f, -0.35f));
        level.Run(5);
        Assert.True(level.GameWon);
        return level;
    }

    [Fact]
    public void Reaching_into_the_first_circle_from_a_counter_clockwise_circle_closes_along_the_crossing_tangent()
    {
        var level = ClosedFromACounterClockwiseCircle();
        var a = level["A"];
        var c = level["C"];

        // From C's left side over to A's lower rim, the tangent that crosses between the two.
        Assert.Equal(a.ChosenInnerTangent.P1.Pos, c.Rope.P1.Pos);
        Assert.Equal(a.ChosenInnerTangent.P2.Pos, c.Rope.P2.Pos);
        Assert.Equal(a.Radius, Vector2.Distance(c.Rope.P2.Pos, a.Center.Pos), 1e-3f);
        Assert.True(c.Rope.P2.Y < -0.5f, $"the belt meets A at {c.Rope.P2.Pos}");
        Assert.True(c.Rope.P1.X < c.Center.X, $"the belt leaves C at {c.Rope.P1.Pos}");
    }

    [Fact]
    public void After_the_win_each_circle_turns_its_own_way_at_the_belts_speed()
    {
        var level = ClosedFromACounterClockwiseCircle();
        level.Release();
        level.Run(30);
        float a0 = level.Turn("A"), b0 = level.Turn("B"), c0 = level.Turn("C");

        level.Run(60);

        // 200 / radius degrees a second: clockwise is a falling angle.
        Assert.Equal(-200f, level.Turn("A") - a0, 3f);
        Assert.Equal(-200f, level.Turn("B") - b0, 3f);
        Assert.Equal(400f, level.Turn("C") - c0, 6f);
    }

    [Fact]
    public void A_finger_left_on_the_first_circle_after_the_win_wins_only_once()
    {
        var level = new LevelBuilder().Circle("A", 0, 0, first: true).Circle("B", 5, 0).Build();
        int wins = 0;
        level.Pointer.GameWinEvent += () => wins++;
        WrapBOuter(level);
        level.DragThrough((8.05f, -2.55f), (3.05f, -2.55f), (0.55f, -0.3f));
        Assert.True(level.GameWon);

        // The finger stays on A, and wanders over it, for a second.
        level.DragTo(-0.35f, 0.25f, 0.05f);
        level.Run(60);

        Assert.Equal(1, wins);
    }
}
