using Korvel.Art;
using Korvel.Engine.Logging;
using Raylib_cs;

namespace Korvel.Desktop.Rendering;

/// <summary>
/// The GPU textures of the game's sprites, each made from the sprite's pixels the first time it is
/// drawn and kept until the window closes. Sprites are drawn at many sizes, so each gets mipmaps
/// and trilinear filtering: a small peg is as smooth as a large one. A sprite drawn larger than its
/// pixels (the level's backdrop across the whole window) reads only its full-size level, which the
/// filter would give anyway; for that it has a copy without mipmaps, filtered bilinearly, which
/// puts the same pixels on the screen and spares a software renderer the level-of-detail work on
/// every pixel it covers.
/// </summary>
internal sealed class SpriteTextures : IDisposable
{
    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D> _magnified = new(StringComparer.Ordinal);
    private readonly HashSet<string> _missing = new(StringComparer.Ordinal);
    private readonly Func<string, SpriteImage?> _source;

    /// <param name="source">The pixels of a sprite by name, null for an unknown name.</param>
    public SpriteTextures(Func<string, SpriteImage?>? source = null)
    {
        _source = source ?? (name => SpriteArt.TryGet(name, out var image) ? image : null);
    }

    /// <summary>
    /// Makes the textures of up to <paramref name="most"/> of <paramref name="names"/> that are
    /// painted already and not yet on the GPU; the answer is how many are still to come. Called a
    /// few at a time on the frames after the first, the uploads (a few milliseconds each with their
    /// mipmaps) are spread out and done before a new level first shows them, and the first frame
    /// makes only what it draws.
    /// </summary>
    public int PreloadSome(IReadOnlyList<string> names, Func<string, bool> painted, int most)
    {
        int left = 0;
        for (int i = 0; i < names.Count; i++)
        {
            string name = names[i];
            if (_textures.ContainsKey(name) || _missing.Contains(name)) continue;
            if (most > 0 && painted(name))
            {
                most--;
                TryGet(name, out _);
                continue;
            }
            left++;
        }
        return left;
    }

    /// <summary>The texture of a sprite; false (logged once per name) for a sprite nobody can draw.</summary>
    public bool TryGet(string name, out Texture2D texture)
    {
        if (_textures.TryGetValue(name, out texture)) return true;
        if (!TryImage(name, out var image)) return false;
        texture = Upload(image, mipmaps: true);
        _textures[name] = texture;
        return true;
    }

    /// <summary>
    /// The texture of a sprite that will be drawn at least <paramref name="pixelWidth"/> by
    /// <paramref name="pixelHeight"/> on the screen, unturned: the copy without mipmaps when that
    /// magnifies the sprite along both axes, else the usual one.
    /// </summary>
    public bool TryGetFor(string name, float pixelWidth, float pixelHeight, out Texture2D texture)
    {
        if (!TryGet(name, out texture)) return false;
        if (pixelWidth < texture.Width || pixelHeight < texture.Height) return true;
        if (_magnified.TryGetValue(name, out var magnified) || TryMagnified(name, out magnified)) texture = magnified;
        return true;
    }

    private bool TryMagnified(string name, out Texture2D texture)
    {
        texture = default;
        if (!TryImage(name, out var image)) return false;
        texture = Upload(image, mipmaps: false);
        _magnified[name] = texture;
        return true;
    }

    private bool TryImage(string name, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out SpriteImage? image)
    {
        image = null;
        if (_missing.Contains(name)) return false;
        image = _source(name);
        if (image != null) return true;
        _missing.Add(name);
        Log.Warning($"There is no sprite called \"{name}\"; renderers that use it draw nothing");
        return false;
    }

    private static unsafe Texture2D Upload(SpriteImage sprite, bool mipmaps)
    {
        Texture2D texture;
        fixed (byte* pixels = sprite.Rgba)
        {
            var image = new Image
            {
                Data = pixels,
                Width = sprite.Width,
                Height = sprite.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            if (mipmaps)
            {
                // The smaller levels are made on the CPU and uploaded with the sprite: the GL's own
                // mipmap pass costs a software renderer a long stall the first time it runs.
                var chain = Raylib.ImageCopy(image);
                Raylib.ImageMipmaps(ref chain);
                texture = Raylib.LoadTextureFromImage(chain);
                Raylib.UnloadImage(chain);
            }
            // The pixels are copied to the GPU here; the managed array is not kept.
            else texture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(texture, mipmaps ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values) Raylib.UnloadTexture(t);
        foreach (var t in _magnified.Values) Raylib.UnloadTexture(t);
        _textures.Clear();
        _magnified.Clear();
    }
}
