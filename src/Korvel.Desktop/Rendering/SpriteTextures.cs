using Korvel.Art;
using Korvel.Engine.Logging;
using Raylib_cs;

namespace Korvel.Desktop.Rendering;

/// <summary>
/// The GPU textures of the game's sprites, each made from the sprite's pixels the first time it is
/// drawn and kept until the window closes. Sprites are drawn at many sizes, so each gets mipmaps
/// and trilinear filtering: a small peg is as smooth as a large one.
/// </summary>
internal sealed class SpriteTextures : IDisposable
{
    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);
    private readonly HashSet<string> _missing = new(StringComparer.Ordinal);
    private readonly Func<string, SpriteImage?> _source;

    /// <param name="source">The pixels of a sprite by name, null for an unknown name.</param>
    public SpriteTextures(Func<string, SpriteImage?>? source = null)
    {
        _source = source ?? (name => SpriteArt.TryGet(name, out var image) ? image : null);
    }

    /// <summary>The texture of a sprite; false (logged once per name) for a sprite nobody can draw.</summary>
    public bool TryGet(string name, out Texture2D texture)
    {
        if (_textures.TryGetValue(name, out texture)) return true;
        if (_missing.Contains(name)) return false;
        var image = _source(name);
        if (image == null)
        {
            _missing.Add(name);
            Log.Warning($"There is no sprite called \"{name}\"; renderers that use it draw nothing");
            return false;
        }
        texture = Upload(image);
        _textures[name] = texture;
        return true;
    }

    private static unsafe Texture2D Upload(SpriteImage sprite)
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
            // The pixels are copied to the GPU here; the managed array is not kept.
            texture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values) Raylib.UnloadTexture(t);
        _textures.Clear();
    }
}
