/*
 * Builds the whole interface as a tree of scene objects in one pass and hands the pieces to the
 * UISceneManager on its root, whose fields receive the objects and panel controllers. Build makes
 * four canvases, for controls, panels, consent and the fade, whose sort orders decide which covers
 * which. The Build... methods fill them from small helpers at the end of the class: Element and
 * Place set out rectangles, while Visual, TouchArea, RoundButton and PillButton make the buttons.
 * The class keeps no objects of its own; later behaviour runs through the added components, click
 * listeners and animation machines. Those machines react to triggers and bools named by plain
 * strings, so a renamed one must also be changed wherever it is fired.
 */
using System.Numerics;
using Korvel.Art;
using Korvel.Engine;
using Korvel.Flow;
using Korvel.Gameplay;
using Korvel.Hints;
using Korvel.Interface;
using Korvel.Services;

namespace Korvel.Scenes;

/// <summary>
/// The interface scene (build index 1): the in-game controls over the level, the panels and the
/// level-change fade, laid out on a 1080 × 1920 portrait canvas. The corner buttons keep to their
/// corners and the level arrows to the bottom edge on any window. The looks follow the levels:
/// pale peg grey for icons, amber for what invites a press, the dusk purple of the ground for panels.
/// </summary>
public static class InterfaceScene
{
    public static readonly Color IconColor = GameTemplates.PegColor;
    public static readonly Color AccentColor = GameTemplates.FirstPegColor;
    /// <summary>A corner button that cannot act for now (after a restart, behind a panel) greys out and dims.</summary>
    public static readonly Color DisabledCornerLook = new(0.45f, 0.45f, 0.45f, 0.7f);
    public static readonly Color PanelColor = Color.FromHex("#2B2438");
    public static readonly Color PanelRimColor = Color.FromHex("#3E3452");
    public static readonly Color InkColor = Color.FromHex("#1E1928");
    public static readonly Color BackdropColor = new(1f, 1f, 1f, 0.07f);

    /// <summary>
    /// Shared by the corners, the rope length label, the top bar and the bottom bar, so a change
    /// here moves all of them together.
    /// </summary>
    public const float CORNER_MARGIN = 48f;
    public const float CORNER_BUTTON = 150f;
    /// <summary>
    /// Leaves room for the restart button above it: that one covers 48 to 198 units from the top,
    /// so starting at 230 keeps a gap of 32. It does not follow CORNER_MARGIN or CORNER_BUTTON and
    /// must be adjusted by hand when they change.
    /// </summary>
    public const float HINT_BUTTON_TOP = 230f;
    /// <summary>
    /// Must stay between the panels' order of 10 and the fade's 20, so that the page covers the
    /// panels while a level-change fade still covers the page.
    /// </summary>
    public const int CONSENT_SORT_ORDER = 15;
    public const string MAIN_MENU_BUTTON = "Main Menu Button";

