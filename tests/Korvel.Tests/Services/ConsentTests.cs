/*
 * Drives the consent page, its shield button and the house advertisement card through a headless
 * host, with simulated mouse presses and simulated time. The consent tests share one settings
 * store per test, so calling Start twice plays two runs of the game by the same player. Results
 * are read from the stored keys, the shield's sprite and whether the panel is active. The card
 * tests seed the player's record first, then open the card through the ad manager and close it
 * with its own button.
 */
using Korvel.Engine;
using Korvel.Engine.Storage;
using Korvel.Services;

namespace Korvel.Tests.Services;

/// <summary>The consent page and the shield, pressed as the mouse presses them.</summary>
public sealed class ConsentTests
{
    private readonly MemorySettingsStore _settings = new();
    private AdGame _game = null!;
    private ConsentCanvasController _panel = null!;
    private InterfaceImage _shield = null!;

    private HeadlessHost Host => _game.Host;

    /// <summary>
    /// Builds a new game over the same _settings, so whatever an earlier Start stored is what this
    /// run begins with. Keys that should influence the opening must therefore be set before the
    /// call.
    /// </summary>
    private void Start(string privacy = "https://example.org/privacy")
    {
        _game = new AdGame(_settings, configuration: new GameConfiguration { PrivacyPolicyAddress = privacy });
        var canvas = new SceneObject(Host.Runtime, "Interface");
        canvas.AddComponent<InterfaceCanvas>();
        var shieldObject = new SceneObject(Host.Runtime, "Shield", canvas);
        shieldObject.AddComponent<InterfaceRect>().Anchor(0, 0).Size = new System.Numerics.Vector2(100, 100);
        _shield = shieldObject.AddComponent<InterfaceImage>();
        shieldObject.AddComponent(new ConsentButton { _shieldImage = _shield });
        _panel = ConsentCanvasController.Create(canvas);
        Host.Run();
    }

    /// <summary>
    /// Presses the centre of the named child and runs the host before and after the release, so
    /// that the press and the release are seen in separate frames.
    /// </summary>
    private void Click(string button)
    {
        var target = _panel.SceneObject.FindChild(button)!.GetComponent<InterfaceImage>()!;
        Host.Input.Press(target.ScreenRect.Centre);
        Host.Run();
        Host.Input.Release();
        Host.Run();
    }

    private bool PanelOpen => _panel.SceneObject.ActiveSelf;

    [Fact]
    public void On_a_fresh_install_the_page_opens_and_agreeing_closes_it_for_good()
    {
        Start();
        Assert.True(PanelOpen);

        Click("Agree");
        Assert.Equal((1, 1), (_settings.GetInt("GDPR_Enabled"), _settings.GetInt("Consent_Page_Shown")));
        Assert.True(PanelOpen); // still fading out
        // The panel stays active until the fade ends, so the wait is the fade's length plus a
        // small margin for frame steps.
        Host.RunSeconds(ConsentCanvasController.FADE_SECONDS + 0.05f);
        Assert.False(PanelOpen);

        Start();
        Assert.False(PanelOpen);
    }

    [Fact]
    public void Declining_clears_the_switch_and_the_shield_strikes_through_at_once()
    {
        Start();
        Assert.Equal("icon-shield", _shield.Sprite);

        Click("Decline");

        // The default of 1 makes a stored 0 distinguishable from a key that was never written.
        Assert.Equal(0, _settings.GetInt("GDPR_Enabled", 1));
        Assert.False(_game.Manager.GDPREnabled);
        Assert.Equal("icon-shield-off", _shield.Sprite);
        Assert.Equal(1, _settings.GetInt("Consent_Page_Shown"));
    }

    [Fact]
    public void The_back_key_closes_the_page_without_changing_the_switch()
    {
        // Only the switch is stored, not the shown mark, so the page still opens and there is
        // something to close.
        _settings.SetInt("GDPR_Enabled", 0);
        Start();

        ConsentCanvasController.Close();
        Host.RunSeconds(1f);

        Assert.False(PanelOpen);
        Assert.Equal((0, 1), (_settings.GetInt("GDPR_Enabled", 1), _settings.GetInt("Consent_Page_Shown")));
        Assert.Equal("icon-shield-off", _shield.Sprite);
    }

