using Korvel.Scenes;
using Korvel.Tools;

namespace Korvel.Tests.Tools;

/// <summary>
/// A short seeded slice of the hand soak on every shipped level: random drags, grabs, taps and
/// resizes, every frame checked. The long run is the soak command under bench/.
/// </summary>
public class HandSoakTests
{
    private const int FRAMES_PER_LEVEL = 1500;

    public static TheoryData<string> LevelFiles() => ShippedLevelsTests.LevelFiles();

    [Theory]
    [MemberData(nameof(LevelFiles))]
    public void A_hand_playing_at_random_never_finds_the_rope_untrustworthy(string file)
    {
        string folder = KorvelGame.FindLevelsFolder()!;
        int seed = int.Parse(file.AsSpan(6, 3), System.Globalization.CultureInfo.InvariantCulture);
        var report = HandSoak.PlayLevel(Path.Combine(folder, file), seed, FRAMES_PER_LEVEL);

        Assert.True(report.Violations.Count == 0, string.Join(Environment.NewLine, report.Violations));
        Assert.Equal(FRAMES_PER_LEVEL, report.Frames);
        Assert.True(report.Grabs > 0, $"{file}: the hand never took the rope end in {report.Frames} frames");
    }
}
