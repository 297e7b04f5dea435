using System.Numerics;
using Korvel.Engine;
using Korvel.Engine.Storage;
using Korvel.Flow;
using Korvel.Gameplay;
using Korvel.Hints;
using static Korvel.Tests.Flow.FlowPlay;
using static Korvel.Tests.Flow.GameRunTests;

namespace Korvel.Tests.Flow;

/// <summary>
/// The edges of a run that a player meets: the first level a run opens, the level after the first
/// win, and a run stopped between a win and the tap that leaves it.
/// </summary>
public class RunEdgesTests
{
    public RunEdgesTests() => GameStatics.ResetAll();

    private static readonly Vector2 Away = new(3f, 0f);

    private static Hand? RopeEndHand() =>
        Pointer.Instance!.CurrentRope.RopeEnd!.SceneObject.FindChild("Hand")?.GetComponent<Hand>();

    private static void AssertHandShowsAfterFiveSeconds(HeadlessHost host)
    {
        host.RunSeconds(RopeEnd.IDLE_BEFORE_HAND - 0.3f);
        Assert.NotNull(RopeEndHand());
        Assert.False(RopeEndHand()!.IsDisplaying);
        host.RunSeconds(0.5f);
        Assert.True(RopeEndHand()!.IsDisplaying, $"no hand at the rope end of level {BaseSceneController.CurrentLevelIndex}");
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void The_first_level_a_run_opens_shows_the_rope_end_hand(int stored)
    {
        var (host, _) = StartRun(4, s => s.SetInt(BaseSceneController.LAST_PLAYED_LEVEL_KEY, stored));
        Assert.True(host.RunUntil(() => HandedOver(host, stored), 5));
        AssertHandShowsAfterFiveSeconds(host);
    }

    [Fact]
    public void Level_2_after_the_first_win_of_a_first_run_shows_the_rope_end_hand()
    {
        var (host, _) = StartRun(3);
        Assert.True(host.RunUntil(() => HandedOver(host, 1), 5));
        host.RunSeconds(6f);
        Assert.Null(RopeEndHand());   // level 1 teaches with hands of its own

        WinTwoCircles(host);
        Tap(host, Away);
        Assert.True(host.RunUntil(() => HandedOver(host, 2), 120));
        AssertHandShowsAfterFiveSeconds(host);
    }

    private static int LastPlayed(ISettingsStore store) => store.GetInt(BaseSceneController.LAST_PLAYED_LEVEL_KEY, 0);

    [Theory]
    [InlineData(1, 0, 2)]    // a first run: level 1 won, nothing stored before
    [InlineData(2, 2, 3)]    // the level reached, won
    [InlineData(2, 3, 3)]    // a lower level won again keeps the level reached
    [InlineData(3, 3, 3)]    // the last level
    public void A_run_stopped_after_a_win_before_the_tap_resumes_at_the_next_level(int level, int stored, int expected)
    {
        var (host, store) = StartRun(3, s => s.SetInt(BaseSceneController.LAST_PLAYED_LEVEL_KEY, stored));
        Assert.True(host.RunUntil(() => HandedOver(host, Math.Max(1, stored)), 5));
        host.Run();
        // The last level reached says more levels are coming; the player closes that first.
        if (BaseSceneController.IsOverlayOpen) Korvel.Interface.ComingSoonCanvasController.Close();
        host.RunSeconds(1f);
        if (level != BaseSceneController.CurrentLevelIndex)
        {
            BaseSceneController.LoadLevel(level);
            Assert.True(host.RunUntil(() => HandedOver(host, level), 5));
            host.RunSeconds(1f);
        }
        WinTwoCircles(host);
        host.RunSeconds(1f);
        int savesAtWin = store.SaveCount;
        Assert.Equal(Math.Max(level, stored), LastPlayed(store));   // what the win itself stores

        host.Runtime.Stop();

        Assert.Equal(expected, LastPlayed(store));
        if (expected > Math.Max(level, stored)) Assert.True(store.SaveCount > savesAtWin, "the progress was not saved");
        Assert.False(BaseSceneController.LevelLoading, "a stop does not start the level finish");
    }

    [Fact]
    public void A_run_stopped_in_play_or_after_the_tap_stores_nothing_more()
    {
        // In play, not won: the level reached stays.
        var (host, store) = StartRun(3, s => s.SetInt(BaseSceneController.LAST_PLAYED_LEVEL_KEY, 1));
        Assert.True(host.RunUntil(() => HandedOver(host, 1), 5));
        host.RunSeconds(1f);
        host.Runtime.Stop();
        Assert.Equal(1, LastPlayed(store));

        // Won, tapped, and the next level already in: its own progress step ran in play, once.
        var (next, nextStore) = StartRun(3, s => s.SetInt(BaseSceneController.LAST_PLAYED_LEVEL_KEY, 1));
        Assert.True(next.RunUntil(() => HandedOver(next, 1), 5));
        WinTwoCircles(next);
        Tap(next, Away);
        Assert.True(next.RunUntil(() => HandedOver(next, 2), 120));
        next.Runtime.Stop();
        Assert.Equal(2, LastPlayed(nextStore));
    }
}
