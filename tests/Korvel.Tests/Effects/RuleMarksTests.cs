using System.Numerics;
using Korvel.Art;
using Korvel.Effects;
using Korvel.Engine;
using Korvel.Gameplay;
using Korvel.Tests.Fixtures;
using Korvel.Tests.Gameplay;

namespace Korvel.Tests.Effects;

/// <summary>What a player reads off the pegs: where the rope lies on them, and which of them are tied as siblings.</summary>
public sealed class RuleMarksTests
{
    /// <summary>One screen pixel in the default view (a camera of size 10 on a 960-pixel-high window).</summary>
    private const float PIXEL = 20f / 960f;

    /// <summary>Along the middle row from the right edge inwards: where the disc starts and where its darker rim gives way to the face.</summary>
    private static (float Edge, float FaceStart) Profile(string sprite)
    {
        var image = SpriteArt.Generate(sprite);
        int mid = image.Height / 2, half = image.Width / 2;
        int edge = image.Width - 1;
        while (image.AlphaAt(edge, mid) < 128) edge--;
        // The rim's own shade, just inside the edge; the face is clearly lighter.
        int rim = image.PixelAt(edge - 1, mid).R;
        int x = edge;
        while (image.PixelAt(x, mid).R < rim + 12) x--;
        return ((edge + 1f - half) / half, (x + 1f - half) / half);
    }

    [Theory]
    [InlineData(0.5f, false)]
    [InlineData(1f, false)]
    [InlineData(1.6f, true)]
    [InlineData(2.5f, false)]
    [InlineData(2.5f, true)]
    public void A_rope_wrapped_round_a_peg_covers_its_edge_and_its_darker_rim_so_it_lies_on_the_rim(float radius, bool solid)
    {
        _ = new TemplateWorld();
        var circle = GameTemplates.CreateCircle(null, Vector2.Zero, radius, solid: solid);
        var peg = circle.GetComponent<SpriteRenderer>()!;
        var arc = circle.GetComponentInChildren<WrappedRope>()!.GetComponent<LineRenderer>()!;
        float ropeWidth = arc.WidthAt(0f);
        Assert.Equal(BezierRope.WIDTH, ropeWidth, 5);

        // The peg as drawn: its sprite spans its size times the circle's scale.
        float drawnHalf = 0.5f * peg.Size.X * circle.SceneObject.LossyScale.X;
        var (edge, faceStart) = Profile(peg.Sprite);
        float inner = circle.Radius - ropeWidth / 2f, outer = circle.Radius + ropeWidth / 2f;
        Assert.InRange(edge * drawnHalf, inner, outer);
        // No band of the rim, and no ground, shows between the face and the rope's inner edge.
        Assert.True(faceStart * drawnHalf >= inner - PIXEL, $"the face ends at {faceStart * drawnHalf}, the rope starts at {inner}");
    }

    [Fact]
    public void Siblings_are_tied_by_one_dotted_tether_from_rim_to_rim_that_stays_put_while_the_pegs_turn()
    {
        var level = new LevelBuilder()
            .Circle("A", 0, 0, first: true).Circle("B", 4, 0).Circle("C", 4, 5, radius: 1.5f).Circle("D", -4, 0, radius: 0.6f)
            .Siblings("B", "C").Siblings("C", "B").Siblings("D", "A").Build();
        SiblingLink LinkOf(string name) => level[name].GetComponent<SiblingLink>()!;

        // A pair that name each other: one tether, laid by the lower of the two. A one-way sibling: its own tether.
        Assert.Empty(LinkOf("A").Dots);
        Assert.Empty(LinkOf("C").Dots);
        Assert.NotEmpty(LinkOf("B").Dots);
        Assert.NotEmpty(LinkOf("D").Dots);

        foreach (var (from, to) in new[] { ("B", "C"), ("D", "A") })
        {
            var a = level[from];
            var b = level[to];
            var dots = LinkOf(from).Dots.Select(d => new Vector2(d.SceneObject.Position.X, d.SceneObject.Position.Y)).ToList();
            float length = Vector2.Distance(a.Center.Pos, b.Center.Pos);
            foreach (var p in dots)
            {
                // On the line between the centres, clear of both rims.
                Assert.Equal(length, Vector2.Distance(a.Center.Pos, p) + Vector2.Distance(p, b.Center.Pos), 3);
                Assert.True(Vector2.Distance(a.Center.Pos, p) >= a.Radius + SiblingLink.RIM_CLEARANCE - 1e-3f);
                Assert.True(Vector2.Distance(b.Center.Pos, p) >= b.Radius + SiblingLink.RIM_CLEARANCE - 1e-3f);
            }
            for (int i = 1; i < dots.Count; i++) Assert.InRange(Vector2.Distance(dots[i - 1], dots[i]), 0.05f, SiblingLink.DOT_SPACING + 1e-3f);
            Assert.All(LinkOf(from).Dots, d => Assert.Equal(SiblingLink.DOT_COLOR, d.Color));
        }

        var before = LinkOf("B").Dots.Select(d => d.SceneObject.Position).ToList();
        level["B"].SceneObject.LocalRotation += 90f;
        level.Run();
        Assert.Equal(before, LinkOf("B").Dots.Select(d => d.SceneObject.Position));
    }

    [Fact]
    public void A_solid_circle_and_a_free_peg_look_different()
    {
        _ = new TemplateWorld();
        var free = GameTemplates.CreateCircle(null, Vector2.Zero, 1f).GetComponent<SpriteRenderer>()!;
        var solid = GameTemplates.CreateCircle(null, new Vector2(4, 0), 1f, solid: true).GetComponent<SpriteRenderer>()!;
        Assert.NotEqual(free.Sprite, solid.Sprite);
        Assert.NotEqual(free.Color, solid.Color);
    }
}
