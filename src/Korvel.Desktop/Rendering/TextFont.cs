using System.Numerics;
using System.Text;
using Korvel.Engine.Logging;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Korvel.Desktop.Rendering;

/// <summary>
/// The face that world text is drawn in: the font built into the game (DejaVu Sans), or one the
/// player chose, rasterised once at a large size and drawn smaller with trilinear filtering;
/// raylib's built-in pixel font only when no font can be read at all.
/// </summary>
internal sealed class TextFont : IDisposable
{
    // Rasterised large so that big titles stay crisp; mipmaps keep small labels smooth.
    private const int BASE_SIZE = 96;
    private const int MAX_CACHED_TEXTS = 512;
    // raylib's own padding around each glyph in the atlas, so filtered edges do not bleed.
    private const int GLYPH_PADDING = 4;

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

    /// <summary>
    /// The font's glyphs rasterised and packed into an atlas with its mipmaps, in memory only:
    /// made without the GL context, so on any thread while the window opens.
    /// </summary>
    internal sealed unsafe class Pixels
    {
        public string? Path { get; init; }
        /// <summary>Why the font the player asked for is not the one used; logged when it is loaded.</summary>
        public string? Note { get; init; }
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public int GlyphCount;
        public Image Atlas;
        public bool Usable => Glyphs != null && Recs != null && Atlas.Data != null;
    }

    /// <summary>How the font built into the game is named in the log.</summary>
    public const string BUNDLED = "DejaVu Sans (built in)";
    private const string BUNDLED_RESOURCE = "fonts/DejaVuSans.ttf";

    /// <summary>
    /// Rasterises the font that the "Text_Font" setting names: empty for the game's own, "system"
    /// for what the system calls sans-serif, or a TrueType or OpenType file. Anything that cannot be
    /// had falls back to the game's own font. Touches no GL state.
    /// </summary>
    public static Pixels RasteriseChosen(string setting, Func<string?> askFontconfig, Func<string, bool> exists)
    {
        setting = setting.Trim();
        if (setting.Length == 0) return RasteriseBundled();
        string? path = setting == FontLocator.SYSTEM ? FontLocator.Find(askFontconfig, exists) : setting;
        if (path == null) return RasteriseBundled($"No system font was found; text is in {BUNDLED}");
        if (!FontLocator.IsLoadable(path)) return RasteriseBundled($"The font \"{path}\" is not a .ttf or .otf file; text is in {BUNDLED}");
        var chosen = Rasterise(path);
        return chosen.Usable ? chosen : RasteriseBundled($"Cannot read the font \"{path}\"; text is in {BUNDLED}");
    }

    /// <summary>The game's own font, rasterised.</summary>
    public static Pixels RasteriseBundled(string? note = null)
    {
        using var stream = typeof(TextFont).Assembly.GetManifestResourceStream(BUNDLED_RESOURCE)
                           ?? throw new InvalidOperationException($"the game was built without its font \"{BUNDLED_RESOURCE}\"");
        var file = new byte[stream.Length];
        stream.ReadExactly(file);
        return Rasterise(file, BUNDLED, note);
    }

    /// <summary>Reads and rasterises the font file (null for the built-in font); touches no GL state.</summary>
    public static Pixels Rasterise(string? path)
    {
        if (path == null) return new Pixels();
        byte[] file;
        try { file = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return new Pixels { Path = path }; }
        return Rasterise(file, path, null);
    }

    private static unsafe Pixels Rasterise(byte[] file, string name, string? note)
    {
        int[] codepoints = Codepoints();
        var pixels = new Pixels { Path = name, Note = note, GlyphCount = codepoints.Length };
        fixed (byte* data = file)
        fixed (int* points = codepoints)
            pixels.Glyphs = Raylib.LoadFontData(data, file.Length, BASE_SIZE, points, codepoints.Length, FontType.Default);
        if (pixels.Glyphs == null) return pixels;
        Rectangle* recs = null;
        pixels.Atlas = Raylib.GenImageFontAtlas(pixels.Glyphs, &recs, pixels.GlyphCount, BASE_SIZE, GLYPH_PADDING, 0);
        pixels.Recs = recs;
        if (pixels.Atlas.Data == null) return pixels;
        // Each glyph keeps its own image, cut from the atlas, as raylib's loader leaves it.
        for (int i = 0; i < pixels.GlyphCount; i++)
        {
            Raylib.UnloadImage(pixels.Glyphs[i].Image);
            pixels.Glyphs[i].Image = Raylib.ImageFromImage(pixels.Atlas, recs[i]);
        }
        // The mipmaps are made here, on the CPU, so the upload needs no GL pass to make them.
        Raylib.ImageMipmaps(ref pixels.Atlas);
        return pixels;
    }

    /// <summary>Loads the font file found on this machine, else the built-in font; logs which.</summary>
    public static TextFont Load(string? path) => Load(Rasterise(path));

    /// <summary>Uploads rasterised glyphs (needs the GL context), else the built-in font; logs which.</summary>
    public static unsafe TextFont Load(Pixels pixels)
    {
        if (pixels.Note != null) Log.Warning(pixels.Note);
        if (pixels.Path != null && pixels.Usable)
        {
            var font = new Font
            {
                BaseSize = BASE_SIZE,
                GlyphCount = pixels.GlyphCount,
                GlyphPadding = GLYPH_PADDING,
                Glyphs = pixels.Glyphs,
                Recs = pixels.Recs,
                Texture = Raylib.LoadTextureFromImage(pixels.Atlas),
            };
            Raylib.UnloadImage(pixels.Atlas);
            if (font.Texture.Id != 0)
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
                Log.Info(pixels.Path == BUNDLED ? $"Text font: {BUNDLED}" : $"Text font: \"{pixels.Path}\"");
                return new TextFont(font, owned: true, pixels.Path);
            }
            Raylib.UnloadFont(font);
        }
        if (pixels.Path != null) Log.Warning($"Cannot load the font \"{pixels.Path}\"; using the built-in font");
        else Log.Warning("No TrueType font found on this machine; using the built-in font");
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
