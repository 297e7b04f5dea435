using System.Globalization;
using System.Text;
using static Korvel.Desktop.Tests.WindowSmokeTests;

namespace Korvel.Desktop.Tests;

/// <summary>
/// The rope under the X server's real mouse (xdotool), moved as a hand moves it: six pixels every
/// 12 ms. Level 17, round the lower pegs and then up past the peg at (414, 624) a few pixels outside
/// its rim: the sweep grazes and dips into the peg, and the peg must take the rope.
/// </summary>
public sealed class RopeWindowTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "korvel-rope-" + Guid.NewGuid().ToString("N"));

    public RopeWindowTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    // The peg in the window's pixels (540 × 960), and the path: from the rope end left and down
    // round the two lower pegs, then right and up past the peg, 8–9 px outside its rim.
    private const int PEG_X = 414, PEG_Y = 624;
    private static readonly (int X, int Y)[] Path17 =
        [(308, 597), (60, 560), (60, 800), (200, 850), (350, 800), (414, 685), (470, 650), (475, 580), (455, 330)];

    [Fact]
    public void The_real_mouse_sweeping_past_a_pegs_rim_at_a_hands_pace_wraps_the_peg()
    {
        foreach (var tool in new[] { "xvfb-run", "xdotool" })
            Assert.True(FindOnPath(tool) != null, $"the rope's window test needs {tool}: apt-get install xvfb xauth xdotool");
        string data = Path.Combine(_folder, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.json"),
            """{ "version": 1, "ints": { "LastPlayedLevel": 17, "Consent_Page_Shown": 1 }, "floats": {}, "strings": {} }""");
        string levels = Korvel.KorvelGame.FindLevelsFolder() ?? throw new InvalidOperationException("no levels folder above the tests");
        string shot = Path.Combine(_folder, "shot.png"), summary = Path.Combine(_folder, "summary.json");

        // The whole drag in one xdotool run, so the steps keep their pace; the button stays down
        // until the game has stopped and written its last frame.
        var moves = new StringBuilder();
        var (x, y) = ((float)Path17[0].X, (float)Path17[0].Y);
        foreach (var (tx, ty) in Path17.Skip(1))
        {
            while (true)
            {
                float d = MathF.Sqrt((tx - x) * (tx - x) + (ty - y) * (ty - y));
                (x, y) = d <= 6f ? (tx, ty) : (x + (tx - x) / d * 6f, y + (ty - y) / d * 6f);
                moves.Append(CultureInfo.InvariantCulture, $" mousemove $((ox + {MathF.Round(x)})) $((oy + {MathF.Round(y)})) sleep 0.012");
                if (d <= 6f) break;
            }
        }

        string script = $$"""
            set -u
            '{{Dotnet()}}' '{{ProgramPath()}}' --level '{{Path.Combine(levels, "level-017.json")}}' --frames 900 --width 540 --height 960 \
                --data-dir '{{data}}' --screenshot '{{shot}}' > '{{summary}}' &
            pid=$!
            xdotool search --sync --onlyvisible --name '^Korvel$' > /dev/null
            sleep 2.5
            wid=$(xdotool search --onlyvisible --name '^Korvel$' | tail -1)
            eval "$(xdotool getwindowgeometry --shell "$wid")"
            ox=$X; oy=$Y
            xdotool mousemove $((ox + {{Path17[0].X}})) $((oy + {{Path17[0].Y}})) sleep 0.2 mousedown 1 sleep 0.1 {{moves}}
            wait $pid
            xdotool mouseup 1
            """;
        var run = Run("xvfb-run", ["-a", "-s", "-screen 0 1280x1024x24", "bash", "-c", script], display: null);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Stderr}");
        Assert.Contains("\"level\":\"level-017\"", File.ReadAllText(summary));

        // A free peg is plain; one that holds the rope shows its dark turning arrow on its face.
        var pixels = ReadPng(shot, out int width, out _);
        int arrow = 0;
        for (int py = PEG_Y - 44; py <= PEG_Y + 44; py++)
            for (int px = PEG_X - 44; px <= PEG_X + 44; px++)
            {
                int dx = px - PEG_X, dy = py - PEG_Y, r2 = dx * dx + dy * dy;
                var p = pixels[py * width + px];
                if (r2 >= 20 * 20 && r2 <= 44 * 44 && (p.R + p.G + p.B) / 3 < 150) arrow++;
            }

        Assert.True(arrow > 200, $"the peg at ({PEG_X}, {PEG_Y}) shows no arrow ({arrow} dark pixels on its face): the rope did not wrap it");
    }
}
