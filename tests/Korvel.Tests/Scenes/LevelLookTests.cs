/*
 * Runs a level in a headless game and checks that its own camera draws it with bloom and a
 * vignette, both with and without a background.
 */
using Korvel.Engine;
using Korvel.Scenes;
using static Korvel.Tests.Scenes.LevelFixtures;

namespace Korvel.Tests.Scenes;

public class LevelLookTests
{
    public LevelLookTests() => GameStatics.ResetAll();

    /// <summary>
    /// Single throws unless exactly one camera sits on an object of that name, so a duplicate level
    /// camera fails here too.
    /// </summary>
    private static Camera LevelCamera(HeadlessHost host) =>
        host.Runtime.FindComponents<Camera>().Single(c => c.SceneObject.Name == LevelLoader.CAMERA_OBJECT);

    [Fact]
    public void A_level_is_drawn_through_its_own_effects_with_a_vignette_in_a_deep_shade_of_its_background()
    {
        var (host, _) = Start(Furnished("look"));
        host.Run();

        var camera = LevelCamera(host);
        Assert.Same(camera, host.Renderer.LastCamera);
        var fx = camera.GetComponent<PostProcessing>();
        Assert.NotNull(fx);
        Assert.True(fx.IsActiveAndEnabled && fx.EffectEnabled);
        Assert.InRange(fx.BloomIntensity, 0.1f, 1.5f);
        Assert.InRange(fx.VignetteIntensity, 0.1f, 1f);
        var bg = Furnished("look").Background!.Color;
        var v = fx.VignetteColor;
        Assert.True(v.R < bg.R && v.G < bg.G && v.B < bg.B, $"vignette {v} against background {bg}");
        // The background #203040 has red 32 and blue 64. A grey vignette would have the two equal
        // and fail, even if it were dark enough for the check above.
        Assert.True(v.B > v.R, "it keeps the background's blue cast instead of going grey");

        // Without a background of its own the level still gets its effects, over a neutral dark.
        GameStatics.ResetAll();
        var (plain, _) = Start(TwoCircles("plain"));
        plain.Run();
        Assert.NotNull(LevelCamera(plain).GetComponent<PostProcessing>());
    }
}
