/*
 * Checks what is drawn of the rope: the arc on each circle's rim, the mark at the free end, and
 * the fading of a cut piece. The level tests build a fresh two-circle level, press on the rope end
 * with `Grab`, then steer it with `DragThrough`, which moves the finger one frame per step, so
 * most state is current once a drag returns. `Grab` has to come first, because the drag only moves
 * a finger that is already down. The fade test needs no level and creates its ropes directly in a
 * `TemplateWorld`.
 */
using System.Numerics;
using Korvel.Effects;
using Korvel.Engine;
using Korvel.Gameplay;
using Korvel.Tests.Fixtures;
using Korvel.Tests.Gameplay;

namespace Korvel.Tests.Effects;

/// <summary>The pictures that follow the rope: the arcs round the rims, the mark at the free end, the fading cut piece.</summary>
public sealed class RopeLookTests
{
    /// <summary>
    /// Both circles have the default radius 1, so the gap between the rims is 3 units wide. Each
    /// call resets the game's statics and makes a new host, so a level built earlier should not be
    /// driven after a second call.
    /// </summary>
    private static TestLevel TwoCircles() =>
        new LevelBuilder().Circle("A", 0, 0, first: true).Circle("B", 5, 0).Build();

    private static WrappedRope ArcOf(Circle c) => c.GetComponentInChildren<WrappedRope>()!;

