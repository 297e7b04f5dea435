/*
 * Checks the geometry and life of walls: where their corners and sides lie, which straight pieces
 * of rope they cross, and how they and their parent objects appear and go. Most tests create walls
 * in a bare TemplateWorld and put rope pieces against Wall.Lines through Crossings. Two others
 * build a level with LevelBuilder and drag the rope, to see the same sides act through the
 * pointer. The world or level must exist before the first wall, since setting it up resets the
 * statics that hold the parents' instances.
 */
using System.Numerics;
using Korvel.Engine;
using Korvel.Gameplay;
using Korvel.Geometry;
using Korvel.Tests.Fixtures;

namespace Korvel.Tests.Gameplay;

using Geometry = Korvel.Geometry.Geometry;

public class WallTests
{
    /// <summary>
    /// Distance from the centre to a corner of a 2 by 2 wall, about 1.414. Turned by 45 degrees,
    /// such a wall has its corners on the axes at this distance.
    /// </summary>
    private static readonly float R2 = MathF.Sqrt(2f);

    /// <summary>The crossings of a straight piece of rope with the wall's four sides.</summary>
    private static List<Vector2> Crossings(Wall wall, Vector2 a, Vector2 b)
    {
        // Each side is tested on its own and a null point means no crossing. The hits come in the
        // order of Wall.Lines, not along the rope, so a caller that needs them by position has to
        // sort them.
        var rope = new Line(new Point(a), new Point(b));
        var hits = new List<Vector2>();
        foreach (var side in wall.Lines)
        {
            var x = Geometry.Intersection(rope, side);
            if (!x.IsNull) hits.Add(x.Pos);
        }
        return hits;
    }

    private static void Near(Vector2 expected, Point actual)
    {
        // Compared to four decimals, because rotated corners carry rounding error.
        Assert.Equal(expected.X, actual.X, 4);
        Assert.Equal(expected.Y, actual.Y, 4);
    }

    [Fact]
    public void A_wall_rotated_by_45_degrees_has_its_sides_along_the_rotated_corners()
    {
        var world = new TemplateWorld();
        var wall = Wall.Create(WallsParent.Create().SceneObject, Vector2.Zero, new Vector2(2, 2), 45f);

        // The unrotated corner (-1, 1) turned counterclockwise by 45 degrees lands at (-√2, 0), so
        // the upper left corner becomes the leftmost point. The names stay with the corners as
        // they were before turning.
        Near(new Vector2(-R2, 0), wall.UpperLeft);
        Near(new Vector2(0, R2), wall.UpperRight);
        Near(new Vector2(0, -R2), wall.LowerLeft);
        Near(new Vector2(R2, 0), wall.LowerRight);
        Assert.Same(wall.Rectangle.TopSide, wall.Lines[0]);
        Assert.Equal(45f, wall.SceneObject.Rotation, 3);

        // Blocked along the rotated edge ...
        var hits = Crossings(wall, new Vector2(-3, 0.5f), new Vector2(-0.5f, 0.5f));
        // The piece ends inside the diamond, so it crosses only the edge it enters by. On that
        // edge |x| + |y| = √2, which at y = 0.5 gives x of about -0.914.
        var hit = Assert.Single(hits);
        Assert.Equal(-(R2 - 0.5f), hit.X, 4);
        // ... and free where only an unrotated box would have stood.
        Assert.Empty(Crossings(wall, new Vector2(0.9f, 0.9f), new Vector2(3, 3)));
        world.Host.Run();
    }

