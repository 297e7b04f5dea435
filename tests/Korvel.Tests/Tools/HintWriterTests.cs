/*
 * Checks that hints can be put into a level's text without disturbing the rest of it. WithHints
 * takes the text, a file name and the pieces, and returns an edit with the new text and two flags:
 * whether anything changed, and whether the whole file was rewritten. Text in the level writer's
 * own layout is rewritten whole, while hand-written text is edited in place. The tests parse the
 * result again to prove that it still loads.
 */
using System.Numerics;
using Korvel.Scenes;
using Korvel.Tools;
using static Korvel.Tests.Scenes.LevelFixtures;

namespace Korvel.Tests.Tools;

/// <summary>Solution pieces into level files: the hints change, nothing else does.</summary>
public class HintWriterTests
{
    private static readonly HintPiece[] Pieces =
    [
        new(new Vector2(1f, 3f), new Vector2(1f, -3f)),
        new(new Vector2(-1f, -3f), new Vector2(-1.25f, 2.5f)),
    ];

    /// <summary>A level written by hand: comments, its own spacing, old hints, and fields in its own order.</summary>
    private const string HAND_WRITTEN = """
        {
          // two pegs, one above the other
          "camera": {"position": [0, 0], "size": 8},
          "circles": [
            {"id": "a", "position": [0, 3], "radius": 1, "first": true},
            {"id": "b", "position": [0, -3], "radius": 1}
          ],
          "hints": [ {"from": [9, 9], "to": [8, 8]} ],   /* stale */
          "walls": [ {"center": [3, 0], "size": [1, 0.5]} ]
        }
        """;

    [Fact]
    public void A_file_in_the_writers_layout_is_written_by_the_level_writer_and_reads_back_with_the_new_pieces()
    {
        var level = TwoCircles("two");
        string text = LevelWriter.Write(level);

        var edit = HintWriter.WithHints(text, "two.json", Pieces);

        Assert.True(edit.Changed);
        Assert.True(edit.Rewritten);
        var back = LevelLoader.Parse(edit.Text, "two.json").Level!;
        Assert.Equal(Pieces, back.Hints);
        // The level read back is rebuilt without its hints, so equal text means that name, camera
        // and circles came through unchanged.
        Assert.Equal(LevelWriter.Write(level), LevelWriter.Write(new LevelData { Name = back.Name, Camera = back.Camera, Circles = back.Circles }));
        // Written again with the same pieces, the file stays as it is.
        Assert.False(HintWriter.WithHints(edit.Text, "two.json", Pieces).Changed);
    }

    [Fact]
    public void In_a_hand_written_file_only_the_hints_list_is_replaced()
    {
        var edit = HintWriter.WithHints(HAND_WRITTEN, "hand.json", Pieces);

        Assert.True(edit.Changed);
        Assert.False(edit.Rewritten);
        // The text before the key and from the spaces ahead of the stale comment onwards must
        // survive character for character. The old list and its comma lie between the two marks,
        // and the parse at the end covers that stretch.
        int start = HAND_WRITTEN.IndexOf("\"hints\"", StringComparison.Ordinal);
        int end = HAND_WRITTEN.IndexOf("   /* stale */", StringComparison.Ordinal);
        Assert.StartsWith(HAND_WRITTEN[..start], edit.Text);
        Assert.EndsWith(HAND_WRITTEN[end..], edit.Text);
        Assert.Contains("{ \"from\": [-1, -3], \"to\": [-1.25, 2.5] }", edit.Text);
        Assert.Equal(Pieces, LevelLoader.Parse(edit.Text, "hand.json").Level!.Hints);
    }

    [Fact]
    public void A_file_without_hints_gets_them_after_its_walls()
    {
        // The literal must match the fixture's line exactly. Otherwise the old list would stay
        // ahead of the walls and the position check below would fail.
        string text = HAND_WRITTEN.Replace("  \"hints\": [ {\"from\": [9, 9], \"to\": [8, 8]} ],   /* stale */\n", "");
        var edit = HintWriter.WithHints(text, "hand.json", Pieces);

        var back = LevelLoader.Parse(edit.Text, "hand.json").Level!;
        Assert.Equal(Pieces, back.Hints);
        Assert.Single(back.Walls);
        Assert.True(edit.Text.IndexOf("\"hints\"", StringComparison.Ordinal) > edit.Text.IndexOf("\"walls\"", StringComparison.Ordinal));
        Assert.Contains("// two pegs, one above the other", edit.Text);
    }

    [Fact]
    public void A_broken_file_is_not_touched()
    {
        // This is well-formed JSON with an empty circle list, so it is refused as a level, not for
        // its syntax. The exception leaves the caller with no text to save.
        Assert.Throws<InvalidDataException>(() => HintWriter.WithHints("{ \"circles\": [] }", "broken.json", Pieces));
    }
}
