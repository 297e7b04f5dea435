using System.Numerics;
using Korvel.Engine;
using Korvel.Gameplay;

namespace Korvel.Interface;

/// <summary>
/// The menu's interface, laid out on the 1080 × 1920 reference canvas: the main panel with its
/// buttons, the level menu that slides in from the right with the strip of pages, and the pages
/// themselves, each a grid of level buttons that fade in and out with the page's focus.
/// </summary>
public static class MenuLook
{
    public const string CANVAS = "Menu Canvas";
    public const int CANVAS_ORDER = 20;

    public const string PLAY_BUTTON = "Play";
    public const string LEVELS_BUTTON = "Levels";
    public const string OPTIONS_BUTTON = "Options";
    public const string QUIT_BUTTON = "Quit";
    public const string BACK_BUTTON = "Back";
    public const string PREVIOUS_BUTTON = "Previous Page";
    public const string NEXT_BUTTON = "Next Page";
    public const string LOCK = "Lock";
    public const string CAPTION = "Caption";

    /// <summary>How far the panels slide, in canvas units: one reference width.</summary>
    public const float SLIDE = 1080f;
    public const float SLIDE_SECONDS = 0.45f;

    /// <summary>The main panel's first button and the step to the next, from the canvas's top, in canvas units.</summary>
    public const float FIRST_BUTTON_Y = 960f;
    public const float BUTTON_STEP = 190f;

    /// <summary>The level menu's heading, from the canvas's top, in canvas units.</summary>
    public const float HEADING_Y = 560f;

    /// <summary>The strip's middle, from the canvas's top, in canvas units.</summary>
    public const float STRIP_Y = 1010f;

    /// <summary>A level button's side and the gap between two, in canvas units.</summary>
    public const float CELL = 190f;
    public const float GAP = 44f;

    /// <summary>How an unfocused page's buttons look: faint and a little smaller.</summary>
    public const float FADED_OPACITY = 0.22f;
    public const float FADED_SCALE = 0.86f;

    public static readonly Color ButtonColor = Color.FromHex("#F4C58E");
    public static readonly Color ButtonTextColor = Color.FromHex("#2B3A55");
    public static readonly Color LevelColor = Color.FromHex("#C3CDDC");
    public static readonly Color LockedColor = Color.FromHex("#5A6886");
    public static readonly Color TextColor = Color.FromHex("#FBE9CF");

    // ---- what the controllers ask of the look ----

    /// <summary>Fires a trigger on the element's animation state machine, if it has one.</summary>
    public static void Fire(SceneObject? element, string trigger) =>
        element?.GetComponent<AnimationStateMachine>()?.SetTrigger(trigger);

    /// <summary>
    /// Sends a panel on its way in (<paramref name="coming"/>) or out. A panel on its way out takes
    /// no more touches, though it is still to be seen for a moment: a click meant for the panel
    /// that comes in would otherwise land on it and be lost.
    /// </summary>
    public static void Slide(SceneObject? panel, string trigger, bool coming)
    {
        if (panel?.GetComponent<InterfaceRect>() is { } rect) rect.TakesTouches = coming;
        Fire(panel, trigger);
    }

    /// <summary>Makes <paramref name="action"/> the button's one answer to a click.</summary>
    public static void OnClick(SceneObject button, Action action)
    {
        if (button.GetComponent<InterfaceButton>() is not { } b) return;
        b.OnClick.RemoveAllListeners();
        b.OnClick.AddListener(action);
    }

    public static void SetText(SceneObject? label, string text)
    {
        if (label?.GetComponent<InterfaceText>() is { } t) t.Text = text;
    }

    /// <summary>A locked level button shows a lock over a dim face and takes no clicks.</summary>
    public static void SetLocked(SceneObject button, bool locked)
    {
        if (button.GetComponent<InterfaceButton>() is { } b) b.Interactable = !locked;
        if (button.GetComponent<InterfaceImage>() is { } face) face.Color = locked ? LockedColor : LevelColor;
        button.FindChild(LOCK)?.SetActive(locked);
        button.FindChild(LevelSelectBlueprint.LEVEL_TEXT)?.SetActive(!locked);
    }

    /// <summary>
    /// The sound button says whether the sound is on; without a game controller there is no sound
    /// switch to work, so the button is not shown.
    /// </summary>
    public static void ShowSound(SceneObject? mainPanel, bool available, bool muted)
    {
        if (mainPanel?.FindChild(OPTIONS_BUTTON) is not { } button) return;
        button.SetActive(available);
        SetText(button.FindChild(CAPTION), muted ? "Sound: off" : "Sound: on");
        // Quit closes the gap a hidden sound button would leave.
        if (mainPanel.FindChild(QUIT_BUTTON)?.GetComponent<InterfaceRect>() is { } quit)
            quit.Offset = quit.Offset with { Y = FIRST_BUTTON_Y + BUTTON_STEP * (available ? 3 : 2) };
    }

