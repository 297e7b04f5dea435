using Korvel.Gameplay;
using Korvel.Geometry;
using Korvel.Tests.Fixtures;
using static Korvel.Tests.Fixtures.WrapDrags;

namespace Korvel.Tests.Gameplay;

using Geometry = Korvel.Geometry.Geometry;

/// <summary>
/// The rope a circle holds on its rim: where that wrapped arc begins, which decides what the rope
/// collides with there, and what a free segment pinched on the current circle's wrap may do.
/// </summary>
public class WrappedArcTests
{
    /// <summary>
    /// B wrapped over the top (the rope meets it at 90°) and leaving it at about 53° towards the
    /// rope end. A's arc starts where the tangent that would close the rope from B meets A: with
    /// every circle used, the one that keeps A's direction (270°); with C still free, the one
    /// that crosses (66°). It runs clockwise to where A's rope leaves it (90°). Every arc reaches
    /// 10° past both its ends.
    /// </summary>
    public static TheoryData<string, bool, float, bool> RimPoints() => new()
    {
        { "B", false, 95f, true },
        { "B", false, 105f, false },
        { "B", false, 70f, true },
        { "B", false, 30f, false },
        { "B", false, 0f, false },
        { "A", false, 275f, true },
        { "A", false, 180f, true },
        { "A", false, 85f, true },
        { "A", false, 290f, false },
        { "A", false, 0f, false },
        { "A", false, 75f, false },
        { "A", true, 0f, true },
        { "A", true, 290f, true },
        { "A", true, 78f, false },
    };

    [Theory]
    [MemberData(nameof(RimPoints))]
    public void A_wrapped_arc_begins_where_the_rope_meets_the_circle(string circle, bool aCircleIsFree, float degrees, bool onArc)
    {
        var builder = new LevelBuilder().Circle("A", 0, 0, first: true).Circle("B", 5, 0);
        if (aCircleIsFree) builder.Circle("C", 0, -7);
        var level = builder.Build();
        WrapBOuter(level);
        Assert.Equal("A B", level.ChainNames);

        var c = level[circle];
        float a = degrees * MathF.PI / 180f;
        var rim = new Point(c.Center.X + c.Radius * MathF.Cos(a), c.Center.Y + c.Radius * MathF.Sin(a));

        Assert.Equal(onArc, c.IntersectionIsInBounds(rim));
    }

    /// <summary>
    /// A's segment runs under B and grazes the bottom of C's rim (by less than the depth a straight
    /// piece may reach into a peg), and C is reached only by way of B: C wrapped counter-clockwise
    /// over its top, the rope end left above its left side.
    /// </summary>
    private static TestLevel CrossedCurrentCircle(LevelBuilder builder)
    {
        var level = builder
            .Circle("A", 0, 0, first: true).Circle("B", 8, 0).Circle("C", 4, 0.8235f, radius: 0.8f).Circle("D", 0, -7)
            .Siblings("C", "A").Build();
        level.Grab();
        level.DragThrough((3.05f, -3.55f), (10.05f, -3.55f), (10.05f, 0.55f));
        level.DragThrough((10.05f, 3.05f), (1.05f, 3.05f), (1.05f, 1.05f));
        Assert.Equal("A B C", level.ChainNames);
        return level;
    }

    private static void AssertHeldWhereASegmentCrossesTheRim(TestLevel level, string crossing)
    {
        var c = level[crossing];
        var end = new Point(level.RopeEnd);
        Assert.Equal(c.Radius, Geometry.Distance(end, c.Center), 1e-3f);
        Assert.Equal(0f, Geometry.ProjectDistance(level["A"].Rope.Line, end), 1e-3f);
        Assert.True(level.Pointer.IsIntersecting);
        Assert.True(FXController.Instance!.IsIntersecting, "the sparks play");
    }

    [Fact]
    public void A_free_segment_pinched_on_the_current_circles_wrap_wraps_nothing_in_that_frame()
    {
        // The small E sits between C and the path the rope end takes next, so that path crosses
        // E's ray from C.
        var level = CrossedCurrentCircle(new LevelBuilder().Circle("E", 2.75f, 0.75f, radius: 0.15f));

        // One fast swipe down and round: the wrap runs into A's segment at C's bottom, and the rope
        // end, held there, has swept across E's ray on the way.
        level.DragTo(7f, -1f, step: 20f);

        Assert.Equal("A B C", level.ChainNames);
        Assert.False(level["E"].IsUsed);
        AssertHeldWhereASegmentCrossesTheRim(level, "C");
    }

    [Fact]
    public void A_rope_end_drawn_through_the_current_circle_past_a_crossing_is_held_there_and_sparks()
    {
        var level = CrossedCurrentCircle(new LevelBuilder());

        // In by C's left side, above A's segment, and out through C's bottom, below it: the free
        // segment itself crosses nothing, only the wrap runs past A's segment.
        level.DragThrough((3.05f, 0.8f), (3.6f, 0.5f));
        level.DragTo(4.4f, -0.05f, 0.05f);

        Assert.Equal("A B C", level.ChainNames);
        AssertHeldWhereASegmentCrossesTheRim(level, "C");
    }
}
