using System.Numerics;
using Korvel.Engine;
using Korvel.Engine.Logging;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Korvel.Desktop.Rendering;

/// <summary>
/// The full-screen effects of the main camera. The world is drawn into an off-screen picture the
/// size of the window; one pass puts it on the screen with the glow added, the brightness and
/// contrast applied and the vignette laid over it, and one more, after the frame has been handed
/// to the screen, makes a quarter-size glow of its bright parts, already blurred, for the next frame
/// (see <see cref="EndWorld"/> and <see cref="MakeGlow"/>). What a software
/// renderer pays for most is each picture it must finish before the next pass can read it, so the
/// passes are few and the frame waits for only one. Where the driver can read a pixel where it
/// lies (framebuffer fetch), the frame waits for none: the world is drawn on the screen as well and
/// the effects are applied there (<see cref="CompositeInPlace"/>), and its picture only feeds the
/// glow.
/// </summary>
internal sealed class PostProcessPass : IDisposable
{
    private const int BLOOM_DIVISOR = 4;
    // The glow's taps lie this many bloom pixels apart: wide enough for a soft halo.
    private const float TAP_SPREAD = 1.15f;

    private Shader _bloom, _composite;
    // The composite that reads the world where it lies on its target, when the driver has it.
    private Shader? _inPlace;
    private readonly int _locTapStep, _locThreshold;
    private readonly UnderLocations _bloomUnder, _compositeUnder;
    private readonly EffectLocations _compositeEffects, _inPlaceEffects;
    // What lies under this frame's world (see LayBackdrop).
    private Backdrop? _backdrop;
    private RlColor _clear;
    private RenderTexture2D _scene, _glow, _nextGlow;
    private int _width, _height;
    private bool _targetsFailed;
    // Both glow pictures are black (the glow is off, or nothing has been drawn yet).
    private bool _glowCleared;
    // The world's picture is a copy of the world as shown, over its backdrop (see CopyWorld).
    private bool _sceneIsShown;

    private PostProcessPass(Shader bloom, Shader composite, Shader? inPlace)
    {
        _bloom = bloom;
        _composite = composite;
        _inPlace = inPlace;
        _locTapStep = Raylib.GetShaderLocation(bloom, "tapStep");
        _locThreshold = Raylib.GetShaderLocation(bloom, "threshold");
        _bloomUnder = new UnderLocations(bloom);
        _compositeUnder = new UnderLocations(composite);
        _compositeEffects = new EffectLocations(composite);
        if (inPlace is { } shader) _inPlaceEffects = new EffectLocations(shader);
    }

    /// <summary>
    /// Whether the effects are applied to the world where it lies on the screen (see
    /// <see cref="CompositeInPlace"/>) rather than read from its picture by <see cref="EndWorld"/>.
    /// </summary>
    public bool CompositesInPlace => _inPlace != null;

    /// <summary>
    /// A sprite laid under the world by the effects instead of being drawn into its picture: its
    /// texture, its rectangle in pixels of the target from the top left, its flips and its colour
    /// as the world's shader takes it (opacity multiplied in).
    /// </summary>
    public readonly record struct Backdrop(Texture2D Texture, Vector4 Rect, bool FlipX, bool FlipY, RlColor Ink);

    /// <summary>
    /// What the glow is made with, taken from the camera's effects as its frame was drawn, and the
    /// part of the window (pixels from the top left) whose glow may have changed; null is all of it.
    /// </summary>
    public readonly record struct GlowSettings(float Intensity, float Threshold, (int X, int Y, int Width, int Height)? Changed = null);

    /// <summary>Where each composite takes the effects' settings.</summary>
    private readonly struct EffectLocations(Shader shader)
    {
        public readonly int BloomTexture = Raylib.GetShaderLocation(shader, "bloomTexture");
        public readonly int BloomIntensity = Raylib.GetShaderLocation(shader, "bloomIntensity");
        public readonly int VignetteColor = Raylib.GetShaderLocation(shader, "vignetteColor");
        public readonly int VignetteInner = Raylib.GetShaderLocation(shader, "vignetteInner");
        public readonly int VignetteOuter = Raylib.GetShaderLocation(shader, "vignetteOuter");
        public readonly int VignetteIntensity = Raylib.GetShaderLocation(shader, "vignetteIntensity");
        public readonly int Brightness = Raylib.GetShaderLocation(shader, "brightness");
        public readonly int Contrast = Raylib.GetShaderLocation(shader, "contrast");
    }