    [Fact]
    public void The_privacy_button_opens_the_configured_page_and_leaves_the_panel_open()
    {
        Start();
        Click("Privacy");
        Host.RunSeconds(1f);

        Assert.Equal(["https://example.org/privacy"], ((RecordingAddressOpener)Host.Runtime.AddressOpener).Opened);
        Assert.True(PanelOpen);
        // Reading the policy is not an answer: the shown mark stays unset.
        Assert.Equal(0, _settings.GetInt("Consent_Page_Shown"));
    }

    [Fact]
    public void The_page_fades_every_graphic_linearly_to_its_opacity_and_opens_again_on_request()
    {
        // With the shown mark already stored the page starts closed, so the fade measured below
        // comes from Open alone.
        _settings.SetInt("Consent_Page_Shown", 1);
        Start();
        Assert.False(PanelOpen);

        ConsentCanvasController.Open();
        var graphics = _panel.SceneObject.GetComponentsInChildren<InterfaceGraphic>();
        Host.FrameTime = 0.05f;
        Host.Run(5); // a quarter second: half-way
        // Five frames of 0.05 s make 0.25 s, where half of the target opacity is expected; the
        // tolerance of 0.02 absorbs frame rounding. After ten more frames the opacity must equal
        // the target exactly.
        Assert.All(graphics, g => Assert.Equal(_panel.StartTransparency * 0.5f, g.Color.A, 0.02f));
        Host.Run(10);
        Assert.All(graphics, g => Assert.Equal(_panel.StartTransparency, g.Color.A));
        Assert.False(_panel.IsFading);
        // The colour itself is kept: the accent button is still the accent.
        Assert.Equal((0f, 186f / 255f), (graphics.First(g => g.Name == "Agree").Color.R, graphics.First(g => g.Name == "Agree").Color.G));
    }
}

/// <summary>
/// The seeded 3725 s are 1 h 2 min 5 s and show as "1 h 02 min", since the seconds are dropped once
/// hours appear. A count of 1 takes the singular "level", and 1234 gets a thousands separator.
/// </summary>
public sealed class HouseCardTests
{
    [Fact]
    public void The_card_shows_the_record_takes_the_whole_window_and_its_button_closes_it()
    {
        var settings = new MemorySettingsStore();
        settings.SetInt("Levels_Completed", 1);
        settings.SetInt("Circles_Connected", 1234);
        settings.SetInt("Meters_Of_Rope", 87);
        settings.SetFloat("Total_Play_Time", 3725f);
        var game = new AdGame(settings);
        var view = Assert.IsType<HouseCardView>(game.House!.View);
        Assert.False(view.IsShown);

        AdManager.ShowInterstitial();
        game.Host.Run();

        Assert.True(view.IsShown);
        Assert.Equal(["<b>1</b> level completed", "<b>1,234</b> circles connected", "<b>87</b> metres of rope", "<b>1 h 02 min</b> played"], view.Figures);
        // A point almost in the window's corner must count as over a control, which shows that the
        // card blocks clicks outside its visible content too.
        var corner = new System.Numerics.Vector2(3, 3);
        Assert.True(game.Host.Runtime.Interface.IsOverControl(corner));

        var close = view.CloseButton.GetComponent<InterfaceImage>()!;
        game.Host.Input.Press(close.ScreenRect.Centre);
        game.Host.Run();
        game.Host.Input.Release();
        game.Host.Run();

        Assert.False(view.IsShown);
        Assert.False(game.House.IsShowing);
        Assert.Contains("Interstitial ad closed.", game.Host.Log.Messages);
    }

    /// <summary>
    /// Fractions of a second are cut, not rounded (59.9 gives 59), the smaller of two units is
    /// padded to two digits, and a value that is not a number reads as zero.
    /// </summary>
    [Theory]
    [InlineData(0f, "<b>0 s</b>")]
    [InlineData(59.9f, "<b>59 s</b>")]
    [InlineData(61f, "<b>1 min 01 s</b>")]
    [InlineData(7200f, "<b>2 h 00 min</b>")]
    [InlineData(float.NaN, "<b>0 s</b>")]
    public void Time_played_reads_in_the_largest_units_that_fit(float seconds, string text) =>
        Assert.Equal(text, HouseCardView.Duration(seconds));
}
