/*
 * Checks the level files in the game's folder, first against the copies embedded in the game, then
 * one by one. Each file becomes a theory case that is loaded, run through the level checker and
 * finally played by the bot in a headless host. The game keeps state in statics, so the
 * constructor resets them before each case.
 */
using Korvel.Engine;
using Korvel.Gameplay;
using Korvel.Scenes;
using Korvel.Tools;

namespace Korvel.Tests.Tools;

/// <summary>Every level in the game's own folder, whatever files are there when the tests run.</summary>
public class ShippedLevelsTests
{
    /// <summary>A minute of play at 60 frames a second; the bot needs a few seconds per level.</summary>
    private const int FRAME_BUDGET = 3600;

    public ShippedLevelsTests() => GameStatics.ResetAll();

    private static string Folder =>
        KorvelGame.FindLevelsFolder() ?? throw new InvalidOperationException($"no {KorvelGame.LEVELS_FOLDER} folder above the tests");

    /// <summary>
    /// Gives bare file names, which the tests join to the folder again. HandSoakTests uses the same
    /// list and parses characters 6 to 8 as its seed, so a name needs digits there, as in
    /// level-010.
    /// </summary>
    public static TheoryData<string> LevelFiles()
    {
        var data = new TheoryData<string>();
        foreach (var file in LevelCheck.LevelFiles(Folder)) data.Add(Path.GetFileName(file));
        return data;
    }

    [Fact]
    public void The_game_ships_levels() => Assert.NotEmpty(LevelCheck.LevelFiles(Folder));

    [Fact]
    public void The_levels_built_into_the_game_are_the_folders_files_in_the_same_order()
    {
        var files = LevelCheck.LevelFiles(Folder);
        var builtIn = SceneList.EmbeddedLevelFiles();
        Assert.Equal(files.Select(Path.GetFileName), builtIn.Select(f => f.FileName));
        // The text must match exactly; even a changed line ending fails.
        foreach (var (name, text) in builtIn) Assert.Equal(File.ReadAllText(Path.Combine(Folder, name)), text);

        var list = SceneList.ReadEmbedded();
        Assert.Empty(list.Errors);
        Assert.Equal(SceneList.Read(Folder).Levels.Select(l => l.Name), list.Levels.Select(l => l.Name));
        // Embedded levels have no file behind them, so each path is null.
        Assert.All(list.Paths, Assert.Null);
    }

    [Theory]
    [MemberData(nameof(LevelFiles))]
    public void A_shipped_level_loads_is_solvable_and_is_won_by_the_bot(string file)
    {
        string path = Path.Combine(Folder, file);
        var loaded = LevelLoader.LoadFile(path);
        Assert.True(loaded.Ok, string.Join(Environment.NewLine, loaded.Errors));

        var report = LevelCheck.Check(loaded.Level!, path);
        Assert.True(report.Ok, $"{file}: solvable {report.Solvable}; {string.Join("; ", report.Errors)}");
        // A closed rope has one piece per circle it visits: three circles, three pieces.
        Assert.Equal(report.Circles, report.Pieces.Count);
        Assert.True(report.Warnings.Count == 0, $"{file}: {string.Join("; ", report.Warnings.Select(w => w.Text))}");

        // The bot plays it the way a player would, from the level's own start.
        var host = new HeadlessHost();
        KorvelGame.Start(host.Runtime, new KorvelGameOptions { LevelPath = path });
        using var bot = AutoPlayer.Attach(host.Runtime, host.Input);
        // Stops at a win, at the bot's first failure or when the budget is spent; the next
        // assertion tells a win from the other two.
        host.RunUntil(() => bot.Won || bot.Failures.Count > 0, FRAME_BUDGET);

        Assert.True(bot.Won, $"{file} was not won within {FRAME_BUDGET} frames:{Environment.NewLine}" +
                             string.Join(Environment.NewLine, host.Log.Messages.Where(m => m.Contains("AutoPlay", StringComparison.Ordinal))));
        Assert.Equal([loaded.Level!.Name], bot.LevelsWon);
        // Ties the win to this level's scene, not just to the bot's own report.
        Assert.True(Pointer.Instance is { GameWon: true } p && p.SceneObject.Scene.Name == loaded.Level.Name);
        // The level was closed by the rope, not by the level checker.
        Assert.False(host.Log.Contains("True"));
    }
}
