using Korvel.Engine;
using Korvel.Engine.Storage;
using Korvel.Hints;
using static Korvel.Tests.Hints.HintGame;

namespace Korvel.Tests.Hints;

public class HintEconomyTests
{
    private static MemorySettingsStore Stored(int? hints)
    {
        var store = new MemorySettingsStore();
        if (hints is { } h) store.SetInt(HintManager.HINT_COUNT_KEY, h);
        return store;
    }

    [Fact]
    public void A_first_run_holds_one_hint_and_keeps_it_in_the_store_and_a_stored_negative_count_comes_back_as_zero()
    {
        var first = new HintGame([TwoCircles("one")], Stored(null));
        Assert.Equal(1, HintManager.HintCount);
        Assert.True(HintManager.HasHint);
        Assert.Equal(1, first.Host.Settings.GetInt(HintManager.HINT_COUNT_KEY, -99));

        var broken = new HintGame([TwoCircles("one")], Stored(-4));
        Assert.Equal(0, HintManager.HintCount);
        Assert.False(HintManager.HasHint);
        Assert.Equal(0, broken.Host.Settings.GetInt(HintManager.HINT_COUNT_KEY, -99));
    }

    [Fact]
    public void Setting_and_granting_clamp_at_zero_and_write_every_change()
    {
        var game = new HintGame([TwoCircles("one")], Stored(0));
        HintManager.RewardHint(2);
        Assert.Equal(2, HintManager.HintCount);
        Assert.Equal(2, game.Host.Settings.GetInt(HintManager.HINT_COUNT_KEY));

        HintManager.SetHint(-5);
        Assert.Equal(0, HintManager.HintCount);
        Assert.Equal(0, game.Host.Settings.GetInt(HintManager.HINT_COUNT_KEY, -99));

        // A count set below zero from outside is lifted to zero before a grant adds to it.
        HintManager.HintCount = -3;
        HintManager.RewardHint(2);
        Assert.Equal(2, HintManager.HintCount);
    }

    [Fact]
    public void Without_a_manager_the_count_reads_one_and_nothing_is_kept()
    {
        var game = new HintGame([TwoCircles("one")], withManager: false).Play(1);
        HintManager.HintCount = 0;
        HintManager.SetHint(0);
        Assert.Equal(1, HintManager.HintCount);
        Assert.False(game.Host.Settings.HasKey(HintManager.HINT_COUNT_KEY));
        // The line is revealed, but nothing is paid for and no hint sound plays.
        HintManager.GiveHint(false);
        Assert.Equal(1, game.Loader.ShownHintCount);
        Assert.Equal(0, game.Sounds("hint"));
    }

    public static TheoryData<int, bool, int, int, int, bool, bool> Presses => new()
    {
        // held, tutorial, lines already shown (of 3) → held after, lines shown after, hint sound, click sound
        { 1, false, 0, 0, 1, true, false },
        { 3, false, 1, 2, 2, true, false },
        // With none left outside the tutorial the press opens the no-hints panel, even with every line shown.
        { 0, false, 0, 0, 0, false, true },
        { 0, false, 3, 0, 3, false, true },
        // Every line already shown: nothing is spent and nothing sounds.
        { 2, false, 3, 2, 3, false, false },
        // The hint tutorial's hint is free for a player with none, and costs one otherwise.
        { 0, true, 0, 0, 1, true, false },
        { 3, true, 0, 2, 1, true, false },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void A_hint_request_spends_one_hint_for_one_new_line_or_opens_the_panel_when_none_are_held(
        int held, bool tutorial, int shownBefore, int heldAfter, int shownAfter, bool hintSound, bool click)
    {
        var game = new HintGame([TwoCircles("one")], Stored(held)).Play(1);
        for (int i = 0; i < shownBefore; i++) Assert.True(game.Loader.ShowHint());
        game.Host.Audio.Played.Clear();

        HintManager.GiveHint(tutorial);
        game.Host.Run(2);

        Assert.Equal(heldAfter, HintManager.HintCount);
        Assert.Equal(heldAfter, game.Host.Settings.GetInt(HintManager.HINT_COUNT_KEY));
        Assert.Equal(shownAfter, game.Loader.ShownHintCount);
        Assert.Equal(shownAfter, game.Loader.HintRopes.Count(o => o.ActiveSelf));
        Assert.Equal(hintSound ? 1 : 0, game.Sounds("hint"));
        Assert.Equal(click ? 1 : 0, game.Sounds("click"));
    }

    [Fact]
    public void A_level_without_hint_data_spends_nothing()
    {
        var game = new HintGame([TwoCircles("one", pieces: 0)], Stored(2)).Play(1);
        HintManager.GiveHint(false);
        Assert.Equal(2, HintManager.HintCount);
        Assert.Empty(game.Loader.HintRopes);
    }
}
