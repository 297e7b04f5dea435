/*
 * Checks, without opening a window, how the hidden and focused flags become an attention state and
 * how that state then limits a frame-rate cap.
 */
namespace Korvel.Desktop.Tests;

public class WindowAttentionTests
{
    [Fact]
    public void Only_a_window_that_had_the_focus_can_lose_it_and_a_hidden_one_is_hidden_whatever_its_focus()
    {
        // Passed by ref through the calls below, so their order matters: the same visible,
        // unfocused window is Watched before the focused call sets this flag and Aside after it.
        bool seen = false;
        // A virtual display without a window manager never gives the focus: the game runs at its rate.
        Assert.Equal(WindowAttention.Watched, WindowAttention.Of(hidden: false, focused: false, ref seen));
        Assert.Equal(WindowAttention.Hidden, WindowAttention.Of(hidden: true, focused: false, ref seen));
        Assert.Equal(WindowAttention.Watched, WindowAttention.Of(hidden: false, focused: true, ref seen));
        Assert.True(seen);
        Assert.Equal(WindowAttention.Aside, WindowAttention.Of(hidden: false, focused: false, ref seen));
        Assert.Equal(WindowAttention.Hidden, WindowAttention.Of(hidden: true, focused: true, ref seen));
    }

    /// <summary>
    /// A cap of 0 means no limit, so it cannot be treated as the lowest number: Watched leaves it
    /// at 0, while Aside and Hidden put their own rate in its place.
    /// </summary>
    [Theory]
    [InlineData((int)WindowAttention.Watched, 60, 60)]
    [InlineData((int)WindowAttention.Watched, 0, 0)]
    [InlineData((int)WindowAttention.Aside, 60, WindowAttentionRules.ASIDE_FPS)]
    [InlineData((int)WindowAttention.Aside, 0, WindowAttentionRules.ASIDE_FPS)]
    [InlineData((int)WindowAttention.Aside, 12, 12)]
    [InlineData((int)WindowAttention.Hidden, 60, WindowAttentionRules.HIDDEN_FPS)]
    [InlineData((int)WindowAttention.Hidden, 0, WindowAttentionRules.HIDDEN_FPS)]
    [InlineData((int)WindowAttention.Hidden, 5, 5)]
    public void The_cap_is_lowered_while_no_one_looks_and_never_raised(int attention, int cap, int expected) =>
        Assert.Equal(expected, ((WindowAttention)attention).Cap(cap));
}
