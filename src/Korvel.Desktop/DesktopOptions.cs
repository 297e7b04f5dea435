using System.CommandLine;

namespace Korvel.Desktop;

/// <summary>What the program was asked to do on its command line.</summary>
/// <param name="DataDir">The player's folder: settings, log and screenshots; null when none could be named (see <paramref name="DataDirProblem"/>).</param>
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
/// <param name="LevelsDir">A folder of level files to play instead of the game's own levels; null for those.</param>
/// <param name="FullScreen">Opens the window over the whole screen (F11 switches back).</param>
/// <param name="Mute">Starts with every sound silenced.</param>
/// <param name="DataDirProblem">Why there is no data folder; the game then keeps everything in memory.</param>
internal sealed record DesktopOptions(
    string? DataDir,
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
    bool Profile = false,
    string? LevelsDir = null,
    string? DataDirProblem = null,
    bool FullScreen = false,
    bool Mute = false)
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

}

/// <summary>The outcome of reading the command line.</summary>
/// <param name="Options">The options, when they were all good and the program is to run.</param>
/// <param name="Errors">What was wrong, one message each; empty when nothing was.</param>
/// <param name="Result">The parse itself, which shows help or the version when asked for.</param>
internal sealed record ParsedCommandLine(DesktopOptions? Options, IReadOnlyList<string> Errors, ParseResult Result);

/// <summary>The program's command line.</summary>
internal sealed class DesktopCommandLine
{
    private readonly Option<string?> _dataDir = new("--data-dir")
    {
        Description = "Folder for your progress, settings, the log and screenshots " +
                      "(default: $XDG_DATA_HOME/korvel or ~/.local/share/korvel; %LOCALAPPDATA%\\korvel; ~/Library/Application Support/korvel)",
        HelpName = "DIR",
        // "korvel reminders" reads the same folder.
        Recursive = true,
    };

    private readonly Option<bool> _fullScreen = new("--fullscreen")
    {
        Description = "Start in full screen (F11 switches between full screen and a window)",
    };

    private readonly Option<bool> _mute = new("--mute")
    {
        Description = "Start with the music and the sounds silenced",
    };

    private readonly Option<string?> _levels = new("--levels")
    {
        Description = "Play the level files of this folder instead of the game's own levels",
        HelpName = "DIR",
    };

    private readonly Option<int?> _frames = WholeNumber(new("--frames")
    {
        Description = "Quit after this many frames",
        HelpName = "N",
    });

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

    private readonly Option<int?> _quitAfterLevels = WholeNumber(new("--quit-after-levels")
    {
        Description = "Quit once this many won levels have been left for the next one (its progress is then stored)",
        HelpName = "N",
    });

    private readonly Option<bool> _noPost = new("--no-post")
    {
        Description = "Turn the post-processing effects (glow, vignette) off",
    };

    private readonly Option<int?> _width = WholeNumber(new("--width")
    {
        Description = $"Window width in pixels (default {DesktopOptions.DEFAULT_WIDTH}, or the width the window was left at)",
        HelpName = "PIXELS",
    });

    private readonly Option<int?> _height = WholeNumber(new("--height")
    {
        Description = $"Window height in pixels (default {DesktopOptions.DEFAULT_HEIGHT}, or the height the window was left at)",
        HelpName = "PIXELS",
    });

    private readonly Option<string?> _valuesUrl = new("--values-url")
    {
        Description = "Folder address of the remote ad-pacing values (https, or http on this computer); overrides config.json",
        HelpName = "URL",
    };

