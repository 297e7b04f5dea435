using System.Numerics;
using Korvel.Gameplay;
using Korvel.Geometry;
using Korvel.Tests.Fixtures;

namespace Korvel.Tests.Gameplay;

using Geometry = Korvel.Geometry.Geometry;

/// <summary>What stops the rope: walls, its own fixed segments, and what refuses a wrap.</summary>
public class PointerCollisionTests
{
    [Fact]
    public void A_wall_stops_the_rope_end_sparks_and_drops_one_cut_piece_per_block()
    {
        // Two walls one behind the other: the nearer one holds the rope.
        var level = new LevelBuilder()
            .Circle("A", 0, 0, first: true).Circle("B", 0, -7)
            .Wall(3f, 0f, 0.4f, 6f).Wall(4.5f, 0f, 0.4f, 6f).Build();
        var fx = FXController.Instance!;
        level.Grab();
        level.DragTo(2.45f, 2.45f);
        Assert.False(fx.IsIntersecting);

        level.DragTo(5.05f, -0.55f);

        Assert.Equal(2.8f, level.RopeEnd.X, 1e-3f);
        Assert.True(level.Pointer.IsIntersecting);
        Assert.True(fx.IsIntersecting);
        Assert.Equal(1, level.CutPieces);

        // Held against the wall for a while: still only one piece.
        level.DragTo(5.05f, 1.05f);
        Assert.Equal(1, level.CutPieces);

        // Back on the free side the rope follows the finger again and the sparks stop.
        level.DragTo(2.05f, -0.55f);
        Assert.Equal(new Vector2(2.05f, -0.55f), level.RopeEnd);
        Assert.False(fx.IsIntersecting);

        // A second block drops a second piece.
        level.DragTo(5.05f, -1.55f);
        Assert.Equal(2, level.CutPieces);

        level.Host.RunSeconds(2f);
        Assert.Equal(0, level.CutPieces);
    }

    [Fact]
    public void A_fixed_segment_of_the_chain_stops_the_free_segment()
    {
        var level = new LevelBuilder().Circle("A", 0, 0, first: true).Circle("B", 5, 0).Circle("C", 0, -7).Build();
        level.Grab();
        level.DragThrough((3.05f, -1.55f), (3.05f, 3.05f), (8.05f, 3.05f), (8.05f, -1.05f));
        Assert.Equal("A B", level.ChainNames);

        // Under B, round to its left and up through the segment from A to B.
        level.DragThrough((5.05f, -3.05f), (2.05f, -2.05f), (2.05f, 3.05f));

        Assert.Equal("A B", level.ChainNames);
        Assert.Equal(1f, level.RopeEnd.Y, 1e-3f);
        Assert.InRange(level.RopeEnd.X, 0f, 5f);
        Assert.True(level.Pointer.IsIntersecting);
    }

    [Fact]
    public void The_rope_wrapped_round_the_first_circle_stops_the_free_segment_on_its_rim()
    {
        var level = new LevelBuilder().Circle("A", 0, 0, first: true).Circle("B", 5, 0).Circle("C", 0, -7).Build();
        level.Grab();
        level.DragThrough((3.05f, -1.55f), (3.05f, 3.05f), (8.05f, 3.05f), (8.05f, -1.05f));
        Assert.Equal("A B", level.ChainNames);

        // Under B and past A on its far side: the free segment would cut through A.
        level.DragThrough((5.05f, -3.05f), (-3.05f, -3.05f), (-3.05f, -0.35f));

        var end = new Point(level.RopeEnd);
        Assert.Equal("A B", level.ChainNames);
        Assert.True(level.Pointer.IsIntersecting);
        Assert.Equal(1f, Geometry.Distance(end, level["A"].Center), 1e-3f);
        Assert.True(end.X > 0f, "held where the free segment first meets A's rim");
    }

    [Fact]
    public void A_circle_behind_a_wall_is_never_wrapped()
    {
        var open = new LevelBuilder().Circle("A", 0, 0, first: true).Circle("B", 5, 0).Circle("C", 0, -7).Build();
        Assert.True(open.Pointer.OuterDoesntCollide(open["B"]));
        Assert.True(open.Pointer.InnerDoesntCollide(open["B"]));

        var level = new LevelBuilder()
            .Circle("A", 0, 0, first: true).Circle("B", 5, 0).Circle("C", 0, -7)
            .Wall(2.5f, 0f, 0.3f, 3f).Build();
        Assert.False(level.Pointer.OuterDoesntCollide(level["B"]));
        Assert.False(level.Pointer.InnerDoesntCollide(level["B"]));

        level.Grab();
        level.DragThrough((1.05f, 4.05f), (8.05f, 4.05f), (8.05f, -1.05f), (8.05f, -3.55f), (1.05f, -3.55f),
            (8.05f, -3.55f), (8.05f, 4.05f));

        Assert.Equal("A", level.ChainNames);
        Assert.False(level["B"].IsUsed);
    }

    [Theory]
    [InlineData(3f, false)]   // ends on the wall's side
    [InlineData(3.5f, true)]  // ends inside the wall
    [InlineData(2.9f, false)] // ends short of it
    [InlineData(6f, true)]    // runs through it
    public void A_candidate_tangent_that_only_touches_a_wall_with_its_end_is_free(float endX, bool blocked)
    {
        var level = new LevelBuilder()
            .Circle("A", 0, 0, first: true).Circle("B", 0, -7)
            .Wall(new Vector2(3f, 2f), new Vector2(4f, 2f), new Vector2(3f, -2f), new Vector2(4f, -2f)).Build();
        var tangent = new Line(new Point(0f, 1f), new Point(endX, 1f));

        Assert.Equal(blocked, level.Pointer.ImaginaryCollisions(tangent, level["B"]));
        // The candidate itself is left as it was.
        Assert.Equal(endX, tangent.P2.X);
    }

    [Fact]
    public void Wrapping_the_current_circle_past_a_crossing_of_another_segment_holds_the_rope_end_there()
    {
        // A's segment runs under B along the inner tangent and grazes the bottom of C's rim (by less
        // than the depth a straight piece may reach into a peg). C may not be wrapped straight from
        // A, so the rope reaches it only by way of B.
        var level = new LevelBuilder()
            .Circle("A", 0, 0, first: true).Circle("B", 8, 0).Circle("C", 4, 0.8235f, radius: 0.8f).Circle("D", 0, -7)
            .Siblings("C", "A").Build();
        level.Grab();
        level.DragThrough((3.05f, -3.55f), (10.05f, -3.55f), (10.05f, 0.55f));
        Assert.Equal("A B", level.ChainNames);
        // Over B and C, then down across C's ray: C is wrapped counter-clockwise from the top.
        level.DragThrough((10.05f, 3.05f), (1.05f, 3.05f), (1.05f, 1.05f));
        Assert.Equal("A B C", level.ChainNames);
        Assert.False(level["C"].IsClockwise);

        // A fast swipe down and round would wrap C's bottom past A's segment.
        level.DragTo(7f, -1f, step: 20f);

        var end = new Point(level.RopeEnd);
        var c = level["C"];
        Assert.Equal("A B C", level.ChainNames);
        Assert.True(level.Pointer.IsIntersecting);
        Assert.Equal(c.Radius, Geometry.Distance(end, c.Center), 1e-3f);
        Assert.Equal(0f, Geometry.ProjectDistance(level["A"].Rope.Line, end), 1e-3f);
        Assert.True(end.Y < c.Center.Y - 0.7f, "held at the crossing at C's bottom, where the wrap meets it");
    }
}
