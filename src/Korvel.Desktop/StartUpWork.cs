using Korvel.Art;
using Korvel.Desktop.Rendering;

namespace Korvel.Desktop;

/// <summary>
/// What the start can do without the window, done on the thread pool while the window and its GL
/// context open on the main thread: finding the font (which may ask fontconfig, a process of its
/// own), drawing the procedural sprites and synthesising the music. Each piece is made once and
/// cached by its owner, so the main thread later takes it ready, or waits only for what is left.
/// </summary>
internal static class StartUpWork
{
    /// <summary>Starts the work; the answer is the font's file (null for raylib's own font).</summary>
    public static Task<string?> Begin()
    {
        _ = Task.Run(() =>
        {
            foreach (var name in SpriteArt.Names) SpriteArt.TryGet(name, out _);
        });
        _ = Task.Run(MusicArt.Calm);
        return Task.Run(() => FontLocator.Find(FontLocator.AskFontconfig, File.Exists));
    }
}
