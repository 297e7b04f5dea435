/*
 * Checks the rope length readout against the rope itself. The calculator keeps a total for fixed
 * segments and a current length for the free one, and its text shows their sum. The tests attach
 * circles, win or restart through an InterfaceStand, let frames run so the text catches up, and
 * parse the number back out.
 */
using Korvel.Gameplay;
using Korvel.Interface;

namespace Korvel.Tests.Interface;

public class RopeLengthTests
{
    /// <summary>
    /// Cuts the fixed text from both ends and parses what remains with the current culture, so a
    /// decimal comma is read correctly where the culture uses one.
    /// </summary>
    private static float Shown(RopeLengthCalculator r)
    {
        string text = r.Text;
        Assert.StartsWith("Rope Length : <b>", text);
        Assert.EndsWith("m</b> ", text);
        return float.Parse(text["Rope Length : <b>".Length..^"m</b> ".Length], System.Globalization.CultureInfo.CurrentCulture);
    }

    [Fact]
    public void The_display_follows_the_free_segment_moves_fixed_lengths_into_the_total_and_stops_at_the_win()
    {
        var s = new InterfaceStand(2);
        var rope = s.Host.Runtime.FindComponent<RopeLengthCalculator>()!;
        s.Host.RunSeconds(0.5f);
        var pointer = Pointer.Instance!;
        Assert.Equal(0f, rope.TotalRopeLength);
        // Nothing is fixed yet, so the sum is the free segment alone. Lengths are compared to one
        // decimal place.
        Assert.Equal(pointer.CurrentRope.Length, Shown(rope), 1);

        s.AttachLowerCircle();
        s.Host.RunSeconds(0.5f);
        Assert.True(rope.TotalRopeLength > 3f, "the segment to the lower circle counts in the total");
        float sum = rope.TotalRopeLength + rope.CurrentRopeLength;
        Assert.Equal(sum, Shown(rope), 1);

        s.Host.RunSeconds(1.5f);    // the rope reels back
        s.Win();
        s.Host.RunSeconds(0.5f);
        float atWin = Shown(rope);
        s.Host.RunSeconds(1f);
        // The two readings are a second apart and must match exactly, which shows the display is
        // frozen after the win.
        Assert.Equal(atWin, Shown(rope));
        Assert.True(atWin > 8f);
    }

    [Fact]
    public void After_a_restart_reels_the_rope_back_the_length_shown_is_the_rope_on_the_screen()
    {
        var stand = new InterfaceStand(2);
        var shown = stand.Host.Runtime.FindComponent<RopeLengthCalculator>()!;
        stand.AttachLowerCircle();
        var pointer = Pointer.Instance!;
        // Makes sure the rope really hangs from another circle; otherwise the restart would have
        // nothing to reel back and the test would prove nothing.
        Assert.NotSame(pointer.FirstCircle, pointer.CurrentCircle);

        stand.Host.RunSeconds(1f);
        stand.Click(stand.Ui.LogicalRestartButtonGameObject!);
        Assert.True(stand.Host.RunUntil(() => !pointer.IsReeling && pointer.CurrentCircle == pointer.FirstCircle, 600), "the restart did not reel the rope back");
        stand.Host.RunSeconds(1f);

        // A total left over from the removed segment would make the readout longer than the
        // visible rope.
        Assert.Equal(0f, shown.TotalRopeLength, 3);
        Assert.Equal(pointer.CurrentRope.Length, Shown(shown), 1);
    }
}
