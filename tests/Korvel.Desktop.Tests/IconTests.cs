using System.Buffers.Binary;
using Korvel.Art;
using static Korvel.Desktop.Tests.WindowSmokeTests;

namespace Korvel.Desktop.Tests;

public sealed class IconTests() : TempFolderTest("korvel-icons-")
{
    [Fact]
    public void TheIconsCommandWritesEverySizeAndAMacIconFile()
    {
        string theme = Path.Combine(Folder, "hicolor"), icns = Path.Combine(Folder, "mac", "korvel.icns"), ico = Path.Combine(Folder, "korvel.ico");
        var run = RunWithoutDisplay("icons", theme, "--icns", icns, "--ico", ico);
        Assert.True(run.ExitCode == 0, run.Stderr);

        foreach (int size in AppIcon.Sizes)
        {
            var pixels = ReadPng(Path.Combine(theme, $"{size}x{size}", "apps", "korvel.png"), out int width, out int height);
            Assert.Equal((size, size), (width, height));
            // The night-blue tile and the orange peg are both there, each a fair share of the picture.
            Assert.True(Share(pixels, (20, 30, 52), 8) > 0.3, $"{size}: too little of the tile");
            Assert.True(Share(pixels, (255, 184, 64), 40) > 0.01, $"{size}: too little of the orange peg");
        }

        // An icon file: its header's length is the file's, and each entry a PNG that fills its own length.
        byte[] file = File.ReadAllBytes(icns);
        Assert.Equal("icns", System.Text.Encoding.ASCII.GetString(file, 0, 4));
        Assert.Equal(file.Length, BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(4)));
        var types = new List<string>();
        for (int at = 8; at < file.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at + 4));
            types.Add(System.Text.Encoding.ASCII.GetString(file, at, 4));
            Assert.Equal(0x89, file[at + 8]);
            Assert.Equal("PNG", System.Text.Encoding.ASCII.GetString(file, at + 9, 3));
            at += length;
            Assert.True(at <= file.Length);
        }
        Assert.Equal(["ic07", "ic08", "ic09", "ic10"], types);

        // A Windows icon file: its directory names each size (0 for 256) and where its PNG lies.
        byte[] icon = File.ReadAllBytes(ico);
        Assert.Equal((0, 1), (BinaryPrimitives.ReadUInt16LittleEndian(icon), BinaryPrimitives.ReadUInt16LittleEndian(icon.AsSpan(2))));
        int count = BinaryPrimitives.ReadUInt16LittleEndian(icon.AsSpan(4));
        var sizes = new List<int>();
        for (int i = 0; i < count; i++)
        {
            var entry = icon.AsSpan(6 + 16 * i);
            sizes.Add(entry[0] == 0 ? 256 : entry[0]);
            int length = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]), offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
            Assert.True(offset + length <= icon.Length);
            Assert.Equal("PNG", System.Text.Encoding.ASCII.GetString(icon, offset + 1, 3));
        }
        Assert.Equal([16, 24, 32, 48, 64, 128, 256], sizes);
    }

    private static double Share(Rgb[] pixels, (int R, int G, int B) colour, int tolerance) =>
        pixels.Count(p => Math.Abs(p.R - colour.R) <= tolerance && Math.Abs(p.G - colour.G) <= tolerance && Math.Abs(p.B - colour.B) <= tolerance)
        / (double)pixels.Length;

    [Fact]
    public void ASmallIconIsDrawnAtItsSizeNotShrunkToNothing()
    {
        // At 16 pixels the belt and both pegs still cover a good part of the tile.
        var icon = AppIcon.Draw(16);
        int bright = 0;
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 16; x++)
                if (icon.PixelAt(x, y) is var (r, g, b, a) && a > 200 && Math.Max(r, Math.Max(g, b)) > 150) bright++;
        Assert.InRange(bright, 30, 200);
    }
}
