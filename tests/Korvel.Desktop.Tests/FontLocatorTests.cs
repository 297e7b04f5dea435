using Korvel.Desktop.Rendering;

namespace Korvel.Desktop.Tests;

public class FontLocatorTests
{
    private static readonly string FirstCommon = FontLocator.CommonFiles[0];
    private static readonly string LaterCommon = FontLocator.CommonFiles[3];

    [Theory]
    // fontconfig's answer wins when raylib can read it.
    [InlineData("/fonts/Inter.ttf\n", new[] { "/fonts/Inter.ttf", "common0" }, "/fonts/Inter.ttf")]
    [InlineData("/fonts/Inter.OTF", new[] { "/fonts/Inter.OTF" }, "/fonts/Inter.OTF")]
    // A bitmap font, a collection, a file that is gone or no fontconfig at all: the usual folders.
    [InlineData("/fonts/fixed.pcf.gz", new[] { "/fonts/fixed.pcf.gz", "common0" }, "common0")]
    [InlineData("/fonts/Noto.ttc", new[] { "/fonts/Noto.ttc", "common3" }, "common3")]
    [InlineData("/fonts/gone.ttf", new[] { "common3" }, "common3")]
    [InlineData(null, new[] { "common3", "common0" }, "common0")]
    // Nothing at all: raylib's own font.
    [InlineData(null, new string[0], null)]
    [InlineData("", new string[0], null)]
    public void PrefersFontconfigThenTheUsualFilesThenNone(string? fontconfig, string[] existing, string? expected)
    {
        string Resolve(string s) => s switch { "common0" => FirstCommon, "common3" => LaterCommon, _ => s };
        var files = existing.Select(Resolve).ToHashSet();
        var found = FontLocator.Find(() => fontconfig, files.Contains);
        Assert.Equal(expected == null ? null : Resolve(expected), found);
    }

    [Theory]
    // The game's own font unless the player names another; anything that cannot be had falls back to it, and says why.
    [InlineData("", null, TextFont.BUNDLED, null)]
    [InlineData("  ", null, TextFont.BUNDLED, null)]
    [InlineData("system", null, TextFont.BUNDLED, "No system font was found")]
    [InlineData("/no/such/font.ttf", null, TextFont.BUNDLED, "Cannot read the font \"/no/such/font.ttf\"")]
    [InlineData("/fonts/fixed.pcf", null, TextFont.BUNDLED, "is not a .ttf or .otf file")]
    [InlineData("system", "bundled-copy", "bundled-copy", null)]
    [InlineData("bundled-copy", null, "bundled-copy", null)]
    public void TheTextFontSettingChoosesTheGamesFontTheSystemsOrAFile(string setting, string? fontconfig, string expected, string? note)
    {
        // A real TrueType file for the cases that find one: the game's own font, copied out.
        string copy = Path.Combine(Path.GetTempPath(), $"korvel-font-{Guid.NewGuid():N}.ttf");
        using (var resource = typeof(TextFont).Assembly.GetManifestResourceStream("fonts/DejaVuSans.ttf")!)
        using (var file = File.Create(copy))
            resource.CopyTo(file);
        try
        {
            string Resolve(string? s) => s == "bundled-copy" ? copy : s!;
            var pixels = TextFont.RasteriseChosen(Resolve(setting), () => fontconfig == null ? null : Resolve(fontconfig), path => path == copy);
            Assert.True(pixels.Usable);
            Assert.Equal(Resolve(expected), pixels.Path);
            if (note == null) Assert.Null(pixels.Note);
            else Assert.Contains(note, pixels.Note);
        }
        finally
        {
            File.Delete(copy);
        }
    }
}
