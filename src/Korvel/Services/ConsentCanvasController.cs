using System.Collections;
using System.Numerics;
using Korvel.Engine;
using Korvel.Flow;
using Korvel.Interface;

namespace Korvel.Services;

/// <summary>
/// The consent page: on the first run it asks, over the level, whether advertising may be chosen
/// from how the player plays; the answer sets the ad manager's switch. It can be opened again
/// from the interface. Closing it in any way (an answer or the back key) marks it as seen.
/// </summary>
public class ConsentCanvasController : Component
{
    public const string FIRST_TIME_KEY = "Consent_Page_Shown";
    public const float FADE_SECONDS = 0.5f;

    private static ConsentCanvasController? _instance;

    public SceneObject? OKButtonsGameObject;
    public SceneObject? RejectButtonsGameObject;
    public SceneObject? PrivacyPolicyButtonsGameObject;

    /// <summary>The opacity the page fades in to.</summary>
    public float StartTransparency = 0.97f;

    private TaskHandle? _fade;
    private readonly List<InterfaceGraphic> _graphics = [];

    internal static ConsentCanvasController? Current => _instance;

    /// <summary>True while the page is being faded in or out.</summary>
    internal bool IsFading => _fade is { IsRunning: true };

    /// <summary>
    /// Builds the consent page, "ConsentPanel", under <paramref name="parent"/> (a canvas of the
    /// interface scene, or an object below one): the shield, the question, agree, decline and the
    /// privacy policy. On a first run it opens by itself.
    /// </summary>
    public static ConsentCanvasController Create(SceneObject parent)
    {
        var page = InterfaceParts.Page(parent, "ConsentPanel", InterfaceParts.Night);
        InterfaceParts.Icon(page, "Shield", Art.ShieldIcons.ON, 300, 200, InterfaceParts.Accent);
        InterfaceParts.Line(page, "Title", "<b>Your privacy</b>", 560, 84, Color.White);
        string[] body =
        [
            "Between levels Korvel may show a short card.",
            "May what it shows be chosen",
            "from how you play?",
            "You can change your mind at any time",
            "with the shield button.",
        ];
        for (int i = 0; i < body.Length; i++)
            InterfaceParts.Line(page, $"Text {i + 1}", body[i], 700 + i * 76, 50, InterfaceParts.Pale);

        var ok = InterfaceParts.Button(page, "Agree", "<b>Agree</b>", 1160, new Vector2(620, 150), InterfaceParts.Accent, InterfaceParts.Night);
        var reject = InterfaceParts.Button(page, "Decline", "No, thanks", 1350, new Vector2(620, 150), InterfaceParts.Quiet, Color.White);
        // The link sits on a button of the page's own colour: it fades with the page and shows only its words.
        var privacy = InterfaceParts.Button(page, "Privacy", "Privacy policy", 1560, new Vector2(520, 100), InterfaceParts.Night, InterfaceParts.Accent);

        return page.AddComponent(new ConsentCanvasController
        {
            OKButtonsGameObject = ok.SceneObject,
            RejectButtonsGameObject = reject.SceneObject,
            PrivacyPolicyButtonsGameObject = privacy.SceneObject,
        });
    }

    protected override void OnCreated()
    {
        _instance = this;
        OKButtonsGameObject?.GetComponent<InterfaceButton>()?.OnClick.AddListener(() =>
        {
            ClickOK();
            SoundFxController.MenuExitSfx();
        });
        RejectButtonsGameObject?.GetComponent<InterfaceButton>()?.OnClick.AddListener(() =>
        {
            ClickReject();
            SoundFxController.MenuExitSfx();
        });
        PrivacyPolicyButtonsGameObject?.GetComponent<InterfaceButton>()?.OnClick.AddListener(ClickPrivacy);

        if (Runtime.Settings.GetInt(FIRST_TIME_KEY, 0) == 1) SceneObject.SetActive(false);
        else RaiseOverlay();
    }

    protected override void OnDestroyed()
    {
        if (_instance == this) _instance = null;
    }

    public void ClickOK()
    {
        AdManager.Instance?.EnableGDPR();
        Close();
    }

    public void ClickReject()
    {
        AdManager.Instance?.DisableGDPR();
        Close();
    }

    /// <summary>Opens the privacy policy in the browser; the page stays open.</summary>
    public void ClickPrivacy() => Runtime.AddressOpener.Open(GameConfiguration.Current.PrivacyPolicyAddress);

    /// <summary>Shows the page on the player's request.</summary>
    public static void Open()
    {
        var panel = _instance;
        if (panel != null)
        {
            panel.SceneObject.SetActive(true);
            panel.FadeIn();
        }
        RaiseOverlay();
    }

    /// <summary>Closes the page (an answer, or the back key) and marks it as seen.</summary>
    public static void Close()
    {
        var panel = _instance;
        if (panel != null)
        {
            panel.Runtime.Settings.SetInt(FIRST_TIME_KEY, 1);
            panel.FadeOut();
        }
        DropOverlay();
    }

    // A level played on its own has no game controller to raise the overlay; the interface must
    // still know the page is up, or it would go on fading its buttons and taking the back key.
    private static void RaiseOverlay()
    {
        if (BaseSceneController.Instance != null) BaseSceneController.OpenConsent();
        else UISceneManager.BringConsent();
    }

    private static void DropOverlay()
    {
        if (BaseSceneController.Instance != null) BaseSceneController.CloseConsent();
        else UISceneManager.CloseConsent();
    }

    public void FadeIn() => StartFade(0f, StartTransparency, switchOffAtEnd: false);

    public void FadeOut() => StartFade(StartTransparency, 0f, switchOffAtEnd: true);

    private void StartFade(float from, float to, bool switchOffAtEnd)
    {
        StopTask(_fade);
        _fade = null;
        if (!SceneObject.ActiveInHierarchy)
        {
            // Nothing to see fade: a closed page stays closed.
            if (switchOffAtEnd) SceneObject.SetActive(false);
            return;
        }
        SceneObject.GetComponentsInChildren(_graphics);
        _fade = StartTask(Fade(from, to, switchOffAtEnd));
    }

    private IEnumerator Fade(float from, float to, bool switchOffAtEnd)
    {
        float remaining = FADE_SECONDS;
        SetOpacity(from);
        while (remaining > 0)
        {
            yield return null;
            remaining -= Time.DeltaTime;
            SetOpacity(from + (to - from) * Math.Clamp((FADE_SECONDS - remaining) / FADE_SECONDS, 0f, 1f));
        }
        SetOpacity(to);
        _fade = null;
        if (switchOffAtEnd) SceneObject.SetActive(false);
    }

    private void SetOpacity(float alpha)
    {
        foreach (var g in _graphics)
            if (!g.IsDestroyed) g.Color = g.Color.WithAlpha(alpha);
    }

    internal static void ResetStatics() => _instance = null;
}
