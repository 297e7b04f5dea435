/*
 * Builds small levels and compares the circles' geometry with coordinates worked out by hand.
 * Refresh calls compute the possible tangents and Choose calls pick one of each pair by direction,
 * so T, the rope's start and the chosen tangents follow the latest choice. Results are kept
 * between calls, which is why several tests run a second refresh on the same circles. The last
 * test goes through simulated taps and drags instead of calling the circle directly.
 */
using Korvel.Geometry;
using Korvel.Tests.Fixtures;

namespace Korvel.Tests.Gameplay;

/// <summary>The peg's own geometry: tangent points, common tangents, the wrapped arc, and the first circle's tap.</summary>
public class CircleTests
{
    private const float Eps = 1e-4f;

    /// <summary>
    /// An unset point fails here on IsNull, before its coordinates are compared.
    /// </summary>
    private static void AssertPoint(float x, float y, Point p, float eps = Eps)
    {
        Assert.False(p.IsNull);
        Assert.Equal(x, p.X, eps);
        Assert.Equal(y, p.Y, eps);
    }

    /// <summary>
    /// The ends are compared in order, so a line that runs the other way fails even if it covers
    /// the same points.
    /// </summary>
    private static void AssertLine(float x1, float y1, float x2, float y2, Line l, float eps = Eps)
    {
        AssertPoint(x1, y1, l.P1, eps);
        AssertPoint(x2, y2, l.P2, eps);
    }

    [Fact]
    public void Tangent_points_from_twice_the_radius_lie_sixty_degrees_either_side()
    {
        var level = new LevelBuilder().Circle("A", 0, 0, first: true).Circle("B", 4, 4).Build();
        var b = level["B"];

        b.RefreshRope(new Point(6f, 4f), false);

        // cos = r / L = 1/2: the tangent points sit at ±60° from the direction to the outside point.
        AssertPoint(4.5f, 4f + 0.8660254f, b.T1);
        AssertPoint(4.5f, 4f - 0.8660254f, b.T2);
        Assert.True(b.IsClockwise);
        AssertPoint(b.T1.X, b.T1.Y, b.T);
        AssertLine(b.T1.X, b.T1.Y, 6f, 4f, b.Rope.Line);

        // No refresh is needed: both tangent points are already known, and the choice moves the
        // rope's start from T1 to T2.
        b.ChooseTangent(false);
        Assert.False(b.IsClockwise);
        AssertPoint(b.T2.X, b.T2.Y, b.Rope.P1);
    }

    [Fact]
    public void An_outside_point_inside_the_circle_gives_no_tangent_points_and_hides_the_drawn_rope()
    {
        var level = new LevelBuilder().Circle("A", 0, 0, first: true).Circle("B", 4, 4).Build();
        var b = level["B"];
        // Passing true here shows the drawn rope, so there is something for the next refresh to
        // hide.
        b.RefreshRope(new Point(7f, 4f), true);
        Assert.True(b.Rope.BezierRope!.IsActive);

        // This point is about 0.22 from the centre of a circle of radius 1, so no tangent through
        // it exists. T then becomes NaN, a state distinct from the null of a point that was never
        // set.
        b.RefreshRope(new Point(4.2f, 4.1f), false);

        Assert.True(b.T.IsNaN);
        Assert.False(b.T.IsNull);
        Assert.False(b.Rope.BezierRope.IsActive);
    }

    [Fact]
    public void Common_tangents_of_two_unit_circles_ten_apart()
    {
        var level = new LevelBuilder().Circle("A", 0, 0, first: true).Circle("B", 10, 0).Build();
        var a = level["A"];
        var b = level["B"];

        b.RefreshAndChooseIOTangents(a, true);
        // The outer tangents of equal circles run parallel to the line of centres, here at y = 1.
        // For the inner ones the cosine is (1 + 1) / 10 = 0.2, which puts the touching points at x
        // = 0.2 and 9.8 and at heights of ±√(1 - 0.04) ≈ ±0.98.
        AssertLine(0f, 1f, 10f, 1f, b.ChosenOuterTangent);
        AssertLine(0.2f, 0.9797959f, 9.8f, -0.9797959f, b.ChosenInnerTangent);
        // The rays start on this circle and run on, away from the reference circle, to x = 100.
        AssertLine(10f, 1f, 100f, 1f, b.OuterTangentToInfinity);
        Assert.True(b.InnerTangentToInfinity.P2.Y < -50f);

        // Switches to the other tangent of each pair without computing anything anew, so the
        // heights simply change sign.
        b.ChooseIOTangent(false);
        AssertLine(0f, -1f, 10f, -1f, b.ChosenOuterTangent);
        AssertLine(0.2f, -0.9797959f, 9.8f, 0.9797959f, b.ChosenInnerTangent);
    }

    [Fact]
    public void Overlapping_circles_keep_their_old_inner_tangents_and_nested_ones_keep_all()
    {
        var level = new LevelBuilder().Circle("A", 0, 0, first: true).Circle("B", 10, 0).Build();
        var a = level["A"];
        var b = level["B"];
        b.RefreshAndChooseIOTangents(a, true);

        // At 1.5 apart the two unit circles overlap, so inner tangents do not exist and the ones
        // computed at distance 10 remain. The outer ones still exist and are updated.
        b.ChangeCoordinates(1.5f, 0f);
        b.RefreshAndChooseIOTangents(a, true);
        AssertLine(0f, 1f, 1.5f, 1f, b.ChosenOuterTangent);
        AssertLine(0.2f, 0.9797959f, 9.8f, -0.9797959f, b.ChosenInnerTangent);

        // With equal centres there are no outer tangents either, so the values from distance 1.5
        // stay.
        b.ChangeCoordinates(0f, 0f);
        b.RefreshAndChooseIOTangents(a, true);
        AssertLine(0f, 1f, 1.5f, 1f, b.ChosenOuterTangent);
    }

