using System.Diagnostics;
using System.Runtime.InteropServices;
using Korvel.Desktop.Audio;
using Korvel.Desktop.Input;
using Korvel.Desktop.Rendering;
using Korvel.Engine;
using Korvel.Engine.Logging;
using Korvel.Engine.Storage;
using Korvel.Scenes;
using Korvel.Tools;
using Raylib_cs;

namespace Korvel.Desktop;

/// <summary>The program could not start: no display, no window, no usable data folder.</summary>
internal sealed class StartupException(string message) : Exception(message);

/// <summary>What a run did, for the one-line summary the program prints when it ends.</summary>
/// <param name="Frames">Frames run.</param>
/// <param name="Seconds">Wall time from the first frame's start to the last frame's end.</param>
/// <param name="FrameMs">Mean time spent building and drawing a frame (see <see cref="DesktopHost.Run"/>).</param>
/// <param name="FrameMsMax">The slowest frame by the same measure.</param>
/// <param name="FrameMsMedian">The median frame by the same measure: what a typical frame of the run cost.</param>
/// <param name="PostFrames">Frames drawn through the full-screen effects.</param>
/// <param name="Width">Window width at the end.</param>
/// <param name="Height">Window height at the end.</param>
/// <param name="Audio">Whether a sound device was playing.</param>
/// <param name="Level">The level scene shown at the end; null when none was.</param>
/// <param name="LevelsWon">Levels won during the run.</param>
/// <param name="LevelSwitchesMs">The time of each switch from a won level to the next (see <see cref="LevelSwitchClock"/>).</param>
/// <param name="LevelIndex">The number of the level played at the end; −1 when it was played on its own (or none was).</param>
/// <param name="LastPlayedLevel">The highest level reached, as stored.</param>
/// <param name="HintCount">The hints held at the end.</param>
/// <param name="HintsShown">The hint pieces revealed on the level played at the end.</param>
/// <param name="FramesDrawn">Frames drawn and shown.</param>
/// <param name="FramesSkipped">Frames run but not drawn, because they would have shown the picture already on the screen.</param>
/// <param name="FramesDrawnInPart">Of the frames drawn, those drawn only where the picture changed.</param>
/// <param name="SlowFrames">Frames after the first whose work took longer than a sixtieth of a second (see <see cref="DesktopHost.SLOW_FRAME_MS"/>).</param>
internal sealed record RunSummary(int Frames, double Seconds, double FrameMs, double FrameMsMax, double FrameMsMedian, int PostFrames, int Width, int Height, bool Audio,
    string? Level = null, int LevelsWon = 0, IReadOnlyList<double>? LevelSwitchesMs = null, int LevelIndex = -1, int LastPlayedLevel = 0,
    int HintCount = 0, int HintsShown = 0, int FramesDrawn = 0, int FramesSkipped = 0, int FramesDrawnInPart = 0, int SlowFrames = 0)
{
    public double Fps => Seconds > 0 ? Frames / Seconds : 0;
    public bool Won => LevelsWon > 0;
}

/// <summary>
/// The desktop program around the runtime: one resizable window, the mouse as the first finger,
/// the keyboard, the sound device, the settings file and the log in the player's data folder. F11
/// switches full screen; F12 writes a screenshot into the data folder.
/// </summary>
internal sealed class DesktopHost : IDisposable
{
    public const string SETTINGS_FILE = "settings.json";
    public const string WINDOW_TITLE = "Korvel";
    /// <summary>The window's size when it was last closed, so that it opens as the player left it.</summary>
    public const string WINDOW_WIDTH_KEY = "Window_Width";
    public const string WINDOW_HEIGHT_KEY = "Window_Height";

    private readonly DesktopOptions _options;
    private readonly TableSettingsStore _settings;
    private readonly TextFont _font;
    private readonly RaylibRenderBackend _renderer;
    private readonly IAudioBackend _audio;
    private readonly Runtime _runtime;
    private int _windowedWidth, _windowedHeight;
    private int _targetFps;
    private readonly FramePacer _pacer = new(Stopwatch.Frequency);
    /// <summary>A frame whose work takes longer than this misses a sixtieth of a second: it is counted and logged.</summary>
    public const double SLOW_FRAME_MS = 1000.0 / 60;

