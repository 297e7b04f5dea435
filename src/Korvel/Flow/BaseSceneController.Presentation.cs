/*
 * Runs the overlay fades behind panels, opens and closes the panels, and plays the hint tutorial,
 * the music fade, the win effects and the menu zoom. The static entry points look up the one
 * controller, return when there is none, and start coroutines that do their work over several
 * frames. The fades written here count a remaining time down by the frame's delta, so their length
 * does not depend on the frame rate. Opening a panel starts the overlay, brings the panel through
 * UISceneManager and raises a flag; the matching close must follow, as it undoes all three.
 */
using System.Collections;
using Korvel.Engine;
using Korvel.Gameplay;
using Korvel.Interface;
using Korvel.Services;

namespace Korvel.Flow;

// The controller's presentation: the overlays behind panels, the panels themselves, the hint
// tutorial, the music's mute fade, the win sparkles and vignette, the menu zoom. All act on the
// one instance; the ones a level played alone can reach do nothing without it.
public partial class BaseSceneController
{
    public const float TRANSPARENT_FADE_TIME = 0.3f;
    public const float OPAQUE_FADE_TIME = 0.5f;
    /// <summary>The transparent overlay always fades out from this opacity (of 255).</summary>
    public const float TRANSPARENT_FADE_OUT_FROM = 140f;
    /// <summary>
    /// Out of 255, like the panel value below: 130 gives an opacity of about 0.51, against about
    /// 0.78 for 200, so the level stays easier to see during the tutorial.
    /// </summary>
    public const float HINT_TUTORIAL_ALPHA = 130f;
    public const float PANEL_OVERLAY_ALPHA = 200f;
    /// <summary>
    /// The volume of unmuted music; the mute fade runs between this and 0.
    /// </summary>
    public const float MUSIC_VOLUME = 0.324f;
    public const float SOUND_FADE_TIME = 0.2f;
    public const float SPARKLES_LIFETIME = 7f;
    public const float MENU_RETURN_TIME = 0.2f;
    /// <summary>
    /// The names under which the opaque fade reads and writes the overlay material's two colours;
    /// they must match the material's own.
    /// </summary>
    public const string OPAQUE_COLOR_1 = "_Color1";
    public const string OPAQUE_COLOR_2 = "_Color2";

    private static string LevelLabel(int n) => "Level_" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    // ---- the transparent overlay ----

    /// <summary>Darkens the level to <paramref name="alpha"/> of 255 behind a panel.</summary>
    public static void ActivateBlur(float alpha)
    {
        var controller = Instance;
        if (controller == null) return;
        MainCamera.GoBlur();
        controller.StartTask(controller.TransparentSpriteBlurSmoothTransparent(
            new Color(0f, 0f, 0f, 0f), new Color(0f, 0f, 0f, alpha / 255f), false));
    }

    public static void ActivateBlur() => ActivateBlur(PANEL_OVERLAY_ALPHA);

    /// <summary>
    /// The fade starts from the fixed 140, whatever opacity the overlay was raised to: after a
    /// panel at 200, the first frame of the closing fade already shows 140.
    /// </summary>
    public static void DeActivateBlur()
    {
        var controller = Instance;
        if (controller == null) return;
        MainCamera.GoSharp();
        controller.StartTask(controller.TransparentSpriteBlurSmoothTransparent(
            new Color(0f, 0f, 0f, TRANSPARENT_FADE_OUT_FROM / 255f), new Color(0f, 0f, 0f, 0f), true));
    }

    /// <summary>
    /// Blends from startColor to targetColor and then, for a closing fade, switches the overlay
    /// object off. Without a sprite the object is still switched on and off, only with no blend.
    /// </summary>
    private IEnumerator TransparentSpriteBlurSmoothTransparent(Color startColor, Color targetColor, bool shouldDisable)
    {
        var overlay = TransparentSpriteForBlur;
        if (overlay == null) yield break;
        var sprite = overlay.GetComponent<SpriteRenderer>();
        overlay.SetActive(true);
        float remaining = TRANSPARENT_FADE_TIME;
        while (remaining > 0f)
        {
            // Time is subtracted after drawing, so the first pass shows startColor exactly. With
            // frames of 0.2 s the fractions are 0 and about 0.67, then the loop ends.
            if (sprite != null) sprite.Color = Color.Lerp(startColor, targetColor, (TRANSPARENT_FADE_TIME - remaining) / TRANSPARENT_FADE_TIME);
            remaining -= Time.DeltaTime;
            yield return null;
        }
        // The loop stops before its fraction reaches 1, so the exact end colour is set here.
        if (sprite != null) sprite.Color = targetColor;
        if (shouldDisable) overlay.SetActive(false);
    }

