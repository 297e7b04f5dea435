using Korvel.Art;
using Korvel.Desktop.Notifications;
using System.CommandLine;
using Raylib_cs;

namespace Korvel.Desktop;

/// <summary>
/// The game's icon on its window (the taskbar, the window switcher), as PNG files for a desktop's
/// menus, as the icon file of a macOS application bundle and as the Windows program's own icon
/// ("korvel icons DIR --icns FILE --ico FILE").
/// </summary>
internal static class WindowIcon
{
    /// <summary>The sizes handed to the window; the window system picks the one it shows.</summary>
    private static readonly int[] WindowSizes = [16, 32, 48, 64, 128];

    /// <summary>
    /// Gives the open window its icon. On macOS a window has none of its own (the Dock shows the
    /// application bundle's), so nothing is asked of it there.
    /// </summary>
    public static unsafe void Show()
    {
        if (OperatingSystem.IsMacOS()) return;
        var images = new Image[WindowSizes.Length];
        try
        {
            for (int i = 0; i < images.Length; i++)
            {
                var art = AppIcon.Draw(WindowSizes[i]);
                images[i] = Raylib.GenImageColor(art.Width, art.Height, Color.Blank);
                art.Rgba.CopyTo(new Span<byte>(images[i].Data, art.Rgba.Length));
            }
            fixed (Image* first = images) Raylib.SetWindowIcons(first, images.Length);
        }
        finally
        {
            foreach (var image in images)
                if (image.Data != null) Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Writes the icon at every usual size as "SIZExSIZE/apps/korvel.png" below
    /// <paramref name="folder"/>, the layout of an icon theme such as ~/.local/share/icons/hicolor.
    /// </summary>
    public static IReadOnlyList<string> WritePngs(string folder)
    {
        var written = new List<string>();
        foreach (int size in AppIcon.Sizes)
        {
            string dir = Path.Combine(folder, $"{size}x{size}", "apps");
            Directory.CreateDirectory(dir);
            string path = Path.Combine(dir, "korvel.png");
            File.WriteAllBytes(path, Png(size));
            written.Add(path);
        }
        return written;
    }

    /// <summary>
    /// The icon as a macOS icon file for an application bundle: the large sizes as PNG entries,
    /// which macOS reads since 10.7 ("ic07" 128, "ic08" 256, "ic09" 512, "ic10" 1024 pixels).
    /// </summary>
    public static byte[] Icns()
    {
        using var icns = new MemoryStream();
        var entries = new List<(string Type, byte[] Png)>();
        foreach (var (type, size) in new[] { ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024) })
            entries.Add((type, Png(size)));
        int total = 8 + entries.Sum(e => 8 + e.Png.Length);
        WriteHeader(icns, "icns", total);
        foreach (var (type, png) in entries)
        {
            WriteHeader(icns, type, 8 + png.Length);
            icns.Write(png);
        }
        return icns.ToArray();
    }

    /// <summary>
    /// The icon as a Windows icon file, for the program file itself (what Explorer and the Start
    /// menu show): each size a PNG entry, which Windows reads since Vista.
    /// </summary>
    public static byte[] Ico()
    {
        int[] sizes = [16, 24, 32, 48, 64, 128, 256];
        var images = sizes.Select(Png).ToArray();
        using var ico = new MemoryStream();
        using var writer = new BinaryWriter(ico);
        writer.Write((ushort)0);              // reserved
        writer.Write((ushort)1);              // an icon, not a cursor
        writer.Write((ushort)sizes.Length);
        int offset = 6 + 16 * sizes.Length;
        for (int i = 0; i < sizes.Length; i++)
        {
            writer.Write((byte)(sizes[i] % 256)); // 0 stands for 256
            writer.Write((byte)(sizes[i] % 256));
            writer.Write((byte)0);            // no palette
            writer.Write((byte)0);
            writer.Write((ushort)1);          // colour planes
            writer.Write((ushort)32);         // bits a pixel
            writer.Write(images[i].Length);
            writer.Write(offset);
            offset += images[i].Length;
        }
        foreach (var image in images) writer.Write(image);
        writer.Flush();
        return ico.ToArray();
    }

    private static byte[] Png(int size)
    {
        var art = AppIcon.Draw(size);
        return PngFile.Encode(art.Width, art.Height, art.Rgba);
    }

    private static void WriteHeader(Stream stream, string type, int length)
    {
        stream.Write(System.Text.Encoding.ASCII.GetBytes(type));
        Span<byte> word = stackalloc byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(word, length);
        stream.Write(word);
    }

    /// <summary>"korvel icons DIR [--icns FILE] [--ico FILE]".</summary>
    public static Command Command()
    {
        var folder = new Argument<string>("DIR") { Description = "The icon theme's folder, such as ~/.local/share/icons/hicolor" };
        var icns = new Option<string?>("--icns") { Description = "Also write the icon as a macOS icon file", HelpName = "FILE" };
        var ico = new Option<string?>("--ico") { Description = "Also write the icon as a Windows icon file", HelpName = "FILE" };
        var command = new Command("icons", "Write the game's icon as PNG files at the usual sizes (SIZExSIZE/apps/korvel.png); opens no window")
        {
            folder, icns, ico,
        };
        command.SetAction(r =>
        {
            try
            {
                foreach (var path in WritePngs(Path.GetFullPath(r.GetValue(folder)!))) r.InvocationConfiguration.Output.WriteLine(path);
                foreach (var (option, make) in new (Option<string?>, Func<byte[]>)[] { (icns, Icns), (ico, Ico) })
                {
                    if (r.GetValue(option) is not { } path) continue;
                    string full = Path.GetFullPath(path);
                    if (Path.GetDirectoryName(full) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
                    File.WriteAllBytes(full, make());
                    r.InvocationConfiguration.Output.WriteLine(full);
                }
                return Program.EXIT_OK;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                r.InvocationConfiguration.Error.WriteLine($"korvel: cannot write the icons: {e.Message}");
                return Program.EXIT_STARTUP;
            }
        });
        return command;
    }
}
