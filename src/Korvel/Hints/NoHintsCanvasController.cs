using System.Collections;
using System.Numerics;
using Korvel.Art;
using Korvel.Engine;
using Korvel.Flow;
using Korvel.Interface;

namespace Korvel.Hints;

/// <summary>
/// The no-hints panel: it says the player is out of hints and offers ways to get more, with a
/// maybe-later button that closes it at once. Pressing an option closes it two seconds later.
/// The interface brings it up (activates it and calls <see cref="FadeIn"/>); it fades out and
/// switches itself off when it closes.
/// </summary>
public class NoHintsCanvasController : Component
{
    public const string PANEL_OBJECT = "NoHints";
    public const float FADE_TIME = 0.5f;
    /// <summary>Seconds from an option's press to the panel's close.</summary>
    public const float CLOSE_AFTER_OPTION = 2f;

    private static NoHintsCanvasController? _instance;

    public SceneObject? MaybeLaterButtonGameObject;
    public InterfaceButton[] HintOptionButtons = [];
    public float StartTransparency;

    private TaskHandle? _waitForAsync;
    private TaskHandle? _fade;
    private InterfaceRect? _rect;

    public static NoHintsCanvasController? Instance => _instance;

    /// <summary>Whether the close that follows an option's press is under way.</summary>
    public bool IsClosingAfterOption => _waitForAsync is { IsRunning: true };

    /// <summary>Whether a fade in or out is under way.</summary>
    public bool IsFading => _fade is { IsRunning: true };

    /// <summary>The panel's opacity over all of its elements.</summary>
    public float Opacity => _rect?.Opacity ?? 0f;

    protected override void OnCreated()
    {
        _instance = this;
        StartTransparency = 1f;
        _rect = GetComponent<InterfaceRect>();
        var maybeLater = MaybeLaterButtonGameObject?.GetComponent<InterfaceButton>();
        maybeLater?.OnClick.AddListener(() =>
        {
            ClosePanel();
            SoundFxController.MenuExitSfx();
        });
        foreach (var option in HintOptionButtons)
            option?.OnClick.AddListener(OnOption);
    }

    protected override void OnDestroyed()
    {
        if (_instance == this) _instance = null;
    }

    private void OnOption()
    {
        if (IsClosingAfterOption) return;
        _waitForAsync = StartTask(WaitForAysnc());
    }

    private IEnumerator WaitForAysnc()
    {
        yield return new WaitSeconds(CLOSE_AFTER_OPTION);
        ClosePanel();
        _waitForAsync = null;
    }

    public void FadeIn() => StartFade(0f, StartTransparency, deactivateAtEnd: false);

    public void FadeOut() => StartFade(StartTransparency, 0f, deactivateAtEnd: true);

    /// <summary>Fades the panel out and tells the game controller that it is closing.</summary>
    public void ClosePanel()
    {
        FadeOut();
        BaseSceneController.CloseNoHints();
    }

    /// <summary>Starts the fade-out of the registered panel.</summary>
    public static void CloseNoHints() => _instance?.FadeOut();

    private void StartFade(float from, float to, bool deactivateAtEnd)
    {
        StopTask(_fade);
        if (!IsActiveAndEnabled)
        {
            // A panel that is not shown has nothing to fade; closing it leaves it off.
            if (deactivateAtEnd) SceneObject.SetActive(false);
            return;
        }
        _fade = StartTask(Fade(from, to, deactivateAtEnd));
    }

    // The opacity of the panel's root carries down to every element, so each keeps its own colour
    // and its own share of transparency while the whole panel moves in a straight line.
    private IEnumerator Fade(float from, float to, bool deactivateAtEnd)
    {
        float remaining = FADE_TIME;
        while (remaining > 0f)
        {
            SetOpacity(from + (to - from) * (FADE_TIME - remaining) / FADE_TIME);
            yield return null;
            remaining -= Time.DeltaTime;
        }
        SetOpacity(to);
        if (deactivateAtEnd) SceneObject.SetActive(false);
    }

    private void SetOpacity(float opacity)
    {
        if (_rect != null) _rect.Opacity = opacity;
    }

    // ---- the panel ----

    public static readonly Color BackdropColor = new(0.02f, 0.03f, 0.06f, 0.6f);
    public static readonly Color CardColor = Color.FromHex("#1F2A3E");
    public static readonly Color OptionColor = Color.FromHex("#2D3A55");
    public static readonly Color WarmColor = Color.FromHex("#F4C58E");
    public static readonly Color BadgeColor = Color.FromHex("#F2A15A");
    public static readonly Color LaterColor = Color.FromHex("#27324A");
    public static readonly Color QuietTextColor = Color.FromHex("#A9B4C8");
    public static readonly Color DarkTextColor = Color.FromHex("#1B2130");

