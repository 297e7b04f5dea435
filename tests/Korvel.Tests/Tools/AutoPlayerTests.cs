/*
 * Plays the bot on small fixture levels in a headless host and checks how it ends a level,
 * recovers a disturbed rope and gives up. The fixture's Start takes the levels in playing order;
 * the bot is then attached to the same runtime and input, and frames run until the awaited state
 * or a frame limit. Results are read from the bot, from the static Pointer instance and from the
 * log.
 */
using System.Numerics;
using Korvel.Engine;
using Korvel.Gameplay;
using Korvel.Scenes;
using Korvel.Tools;
using static Korvel.Tests.Scenes.LevelFixtures;

namespace Korvel.Tests.Tools;

/// <summary>The bot on small levels: playing on, putting a rope that went wrong right, giving up.</summary>
public class AutoPlayerTests
{
    /// <summary>
    /// Pointer's instance and attach count are static, so the tests must not start from what an
    /// earlier one left there.
    /// </summary>
    public AutoPlayerTests() => GameStatics.ResetAll();

    private static string[] BotLines(HeadlessHost host) =>
        [.. host.Log.Messages.Where(m => m.StartsWith("AutoPlay", StringComparison.Ordinal))];

    [Fact]
    public void With_next_level_it_taps_on_after_each_win_and_plays_the_next_level_too()
    {
        var (host, _) = Start(TwoCircles("one"), TwoCircles("two"));
        using var bot = AutoPlayer.Attach(host.Runtime, host.Input, new AutoPlayOptions { NextLevel = true });
        int tapped = 0;
        bot.NextLevelTapped += () => tapped++;

        Assert.True(host.RunUntil(() => bot.LevelsWon.Count >= 2, 3000), string.Join("\n", BotLines(host)));

        Assert.Equal(["one", "two"], bot.LevelsWon);
        // The run stops as soon as the second win is listed, so only the tap between the two
        // levels has been counted.
        Assert.Equal(1, tapped);
        Assert.InRange(bot.LastTapFrame, 1, host.Runtime.Time.FrameCount);
        Assert.Empty(bot.Failures);
        Assert.Equal("two", Pointer.Instance!.SceneObject.Scene.Name);
    }

    [Fact]
    public void Without_next_level_it_lets_go_after_the_win_and_stays()
    {
        var (host, _) = Start(TwoCircles("one"), TwoCircles("two"));
        using var bot = AutoPlayer.Attach(host.Runtime, host.Input);
        Assert.True(host.RunUntil(() => bot.Won, 2000));
        // The extra 300 frames give an unwanted tap or level change time to show before the state
        // is read.
        host.Run(300);

        Assert.Equal("done", bot.Driver!.Status);
        Assert.False(host.Input.IsPressed);
        // The value stays at -1 when the bot has not tapped, so it can't be mistaken for a frame
        // number.
        Assert.Equal(-1, bot.LastTapFrame);
        Assert.Equal("one", Pointer.Instance!.SceneObject.Scene.Name);
    }

    [Fact]
    public void When_the_rope_comes_off_under_it_the_bot_unwinds_with_D_and_plays_the_solution_again()
    {
        var (host, _) = Start(TwoCircles("one"));
        using var bot = AutoPlayer.Attach(host.Runtime, host.Input);
        // The current circle differs from the first only once the bot has wrapped another one, so
        // there is a rope to disturb.
        Assert.True(host.RunUntil(() => Pointer.Instance is { } p && p.CurrentCircle != p.FirstCircle, 1000));

        // Someone else presses D: the rope reels back off the circle the bot had just wrapped.
        host.Input.TapKey(Key.D);
        Assert.True(host.RunUntil(() => bot.Won || bot.Failures.Count > 0, 3000), string.Join("\n", BotLines(host)));

        var lines = BotLines(host);
        Assert.True(bot.Won, string.Join("\n", lines));
        // Either wording counts as noticing the disturbance; the test does not fix at which point
        // the bot finds out.
        Assert.Contains(lines, l => l.Contains("the rope changed on the way", StringComparison.Ordinal) || l.Contains("is not as planned", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("unwinding the rope with D", StringComparison.Ordinal));
    }

    [Fact]
    public void On_a_level_without_a_solution_it_gives_up_without_touching_the_rope()
    {
        // A wall right across: no tangent from the top circle reaches the bottom one.
        var open = TwoCircles("walled");
        // The level is rebuilt from the fixture's parts with one box added, 9 wide and 0.5 high
        // about the origin, so it spans x from -4.5 to 4.5.
        var (host, _) = Start(new LevelData
        {
            Name = open.Name,
            Camera = open.Camera,
            Circles = open.Circles,
            Walls = [WallData.FromBox(Vector2.Zero, new Vector2(9f, 0.5f), 0f)],
        });
        using var bot = AutoPlayer.Attach(host.Runtime, host.Input);
        Assert.True(host.RunUntil(() => bot.Failures.Count > 0, 300));

        Assert.Equal(("walled", "the level has no solution"), bot.Failures[0]);
        Assert.False(bot.Won);
        Assert.False(host.Input.IsPressed);
        Assert.Equal(0, Pointer.AttachCount);
    }
}
