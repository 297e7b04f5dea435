using System.CommandLine;

namespace Korvel.Desktop;

/// <summary>What the program was asked to do on its command line.</summary>
/// <param name="DataDir">The player's folder: settings, log and screenshots.</param>
/// <param name="Frames">Stop after this many frames; null runs until the window closes.</param>
/// <param name="ScreenshotPath">Where to write a PNG of the last frame; null for none.</param>
/// <param name="LevelPath">A level file to open on its own; null for the normal game.</param>
/// <param name="NoPost">Switches the full-screen effects off.</param>
/// <param name="Width">Window width in pixels; null for the size the player left it at.</param>
/// <param name="Height">Window height in pixels; null for the size the player left it at.</param>
/// <param name="Demo">Shows the renderer's demo scene instead of the game.</param>
/// <param name="AutoPlay">The bot plays: a scripted finger instead of the mouse and keyboard.</param>
/// <param name="AutoPlayNext">After each win the bot taps on to the next level and plays that too.</param>
/// <param name="Menu">Opens the main menu and its level select instead of the last level played.</param>
/// <param name="ValuesUrl">The folder address of the remote values file; null keeps the configuration file's.</param>
/// <param name="MaxFps">Frames a second the window is held to, 0 for no cap; null for the game's own rate.</param>
/// <param name="Profile">Times every drawing pass, the driver's work included, and prints the table at the end.</param>
internal sealed record DesktopOptions(
    string DataDir,
    int? Frames = null,
    string? ScreenshotPath = null,
    string? LevelPath = null,
    bool NoPost = false,
    int? Width = null,
    int? Height = null,
    bool Demo = false,
    bool AutoPlay = false,
    bool AutoPlayNext = false,
    bool Menu = false,
    string? ValuesUrl = null,
    int? QuitAfterLevels = null,
    int? MaxFps = null,
    bool Profile = false)
{
    public const int DEFAULT_WIDTH = 540;
    public const int DEFAULT_HEIGHT = 960;
    public const int MIN_SIZE = 64;
    public const int MAX_SIZE = 16384;

    /// <summary>
    /// A window size brought within a screen of <paramref name="screenWidth"/> × <paramref name="screenHeight"/>:
    /// shrunk, keeping its shape, until it fits; never below the smallest window.
    /// </summary>
    public static (int Width, int Height) FitToScreen(int width, int height, int screenWidth, int screenHeight)
    {
        width = Math.Clamp(width, MIN_SIZE, MAX_SIZE);
        height = Math.Clamp(height, MIN_SIZE, MAX_SIZE);
        double shrink = Math.Min(1.0, Math.Min((double)screenWidth / width, (double)screenHeight / height));
        if (shrink >= 1.0) return (width, height);
        int w = Math.Max(MIN_SIZE, (int)Math.Round(width * shrink));
        int h = Math.Max(MIN_SIZE, (int)Math.Round(height * shrink));
        return (Math.Min(w, Math.Max(MIN_SIZE, screenWidth)), Math.Min(h, Math.Max(MIN_SIZE, screenHeight)));
    }

    /// <summary>The platform's local application data folder with "korvel" below it.</summary>
    public static string DefaultDataDir()
    {
        string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        // A user without a home folder still gets somewhere to write.
        if (string.IsNullOrEmpty(root)) root = Environment.CurrentDirectory;
        return Path.Combine(root, "korvel");
    }
}

/// <summary>The outcome of reading the command line.</summary>
/// <param name="Options">The options, when they were all good and the program is to run.</param>
/// <param name="Errors">What was wrong, one message each; empty when nothing was.</param>
/// <param name="Result">The parse itself, which shows help or the version when asked for.</param>
internal sealed record ParsedCommandLine(DesktopOptions? Options, IReadOnlyList<string> Errors, ParseResult Result);

