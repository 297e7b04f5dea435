using Korvel.Engine;
using Korvel.Gameplay;
using Korvel.Tests.Fixtures;

namespace Korvel.Tests.Gameplay;

public class CircleDirectionArrowTests
{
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
        Assert.False(turn.ShowsClockwise);
        // Edge-on half-way, like a coin turning over; the sprite itself is never swapped.
        level.Host.RunUntil(() => MathF.Abs(arrow.LocalScale.X) < 0.3f, 20);
        Assert.True(turn.IsFlipping);
        level.Host.RunSeconds(CircleDirectionArrow.FLIP_TIME);
        Assert.Equal(-1f, arrow.LocalScale.X, 4);
        Assert.True(arrow.LossyScale.X < 0, "drawn mirrored: the arrow now goes round counter-clockwise");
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
        level.Grab();
        // Under B and up its far side: along the inner tangent, so B turns against A.
        level.DragThrough((3.05f, -3.55f), (7.05f, -3.55f), (7.05f, 0.55f));
        Assert.False(level["B"].IsClockwise);
        level.Host.RunSeconds(CircleDirectionArrow.FLIP_TIME + 0.05f);
        Assert.Equal(-1f, ArrowOf(level["B"]).Arrow.LocalScale.X, 4);

        var world = new TemplateWorld();
        var circle = GameTemplates.CreateCircle(null, System.Numerics.Vector2.Zero, 1f);
        circle.ChooseTangent(false);
        world.Host.Run();
        var (arrow, turn) = ArrowOf(circle);
        Assert.Equal(-1f, arrow.LocalScale.X);
        Assert.False(turn.IsFlipping);
    }

    [Fact]
    public void The_arrow_fades_in_with_its_peg()
    {
        var world = new TemplateWorld();
        var circle = GameTemplates.CreateCircle(null, System.Numerics.Vector2.Zero, 1f);
        var arrow = ArrowOf(circle).Arrow.GetComponent<SpriteRenderer>()!;

        world.Host.Run();
        Assert.True(arrow.Color.A < 0.15f, $"alpha {arrow.Color.A} while the peg is still transparent");
        world.Host.RunSeconds(0.3f);
        Assert.Equal(GameTemplates.ArrowColor, arrow.Color);
    }
}