    /// <summary>Builds the scene's objects; the interface controller is wired before anything hears "created".</summary>
    public static UISceneManager Build()
    {
        var root = new SceneObject("UI Scene");
        var ui = root.AddComponent<UISceneManager>();

        var controls = new SceneObject("Controls Canvas", root).AddComponent<InterfaceCanvas>();
        var c = controls.SceneObject;

        // Stretched over the whole canvas with a blocker and a button but no image, so it shows
        // nothing itself. It starts inactive, and so holds back no touches until something
        // activates it.
        ui.EmptyPanel = Element("Empty Panel", c).Stretch().SceneObject;
        ui.EmptyPanel.AddComponent<InterfaceBlocker>();
        ui.EmptyPanel.AddComponent<InterfaceButton>();
        ui.EmptyPanel.SetActive(false);

        // Starts empty; the calculator on the root is given this label's object as the place for
        // its text. The label is anchored to the top centre, 88 units down.
        var ropeLength = Label("Rope Length", c, "", 42f, IconColor with { A = 0.75f });
        Place(ropeLength.Rect, 0.5f, 0f, new Vector2(0, CORNER_MARGIN + 40), new Vector2(560, 70));
        root.AddComponent<RopeLengthCalculator>().UiTextGo = ropeLength.SceneObject;

        BuildTopBar(ui, c);
        BuildCorners(ui, c);
        BuildBottomBar(ui, c);

        // Anchored to the bottom edge and lifted 300 units, which keeps it above the bottom bar,
        // whose top is 198 units from that edge.
        var cue = Label("Tap To Continue", c, "Tap to continue", 52f, GameTemplates.RopeColor);
        Place(cue.Rect, 0.5f, 1f, new Vector2(0, -300), new Vector2(700, 90));
        cue.SceneObject.AddComponent<TapToContinueCue>();

        // A canvas of its own, so that a single sort order lifts every panel above the controls,
        // which keep the default order.
        var panels = new SceneObject("Panels Canvas", root).AddComponent<InterfaceCanvas>();
        panels.SortOrder = 10;
        ui.RateUsController = BuildRateUs(panels.SceneObject);
        ui.ComingSoonController = BuildComingSoon(panels.SceneObject);
        ui.AsyncWaitController = BuildAsyncWait(panels.SceneObject);
        ui.NoHintsController = NoHintsCanvasController.Create(panels.SceneObject);

        // The consent page stands over the controls and the panels; the house card (order 1000) over it.
        var consent = new SceneObject("Consent Canvas", root).AddComponent<InterfaceCanvas>();
        consent.SortOrder = CONSENT_SORT_ORDER;
        ui.ConsentController = ConsentCanvasController.Create(consent.SceneObject);

        // Highest of the four canvases built here, so the fade covers controls, panels and consent
        // page alike.
        var fade = new SceneObject("Fade Canvas", root).AddComponent<InterfaceCanvas>();
        fade.SortOrder = 20;
        // Hidden until a fade shows it, which gives it its colour as it does.
        var white = Element("Transition White", fade.SceneObject).Stretch().SceneObject;
        white.AddComponent<InterfaceImage>();
        white.SetActive(false);
        ui.TransitionWhiteGameObject = white;
        return ui;
    }

    // ---- the corners: home, restart, hint ----

    private static void BuildCorners(UISceneManager ui, SceneObject canvas)
    {
        // Home and close share the same spot in the top left corner. Close starts inactive, so
        // only one of the two is there to be pressed; code that swaps them has to switch both.
        var home = RoundButton("Home Button", canvas, "icon-home", 0, 0, new Vector2(CORNER_MARGIN, CORNER_MARGIN), out _);
        ui.LogicalHomeButtonGameObject = home.SceneObject;
        var close = RoundButton("Home Close Button", canvas, "icon-close", 0, 0, new Vector2(CORNER_MARGIN, CORNER_MARGIN), out _);
        ui.LogicalHomeButtonForCloseGameObject = close.SceneObject;
        close.SceneObject.SetActive(false);

        // X is negative because these buttons hang from the right edge (anchor x = 1), so moving
        // inwards means moving left.
        var restartAt = new Vector2(-CORNER_MARGIN, CORNER_MARGIN);
        // Restart and hint are each split in two: a visual that the animation machine moves and
        // fades, and a touch area beside it on the canvas. Since the touch area is not a child of
        // the visual, it stays in place when the visual slides out, and has to be switched on or
        // off separately.
        var restart = Visual("Restart Button", canvas, "icon-restart", 1, 0, restartAt, IconColor, out var restartIcon);
        AddGoMachine(restart, withClickMe: false);
        ui.RestartButtonGameObject = restart;
        // Takes the same anchor and offset as the visual, so the two coincide while the visual is
        // at rest. The icon is passed along so that the button's looks, such as the disabled one,
        // appear on something visible.
        var restartTouch = TouchArea("Restart Touch", canvas, 1, 0, restartAt, restartIcon);
        restartTouch.Shortcut = Key.R;
        ui.LogicalRestartButtonGameObject = restartTouch.SceneObject;

        var hintAt = new Vector2(-CORNER_MARGIN, HINT_BUTTON_TOP);
        var hint = Visual("Hint Button", canvas, "icon-hint", 1, 0, hintAt, AccentColor, out var hintIcon);
        // A child of the hint visual, so the badge and its number slide, fade and hop with the
        // button. The offset of (6, -6) pushes it slightly out over the top right corner.
        var badge = Element("Count Badge", hint);
        Place(badge, 1f, 0f, new Vector2(6, -6), new Vector2(64, 64));
        badge.SceneObject.AddComponent<InterfaceImage>().Sprite = "disc";
        badge.SceneObject.GetComponent<InterfaceImage>()!.Color = AccentColor;
        badge.SceneObject.GetComponent<InterfaceImage>()!.HitTesting = false;
        // Empty until the interface controller writes the count, before the first frame is drawn.
        var count = Label("Hint Count", badge.SceneObject, "", 40f, InkColor);
        // Label anchors its text to the centre; stretching replaces that, so the number takes the
        // whole badge as its area.
        count.Rect.Stretch();
        AddGoMachine(hint, withClickMe: true);
        ui.HintButtonGameObject = hint;
        ui.HintCountTextGameObject = count.SceneObject;
        var hintTouch = TouchArea("Hint Touch", canvas, 1, 0, hintAt, hintIcon);
        hintTouch.Shortcut = Key.H;
        HintButton.AddTo(hintTouch.SceneObject);
        ui.LogicalHintButtonGameObject = hintTouch.SceneObject;

        // Created under the hint visual rather than the touch area, so the hand follows the
        // button's movements.
        ui.HintTutorialHand = HintTutorialHand.Create(hint).SceneObject;
        foreach (var corner in new[] { home, close, restartTouch, hintTouch }) corner.DisabledLook = DisabledCornerLook;
    }

