/*
 * Checks the circles that GameTemplates.CreateCircle assembles in code: their parts and settings,
 * their colours, their fades over time and the radius they refuse. A TemplateWorld is built before
 * any circle, and the host is stepped only where a fade has to run. The highlight is found as the
 * last sprite under the circle, so these tests depend on the order in which the sprites are built.
 */
using System.Numerics;
using Korvel.Effects;
using Korvel.Engine;
using Korvel.Gameplay;

namespace Korvel.Tests.Gameplay;

public class GameTemplatesTests
{
    [Fact]
    public void A_circle_built_in_code_has_its_sprites_collider_aura_and_rope_in_place()
    {
        var world = new TemplateWorld();
        var parent = CirclesParent.Create().SceneObject;
        // Built first because the second circle takes it in its sibling list.
        var sibling = GameTemplates.CreateCircle(parent, new Vector2(-3, 0), 0.5f);
        var circle = GameTemplates.CreateCircle(parent, new Vector2(2, 1), 1.25f, first: true, solid: true,
            siblings: [sibling], name: "Peg");

        Assert.Same(parent, circle.SceneObject.Parent);
        Assert.Equal("Peg", circle.Name);
        Assert.Equal((true, true), (circle.IsFirstCircle, circle.IsSolid));
        Assert.True(circle.IsSibling(sibling));
        Assert.Equal(1.25f, circle.Radius, 5);
        Assert.Equal((2f, 1f), (circle.Center.X, circle.Center.Y));

        var collider = circle.GetComponent<CircleCollider>()!;
        Assert.Equal("Circles", collider.Layer);
        Assert.Equal(1.25f, collider.WorldRadius, 5);

        // Inactive children are included, and the order counts: the peg's own sprite comes first
        // and the highlight last.
        var sprites = circle.SceneObject.GetComponentsInChildren<SpriteRenderer>(true);
        Assert.Equal("peg-solid", sprites[0].Sprite);
        Assert.Contains(sprites, s => s.Sprite == "peg-arrow" && s.SceneObject.Parent == circle.SceneObject);
        Assert.Equal("Highlight", sprites[^1].SceneObject.Name);
        Assert.Equal(0f, sprites[^1].Color.A);
        Assert.NotNull(circle.GetComponentInChildren<CircleAura>(true));

        Assert.NotNull(circle.Rope);
        Assert.Same(circle, circle.Rope.Circle);
        // A rope that is not yet attached to anything starts at the circle's centre.
        Assert.Equal(circle.Center.Pos, circle.Rope.P1.Pos);
    }

    [Fact]
    public void The_first_circle_looks_different_from_the_others()
    {
        // The world is needed for its set-up alone; nothing reads it afterwards.
        _ = new TemplateWorld();
        var first = GameTemplates.CreateCircle(null, Vector2.Zero, 1f, first: true);
        var other = GameTemplates.CreateCircle(null, new Vector2(4, 0), 1f);
        Assert.NotEqual(first.GetComponent<SpriteRenderer>()!.Color, other.GetComponent<SpriteRenderer>()!.Color);
    }

    [Fact]
    public void A_built_circle_fades_in_and_its_highlight_glows_up_and_away()
    {
        var world = new TemplateWorld();
        var circle = GameTemplates.CreateCircle(null, Vector2.Zero, 1f);
        var peg = circle.GetComponent<SpriteRenderer>()!;
        var glow = circle.SceneObject.GetComponentsInChildren<SpriteRenderer>()[^1];

        world.Host.Run();
        // After one frame the fade has barely begun; 0.3 s later the colour must equal PegColor
        // exactly, alpha included.
        Assert.True(peg.Color.A < 0.2f, "the peg starts transparent");
        world.Host.RunSeconds(0.3f);
        Assert.Equal(GameTemplates.PegColor, peg.Color);

        circle.Highlight(true);
        // The glow is tested against thresholds near 1 and 0, not exact values, after two seconds
        // in either direction.
        world.Host.RunSeconds(2f);
        Assert.True(glow.Color.A > 0.95f, $"highlighted, the glow shows (alpha {glow.Color.A})");
        circle.Highlight(false);
        world.Host.RunSeconds(2f);
        Assert.True(glow.Color.A < 0.05f, $"unhighlighted, the glow is gone (alpha {glow.Color.A})");
    }

    /// <summary>
    /// NaN has its own row because a check such as radius &lt;= 0 is false for it and would let it
    /// through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_circle_needs_a_positive_radius(float radius)
    {
        _ = new TemplateWorld();
        Assert.Throws<ArgumentOutOfRangeException>(() => GameTemplates.CreateCircle(null, Vector2.Zero, radius));
    }
}
