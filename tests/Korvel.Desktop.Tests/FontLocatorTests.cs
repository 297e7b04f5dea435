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
}