    [Fact]
    public void The_corner_form_and_the_centre_form_build_the_same_wall()
    {
        var world = new TemplateWorld();
        var parent = WallsParent.Create().SceneObject;
        var fromCentre = Wall.Create(parent, new Vector2(1, 2), new Vector2(4, 1), 30f);
        var fromCorners = Wall.Create(parent, fromCentre.UpperLeft.Pos, fromCentre.UpperRight.Pos,
            fromCentre.LowerLeft.Pos, fromCentre.LowerRight.Pos);

        // Comparing both ends of each side also fixes the order of the sides and the direction
        // each one runs in.
        for (int i = 0; i < 4; i++)
        {
            Near(fromCentre.Lines[i].P1.Pos, fromCorners.Lines[i].P1);
            Near(fromCentre.Lines[i].P2.Pos, fromCorners.Lines[i].P2);
        }
        // The corner form is given no angle, size or centre, so the 30 degrees, the 4 by 1 size
        // and the position (1, 2) checked from here on must all be worked out from the four
        // points.
        Assert.Equal(30f, fromCorners.SceneObject.Rotation, 3);
        var sprite = fromCorners.GetComponent<SpriteRenderer>()!;
        Assert.Equal(("rounded-rect", "Walls"), (sprite.Sprite, sprite.SortingLayer));
        Assert.Equal(4f, sprite.Size.X, 4);
        Assert.Equal(1f, sprite.Size.Y, 4);
        Near(new Vector2(1, 2), new Point(fromCorners.SceneObject.Position));
        Assert.Equal(new[] { fromCentre, fromCorners }, parent.GetComponentsInChildren<Wall>());
        world.Host.Run();
    }

    [Fact]
    public void A_rotated_wall_stops_the_rope_end_on_its_rotated_edge()
    {
        var level = new LevelBuilder().Circle("A", 0, 0, first: true).Wall(4, 0, 2, 2, 45f).Build();
        Assert.Single(level.Pointer.AllWalls);

        level.Grab();
        // The target lies beyond the wall: |6 - 4| + 0.5 = 2.5 is more than √2. The rope from the
        // circle at the origin therefore has to pass through the diamond to reach it.
        level.DragTo(6f, 0.5f);

        // The rope end rests on the diamond's upper left edge, |x − 4| + |y| = √2, left of its centre.
        var end = level.RopeEnd;
        // This sum is √2 on all four edges, so it is the check on X that follows which tells the
        // near side from the far one.
        Assert.Equal(R2, MathF.Abs(end.X - 4f) + MathF.Abs(end.Y), 2);
        Assert.True(end.X < 4f);
        Assert.True(FXController.Instance!.IsIntersecting);
        Assert.Equal(1, level.CutPieces);
    }

    [Fact]
    public void A_level_without_walls_has_none_and_the_rope_goes_anywhere()
    {
        var level = new LevelBuilder().Circle("A", 0, 0, first: true).Build();
        Assert.Empty(level.Pointer.AllWalls);
        // The parent exists even with no walls in it, so the empty list above does not come from a
        // missing parent.
        Assert.NotNull(WallsParent.Instance);

        level.Grab();
        level.DragThrough((6f, 0.5f), (-6f, 5f), (2f, -6f));

        Assert.True(Vector2.Distance(new Vector2(2f, -6f), level.RopeEnd) < 1e-3f, $"the rope end is at {level.RopeEnd}");
        Assert.False(FXController.Instance!.IsIntersecting);
        Assert.Equal(0, level.CutPieces);
    }

    [Fact]
    public void A_wall_reads_its_markers_where_the_scene_put_them()
    {
        var world = new TemplateWorld();
        // The component is added before its markers exist. All four must be assigned before
        // EndConstruction, after which the wall's corners are ready to read.
        world.Host.Runtime.BeginConstruction();
        var o = new SceneObject("Wall");
        o.Position = new Vector3(10, 0, 0);
        var wall = o.AddComponent<Wall>();
        SceneObject Marker(string name, float x, float y)
        {
            var m = new SceneObject(name, o);
            m.LocalPosition = new Vector3(x, y, 3);
            return m;
        }
        wall.UpperLeftTransform = Marker("UL", -1, 1);
        wall.UpperRightTransform = Marker("UR", 1, 1);
        wall.LowerLeftTransform = Marker("LL", -1, -1);
        wall.LowerRightTransform = Marker("LR", 1, -1);
        world.Host.Runtime.EndConstruction();

        // Markers are placed relative to their parent at x = 10, so -1 becomes 9 and 1 becomes 11.
        // Their depth of 3 plays no part in the flat corners.
        Near(new Vector2(9, 1), wall.UpperLeft);
        Near(new Vector2(11, -1), wall.LowerRight);
        // Walls do not move during play: the shape stays where it was built.
        o.Position = Vector3.Zero;
        // The frame gives the wall a chance to read its markers again; had it done so, the upper
        // left corner would now be at (-1, 1).
        world.Host.Run();
        Near(new Vector2(9, 1), wall.UpperLeft);
    }

