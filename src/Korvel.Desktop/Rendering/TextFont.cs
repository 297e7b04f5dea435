using System.Numerics;
using System.Text;
using Korvel.Engine.Logging;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Korvel.Desktop.Rendering;

/// <summary>
/// The face that world text is drawn in: a system font rasterised once at a large size and drawn
/// smaller with trilinear filtering, or raylib's built-in pixel font when the machine has none.
/// </summary>
internal sealed class TextFont : IDisposable
{
    // Rasterised large so that big titles stay crisp; mipmaps keep small labels smooth.
    private const int BASE_SIZE = 96;
    private const int MAX_CACHED_TEXTS = 512;

    private Font _font;
    private readonly bool _owned;
    // raylib wants NUL-terminated UTF-8; labels rarely change, so each text is encoded once.
    private readonly Dictionary<string, byte[]> _utf8 = new(StringComparer.Ordinal);

    private TextFont(Font font, bool owned, string description)
    {
        _font = font;
        _owned = owned;
        Description = description;
    }

    public string Description { get; }

    /// <summary>Loads the font file found on this machine, else the built-in font; logs which.</summary>
    public static TextFont Load(string? path)
    {
        if (path != null)
        {
            int[] codepoints = Codepoints();
            var font = Raylib.LoadFontEx(path, BASE_SIZE, codepoints, codepoints.Length);
            if (font.GlyphCount > 0 && font.Texture.Id != 0 && font.Texture.Id != Raylib.GetFontDefault().Texture.Id)
            {
                Raylib.GenTextureMipmaps(ref font.Texture);
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
                Log.Info($"Text font: \"{path}\"");
                return new TextFont(font, owned: true, path);
            }
            Log.Warning($"Cannot load the font \"{path}\"; using the built-in font");
        }
        else
        {
            Log.Warning("No TrueType font found on this machine; using the built-in font");
        }
        return new TextFont(Raylib.GetFontDefault(), owned: false, "built-in");
    }

    /// <summary>Printable ASCII, Latin-1 and the few punctuation marks and arrows the game may show.</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713]);
        return list.ToArray();
    }

    /// <summary>Draws text centred on a screen point, <paramref name="pixelHeight"/> tall.</summary>
    public unsafe void DrawCentred(string text, Vector2 centre, float pixelHeight, float screenRotation, RlColor tint)
    {
        if (text.Length == 0 || pixelHeight < 1) return;
        byte[] bytes = Encode(text);
        float spacing = _owned ? 0 : pixelHeight / 10f;
        fixed (byte* p = bytes)
        {
            var size = Raylib.MeasureTextEx(_font, (sbyte*)p, pixelHeight, spacing);
            Raylib.DrawTextPro(_font, (sbyte*)p, centre, size * 0.5f, screenRotation, pixelHeight, spacing, tint);
        }
    }

    /// <summary>The size of a text drawn <paramref name="pixelHeight"/> tall.</summary>
    public unsafe Vector2 Measure(string text, float pixelHeight)
    {
        if (text.Length == 0 || pixelHeight < 1) return Vector2.Zero;
        byte[] bytes = Encode(text);
        fixed (byte* p = bytes) return Raylib.MeasureTextEx(_font, (sbyte*)p, pixelHeight, Spacing(pixelHeight));
    }

    /// <summary>Draws text with its top left corner at a screen point.</summary>
    public unsafe void DrawAt(string text, Vector2 topLeft, float pixelHeight, RlColor tint)
    {
        if (text.Length == 0 || pixelHeight < 1) return;
        byte[] bytes = Encode(text);
        fixed (byte* p = bytes) Raylib.DrawTextEx(_font, (sbyte*)p, topLeft, pixelHeight, Spacing(pixelHeight), tint);
    }

    private float Spacing(float pixelHeight) => _owned ? 0 : pixelHeight / 10f;

    private byte[] Encode(string text)
    {
        if (_utf8.TryGetValue(text, out var bytes)) return bytes;
        if (_utf8.Count >= MAX_CACHED_TEXTS) _utf8.Clear();
        bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, bytes);
        _utf8[text] = bytes;
        return bytes;
    }

    public void Dispose()
    {
        if (_owned) Raylib.UnloadFont(_font);
        _font = default;
    }
}
