using System.ComponentModel;
using System.Diagnostics;

namespace Korvel.Desktop.Rendering;

/// <summary>
/// Finds a scalable font on this machine for a player who asked for the system's font ("Text_Font"
/// set to "system"): what fontconfig calls "sans-serif", else the first of the usual font files that exists. raylib reads only TrueType and OpenType
/// files, so anything else fontconfig may answer (bitmap fonts, collections) is passed over.
/// </summary>
internal static class FontLocator
{
    /// <summary>The setting that names the text font: empty for the game's own, <see cref="SYSTEM"/>, or a font file.</summary>
    public const string SETTING_KEY = "Text_Font";
    public const string SYSTEM = "system";

    /// <summary>Where common systems keep a plain sans-serif face, most wanted first.</summary>
    public static readonly string[] CommonFiles =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/liberation-sans/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSans.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/Library/Fonts/Arial.ttf",
        @"C:\Windows\Fonts\segoeui.ttf",
        @"C:\Windows\Fonts\arial.ttf",
    ];

    /// <summary>
    /// The font file to load, or null for raylib's built-in font. <paramref name="askFontconfig"/>
    /// answers fontconfig's choice (or null when there is none); <paramref name="exists"/> says
    /// whether a file exists.
    /// </summary>
    public static string? Find(Func<string?> askFontconfig, Func<string, bool> exists)
    {
        string? chosen = askFontconfig()?.Trim();
        if (!string.IsNullOrEmpty(chosen) && IsLoadable(chosen) && exists(chosen)) return chosen;
        foreach (var path in CommonFiles)
            if (exists(path)) return path;
        return null;
    }

    public static bool IsLoadable(string path)
    {
        string ext = Path.GetExtension(path);
        return ext.Equals(".ttf", StringComparison.OrdinalIgnoreCase) || ext.Equals(".otf", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Asks <c>fc-match</c> for the sans-serif file; null when it is missing, slow or fails.</summary>
    public static string? AskFontconfig()
    {
        try
        {
            var info = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                CreateNoWindow = true,
            };
            info.ArgumentList.Add("-f");
            info.ArgumentList.Add("%{file}");
            info.ArgumentList.Add("sans-serif");
            using var process = Process.Start(info);
            if (process == null) return null;
            var output = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(3000))
            {
                try { process.Kill(); } catch (InvalidOperationException) { }
                return null;
            }
            return process.ExitCode == 0 ? output.Result : null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}
