using System.Numerics;
using Korvel.Engine;
using Korvel.Engine.Logging;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Korvel.Desktop.Rendering;

/// <summary>
/// The full-screen effects of the main camera. The world is drawn into an off-screen picture the
/// size of the window; a quarter-size copy keeps only its bright parts and is blurred across and
/// then down; the last pass puts the picture on the screen with the glow added, the brightness and
/// contrast applied and the vignette laid over it. A quarter-size buffer and nine-tap blurs keep the
/// cost at three cheap passes, which a software renderer manages at full frame rate.
/// </summary>
internal sealed class PostProcessPass : IDisposable
{
    private const int BLOOM_DIVISOR = 4;
    // Spreads the blur's taps a little beyond one texel for a softer, wider glow.
    private const float BLUR_SPREAD = 1.35f;

    private Shader _bright, _blur, _composite;
    private readonly int _locSourceTexel, _locThreshold, _locBlurStep;
    private readonly int _locBloomTexture, _locBloomIntensity, _locVignetteColor, _locVignetteInner, _locVignetteOuter,
        _locVignetteIntensity, _locBrightness, _locContrast;
    private RenderTexture2D _scene, _bloomA, _bloomB;
    private int _width, _height;
    private bool _targetsFailed;

    private PostProcessPass(Shader bright, Shader blur, Shader composite)
    {
        _bright = bright;
        _blur = blur;
        _composite = composite;
        _locSourceTexel = Raylib.GetShaderLocation(bright, "sourceTexel");
        _locThreshold = Raylib.GetShaderLocation(bright, "threshold");
        _locBlurStep = Raylib.GetShaderLocation(blur, "blurStep");
        _locBloomTexture = Raylib.GetShaderLocation(composite, "bloomTexture");
        _locBloomIntensity = Raylib.GetShaderLocation(composite, "bloomIntensity");
        _locVignetteColor = Raylib.GetShaderLocation(composite, "vignetteColor");
        _locVignetteInner = Raylib.GetShaderLocation(composite, "vignetteInner");
        _locVignetteOuter = Raylib.GetShaderLocation(composite, "vignetteOuter");
        _locVignetteIntensity = Raylib.GetShaderLocation(composite, "vignetteIntensity");
        _locBrightness = Raylib.GetShaderLocation(composite, "brightness");
        _locContrast = Raylib.GetShaderLocation(composite, "contrast");
    }

    /// <summary>Compiles the shaders; null (and one log line) when the driver refuses them.</summary>
    public static PostProcessPass? TryCreate()
    {
        var bright = Load(PostShaders.BRIGHT);
        var blur = Load(PostShaders.BLUR);
        var composite = Load(PostShaders.COMPOSITE);
        if (bright is { } b && blur is { } u && composite is { } c) return new PostProcessPass(b, u, c);
        foreach (var s in new[] { bright, blur, composite })
            if (s is { } loaded) Raylib.UnloadShader(loaded);
        Log.Warning("Post-processing is off: its shaders did not compile on this graphics driver");
        return null;
    }

    private static Shader? Load(string fragment)
    {
        var shader = Raylib.LoadShaderFromMemory(PostShaders.VERTEX, fragment);
        // raylib answers its default shader when compiling or linking fails.
        return shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault() ? null : shader;
    }

    /// <summary>
    /// Starts drawing the world into the off-screen picture; false when the pictures could not be
    /// made (the caller then draws straight to the screen).
    /// </summary>
    public bool BeginWorld(int width, int height)
    {
        if (!EnsureTargets(width, height)) return false;
        Raylib.BeginTextureMode(_scene);
        return true;
    }