/// <summary>The program's command line.</summary>
internal sealed class DesktopCommandLine
{
    private readonly Option<string> _dataDir = new("--data-dir")
    {
        Description = "Folder for settings, the log and screenshots",
        HelpName = "DIR",
        DefaultValueFactory = _ => DesktopOptions.DefaultDataDir(),
        // "korvel reminders" reads the same folder.
        Recursive = true,
    };

    private readonly Option<int?> _frames = new("--frames")
    {
        Description = "Quit after this many frames",
        HelpName = "N",
    };

    private readonly Option<bool> _demo = new("--demo")
    {
        Description = "Show the drawing demo scene instead of the game",
    };

    private readonly Option<string?> _screenshot = new("--screenshot")
    {
        Description = "Write a PNG of the last frame to this file before quitting",
        HelpName = "PATH",
    };

    private readonly Option<string?> _level = new("--level")
    {
        Description = "Open this level file on its own",
        HelpName = "PATH",
    };

    private readonly Option<bool> _autoPlay = new("--autoplay")
    {
        Description = "Let the bot play: it solves each level and drags the rope end through the game's own input",
    };

    private readonly Option<bool> _autoPlayNext = new("--autoplay-next")
    {
        Description = "With --autoplay: after each win, tap on to the next level and play that one too",
    };

    private readonly Option<bool> _menu = new("--menu")
    {
        Description = "Open the main menu, with its level select, instead of the last level played",
    };

    private readonly Option<int?> _quitAfterLevels = new("--quit-after-levels")
    {
        Description = "Quit once this many won levels have been left for the next one (its progress is then stored)",
        HelpName = "N",
    };

    private readonly Option<bool> _noPost = new("--no-post")
    {
        Description = "Turn the post-processing effects (glow, vignette) off",
    };

    private readonly Option<int?> _width = new("--width")
    {
        Description = $"Window width in pixels (default {DesktopOptions.DEFAULT_WIDTH}, or the width the window was left at)",
        HelpName = "PIXELS",
    };

    private readonly Option<int?> _height = new("--height")
    {
        Description = $"Window height in pixels (default {DesktopOptions.DEFAULT_HEIGHT}, or the height the window was left at)",
        HelpName = "PIXELS",
    };

    private readonly Option<string?> _valuesUrl = new("--values-url")
    {
        Description = "Folder address of the remote ad-pacing values (https, or http on this computer); overrides config.json",
        HelpName = "URL",
    };

    private readonly Option<int?> _maxFps = new("--max-fps")
    {
        Description = "Hold the frame rate to at most N frames a second; 0 draws as fast as the machine can",
        HelpName = "N",
    };

    private readonly Option<bool> _profile = new("--profile")
    {
        Description = "Time each drawing pass (the driver's work included) and print the frame profile on exit",
    };