    private static RopeEndTarget TargetOf(Circle c) => c.Rope.GetComponentInChildren<RopeEndTarget>(true)!;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_rope_on_a_rim_runs_from_the_incoming_segment_to_the_leaving_one_the_way_the_circle_turns(bool outer)
    {
        var level = TwoCircles();
        level.Grab();
        // The first route passes over the top of B and down its right side, which wraps it
        // clockwise; the second passes under B and up its right side, which wraps it
        // counter-clockwise.
        if (outer) level.DragThrough((3.05f, -1.55f), (3.05f, 3.05f), (8.05f, 3.05f), (8.05f, -1.05f));
        else level.DragThrough((3.05f, -3.55f), (7.05f, -3.55f), (7.05f, 0.55f));
        level.Run();

        var b = level["B"];
        Assert.Equal(outer, b.IsClockwise);
        var line = ArcOf(b).GetComponent<LineRenderer>()!;
        Assert.True(line.Enabled);
        var points = line.Points.ToArray().Select(p => new Vector2(p.X, p.Y)).ToArray();
        Assert.True(Vector2.Distance(level["A"].Rope.P2.Pos, points[0]) < 1e-3f, "starts where the incoming segment ends");
        Assert.True(Vector2.Distance(b.Rope.P1.Pos, points[^1]) < 1e-3f, "ends where B's own segment leaves");
        Assert.All(points, p => Assert.Equal(1f, Vector2.Distance(p, new Vector2(5, 0)), 3));
        // Each step turns the same way as the circle: clockwise is a negative cross product.
        for (int i = 1; i + 1 < points.Length; i++)
        {
            // Only inner points have a step on both sides, so an arc of fewer than three points
            // would pass this loop unchecked.
            float cross = Cross(points[i] - points[i - 1], points[i + 1] - points[i]);
            Assert.True(outer ? cross < 0 : cross > 0, $"step {i} turns the wrong way");
        }
        // The bounds reject an arc that sweeps nothing as well as one that runs almost the whole
        // way round.
        Assert.InRange(ArcOf(b).ArcDegrees, 1f, 350f);

        // The first circle holds only the rope's tied end until the rope closes.
        Assert.False(ArcOf(level["A"]).GetComponent<LineRenderer>()!.Enabled);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_arcs_follow_the_chain_they_vanish_on_detach_and_the_first_circle_shows_one_when_the_belt_closes(bool bySweeping)
    {
        var level = TwoCircles();
        level.Grab();
        level.DragThrough((3.05f, -1.55f), (3.05f, 3.05f), (8.05f, 3.05f), (8.05f, -1.05f));
        // Across the first circle's bottom ray, or into the first circle itself.
        if (bySweeping) level.DragThrough((8.05f, -3.05f), (-3.05f, -3.05f), (-3.05f, 0.55f));
        else level.DragThrough((8.05f, -2.55f), (3.05f, -2.55f), (0.55f, -0.3f));
        level.Run(30);
        Assert.True(level.GameWon);

        var a = ArcOf(level["A"]);
        Assert.True(a.GetComponent<LineRenderer>()!.Enabled);
        var points = a.GetComponent<LineRenderer>()!.Points;
        // With equal radii and centres on one horizontal, the outer tangents are y = 1 and y = -1.
        // The belt comes back from B along the lower one, so A's arc begins at its bottom point
        // (0, -1) and ends where A's own segment leaves.
        Assert.True(Vector2.Distance(new Vector2(0, -1), new Vector2(points[0].X, points[0].Y)) < 1e-3f);
        Assert.True(Vector2.Distance(level["A"].Rope.P1.Pos, new Vector2(points[^1].X, points[^1].Y)) < 1e-3f);
        Assert.True(ArcOf(level["B"]).GetComponent<LineRenderer>()!.Enabled);

        var again = TwoCircles();
        again.Grab();
        again.DragThrough((3.05f, -1.55f), (3.05f, 3.05f), (8.05f, 3.05f), (8.05f, -1.05f));
        // Shown first as enabled, so that the disabled arc further down is the result of the
        // detach and not of an arc that never appeared.
        Assert.True(ArcOf(again["B"]).GetComponent<LineRenderer>()!.Enabled);
        // Back the way it came: B lets go of the rope, and its arc goes with it.
        again.DragThrough((8.05f, 3.05f), (3.05f, 3.05f), (3.05f, -1.55f), (1.5f, -1.55f));
        again.Run();
        Assert.False(again["B"].IsUsed);
        Assert.False(ArcOf(again["B"]).GetComponent<LineRenderer>()!.Enabled);
    }

    [Fact]
    public void Only_the_free_end_of_the_rope_is_marked_it_tightens_while_held_and_goes_at_the_win()
    {
        var level = TwoCircles();
        level.Run(30);
        var onA = TargetOf(level["A"]);
        var onB = TargetOf(level["B"]);
        // Every circle's rope carries a mark, but at the start the free segment belongs to A, so
        // only A's may show.
        Assert.Equal(1f, onA.Visibility);
        Assert.Equal(0f, onB.Visibility);
        var ring = onA.SceneObject.FindChild("Ring")!.GetComponent<SpriteRenderer>()!;
        Assert.False(onB.SceneObject.FindChild("Ring")!.GetComponent<SpriteRenderer>()!.Enabled);
        // The mark is a picture the size of a small share of the view; the touch target is the collider.
        Assert.InRange(ring.Size.X, 0.5f * RopeEndTarget.RING_PER_VIEW * 8f, 1.5f * RopeEndTarget.RING_PER_VIEW * 8f);
        // Read before the grab, since the same ring shrinks by more than a tenth while the rope is
        // held.
        float idle = ring.Size.X;

        level.Grab();
        level.Run(20);
        Assert.True(ring.Size.X < 0.9f * idle, $"held: ring {ring.Size.X}, idle {idle}");

        level.DragThrough((3.05f, -1.55f), (3.05f, 3.05f), (8.05f, 3.05f), (8.05f, -1.05f));
        // Visibility is compared with exactly 0 and 1, so the change from A to B must have run to
        // its end within these 20 frames.
        level.Run(20);
        Assert.Equal(0f, onA.Visibility);
        Assert.Equal(1f, onB.Visibility);

        level.DragThrough((8.05f, -3.05f), (-3.05f, -3.05f), (-3.05f, 0.55f));
        Assert.True(level.GameWon);
        level.Run(20);
        Assert.Equal(0f, onB.Visibility);
        Assert.False(onB.SceneObject.FindChild("Knot")!.GetComponent<SpriteRenderer>()!.Enabled);
    }

    [Fact]
    public void A_cut_piece_fades_out_before_it_is_removed_while_held_rope_stays_opaque()
    {
        var world = new TemplateWorld();
        world.Host.Run();
        var piece = FXController.CreateRopeCut(new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1))!;
        // The control: a rope that is not a cut piece, living through the same seconds on the same
        // host, must keep full alpha.
        var held = GameTemplates.BezierRope.Instantiate().GetComponent<BezierRope>()!;
        held.InitRope(new Vector3(0, 2, 0), new Vector3(2, 2, 0));
        held.EnableRope();
        var pieceLine = piece.Line!;

        world.Host.RunSeconds(0.3f);
        Assert.Equal(1f, pieceLine.Color.A);
        // Takes off the 0.3 seconds already run and adds 0.05, so the clock stands just past
        // `FADE_END`. The piece must still exist there with almost no alpha, which shows that it
        // is removed only after it has become invisible.
        world.Host.RunSeconds(LooseRopeFade.FADE_END - 0.3f + 0.05f);
        Assert.False(piece.SceneObject.IsDestroyed);
        Assert.True(pieceLine.Color.A < 0.01f, $"alpha {pieceLine.Color.A} just before removal");
        Assert.Equal(1f, held.Line!.Color.A);
    }

    /// <summary>
    /// The z part of the cross product. From (5, 1) by (6, 0) to (5, -1), clockwise round B, the
    /// steps are (1, -1) and (-1, -1), giving 1 × -1 − (-1 × -1) = -2.
    /// </summary>
    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
