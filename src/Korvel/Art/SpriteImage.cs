namespace Korvel.Art;

/// <summary>
/// A picture as rows of RGBA bytes, top row first, with straight (not premultiplied) alpha.
/// Immutable: the pixels can be read, never changed, so one cached image can be shared by every
/// renderer that uses it.
/// </summary>
public sealed class SpriteImage
{
    private readonly byte[] _rgba;

    /// <summary>Copies <paramref name="rgba"/>, which must hold width × height × 4 bytes.</summary>
    public SpriteImage(int width, int height, ReadOnlySpan<byte> rgba)
        : this(width, height, rgba.ToArray())
    {
    }

    private SpriteImage(int width, int height, byte[] owned)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (owned.Length != checked(width * height * 4))
            throw new ArgumentException($"{width}×{height} pixels need {width * height * 4} bytes, not {owned.Length}", "rgba");
        Width = width;
        Height = height;
        _rgba = owned;
    }

    /// <summary>Takes ownership of a freshly made array without copying it.</summary>
    internal static SpriteImage Own(int width, int height, byte[] rgba) => new(width, height, rgba);

    public int Width { get; }
    public int Height { get; }

    /// <summary>Width × Height × 4 bytes: red, green, blue, alpha of each pixel, row by row from the top.</summary>
    public ReadOnlySpan<byte> Rgba => _rgba;

    /// <summary>The pixel at column <paramref name="x"/> and row <paramref name="y"/> (0 is the top row).</summary>
    public (byte R, byte G, byte B, byte A) PixelAt(int x, int y)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(x);
        ArgumentOutOfRangeException.ThrowIfNegative(y);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(x, Width);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(y, Height);
        int i = (y * Width + x) * 4;
        return (_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]);
    }

    public byte AlphaAt(int x, int y) => PixelAt(x, y).A;
}