    /// <summary>
    /// Builds the no-hints panel, switched off, under <paramref name="parent"/> (an interface canvas
    /// or an object inside one): a dimmed screen that keeps touches from the level, a card with the
    /// hint bulb, the rewarded-video option and the maybe-later button.
    /// </summary>
    public static NoHintsCanvasController Create(SceneObject parent, int rewardedHintCount = 2)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var runtime = parent.Runtime;
        runtime.BeginConstruction();
        try
        {
            var root = new SceneObject(runtime, PANEL_OBJECT, parent);
            root.AddComponent<InterfaceRect>().Stretch();
            root.AddComponent<InterfaceImage>().Color = BackdropColor;

            var card = Element(root, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(860, 1040));
            RoundedImage(card, CardColor, 56);

            var icon = Element(card, "Icon", new Vector2(0.5f, 0f), new Vector2(0, 90), new Vector2(190, 190));
            Image(icon, "icon-hint", WarmColor);
            Text(card, "Title", new Vector2(0, 370), "Out of <b>hints</b>", 80, Color.White);
            Text(card, "Message", new Vector2(0, 465), "A hint shows the next piece of the rope.", 42, QuietTextColor);

            // The rewarded-video option: a row with a play mark, its label and a badge.
            var video = Element(card, "Video Option", new Vector2(0.5f, 0f), new Vector2(0, 580), new Vector2(700, 170));
            RoundedImage(video, OptionColor, 40);
            var videoButton = video.AddComponent<InterfaceButton>();
            videoButton.DisabledLook = new Color(0.62f, 0.62f, 0.66f, 0.85f);
            Image(Element(video, "Play", new Vector2(0f, 0.5f), new Vector2(50, 0), new Vector2(80, 80)), "icon-play", WarmColor);
            var label = Text(video, "Label", new Vector2(0, 0), "Watch a video", 48, Color.White);
            label.Alignment = TextAlignment.Left;
            var labelRect = label.Rect;
            labelRect.AnchorMin = labelRect.AnchorMax = new Vector2(0f, 0.5f);
            labelRect.Pivot = new Vector2(0f, 0.5f);
            labelRect.Offset = new Vector2(160, 0);
            labelRect.Size = new Vector2(340, 70);
            var badge = Element(video, "Badge", new Vector2(1f, 0.5f), new Vector2(-30, 0), new Vector2(150, 90));
            RoundedImage(badge, BadgeColor, 30);
            var badgeText = Text(badge, "Badge Text", Vector2.Zero, "+" + rewardedHintCount, 44, DarkTextColor);
            badgeText.Rect.AnchorMin = badgeText.Rect.AnchorMax = new Vector2(0.5f, 0.5f);
            badgeText.Rect.Size = new Vector2(150, 70);
            var ad = video.AddComponent<AdHintButton>();
            ad.RewardedHintCount = rewardedHintCount;
            ad.AdButtonBadgeText = badgeText;

            var later = Element(card, "Maybe Later", new Vector2(0.5f, 1f), new Vector2(0, -80), new Vector2(520, 130));
            RoundedImage(later, LaterColor, 40);
            later.AddComponent<InterfaceButton>();
            var laterText = Text(later, "Label", Vector2.Zero, "Maybe later", 48, QuietTextColor);
            laterText.Rect.AnchorMin = laterText.Rect.AnchorMax = new Vector2(0.5f, 0.5f);
            laterText.Rect.Size = new Vector2(520, 70);

            var controller = new NoHintsCanvasController
            {
                MaybeLaterButtonGameObject = later,
                HintOptionButtons = [videoButton],
            };
            root.AddComponent(controller);
            root.SetActive(false);
            return controller;
        }
        finally
        {
            runtime.EndConstruction();
        }
    }

    // Pinned at a point of the parent by the same point of its own: (0.5, 0) hangs it from the top centre.
    private static SceneObject Element(SceneObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        var o = new SceneObject(parent.Runtime, name, parent);
        var rect = o.AddComponent<InterfaceRect>().Anchor(anchor.X, anchor.Y);
        rect.Offset = offset;
        rect.Size = size;
        return o;
    }

    private static InterfaceImage Image(SceneObject o, string sprite, Color color)
    {
        var image = o.AddComponent<InterfaceImage>();
        image.Sprite = sprite;
        image.Color = color;
        image.HitTesting = false;
        return image;
    }

    private static InterfaceImage RoundedImage(SceneObject o, Color color, float corner)
    {
        var image = Image(o, "rounded-rect", color);
        image.SliceBorder = SpriteArt.ROUNDED_RECT_CORNER;
        image.SliceSize = corner;
        image.HitTesting = true;
        return image;
    }

    // A line of text across the top part of the parent, centred, at a distance from its top.
    private static InterfaceText Text(SceneObject parent, string name, Vector2 offset, string text, float size, Color color)
    {
        var o = new SceneObject(parent.Runtime, name, parent);
        var rect = o.AddComponent<InterfaceRect>();
        rect.AnchorMin = new Vector2(0f, 0f);
        rect.AnchorMax = new Vector2(1f, 0f);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.Offset = offset;
        rect.Size = new Vector2(-60, size * 1.4f);
        var label = o.AddComponent<InterfaceText>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        return label;
    }

    internal static void ResetStatics() => _instance = null;
}