    /// <summary>Finishes the world and draws it to the screen with the effects of <paramref name="fx"/>.</summary>
    public void EndWorld(PostProcessing fx)
    {
        Raylib.EndTextureMode();
        int bw = _bloomA.Texture.Width, bh = _bloomA.Texture.Height;

        Raylib.BeginTextureMode(_bloomA);
        Raylib.BeginShaderMode(_bright);
        Raylib.SetShaderValue(_bright, _locSourceTexel, new Vector2(1f / _width, 1f / _height), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_bright, _locThreshold, MathF.Max(0, fx.BloomThreshold), ShaderUniformDataType.Float);
        DrawWhole(_scene.Texture, bw, bh);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();

        Blur(_bloomA, _bloomB, new Vector2(BLUR_SPREAD / bw, 0));
        Blur(_bloomB, _bloomA, new Vector2(0, BLUR_SPREAD / bh));

        Raylib.BeginShaderMode(_composite);
        Raylib.SetShaderValueTexture(_composite, _locBloomTexture, _bloomA.Texture);
        Raylib.SetShaderValue(_composite, _locBloomIntensity, MathF.Max(0, fx.BloomIntensity), ShaderUniformDataType.Float);
        var v = fx.VignetteColor;
        Raylib.SetShaderValue(_composite, _locVignetteColor, new Vector4(v.R, v.G, v.B, v.A), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_composite, _locVignetteInner, fx.VignetteInner, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_composite, _locVignetteOuter, fx.VignetteOuter, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_composite, _locVignetteIntensity, Math.Clamp(fx.VignetteIntensity, 0, 1), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_composite, _locBrightness, fx.Brightness, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_composite, _locContrast, fx.Contrast, ShaderUniformDataType.Float);
        DrawWhole(_scene.Texture, _width, _height);
        Raylib.EndShaderMode();
    }

    private void Blur(RenderTexture2D from, RenderTexture2D to, Vector2 step)
    {
        Raylib.BeginTextureMode(to);
        Raylib.BeginShaderMode(_blur);
        Raylib.SetShaderValue(_blur, _locBlurStep, step, ShaderUniformDataType.Vec2);
        DrawWhole(from.Texture, to.Texture.Width, to.Texture.Height);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
    }

    /// <summary>
    /// Draws a render texture over a whole target. Render textures hold their rows bottom up, so the
    /// source is read with a negative height to come out the right way up.
    /// </summary>
    private static void DrawWhole(Texture2D source, int width, int height) =>
        Raylib.DrawTexturePro(source,
            new Rectangle(0, 0, source.Width, -source.Height),
            new Rectangle(0, 0, width, height),
            Vector2.Zero, 0, RlColor.White);

    private bool EnsureTargets(int width, int height)
    {
        if (width <= 0 || height <= 0) return false;
        if (width == _width && height == _height) return !_targetsFailed;
        ReleaseTargets();
        _width = width;
        _height = height;
        _scene = Raylib.LoadRenderTexture(width, height);
        _bloomA = Raylib.LoadRenderTexture(Math.Max(1, width / BLOOM_DIVISOR), Math.Max(1, height / BLOOM_DIVISOR));
        _bloomB = Raylib.LoadRenderTexture(Math.Max(1, width / BLOOM_DIVISOR), Math.Max(1, height / BLOOM_DIVISOR));
        _targetsFailed = !Raylib.IsRenderTextureValid(_scene) || !Raylib.IsRenderTextureValid(_bloomA) || !Raylib.IsRenderTextureValid(_bloomB);
        if (_targetsFailed)
        {
            Log.Warning($"Post-processing is off at {width}x{height}: the off-screen pictures could not be made");
            return false;
        }
        foreach (var t in new[] { _scene.Texture, _bloomA.Texture, _bloomB.Texture })
        {
            Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
            // Blur taps past the border must not wrap round to the other side of the picture.
            Raylib.SetTextureWrap(t, TextureWrap.Clamp);
        }
        return true;
    }

    private void ReleaseTargets()
    {
        if (_scene.Id != 0) Raylib.UnloadRenderTexture(_scene);
        if (_bloomA.Id != 0) Raylib.UnloadRenderTexture(_bloomA);
        if (_bloomB.Id != 0) Raylib.UnloadRenderTexture(_bloomB);
        _scene = _bloomA = _bloomB = default;
        _width = _height = 0;
        _targetsFailed = false;
    }

    public void Dispose()
    {
        ReleaseTargets();
        Raylib.UnloadShader(_bright);
        Raylib.UnloadShader(_blur);
        Raylib.UnloadShader(_composite);
        _bright = _blur = _composite = default;
    }
}
