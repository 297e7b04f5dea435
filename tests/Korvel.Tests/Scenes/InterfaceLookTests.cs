using Korvel.Engine;
using Korvel.Flow;
using Korvel.Interface;
using Korvel.Tests.Interface;

namespace Korvel.Tests.Scenes;

/// <summary>
/// What the interface shows, read off the screen at its 1080 × 1920 reference size, where a
/// canvas unit is a pixel: the words on it and where its controls sit.
/// </summary>
public class InterfaceLookTests
{
    private static InterfaceStand AtReferenceSize() => new(3, 1080, 1920);

    /// <summary>Brings up what the row is about and lets it settle.</summary>
    private static void Show(InterfaceStand s, string what)
    {
        switch (what)
        {
            case "rate us": BaseSceneController.OpenRateUs(); break;
            case "coming soon": BaseSceneController.OpenComingSoon(); break;
            case "wait": BaseSceneController.OpenAsync(); break;
            case "no hints": BaseSceneController.OpenNoHints(); break;
            case "menu": s.Click(s.Ui.LogicalHomeButtonGameObject!); break;
            case "won": s.Win(); break;
        }
        s.Host.RunSeconds(2f);
    }

    /// <summary>The labels that can be seen, top to bottom and then left to right.</summary>
    private static string[] VisibleTexts(SceneObject root) =>
        root.GetComponentsInChildren<InterfaceText>()
            .Where(t => t.IsActiveAndEnabled && t.Text.Length > 0 && t.DrawColor.A > 0.05f)
            .OrderBy(t => MathF.Round(t.ScreenRect.Y)).ThenBy(t => t.ScreenRect.X)
            .Select(t => t.Text).ToArray();