    /// <summary>
    /// "Go" sends the button out to the right and brings it back; "Transparent" fades it while the
    /// player drags and brings it back; "ClickMe" gives it a little hop.
    /// </summary>
    private static void AddGoMachine(SceneObject button, bool withClickMe)
    {
        // "Go" and "Transparent" work as toggles: the same trigger leads there and back, so
        // whoever fires them must keep the calls paired. One "Go" takes Shown to Out, the next
        // takes Out to Shown. Out has no "Transparent" transition, and a button that was Faded
        // when it left comes back as Shown.
        var m = button.AddComponent<AnimationStateMachine>();
        // Each of these clips sets all three properties, even those it seems not to need, so a
        // state entered halfway through another clip still ends in its full pose. The 320 units of
        // Out exceed the button's width plus margin (150 + 48 = 198), which carries it past the
        // edge.
        m.AddState("Shown", To("Shown", 0.3f, (AnimatedProperty.OffsetX, 0), (AnimatedProperty.Opacity, 1), (AnimatedProperty.Scale, 1)))
            .AddState("Faded", To("Faded", 0.3f, (AnimatedProperty.OffsetX, 0), (AnimatedProperty.Opacity, 0.25f), (AnimatedProperty.Scale, 1)))
            .AddState("Out", To("Out", 0.35f, (AnimatedProperty.OffsetX, 320), (AnimatedProperty.Opacity, 0), (AnimatedProperty.Scale, 1)))
            .AddTransition("Shown", "Out", trigger: "Go")
            .AddTransition("Faded", "Out", trigger: "Go")
            .AddTransition("Out", "Shown", trigger: "Go")
            .AddTransition("Shown", "Faded", trigger: "Transparent")
            .AddTransition("Faded", "Shown", trigger: "Transparent");
        if (!withClickMe) return;
        // Opacity starts from its present value, so a button faded to 0.25 brightens within 0.15 s
        // instead of jumping. The horizontal offset has no track because the hop is entered only
        // from Shown and Faded, which both rest at 0.
        var hop = new AnimationClip("ClickMe")
            .Track(AnimatedProperty.Opacity, new AnimationKey(0, float.NaN), new AnimationKey(0.15f, 1))
            .Track(AnimatedProperty.Scale, new AnimationKey(0, 1), new AnimationKey(0.2f, 1.25f, Ease.Out),
                new AnimationKey(0.4f, 0.95f), new AnimationKey(0.6f, 1.12f), new AnimationKey(0.9f, 1f));
        // The hop ends at opacity 1 and scale 1, the same pose as Shown, so moving on at the
        // clip's end causes no visible step. "Go" and "Transparent" are accepted during the hop
        // too, so a button can leave or fade without waiting for it to finish.
        m.AddState("ClickMe", hop)
            .AddTransition("Shown", "ClickMe", trigger: "ClickMe")
            .AddTransition("Faded", "ClickMe", trigger: "ClickMe")
            .AddTransition("ClickMe", "Out", trigger: "Go")
            .AddTransition("ClickMe", "Faded", trigger: "Transparent")
            .AddTransition("ClickMe", "Shown", atClipEnd: true);
    }

