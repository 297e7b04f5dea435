/*
 * Checks the generated notification icons twice: as pixels in memory, and as a PNG file written to
 * disk and decoded again by Raylib. Pixels feeds the colour checks, while the file test compares
 * raw bytes.
 */
using Korvel.Art;
using Korvel.Desktop.Notifications;
using Raylib_cs;

namespace Korvel.Desktop.Tests;

public sealed class NotificationIconTests
{
    [Fact]
    public void The_small_icon_is_a_white_silhouette_and_the_large_one_shows_the_accent_belt()
    {
        var small = NotificationIcons.Generate("icon_0");
        var large = NotificationIcons.Generate("icon_1");
        Assert.Equal((64, 64, 256, 256), (small.Width, small.Height, large.Width, large.Height));

        // Only nearly opaque pixels count, which leaves soft edges out. Their number must lie
        // between 200 and 2048, half of the 64 by 64 area, so neither an empty nor a filled square
        // passes.
        var smallPixels = Pixels(small).Where(p => p.A > 200).ToList();
        Assert.InRange(smallPixels.Count, 200, 64 * 64 / 2);
        Assert.All(smallPixels, p => Assert.Equal((255, 255, 255), (p.R, p.G, p.B)));
        Assert.Equal(0, small.AlphaAt(0, 0));

        Assert.Contains(Pixels(large), p => (p.R, p.G, p.B, p.A) == (0, 186, 255, 255));
        Assert.Equal(255, large.AlphaAt(128, 10));
    }

    [Fact]
    public unsafe void The_written_file_is_a_png_that_a_decoder_reads_back_pixel_for_pixel()
    {
        var icon = NotificationIcons.Generate("icon_1");
        string folder = Directory.CreateTempSubdirectory("korvel-icons-").FullName;
        try
        {
            NotificationIconFiles.Write(folder);
            string path = NotificationIconFiles.PathOf(folder, "icon_1");
            var image = Raylib.LoadImage(path);
            try
            {
                Assert.Equal((256, 256), (image.Width, image.Height));
                // The span points straight into Raylib's own memory, 262144 bytes at four per
                // pixel, so it must be compared before UnloadImage frees it.
                var decoded = new ReadOnlySpan<byte>(image.Data, 256 * 256 * 4);
                Assert.True(decoded.SequenceEqual(icon.Rgba));
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Yields pixels lazily, row by row from y 0.
    /// </summary>
    private static IEnumerable<(byte R, byte G, byte B, byte A)> Pixels(SpriteImage image)
    {
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
                yield return image.PixelAt(x, y);
    }
}