    public static TheoryData<string, string, string[]> Texts => new()
    {
        { "won", "Tap To Continue", ["Tap to continue"] },
        { "rate us", "Rate Us Panel", ["Enjoying Korvel?", "A rating helps others find the game.", "Thank you!", "Rate", "Not now"] },
        {
            "coming soon", "Coming Soon Panel",
            ["More levels soon", "You have reached the last level there is for now.", "New ones are on their way.", "OK"]
        },
        { "wait", "Wait Panel", ["One moment"] },
        { "no hints", Korvel.Hints.NoHintsCanvasController.PANEL_OBJECT, ["Out of <b>hints</b>", "A hint shows the next piece of the rope.", "Watch a video", "N/A", "Maybe later"] },
        { "menu", "Top Bar", ["Main menu"] },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void The_words_on_the_screen(string when, string where, string[] expected)
    {
        var s = AtReferenceSize();
        Show(s, when);
        Assert.Equal(expected, VisibleTexts(s.Ui.SceneObject.FindInTree(where)!));
    }

    [Theory]
    [InlineData("Rate", 1)]
    [InlineData("Not now", 0)]
    public void The_rating_buttons_do_what_their_words_say(string label, int storePagesOpened)
    {
        var s = AtReferenceSize();
        Korvel.Services.GameConfiguration.Current = new Korvel.Services.GameConfiguration
            { StorePageAddress = "https://store.example/app/", PackageIdentifier = "korvel" };
        Show(s, "rate us");
        s.Tap(LabelCentre(s.Ui.RateUsController!.SceneObject, label));
        Assert.Equal(1, s.Host.Settings.GetInt(RateUsCanvasController.FIRST_TIME_KEY));
        Assert.Equal(storePagesOpened, ((RecordingAddressOpener)s.Host.Runtime.AddressOpener).Opened.Count);
    }

    private static System.Numerics.Vector2 LabelCentre(SceneObject panel, string text) =>
        panel.GetComponentsInChildren<InterfaceText>().Single(t => t.Text == text).ScreenRect.Centre;

    [Fact]
    public void The_level_arrows_point_away_from_each_other_their_icons_inside_their_discs()
    {
        var s = AtReferenceSize();
        var left = s.Ui.LeftArrowGameObject!.FindChild("Icon")!.GetComponent<InterfaceRect>()!;
        var right = s.Ui.RightArrowGameObject!.FindChild("Icon")!.GetComponent<InterfaceRect>()!;
        Assert.Equal((180f, 0f), (left.ScreenRotation, right.ScreenRotation));
        var at = left.ScreenRect;
        Assert.Equal((176f, 1748f, 98f, 98f), (MathF.Round(at.X), MathF.Round(at.Y), MathF.Round(at.Width), MathF.Round(at.Height)));
    }

    [Fact]
    public void The_corner_touch_areas_show_nothing_of_their_own_over_their_icons()
    {
        var s = AtReferenceSize();
        foreach (var area in new[] { s.Ui.LogicalRestartButtonGameObject!, s.Ui.LogicalHintButtonGameObject! })
        {
            var image = area.GetComponent<InterfaceImage>()!;
            Assert.True(image.IsActiveAndEnabled && image.HitTesting);
            Assert.Equal(0f, image.DrawColor.A);
        }
    }

    [Fact]
    public void The_sound_button_still_shows_the_mute_when_the_interface_comes_back_over_a_muted_game()
    {
        var s = AtReferenceSize();
        static InterfaceImage MuteMark() =>
            UISceneManager.Instance!.SoundButtonGameObject!.FindInTree("Mute Mark")!.GetComponent<InterfaceImage>()!;
        Assert.False(MuteMark().Enabled);
        Show(s, "menu");
        s.Click(s.Ui.SoundButtonGameObject!);
        Assert.True(MuteMark().Enabled);

        // The way the main menu puts the interface away and brings it back with a level.
        UltimateSceneManager.UnloadUIScene();
        Assert.True(s.Host.RunUntil(() => UISceneManager.Instance == null, 10));
        UltimateSceneManager.LoadUIScene();
        Assert.True(s.Host.RunUntil(() => UISceneManager.Instance != null, 10));
        s.Host.Run(2);
        Assert.True(BaseSceneController.SoundMute);
        Assert.True(MuteMark().Enabled);
    }

    /// <summary>Left, top, width and height in pixels of a 1080 × 1920 screen.</summary>
    public static TheoryData<string, string, float, float, float, float> Places => new()
    {
        // The corners: home at the top left, restart at the top right with the hint button under it.
        { "playing", "Home Button", 48, 48, 150, 150 },
        { "playing", "Restart Button", 882, 48, 150, 150 },
        { "playing", "Restart Touch", 882, 48, 150, 150 },
        { "playing", "Hint Button", 882, 230, 150, 150 },
        { "playing", "Hint Touch", 882, 230, 150, 150 },
        { "playing", "Count Badge", 974, 224, 64, 64 },
        { "playing", "Rope Length", 260, 88, 560, 70 },
        // The bottom bar, 48 px above the bottom edge: an arrow at each end, the level index between.
        { "playing", "Bottom Bar", 150, 1722, 780, 150 },
        { "playing", "Left Arrow", 150, 1722, 150, 150 },
        { "playing", "Right Arrow", 780, 1722, 150, 150 },
        { "playing", "Level Index", 300, 1722, 480, 150 },
        { "won", "Tap To Continue", 190, 1530, 700, 90 },
        // The menu's row of round buttons drops in under the corners, the way to the main menu below it.
        { "menu", "Sound Button", 265, 238, 150, 150 },
        { "menu", "Leaderboard Button", 465, 238, 150, 150 },
        { "menu", "Consent Button", 665, 238, 150, 150 },
        { "menu", "Main Menu Button", 280, 448, 520, 120 },
        // The rate-us card in the middle of the screen, its five stars in a row across it, 107 px apart.
        { "rate us", "Card", 100, 470, 880, 980 },
        { "rate us", "Stars", 220, 770, 640, 120 },
        { "rate us", "Star 1", 274, 778, 104, 104 },
        { "rate us", "Star 3", 488, 778, 104, 104 },
        { "rate us", "Star 5", 702, 778, 104, 104 },
        { "rate us", "Title", 140, 560, 800, 110 },
        { "rate us", "Body 1", 140, 950, 800, 60 },
        { "rate us", "Body 2", 140, 1014, 800, 60 },
        { "rate us", "Rate Button", 280, 1110, 520, 120 },
        { "rate us", "Not Now Button", 280, 1250, 520, 120 },
        { "coming soon", "Card", 100, 580, 880, 760 },
        { "coming soon", "Title", 140, 670, 800, 110 },
        { "coming soon", "Body 1", 140, 880, 800, 60 },
        { "coming soon", "Body 2", 140, 944, 800, 60 },
        { "coming soon", "OK Button", 280, 1130, 520, 120 },
        // The wait panel: its turning icon in the middle of the screen, a word under it.
        { "wait", "Loading Icon", 440, 860, 200, 200 },
        { "wait", "Wait Text", 190, 1110, 700, 80 },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void Where_things_sit_at_the_reference_size(string when, string name, float left, float top, float width, float height)
    {
        var s = AtReferenceSize();
        Show(s, when);
        var root = when switch
        {
            "rate us" => s.Ui.RateUsController!.SceneObject,
            "coming soon" => s.Ui.ComingSoonController!.SceneObject,
            "wait" => s.Ui.AsyncWaitController!.SceneObject,
            _ => s.Ui.SceneObject,
        };
        var at = root.FindInTree(name)!.GetComponent<InterfaceRect>()!.ScreenRect;
        Assert.Equal((left, top, width, height), (MathF.Round(at.X), MathF.Round(at.Y), MathF.Round(at.Width), MathF.Round(at.Height)));
    }
}