    /// <summary>Where each shader takes what lies under the world.</summary>
    private readonly struct UnderLocations(Shader shader)
    {
        public readonly int Texture = Raylib.GetShaderLocation(shader, "underTexture");
        public readonly int Rect = Raylib.GetShaderLocation(shader, "underRect");
        public readonly int Flip = Raylib.GetShaderLocation(shader, "underFlip");
        public readonly int Tint = Raylib.GetShaderLocation(shader, "underTint");
        public readonly int Clear = Raylib.GetShaderLocation(shader, "underClear");
        public readonly int TargetSize = Raylib.GetShaderLocation(shader, "targetSize");
    }

    /// <summary>
    /// Starts a frame's world with nothing under it but <paramref name="clear"/>, the camera's
    /// colour. A world drawn into an opaque picture leaves nothing uncovered, so this is all the
    /// effects need to know of it.
    /// </summary>
    public void ClearUnderlay(RlColor clear)
    {
        _clear = clear;
        _backdrop = null;
    }

    /// <summary>Lays <paramref name="backdrop"/> under this frame's world, over the camera's colour.</summary>
    public void LayBackdrop(in Backdrop backdrop) => _backdrop = backdrop;

    private void SetUnder(Shader shader, in UnderLocations at, bool nothing = false)
    {
        var b = nothing ? null : _backdrop;
        // Without a backdrop the tint is nothing, and any texture will do for the unused read.
        Raylib.SetShaderValueTexture(shader, at.Texture, b?.Texture ?? _glow.Texture);
        Raylib.SetShaderValue(shader, at.Rect, b?.Rect ?? new Vector4(0, 0, 1, 1), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, at.Flip, new Vector2(b is { FlipX: true } ? 1 : 0, b is { FlipY: true } ? 1 : 0),
            ShaderUniformDataType.Vec2);
        var ink = b?.Ink ?? new RlColor(0, 0, 0, 0);
        Raylib.SetShaderValue(shader, at.Tint, new Vector4(ink.R, ink.G, ink.B, ink.A) / 255f, ShaderUniformDataType.Vec4);
        var clear = nothing ? Vector3.Zero : new Vector3(_clear.R, _clear.G, _clear.B) / 255f;
        Raylib.SetShaderValue(shader, at.Clear, clear, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, at.TargetSize, new Vector2(_width, _height), ShaderUniformDataType.Vec2);
    }

    /// <summary>
    /// Compiles the shaders; null (and one log line) when the driver refuses them. The composite in
    /// place is optional: without framebuffer fetch, or with <paramref name="inPlace"/> false, the
    /// world's picture is read instead.
    /// </summary>
    public static PostProcessPass? TryCreate(bool inPlace = true)
    {
        var bloom = Load(PostShaders.BLOOM);
        var composite = Load(PostShaders.COMPOSITE);
        if (bloom is { } b && composite is { } c)
        {
            var fetching = inPlace && GlFunctions.CanCopy ? Load(PostShaders.COMPOSITE_IN_PLACE, PostShaders.VERTEX) : null;
            Log.Info(fetching != null
                ? "Post-processing applies its effects where the world lies on the screen (framebuffer fetch)"
                : "Post-processing reads a picture of the world for its effects");
            return new PostProcessPass(b, c, fetching);
        }
        foreach (var s in new[] { bloom, composite })
            if (s is { } loaded) Raylib.UnloadShader(loaded);
        Log.Warning("Post-processing is off: its shaders did not compile on this graphics driver");
        return null;
    }

    private static Shader? Load(string fragment, string vertex = PostShaders.UNDER_VERTEX) =>
        CompiledShader.TryLoad(vertex, fragment);

    /// <summary>
    /// Makes the off-screen pictures for a window of this size; false when they could not be made
    /// (the caller then draws straight to the screen, without the effects).
    /// </summary>
    public bool Prepare(int width, int height) => EnsureTargets(width, height);

