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
        string script =
            $"\"{Dotnet()}\" \"{ProgramPath()}\" --frames 300 --data-dir \"{data}\" > \"{Folder}/out\" 2>&1 & " +
            $"for i in $(seq 100); do grep -q 'First frame drawn' \"{data}/korvel.log\" 2>/dev/null && break; sleep 0.1; done; " +
            "sleep 0.5; xdotool mousemove 400 800 click 1; wait";
        var info = new ProcessStartInfo(xvfb) { UseShellExecute = false };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "bash", "-c", script }) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        Assert.True(process.WaitForExit(TimeSpan.FromMinutes(2)), "the run did not finish");

        string log = File.ReadAllText(Path.Combine(data, "korvel.log"));
        Assert.Contains("Input: a click shorter than a frame was taken from the X server as a press of one frame", log);
    }
}
