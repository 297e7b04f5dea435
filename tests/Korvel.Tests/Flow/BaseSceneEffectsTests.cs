/*
 * Plays a real run up to a chosen level, then checks how the game controller's effects unfold over
 * time. `Playing` brings the run to the hand-over and returns the host and the controller; the
 * tests call the controller's static methods and advance the clock with `RunSeconds`. Timed
 * effects are mostly read twice: part way, within a wide range that shows a gradual change, and
 * after their full length, where the final value is due. The times in a test add up, so altering
 * one wait shifts the later checks.
 */
using System.Numerics;
using Korvel.Engine;
using Korvel.Flow;
using Korvel.Gameplay;
using Korvel.Interface;
using static Korvel.Tests.Flow.FlowPlay;
using static Korvel.Tests.Flow.GameRunTests;

namespace Korvel.Tests.Flow;

/// <summary>The game controller's presentation: overlays, panels, the music fade, the win effects, the menu zoom.</summary>
public class BaseSceneEffectsTests
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so this runs before each of them. The
    /// overlay flag, the mute flag and the controller instance are static and would otherwise carry
    /// over from the test before.
    /// </summary>
    public BaseSceneEffectsTests() => GameStatics.ResetAll();

    private static (HeadlessHost Host, BaseSceneController Controller) Playing(int level = 1, int levels = 3)
    {
        // The level is chosen through the saved last-played key, so the run opens on it by the
        // game's own start and not by a direct load.
        var (host, _) = StartRun(levels, s => s.SetInt(BaseSceneController.LAST_PLAYED_LEVEL_KEY, level));
        Assert.True(host.RunUntil(() => HandedOver(host, level), 5));
        // A few frames beyond the hand-over, before the controller is read and the test begins.
        host.Run(3);
        return (host, BaseSceneController.Instance!);
    }

    [Fact]
    public void The_no_hints_panel_raises_the_transparent_overlay_to_200_and_its_close_fades_from_140_and_hides_it()
    {
        var (host, controller) = Playing();
        var overlay = controller.TransparentSpriteForBlur!;
        var sprite = overlay.GetComponent<SpriteRenderer>()!;
        Assert.False(overlay.ActiveSelf);

        BaseSceneController.OpenNoHints();
        Assert.True(BaseSceneController.IsOverlayOpen);
        Assert.True(overlay.ActiveSelf);
        host.RunSeconds(0.15f);
        // Part way up: the range ends below the final 200/255, about 0.78, so an overlay that
        // jumped straight to its full alpha would fail.
        Assert.InRange(sprite.Color.A, 0.2f, 0.7f);
        host.RunSeconds(0.2f);
        Assert.Equal(200f / 255f, sprite.Color.A, 5);
        Assert.Contains("FirebaseEvent || Name : UI_Interaction_NoHints_Open, Parameter Name : Level, Value : 1", host.Log.Messages);

        BaseSceneController.CloseNoHints();
        Assert.False(BaseSceneController.IsOverlayOpen);
        // No time has passed since the close, so the alpha drops at once from 200/255 to 140/255,
        // about 0.55, and the fade runs from there.
        Assert.Equal(140f / 255f, sprite.Color.A, 5);
        host.RunSeconds(0.35f);
        Assert.False(overlay.ActiveSelf);
        Assert.Equal(0f, sprite.Color.A);
    }

    [Fact]
    public void The_opaque_overlay_fades_both_colours_in_over_half_a_second_and_out_to_hidden()
    {
        var (host, controller) = Playing();
        var overlay = controller.OpaqueSpriteForBlur!;
        // This overlay's fade is read from two colours of its material, not from the sprite's own
        // colour as with the transparent one.
        var material = overlay.GetComponent<SpriteRenderer>()!.Material!;

        BaseSceneController.OpenRateUs();
        Assert.True(BaseSceneController.IsOverlayOpen);
        host.RunSeconds(0.25f);
        Assert.InRange(material.GetColor(BaseSceneController.OPAQUE_COLOR_1).A, 0.3f, 0.7f);
        host.RunSeconds(0.3f);
        Assert.InRange(material.GetColor(BaseSceneController.OPAQUE_COLOR_1).A, 0.95f, 1f);
        Assert.InRange(material.GetColor(BaseSceneController.OPAQUE_COLOR_2).A, 0.95f, 1f);
        Assert.True(overlay.ActiveSelf);

        BaseSceneController.CloseRateUs();
        // The flag falls with the call itself, whereas the object is expected to be hidden only
        // after the half-second fade.
        Assert.False(BaseSceneController.IsOverlayOpen);
        host.RunSeconds(0.55f);
        Assert.False(overlay.ActiveSelf);
        Assert.InRange(material.GetColor(BaseSceneController.OPAQUE_COLOR_1).A, 0f, 0.05f);
    }

    [Fact]
    public void The_menu_zoom_goes_out_to_two_and_a_half_times_the_fitted_size_and_back_and_the_overlays_cover_the_view_all_along()
    {
        var (host, controller) = Playing();
        var camera = MainCamera.Instance!;
        float fitted = camera.GetComponent<CameraScaler>()!.OriginalScale;
        BaseSceneController.ActivateBlur();

        BaseSceneController.AdjustCamera(false);
        host.RunSeconds(0.1f);
        // Both limits lie strictly between the fitted size and 2.5 times it, so the camera must be
        // on its way after 0.1 seconds.
        Assert.InRange(camera.OrthographicSize, fitted * 1.1f, fitted * 2.4f);
        host.RunSeconds(0.15f);
        Assert.Equal(fitted * 2.5f, camera.OrthographicSize, 4);
        var cover = controller.TransparentSpriteForBlur!.GetComponent<SpriteRenderer>()!;
        // Doubling the half extents gives the whole view. The cover must span it at the widest
        // zoom and share the camera's centre, or the level would show at the edges.
        Assert.True(cover.Size.Y >= 2f * camera.HalfHeight && cover.Size.X >= 2f * camera.HalfWidth);
        Assert.Equal(new Vector2(camera.SceneObject.Position.X, camera.SceneObject.Position.Y),
            new Vector2(cover.SceneObject.Position.X, cover.SceneObject.Position.Y));

        BaseSceneController.AdjustCamera(true);
        host.RunSeconds(0.25f);
        Assert.Equal(fitted, camera.OrthographicSize, 4);
    }

    [Fact]
    public void The_sound_button_fades_the_music_out_and_mutes_it_then_unmutes_and_fades_it_back()
    {
        var (host, controller) = Playing();
        var music = controller.BgMusicSource!;
        Assert.True(music.IsPlaying);

        BaseSceneController.MuteUnmuteSound();
        Assert.True(BaseSceneController.SoundMute);
        Assert.Contains("Analytics hit (kept in this log): UI_Interarction / Sound_Mute / Level_1 = -1", host.Log.Messages);
        host.RunSeconds(0.1f);
        Assert.InRange(music.Volume, 0.05f, 0.3f);
        // Muting waits for the fade: at 0.1 seconds the source still sounds at a lower volume, and
        // by 0.25 seconds it is muted.
        Assert.False(music.Mute);
        host.RunSeconds(0.15f);
        Assert.True(music.Mute);
        Assert.InRange(music.Volume, 0f, 0.03f);

        BaseSceneController.MuteUnmuteSound();
        Assert.False(BaseSceneController.SoundMute);
        // The reverse order on the way back: the source is unmuted at once, since a fade-in on a
        // muted source would not be heard.
        Assert.False(music.Mute);
        Assert.Contains("Analytics hit (kept in this log): UI_Interarction / Sound_Mute / Level_1 = 1", host.Log.Messages);
        host.RunSeconds(0.25f);
        Assert.InRange(music.Volume, 0.3f, BaseSceneController.MUSIC_VOLUME);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void Only_winning_level_1_flashes_the_vignette(int level, bool flashes)
    {
        var (host, controller) = Playing(level);
        var fx = MainCamera.Instance!.GetComponent<PostProcessing>()!;
        // Taken before the win, as the colour to compare with both right after it and once the
        // animation is over. On level 2 it must be unchanged at both moments.
        var own = fx.VignetteColor;

        WinTwoCircles(host);
        Assert.Equal(flashes, fx.VignetteColor != own);
        host.RunSeconds(controller.GameWinVignetteAnimationDuration + 0.1f);
        Assert.Equal(own, fx.VignetteColor);
    }

    [Fact]
    public void The_win_sparkles_go_after_seven_seconds()
    {
        var (host, _) = Playing();
        WinTwoCircles(host);
        // Kept in a local because the static reference is null once the sparkles are gone, while
        // `IsDestroyed` still has to be read.
        var sparkles = BaseSceneController.CurrentSprakles!;
        Assert.Equal(SceneList_Base, sparkles.Scene.Name);
        Assert.True(sparkles.GetComponent<ParticleSystem>()!.AliveCount > 0);
        // The two waits straddle the seven seconds: still there at 6.5, gone at 7.1.
        host.RunSeconds(6.5f);
        Assert.False(sparkles.IsDestroyed);
        host.RunSeconds(0.6f);
        Assert.True(sparkles.IsDestroyed);
        Assert.Null(BaseSceneController.CurrentSprakles);
    }

    private const string SceneList_Base = Korvel.Scenes.SceneList.BASE_SCENE;
}