    /// <summary>Starts drawing the world into the off-screen picture that <see cref="EndWorld"/> reads.</summary>
    public void BeginWorld()
    {
        _sceneIsShown = false;
        Raylib.BeginTextureMode(_scene);
    }

    /// <summary>
    /// Copies the world drawn over its backdrop on the framebuffer <paramref name="from"/> (0 for the
    /// screen), in the rectangle given in pixels from the top left, into the picture the glow is made
    /// from after the swap. A copy, not a second drawing of the world: on a software renderer every
    /// drawing of the world costs its pixels again.
    /// </summary>
    public void CopyWorld(uint from, int x, int y, int w, int h, FrameProfile? profile = null)
    {
        profile?.Enter(DrawPass.Bloom);
        _sceneIsShown = true;
        GlFunctions.Copy(from, _scene.Id, from, x, y, w, h, _height);
    }

    /// <summary>
    /// Finishes the world and draws it to the screen (or into <paramref name="into"/>) with the
    /// effects of <paramref name="fx"/>.
    /// </summary>
    /// <remarks>
    /// The glow laid over this frame is the one made from the last frame, and this frame's glow is
    /// made after the picture is on the screen, for the next. A software renderer must finish a
    /// picture before a later pass may read it: a glow read at once would hold the frame up twice
    /// (for the world, then for the glow), a glow read a frame later only once. A sixtieth of a
    /// second is far less than the glow's own blur, so the lag does not show.
    /// </remarks>
    public void EndWorld(PostProcessing fx, FrameProfile? profile = null, RenderTexture2D? into = null)
    {
        Raylib.EndTextureMode();
        profile?.Enter(DrawPass.Composite);
        // An image effect after the camera reads the finished picture from a picture of its own.
        if (into is { } target) Raylib.BeginTextureMode(target);

        Raylib.BeginShaderMode(_composite);
        SetEffects(_composite, _compositeEffects, fx);
        SetUnder(_composite, _compositeUnder);
        DrawWhole(_scene.Texture, _width, _height);
        Raylib.EndShaderMode();
        if (into != null) Raylib.EndTextureMode();
    }

    /// <summary>
    /// Applies the effects of <paramref name="fx"/> to the world drawn on the current target (the
    /// screen, or an image effect's picture) over its backdrop.
    /// </summary>
    /// <remarks>
    /// A software renderer must finish a picture before a later pass may read it, and on a virtual
    /// machine that wait (waking its threads, then being woken) costs more than drawing the few
    /// sprites and ropes of the world a second time. With the world read where it lies, the frame
    /// waits for nothing: its own picture of the world is only read after the swap, for the glow.
    /// </remarks>
    public void CompositeInPlace(PostProcessing fx, FrameProfile? profile = null)
    {
        var shader = _inPlace!.Value;
        profile?.Enter(DrawPass.Composite);
        Raylib.BeginShaderMode(shader);
        SetEffects(shader, _inPlaceEffects, fx);
        // Any texture gives the rectangle its coordinates; the glow's is bound anyway.
        DrawWhole(_glow.Texture, _width, _height);
        Raylib.EndShaderMode();
    }

    private void SetEffects(Shader shader, in EffectLocations at, PostProcessing fx)
    {
        Raylib.SetShaderValueTexture(shader, at.BloomTexture, _glow.Texture);
        Raylib.SetShaderValue(shader, at.BloomIntensity, MathF.Max(0, fx.BloomIntensity), ShaderUniformDataType.Float);
        var v = fx.VignetteColor;
        Raylib.SetShaderValue(shader, at.VignetteColor, new Vector4(v.R, v.G, v.B, v.A), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, at.VignetteInner, fx.VignetteInner, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, at.VignetteOuter, fx.VignetteOuter, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, at.VignetteIntensity, Math.Clamp(fx.VignetteIntensity, 0, 1), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, at.Brightness, fx.Brightness, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, at.Contrast, fx.Contrast, ShaderUniformDataType.Float);
    }