    [Fact]
    public void Corners_in_the_wrong_order_give_crossing_sides_that_still_block()
    {
        var world = new TemplateWorld();
        // Upper right given as upper left and the other way round.
        var wall = Wall.Create(null, new Vector2(1, 1), new Vector2(-1, 1), new Vector2(-1, -1), new Vector2(1, -1));

        // The left side runs from (1, 1) to (-1, -1) and the right one from (-1, 1) to (1, -1), so
        // they meet at the origin.
        Assert.False(Geometry.Intersection(wall.Lines[2], wall.Lines[3]).IsNull); // left and right cross
        // The rope is blocked wherever it meets one of the four segments, here the two diagonals ...
        var hits = Crossings(wall, new Vector2(3, 0.5f), new Vector2(-3, 0.5f)).Select(h => h.X).Order().ToArray();
        // Top and bottom lie at y = 1 and y = -1, out of reach of a piece at y = 0.5. The
        // diagonals y = x and y = -x are met at 0.5 and -0.5.
        Assert.Equal(2, hits.Length);
        Assert.Equal(-0.5f, hits[0], 4);
        Assert.Equal(0.5f, hits[1], 4);
        // ... and nowhere else: the missing right edge does not block.
        Assert.Empty(Crossings(wall, new Vector2(3, 0.5f), new Vector2(0.7f, 0.5f)));
        world.Host.Run();
    }

    [Fact]
    public void A_wall_fades_in_over_a_fifth_of_a_second_and_ends_on_its_exact_colour()
    {
        var world = new TemplateWorld();
        // An alpha below 1 shows that the fade ends at the wall's own alpha and not at full
        // opacity.
        var colour = new Color(0.3f, 0.4f, 0.5f, 0.9f);
        var wall = Wall.Create(null, Vector2.Zero, new Vector2(1, 3), 0f, colour);
        var sprite = wall.GetComponent<SpriteRenderer>()!;

        world.Host.Run();
        Assert.Equal(0f, sprite.Color.A, 4);
        Assert.Equal((0.3f, 0.4f, 0.5f), (sprite.Color.R, sprite.Color.G, sprite.Color.B));
        // Six more frames at sixty a second are a tenth of a second, about half the fade, so the
        // alpha must lie between its ends. The wide range leaves the curve of the fade open.
        world.Host.Run(6);
        Assert.InRange(sprite.Color.A, 0.3f, 0.89f);
        // Fourteen frames after the first make about 0.23 seconds, just past the fifth of a
        // second, so the colour can be compared exactly.
        world.Host.Run(8);
        Assert.Equal(colour, sprite.Color);
    }

    [Fact]
    public void A_new_levels_parents_replace_the_old_ones_and_clear_when_destroyed()
    {
        var world = new TemplateWorld();
        var walls1 = WallsParent.Create();
        var circles1 = CirclesParent.Create();
        var walls2 = WallsParent.Create();
        var circles2 = CirclesParent.Create();
        Assert.Same(walls2, WallsParent.Instance);
        Assert.Same(circles2, CirclesParent.Instance);

        // The old parents go after the new ones have taken over. A parent may clear the instance
        // only if it is still the current one, or a level being torn down would take the next
        // level's parents with it.
        walls1.SceneObject.Destroy();
        circles1.SceneObject.Destroy();
        world.Host.Run();
        Assert.Same(walls2, WallsParent.Instance);
        Assert.Same(circles2, CirclesParent.Instance);

        walls2.SceneObject.Destroy();
        circles2.SceneObject.Destroy();
        world.Host.Run();
        Assert.Null(WallsParent.Instance);
        Assert.Null(CirclesParent.Instance);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(2f, -1f)]
    public void A_wall_needs_a_positive_size(float width, float height)
    {
        _ = new TemplateWorld();
        // Zero is refused as well as a negative size, and one bad dimension is enough: the first
        // case fails on its width alone, the second on its height.
        Assert.Throws<ArgumentOutOfRangeException>(() => Wall.Create(null, Vector2.Zero, new Vector2(width, height), 0f));
    }
}
