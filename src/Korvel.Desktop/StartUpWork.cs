using Korvel.Art;
using Korvel.Desktop.Rendering;
using Korvel.Scenes;

namespace Korvel.Desktop;

/// <summary>
/// What the start can do without the window, done on the thread pool while the window and its GL
/// context open on the main thread: finding the font (which may ask fontconfig, a process of its
/// own) and rasterising its glyphs, reading and checking the level files, drawing the procedural sprites and synthesising the music. Each piece is made once and
/// cached by its owner, so the main thread later takes it ready, or waits only for what is left.
/// </summary>
internal static class StartUpWork
{
    private const int SPRITE_PAINTERS = 3;

    /// <summary>The game's level folder being read and checked; null when none was found (the game then says so).</summary>
    public static Task<SceneList>? Levels { get; private set; }

    /// <summary>Starts the work; the answer is the font, rasterised (no file: raylib's own font).</summary>
    public static Task<TextFont.Pixels> Begin()
    {
        // The level folder is found here, on the main thread: the window's opening changes the
        // working folder for a moment, and the search looks there.
        if (KorvelGame.FindLevelsFolder() is { } folder)
        {
            string full = Path.GetFullPath(folder);
            Levels = Task.Run(() => SceneList.Read(full));
        }
        // A few painters, not one per core: the main thread is compiling and opening the window
        // at the same time, and a thread that needs a sprite first paints it itself.
        for (int painter = 0; painter < SPRITE_PAINTERS; painter++)
        {
            int first = painter;
            _ = Task.Run(() =>
            {
                var names = SpriteArt.Names;
                for (int i = first; i < names.Count; i += SPRITE_PAINTERS) SpriteArt.TryGet(names[i], out _);
            });
        }
        _ = Task.Run(MusicArt.Calm);
        return Task.Run(() => TextFont.Rasterise(FontLocator.Find(FontLocator.AskFontconfig, File.Exists)));
    }
}