    // ---- the opaque overlay ----

    /// <summary>Covers the level entirely behind a panel; the argument is not used.</summary>
    public static void ActivateOpaqueBlur(float alpha)
    {
        var controller = Instance;
        if (controller == null) return;
        MainCamera.GoBlur();
        controller.StartTask(controller.OpaqueSpriteBlurSmoothTransparent(0f, 1f, false));
    }

    public static void ActivateOpaqueBlur() => ActivateOpaqueBlur(0f);

    public static void DeActivateOpaqueBlur()
    {
        var controller = Instance;
        if (controller == null) return;
        MainCamera.GoSharp();
        controller.StartTask(controller.OpaqueSpriteBlurSmoothTransparent(1f, 0f, true));
    }

    /// <summary>
    /// Fades the opacity of both gradient colours together, from startAlpha to targetAlpha.
    /// </summary>
    private IEnumerator OpaqueSpriteBlurSmoothTransparent(float startAlpha, float targetAlpha, bool shouldDisable)
    {
        var overlay = OpaqueSpriteForBlur;
        if (overlay == null) yield break;
        overlay.SetActive(true);
        var material = overlay.GetComponent<SpriteRenderer>()?.Material;
        if (material == null) yield break;
        var one = material.GetColor(OPAQUE_COLOR_1);
        var two = material.GetColor(OPAQUE_COLOR_2);
        // Only the opacity is replaced: red, green and blue come from the material, and the
        // opacity an earlier fade left there has no influence.
        Color oneFrom = one with { A = startAlpha }, oneTo = one with { A = targetAlpha };
        Color twoFrom = two with { A = startAlpha }, twoTo = two with { A = targetAlpha };
        float remaining = OPAQUE_FADE_TIME;
        while (remaining > 0f)
        {
            float f = (OPAQUE_FADE_TIME - remaining) / OPAQUE_FADE_TIME;
            material.SetColor(OPAQUE_COLOR_1, Color.Lerp(oneFrom, oneTo, f));
            material.SetColor(OPAQUE_COLOR_2, Color.Lerp(twoFrom, twoTo, f));
            remaining -= Time.DeltaTime;
            yield return null;
        }
        // The last frame's colours stay: a fade-out ends hidden, a fade-in a step short of full,
        // which the eye does not tell apart.
        if (shouldDisable) overlay.SetActive(false);
    }

    // ---- panels ----

    public static void OpenNoHints()
    {
        if (Instance == null) return;
        // This is −1 while no numbered level is current, and the events then carry that value.
        int n = CurrentLevelIndex;
        ActivateBlur(PANEL_OVERLAY_ALPHA);
        UISceneManager.BringNoHints();
        IsOverlayOpen = true;
        PlatformServiceManager.ReportFirebaseEvent("UI_Interaction_NoHints_Open", "Level", n, true);
        PlatformServiceManager.ReportAnalyticsEvent("UI_Interaction", "No_Hints", LevelLabel(n), -1);
    }

    public static void CloseNoHints()
    {
        if (Instance == null) return;
        int n = CurrentLevelIndex;
        DeActivateBlur();
        UISceneManager.CloseNoHints();
        IsOverlayOpen = false;
        PlatformServiceManager.ReportFirebaseEvent("UI_Interaction_NoHints_Close", "Level", n, true);
    }

