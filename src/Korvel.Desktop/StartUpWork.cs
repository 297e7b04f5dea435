using Korvel.Art;
using Korvel.Desktop.Rendering;
using Korvel.Scenes;

namespace Korvel.Desktop;

/// <summary>
/// What the start can do without the window, done on the thread pool while the window and its GL
/// context open on the main thread: reading the font (a system font asks fontconfig, a process of
/// its own) and rasterising its glyphs, reading and checking the level files, drawing the
/// procedural sprites and synthesising the music. Each piece is made once and cached by its owner,
/// so the main thread later takes it ready, or waits only for what is left.
/// </summary>
internal static class StartUpWork
{
    private const int SPRITE_PAINTERS = 3;

    /// <summary>The game's levels being read and checked: the folder given, else one found, else the built-in ones.</summary>
    public static Task<SceneList>? Levels { get; private set; }

    /// <summary>Starts the work; the answer is the font that <paramref name="fontSetting"/> names, rasterised.</summary>
    public static Task<TextFont.Pixels> Begin(string? levelsFolder, string fontSetting)
    {
        string? folder = levelsFolder ?? KorvelGame.FindLevelsFolder();
        Levels = Task.Run(() => SceneList.ReadFrom(folder));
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
        return Task.Run(() => TextFont.RasteriseChosen(fontSetting, FontLocator.AskFontconfig, File.Exists));
    }
}
