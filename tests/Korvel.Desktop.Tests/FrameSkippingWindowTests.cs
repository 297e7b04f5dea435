using static Korvel.Desktop.Tests.WindowSmokeTests;

namespace Korvel.Desktop.Tests;

/// <summary>
/// What a still or nearly still level costs the machine, counted by the renderer rather than timed:
/// the frames it draws whole, in part and not at all, and whether what it shows drawn in part is
/// what it would show drawn whole.
/// </summary>
public sealed class FrameSkippingWindowTests() : TempFolderTest("korvel-skip-")
{
    private const int FRAMES = 300;

    /// <summary>A data folder whose player has answered the consent page, so that the level is all there is.</summary>
    private string DataFolder(string name)
    {
        string data = Path.Combine(Folder, name);
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.json"),
            """{"version":1,"ints":{"Consent_Page_Shown":1},"floats":{},"strings":{}}""");
        return data;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_still_level_draws_no_frame_once_it_has_settled(bool noPost)
    {
        // Its camera looks away from its pegs: only the backdrop and the interface show, and once
        // the interface has faded in nothing on the screen moves.
        string level = Path.Combine(Folder, "still.json");
        File.WriteAllText(level, """
            {
              "camera": { "position": [60, 0], "size": 10 },
              "circles": [
                { "id": "a", "position": [0, 3.6], "radius": 1.4, "first": true },
                { "id": "b", "position": [0, -3.6], "radius": 1.4 }
              ]
            }
            """);
        string shot = Path.Combine(Folder, "still.png");
        string[] args = ["--level", level, "--frames", $"{FRAMES}", "--screenshot", shot, "--data-dir", DataFolder("data")];
        var run = RunInWindow(noPost ? [.. args, "--no-post"] : args);
        Assert.True(run.ExitCode == 0, run.Stderr);

        var summary = SummaryOf(run);
        int drawn = summary.GetProperty("framesDrawn").GetInt32(), skipped = summary.GetProperty("framesSkipped").GetInt32();
        // The interface's fade-in takes a fraction of a second; then the window is only shown
        // again now and then, and the screenshot draws the last frame.
        Assert.True(drawn <= 60, $"{drawn} of {FRAMES} frames drawn:\n{run.Stdout}");
        Assert.Equal(FRAMES, drawn + skipped);
        var pixels = ReadPng(shot, out _, out _);
        Assert.True(pixels.Distinct().Count() > 100, "the screenshot of a skipped frame is nearly blank");
    }

    [Fact]
    public void Where_only_the_rope_ends_mark_moves_only_its_part_is_drawn_and_shows_what_the_whole_frame_does()
    {
        // The mark at the free rope end breathes while the level waits: a small part of the
        // window changes on every frame, and nothing else does.
        string level = Path.Combine(KorvelGame.FindLevelsFolder()!, "level-040.json");
        string shot = Path.Combine(Folder, "part.png");
        string data = DataFolder("data");
        var run = RunInWindowWith([("KORVEL_SCREENSHOT_WHOLE", "1")],
            "--level", level, "--frames", $"{FRAMES}", "--screenshot", shot, "--data-dir", data);
        Assert.True(run.ExitCode == 0, run.Stderr);

        var summary = SummaryOf(run);
        int drawn = summary.GetProperty("framesDrawn").GetInt32(), inPart = summary.GetProperty("framesDrawnInPart").GetInt32();
        Assert.True(drawn - inPart <= 60, $"{drawn - inPart} of {FRAMES} frames drawn whole:\n{run.Stdout}");
        Assert.Contains("The last frame was drawn in part", File.ReadAllText(Path.Combine(data, "korvel.log")));

        var shown = ReadPng(shot, out int width, out int height);
        var whole = ReadPng(Path.Combine(Folder, "part-whole.png"), out _, out _);
        int differ = 0, most = 0;
        for (int i = 0; i < shown.Length; i++)
        {
            int d = Math.Max(Math.Abs(shown[i].R - whole[i].R), Math.Max(Math.Abs(shown[i].G - whole[i].G), Math.Abs(shown[i].B - whole[i].B)));
            if (d == 0) continue;
            differ++;
            most = Math.Max(most, d);
        }
        // A few pixels may round a step apart; a part drawn in the wrong place, or a change left
        // out of it, leaves the mark or its glow behind, many steps off.
        Assert.True(differ < width * height / 1000 && most <= 2, $"{differ} pixels differ, by up to {most} steps");
    }
}