    public static void OpenConsent() => OpenOpaque(UISceneManager.BringConsent);
    public static void CloseConsent() => CloseOpaque(UISceneManager.CloseConsent);
    public static void OpenRateUs() => OpenOpaque(UISceneManager.BringRateUs);
    public static void CloseRateUs() => CloseOpaque(UISceneManager.CloseRateUs);
    public static void OpenComingSoon() => OpenOpaque(UISceneManager.BringComingSoon);
    public static void CloseComingSoon() => CloseOpaque(UISceneManager.CloseComingSoon);

    /// <summary>
    /// Shared by the panels that hide the level completely. The panel's own call comes in as a
    /// delegate so that it runs only after the controller check; without a controller neither the
    /// panel nor the flag changes.
    /// </summary>
    private static void OpenOpaque(Action bring)
    {
        if (Instance == null) return;
        ActivateOpaqueBlur();
        bring();
        IsOverlayOpen = true;
    }

    private static void CloseOpaque(Action close)
    {
        if (Instance == null) return;
        DeActivateOpaqueBlur();
        close();
        IsOverlayOpen = false;
    }

    /// <summary>
    /// The wait panel has its own flag, separate from IsOverlayOpen: the level hand-over reads it
    /// and calls CloseAsync when a new level arrives with the panel still open.
    /// </summary>
    public static void OpenAsync()
    {
        if (Instance == null) return;
        ActivateBlur(PANEL_OVERLAY_ALPHA);
        UISceneManager.BringAsyncWait();
        IsAsycOpen = true;
    }

    public static void CloseAsync()
    {
        if (Instance == null) return;
        DeActivateBlur();
        UISceneManager.CloseAsync();
        IsAsycOpen = false;
    }

    // ---- the hint tutorial ----

    /// <summary>The hand points at the hint button; the rope cannot be dragged meanwhile.</summary>
    public static void ActivateHintTutorial()
    {
        if (Instance == null) return;
        ActivateBlur(HINT_TUTORIAL_ALPHA);
        UISceneManager.AvtivateHintTutorialHand();
        // When the hand-over schedules the tutorial it has already raised this flag, 0.2 s before
        // this method runs; setting it here covers a direct call.
        IsHintTutorialActive = true;
        if (Pointer.Instance != null) Pointer.Instance.IsGameReady = false;
    }

    public static void DisableHintTutorial()
    {
        if (Instance == null) return;
        DeActivateBlur();
        UISceneManager.DisableHintTutorialHand();
        IsHintTutorialActive = false;
        // Gives the rope back to the player; the tutorial's start took it away through the same
        // field.
        if (Pointer.Instance != null) Pointer.Instance.IsGameReady = true;
    }

    // ---- music ----

    /// <summary>The sound button: reports the press and fades the music out or back in.</summary>
    public static void MuteUnmuteSound()
    {
        var controller = Instance;
        if (controller == null) return;
        // A fade still running from an earlier press is stopped first, or two fades would write
        // the volume in turn.
        controller.StopTask(controller._smoothSoundCoroutine);
        int n = CurrentLevelIndex;
        // Read before the fade task flips SoundMute, so it describes the state at the press: 1
        // when the music was muted and is coming back, −1 when it is about to be muted.
        int v = SoundMute ? 1 : -1;
        string clip = BgSoundController.CurrentClipName;
        PlatformServiceManager.ReportFirebaseEvent("UI_Interaction_Mute", "Level", n, false);
        PlatformServiceManager.ReportFirebaseEvent("UI_Interaction_Mute", "Clip", clip, false);
        PlatformServiceManager.ReportAnalyticsEvent("UI_Interarction", "Sound_Mute", LevelLabel(n), v);
        PlatformServiceManager.ReportAnalyticsEvent("UI_Interarction", "Sound_Mute", "Clip_" + clip, v);
        controller._smoothSoundCoroutine = controller.StartTask(controller.SmoothSoundChange());
    }

