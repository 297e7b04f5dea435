using System.Numerics;
using Raylib_cs;

namespace Korvel.Desktop.Rendering;

/// <summary>
/// Where the nine pieces of a nine-sliced sprite come from in its texture and where they go on the
/// screen, relative to the middle of the whole. The corners keep their shape at the border's
/// screen size, the edges stretch along one axis and the middle along both; a border wider than
/// half the shape shrinks to fit, and a flipped sprite takes its pieces from the mirrored side.
/// </summary>
internal static class NineSlice
{
    /// <summary>One piece: its source in texels (a negative width or height reads it mirrored) and its place.</summary>
    internal readonly record struct Piece(Rectangle Source, Vector2 Offset, Vector2 Size);

    /// <summary>
    /// Fills <paramref name="pieces"/> (room for nine) and answers how many were laid out; pieces
    /// of no size are left out.
    /// </summary>
    public static int Layout(Span<Piece> pieces, float textureWidth, float textureHeight, float borderTexels,
        float width, float height, float borderPixels, bool flipX, bool flipY)
    {
        float border = MathF.Min(borderTexels, 0.5f * MathF.Min(textureWidth, textureHeight));
        float bx = MathF.Min(borderPixels, 0.5f * width), by = MathF.Min(borderPixels, 0.5f * height);
        Span<float> srcX = [0, border, textureWidth - border, textureWidth];
        Span<float> srcY = [0, border, textureHeight - border, textureHeight];
        Span<float> dstX = [-0.5f * width, -0.5f * width + bx, 0.5f * width - bx, 0.5f * width];
        Span<float> dstY = [-0.5f * height, -0.5f * height + by, 0.5f * height - by, 0.5f * height];
        int n = 0;
        for (int row = 0; row < 3; row++)
        {
            float dy = dstY[row], dh = dstY[row + 1] - dy;
            if (dh <= 0) continue;
            int sr = flipY ? 2 - row : row;
            for (int col = 0; col < 3; col++)
            {
                float dx = dstX[col], dw = dstX[col + 1] - dx;
                if (dw <= 0) continue;
                int sc = flipX ? 2 - col : col;
                float sw = srcX[sc + 1] - srcX[sc], sh = srcY[sr + 1] - srcY[sr];
                pieces[n++] = new Piece(new Rectangle(srcX[sc], srcY[sr], flipX ? -sw : sw, flipY ? -sh : sh),
                    new Vector2(dx, dy), new Vector2(dw, dh));
            }
        }
        return n;
    }
}
