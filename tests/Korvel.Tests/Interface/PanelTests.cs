/*
 * Drives the game's overlay panels through a headless host and checks their fades, input handling
 * and stored results. Each test builds an InterfaceStand, brings a panel through the static
 * UISceneManager calls, then moves time on by running frames, because fades and pauses progress
 * only as the host runs. The order matters: a freshly brought panel can pause input, so tests that
 * click or press keys first run past that pause. Results are read back from scene objects, from
 * the host's settings, and from a recording address opener that takes the place of a browser.
 */
using Korvel.Engine;
using Korvel.Gameplay;
using Korvel.Hints;
using Korvel.Interface;
using Korvel.Services;

namespace Korvel.Tests.Interface;

public class PanelTests
{
    /// <summary>
    /// The configuration is assigned after the stand is constructed, so it reaches only code that
    /// reads GameConfiguration.Current later, such as a button handler. The before hook is handed
    /// to the constructor instead, which suits values that must already be stored when the game
    /// starts. Without a config the current one is left alone.
    /// </summary>
    private static InterfaceStand Stand(GameConfiguration? config = null, Action<HeadlessHost>? before = null)
    {
        var s = new InterfaceStand(2, before: before ?? (_ => { }));
        if (config != null) GameConfiguration.Current = config;
        return s;
    }

    /// <summary>
    /// Only images and texts are kept, so any other kind of InterfaceGraphic under the panel is
    /// left out of the opacity checks.
    /// </summary>
    private static IEnumerable<InterfaceGraphic> Graphics(Component panel) =>
        panel.SceneObject.GetComponentsInChildren<InterfaceGraphic>().Where(g => g is InterfaceImage or InterfaceText);

    [Fact]
    public void The_shared_fade_brings_every_graphic_to_the_fade_in_opacity_and_a_fade_out_ends_inactive()
    {
        var s = Stand();
        var panel = s.Ui.RateUsController!;
        var card = panel.SceneObject.FindChild("Card")!.GetComponent<InterfaceImage>()!;
        card.Color = card.Color with { A = 0.5f };   // designed half transparent

        UISceneManager.BringRateUs();
        Assert.True(panel.SceneObject.ActiveSelf);
        Assert.True(s.Ui.IsRateUsOpen);
        s.Host.Run();
        Assert.All(Graphics(panel), g => Assert.InRange(g.Color.A, 0f, 0.1f));   // the first frame shows the start
        // The equality below is exact, so the fade has to land on 1 within 0.55 s and not merely
        // come close. The card, set to 0.5 above, must reach 1 as well: the fade goes to its own
        // end value, not to the designed opacity.
        s.Host.RunSeconds(0.55f);
        Assert.All(Graphics(panel), g => Assert.Equal(1f, g.Color.A));
        // Alpha is zeroed on both sides of the later comparison, so only red, green and blue are
        // compared and the fade out is shown to touch nothing but opacity.
        var rgb = card.Color with { A = 0 };

        panel.FadeOut();
        s.Host.RunSeconds(0.25f);
        // A quarter of a second in, the card must be partly faded; the wide range allows for frame
        // steps. By 0.6 s in total the panel has to be inactive.
        Assert.InRange(card.Color.A, 0.2f, 0.8f);
        s.Host.RunSeconds(0.35f);
        Assert.False(panel.SceneObject.ActiveSelf);
        Assert.Equal(rgb, card.Color with { A = 0 });
    }

    [Fact]
    public void Bringing_a_panel_pauses_all_interface_input_for_0_6_s_and_the_wait_panel_does_not()
    {
        var s = Stand();
        var input = s.Host.Runtime.Interface;
        UISceneManager.BringComingSoon();
        // Samples both sides of the 0.6 s pause: 0.5 s is still inside it, and 0.65 s is past it.
        s.Host.RunSeconds(0.5f);
        Assert.False(input.Enabled);
        s.Host.RunSeconds(0.15f);
        Assert.True(input.Enabled);

        UISceneManager.BringAsyncWait();
        s.Host.Run();
        // Input was just seen enabled, so a pause begun by the wait panel would show up here after
        // a single frame.
        Assert.True(input.Enabled);
    }

    [Fact]
    public void The_back_key_closes_the_rate_us_panel_unanswered_and_does_nothing_to_the_wait_panel()
    {
        var s = Stand();
        UISceneManager.BringRateUs();
        s.Host.RunSeconds(0.7f);
        s.Key(Key.Escape);
        s.Host.RunSeconds(0.6f);
        Assert.False(s.Ui.RateUsController!.SceneObject.ActiveSelf);
        // A stored 0 means the question counts as unanswered; pressing either button on the card
        // stores 1.
        Assert.Equal(0, s.Host.Settings.GetInt(RateUsCanvasController.FIRST_TIME_KEY));

        UISceneManager.BringAsyncWait();
        s.Host.RunSeconds(0.7f);
        s.Key(Key.Escape);
        s.Host.RunSeconds(0.7f);
        Assert.True(s.Ui.AsyncWaitController!.SceneObject.ActiveSelf);
        Assert.True(s.Ui.IsAsyncOpen);
    }