    /// <summary>The environment variable that, set to 0, turns off applying the effects in place.</summary>
    public const string COMPOSITE_IN_PLACE_VARIABLE = "KORVEL_COMPOSITE_IN_PLACE";
    /// <summary>The environment variable that, set to 1, draws every frame whole, changed or not.</summary>
    public const string DRAW_EVERY_FRAME_VARIABLE = "KORVEL_DRAW_EVERY_FRAME";
    /// <summary>The environment variable that, set to 1, writes the last screenshot a second time, drawn whole.</summary>
    public const string SCREENSHOT_WHOLE_VARIABLE = "KORVEL_SCREENSHOT_WHOLE";
    private bool _disposed;
    private string? _rayCaptures;
    private readonly ScriptedInput? _script;
    private readonly LevelSwitchClock _levels;
    // Ctrl+C in the terminal and the session's SIGTERM end the run the way the close button does:
    // the loop finishes its frame, the settings are saved and the summary printed.
    private readonly PosixSignalRegistration[] _signals;
    private volatile string? _stopSignal;
    private readonly HandCursor _cursor = new();
    private readonly Notifications.QueuedNotificationScheduler _reminders;

    private DesktopHost(DesktopOptions options, TableSettingsStore settings, int width, int height, Task<TextFont.Pixels>? font,
        Task<GameBuild> building)
    {
        _options = options;
        _settings = settings;
        _windowedWidth = width;
        _windowedHeight = height;

        CodeWarmup.Start(typeof(KorvelGame), typeof(Runtime), typeof(nkast.Aether.Physics2D.Dynamics.World), typeof(DesktopHost));
        _font = TextFont.Load(font != null
            ? font.GetAwaiter().GetResult()
            : TextFont.RasteriseChosen(settings.GetString(FontLocator.SETTING_KEY, ""), FontLocator.AskFontconfig, File.Exists));
        _renderer = new RaylibRenderBackend(_font)
        {
            PostProcessingAllowed = !options.NoPost,
            // A driver whose framebuffer fetch misbehaves can be told to read a picture instead.
            CompositeInPlaceAllowed = Environment.GetEnvironmentVariable(COMPOSITE_IN_PLACE_VARIABLE) != "0",
            // For a driver whose kept picture misbehaves, or to see what drawing everything costs.
            SkipsUnchangedFrames = Environment.GetEnvironmentVariable(DRAW_EVERY_FRAME_VARIABLE) != "1",
            Profile = options.Profile ? FrameProfile.Create() : null,
        };

        // The build's own exception, if it threw, comes out here as it was thrown.
        var built = building.GetAwaiter().GetResult();
        _runtime = built.Runtime;
        _runtime.MakeCurrent();
        _script = built.Script;
        _levels = built.Levels;
        _reminders = built.Reminders;
        Game = built.Game;
        Bot = built.Bot;
        // A level designer who names a broken file wants to hear why, not to play level 1.
        if (Game is { LevelPathRejected: true })
            throw new StartupException($"The level \"{options.LevelPath}\" cannot be played:{Environment.NewLine}  " +
                                       string.Join(Environment.NewLine + "  ", Game.Errors));
        // A game with no level would show its panels over an empty world.
        if (Game is { Scenes.Levels.Count: 0 })
            throw new StartupException(options.LevelsDir != null
                ? $"No level in \"{options.LevelsDir}\" can be played (the lines above say why)"
                : "This build of the game holds no levels");

        // With the bot playing, the game's input is the bot's scripted finger, not the window's.
        if (_script == null) _runtime.InputSource = new RaylibInput();
        _audio = RaylibAudioBackend.Open(_runtime);
        if (options.Mute) Raylib.SetMasterVolume(0f);
        built.Audio.HandTo(_audio);
        _runtime.Audio = _audio;
        _runtime.RenderBackend = _renderer;
        _runtime.AddressOpener = new SystemAddressOpener();
        // The screen may have shrunk the window below the size the game was built for; the game
        // follows a change of size from here as it does when the player resizes the window.
        _runtime.Screen.Width = Raylib.GetScreenWidth();
        _runtime.Screen.Height = Raylib.GetScreenHeight();
        _targetFps = _runtime.Screen.TargetFrameRate;
        // The host paces the frames (see Run); raylib's own wait would come before the
        // glow for the next frame could be handed to the driver.
        Raylib.SetTargetFPS(0);
        _pacer.Rate = FrameCap;
        _signals = [Catch(PosixSignal.SIGINT), Catch(PosixSignal.SIGTERM)];
        CrashReport.SaveSettingsWith(SaveSettings);
    }

