/*
 * Puts a Hand into a headless game and checks its look, its fading and breathing, its delayed
 * switch-off and the static count of displayed hands. Each test starts a HintGame first and then
 * adds hands through MakeHand. Time moves only when the test runs frames on the host, so the waits
 * between Display and Hide are part of what is checked.
 */
using System.Numerics;
using Korvel.Engine;
using Korvel.Flow;
using Korvel.Hints;
using static Korvel.Tests.Hints.HintGame;

namespace Korvel.Tests.Hints;

public class HandTests
{
    /// <summary>
    /// The renderer exists, with order 100, before the Hand is added. The first test runs no frame
    /// afterwards, so adding the Hand must itself set the sprite, order, colour and scale.
    /// </summary>
    private static Hand MakeHand(HintGame game, string name = "Hand")
    {
        var o = new SceneObject(game.Host.Runtime, name);
        var sprite = o.AddComponent<SpriteRenderer>();
        sprite.SortingOrder = 100;
        return o.AddComponent<Hand>();
    }

    /// <summary>
    /// The scale grows with height over width: 1170/540 is 1.21875 times 960/540, and 1.5 * 1.21875
    /// = 1.828125.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 1.5f)]
    [InlineData(540, 1170, 1.828125f)]
    public void The_hand_takes_the_pointing_sprite_under_the_mark_and_grows_on_screens_taller_than_16_by_9(int width, int height, float scale)
    {
        var game = new HintGame([TwoCircles("one")], width: width, height: height).Play(1);
        var hand = MakeHand(game);
        Assert.Equal(scale, hand.SceneObject.LocalScale.X, 5);
        Assert.Equal(scale, hand.SceneObject.LocalScale.Y, 5);
        var sprite = hand.SpriteRenderer!;
        Assert.Equal("hand", sprite.Sprite);
        Assert.Equal(Hand.SORTING_ORDER, sprite.SortingOrder);
        Assert.Equal(new Color(0.78f, 0.78f, 0.78f, 0f), sprite.Color);
    }

    [Fact]
    public void A_displayed_hand_fades_in_and_breathes_between_two_greys_and_a_hidden_one_is_switched_off_a_moment_later()
    {
        var game = new HintGame([TwoCircles("one")]).Play(1);
        var hand = MakeHand(game);
        var sprite = hand.SpriteRenderer!;
        hand.Display();
        var greys = new List<float>();
        for (int i = 0; i < 120; i++)
        {
            game.Host.Run();
            greys.Add(sprite.Color.R);
        }
        Assert.True(hand.Alpha > 0.99f);
        Assert.Equal(sprite.Color.A, hand.Alpha);
        // A frame may fall just beside the darkest or brightest moment, so each bound leaves a
        // little room on the inner side.
        Assert.InRange(greys.Min(), 0.819f, 0.83f);
        Assert.InRange(greys.Max(), 0.89f, 0.901f);
        // One breath a second: in and out twice in two seconds.
        int turns = greys.Zip(greys.Skip(1), greys.Skip(2)).Count(t => (t.Second - t.First) * (t.Third - t.Second) < 0);
        // A turn is a sample where the grey stops rising and falls, or the reverse. Two breaths
        // have four, but one at the very start or end lacks a neighbour and goes uncounted.
        Assert.InRange(turns, 3, 4);

        hand.Hide();
        // Together with the next wait this places the switch-off between 0.25 and 0.35 seconds
        // after the hide.
        game.Host.RunSeconds(0.25f);
        Assert.True(sprite.Enabled);
        Assert.True(sprite.Color.A < 0.2f);
        game.Host.RunSeconds(0.1f);
        Assert.False(sprite.Enabled);

        // Shown again soon after a hide, the hand stays on: the pending switch-off is dropped.
        hand.Display();
        game.Host.Run();
        hand.Hide();
        game.Host.RunSeconds(0.1f);
        hand.Display();
        // Waits well past the 0.35 seconds within which the earlier hide would have switched the
        // sprite off.
        game.Host.RunSeconds(0.5f);
        Assert.True(sprite.Enabled);
    }

    [Fact]
    public void The_count_of_shown_hands_ignores_the_hint_tutorial_and_never_drops_below_zero()
    {
        var game = new HintGame([TwoCircles("one")]).Play(1);
        var one = MakeHand(game, "one");
        var two = MakeHand(game, "two");

        BaseSceneController.IsHintTutorialActive = true;
        one.Display();
        Assert.False(one.IsDisplaying);
        Assert.Equal(0, Hand.HandsCount);
        BaseSceneController.IsHintTutorialActive = false;

        // Repeated calls on one hand count once, so three displays give 2, and the doubled Hide
        // below takes away only one.
        one.Display();
        one.Display();
        two.Display();
        Assert.Equal(2, Hand.HandsCount);
        one.Hide();
        one.Hide();
        two.Hide();
        Assert.Equal(0, Hand.HandsCount);
        // The decrement writes -1 through the setter, which has to hold the count at 0.
        Hand.HandsCount--;
        Assert.Equal(0, Hand.HandsCount);
    }
}