    private readonly Option<int?> _maxFps = WholeNumber(new("--max-fps")
    {
        Description = "Hold the frame rate to at most N frames a second; 0 draws as fast as the machine can",
        HelpName = "N",
    });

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
            if (TryValue<string?>(r, out var dir) && string.IsNullOrWhiteSpace(dir)) r.AddError("--data-dir must name a folder");
        });
        _levels.Validators.Add(r =>
        {
            if (TryValue<string?>(r, out var dir) && string.IsNullOrWhiteSpace(dir)) r.AddError("--levels must name a folder");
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
            _dataDir, _width, _height, _fullScreen, _menu, _level, _levels, _mute,
            _frames, _screenshot, _noPost, _demo, _autoPlay, _autoPlayNext, _valuesUrl, _quitAfterLevels, _maxFps, _profile, LevelsCommand.Create(), Notifications.RemindersCommand.Create(_dataDir), WindowIcon.Command(),
        };
        // The program runs only through Parse's options; the action marks "run" apart from help.
        Root.SetAction(_ => 0);

        var help = Root.Options.OfType<System.CommandLine.Help.HelpOption>().First();
        help.Action = new GroupedHelp(this, (System.CommandLine.Invocation.SynchronousCommandLineAction)help.Action!);
        PlayerOptions = [_dataDir, _width, _height, _fullScreen, _menu, _level, _levels, _mute];
        CheckingOptions = [_frames, _screenshot, _noPost, _demo, _autoPlay, _autoPlayNext, _valuesUrl, _quitAfterLevels, _maxFps, _profile];
    }

    /// <summary>What a player uses, listed first in the help.</summary>
    public IReadOnlyList<Option> PlayerOptions { get; }

    /// <summary>For testing the game and checking levels, under their own heading.</summary>
    public IReadOnlyList<Option> CheckingOptions { get; }

    /// <summary>
    /// The program's own help: the player's options first, those for testing and checking levels
    /// under their own heading, then the commands. A command's own help stays the parser's.
    /// </summary>
    private sealed class GroupedHelp(DesktopCommandLine cli, System.CommandLine.Invocation.SynchronousCommandLineAction standard) : System.CommandLine.Invocation.SynchronousCommandLineAction
    {
        private const int WIDTH = 100;

        public override int Invoke(ParseResult parseResult)
        {
            if (!ReferenceEquals(parseResult.CommandResult.Command, cli.Root)) return standard.Invoke(parseResult);
            var output = parseResult.InvocationConfiguration.Output;
            output.WriteLine("Korvel, a rope-and-pulley puzzle game.");
            output.WriteLine();
            output.WriteLine("Usage: korvel [options]");
            output.WriteLine("       korvel COMMAND [options]");
            var rows = new List<(string Name, string Text)?>();
            void Section(string heading, IEnumerable<(string, string)> entries)
            {
                rows.Add(null);
                rows.Add((heading, ""));
                foreach (var entry in entries) rows.Add(entry);
            }
            Section("Playing:", cli.PlayerOptions.Select(Row));
            Section("Testing and checking levels:", cli.CheckingOptions.Select(Row));
            Section("Other:", [("  -?, -h, --help", "Show this help"), ("  --version", "Show the version")]);
            Section("Commands (korvel COMMAND --help tells more):", cli.Root.Subcommands.Select(c => ("  " + c.Name, c.Description ?? "")));
            int column = rows.Max(r => r is { Text.Length: > 0 } row ? row.Name.Length : 0) + 2;
            foreach (var row in rows)
            {
                if (row is not { } r) output.WriteLine();
                else if (r.Text.Length == 0) output.WriteLine(r.Name);
                else Write(output, r.Name, r.Text, column);
            }
            return 0;
        }

        private static (string, string) Row(Option option)
        {
            string name = "  " + option.Name + (option.ValueType == typeof(bool) ? "" : $" {option.HelpName ?? "VALUE"}");
            return (name, option.Description ?? "");
        }

        /// <summary>A name and its text, the text wrapped at word breaks in a column of its own.</summary>
        private static void Write(TextWriter output, string name, string text, int column)
        {
            var line = new System.Text.StringBuilder(name.PadRight(column));
            int start = line.Length;
            foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (line.Length > start && line.Length + 1 + word.Length > WIDTH)
                {
                    output.WriteLine(line.ToString().TrimEnd());
                    line.Clear().Append(' ', column);
                    start = column;
                }
                else if (line.Length > start) line.Append(' ');
                line.Append(word);
            }
            output.WriteLine(line.ToString().TrimEnd());
        }
    }

    public RootCommand Root { get; }

    /// <summary>
    /// An option that takes a whole number and says so in plain words when it gets something else
    /// (the parser's own message names a .NET type).
    /// </summary>
    private static Option<int?> WholeNumber(Option<int?> option)
    {
        option.CustomParser = r =>
        {
            string text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            if (int.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int value))
                return value;
            r.AddError(long.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out _)
                ? $"{option.Name} takes a whole number up to {int.MaxValue}, not {text}"
                : $"{option.Name} takes a whole number, not \"{text}\"");
            return null;
        };
        return option;
    }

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

    /// <summary>The data folder the command line names, else the platform's.</summary>
    public static DataFolder.Choice DataFolderOf(ParseResult r, Option<string?> dataDir) =>
        r.GetValue(dataDir) is { } named ? new DataFolder.Choice(Path.GetFullPath(named), null) : DataFolder.Default();

    private DesktopOptions Read(ParseResult r)
    {
        var data = DataFolderOf(r, _dataDir);
        return new(
        DataDir: data.Path,
        DataDirProblem: data.Problem,
        FullScreen: r.GetValue(_fullScreen),
        Mute: r.GetValue(_mute),
        LevelsDir: r.GetValue(_levels) is { } levels ? Path.GetFullPath(levels) : null,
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
}
