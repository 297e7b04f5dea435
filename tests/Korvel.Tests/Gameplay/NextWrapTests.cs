using System.Numerics;
using Korvel.Tests.Fixtures;
using static Korvel.Tests.Fixtures.WrapDrags;

namespace Korvel.Tests.Gameplay;

/// <summary>
/// After the rope changes (a circle unwrapped, the first circle reversed), the next wrap must be
/// laid along the tangents from the circle the rope leaves now, turning the way that circle turns.
/// </summary>
public class NextWrapTests
{
    private static void AssertSegment(TestLevel level, int index, Vector2 from, Vector2 to)
    {
        var (f, t) = level.Segments[index];
        Assert.True(Vector2.Distance(from, f) < 1e-3f && Vector2.Distance(to, t) < 1e-3f,
            $"segment {index} runs {f} → {t}, expected {from} → {to}");
    }

    [Fact]
    public void After_an_unwrap_the_next_circle_is_wrapped_along_the_tangent_from_the_circle_the_rope_now_leaves()
    {
        var level = new LevelBuilder().Circle("A", 0, 0, first: true).Circle("B", 5, 0).Circle("C", 0, 5).Build();
        WrapBOuter(level);
        level.DragTo(8.05f, 2.55f);
        Assert.Equal("A", level.ChainNames);

        // Round to the left of C, then across the ray above its left side, as seen from A.
        level.DragThrough((2.05f, 2.05f), (-2.05f, 2.55f), (-2.05f, 7.05f), (-0.55f, 7.05f));

        Assert.Equal("A C", level.ChainNames);
        Assert.True(level["C"].IsClockwise);
        AssertSegment(level, 0, new Vector2(-1f, 0f), new Vector2(-1f, 5f));
    }

    [Fact]
    public void After_the_first_circle_is_reversed_the_next_circle_is_wrapped_for_the_new_direction()
    {
        var level = new LevelBuilder().Circle("A", 0, 0, first: true).Circle("B", 5, 0).Circle("C", 0, -7).Build();
        // A tap on A, on the side away from where the rope end hangs.
        level.Tap(-0.6f, 0.6f);
        Assert.False(level["A"].IsClockwise);
        level.Run(120);

        // Under B and up across its lower ray: for a counter-clockwise A that is the outer tangent.
        level.Grab();
        level.DragThrough((7.05f, -1.55f), (7.05f, 0.55f));

        Assert.Equal("A B", level.ChainNames);
        Assert.False(level["B"].IsClockwise);
        AssertSegment(level, 0, new Vector2(0f, -1f), new Vector2(5f, -1f));
    }
}