    /// <summary>The game's side of the start, made off the main thread (see <see cref="Build"/>).</summary>
    private sealed record GameBuild(Runtime Runtime, ScriptedInput? Script, LevelSwitchClock Levels, HeldAudioBackend Audio,
        Notifications.QueuedNotificationScheduler Reminders, KorvelGame? Game, AutoPlayer? Bot);

    /// <summary>
    /// Builds the runtime and the game (the base scene, or the demo scene) for a window of the size
    /// asked for. It runs on the thread pool while the main thread opens the window, so it calls
    /// nothing of raylib's: the window's input, the sound device, the renderer and the window's real
    /// size are given to the runtime on the main thread once both are done.
    /// </summary>
    private static GameBuild Build(DesktopOptions options, TableSettingsStore settings, int width, int height, Task<SceneList>? levelsRead)
    {
        var script = options.AutoPlay ? new ScriptedInput() : null;
        // The window's own input replaces the empty script once the window is open.
        var runtime = new Runtime(script ?? new ScriptedInput(), settings);
        var audio = new HeldAudioBackend();
        runtime.Audio = audio;
        runtime.Screen.Width = width;
        runtime.Screen.Height = height;
        var levels = new LevelSwitchClock(runtime);
        var reminders = new Notifications.QueuedNotificationScheduler(options.DataDir != null
            ? new Notifications.DesktopNotificationScheduler(options.DataDir)
            : new Notifications.UnkeptNotificationScheduler());
        if (options.Demo)
        {
            GameStatics.ResetAll();
            runtime.Scenes.SetList([DemoScene.Definition]);
            runtime.Scenes.LoadNow(runtime.Scenes.GetBuildIndexByName(DemoScene.NAME));
            return new GameBuild(runtime, script, levels, audio, reminders, null, null);
        }
        var game = KorvelGame.Start(runtime, new KorvelGameOptions
        {
            LevelPath = options.LevelPath,
            LevelsFolder = options.LevelsDir,
            LevelsRead = levelsRead,
            OpenMenu = options.Menu,
            Configuration = Configuration(options),
            Platform = new Korvel.Services.PlatformClients
            {
                Notifications = reminders,
            },
        });
        var bot = script != null && !game.LevelPathRejected
            ? AutoPlayer.Attach(runtime, script, new AutoPlayOptions { NextLevel = options.AutoPlayNext })
            : null;
        return new GameBuild(runtime, script, levels, audio, reminders, game, bot);
    }

    private PosixSignalRegistration Catch(PosixSignal signal) =>
        PosixSignalRegistration.Create(signal, context =>
        {
            context.Cancel = true;
            _stopSignal = signal.ToString();
        });
    /// <summary>The data folder's configuration, with the command line's remote values address over it.</summary>
    private static Korvel.Services.GameConfiguration Configuration(DesktopOptions options)
    {
        var configuration = options.DataDir != null
            ? Korvel.Services.GameConfiguration.LoadFrom(options.DataDir)
            : new Korvel.Services.GameConfiguration();
        return options.ValuesUrl == null ? configuration : configuration with { RemoteValuesAddress = options.ValuesUrl };
    }

