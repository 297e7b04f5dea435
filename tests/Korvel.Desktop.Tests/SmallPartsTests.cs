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
    public void SummaryIsOneLineOfJson()
    {
        var line = Program.SummaryJson(new RunSummary(300, 5.0, 1.23456, 9.5, 300, 540, 960, false));
        Assert.DoesNotContain('\n', line);
        using var doc = JsonDocument.Parse(line);
        var root = doc.RootElement;
        Assert.Equal(300, root.GetProperty("frames").GetInt32());
        Assert.Equal(60.0, root.GetProperty("fps").GetDouble(), 6);
        Assert.Equal(1.235, root.GetProperty("frameMs").GetDouble(), 6);
        Assert.Equal(300, root.GetProperty("postFrames").GetInt32());
        Assert.False(root.GetProperty("audio").GetBoolean());
    }
}