    // ---- the top bar: sound, leaderboard, consent and the social links ----

    private static void BuildTopBar(UISceneManager ui, SceneObject canvas)
    {
        // Spans the full width through its anchors, so its own width is 0. The top offset is 48 +
        // 150 + 40 = 238, which puts the row 40 units below the corner buttons.
        var bar = Element("Top Bar", canvas);
        bar.AnchorMin = new Vector2(0, 0);
        bar.AnchorMax = new Vector2(1, 0);
        bar.Pivot = new Vector2(0.5f, 0);
        bar.Offset = new Vector2(0, CORNER_MARGIN + CORNER_BUTTON + 40);
        bar.Size = new Vector2(0, CORNER_BUTTON);
        // The buttons sit in a child so that the clips can deactivate them alone. The bar itself
        // carries the animation machine and must stay active, or it could not be brought back.
        var content = new SceneObject("Content", bar.SceneObject);
        content.AddComponent<InterfaceRect>().Stretch();

        var links = GameConfiguration.Current.SocialLinks;
        // Three fixed buttons (sound, leaderboard, consent) plus one for each social link. This
        // count must match the number of calls to Next, or the row is no longer centred.
        int n = 3 + links.Count;
        // Centres the row on x = 0. With two links n is 5 and the spacing 200, so x0 is -400 and
        // the buttons stand at -400, -200, 0, 200 and 400.
        float spacing = CORNER_BUTTON + 50, x0 = -(n - 1) * spacing / 2f;
        int slot = 0;
        // Each call uses up a slot, so the order in which the buttons are created is their order
        // from left to right.
        Vector2 Next() => new(x0 + spacing * slot++, 0);

        var sound = RoundButton("Sound Button", content, "icon-sound", 0.5f, 0.5f, Next(), out var soundIcon);
        sound.Shortcut = Key.M;
        // Laid over the sound icon as its child. The mark is always built and only its image is
        // enabled or disabled; here it takes the mute state at the time of building.
        var mark = Element("Mute Mark", soundIcon.SceneObject).Stretch();
        var markImage = mark.SceneObject.AddComponent<InterfaceImage>();
        markImage.Sprite = "icon-mute-mark";
        markImage.Color = AccentColor;
        markImage.HitTesting = false;
        markImage.Enabled = BaseSceneController.SoundMute;
        ui.SoundButtonGameObject = sound.SceneObject;

        ui.LeaderboardGameObject = RoundButton("Leaderboard Button", content, "icon-leaderboard", 0.5f, 0.5f, Next(), out _).SceneObject;
        // A setting that was never stored reads as 1 and gives the ON shield. The value picks only
        // the first icon here; the ConsentButton component holds the image for later changes.
        bool consent = Runtime.Current.Settings.GetInt("GDPR_Enabled", 1) != 0;
        var consentButton = RoundButton("Consent Button", content, consent ? ShieldIcons.ON : ShieldIcons.OFF, 0.5f, 0.5f, Next(),
            out var shield);
        // The shield follows the player's answer while the game runs.
        shield.SceneObject.AddComponent(new ConsentButton { _shieldImage = shield });
        ui.ConsentGameObject = consentButton.SceneObject;
        // Links take the slots after the three fixed buttons, in the order of the configuration.
        // With none configured the loop adds nothing and the row is just those three.
        foreach (var (name, address) in links)
        {
            var social = RoundButton("Social " + name, content, "icon-globe", 0.5f, 0.5f, Next(), out _);
            social.SceneObject.AddComponent(new SocialButton { _url = address });
        }

        // Below the row of round buttons: the way out to the main menu and its level select.
        var mainMenu = PillButton(MAIN_MENU_BUTTON, content, "Main menu", 0.5f, new Vector2(0, 60 + 120), BackdropColor, IconColor);
        // The button is a child of Content, so it appears and disappears with the round buttons.
        mainMenu.OnClick.AddListener(MainMenuController.OpenMenu);

        var hidden = To("Hidden", 0.25f, (AnimatedProperty.OffsetY, -120), (AnimatedProperty.Opacity, 0));
        // The buttons stay until the bar has gone, and then take no more touches.
        hidden.Track(AnimatedProperty.Active, "Content", new AnimationKey(0, float.NaN), new AnimationKey(0.25f, 0));
        var shown = To("Shown", 0.3f, (AnimatedProperty.OffsetY, 0), (AnimatedProperty.Opacity, 1));
        // Content becomes active at time 0, so the buttons can be seen while the bar slides in;
        // when hiding, they go only at the end of the 0.25 s.
        shown.Track(AnimatedProperty.Active, "Content", new AnimationKey(0, 1));
        // These three lines repeat by hand the pose in which the Hidden clip ends, so the bar
        // starts out hidden without first being seen sliding away. Keep them in step with that
        // clip.
        bar.Opacity = 0;
        bar.AnimatedOffset = new Vector2(0, -120);
        content.SetActive(false);
        // Driven by a bool rather than a trigger, so the state follows the value: setting
        // "EnterBool" to true twice leaves the bar shown, where a toggling trigger would hide it
        // again.
        bar.SceneObject.AddComponent<AnimationStateMachine>()
            .AddState("Hidden", hidden)
            .AddState("Shown", shown)
            .AddTransition("Hidden", "Shown", boolName: "EnterBool", boolValue: true)
            .AddTransition("Shown", "Hidden", boolName: "EnterBool", boolValue: false);
        ui.TopUIPanelGameObject = bar.SceneObject;
    }

