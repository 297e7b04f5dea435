/*
 * Checks the arrow drawn on a circle, a child object whose CircleDirectionArrow shows which way
 * the circle turns. The sign of the arrow's local X scale gives the direction, 1 for clockwise and
 * -1 for counter-clockwise, and the alpha of its sprite tells whether there is a direction to
 * show. The tests change the direction by tapping, by dragging the rope or by calling
 * ChooseTangent, then let FLIP_TIME or SHOW_TIME pass before reading the settled value.
 */
using Korvel.Engine;
using Korvel.Gameplay;
using Korvel.Tests.Fixtures;

namespace Korvel.Tests.Gameplay;

public class CircleDirectionArrowTests
{
    /// <summary>
    /// Finds the arrow by its object name, so renaming that child in the circle template breaks
    /// these tests.
    /// </summary>
    private static (SceneObject Arrow, CircleDirectionArrow Turn) ArrowOf(Circle circle)
    {
        var arrow = circle.SceneObject.FindChild("Arrow")!;
        return (arrow, arrow.GetComponent<CircleDirectionArrow>()!);
    }

    [Fact]
    public void Reversing_the_first_circle_flips_its_arrow_to_the_mirror_image_and_back()
    {
        var level = new LevelBuilder().Circle("A", 0, 0, 1.4f, first: true).Circle("B", 0, -7f, 1.4f).Camera(10f).Build();
        var a = level["A"];
        var (arrow, turn) = ArrowOf(a);
        Assert.Equal(1f, arrow.LocalScale.X);

        level.Tap(0, 0);
        Assert.False(a.IsClockwise);
        // The intended direction switches with the tap, while the scale only follows over the next
        // frames.
        Assert.False(turn.ShowsClockwise);
        // Edge-on half-way, like a coin turning over; the sprite itself is never swapped.
        level.Host.RunUntil(() => MathF.Abs(arrow.LocalScale.X) < 0.3f, 20);
        Assert.True(turn.IsFlipping);
        level.Host.RunSeconds(CircleDirectionArrow.FLIP_TIME);
        Assert.Equal(-1f, arrow.LocalScale.X, 4);
        Assert.True(arrow.LossyScale.X < 0, "drawn mirrored: the arrow now goes round counter-clockwise");
        // The flip is made by scale alone, so the arrow's rotation must still be that of its
        // circle.
        Assert.Equal(a.SceneObject.Rotation, arrow.Rotation, 3);
        Assert.Equal("peg-arrow", arrow.GetComponent<SpriteRenderer>()!.Sprite);

        level.Tap(0, 0);
        level.Host.RunSeconds(CircleDirectionArrow.FLIP_TIME + 0.05f);
        Assert.True(a.IsClockwise);
        Assert.Equal(1f, arrow.LocalScale.X, 4);
        Assert.False(turn.IsFlipping);
    }

    [Fact]
    public void A_circle_that_the_rope_wraps_the_other_way_shows_it_and_the_first_look_needs_no_flip()
    {
        var level = new LevelBuilder().Circle("A", 0, 0, first: true).Circle("B", 5, 0).Build();
        // The drag below moves the rope end, so the rope has to be grabbed first.
        level.Grab();
        // Under B and up its far side: along the inner tangent, so B turns against A.
        level.DragThrough((3.05f, -3.55f), (7.05f, -3.55f), (7.05f, 0.55f));
        Assert.False(level["B"].IsClockwise);
        level.Host.RunSeconds(CircleDirectionArrow.FLIP_TIME + 0.05f);
        Assert.Equal(-1f, ArrowOf(level["B"]).Arrow.LocalScale.X, 4);

        var world = new TemplateWorld();
        var circle = GameTemplates.CreateCircle(null, System.Numerics.Vector2.Zero, 1f);
        // The direction is chosen before the circle's first frame, so the arrow takes -1 at once
        // and has no earlier look to turn over from.
        circle.ChooseTangent(false);
        world.Host.Run();
        var (arrow, turn) = ArrowOf(circle);
        Assert.Equal(-1f, arrow.LocalScale.X);
        Assert.False(turn.IsFlipping);
    }

    [Fact]
    public void A_free_peg_shows_no_direction_until_the_rope_gives_it_one_and_loses_it_when_the_rope_leaves()
    {
        var level = new LevelBuilder().Circle("A", 0, 0, first: true).Circle("B", 5, 0).Build();
        var a = ArrowOf(level["A"]).Arrow.GetComponent<SpriteRenderer>()!;
        var b = ArrowOf(level["B"]).Arrow.GetComponent<SpriteRenderer>()!;
        Assert.Equal(GameTemplates.ArrowColor, a.Color);
        // B carries no rope yet, so its arrow exists but is fully transparent, while the first
        // circle shows its direction from the start.
        Assert.Equal(0f, b.Color.A);

        level.Grab();
        level.DragThrough((3.05f, -3.55f), (7.05f, -3.55f), (7.05f, 0.55f));
        Assert.True(level["B"].IsUsed);
        level.Host.RunSeconds(CircleDirectionArrow.SHOW_TIME + 0.05f);
        Assert.Equal(GameTemplates.ArrowColor, b.Color);
        // It appeared already pointing the rope's way, without turning over from clockwise.
        Assert.Equal(-1f, ArrowOf(level["B"]).Arrow.LocalScale.X, 4);

        // Back the way it came: the rope comes off B, and B's arrow goes with it.
        level.DragThrough((7.05f, -3.55f), (3.05f, -3.55f), (0f, -3f));
        // B is free as soon as the drag ends, but its arrow needs SHOW_TIME to fade out.
        Assert.False(level["B"].IsUsed);
        level.Host.RunSeconds(CircleDirectionArrow.SHOW_TIME + 0.05f);
        Assert.Equal(0f, b.Color.A);
        Assert.Equal(GameTemplates.ArrowColor, a.Color);
    }

    [Fact]
    public void The_arrow_fades_in_with_its_peg()
    {
        var world = new TemplateWorld();
        // It must be a first circle: the arrow of a free one would stay transparent, and there
        // would be no fade to see.
        var circle = GameTemplates.CreateCircle(null, System.Numerics.Vector2.Zero, 1f, first: true);
        var arrow = ArrowOf(circle).Arrow.GetComponent<SpriteRenderer>()!;

        world.Host.Run();
        // One frame in, the alpha must still be low; 0.3 seconds later the full arrow colour must
        // be reached.
        Assert.True(arrow.Color.A < 0.15f, $"alpha {arrow.Color.A} while the peg is still transparent");
        world.Host.RunSeconds(0.3f);
        Assert.Equal(GameTemplates.ArrowColor, arrow.Color);
    }
}