    /// <summary>The bot, when it plays.</summary>
    public AutoPlayer? Bot { get; }

    /// <summary>The game of this run; null when the demo scene is shown.</summary>
    public KorvelGame? Game { get; }

    /// <summary>The settings file of the data folder; with no folder, settings kept in memory for this run.</summary>
    public static TableSettingsStore OpenSettings(DesktopOptions options) => options.DataDir != null
        ? new JsonFileSettingsStore(Path.Combine(options.DataDir, SETTINGS_FILE), Log.Warning)
        : new MemorySettingsStore();

    /// <summary>Opens the window and builds the game; throws <see cref="StartupException"/> when it cannot.</summary>
    /// <param name="font">The font, when it is being found and rasterised already (see <see cref="StartUpWork"/>).</param>
    /// <param name="settings">The player's settings (see <see cref="OpenSettings"/>).</param>
    public static DesktopHost Start(DesktopOptions options, TableSettingsStore settings, Task<TextFont.Pixels>? font = null)
    {
        var (width, height) = StoredWindowSize.Choose(options, settings, Log.Warning);

        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new StartupException(
                "Cannot open a window: there is no display (DISPLAY is not set). Run Korvel in a desktop session, " +
                "or in a virtual display: xvfb-run -a korvel");

        // The game is built while the window opens: the window and its GL context take the main
        // thread for a good part of the start, and the build needs neither.
        var building = Task.Run(() => Build(options, settings, width, height, font != null ? StartUpWork.Levels : null));
        RaylibLog.Install();
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        string? captures;
        try
        {
            captures = OpenWindowAside(width, height);
        }
        catch
        {
            Settle(building);
            throw;
        }
        if (!Raylib.IsWindowReady())
        {
            Settle(building);
            DeleteAside(captures);
            throw new StartupException(
                $"Cannot open a {width}x{height} window with OpenGL 3.3 on display \"{Environment.GetEnvironmentVariable("DISPLAY")}\" " +
                "(the lines above say why)");
        }
        X11WindowLoss.Install();
        // Escape is the game's back key, not a way out of the program.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(DesktopOptions.MIN_SIZE, DesktopOptions.MIN_SIZE);
        FitWindowToScreen(width, height);
        WindowIcon.Show();
        if (options.FullScreen) ToggleFullScreen();

        try
        {
            var host = new DesktopHost(options, settings, width, height, font, building) { _rayCaptures = captures };
            Log.Info($"Korvel started: {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()} window, " +
                     (options.DataDir != null ? $"data folder \"{options.DataDir}\"" : "no data folder") + $", text in {host._font.Description}");
            return host;
        }
        catch
        {
            Settle(building);
            Raylib.CloseWindow();
            DeleteAside(captures);
            throw;
        }
    }

    /// <summary>
    /// Waits for a build whose game will not be played, so that it does not go on writing to a log
    /// or to files after the start has failed. Its own fault, if any, is not the one to report.
    /// </summary>
    private static void Settle(Task building)
    {
        try { building.Wait(); }
        catch (AggregateException) { }
    }

    /// <summary>
    /// A window larger than its monitor (a size from another screen, or a broken setting) is
    /// brought within it, so the whole game stays in view and the size saved at the end is one
    /// that fits.
    /// </summary>
    private static void FitWindowToScreen(int width, int height)
    {
        int monitor = Raylib.GetCurrentMonitor();
        int screenWidth = Raylib.GetMonitorWidth(monitor), screenHeight = Raylib.GetMonitorHeight(monitor);
        if (screenWidth <= 0 || screenHeight <= 0) return;
        var (fitWidth, fitHeight) = DesktopOptions.FitToScreen(width, height, screenWidth, screenHeight);
        if (fitWidth == width && fitHeight == height) return;
        Raylib.SetWindowSize(fitWidth, fitHeight);
        AwaitWindowSize(fitWidth, fitHeight);
        Log.Info($"The {width}x{height} window does not fit the {screenWidth}x{screenHeight} screen; opened at {fitWidth}x{fitHeight}");
    }