    /// <summary>Fills the parent, moved right by <paramref name="shift"/> canvas units.</summary>
    public static void FillShifted(SceneObject element, float shift)
    {
        var rect = element.GetComponent<InterfaceRect>() ?? element.AddComponent<InterfaceRect>();
        rect.Stretch();
        rect.Offset = new Vector2(shift, 0f);
        rect.Scale = 1f;
    }

    /// <summary>The strip's horizontal offset in canvas units.</summary>
    public static float OffsetX(SceneObject element) => element.GetComponent<InterfaceRect>()?.Offset.X ?? element.LocalPosition.X;

    public static void SetOffsetX(SceneObject element, float x)
    {
        if (element.GetComponent<InterfaceRect>() is { } rect) rect.Offset = rect.Offset with { X = x };
        else element.LocalPosition = element.LocalPosition with { X = x };
    }

    /// <summary>Canvas units per screen pixel where the element is drawn.</summary>
    public static float UnitsPerPixel(SceneObject element)
    {
        var canvas = element.GetComponentInParent<InterfaceCanvas>();
        return canvas is { ScaleFactor: > 0f } c ? 1f / c.ScaleFactor : 1f;
    }

    // ---- the menu scene's canvas ----

    /// <summary>Builds the menu's canvas with its two panels; the buttons speak to the menu's controller.</summary>
    public static InterfaceCanvas BuildCanvas()
    {
        var canvas = new SceneObject(CANVAS).AddComponent<InterfaceCanvas>();
        canvas.SortOrder = CANVAS_ORDER;
        BuildMainPanel(canvas.SceneObject);
        BuildLevelMenu(canvas.SceneObject);
        return canvas;
    }

    private static void BuildMainPanel(SceneObject canvas)
    {
        var panel = Panel(canvas, MainMenuController.MAIN_MENU_PANEL);
        var slide = panel.AddComponent<AnimationStateMachine>();
        slide.AddState("Shown", Slide("MainIn", 0f, 1f))
             .AddState("Away", Slide("MainOut", -SLIDE, 0f))
             .AddTransition("Shown", "Away", MainMenuController.GO_TO_LEFT)
             .AddTransition("Away", "Shown", MainMenuController.GO_TO_RIGHT);

        Label(panel, "Subtitle", "a rope, some pegs, one loop", 52f, 600f, TextColor.WithAlpha(0.7f));
        float y = FIRST_BUTTON_Y;
        MenuButton(panel, PLAY_BUTTON, "Play", y, Key.Enter, () => MainMenuController.Instance?.RollTheTapeButton());
        MenuButton(panel, LEVELS_BUTTON, "Levels", y += BUTTON_STEP, Key.L,
            () => MainMenuController.Instance?.ChangeMenuState(MenuState.LevelMenu));
        MenuButton(panel, OPTIONS_BUTTON, "Sound: on", y += BUTTON_STEP, Key.None, () => MainMenuController.Instance?.OptionsButton());
        MenuButton(panel, QUIT_BUTTON, "Quit", y += BUTTON_STEP, Key.None, () => MainMenuController.Instance?.QuitButton());
    }

