using System.Text.Json;
using Korvel.Desktop.Audio;
using Korvel.Desktop.Input;
using Korvel.Engine;

namespace Korvel.Desktop.Tests;

public class SmallPartsTests
{
    [Fact]
    public void EveryGameKeyHasItsOwnRaylibKey()
    {
        var named = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
        Assert.Equal(named.Order(), KeyMap.Pairs.Select(p => p.Key).Order());
        Assert.Equal(KeyMap.Pairs.Length, KeyMap.Pairs.Select(p => p.Raylib).Distinct().Count());
        var map = KeyMap.Pairs.ToDictionary(p => p.Key, p => p.Raylib);
        Assert.Equal(Raylib_cs.KeyboardKey.Escape, map[Key.Escape]);
        Assert.Equal(Raylib_cs.KeyboardKey.S, map[Key.S]);
        Assert.Equal(Raylib_cs.KeyboardKey.Seven, map[Key.Digit7]);
        Assert.Equal(Raylib_cs.KeyboardKey.F12, map[Key.F12]);
    }

    [Fact]
    public void SamplesBecomeSixteenBitWithoutWrappingRound()
    {
        float[] samples = [0f, 1f, -1f, 0.5f, -0.25f, 2.5f, -7f, float.NaN, float.PositiveInfinity, 1e-6f];
        var pcm = new short[samples.Length];
        Pcm.ToInt16(samples, pcm);
        Assert.Equal(new short[] { 0, 32767, -32767, 16384, -8192, 32767, -32767, 0, 32767, 0 }, pcm);
        Assert.Throws<ArgumentException>(() => Pcm.ToInt16(samples, new short[3]));
    }

    [Fact]
    public void TheTypicalFrameIsTheMedianNotTheMeanOfAFewSlowOnes()
    {
        var frames = new FrameTimeHistogram();
        Assert.Equal(0, frames.Median);
        // A run of 3.5 and 3.7 ms frames with a slow first frame and a bot's long think: the mean is 4.0 ms.
        frames.Add(115);
        frames.Add(240);
        for (int i = 0; i < 898; i++) frames.Add(i < 500 ? 3.52 : 3.68);
        Assert.Equal(3.525, frames.Median, 6);
        // An even count takes the lower of the two middle frames; a broken time counts as slow.
        frames = new FrameTimeHistogram();
        foreach (double ms in new[] { 2.0, 9.0, double.NaN, 1.0 }) frames.Add(ms);
        Assert.Equal(2.025, frames.Median, 6);
    }

    [Theory]
    // Each step: the frame began at, its work ended at, the wait the pacer asks for. Ticks of
    // 1/600 s at 60 frames a second: a period of 10.
    [InlineData(60, "0 3 7|10 14 6|20 20 10")]
    // A late frame restarts the schedule from its end: no short frames to catch up.
    [InlineData(60, "0 4 6|10 35 0|35 38 7|45 46 9")]
    // Work that ends early in the frame still waits for the whole period.
    [InlineData(60, "0 0 10|10 11 9")]
    // No cap: never a wait, however short the frame.
    [InlineData(0, "0 1 0|1 2 0")]
    public void FramesAreHeldToTheRateOnAFixedSchedule(int rate, string steps)
    {
        var pacer = new FramePacer(ticksPerSecond: 600) { Rate = rate };
        foreach (var step in steps.Split('|'))
        {
            var t = step.Split(' ').Select(long.Parse).ToArray();
            Assert.Equal(t[2], pacer.WaitAfter(t[0], t[1]));
        }
    }

    [Fact]
    public void AChangeOfRateStartsTheScheduleAfreshFromTheFrame()
    {
        var pacer = new FramePacer(ticksPerSecond: 600) { Rate = 60 };
        Assert.Equal(7, pacer.WaitAfter(0, 3));
        pacer.Rate = 30;
        // Due one new period (20) after this frame's own start, not after the old schedule.
        Assert.Equal(19, pacer.WaitAfter(10, 11));
        Assert.Equal(18, pacer.WaitAfter(30, 32));
        pacer.Rate = 0;
        Assert.Equal(0, pacer.WaitAfter(50, 51));
    }

    [Fact]
    public void SummaryIsOneLineOfJson()
    {
        var line = Program.SummaryJson(new RunSummary(300, 5.0, 1.23456, 9.5, 1.125, 300, 540, 960, false));
        Assert.DoesNotContain('\n', line);
        using var doc = JsonDocument.Parse(line);
        var root = doc.RootElement;
        Assert.Equal(300, root.GetProperty("frames").GetInt32());
        Assert.Equal(60.0, root.GetProperty("fps").GetDouble(), 6);
        Assert.Equal(1.235, root.GetProperty("frameMs").GetDouble(), 6);
        Assert.Equal(1.125, root.GetProperty("frameMsMedian").GetDouble(), 6);
        Assert.Equal(300, root.GetProperty("postFrames").GetInt32());
        Assert.False(root.GetProperty("audio").GetBoolean());
    }
}
