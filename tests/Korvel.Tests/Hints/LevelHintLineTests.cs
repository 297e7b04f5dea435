/*
 * Follows hint lines from their records to their removal: how they are built, how they fade in and
 * how the next level replaces them. HintGame.Play loads a level, whose LevelHintLoader builds one
 * hidden line per piece; ShowHint reveals the next one, and its HintFader raises the alpha as
 * frames run. The lines live outside the level's scene, so unloading the level does not remove
 * them and the next loader has to.
 */
using System.Numerics;
using Korvel.Engine;
using Korvel.Gameplay;
using Korvel.Hints;
using static Korvel.Tests.Hints.HintGame;

namespace Korvel.Tests.Hints;

public class LevelHintLineTests
{
    /// <summary>
    /// Full alphas of a revealed line, about 0.235 at both ends and 0.471 in the middle.
    /// </summary>
    private static readonly float End = 60f / 255f, Middle = 120f / 255f;

    /// <summary>
    /// Reads the gradient as it is now, in key order from start to end, so it must be called again
    /// after frames have run.
    /// </summary>
    private static float[] Alphas(SceneObject line) =>
        [.. line.GetComponent<LineRenderer>()!.ColorGradient.AlphaKeys.Select(k => k.Alpha)];

    [Fact]
    public void Each_piece_becomes_a_hidden_faint_line_at_depth_one_half_revealed_in_record_order_until_none_are_left()
    {
        // Hint data with depths of its own: they must not matter.
        var hint = new LevelHint("one",
            new Hint(new Vector3(1f, 2f, 7f), new Vector3(3f, 6f, -2f)),
            new Hint(new Vector3(-1f, 0f, 0f), new Vector3(-1f, -4f, 1f)),
            new Hint(new Vector3(0f, 5f, 0f), new Vector3(2f, 5f, 0f)));
        // The given hint data takes the place of what would be derived from the level, which has
        // no pieces of its own.
        var game = new HintGame([TwoCircles("one", pieces: 0)], levelHints: [hint]).Play(1);

        var lines = game.Loader.HintRopes;
        Assert.Equal(3, lines.Count);
        Assert.All(lines, o => Assert.False(o.ActiveSelf));
        var first = lines[0].GetComponent<LineRenderer>()!;
        Assert.Equal(LevelHintLoader.HINT_ROPE_OBJECT, lines[0].Name);
        // The middle point is halfway between the ends: (1, 2) and (3, 6) give (2, 4). Depth 0.5
        // replaces the record's 7 and -2.
        Assert.Equal([new Vector3(1f, 2f, 0.5f), new Vector3(2f, 4f, 0.5f), new Vector3(3f, 6f, 0.5f)], first.Points.ToArray());
        Assert.Equal(0.15f, first.StartWidth);
        Assert.Equal(1, first.SortingOrder);
        Assert.Same(PrefabManager.GetHintRopeMaterial(), first.Material);
        Assert.Equal([End, Middle, End], Alphas(lines[0]));
        // Never in the level's scene: a restart keeps them, the next level's loader takes them away.
        Assert.NotSame(game.Level, lines[0].Scene);

        for (int i = 0; i < 3; i++)
        {
            Assert.True(game.Loader.ShowHint());
            Assert.Equal(Enumerable.Range(0, 3).Select(k => k <= i), lines.Select(o => o.ActiveSelf));
        }
        Assert.False(game.Loader.ShowHint());
        Assert.Equal(3, game.Loader.ShownHintCount);
    }

    [Fact]
    public void A_revealed_line_is_transparent_on_its_first_frame_and_reaches_its_full_faint_look_once_its_time_passes_a_second()
    {
        var game = new HintGame([TwoCircles("one")]).Play(1);
        var line = game.Loader.HintRopes[0];
        game.Loader.ShowHint();

        game.Host.Run();
        Assert.Equal([0f, 0f, 0f], Alphas(line));
        var colours = line.GetComponent<LineRenderer>()!.ColorGradient.ColorKeys;
        Assert.All(colours, k => Assert.Equal(Color.White, k.Color));

        // The first frame only set the alpha to zero and added no time, so these 30 frames make
        // exactly half a second.
        game.Host.Run(30);
        Assert.Equal(0.5f, line.GetComponent<HintFader>()!.FadeAmount, 3);
        Assert.Equal(Middle * 0.5f, Alphas(line)[1], 3);

        // Now at 59 timed frames, just under a second; the single frame after the check completes
        // the fade.
        game.Host.Run(29);
        Assert.True(Alphas(line)[1] < Middle, "not there before the time has passed");
        game.Host.Run();
        Assert.Equal([End, Middle, End], Alphas(line));
        game.Host.Run(60);
        Assert.Equal([End, Middle, End], Alphas(line));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_next_levels_loader_removes_every_line_of_the_level_before_and_builds_its_own_from_the_current_level(bool goneFirst)
    {
        // The piece counts differ, so finding two lines later shows that they come from the second
        // level.
        var game = new HintGame([TwoCircles("one", pieces: 3), TwoCircles("two", pieces: 2)]).Play(1);
        var before = game.Loader;
        // Copies the references, so the old lines can still be checked after their loader is gone.
        var oldLines = before.HintRopes.ToArray();
        // Leaves one line shown and two hidden, so the clean-up has to remove both kinds.
        before.ShowHint();
        game.Host.Run(5);
        if (goneFirst)
        {
            // The old level goes before the next one comes: its lines wait, shown, for the next loader.
            game.Host.Runtime.Scenes.UnloadAsync(game.Level!);
            game.Host.Run(2);
            Assert.Null(LevelHintLoader.Instance);
            Assert.True(oldLines[0].ActiveSelf);
            Assert.False(oldLines[0].IsDestroyed);
        }

        // If the old level is still loaded, Play loads the new one before unloading it, so the new
        // loader arrives while the old one exists. In the other case it finds only the lines left
        // behind.
        game.Play(2);
        Assert.NotSame(before, LevelHintLoader.Instance);
        Assert.All(oldLines, o => Assert.True(o.IsDestroyed));
        Assert.Equal("two", game.Loader.LevelHint!.Name);
        Assert.Equal(2, game.Loader.HintRopes.Count);
        Assert.All(game.Loader.HintRopes, o => Assert.False(o.ActiveSelf));
    }
}