    /// <summary>
    /// Waits, a little at most, for the window system to confirm a new size. raylib sets up its
    /// drawing area for a size only when the window system reports it, so a first frame drawn
    /// before that would fill only the part of the window the old size covered.
    /// </summary>
    private static void AwaitWindowSize(int width, int height)
    {
        var waited = Stopwatch.StartNew();
        while (waited.ElapsedMilliseconds < 250 && (Raylib.GetRenderWidth() != width || Raylib.GetRenderHeight() != height))
        {
            Raylib.PollInputEvents();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Opens the window with the working folder set, for that moment, to a fresh folder of its own.
    /// raylib has a screenshot key of its own, F12 as well, which it handles inside its event
    /// handling, where the game cannot stop it, and which writes "screenshot000.png" and on into the
    /// folder that was current when the window opened (and Ctrl+F12 a GIF). Those files go into this
    /// folder and are deleted with it when the window closes; the game's own F12 shot, taken before
    /// the frame is shown, goes into the data folder.
    /// </summary>
    private static string? OpenWindowAside(int width, int height)
    {
        string? aside = null;
        string? previous = null;
        try
        {
            previous = Environment.CurrentDirectory;
            RunFolders.RemoveLeftoversInBackground();
            aside = RunFolders.CreateForThisRun();
            Environment.CurrentDirectory = aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            aside = null;
        }
        try
        {
            Raylib.InitWindow(width, height, WINDOW_TITLE);
        }
        finally
        {
            if (previous != null)
            {
                try { Environment.CurrentDirectory = previous; }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        return aside;
    }

    /// <summary>
    /// Runs frames until the window closes, the game asks to quit or the frame count given on the
    /// command line runs out; then saves the settings.
    /// </summary>
    /// <remarks>
    /// The host drives each frame itself: BeginDrawing, the runtime's frame (which draws at its
    /// drawing phase), the buffer swap, the work the renderer leaves for after it, the wait that
    /// holds the frame rate and, last, the window's events for the next frame (raylib's EndDrawing
    /// would wait before the renderer could hand anything more to the driver). The frame time in
    /// the summary runs from BeginDrawing through the game's frame (input, fixed steps, components,
    /// tasks, scene changes) and the drawing of what is shown, post-processing passes included, to
    /// the hand-over of the last batch of draw calls to the driver. It leaves out the swap (and a
    /// driver's vsync), the next frame's glow made after it, the wait and screenshots. A GPU may
    /// still be finishing the frame's work when it is taken.
    /// </remarks>
    public RunSummary Run()
    {
        long ticksPerSecond = Stopwatch.Frequency;
        long first = Stopwatch.GetTimestamp();
        long previous = first;
        double busyTicks = 0, slowest = 0;
        var typical = new FrameTimeHistogram();
        int frames = 0, slow = 0;
        bool toggleFullScreen = false;
        bool paused = false;

        while (true)
        {
            if (toggleFullScreen)
            {
                toggleFullScreen = false;
                ToggleFullScreen();
            }
            UpdateWindowState(ref paused);

            long start = Stopwatch.GetTimestamp();
            float dt = frames == 0 ? 1f / Math.Max(1, _targetFps) : (float)(start - previous) / ticksPerSecond;
            previous = start;

            _levels.BeforeFrame();
            Raylib.BeginDrawing();
            _runtime.Frame(dt);
            (_audio as RaylibAudioBackend)?.Update();
            _cursor.Update(_runtime);
            Rlgl.DrawRenderBatchActive();
            long busy = Stopwatch.GetTimestamp() - start;
            busyTicks += busy;
            slowest = Math.Max(slowest, busy);
            double busyMs = busy * 1000.0 / ticksPerSecond;
            typical.Add(busyMs);
            frames++;
            _levels.AfterFrame(busyMs);
            if (frames == 1) LogStartUp();
            else if (busyMs > SLOW_FRAME_MS)
            {
                slow++;
                Log.Info($"Slow frame {frames}: {busyMs:0.0} ms{(_levels.CurrentLevel is { } level ? " on " + level : "")}");
            }

            // The scripted finger does not close windows; the window's close button still does.
            bool closed = _script != null && Raylib.WindowShouldClose();
            bool last = closed || _runtime.QuitRequested || _stopSignal != null || X11WindowLoss.WindowLost
                        || (_options.Frames is { } limit && frames >= limit)
                        || (_options.QuitAfterLevels is { } levels && _levels.Switches.Count >= levels);
            if (_runtime.Input.GetKeyDown(Key.F11)) toggleFullScreen = true;
            if (_runtime.Input.GetKeyDown(Key.F12))
            {
                if (_options.DataDir != null)
                    WriteScreenshot(Path.Combine(_options.DataDir, $"screenshot-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png"));
                else Log.Warning("No screenshot: there is no data folder to write it in");
            }
            if (last && _options.ScreenshotPath is { } shot)
            {
                WriteScreenshot(shot);
                // The picture as shown (in part, or kept from before) beside the same frame drawn
                // whole: the two must agree wherever the damage was worked out right.
                if (Environment.GetEnvironmentVariable(SCREENSHOT_WHOLE_VARIABLE) == "1")
                {
                    Log.Info(_renderer.LastFrameInPart ? "The last frame was drawn in part; drawing it whole as well"
                        : "The last frame was drawn whole; drawing it whole again");
                    _renderer.DrawAgainWhole(_runtime);
                    WriteScreenshot(Path.ChangeExtension(shot, null) + "-whole" + Path.GetExtension(shot));
                }
            }

            // A frame that would have shown the picture already on the screen was not drawn: the
            // buffers stay as they are, and the frame still waits its turn below.
            if (_renderer.LastFrameDrawn)
            {
                long present = Stopwatch.GetTimestamp();
                Rlgl.DrawRenderBatchActive();
                Raylib.SwapScreenBuffer();
                long presented = Stopwatch.GetTimestamp();
                _renderer.Profile?.EndFrame(busy, _renderer.LastRenderTicks, presented - present);
            }
            // While the frame is on its way to the screen, the next frame's glow goes to the driver,
            // which makes it in the time the frame would otherwise sleep.
            _renderer.AfterPresent();
            if (last) break;
            long wait = _pacer.WaitAfter(start, Stopwatch.GetTimestamp());
            if (wait > 0) Raylib.WaitTime((double)wait / ticksPerSecond);
            // Events are read after the wait, as late as possible before the frame that uses them.
            Raylib.PollInputEvents();
        }

        double seconds = (double)(Stopwatch.GetTimestamp() - first) / ticksPerSecond;
        double toMs = 1000.0 / ticksPerSecond;
        if (_renderer.Profile is { } profile) Console.Error.Write(profile.Report());
        _runtime.Stop();
        SaveSettings();
        if (X11WindowLoss.Errors > 0)
            Log.Warning($"{X11WindowLoss.Errors} X errors during the run (the first: error/request {X11WindowLoss.FirstError})");
        Log.Info(_stopSignal is { } signal ? $"Korvel stopped by {signal} after {frames} frames"
                 : X11WindowLoss.WindowLost ? $"Korvel stopped after {frames} frames: the window was destroyed"
                 : $"Korvel stopped after {frames} frames");
        return new RunSummary(frames, seconds, frames == 0 ? 0 : busyTicks * toMs / frames, slowest * toMs, typical.Median,
            _renderer.FramesWithPost, _runtime.Screen.Width, _runtime.Screen.Height, _audio is RaylibAudioBackend,
            _levels.CurrentLevel, _levels.LevelsWon, _levels.Switches,
            Korvel.Flow.BaseSceneController.CurrentLevelIndex,
            _settings.GetInt(Korvel.Flow.BaseSceneController.LAST_PLAYED_LEVEL_KEY, 0),
            Korvel.Hints.HintManager.HintCount, Korvel.Hints.LevelHintLoader.Instance?.ShownHintCount ?? 0,
            _renderer.FramesDrawn, _renderer.FramesSkipped, _renderer.FramesDrawnInPart, slow);
    }

    /// <summary>Time from the process's start to the end of the first frame's work, in milliseconds.</summary>
    public double StartUpMs { get; private set; }

    private void LogStartUp()
    {
        StartUpMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        Log.Info($"First frame drawn {StartUpMs:0} ms after the process started");
    }

    private void UpdateWindowState(ref bool paused)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w != _runtime.Screen.Width || h != _runtime.Screen.Height)
        {
            _runtime.Screen.Width = w;
            _runtime.Screen.Height = h;
        }
        _runtime.Screen.FullScreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();
        if (!_runtime.Screen.FullScreen && w > 0 && h > 0 && !Raylib.IsWindowMinimized())
        {
            _windowedWidth = w;
            _windowedHeight = h;
        }

        bool minimized = Raylib.IsWindowMinimized();
        if (minimized != paused)
        {
            paused = minimized;
            _runtime.SetApplicationPaused(paused);
        }

        var attention = WindowAttention.Of(minimized || Raylib.IsWindowHidden(), Raylib.IsWindowFocused(), ref _focusSeen);
        // Coming back to the player's eyes, the window shows a fresh picture rather than trusting
        // that the window system kept the last one.
        if (attention != _attention && attention == WindowAttention.Watched) _renderer.Invalidate();
        if (_runtime.Screen.TargetFrameRate != _targetFps || attention != _attention)
        {
            _targetFps = _runtime.Screen.TargetFrameRate;
            _attention = attention;
            _pacer.Rate = FrameCap;
        }
    }

    private WindowAttention _attention = WindowAttention.Watched;
    private bool _focusSeen;

    /// <summary>
    /// The rate the window is held to: the command line's, else the game's own (0 is no cap), and
    /// less while the window is out of sight or the player has turned to another window.
    /// </summary>
    private int FrameCap => _attention.Cap(_options.MaxFps ?? _targetFps);

    /// <summary>
    /// Full screen without a change of video mode: the window covers its monitor borderless, so the
    /// portrait game is letterboxed by its own camera rather than stretched by the monitor.
    /// </summary>
    private static void ToggleFullScreen() => Raylib.ToggleBorderlessWindowed();

    /// <summary>
    /// Writes the picture drawn so far (the whole frame, effects included) as a PNG. Called before
    /// the swap, while the back buffer still holds the frame.
    /// </summary>
    private void WriteScreenshot(string path)
    {
        // The back buffer holds the frame only if it was drawn.
        _renderer.DrawSkipped(_runtime);
        try
        {
            Rlgl.DrawRenderBatchActive();
            string? folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            var image = Raylib.LoadImageFromScreen();
            try
            {
                if (Raylib.ExportImage(image, path)) Log.Info($"Screenshot written to \"{path}\"");
                else Log.Warning($"Cannot write the screenshot \"{path}\"");
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"Cannot write the screenshot \"{path}\" ({e.Message})");
        }
    }

    private void SaveSettings()
    {
        _settings.SetInt(WINDOW_WIDTH_KEY, _windowedWidth);
        _settings.SetInt(WINDOW_HEIGHT_KEY, _windowedHeight);
        _settings.Save();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _reminders.Finish();
        foreach (var signal in _signals) signal.Dispose();
        (_runtime.InputSource as IDisposable)?.Dispose();
        Bot?.Dispose();
        _levels.Dispose();
        _renderer.Dispose();
        _font.Dispose();
        (_audio as IDisposable)?.Dispose();
        Raylib.CloseWindow();
        DeleteAside(_rayCaptures);
    }

    private static void DeleteAside(string? folder)
    {
        if (folder == null) return;
        try { Directory.Delete(folder, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
