using Korvel.Engine;
using Korvel.Engine.Storage;
using Korvel.Flow;
using Korvel.Interface;
using Korvel.Scenes;
using Korvel.Services;
using Korvel.Tools;

namespace Korvel.Tests.Tools;

/// <summary>
/// The bot in the game's own run over the shipped levels, where the controller brings the hint
/// tutorial, the house card and the end of the levels: it answers each through its buttons and goes on.
/// </summary>
public class AutoPlayerRunTests
{
    public AutoPlayerRunTests() => GameStatics.ResetAll();

    /// <summary>The shipped game resumed at <paramref name="level"/>, its consent page answered before.</summary>
    private static HeadlessHost StartAt(int level)
    {
        var store = new MemorySettingsStore();
        store.SetInt(ConsentCanvasController.FIRST_TIME_KEY, 1);
        store.SetInt(BaseSceneController.LAST_PLAYED_LEVEL_KEY, level);
        var host = new HeadlessHost(settings: store);
        KorvelGame.Start(host.Runtime, new KorvelGameOptions());
        return host;
    }

    private static string BotLines(HeadlessHost host) =>
        string.Join(Environment.NewLine, host.Log.Messages.Where(m => m.Contains("AutoPlay", StringComparison.Ordinal)));

    [Fact]
    public void At_level_10_the_bot_presses_the_hint_button_the_tutorials_hand_points_at_then_wins()
    {
        var host = StartAt(BaseSceneController.HINT_TUTORIAL_LEVEL);
        using var bot = AutoPlayer.Attach(host.Runtime, host.Input);
        Assert.True(host.RunUntil(() => BaseSceneController.IsHintTutorialActive, 120));
        host.RunUntil(() => bot.Won || bot.Failures.Count > 0, 3600);

        Assert.True(bot.Won, BotLines(host));
        Assert.Contains(host.Log.Messages, m => m.Contains("level-010: pressing Hint Touch on the hint tutorial", StringComparison.Ordinal));
        Assert.False(BaseSceneController.IsHintTutorialActive);
        // The tutorial's press showed the first piece of the solution.
        Assert.True(Korvel.Hints.LevelHintLoader.Instance!.ShownHintCount > 0);
    }

    [Fact]
    public void The_bot_closes_the_house_card_through_its_button_before_it_times_out_then_wins()
    {
        var host = StartAt(12);
        Assert.True(host.RunUntil(() => BaseSceneController.CurrentLevelIndex == 12 && !BaseSceneController.LevelLoading, 120));
        AdManager.ShowInterstitial();
        var card = host.Runtime.FindComponent<HouseAdvertisement>()!;
        Assert.True(card.IsShowing);
        float shown = host.Runtime.Time.UnscaledTimeSinceStart;

        using var bot = AutoPlayer.Attach(host.Runtime, host.Input);
        Assert.True(host.RunUntil(() => !card.IsShowing, 600));
        Assert.True(host.Runtime.Time.UnscaledTimeSinceStart - shown < HouseAdvertisement.CARD_SECONDS - 1f, "the card timed out");
        Assert.Contains(host.Log.Messages, m => m.Contains("pressing Close on the house card", StringComparison.Ordinal));
        host.RunUntil(() => bot.Won || bot.Failures.Count > 0, 3600);
        Assert.True(bot.Won, BotLines(host));
    }

    [Fact]
    public void Past_the_last_level_the_bot_answers_the_coming_soon_panel_again_and_quits()
    {
        var host = StartAt(40);
        using var bot = AutoPlayer.Attach(host.Runtime, host.Input, new AutoPlayOptions { NextLevel = true });
        host.RunUntil(() => host.Runtime.QuitRequested || bot.Failures.Count > 0, 7200);

        Assert.True(host.Runtime.QuitRequested, BotLines(host));
        Assert.Equal(["level-040"], bot.LevelsWon);
        Assert.True(bot.LastLevelWon);
        // The panel came with the level and again after its win; both times the bot pressed OK.
        Assert.Equal(2, host.Log.Messages.Count(m => m.Contains("level-040: pressing OK Button on the coming-soon panel", StringComparison.Ordinal)));
        Assert.False(UISceneManager.Instance!.IsComingSoonOpen);
        Assert.Equal(40, host.Settings.GetInt(BaseSceneController.LAST_PLAYED_LEVEL_KEY));
        Assert.Equal(1, host.Settings.GetInt(BaseSceneController.LEVELS_COMPLETED_KEY));
    }
}