    private static void BuildLevelMenu(SceneObject canvas)
    {
        var panel = Panel(canvas, MainMenuController.LEVEL_MENU_PANEL);
        panel.GetComponent<InterfaceRect>()!.AnimatedOffset = new Vector2(SLIDE, 0f);
        var slide = panel.AddComponent<AnimationStateMachine>();
        slide.AddState("Away", Slide("LevelsOut", SLIDE, 0f))
             .AddState("Shown", Slide("LevelsIn", 0f, 1f))
             .AddState("Loading", AnimationClip.Tween("Fade", AnimatedProperty.Opacity, 1f, 0.01f)
                 .Track(AnimatedProperty.ColorA, MainMenuController.TRANSITION_OVERLAY,
                     new AnimationKey(0f, 0f), new AnimationKey(0.6f, 1f)))
             .AddTransition("Away", "Shown", MainMenuController.GO_TO_LEFT)
             .AddTransition("Shown", "Away", MainMenuController.GO_TO_RIGHT)
             .AddTransition(null, "Loading", MainMenuController.LOAD_LEVEL);
        panel.GetComponent<InterfaceRect>()!.Opacity = 0f;
        panel.GetComponent<InterfaceRect>()!.TakesTouches = false;

        // Under the title, which the menu's world keeps showing.
        Label(panel, "Heading", "Levels", 80f, HEADING_Y, TextColor);
        var back = IconButton(panel, BACK_BUTTON, "icon-arrow", new Vector2(130f, HEADING_Y), flip: true,
            () => MainMenuController.Instance?.ChangeMenuState(MenuState.MainMenu));
        back.GetComponent<InterfaceButton>()!.Shortcut = Key.Backspace;

        var strip = new SceneObject(panel.Runtime, MainMenuController.LEVEL_SELECT_PANEL, panel);
        var stripRect = strip.AddComponent<InterfaceRect>().Anchor(0.5f, 0f);
        stripRect.Pivot = new Vector2(0.5f, 0.5f);
        stripRect.Offset = new Vector2(0f, STRIP_Y);
        stripRect.Size = new Vector2(LevelSelectController.PAGE_WIDTH, LevelSelectController.PAGE_WIDTH);

        IconButton(panel, PREVIOUS_BUTTON, "icon-arrow", new Vector2(240f, 1640f), flip: true,
            () => LevelSelectController.Instance?.GoToPage(LevelSelectController.Instance.CurrentFocusIndex - 1));
        IconButton(panel, NEXT_BUTTON, "icon-arrow", new Vector2(840f, 1640f), flip: false,
            () => LevelSelectController.Instance?.GoToPage(LevelSelectController.Instance.CurrentFocusIndex + 1));
        Label(panel, "Hint", "drag, scroll or use ← →", 44f, 1640f, TextColor.WithAlpha(0.55f));

        // Drawn last, over the whole level menu: the fade that leads into a level.
        var overlay = new SceneObject(panel.Runtime, MainMenuController.TRANSITION_OVERLAY, panel);
        overlay.AddComponent<InterfaceRect>().Stretch(-400f);
        var image = overlay.AddComponent<InterfaceImage>();
        image.Color = Scenes.MenuScene.GroundColor.WithAlpha(0f);
        image.HitTesting = false;
    }

    // ---- a page ----

    /// <summary>
    /// Builds page <paramref name="page"/> into its scene: its own canvas (hidden; the menu's strip
    /// shows the page) holding the page with <paramref name="buttons"/> level buttons in a grid.
    /// </summary>
    public static void BuildPage(int page, int buttons)
    {
        var runtime = Runtime.Current;
        runtime.BeginConstruction();
        try
        {
            var canvas = new SceneObject($"Page Canvas {page}").AddComponent<InterfaceCanvas>();
            var pageObject = new SceneObject(runtime, $"Page {page}", canvas.SceneObject);
            pageObject.AddComponent<InterfaceRect>().Stretch();

            int columns = buttons <= 8 ? 2 : 3;
            int rows = (buttons + columns - 1) / columns;
            float width = columns * CELL + (columns - 1) * GAP;
            float height = rows * CELL + (rows - 1) * GAP;
            var levelButtons = new SceneObject[buttons];
            for (int i = 0; i < buttons; i++)
            {
                int column = i % columns, row = i / columns;
                var centre = new Vector2(-width / 2f + CELL / 2f + column * (CELL + GAP), -height / 2f + CELL / 2f + row * (CELL + GAP));
                levelButtons[i] = LevelButton(pageObject, i, centre);
            }

            var blueprintObject = new SceneObject($"Level Select {page}");
            var blueprint = blueprintObject.AddComponent<LevelSelectBlueprint>();
            blueprint.LevelSelectCanvas = canvas.SceneObject;
            blueprint.LevelSelectPanel = pageObject;
            blueprint.LevelButtons = levelButtons;
        }
        finally
        {
            runtime.EndConstruction();
        }
    }