    // ---- the bottom bar: the level arrows and the level index ----

    private static void BuildBottomBar(UISceneManager ui, SceneObject canvas)
    {
        var bar = Element("Bottom Bar", canvas);
        Place(bar, 0.5f, 1f, new Vector2(0, -CORNER_MARGIN), new Vector2(780, CORNER_BUTTON));

        var left = RoundButton("Left Arrow", bar.SceneObject, "icon-arrow", 0f, 0.5f, Vector2.Zero, out var leftIcon);
        // Both arrows use one sprite; only the icon is turned, so the disc and the touch area are
        // unaffected.
        leftIcon.Rect.Rotation = 180;
        left.Shortcut = Key.Left;
        ui.LeftArrowGameObject = left.SceneObject;
        var right = RoundButton("Right Arrow", bar.SceneObject, "icon-arrow", 1f, 0.5f, Vector2.Zero, out _);
        right.Shortcut = Key.Right;
        ui.RightArrowGameObject = right.SceneObject;

        // Written by the interface controller, like the hint count.
        var index = Label("Level Index", bar.SceneObject, "", 64f, IconColor);
        index.Rect.Stretch();
        // Takes the width of both arrows off the stretched label: 780 - 300 leaves 480 units for
        // the level index between them.
        index.Rect.Size = new Vector2(-2 * CORNER_BUTTON, 0);
        ui.UISceneIndexGameObject = index.SceneObject;

        // Takes vertical offset, opacity and scale in that order and sets all three, so every
        // state built with it ends in a complete pose whichever state came before.
        AnimationClip Pose(string name, float seconds, float y, float opacity, float scale) =>
            To(name, seconds, (AnimatedProperty.OffsetY, y), (AnimatedProperty.Opacity, opacity), (AnimatedProperty.Scale, scale));
        // Single keys at time 0 put the bar straight into the place and opacity that Finished
        // reaches in half a second. The scale is left as it is; Shown brings it to 1 again after
        // "Reset".
        var finishedNow = new AnimationClip("FinishedNow")
            .Track(AnimatedProperty.OffsetY, new AnimationKey(0, 260))
            .Track(AnimatedProperty.Opacity, new AnimationKey(0, 0));
        // The transitions with null name no source state, so finishing a level or entering the
        // menu does not depend on whether the bar is shown or faded. The ways back are specific:
        // "Reset" leaves only the two finished states, and "Exit" only Menu. The 260 units of
        // Finished exceed the bar's height plus margin (198), so it drops below the edge.
        bar.SceneObject.AddComponent<AnimationStateMachine>()
            .AddState("Shown", Pose("Shown", 0.35f, 0, 1, 1))
            .AddState("Faded", Pose("Faded", 0.3f, 0, 0.3f, 1))
            .AddState("Finished", Pose("Finished", 0.5f, 260, 0, 1))
            .AddState("FinishedNow", finishedNow)
            .AddState("Menu", Pose("Menu", 0.25f, -30, 1, 1.08f))
            .AddTransition("Shown", "Faded", trigger: "Transparent")
            .AddTransition("Faded", "Shown", trigger: "Transparent")
            .AddTransition(null, "Finished", trigger: "GameFinish")
            .AddTransition(null, "FinishedNow", trigger: "InstantFinish")
            .AddTransition("Finished", "Shown", trigger: "Reset")
            .AddTransition("FinishedNow", "Shown", trigger: "Reset")
            .AddTransition(null, "Menu", trigger: "Enter")
            .AddTransition("Menu", "Shown", trigger: "Exit");
        ui.BottomUIPanelGameObject = bar.SceneObject;
    }

