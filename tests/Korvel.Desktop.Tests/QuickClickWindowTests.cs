using System.Diagnostics;
using static Korvel.Desktop.Tests.WindowSmokeTests;

namespace Korvel.Desktop.Tests;

/// <summary>A click of the X server's real mouse whose press and release fall between two frames.</summary>
public sealed class QuickClickWindowTests() : TempFolderTest("korvel-click-")
{
    [Fact]
    public void A_zero_length_click_reaches_the_game_as_a_press()
    {
        string? xvfb = FindOnPath("xvfb-run");
        string? xdotool = FindOnPath("xdotool");
        Assert.True(xvfb != null && xdotool != null, "the test needs xvfb-run and xdotool (apt-get install xvfb xdotool)");
        string data = Path.Combine(Folder, "data");
        // The game and the mouse share one virtual display: the program starts, and once its
        // window is up the mouse clicks in it (xdotool's click sends press and release at once).
        // On a busy machine the game may poll its events between the two, and then it sees an
        // ordinary press; the mouse clicks again, a few times at most, until one falls inside a frame.
        string log = Path.Combine(data, "korvel.log");
        string script =
            $"\"{Dotnet()}\" \"{ProgramPath()}\" --frames 600 --data-dir \"{data}\" > \"{Folder}/out\" 2>&1 & " +
            $"for i in $(seq 100); do grep -q 'First frame drawn' \"{log}\" 2>/dev/null && break; sleep 0.1; done; " +
            "sleep 0.5; for i in $(seq 6); do xdotool mousemove 400 800 click 1; sleep 0.4; " +
            $"grep -q 'shorter than a frame' \"{log}\" && break; done; wait";
        var info = new ProcessStartInfo(xvfb) { UseShellExecute = false };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "bash", "-c", script }) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        Assert.True(process.WaitForExit(TimeSpan.FromMinutes(2)), "the run did not finish");

        Assert.Contains("Input: a click shorter than a frame was taken from the X server as a press of one frame", File.ReadAllText(log));
    }
}
