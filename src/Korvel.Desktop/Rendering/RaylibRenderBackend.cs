using System.Numerics;
using Korvel.Art;
using Korvel.Engine;
using Korvel.Engine.Logging;
using Raylib_cs;
using Color = Korvel.Engine.Color;
using Material = Korvel.Engine.Material;
using RlColor = Raylib_cs.Color;

namespace Korvel.Desktop.Rendering;

/// <summary>
/// Draws what the engine holds, through the main camera, into the window: sprites, thick lines,
/// particles and text, in the engine's drawing order, then the camera's full-screen effects. It is
/// called inside the runtime's frame, between the host's BeginDrawing and its buffer swap; the
/// host calls <see cref="AfterPresent"/> after the swap.
/// </summary>
internal sealed class RaylibRenderBackend : IRenderBackend, IDisposable
{
    private readonly List<Renderer> _drawList = new();
    private readonly LineMesh _mesh = new();
    private readonly ScreenTriangles _triangles = new();
    private readonly LineBatch _lineBatch = new();
    private readonly NineSlice.Piece[] _pieces = new NineSlice.Piece[9];
    private readonly SpriteTextures _sprites;
    private readonly TextFont _font;
    private readonly HashSet<Renderer> _failed = new();
    private readonly InterfaceDrawer _interface;
    private readonly ImageEffectPass _imageEffects = new();
    private PostProcessPass? _post;
    // The glow still to be made from this frame's world (see AfterPresent), or null.
    private PostProcessPass.GlowSettings? _glowFrom;
    private bool _postTried;
    private WorldShader? _worldShader;
    private bool _worldShaderTried;
    private bool _preloaded;
    private int _framesDrawn;
    private const int SPRITES_PER_FRAME = 2;
    // Whether the world is being drawn under the one blend of the world shader.
    private bool _oneBlend;
    // Whether the renderer being drawn adds its light.
    private bool _adds;

    public RaylibRenderBackend(TextFont font, SpriteTextures? sprites = null)
    {
        _font = font;
        _sprites = sprites ?? new SpriteTextures();
        _interface = new InterfaceDrawer(font, _sprites);
    }

    /// <summary>False switches the full-screen effects off whatever the camera asks for.</summary>
    public bool PostProcessingAllowed { get; set; } = true;

    /// <summary>
    /// False keeps the effects reading a picture of the world even where the driver could apply
    /// them where the world lies (see <see cref="PostProcessPass.CompositeInPlace"/>).
    /// </summary>
    public bool CompositeInPlaceAllowed { get; init; } = true;

    /// <summary>Whether the last frame went through the full-screen effects.</summary>
    public bool LastFrameUsedPost { get; private set; }

    public int FramesWithPost { get; private set; }

    /// <summary>When set, every pass is timed on its own (see <see cref="FrameProfile"/>).</summary>
    public FrameProfile? Profile { get; set; }

    /// <summary>How long the last <see cref="Render"/> took, in stopwatch ticks.</summary>
    public long LastRenderTicks { get; private set; }

    /// <summary>
    /// False draws every frame, changed or not (see <see cref="Render"/>).
    /// </summary>
    public bool SkipsUnchangedFrames { get; init; } = true;

    /// <summary>Frames drawn, and frames not drawn because they would have shown the picture already on the screen.</summary>
    public int FramesDrawn => _framesDrawn;
    public int FramesSkipped { get; private set; }

    /// <summary>Of the frames drawn, those drawn only where they changed (see <see cref="Render"/>).</summary>
    public int FramesDrawnInPart { get; private set; }

    /// <summary>Whether the last <see cref="Render"/> drew a frame; when false the screen still shows the one before.</summary>
    public bool LastFrameDrawn { get; private set; }

    /// <summary>Whether the last frame drawn was drawn only in part, over the kept picture of the window.</summary>
    public bool LastFrameInPart { get; private set; }

    /// <summary>
    /// Makes the next frame be drawn whole even when it shows nothing new: the window's contents may
    /// have been lost (it was hidden or minimised), or the caller wants the back buffer (a screenshot).
    /// </summary>
    public void Invalidate() => _damage.Forget();

