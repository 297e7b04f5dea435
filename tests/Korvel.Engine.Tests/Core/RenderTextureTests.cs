/*
 * Checks which sizes and depths a render texture accepts, how textures are told apart by Id, and
 * what a copied material shares with its source. The tests use only the objects themselves and
 * need no host.
 */
using System.Numerics;

namespace Korvel.Engine.Tests.Core;

public class RenderTextureTests
{
    /// <summary>
    /// Each row breaks one argument only: no width, a negative height, or a depth of 12.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 24)]
    [InlineData(10, -1, 24)]
    [InlineData(10, 10, 12)]
    public void A_render_texture_without_pixels_or_with_an_unknown_depth_is_refused(int width, int height, int depth) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new RenderTexture(width, height, depth));

    [Fact]
    public void Each_render_texture_has_its_own_handle_and_the_rendered_frame_none()
    {
        var a = new RenderTexture(4, 4);
        var b = new RenderTexture(4, 4, 24);
        Assert.NotEqual(a.Id, b.Id);
        Assert.NotEqual(0, a.Id);
        // Id 0 belongs to the rendered frame, so a texture created with new must not get it.
        Assert.Equal(0, RenderTexture.RenderedFrame.Id);
        b.Release();
        Assert.True(b.IsReleased);
        Assert.False(a.IsReleased);
    }

    [Fact]
    public void A_copied_material_keeps_its_vectors_and_pictures_apart_from_the_original()
    {
        var picture = new RenderTexture(8, 8);
        var original = new Material("m", "s");
        original.SetVector("_CenterOne", new Vector4(1, 2, 3, 0));
        original.SetTexture("_SecondaryTex", picture);
        var copy = new Material(original);
        // Changed after the copy was made: the copy must still hold the old vector, while the
        // picture is the same object in both.
        original.SetVector("_CenterOne", Vector4.Zero);

        Assert.Equal(new Vector4(1, 2, 3, 0), copy.GetVector("_CenterOne"));
        Assert.Same(picture, copy.GetRenderTexture("_SecondaryTex"));
        Assert.True(copy.HasVector("_CenterOne"));
        Assert.False(copy.HasVector("_CenterTwo"));
        // A name that was not set yields the fallback passed by the caller.
        Assert.Equal(Vector4.One, copy.GetVector("_CenterTwo", Vector4.One));
    }
}
