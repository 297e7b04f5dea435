/*
 * Checks one rope segment apart from the level: its measured length, the drawn rope that shows it,
 * and the touch target at its free end. Each test builds its own TemplateWorld first, because that
 * constructor resets the game's statics and sets up the host, camera and registry the segment is
 * made with. Tests then move the segment through its line or its end points. What follows the
 * segment by itself, such as the rope end and the springs, is read after running frames, while the
 * results of direct drawing calls are read at once.
 */
using System.Numerics;
using Korvel.Engine;
using Korvel.Engine.Logging;
using Korvel.Gameplay;

namespace Korvel.Tests.Gameplay;

public class RopeTests
{
    /// <summary>
    /// The cases sit around whole numbers: 3.99 would become 4 if rounded but gives 3, and 0.999
    /// gives 0. The length 4 runs from x = 1 to x = 5, which floats hold exactly, so it can't slip
    /// down to 3.
    /// </summary>
    [Theory]
    [InlineData(3.99f, 3)]
    [InlineData(4f, 4)]
    [InlineData(0.999f, 0)]
    [InlineData(0f, 0)]
    public void GetLength_truncates_towards_zero(float length, int metres)
    {
        var world = new TemplateWorld();
        var rope = world.Segment(new Vector2(1, 1), new Vector2(1 + length, 1));
        Assert.Equal(metres, rope.GetLength());
    }

    [Fact]
    public void Init_starts_the_segment_at_the_circle_centre_and_wires_the_rope_end()
    {
        // Not read again here, but its constructor must run before the circle is created.
        var world = new TemplateWorld();
        var circle = GameTemplates.CreateCircle(null, new Vector2(2, -1), 0.5f);
        var rope = circle.Rope;

        Assert.Same(circle, rope.Circle);
        // Both ends lie on the centre, so a new segment has zero length until something moves P2.
        Assert.Equal((2f, -1f, 2f, -1f), (rope.P1.X, rope.P1.Y, rope.P2.X, rope.P2.Y));
        Assert.NotNull(rope.RopeEnd);
        Assert.Same(rope, rope.RopeEnd!.Rope);
        // P1 and P2 are the line's own points: writing through them moves the segment.
        rope.P2.SetPoint(5, -1);
        Assert.Equal(3f, rope.Length, 4);
    }

    [Fact]
    public void A_segment_has_no_drawn_rope_until_it_is_drawn_and_hiding_it_does_not_make_one()
    {
        var world = new TemplateWorld();
        var rope = world.Segment(new Vector2(0, 0), new Vector2(3, 0));

        rope.Enable();
        rope.Disable();
        // Hiding and removing must both cope with a segment that has never been drawn.
        rope.RemoveMesh();
        world.Host.Run(2);
        Assert.Null(rope.BezierRope);
        // Inactive objects are searched too, so a drawn rope that was made and then hidden would
        // also fail the test.
        Assert.Empty(world.Host.Runtime.FindComponents<BezierRope>(includeInactive: true));

        rope.RefreshMesh();
        Assert.NotNull(rope.BezierRope);
        Assert.True(rope.BezierRope!.IsActive);
        Assert.True(rope.MeshCreated);
    }

    /// <summary>
    /// Runs both ways of drawing again after a removal, SetPositionsOnAttach and RefreshMesh, and
    /// expects the same result from each.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Detach_hides_the_drawn_rope_and_a_new_drawing_shows_the_same_one_placed_anew(bool onAttach)
    {
        var world = new TemplateWorld();
        var rope = world.Segment(new Vector2(0, 0), new Vector2(4, 0));
        rope.RefreshMesh();
        // Gives the springs half a second or so to act, so the middle has a past that the new
        // drawing must discard.
        world.Host.Run(30);
        var drawn = rope.BezierRope!;

        rope.RemoveMesh();
        Assert.False(drawn.IsActive);
        Assert.False(drawn.Line!.Enabled);
        Assert.False(rope.MeshCreated);

        rope.Line.SetLine(1, 2, 5, 6);
        if (onAttach) rope.SetPositionsOnAttach();
        else rope.RefreshMesh();

        Assert.Same(drawn, rope.BezierRope);
        Assert.Single(world.Host.Runtime.FindComponents<BezierRope>());
        Assert.True(drawn.IsActive);
        Assert.True(drawn.Line!.Enabled);
        Assert.Equal(new Vector3(1, 2, 0), drawn.ControlPoints[0].Position);
        Assert.Equal(new Vector3(5, 6, 0), drawn.ControlPoints[1].Position);
        // The middle of (1, 2) and (5, 6). No frame has run since the redraw, so the handle was
        // put there directly and not carried by its springs.
        Assert.Equal(new Vector3(3, 4, 0), drawn.BezierHandle!.Position);
    }

