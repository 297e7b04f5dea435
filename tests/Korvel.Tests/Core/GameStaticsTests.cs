/*
 * Guards static state that would leak from one run into the next: reflection finds any type in the
 * engine's assembly with writable static fields but no reset, and a second test checks that
 * ResetAll really clears three flags.
 */
using Korvel.Flow;
using Xunit;

namespace Korvel.Tests.Core;

public class GameStaticsTests
{
    [Fact]
    public void Every_class_with_writable_static_state_declares_its_reset()
    {
        var missing = typeof(GameStatics).Assembly.GetTypes()
            .Where(t => GameStatics.WritableStaticFields(t).Any() && GameStatics.ResetOf(t) == null)
            .Select(t => $"{t.FullName}: {string.Join(", ", GameStatics.WritableStaticFields(t).Select(f => f.Name))}")
            .ToList();
        Assert.True(missing.Count == 0, "static state without a ResetStatics(): " + string.Join("; ", missing));
    }

    [Fact]
    public void ResetAll_clears_what_a_run_left_behind()
    {
        // The flags must be true first; the checks below expect false and would otherwise prove
        // nothing.
        BaseSceneController.IsGameWin = true;
        BaseSceneController.LevelLoading = true;
        Korvel.Gameplay.InputHandler.IsPc = true;
        GameStatics.ResetAll();
        Assert.False(BaseSceneController.IsGameWin);
        Assert.False(BaseSceneController.LevelLoading);
        Assert.False(Korvel.Gameplay.InputHandler.IsPc);
    }
}