    /// <summary>
    /// Draws the frame just drawn once more, whole, with the same glow: what it would have shown
    /// had nothing been kept from the frames before.
    /// </summary>
    public void DrawAgainWhole(Runtime runtime)
    {
        // The glow made from this frame belongs to the next one.
        _glowFrom = null;
        Invalidate();
        // A check of the frame, not a frame of the run: the counts stay as they were.
        int drawn = _framesDrawn, withPost = FramesWithPost;
        Render(runtime);
        (_framesDrawn, FramesWithPost) = (drawn, withPost);
    }

    /// <summary>Draws the frame that <see cref="Render"/> left undrawn after all; it then counts as drawn.</summary>
    public void DrawSkipped(Runtime runtime)
    {
        if (LastFrameDrawn) return;
        FramesSkipped--;
        if (ShowKeptAgain(runtime)) return;
        Invalidate();
        Render(runtime);
    }

    /// <summary>
    /// Puts the kept picture of the window, the one on the screen, into the back buffer again:
    /// a frame drawn without drawing anything. False when the screen's picture was not kept.
    /// </summary>
    private bool ShowKeptAgain(Runtime runtime)
    {
        int width = runtime.Screen.Width, height = runtime.Screen.Height;
        if (!_keptHolds || _kept.Texture.Width != width || _kept.Texture.Height != height) return false;
        ShowKept(width, height);
        _framesDrawn++;
        FramesDrawnInPart++;
        LastFrameInPart = true;
        LastFrameDrawn = true;
        _shownAt = System.Diagnostics.Stopwatch.GetTimestamp();
        return true;
    }

    private readonly DamageTracker _damage = new();
    // The part of the window whose world changed in the frame before: its glow, made after that
    // frame, is laid over this one.
    private PixelBox _lastWorldDamage = PixelBox.Empty;
    private long _shownAt;
    // However still the scene, the window's picture is shown again this often: a window system
    // without a compositor does not keep the contents of a window that another one covered for a
    // moment.
    private static readonly long REFRESH_TICKS = 2 * System.Diagnostics.Stopwatch.Frequency;
    // How far a change reaches through the glow: its 5 × 5 taps a little over a glow pixel apart,
    // each glow pixel four window pixels, and the bilinear reads on the way in and out.
    private const float GLOW_REACH = 24f;
    // A frame that draws less than this share of the window draws only that part, into a picture
    // of the window kept for it; more, and the whole frame is drawn straight to the screen.
    private const float KEPT_SHARE = 0.5f;
    // The window's picture that frames drawn in part are drawn into, and whether it holds the
    // picture on the screen.
    private RenderTexture2D _kept;
    private bool _keptHolds;
    // The part of the window the frame being drawn draws, when it draws only a part.
    private PixelBox? _part;

    /// <summary>
    /// What a frame draws (the whole window, a part of it into the kept picture, or nothing), and
    /// the camera's effects it goes through, looked up once for the frame.
    /// </summary>
    private readonly record struct Region(bool Whole, PixelBox Box, PostProcessing? Fx, int ImageEffects)
    {
        public bool IsNothing => !Whole && Box.IsEmpty;
    }