    /// <summary>
    /// From 5 the reward gives 7. From int.MaxValue - 1 a plain addition of 2 would wrap to a
    /// negative number, so the count has to stop at int.MaxValue, as it does when it is already
    /// there.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, int.MaxValue)]
    [InlineData(int.MaxValue - 1, int.MaxValue)]
    [InlineData(5, 7)]
    public void The_rating_reward_adds_two_hints_and_stops_at_the_largest_count(int held, int after)
    {
        var s = Stand(before: host => host.Runtime.Settings.SetInt(HintManager.HINT_COUNT_KEY, held));
        UISceneManager.BringRateUs();
        s.Host.RunSeconds(0.7f);

        // The reward is checked through the declining button, so it does not depend on rating.
        s.Click(s.Ui.RateUsController!.SceneObject.FindChild("Card")!.FindChild("Not Now Button")!);

        Assert.Equal(after, HintManager.HintCount);
        // The live count and the stored one are both checked, since a reward that reached only one
        // of them would be lost or go unseen.
        Assert.Equal(after, s.Host.Settings.GetInt(HintManager.HINT_COUNT_KEY));
    }

    /// <summary>
    /// The opened address is the store address with the package identifier joined on. After 0.45 s
    /// a rated panel is still inside its half-second hold and fully opaque, while a declined one is
    /// already fading at 0.2 s. With an empty store address nothing opens and a message is logged,
    /// but the flag and the fade behave as for any rating.
    /// </summary>
    [Theory]
    [InlineData("Rate Button", "https://store.example/app/", "https://store.example/app/korvel", 0.45f, true)]
    [InlineData("Not Now Button", "https://store.example/app/", null, 0.2f, false)]
    [InlineData("Rate Button", "", null, 0.45f, true)]
    public void Answering_rate_us_sets_the_flag_opens_the_store_page_when_rating_and_fades_out(string buttonName, string store,
        string? opened, float stillThereAt, bool shownAtThatTime)
    {
        var s = Stand(new GameConfiguration { StorePageAddress = store, PackageIdentifier = "korvel" });
        var panel = s.Ui.RateUsController!;
        UISceneManager.BringRateUs();
        s.Host.RunSeconds(0.7f);   // past the input pause that comes with the panel

        s.Click(panel.SceneObject.FindChild("Card")!.FindChild(buttonName)!);
        Assert.Equal(1, s.Host.Settings.GetInt(RateUsCanvasController.FIRST_TIME_KEY));
        var opener = (RecordingAddressOpener)s.Host.Runtime.AddressOpener;
        Assert.Equal(opened == null ? [] : [opened], opener.Opened);
        if (store.Length == 0) Assert.Contains(s.Host.Log.Messages, m => m.Contains("No store page is configured"));

        // Rating leaves the panel for half a second before it fades; declining fades it at once.
        s.Host.RunSeconds(stillThereAt);
        var card = panel.SceneObject.FindChild("Card")!.GetComponent<InterfaceImage>()!;
        Assert.Equal(shownAtThatTime, card.Color.A > 0.99f);
        s.Host.RunSeconds(1.2f);
        Assert.False(panel.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Any_tap_closes_the_coming_soon_panel()
    {
        var s = Stand();
        UISceneManager.BringComingSoon();
        s.Host.RunSeconds(0.7f);
        s.Tap(new System.Numerics.Vector2(40, 900));
        s.Host.RunSeconds(0.6f);
        Assert.False(s.Ui.ComingSoonController!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_wait_icon_spins_after_the_fade_in_and_stops_upright_after_the_fade_out()
    {
        var s = Stand();
        var wait = s.Ui.AsyncWaitController!;
        var icon = wait.LoadingIconGameObject!.GetComponent<InterfaceRect>()!;
        UISceneManager.BringAsyncWait();
        // The fade in is still running at 0.4 s, so the icon must not have turned yet.
        s.Host.RunSeconds(0.4f);
        Assert.Equal(0f, icon.Rotation);
        s.Host.RunSeconds(0.6f);
        Assert.True(wait.IsLoading);
        // At 160 degrees a second this range stands for about 0.19 to 0.75 s of spinning, which
        // leaves room for where exactly the fade ends within the one second run so far.
        Assert.InRange(icon.Rotation, 30f, 120f);   // 160 degrees a second

        UISceneManager.CloseAsync();
        s.Host.RunSeconds(0.6f);
        Assert.False(wait.SceneObject.ActiveSelf);
        Assert.False(wait.IsLoading);
        Assert.Equal(0f, icon.Rotation);
    }

    /// <summary>
    /// Only the web address gets through to the opener: the empty one and the file address must
    /// both leave its list empty.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData("https://korvel.example/community", 1)]
    [InlineData("file:///etc/hosts", 0)]
    public void A_social_button_opens_its_address_and_nothing_when_it_has_none(string address, int opened)
    {
        var s = Stand();
        // The button is built by hand with the parts a click needs: a canvas above it, a rectangle
        // with a size, an image and a button. The address is set in the initializer, so it is in
        // place before the component is attached.
        var canvas = new SceneObject(s.Host.Runtime, "Canvas").AddComponent<InterfaceCanvas>();
        var o = new SceneObject(s.Host.Runtime, "Social", canvas.SceneObject);
        o.AddComponent<InterfaceRect>().Size = new System.Numerics.Vector2(200, 200);
        o.AddComponent<InterfaceImage>();
        o.AddComponent<InterfaceButton>();
        o.AddComponent(new SocialButton { _url = address });
        s.Host.Run();
        s.Click(o);
        Assert.Equal(opened, ((RecordingAddressOpener)s.Host.Runtime.AddressOpener).Opened.Count);
    }
}