    private IEnumerator SmoothSoundChange()
    {
        // The flag flips even when there is no music source, and from here on it holds the new
        // state.
        SoundMute = !SoundMute;
        var source = _bgMusicSource;
        // The ends are fixed and not taken from the current volume. Halfway through muting, at 0.1
        // s, the volume is 0.162.
        float from = SoundMute ? MUSIC_VOLUME : 0f, to = SoundMute ? 0f : MUSIC_VOLUME;
        // Unmuting has to come before the fade-in, or the rising volume would not be heard; muting
        // waits until the fade-out is over.
        if (!SoundMute && source != null) source.Mute = false;
        float remaining = SOUND_FADE_TIME;
        while (remaining > 0f)
        {
            if (source != null) source.Volume = from + (to - from) * ((SOUND_FADE_TIME - remaining) / SOUND_FADE_TIME);
            remaining -= Time.DeltaTime;
            yield return null;
        }
        // The last volume written by a fade-out is still a little above 0, so it is the mute that
        // makes the music silent.
        if (source != null) source.Mute = SoundMute;
    }

    // ---- win effects ----

    /// <summary>The win sparkles, a little in front of the level's camera; gone after 7 s.</summary>
    public static void AddSparkles()
    {
        var controller = Instance;
        if (controller?.SparklesPrefab == null) return;
        // The level's own camera is preferred; the controller's serves when no level is current or
        // the level has none.
        var camera = controller.CurrentMultiSceneController?.SceneCamera ?? controller.SceneCamera;
        // Made in the controller's scene and not the level's, so unloading the level does not take
        // the sparkles with it. The progress step or the timer below removes them.
        var sparkles = controller.SparklesPrefab.Instantiate(controller.SceneObject.Scene);
        if (camera != null) sparkles.Position = camera.SceneObject.Position + new System.Numerics.Vector3(0f, 0f, 5f);
        sparkles.Rotation = 0f;
        CurrentSprakles = sparkles;
        controller.StartTask(controller.DelayedFunction(SPARKLES_LIFETIME, () =>
        {
            // The progress step may have destroyed them before the time is up. The reference is
            // cleared only if it still points to these sparkles, so that a newer set stays known.
            if (!sparkles.IsDestroyed) sparkles.Destroy();
            if (CurrentSprakles == sparkles) CurrentSprakles = null;
        }));
    }

    /// <summary>The vignette flashes in the win colour and eases back to the level's own.</summary>
    public static void PlayGameWinVignetteAnimation()
    {
        var controller = Instance;
        if (controller == null) return;
        controller.StartTask(controller.GameWinVignettePlayer());
    }

    /// <summary>
    /// Starts at the full win colour and blends towards the colour found at the start. A duration
    /// of 0 skips the loop, so nothing is divided by it.
    /// </summary>
    private IEnumerator GameWinVignettePlayer()
    {
        var fx = MainCamera.Instance?.GetComponent<PostProcessing>();
        if (fx == null) yield break;
        var remembered = fx.VignetteColor;
        float duration = GameWinVignetteAnimationDuration;
        float remaining = duration;
        while (remaining > 0f)
        {
            fx.VignetteColor = Color.Lerp(GameWinVignetteColor, remembered, (duration - remaining) / duration);
            remaining -= Time.DeltaTime;
            yield return null;
        }
        // The last blend still holds a trace of the win colour; this restores the exact one.
        fx.VignetteColor = remembered;
    }

    // ---- the menu zoom ----

    /// <summary>
    /// Zooms the view out when the in-game menu opens (<paramref name="uiOpen"/> false: it was
    /// closed before the press) and back to the fitted size when it closes.
    /// </summary>
    public static void AdjustCamera(bool uiOpen)
    {
        // The zoom runs as a task of the scaler, not of the controller, because the level
        // hand-over stops the scaler's tasks to keep an old zoom from sizing the new view.
        var controller = Instance;
        var scaler = MainCamera.Instance?.GetComponent<CameraScaler>();
        if (controller == null || scaler == null) return;
        // Both targets derive from the fitted size and not from the current one, so repeated
        // presses do not add up: with a fitted size of 5 and a factor of 2.5 the menu view is
        // 12.5, and closing returns to 5.
        if (uiOpen)
            scaler.StartTask(scaler.SmoothScaler(MENU_RETURN_TIME, scaler.OriginalScale, scaler.CameraReturnScaleCruve));
        else
            scaler.StartTask(scaler.SmoothScaler(controller.ZoomOutTime, scaler.OriginalScale * controller.ZoomOutAmount));
    }
}