    /// <summary>
    /// Attaching at 0° and leaving at 90° counter-clockwise accepts -10° to 100°, so 95° is inside
    /// and 105° outside. Clockwise from 0° to -90° accepts -100° to 10°. The seam cases accept 140°
    /// to 250°, which has to hold even though 200° can also be written as -160°.
    /// </summary>
    public static TheoryData<bool, float, float, float, bool> ArcCases => new()
    {
        // clockwise?, attach°, leave°, probe°, in bounds?
        { false, 0f, 90f, 45f, true },
        { false, 0f, 90f, 95f, true },
        { false, 0f, 90f, -5f, true },
        { false, 0f, 90f, 105f, false },
        { false, 0f, 90f, -15f, false },
        { false, 0f, 90f, 200f, false },
        { true, 0f, -90f, -45f, true },
        { true, 0f, -90f, -95f, true },
        { true, 0f, -90f, 5f, true },
        { true, 0f, -90f, -105f, false },
        { true, 0f, -90f, 15f, false },
        { true, 0f, -90f, 120f, false },
        // A wrap that passes the 180° seam.
        { false, 150f, 240f, 200f, true },
        { false, 150f, 240f, 100f, false },
    };

    [Theory]
    [MemberData(nameof(ArcCases))]
    public void The_wrapped_arc_is_widened_by_ten_degrees_at_both_ends(bool clockwise, float attach, float leave, float probe, bool expected)
    {
        var level = new LevelBuilder().Circle("A", 0, 0, first: true).Circle("B", 4, 4).Build();
        var b = level["B"];
        b.ChooseTangent(clockwise);
        // The arc is laid down by hand instead of by a drag: the direction first, then the attach
        // point, then the leave point written into T, with RefreshRay after that so it works from
        // the new T.
        b.SetAttachedDegree(OnRim(b, attach));
        b.T.SetPoint(OnRim(b, leave));
        b.RefreshRay();

        Assert.Equal(expected, b.IntersectionIsInBounds(OnRim(b, probe)));
    }

    /// <summary>
    /// Gives the point on the circle's edge at an angle counted counter-clockwise from the positive
    /// x axis; 90° is the top.
    /// </summary>
    private static Point OnRim(Korvel.Gameplay.Circle c, float degrees)
    {
        float r = degrees * MathF.PI / 180f;
        return new Point(c.Center.X + c.Radius * MathF.Cos(r), c.Center.Y + c.Radius * MathF.Sin(r));
    }

    [Fact]
    public void Siblings_first_circle_links_and_radius_come_from_the_scene()
    {
        var level = new LevelBuilder()
            .Circle("A", 0, 0, first: true).Circle("B", 5, 0, radius: 1.5f).Circle("C", 0, -5)
            .Siblings("B", "C").Build();
        var a = level["A"];
        var b = level["B"];

        Assert.Equal(1.5f, b.Radius, 1e-6f);
        Assert.True(b.HasSiblings);
        Assert.True(b.IsSibling(level["C"]));
        Assert.False(b.IsSibling(a));
        // The link runs one way: B was given C as a sibling, and C knows nothing of B.
        Assert.False(level["C"].HasSiblings);
        Assert.False(level["C"].IsSibling(b));

        // Holding the rope and being used are separate: the first circle starts with the rope, yet
        // has no attach point and no detach tangent.
        Assert.True(a.HasRope);
        Assert.False(a.IsUsed);
        Assert.Null(a.DetachTangent);
        Assert.True(a.AttachPoint.IsNull);
        Assert.False(b.HasRope);
    }

    [Fact]
    public void Tapping_the_first_circle_reverses_it_only_while_it_holds_the_rope_alone()
    {
        var level = new LevelBuilder().Circle("A", 0, 0, first: true).Circle("B", 5, 0).Circle("C", 0, -6).Build();
        var a = level["A"];
        var changes = new List<bool>();
        // The event passes the new direction, so the list records one entry for each reversal.
        a.OnFirstCircleRotationChange += changes.Add;
        // Set before the first tap, because the test looks for that tap's event message in the
        // log.
        Korvel.Flow.BaseSceneController.FirebaseReady = true;

        level.Tap(-0.3f, 0.4f);
        Assert.False(a.IsClockwise);
        Assert.Equal([false], changes);
        Assert.Contains(level.Host.Log.Messages, m => m.Contains("Circle_Rotation_Change"));
        // The rope end now hangs on the left and the leave point is the other tangent point.
        level.Run(60);
        Assert.True(level.RopeEnd.X < 0f);
        // The first circle now turns counter-clockwise, so its rope starts from T2.
        Assert.Equal(a.T2.X, a.Rope.P1.X, Eps);

        level.Tap(-0.3f, 0.4f);
        Assert.True(a.IsClockwise);

        // Wrap B, then tap A: nothing turns round.
        level.Grab();
        level.DragThrough((3.1f, -1.55f), (3.1f, 3.05f), (8.05f, 3.05f), (8.05f, -1.05f));
        Assert.Equal("A B", level.ChainNames);
        // The rope end is let go first, so that the tap is a press of its own.
        level.Release();
        level.Tap(-0.3f, 0.4f);
        Assert.True(a.IsClockwise);
        // Still the two reversals from before: a refused tap raises no event.
        Assert.Equal(2, changes.Count);
    }
}
