using Korvel.Art;

namespace Korvel.Tests.Hints;

public class HandArtTests
{
    [Fact]
    public void The_hand_points_at_its_centre_from_just_below_and_leaves_the_rope_ends_mark_there_clear()
    {
        var hand = SpriteArt.Generate("hand");
        int c = hand.Width / 2;
        // The mark at the rope end is this wide on the hand's sprite: nothing of the hand may cover it.
        float markRadius = Korvel.Effects.RopeEndTarget.RING_PER_VIEW / 2f / HandArt.SIZE_PER_VIEW * hand.Width;
        for (int y = 0; y < hand.Height; y++)
            for (int x = 0; x < hand.Width; x++)
                if ((x - c) * (x - c) + (y - c) * (y - c) <= markRadius * markRadius)
                    Assert.Equal(0, hand.AlphaAt(x, y));
        Assert.True(hand.AlphaAt(c, (int)(HandArt.TIP.Y * hand.Height) + 3) > 128, "the finger tip is right below the mark");
    }
}
