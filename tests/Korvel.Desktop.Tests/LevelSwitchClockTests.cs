using System.Numerics;
using Korvel.Engine;
using Korvel.Scenes;
using Korvel.Tools;

namespace Korvel.Desktop.Tests;

/// <summary>The summary's level figures, taken on the headless host with the bot playing.</summary>
public class LevelSwitchClockTests
{
    private static LevelData TwoCircles(string name) => new()
    {
        Name = name,
        Camera = new CameraData(Vector2.Zero, 8f),
        Circles =
        [
            new CircleData("a", new Vector2(0f, 3f), 1f, First: true),
            new CircleData("b", new Vector2(0f, -3f), 1f),
        ],
    };

    [Fact]
    public void A_switch_is_the_tap_frame_and_the_first_frame_of_the_next_level_and_wins_are_counted_once()
    {
        var host = new HeadlessHost();
        // Played on its own, the next level loads at the end of the tap's frame.
        KorvelGame.Start(host.Runtime, new KorvelGameOptions { SceneList = SceneList.FromLevels([TwoCircles("one"), TwoCircles("two")]), LevelAlone = 1 });
        using var clock = new LevelSwitchClock(host.Runtime);
        using var bot = AutoPlayer.Attach(host.Runtime, host.Input, new AutoPlayOptions { NextLevel = true });

        // Every frame "takes" 1 ms of busy time, so a switch's time counts its frames.
        int frames = 0;
        while (bot.LevelsWon.Count < 2 && frames++ < 3000)
        {
            clock.BeforeFrame();
            host.Run();
            clock.AfterFrame(1.0);
            if (frames % 200 == 0) Assert.Equal(bot.LevelsWon.Count, clock.LevelsWon);
        }

        Assert.Equal(["one", "two"], bot.LevelsWon);
        Assert.Equal(2, clock.LevelsWon);
        Assert.Equal([2.0], clock.Switches);
        Assert.Equal("two", clock.CurrentLevel);
    }
}