    /// <summary>
    /// Draws the frame, or only the part of it that changed since the picture on the screen, or
    /// nothing at all when nothing changed: then the caller does not swap the buffers, and the
    /// frame is counted as skipped.
    /// </summary>
    public void Render(Runtime runtime)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        runtime.CollectDrawList(_drawList);
        // Animations have moved things since the dispatcher's layout at the frame's start; laid out
        // once here, for the digest of what changed and for the drawing.
        if (runtime.Interface.Canvases.Count > 0) runtime.Interface.Layout();
        var region = RegionToDraw(runtime);
        LastFrameDrawn = !region.IsNothing;
        if (LastFrameDrawn)
        {
            Draw(runtime, region);
            Profile?.EndPass();
            _shownAt = start;
        }
        else if (start - _shownAt >= REFRESH_TICKS && !ShowKeptAgain(runtime))
        {
            _drawList.Clear();
            Invalidate();
            Render(runtime);
            return;
        }
        else if (!LastFrameDrawn)
        {
            // Not shown again from the kept picture just above either.
            FramesSkipped++;
            _drawList.Clear();
        }
        LastRenderTicks = System.Diagnostics.Stopwatch.GetTimestamp() - start;
    }

    private Region RegionToDraw(Runtime runtime)
    {
        var camera = runtime.MainCamera;
        int width = runtime.Screen.Width, height = runtime.Screen.Height;
        var window = new PixelBox(0, 0, width, height);
        var fx = camera != null ? EffectsOf(camera) : null;
        int imageEffects = camera != null ? _imageEffects.Collect(camera).Count : 0;
        if (!SkipsUnchangedFrames || camera == null)
        {
            _damage.Forget();
            _lastWorldDamage = window;
            return new Region(true, window, fx, imageEffects);
        }
        var p = camera.Position;
        var view = new WorldView(new Vector2(p.X, p.Y), camera.OrthographicSize, width, height);
        ulong everything = SceneFingerprint.OfWhole(width, height, camera, fx, imageEffects);
        var world = _damage.Damage(everything, _drawList, view, runtime.Interface, out bool whole);
        // Image effects read materials the digests do not.
        whole |= imageEffects > 0;
        if (whole) world = window;
        // The glow laid over this frame was made from the frame before, and spreads a change.
        // What changed off the window's edges changes nothing on the screen.
        world = world.Within(window);
        var box = (fx != null ? world.Union(_lastWorldDamage).Grow(GLOW_REACH) : world).Within(window);
        _lastWorldDamage = world;
        return new Region(whole || box.Area >= KEPT_SHARE * width * height, box, fx, imageEffects);
    }

    /// <summary>
    /// Work the frame leaves for after the buffer swap, when it is on its way to the screen and the
    /// game would otherwise wait for the next frame: the glow the next frame lays over its picture,
    /// made from this frame's world, and a few of the sprite textures no level has drawn yet.
    /// </summary>
    public void AfterPresent()
    {
        MakePendingGlow();
        // The first frame makes only the textures it draws; the rest follow a few a frame, here,
        // where their painting and upload hold up no frame.
        if (_framesDrawn > 0 && !_preloaded)
            _preloaded = _sprites.PreloadSome(SpriteArt.Names, SpriteArt.IsPainted, SPRITES_PER_FRAME) == 0;
    }

    private void MakePendingGlow()
    {
        if (_glowFrom is not { } glow) return;
        _glowFrom = null;
        _post!.MakeGlow(glow, Profile);
        // Handed over at once: the driver would otherwise keep the glow's draws until the next
        // frame's first draw, and rasterise them within it.
        GlFunctions.HandOver();
        Profile?.EndPass();
    }

    private void Draw(Runtime runtime, Region region)
    {
        // Without AfterPresent the glow is still made, before the world it is laid over.
        MakePendingGlow();
        _framesDrawn++;
        int width = runtime.Screen.Width, height = runtime.Screen.Height;
        LastFrameUsedPost = false;
        var camera = runtime.MainCamera;
        if (camera == null || width <= 0 || height <= 0)
        {
            _keptHolds = false;
            Raylib.ClearBackground(RlColor.Black);
            return;
        }

        var fx = region.Fx;
        bool post = fx != null && Post() is { } pass && pass.Prepare(width, height);
        // Image effects cost nothing while they let the frame through: no picture, no pass.
        bool imaged = region.ImageEffects > 0 && _imageEffects.Prepare(width, height);
        // A frame drawn in part goes into the kept picture of the window, which holds the rest;
        // the first such frame after a whole one draws all of it there.
        bool kept = !region.Whole && !imaged && GlFunctions.CanCopy && KeepPicture(width, height);
        bool inPart = kept && _keptHolds;
        RenderTexture2D? target = imaged ? _imageEffects.Frame : kept ? _kept : null;
        var (x, y, w, h) = inPart ? region.Box.Pixels(width, height) : (0, 0, width, height);
        _part = null;
        LastFrameInPart = inPart;
        if (inPart)
        {
            FramesDrawnInPart++;
            GlFunctions.Clip(x, y, w, h, height);
            _part = new PixelBox(x, y, x + w, y + h);
        }
        if (post && _post!.CompositesInPlace)
        {
            // The world is drawn once, where it is shown; a copy of it feeds the glow made after
            // the swap, and the effects are applied where it lies.
            if (target is { } t) Raylib.BeginTextureMode(t);
            DrawWorld(runtime, camera, width, height, null);
            _post.CopyWorld(target?.Id ?? 0, x, y, w, h, Profile);
            _post.CompositeInPlace(fx!, Profile);
            if (imaged) Raylib.EndTextureMode();
        }
        else
        {
            if (target is { } t && !post) Raylib.BeginTextureMode(t);
            if (post) _post!.BeginWorld();
            DrawWorld(runtime, camera, width, height, post ? _post : null);
            if (post)
            {
                _post!.EndWorld(fx!, Profile, target);
                if (kept) Raylib.BeginTextureMode(_kept);
            }
            else if (imaged) Raylib.EndTextureMode();
        }
        if (post)
        {
            LastFrameUsedPost = true;
            FramesWithPost++;
        }
        if (imaged) _imageEffects.Apply();
        Profile?.Enter(DrawPass.Interface);
        _interface.Draw(runtime, _part is { } drawn ? (_damage, drawn) : null);
        _part = null;
        if (kept)
        {
            Raylib.EndTextureMode();
            if (inPart) GlFunctions.Unclip();
            ShowKept(width, height);
        }
        _keptHolds = kept;
        if (post) _glowFrom = new PostProcessPass.GlowSettings(fx!.BloomIntensity, fx.BloomThreshold,
            inPart ? (x, y, w, h) : null);
    }

    /// <summary>Makes the kept picture of the window at its size; false when it cannot be made.</summary>
    private bool KeepPicture(int width, int height)
    {
        if (_kept.Id != 0 && _kept.Texture.Width == width && _kept.Texture.Height == height) return true;
        if (_kept.Id != 0) Raylib.UnloadRenderTexture(_kept);
        _keptHolds = false;
        _kept = Raylib.LoadRenderTexture(width, height);
        if (Raylib.IsRenderTextureValid(_kept)) return true;
        Raylib.UnloadRenderTexture(_kept);
        _kept = default;
        return false;
    }

    /// <summary>Copies the kept picture to the screen as it is, its opacity included: no blend, no filter.</summary>
    private void ShowKept(int width, int height) => GlFunctions.Copy(_kept.Id, 0, 0, 0, 0, width, height, height);

    private PostProcessing? EffectsOf(Camera camera)
    {
        if (!PostProcessingAllowed) return null;
        var fx = camera.GetComponent<PostProcessing>();
        return fx is { IsActiveAndEnabled: true, EffectEnabled: true } ? fx : null;
    }

    private PostProcessPass? Post()
    {
        if (!_postTried)
        {
            // Compiled on first use, when the window's GL context surely exists.
            _postTried = true;
            _post = PostProcessPass.TryCreate(CompositeInPlaceAllowed);
        }
        return _post;
    }

    /// <param name="post">The full-screen effects the world is drawn for, or null when it goes straight to the screen.</param>
    private void DrawWorld(Runtime runtime, Camera camera, int width, int height, PostProcessPass? post)
    {
        Profile?.Enter(DrawPass.Background);
        var background = ToRaylib(camera.Background with { A = 1 });
        var shader = WorldShaderOnce();
        // For the effects the world is drawn over nothing, and what lies under it (the backdrop
        // and the camera's colour) is laid beneath it where the effects read the picture anyway.
        // That is the same picture (every blend is "over", which may be grouped either way) for one
        // full-screen pass fewer, and the pass it saves is the one the effects wait for.
        bool under = post != null && shader != null;
        Raylib.ClearBackground(under ? new RlColor(0, 0, 0, 0) : background);
        post?.ClearUnderlay(background);
        var p = camera.Position;
        var view = new WorldView(new Vector2(p.X, p.Y), camera.OrthographicSize, width, height);
        if (!view.IsUsable) return;

        _lineBatch.Clear();
        int first = under && TakeBackdrop(view, post!) ? 1 : 0;
        shader?.Begin();
        _oneBlend = shader != null;
        var blend = BlendMode.Alpha;
        // Only a composite that reads the world's picture waits for it.
        bool headStart = post is { CompositesInPlace: false };
        // Lines drawn one after another go to the driver as one draw, a run ended by anything else.
        bool inRun = false;
        for (int i = first; i < _drawList.Count; i++)
        {
            var r = _drawList[i];
            // Drawn in part, what lies wholly outside the part cannot change a pixel of it.
            if (_part is { } part && !_damage.Reaches(r, part)) continue;
            if (headStart && r is LineRenderer)
            {
                // The effects will wait for the whole picture. Handed over before the ropes, whose
                // vertices take longest to build, what lies under them is rasterised meanwhile.
                headStart = false;
                GlFunctions.HandOver();
            }
            if (r is LineRenderer) inRun = true;
            else if (inRun)
            {
                inRun = false;
                EndLineRun();
            }
            Profile?.Enter(PassOf(r));
            var wanted = BlendOf(r);
            _adds = wanted == BlendMode.Additive;
            if (!_oneBlend && wanted != blend)
            {
                Raylib.BeginBlendMode(wanted);
                blend = wanted;
            }
            try
            {
                switch (r)
                {
                    case SpriteRenderer s: DrawSprite(s, view); break;
                    case LineRenderer l: DrawLine(l, view); break;
                    case ParticleSystem ps: DrawParticles(ps, view); break;
                    case TextRenderer t: DrawText(t, view); break;
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A renderer with impossible data must not take the frame down; it is told of once.
                if (_failed.Add(r)) Log.Error($"Cannot draw {r.GetType().Name} on '{r.Name}': {e.Message}");
            }
        }
        if (inRun) EndLineRun();
        if (_oneBlend) WorldShader.End();
        else if (blend != BlendMode.Alpha) Raylib.EndBlendMode();
        _oneBlend = _adds = false;
        _drawList.Clear();
    }

    private void EndLineRun()
    {
        // Without the line shader, lines were drawn through rlgl as they came: no run to end.
        if (!_oneBlend || _worldShader?.Lines is not { } lines) return;
        _lineBatch.Flush(lines, _worldShader.Shader);
    }

    /// <summary>
    /// Hands the effects the backdrop to lay under the world: the first thing drawn, when it is an
    /// unturned whole sprite that covers the window. False leaves it to be drawn with the rest.
    /// </summary>
    private bool TakeBackdrop(in WorldView view, PostProcessPass post)
    {
        if (_drawList.Count == 0 || _drawList[0] is not SpriteRenderer s) return false;
        if (IsNineSliced(s.Material, out _, out _) || !TryPlace(s, view, out var placed) || placed.Rotation != 0) return false;
        float left = placed.Screen.X - placed.Width * 0.5f, top = placed.Screen.Y - placed.Height * 0.5f;
        if (left > 0 || top > 0 || left + placed.Width < view.Width || top + placed.Height < view.Height) return false;
        var ink = WorldShader.Ink(s.Color, adds: BlendOf(s) == BlendMode.Additive);
        Profile?.Count();
        post.LayBackdrop(new PostProcessPass.Backdrop(placed.Texture, new Vector4(left, top, placed.Width, placed.Height),
            placed.FlipX, placed.FlipY, ink));
        return true;
    }

    private WorldShader? WorldShaderOnce()
    {
        if (!_worldShaderTried)
        {
            _worldShaderTried = true;
            _worldShader = WorldShader.TryCreate();
        }
        return _worldShader;
    }

    /// <summary>The vertex colour of the renderer being drawn, for the blend it is drawn under.</summary>
    private RlColor Ink(Color c) => _oneBlend ? WorldShader.Ink(c, _adds) : ToRaylib(c);

    /// <summary>Which pass of the frame profile a renderer belongs to.</summary>
    private static DrawPass PassOf(Renderer r) => r switch
    {
        LineRenderer => DrawPass.Lines,
        TextRenderer => DrawPass.Text,
        _ when BlendOf(r) == BlendMode.Additive => DrawPass.Glow,
        _ when r.SortingLayer == "Background" => DrawPass.Background,
        _ when r.SceneObject.Name == "Shadow" => DrawPass.Shadows,
        _ => DrawPass.Sprites,
    };

    /// <summary>Renderers whose material names the "additive" shader add light instead of covering.</summary>
    private static BlendMode BlendOf(Renderer r) =>
        r.Material?.Shader == "additive" ? BlendMode.Additive : BlendMode.Alpha;

    /// <summary>Where and how a sprite lands on the screen this frame.</summary>
    private readonly record struct SpritePlacement(Texture2D Texture, Vector2 Screen, float Width, float Height,
        bool FlipX, bool FlipY, float Rotation);

    /// <summary>
    /// Places a sprite on the screen; false when nothing of it would show (no colour, no picture,
    /// no size, or off the screen).
    /// </summary>
    private bool TryPlace(SpriteRenderer s, in WorldView view, out SpritePlacement placement)
    {
        placement = default;
        var color = s.Color;
        if (color.A <= 0 || !_sprites.TryGet(s.Sprite, out var texture)) return false;
        var obj = s.SceneObject;
        var pos = obj.Position;
        var scale = obj.LossyScale;
        float w = s.Size.X * scale.X, h = s.Size.Y * scale.Y;
        // A negative scale mirrors the sprite, as a flip does.
        bool flipX = s.FlipX ^ (w < 0), flipY = s.FlipY ^ (h < 0);
        w = MathF.Abs(w);
        h = MathF.Abs(h);
        if (w <= 0 || h <= 0) return false;
        var centre = new Vector2(pos.X, pos.Y);
        if (!view.MayShow(centre, 0.5f * MathF.Sqrt(w * w + h * h))) return false;
        float dw = w * view.PixelsPerUnit, dh = h * view.PixelsPerUnit;
        // Unturned and magnified, the sprite's full-size level is all the filter would read.
        if (obj.Rotation == 0 && !IsNineSliced(s.Material, out _, out _)) _sprites.TryGetFor(s.Sprite, dw, dh, out texture);
        placement = new SpritePlacement(texture, view.ToScreen(centre), dw, dh, flipX, flipY,
            WorldView.ScreenRotation(obj.Rotation));
        return true;
    }

    private void DrawSprite(SpriteRenderer s, in WorldView view)
    {
        if (!TryPlace(s, view, out var p)) return;
        if (IsNineSliced(s.Material, out float border, out float borderWorld))
        {
            DrawNineSlice(p.Texture, p.Screen, p.Width, p.Height, border, borderWorld * view.PixelsPerUnit, p.FlipX, p.FlipY,
                p.Rotation, Ink(s.Color));
            return;
        }
        var texture = p.Texture;
        Profile?.Count();
        var source = new Rectangle(0, 0, p.FlipX ? -texture.Width : texture.Width, p.FlipY ? -texture.Height : texture.Height);
        Raylib.DrawTexturePro(texture, source, new Rectangle(p.Screen.X, p.Screen.Y, p.Width, p.Height),
            new Vector2(p.Width * 0.5f, p.Height * 0.5f), p.Rotation, Ink(s.Color));
    }

    /// <summary>A material that names a border in the sprite and its width in the world asks for nine-slicing.</summary>
    private static bool IsNineSliced(Material? material, out float border, out float borderWorld)
    {
        border = borderWorld = 0;
        if (material == null) return false;
        border = material.GetFloat(SpriteArt.SLICE_BORDER_PARAMETER);
        borderWorld = material.GetFloat(SpriteArt.SLICE_WORLD_PARAMETER);
        return border > 0 && borderWorld > 0;
    }

    /// <summary>
    /// Draws a sprite as nine pieces (see <see cref="NineSlice"/>). Every piece is placed at the
    /// whole sprite's middle with its own offset as the origin, so raylib turns all of them about
    /// that one point and a rotated wall stays in one piece.
    /// </summary>
    private void DrawNineSlice(Texture2D texture, Vector2 centre, float width, float height, float border,
        float borderPixels, bool flipX, bool flipY, float rotation, RlColor tint)
    {
        int n = NineSlice.Layout(_pieces, texture.Width, texture.Height, border, width, height, borderPixels, flipX, flipY);
        Profile?.Count(4 * n);
        for (int i = 0; i < n; i++)
        {
            var piece = _pieces[i];
            Raylib.DrawTexturePro(texture, piece.Source, new Rectangle(centre.X, centre.Y, piece.Size.X, piece.Size.Y),
                -piece.Offset, rotation, tint);
        }
    }

    private void DrawLine(LineRenderer line, in WorldView view)
    {
        if (line.PositionCount < 2) return;
        // A one-pixel soft edge: ropes are smooth without multisampling, on screen and off. Under the
        // world's one blend the line shader draws it; otherwise it is geometry of its own.
        bool batched = _oneBlend && _worldShader?.Lines != null;
        var style = new LineStyle(line.WidthAt(0), line.WidthAt(1), line.ColorGradient, line.Color,
            line.CornerVertices, line.EndCapVertices, line.Loop, Feather: 1f / view.PixelsPerUnit, EdgesInShader: batched);
        long start = Profile != null ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        _mesh.Build(line.Points, style);
        if (Profile != null)
        {
            Profile.AddTriangulation(System.Diagnostics.Stopwatch.GetTimestamp() - start);
            Profile.Count(_mesh.VertexCount);
        }
        _triangles.Clear();
        _triangles.Add(_mesh, view);
        var points = _triangles.Points;
        var colors = _triangles.Colors;
        if (points.Length == 0) return;
        if (batched)
        {
            _lineBatch.Add(_triangles, _adds);
            return;
        }

        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Triangles);
        _lastVertexColor = null;
        for (int i = 0; i < points.Length; i++) Vertex(points[i], colors[i]);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private RlColor? _lastVertexColor;

    /// <summary>
    /// One vertex of a line. rlgl keeps the colour for the vertices that follow, and most of a
    /// rope's vertices share one, so it is only sent when it changes: each call into the native
    /// library costs, and a frame of ropes has thousands of vertices.
    /// </summary>
    private void Vertex(Vector2 p, Color c)
    {
        var rl = Ink(c);
        if (_lastVertexColor is not { } last || last.R != rl.R || last.G != rl.G || last.B != rl.B || last.A != rl.A)
        {
            Rlgl.Color4ub(rl.R, rl.G, rl.B, rl.A);
            _lastVertexColor = rl;
        }
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private void DrawParticles(ParticleSystem ps, in WorldView view)
    {
        // A system with nothing alive (the rope's cut, waiting for a cut) needs no texture yet.
        if (!AnyAlive(ps) || !_sprites.TryGet(ps.Sprite, out var texture)) return;
        var source = new Rectangle(0, 0, texture.Width, texture.Height);
        foreach (ref readonly var particle in ps.Particles)
        {
            if (!particle.Alive) continue;
            float size = ps.SizeOf(particle);
            var color = ps.ColorOf(particle);
            if (size <= 0 || color.A <= 0 || !view.MayShow(particle.Position, size)) continue;
            var screen = view.ToScreen(particle.Position);
            Profile?.Count();
            float d = size * view.PixelsPerUnit;
            Raylib.DrawTexturePro(texture, source, new Rectangle(screen.X, screen.Y, d, d), new Vector2(d * 0.5f, d * 0.5f), 0,
                Ink(color));
        }
    }

    private static bool AnyAlive(ParticleSystem ps)
    {
        foreach (ref readonly var particle in ps.Particles)
            if (particle.Alive) return true;
        return false;
    }

    private void DrawText(TextRenderer text, in WorldView view)
    {
        if (string.IsNullOrEmpty(text.Text) || text.Color.A <= 0) return;
        var obj = text.SceneObject;
        var pos = obj.Position;
        float pixels = text.Height * MathF.Abs(obj.LossyScale.Y) * view.PixelsPerUnit;
        Profile?.Count(4 * text.Text.Length);
        _font.DrawCentred(text.Text, view.ToScreen(new Vector2(pos.X, pos.Y)), pixels,
            WorldView.ScreenRotation(obj.Rotation), Ink(text.Color));
    }

    public static RlColor ToRaylib(Color c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    private static byte Byte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    public void Dispose()
    {
        _post?.Dispose();
        _post = null;
        _worldShader?.Dispose();
        _worldShader = null;
        _imageEffects.Dispose();
        _lineBatch.Dispose();
        _sprites.Dispose();
        if (_kept.Id != 0) Raylib.UnloadRenderTexture(_kept);
        _kept = default;
    }
}