    [Fact]
    public void A_refresh_moves_only_the_ends_and_leaves_the_middle_to_its_springs()
    {
        var world = new TemplateWorld();
        var rope = world.Segment(new Vector2(0, 0), new Vector2(4, 0));
        rope.RefreshMesh();
        world.Host.Run(60);
        var handleBefore = rope.BezierRope!.BezierHandle!.Position;

        rope.Line.SetLine(0, 2, 4, 2);
        rope.RefreshMesh();

        Assert.Equal(new Vector3(0, 2, 0), rope.BezierRope.ControlPoints[0].Position);
        Assert.Equal(new Vector3(4, 2, 0), rope.BezierRope.ControlPoints[1].Position);
        // Compared before another frame runs, since the springs would already have begun to move
        // the handle.
        Assert.Equal(handleBefore, rope.BezierRope.BezierHandle.Position);
        // ... and the springs then carry the middle up after the ends.
        world.Host.RunSeconds(1.5f);
        Assert.InRange(rope.BezierRope.BezierHandle.Position.Y, 1.5f, 2.01f);
    }

    /// <summary>
    /// The number in each warning is the end that is still valid: with P1 NaN it is P2, (3, 4), and
    /// the other way round (1, 2).
    /// </summary>
    [Theory]
    [InlineData(true, "p1 IS naN : (3, 4)")]
    [InlineData(false, "P2 is Nan : (1, 2)")]
    public void A_NaN_end_is_logged_and_the_drawn_rope_is_made_at_the_valid_end(bool firstIsNaN, string warning)
    {
        var world = new TemplateWorld();
        var rope = world.Segment(new Vector2(1, 2), new Vector2(3, 4));
        var valid = firstIsNaN ? new Vector3(3, 4, 0) : new Vector3(1, 2, 0);
        if (firstIsNaN) rope.P1.SetPoint(float.NaN, float.NaN);
        else rope.P2.SetPoint(float.NaN, float.NaN);

        rope.CreateMesh();

        Assert.Equal(1, world.Host.Log.Count(warning));
        Assert.Contains(world.Host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message == warning);
        var drawn = rope.BezierRope!;
        Assert.Equal(valid, drawn.ControlPoints[0].Position);
        // Both ends and the handle fall on the one valid point, so the drawn rope has no extent
        // and no NaN reaches it.
        Assert.Equal(valid, drawn.ControlPoints[1].Position);
        Assert.Equal(valid, drawn.BezierHandle!.Position);
    }

    [Fact]
    public void The_rope_end_follows_P2_after_every_frame()
    {
        var world = new TemplateWorld();
        var rope = world.Segment(new Vector2(0, 0), new Vector2(2.5f, -1.5f));
        var end = rope.RopeEnd!.SceneObject;

        world.Host.Run();
        Assert.Equal(new Vector3(2.5f, -1.5f, 0), end.Position);

        rope.P2.SetPoint(-3, 1);
        world.Host.Run();
        Assert.Equal(new Vector3(-3, 1, 0), end.Position);
    }

    /// <summary>
    /// The radius is 0.035 of the orthographic size: 5 × 0.035 = 0.175 and 7.5 × 0.035 = 0.2625.
    /// </summary>
    [Theory]
    [InlineData(5f, 0.175f)]
    [InlineData(7.5f, 0.2625f)]
    public void The_touch_target_scales_with_the_view(float orthographicSize, float radius)
    {
        var world = new TemplateWorld(orthographicSize);
        var rope = world.Segment(new Vector2(0, 0), new Vector2(1, 0));
        var collider = rope.RopeEnd!.Collider!;
        // Read before any frame has run, so the radius must already be right when the segment is
        // made.
        Assert.Equal(radius, collider.Radius, 5);
        Assert.Equal("RopeEnd", collider.Layer);

        // The level's view reaches the main camera after the circles exist: the target follows it.
        world.Camera.OrthographicSize = 2 * orthographicSize;
        world.Host.Run();
        Assert.Equal(2 * radius, collider.Radius, 5);
    }

    [Fact]
    public void EndIsHit_finds_its_own_rope_end_under_the_touch()
    {
        var world = new TemplateWorld();
        var rope = world.Segment(new Vector2(-4, 0), new Vector2(3, 3), centre: new Vector2(-4, 0));
        var other = world.Segment(new Vector2(-4, 0), new Vector2(-3, -3), centre: new Vector2(-4, -2));
        // The rope ends take their place at P2 during a frame, so one must run before the press.
        world.Host.Run();

        // The offset of 0.1 on each axis is about 0.141 away, inside the 0.175 radius that the
        // default view size of 5 gives.
        world.Host.Press(new Vector2(3.1f, 2.9f)); // a seventh of a unit from (3, 3)
        world.Host.Run();
        Assert.True(rope.EndIsHit());
        Assert.False(other.EndIsHit());

        world.Host.MoveTo(new Vector2(3.5f, 3f)); // half a unit away: a mouse's target is small
        world.Host.Run();
        Assert.False(rope.EndIsHit());
    }

    [Fact]
    public void EndIsHit_looks_only_at_the_rope_end_layer()
    {
        var world = new TemplateWorld();
        var rope = world.Segment(new Vector2(0, 0), new Vector2(3, 3));
        world.Host.Run();
        world.Host.Press(new Vector2(3, 3));
        world.Host.Run();
        Assert.True(rope.EndIsHit());

        // Only the layer changes and no frame runs in between, so the touch still lies on the
        // collider and the layer alone turns the hit into a miss.
        rope.RopeEnd!.Collider!.Layer = "Default";
        Assert.False(rope.EndIsHit());
    }
}
