using System.Numerics;
using Korvel.Desktop.Rendering;

namespace Korvel.Desktop.Tests;

public class NineSliceTests
{
    private static NineSlice.Piece[] Lay(float width, float height, float borderPixels, bool flipX = false, bool flipY = false)
    {
        var pieces = new NineSlice.Piece[9];
        int n = NineSlice.Layout(pieces, 128, 128, 32, width, height, borderPixels, flipX, flipY);
        return pieces[..n];
    }

    [Fact]
    public void A_long_thin_wall_keeps_round_corners_of_the_border_size_and_tiles_its_whole_rectangle()
    {
        var pieces = Lay(150, 24, 4.5f);
        Assert.Equal(9, pieces.Length);
        // The corners are drawn at the border's size, whatever the shape's size.
        Assert.Equal(new Vector2(4.5f, 4.5f), pieces[0].Size);
        Assert.Equal(new Vector2(4.5f, 4.5f), pieces[8].Size);
        Assert.Equal(new Vector2(-75, -12), pieces[0].Offset);
        // The pieces cover the rectangle exactly once.
        Assert.Equal(150f * 24f, pieces.Sum(p => p.Size.X * p.Size.Y), 2);
        Assert.Equal(new Vector2(75, 12), pieces[8].Offset + pieces[8].Size);
        // Corner texels go to the corners, the stretched middle comes from the middle.
        Assert.Equal((0f, 0f, 32f, 32f), (pieces[0].Source.X, pieces[0].Source.Y, pieces[0].Source.Width, pieces[0].Source.Height));
        Assert.Equal((32f, 32f, 64f, 64f), (pieces[4].Source.X, pieces[4].Source.Y, pieces[4].Source.Width, pieces[4].Source.Height));
    }

    [Theory]
    [InlineData(6f, 40f)]   // thinner than two borders across
    [InlineData(40f, 6f)]   // ... or down
    public void A_border_wider_than_half_the_shape_shrinks_to_fit_and_leaves_out_empty_pieces(float width, float height)
    {
        var pieces = Lay(width, height, 10f);
        Assert.Equal(6, pieces.Length);
        Assert.All(pieces, p => Assert.True(p.Size.X > 0 && p.Size.Y > 0));
        Assert.Equal(width * height, pieces.Sum(p => p.Size.X * p.Size.Y), 2);
    }

    [Fact]
    public void A_flipped_sprite_takes_each_piece_from_the_mirrored_side_read_backwards()
    {
        var pieces = Lay(100, 100, 10f, flipX: true);
        // The top left piece on the screen shows the texture's top right corner, mirrored.
        Assert.Equal(96f, pieces[0].Source.X);
        Assert.Equal(-32f, pieces[0].Source.Width);
        Assert.Equal(new Vector2(-50, -50), pieces[0].Offset);
    }
}