    /// <summary>
    /// Makes this frame's glow for the next frame, from the world picture of <see cref="EndWorld"/>.
    /// Called once the screen's draws have all been handed over: they then reach the driver as one
    /// run, not split in two by a switch to the glow's picture and back, and after the buffer swap
    /// the glow's pixels are made in time the frame would otherwise wait through.
    /// </summary>
    public void MakeGlow(GlowSettings fx, FrameProfile? profile = null)
    {
        if (fx.Intensity <= 0)
        {
            // Nothing glows: the pass is skipped, and the glow it would have made is forgotten so
            // that it cannot reappear, stale, when the glow comes back.
            if (!_glowCleared) ClearGlows();
            return;
        }
        _glowCleared = false;
        profile?.Enter(DrawPass.Bloom);
        int bw = _nextGlow.Texture.Width, bh = _nextGlow.Texture.Height;
        Raylib.BeginTextureMode(_nextGlow);
        // The picture being made holds the glow of two frames ago; only where the world changed
        // since then is it made again.
        if (fx.Changed is { } part)
        {
            int x0 = part.X / BLOOM_DIVISOR, y0 = part.Y / BLOOM_DIVISOR;
            int x1 = Math.Min(bw, (part.X + part.Width + BLOOM_DIVISOR - 1) / BLOOM_DIVISOR);
            int y1 = Math.Min(bh, (part.Y + part.Height + BLOOM_DIVISOR - 1) / BLOOM_DIVISOR);
            GlFunctions.Clip(x0, y0, x1 - x0, y1 - y0, bh);
        }
        Raylib.BeginShaderMode(_bloom);
        Raylib.SetShaderValue(_bloom, _locTapStep, new Vector2(TAP_SPREAD / bw, TAP_SPREAD / bh), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_bloom, _locThreshold, MathF.Max(0, fx.Threshold), ShaderUniformDataType.Float);
        // A copy of the world as shown has its backdrop in it already.
        SetUnder(_bloom, _bloomUnder, nothing: _sceneIsShown);
        DrawWhole(_scene.Texture, bw, bh);
        Raylib.EndShaderMode();
        if (fx.Changed != null) GlFunctions.Unclip();
        Raylib.EndTextureMode();
        (_glow, _nextGlow) = (_nextGlow, _glow);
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
        _glow = Raylib.LoadRenderTexture(Math.Max(1, width / BLOOM_DIVISOR), Math.Max(1, height / BLOOM_DIVISOR));
        _nextGlow = Raylib.LoadRenderTexture(Math.Max(1, width / BLOOM_DIVISOR), Math.Max(1, height / BLOOM_DIVISOR));
        _targetsFailed = !Raylib.IsRenderTextureValid(_scene) || !Raylib.IsRenderTextureValid(_glow)
                         || !Raylib.IsRenderTextureValid(_nextGlow);
        if (_targetsFailed)
        {
            Log.Warning($"Post-processing is off at {width}x{height}: the off-screen pictures could not be made");
            return false;
        }
        // The first frame has no glow from before it: it starts dark, not with whatever memory held.
        ClearGlows();
        foreach (var t in new[] { _scene.Texture, _glow.Texture, _nextGlow.Texture })
        {
            Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
            // Blur taps past the border must not wrap round to the other side of the picture.
            Raylib.SetTextureWrap(t, TextureWrap.Clamp);
        }
        return true;
    }

    private void ClearGlows()
    {
        foreach (var glow in new[] { _glow, _nextGlow })
        {
            Raylib.BeginTextureMode(glow);
            Raylib.ClearBackground(RlColor.Black);
            Raylib.EndTextureMode();
        }
        _glowCleared = true;
    }

    private void ReleaseTargets()
    {
        if (_scene.Id != 0) Raylib.UnloadRenderTexture(_scene);
        if (_glow.Id != 0) Raylib.UnloadRenderTexture(_glow);
        if (_nextGlow.Id != 0) Raylib.UnloadRenderTexture(_nextGlow);
        _scene = _glow = _nextGlow = default;
        _width = _height = 0;
        _targetsFailed = false;
    }

    public void Dispose()
    {
        ReleaseTargets();
        Raylib.UnloadShader(_bloom);
        Raylib.UnloadShader(_composite);
        if (_inPlace is { } inPlace) Raylib.UnloadShader(inPlace);
        _bloom = _composite = default;
        _inPlace = null;
    }
}