    private static SceneObject LevelButton(SceneObject page, int index, Vector2 centre)
    {
        var o = new SceneObject(page.Runtime, $"Level Button {index + 1}", page);
        var rect = o.AddComponent<InterfaceRect>().Anchor(0.5f, 0.5f);
        rect.Offset = centre;
        rect.Size = new Vector2(CELL);
        rect.Opacity = FADED_OPACITY;
        rect.Scale = FADED_SCALE;
        var face = o.AddComponent<InterfaceImage>();
        face.Sprite = "rounded-rect";
        face.SliceBorder = 32f;
        face.SliceSize = 48f;
        face.Color = LevelColor;
        o.AddComponent<InterfaceButton>();

        var fade = o.AddComponent<AnimationStateMachine>();
        fade.AddState("Faded", new AnimationClip("Out")
                .Track(AnimatedProperty.Opacity, new AnimationKey(0f, float.NaN), new AnimationKey(0.25f, FADED_OPACITY))
                .Track(AnimatedProperty.Scale, new AnimationKey(0f, float.NaN), new AnimationKey(0.25f, FADED_SCALE)))
            .AddState("Shown", new AnimationClip("In")
                .Track(AnimatedProperty.Opacity, new AnimationKey(0f, float.NaN), new AnimationKey(0.25f, 1f))
                .Track(AnimatedProperty.Scale, new AnimationKey(0f, float.NaN), new AnimationKey(0.2f, 1.06f, Ease.Out), new AnimationKey(0.3f, 1f)))
            .AddTransition("Faded", "Shown", LevelSelectBlueprint.FADE_IN)
            .AddTransition("Shown", "Faded", LevelSelectBlueprint.FADE_OUT);

        var label = new SceneObject(page.Runtime, LevelSelectBlueprint.LEVEL_TEXT, o);
        label.AddComponent<InterfaceRect>().Stretch();
        var text = label.AddComponent<InterfaceText>();
        text.FontSize = 84f;
        text.Color = ButtonTextColor;
        text.Text = "";

        var lockIcon = new SceneObject(page.Runtime, LOCK, o);
        var lockRect = lockIcon.AddComponent<InterfaceRect>().Anchor(0.5f, 0.5f);
        lockRect.Size = new Vector2(CELL * 0.55f);
        var lockImage = lockIcon.AddComponent<InterfaceImage>();
        lockImage.Sprite = "icon-lock";
        lockImage.Color = ButtonTextColor.WithAlpha(0.8f);
        lockImage.HitTesting = false;
        lockIcon.SetActive(false);
        return o;
    }

    // ---- small builders ----

    // A panel slides a whole screen in and out; touches find its buttons where they come to rest,
    // so a player who aims at a button as its panel slides in is not left clicking empty ground.
    private static SceneObject Panel(SceneObject canvas, string name)
    {
        var panel = new SceneObject(canvas.Runtime, name, canvas);
        panel.AddComponent<InterfaceRect>().Stretch().TouchesAtRest = true;
        return panel;
    }

    /// <summary>A slide of the panel to <paramref name="x"/> while it fades to <paramref name="opacity"/>.</summary>
    private static AnimationClip Slide(string name, float x, float opacity) => new AnimationClip(name)
        .Track(AnimatedProperty.OffsetX, new AnimationKey(0f, float.NaN), new AnimationKey(SLIDE_SECONDS, x, Ease.InOut))
        .Track(AnimatedProperty.Opacity, new AnimationKey(0f, float.NaN), new AnimationKey(SLIDE_SECONDS, opacity, Ease.InOut));

    private static void Label(SceneObject parent, string name, string text, float size, float y, Color color)
    {
        var o = new SceneObject(parent.Runtime, name, parent);
        var rect = o.AddComponent<InterfaceRect>().Anchor(0.5f, 0f);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.Offset = new Vector2(0f, y);
        rect.Size = new Vector2(900f, size * 1.4f);
        var label = o.AddComponent<InterfaceText>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
    }

    private static void MenuButton(SceneObject panel, string name, string caption, float y, Key shortcut, Action click)
    {
        var o = new SceneObject(panel.Runtime, name, panel);
        var rect = o.AddComponent<InterfaceRect>().Anchor(0.5f, 0f);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.Offset = new Vector2(0f, y);
        rect.Size = new Vector2(560f, 140f);
        var face = o.AddComponent<InterfaceImage>();
        face.Sprite = "rounded-rect";
        face.SliceBorder = 32f;
        face.SliceSize = 64f;
        face.Color = ButtonColor;
        var button = o.AddComponent<InterfaceButton>();
        button.Shortcut = shortcut;
        button.OnClick.AddListener(click);

        var label = new SceneObject(panel.Runtime, CAPTION, o);
        label.AddComponent<InterfaceRect>().Stretch();
        var text = label.AddComponent<InterfaceText>();
        text.Text = caption;
        text.FontSize = 64f;
        text.Color = ButtonTextColor;
    }

    private static SceneObject IconButton(SceneObject panel, string name, string sprite, Vector2 centre, bool flip, Action click)
    {
        var o = new SceneObject(panel.Runtime, name, panel);
        var rect = o.AddComponent<InterfaceRect>().Anchor(0f, 0f);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.Offset = centre;
        rect.Size = new Vector2(130f);
        // The arrow points right; turned half round it points left.
        if (flip) rect.Rotation = 180f;
        var image = o.AddComponent<InterfaceImage>();
        image.Sprite = sprite;
        image.Color = TextColor;
        o.AddComponent<InterfaceButton>().OnClick.AddListener(click);
        return o;
    }
}