    public DesktopCommandLine()
    {
        _maxFps.Validators.Add(r =>
        {
            if (TryValue<int?>(r, out var v) && v is < 0) r.AddError("--max-fps must be 0 (no cap) or more");
        });
        _frames.Validators.Add(r =>
        {
            if (TryValue<int?>(r, out var v) && v is < 1) r.AddError("--frames must be at least 1");
        });
        _quitAfterLevels.Validators.Add(r =>
        {
            if (TryValue<int?>(r, out var v) && v is < 1) r.AddError("--quit-after-levels must be at least 1");
        });
        foreach (var size in new[] { _width, _height })
        {
            string name = size.Name;
            size.Validators.Add(r =>
            {
                if (TryValue<int?>(r, out var v) && v is { } pixels && (pixels < DesktopOptions.MIN_SIZE || pixels > DesktopOptions.MAX_SIZE))
                    r.AddError($"{name} must be between {DesktopOptions.MIN_SIZE} and {DesktopOptions.MAX_SIZE} pixels");
            });
        }
        _screenshot.Validators.Add(r =>
        {
            if (TryValue<string?>(r, out var path) && path != null &&
                (string.IsNullOrWhiteSpace(path) || !path.EndsWith(".png", StringComparison.OrdinalIgnoreCase)))
                r.AddError("--screenshot must name a .png file");
        });
        _valuesUrl.Validators.Add(r =>
        {
            if (TryValue<string?>(r, out var url) && url != null &&
                (!Uri.TryCreate(url, UriKind.Absolute, out var address) || Korvel.Engine.Services.HttpTextFetcher.RefusalOf(address) is not null))
                r.AddError("--values-url must be an https address, or an http address on this computer (127.0.0.1, localhost)");
        });
        _dataDir.Validators.Add(r =>
        {
            if (TryValue<string>(r, out var dir) && string.IsNullOrWhiteSpace(dir)) r.AddError("--data-dir must name a folder");
        });

        _autoPlay.Validators.Add(r =>
        {
            if (TryValue<bool>(r, out var auto) && auto && r.Parent is System.CommandLine.Parsing.CommandResult command &&
                command.GetValue(_demo))
                r.AddError("--autoplay plays levels; the demo scene has none");
        });
        _menu.Validators.Add(r =>
        {
            if (TryValue<bool>(r, out var menu) && menu && r.Parent is System.CommandLine.Parsing.CommandResult command &&
                (command.GetValue(_demo) || command.GetValue(_level) != null || command.GetValue(_autoPlay)))
                r.AddError("--menu opens the game's own menu; it goes with neither --demo, --level nor --autoplay");
        });
        _autoPlayNext.Validators.Add(r =>
        {
            if (TryValue<bool>(r, out var next) && next && r.Parent is System.CommandLine.Parsing.CommandResult command &&
                !command.GetValue(_autoPlay))
                r.AddError("--autoplay-next needs --autoplay");
        });

        Root = new RootCommand("Korvel, a rope-and-pulley puzzle game.")
        {
            _dataDir, _frames, _screenshot, _level, _noPost, _width, _height, _demo, _autoPlay, _autoPlayNext, _menu, _valuesUrl,
            _quitAfterLevels, _maxFps, _profile, LevelsCommand.Create(), Notifications.RemindersCommand.Create(_dataDir),
        };
        // The program runs only through Parse's options; the action marks "run" apart from help.
        Root.SetAction(_ => 0);
    }

    public RootCommand Root { get; }

    /// <summary>
    /// The option's value for a validator; false when it did not even convert (the parser has
    /// already said so, and asking again would throw).
    /// </summary>
    private static bool TryValue<T>(System.CommandLine.Parsing.OptionResult r, out T? value)
    {
        try
        {
            value = r.GetValueOrDefault<T>();
            return true;
        }
        catch (InvalidOperationException)
        {
            value = default;
            return false;
        }
    }

    /// <summary>Reads a command line; options only when it asks to run and is all good.</summary>
    public ParsedCommandLine Parse(IReadOnlyList<string> args)
    {
        var result = Root.Parse(args);
        var errors = result.Errors.Select(e => e.Message).ToArray();
        bool runs = errors.Length == 0 && ReferenceEquals(result.Action, Root.Action);
        return new ParsedCommandLine(runs ? Read(result) : null, errors, result);
    }

    private DesktopOptions Read(ParseResult r) => new(
        DataDir: Path.GetFullPath(r.GetValue(_dataDir)!),
        Frames: r.GetValue(_frames),
        ScreenshotPath: r.GetValue(_screenshot) is { } shot ? Path.GetFullPath(shot) : null,
        LevelPath: r.GetValue(_level) is { } level ? Path.GetFullPath(level) : null,
        NoPost: r.GetValue(_noPost),
        Width: r.GetValue(_width),
        Height: r.GetValue(_height),
        Demo: r.GetValue(_demo),
        AutoPlay: r.GetValue(_autoPlay),
        AutoPlayNext: r.GetValue(_autoPlayNext),
        Menu: r.GetValue(_menu),
        ValuesUrl: r.GetValue(_valuesUrl),
        QuitAfterLevels: r.GetValue(_quitAfterLevels),
        MaxFps: r.GetValue(_maxFps),
        Profile: r.GetValue(_profile));
}
