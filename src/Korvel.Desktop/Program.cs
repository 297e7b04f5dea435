using System.Globalization;
using System.Text;
using System.Text.Json;
using Korvel.Engine.Logging;

namespace Korvel.Desktop;

/// <summary>
/// The desktop program. Exit codes: 0 a normal quit, 1 the program could not start (no display,
/// no window, no level to play), 2 a bad command line, 3 the game stopped on an error, 4 the level
/// tool found a level unsolvable or malformed. On a run, standard output gets exactly one line: a
/// JSON summary of the frames.
/// </summary>
internal static class Program
{
    public const int EXIT_OK = 0;
    public const int EXIT_STARTUP = 1;
    public const int EXIT_USAGE = 2;
    public const int EXIT_CRASH = 3;

    public static int Main(string[] args)
    {
        // First, so that the driver loads beside everything before the window.
        GraphicsDriverPreload.Start();
        var parsed = new DesktopCommandLine().Parse(args);
        if (parsed.Errors.Count > 0)
        {
            foreach (var error in parsed.Errors) Console.Error.WriteLine($"korvel: {error}");
            Console.Error.WriteLine("Try 'korvel --help'.");
            return EXIT_USAGE;
        }
        // --help and --version are answered by the parser itself.
        if (parsed.Options == null) return parsed.Result.Invoke();
        return Run(parsed.Options);
    }

    private static int Run(DesktopOptions options)
    {
        // A folder of levels the player named, with nothing in it to play, is a mistake to hear
        // about before a window opens over an empty game.
        if (options.LevelsDir != null && LevelTool.FolderProblem(options.LevelsDir) is { } noLevels)
        {
            Console.Error.WriteLine($"korvel: {noLevels}; there is nothing to play");
            return EXIT_STARTUP;
        }
        options = WithUsableDataFolder(options);
        using var log = options.DataDir != null ? PlatformLog.ForDataFolder(options.DataDir) : PlatformLog.StandardErrorOnly();
        using var scope = Log.Use(log);
        CrashReport.Install(options.DataDir, log);
        if (options.DataDirProblem != null)
            Log.Warning($"No data folder: {options.DataDirProblem}. Playing on with progress kept in memory only");
        var settings = DesktopHost.OpenSettings(options);
        var font = options.Demo ? null : StartUpWork.Begin(options.LevelsDir, settings.GetString(Rendering.FontLocator.SETTING_KEY, ""));
        try
        {
            return RunHost(options, settings, font);
        }
        finally
        {
            if (options.DataDir == null)
                Log.Warning($"Nothing was saved (progress, settings, the log): there was no data folder ({options.DataDirProblem})");
        }
    }

    private static int RunHost(DesktopOptions options, Korvel.Engine.Storage.TableSettingsStore settings, Task<Rendering.TextFont.Pixels>? font)
    {
        DesktopHost host;
        try
        {
            host = DesktopHost.Start(options, settings, font);
        }
        catch (StartupException e)
        {
            Log.Error(e.Message);
            return EXIT_STARTUP;
        }

        RunSummary summary;
        try
        {
            using (host) summary = host.Run();
        }
        catch (Exception e)
        {
            Log.Exception("The game stopped", e);
            CrashReport.Write(e, "in the game's frame loop");
            return EXIT_CRASH;
        }
        finally
        {
            CrashReport.SaveSettingsWith(null);
        }

        Console.Out.WriteLine(SummaryJson(summary));
        Console.Out.Flush();
        return EXIT_OK;
    }

    /// <summary>
    /// The options with a data folder that exists and takes files, or with none and the reason:
    /// the game is then played with its progress in memory, and says so, rather than refusing to start.
    /// </summary>
    public static DesktopOptions WithUsableDataFolder(DesktopOptions options)
    {
        if (options.DataDir == null || DataFolder.Prepare(options.DataDir) is not { } why) return options;
        return options with { DataDir = null, DataDirProblem = $"the folder \"{options.DataDir}\" cannot be made or written to ({why})" };
    }

    public static string SummaryJson(RunSummary s)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteNumber("frames", s.Frames);
            json.WriteNumber("fps", Math.Round(s.Fps, 2));
            json.WriteNumber("frameMs", Math.Round(s.FrameMs, 3));
            json.WriteNumber("frameMsMax", Math.Round(s.FrameMsMax, 3));
            json.WriteNumber("frameMsMedian", Math.Round(s.FrameMsMedian, 3));
            json.WriteNumber("framesDrawn", s.FramesDrawn);
            json.WriteNumber("framesSkipped", s.FramesSkipped);
            json.WriteNumber("framesDrawnInPart", s.FramesDrawnInPart);
            json.WriteNumber("slowFrames", s.SlowFrames);
            json.WriteNumber("seconds", Math.Round(s.Seconds, 3));
            json.WriteNumber("postFrames", s.PostFrames);
            json.WriteNumber("width", s.Width);
            json.WriteNumber("height", s.Height);
            json.WriteBoolean("audio", s.Audio);
            if (s.Level != null) json.WriteString("level", s.Level);
            else json.WriteNull("level");
            json.WriteBoolean("won", s.Won);
            json.WriteNumber("levelsWon", s.LevelsWon);
            json.WriteNumber("levelIndex", s.LevelIndex);
            json.WriteNumber("lastPlayedLevel", s.LastPlayedLevel);
            json.WriteNumber("hintCount", s.HintCount);
            json.WriteNumber("hintsShown", s.HintsShown);
            if (s.LevelSwitchesMs is { Count: > 0 } switches)
            {
                json.WriteNumber("levelSwitchMs", Math.Round(switches.Average(), 3));
                json.WriteNumber("levelSwitchMsMax", Math.Round(switches.Max(), 3));
                json.WriteNumber("levelSwitches", switches.Count);
            }
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