    // ---- panels ----

    private static RateUsCanvasController BuildRateUs(SceneObject canvas)
    {
        var (root, card) = PanelCard("Rate Us Panel", canvas, new Vector2(880, 980));
        Title(card, "Enjoying Korvel?", 90);
        var stars = Element("Stars", card);
        Place(stars, 0.5f, 0f, new Vector2(0, 300), new Vector2(640, 120));
        for (int i = 0; i < 5; i++)
        {
            var star = Element("Star " + (i + 1), stars.SceneObject);
            // Anchors the stars at 0.1, 0.3, 0.5, 0.7 and 0.9 of the row. On its 640 units that is
            // one every 128, which leaves 24 between stars of 104.
            Place(star, 0.1f + 0.2f * i, 0.5f, Vector2.Zero, new Vector2(104, 104));
            var image = star.SceneObject.AddComponent<InterfaceImage>();
            image.Sprite = "icon-star";
            image.Color = AccentColor;
            // The stars themselves take no touches; the whole row acts as a single button, so it
            // makes no difference which star is tapped.
            image.HitTesting = false;
        }
        var starsMachine = stars.SceneObject.AddComponent<AnimationStateMachine>();
        starsMachine.AddState("Shown", To("Shown", 0.01f, (AnimatedProperty.Scale, 1)))
            .AddState("FadeOut", To("FadeOut", 0.4f, (AnimatedProperty.Scale, 0.8f)))
            .AddTransition("Shown", "FadeOut", trigger: "FadeOut");
        // A tap on the stars counts as rating; the touch area is invisible and is not faded.
        var starsTouch = stars.SceneObject;
        starsTouch.AddComponent<InterfaceBlocker>();
        starsTouch.AddComponent<InterfaceButton>();
        Body(card, "A rating helps others find the game. Thank you!", 480);
        // Both pills are measured from the card's bottom edge and are 120 high: "Not now" covers
        // 80 to 200 and "Rate" 220 to 340, leaving a gap of 20.
        var rate = PillButton("Rate Button", card, "Rate", 0.5f, new Vector2(0, -220), AccentColor, InkColor);
        var later = PillButton("Not Now Button", card, "Not now", 0.5f, new Vector2(0, -80), PanelRimColor, IconColor);
        // The references are set before the controller joins the panel, and the panel is
        // deactivated last, so it is complete but hidden until something shows it. The other two
        // panels below are finished in the same order.
        var panel = new RateUsCanvasController
        {
            RateUsGameObject = rate.SceneObject,
            RejectButtonGameObject = later.SceneObject,
            InvisibleButton = starsTouch,
            StarsAnimator = starsMachine,
        };
        root.AddComponent(panel);
        root.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Needs only one button, which Enter also presses. The body text holds two sentences, so it
    /// becomes two lines, 300 and 364 units below the card's top.
    /// </summary>
    private static ComingSoonCanvasController BuildComingSoon(SceneObject canvas)
    {
        var (root, card) = PanelCard("Coming Soon Panel", canvas, new Vector2(880, 760));
        Title(card, "More levels soon", 90);
        Body(card, "You have reached the last level there is for now. New ones are on their way.", 300);
        var ok = PillButton("OK Button", card, "OK", 0.5f, new Vector2(0, -90), AccentColor, InkColor);
        ok.Shortcut = Key.Enter;
        var panel = new ComingSoonCanvasController { OkButtonGameObject = ok.SceneObject };
        root.AddComponent(panel);
        root.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Has no card and no button: the player cannot dismiss it, and the blocker covers the whole
    /// screen for as long as the panel is active.
    /// </summary>
    private static AsyncWaitCanvasController BuildAsyncWait(SceneObject canvas)
    {
        var root = Element("Wait Panel", canvas).Stretch().SceneObject;
        root.AddComponent<InterfaceBlocker>();
        var icon = Element("Loading Icon", root);
        Place(icon, 0.5f, 0.5f, Vector2.Zero, new Vector2(200, 200));
        var image = icon.SceneObject.AddComponent<InterfaceImage>();
        image.Sprite = "icon-wait";
        image.Color = GameTemplates.RopeColor;
        image.HitTesting = false;
        var label = Label("Wait Text", root, "One moment", 52f, IconColor);
        // Sits 190 units below the centre; the icon reaches down to 100 and the text begins at
        // 150, so they do not touch.
        Place(label.Rect, 0.5f, 0.5f, new Vector2(0, 190), new Vector2(700, 80));
        var panel = new AsyncWaitCanvasController { LoadingIconGameObject = icon.SceneObject };
        root.AddComponent(panel);
        root.SetActive(false);
        return panel;
    }

    /// <summary>A full-screen panel root that keeps touches from the level, with a card in its middle.</summary>
    private static (SceneObject Root, SceneObject Card) PanelCard(string name, SceneObject canvas, Vector2 size)
    {
        var root = Element(name, canvas).Stretch().SceneObject;
        root.AddComponent<InterfaceBlocker>();
        var card = Element("Card", root);
        Place(card, 0.5f, 0.5f, Vector2.Zero, size);
        var image = card.SceneObject.AddComponent<InterfaceImage>();
        image.Sprite = "panel";
        image.SliceBorder = InterfaceArt.PANEL_BORDER;
        image.SliceSize = 64;
        image.Color = PanelColor;
        return (root, card.SceneObject);
    }

    private static void Title(SceneObject card, string text, float top)
    {
        var label = Label("Title", card, text, 76f, IconColor);
        StretchRow(label.Rect, top, 110);
    }

    /// <summary>
    /// Splits the text at ". " only and gives each piece a label of its own, so every sentence has
    /// to fit the card's width by itself. An exclamation mark in the middle does not start a new
    /// line, and an empty text adds no labels.
    /// </summary>
    private static void Body(SceneObject card, string text, float top)
    {
        // One line per sentence keeps to the label's one line of text.
        var sentences = text.Split(". ", StringSplitOptions.RemoveEmptyEntries);
        for (int i = 0; i < sentences.Length; i++)
        {
            // The split swallows the full stop between sentences, so it is put back here. "A
            // rating helps others find the game. Thank you!" gives a first piece without its stop,
            // which gets one, and "Thank you!", which is kept as it is.
            string line = sentences[i].EndsWith('.') || sentences[i].EndsWith('!') ? sentences[i] : sentences[i] + ".";
            var label = Label("Body " + (i + 1), card, line, 40f, IconColor with { A = 0.85f });
            // Rows are 60 high and start 64 apart, which leaves 4 units between lines.
            StretchRow(label.Rect, top + i * 64, 60);
        }
    }

    /// <summary>
    /// Lays a row across the card, its top edge the given distance below the card's. The width of
    /// -80 is relative to the card, leaving 40 units free on each side: a card of 880 gets a row of
    /// 800.
    /// </summary>
    private static void StretchRow(InterfaceRect rect, float top, float height)
    {
        rect.AnchorMin = new Vector2(0, 0);
        rect.AnchorMax = new Vector2(1, 0);
        rect.Pivot = new Vector2(0.5f, 0);
        rect.Offset = new Vector2(0, top);
        rect.Size = new Vector2(-80, height);
    }

    /// <summary>
    /// Hangs from the parent's bottom edge, and y grows downwards: a negative y lifts the pill into
    /// a card, while a positive one drops it below its parent. The main menu button uses 60 + 120 =
    /// 180 to stand, with its height of 120, 60 units under the row.
    /// </summary>
    private static InterfaceButton PillButton(string name, SceneObject card, string text, float x, Vector2 fromBottom, Color fill, Color ink)
    {
        var rect = Element(name, card);
        Place(rect, x, 1f, fromBottom, new Vector2(520, 120));
        var image = rect.SceneObject.AddComponent<InterfaceImage>();
        image.Sprite = "pill";
        image.SliceBorder = 120;
        image.SliceSize = 60;
        image.Color = fill;
        var button = rect.SceneObject.AddComponent<InterfaceButton>();
        var label = Label("Label", rect.SceneObject, text, 52f, ink);
        label.Rect.Stretch();
        return button;
    }

    // ---- building blocks ----

    private static InterfaceRect Element(string name, SceneObject parent) =>
        new SceneObject(name, parent).AddComponent<InterfaceRect>();

    /// <summary>
    /// Anchor fractions run from the top left (0, 0) to the bottom right (1, 1), and the offset is
    /// counted right and down from there. Elements at the right or bottom edge therefore need
    /// negative offsets to move inwards.
    /// </summary>
    private static void Place(InterfaceRect r, float ax, float ay, Vector2 offset, Vector2 size)
    {
        r.Anchor(ax, ay);
        r.Offset = offset;
        r.Size = size;
    }

    /// <summary>
    /// Starts out anchored to the centre of its parent; callers then place, stretch or lay out the
    /// rectangle as they need, which replaces that anchor.
    /// </summary>
    private static InterfaceText Label(string name, SceneObject parent, string text, float size, Color color)
    {
        var label = new SceneObject(name, parent).AddComponent<InterfaceText>();
        label.Rect.Anchor(0.5f, 0.5f);
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        return label;
    }

    /// <summary>A soft disc with an icon on it, drawing only (no touches).</summary>
    private static SceneObject Visual(string name, SceneObject parent, string sprite, float ax, float ay, Vector2 offset, Color iconColor,
        out InterfaceImage icon)
    {
        var rect = Element(name, parent);
        Place(rect, ax, ay, offset, new Vector2(CORNER_BUTTON, CORNER_BUTTON));
        var backdrop = rect.SceneObject.AddComponent<InterfaceImage>();
        backdrop.Sprite = "disc";
        backdrop.Color = BackdropColor;
        backdrop.HitTesting = false;
        // An inset of 26 on each side leaves an icon of 98 units on the disc of 150.
        var iconRect = Element("Icon", rect.SceneObject).Stretch(26);
        icon = iconRect.SceneObject.AddComponent<InterfaceImage>();
        icon.Sprite = sprite;
        icon.Color = iconColor;
        icon.HitTesting = false;
        return rect.SceneObject;
    }

    /// <summary>An invisible touch area over a visual, whose button shows its looks on the visual's icon.</summary>
    private static InterfaceButton TouchArea(string name, SceneObject parent, float ax, float ay, Vector2 offset, InterfaceGraphic look)
    {
        var rect = Element(name, parent);
        Place(rect, ax, ay, offset, new Vector2(CORNER_BUTTON, CORNER_BUTTON));
        // The image is fully transparent but keeps its hit testing, unlike those in Visual, so
        // there is something to touch without anything to see.
        rect.SceneObject.AddComponent<InterfaceImage>().Color = Color.Clear;
        var button = rect.SceneObject.AddComponent<InterfaceButton>();
        button.Target = look;
        return button;
    }

    /// <summary>A visual and its button in one: the icon is the first child, as the sound button and the arrows need.</summary>
    private static InterfaceButton RoundButton(string name, SceneObject parent, string sprite, float ax, float ay, Vector2 offset,
        out InterfaceImage icon)
    {
        var o = Visual(name, parent, sprite, ax, ay, offset, IconColor, out icon);
        // Visual switches touches off for its disc; they are turned on again here because the disc
        // is this button's touch surface. The icon stays without touches and only shows the
        // button's looks.
        o.GetComponent<InterfaceImage>()!.HitTesting = true;
        var button = o.AddComponent<InterfaceButton>();
        button.Target = icon;
        return button;
    }

    /// <summary>A clip that tweens each named property from where it is to its value.</summary>
    private static AnimationClip To(string name, float seconds, params (AnimatedProperty Property, float Value)[] targets)
    {
        var clip = new AnimationClip(name);
        // The NaN key at time 0 stands for the value the property has when the clip starts. A
        // button at opacity 0.25 entering Shown thus goes from 0.25 to 1 in 0.3 s, and an
        // interrupted movement carries on from where it was instead of jumping.
        foreach (var (property, value) in targets)
            clip.Track(property, new AnimationKey(0, float.NaN), new AnimationKey(seconds, value));
        return clip;
    }
}
