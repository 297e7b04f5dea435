/*
 * Checks three components that prepare image effects: the blur and the two-scene blend, whose
 * ImageMaterial returns the material to draw the frame through or null to leave it unchanged, and
 * a tester that writes points into an image's material. No game is started: Start builds a
 * runtime, a scene and a bare camera object, and each test adds the component it needs. Results
 * are read from material values, textures, the enabled flag and the log, not from pixels.
 */
using System.Numerics;
using Korvel.Engine;
using Korvel.Flow;

namespace Korvel.Tests.Flow;

public class ImageEffectTests
{
    /// <summary>
    /// Compared as a whole line where it is expected; the test that expects silence searches for
    /// its middle part only.
    /// </summary>
    private const string WARNING = "Main Camera: Shader is not assigned. Disabling image effect.";

    public ImageEffectTests() => GameStatics.ResetAll();

    /// <summary>
    /// The order matters: a scene object is created without naming a runtime or scene, so both must
    /// be current before the camera object is made.
    /// </summary>
    private static (HeadlessHost Host, SceneObject Camera) Start(int width = 540, int height = 960)
    {
        var host = new HeadlessHost(width, height);
        host.Runtime.MakeCurrent();
        var scene = host.Runtime.Scenes.CreateScene("Base");
        host.Runtime.Scenes.SetActiveScene(scene);
        var camera = new SceneObject("Main Camera");
        camera.AddComponent<Camera>();
        return (host, camera);
    }

    [Fact]
    public void The_blur_lets_the_frame_through_and_never_warns_while_it_is_not_asked_to_blur()
    {
        var (host, obj) = Start();
        var blur = obj.AddComponent<MainCamera>();
        host.Run(3);

        Assert.False(blur.ShouldBlur);
        Assert.Null(blur.ImageMaterial());
        // Neither a shader nor a material is assigned, so a real request to blur would warn and
        // switch the component off. Staying enabled and silent shows that none was made.
        MainCamera.GoBlur();
        Assert.Null(blur.ImageMaterial());
        Assert.True(blur.Enabled);
        Assert.DoesNotContain(host.Log.Messages, m => m.Contains("Shader is not assigned", StringComparison.Ordinal));
    }

    /// <summary>
    /// Nothing, only the shader, only the material: either one alone is not enough. The complete
    /// pair is covered by the next test.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Asked_to_blur_without_a_shader_or_material_it_warns_once_and_switches_itself_off(bool shader, bool material)
    {
        var (host, obj) = Start();
        var blur = obj.AddComponent<MainCamera>();
        if (shader) blur.BlurShader = "Hidden/Blur";
        if (material) blur.BlurMat = new Material("Blur", "Hidden/Blur");
        blur.ShouldBlur = true;

        // This single call does the check, the warning and the switching off, so the flag and the
        // log are read after it.
        Assert.Null(blur.ImageMaterial());
        Assert.False(blur.Enabled);
        Assert.Equal([WARNING], host.Log.Messages.Where(m => m.Contains("Shader is not assigned", StringComparison.Ordinal)));
    }

    [Fact]
    public void Asked_to_blur_with_both_it_draws_the_frame_through_its_material()
    {
        var (_, obj) = Start();
        var blur = obj.AddComponent<MainCamera>();
        blur.BlurShader = "Hidden/Blur";
        blur.BlurMat = new Material("Blur", "Hidden/Blur");
        blur.ShouldBlur = true;

        Assert.Same(blur.BlurMat, blur.ImageMaterial());
        Assert.True(blur.Enabled);
    }

    [Fact]
    public void The_blend_is_off_until_started_and_its_material_comes_from_the_dual_scene_shader()
    {
        var (host, obj) = Start();
        var dual = obj.AddComponent<DualSceneRender>();
        host.Run(2);

        // The instance and the material are there as soon as the component runs, but the second
        // picture is made only by Init.
        Assert.Same(dual, DualSceneRender.Instance);
        Assert.Equal("Hidden/DualScene", dual.Material.Shader);
        Assert.False(dual.IsBlending);
        Assert.Null(dual.SecondRenderTexture);
        Assert.Null(dual.ImageMaterial());
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 2340)]
    public void Init_makes_the_second_picture_at_the_screen_size_and_blends_by_the_current_duality(int width, int height)
    {
        var (host, obj) = Start(width, height);
        var dual = obj.AddComponent<DualSceneRender>();
        // Set before Init so that the value Init writes to the material can be told from a
        // default.
        dual.Duality = 0.25f;
        dual.Init();

        var second = dual.SecondRenderTexture!;
        // The second picture takes the screen's width and height with 24 depth bits, and the
        // material must hold that same texture, not another of equal size.
        Assert.Equal((width, height, 24), (second.Width, second.Height, second.DepthBits));
        Assert.Same(second, dual.Material.GetRenderTexture("_SecondaryTex"));
        Assert.Equal(0.25f, dual.Material.GetFloat("_Duality"));

        // The amount is read again every frame, and the frame itself is the main texture.
        dual.Duality = 0.75f;
        // Asking for the material is what copies the new amount, 0.75, over the 0.25 left by Init;
        // no frame is needed in between.
        var material = dual.ImageMaterial();
        Assert.Same(dual.Material, material);
        Assert.Equal(0.75f, material!.GetFloat("_Duality"));
        Assert.Same(RenderTexture.RenderedFrame, material.GetRenderTexture("_MainTex"));
        host.Run();
        Assert.True(dual.IsBlending);
    }

    [Fact]
    public void Stop_lets_the_frame_through_again_and_keeps_the_second_picture()
    {
        var (_, obj) = Start();
        var dual = obj.AddComponent<DualSceneRender>();
        dual.Init();
        var second = dual.SecondRenderTexture;
        dual.Stop();

        Assert.Null(dual.ImageMaterial());
        // Stopping ends the blend without releasing the texture, so it can still be used when Init
        // starts the blend again below.
        Assert.Same(second, dual.SecondRenderTexture);
        Assert.False(second!.IsReleased);
        dual.Init();
        Assert.NotNull(dual.ImageMaterial());
    }

    [Fact]
    public void The_shader_points_are_set_on_the_image_material_every_frame()
    {
        var (host, _) = Start();
        var obj = new SceneObject("Image");
        var image = obj.AddComponent<InterfaceImage>();
        // The tester sits on the same object as the image and writes to this material, so the
        // material is assigned before the first frame.
        image.Material = new Material("Points", "points");
        var tester = obj.AddComponent<ShaderTester>();
        host.Run();

        // Each point has three parts and goes into a four-part vector with a last value of 0, so
        // (0.5, 0.5, 2) below becomes (0.5, 0.5, 2, 0).
        Assert.Equal(new Vector4(0.99f, 0f, 0f, 0f), image.Material.GetVector("_CenterOne"));
        Assert.Equal(new Vector4(1f, 0.01f, 0f, 0f), image.Material.GetVector("_CenterTwo"));

        // Whatever changes them between frames, the next frame sets them again.
        image.Material.SetVector("_CenterOne", Vector4.One);
        tester._p2 = new Vector3(0.5f, 0.5f, 2f);
        host.Run();
        Assert.Equal(new Vector4(0.99f, 0f, 0f, 0f), image.Material.GetVector("_CenterOne"));
        Assert.Equal(new Vector4(0.5f, 0.5f, 2f, 0f), image.Material.GetVector("_CenterTwo"));
    }
}
