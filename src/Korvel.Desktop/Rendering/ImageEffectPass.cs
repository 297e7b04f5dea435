using System.Numerics;
using Korvel.Engine;
using Korvel.Engine.Logging;
using Raylib_cs;
using Material = Korvel.Engine.Material;
using RenderTexture = Korvel.Engine.RenderTexture;
using RlColor = Raylib_cs.Color;

namespace Korvel.Desktop.Rendering;

/// <summary>
/// The camera's image effects (<see cref="ImageEffect"/>): when one asks for a material, the frame is
/// drawn into an off-screen picture and then through the material's shader onto the screen. When
/// every effect lets the frame through nothing is made or drawn. Shaders are ours, by the name a
/// material gives; the off-screen pictures of the game's <see cref="RenderTexture"/>s are made at
/// first use.
/// </summary>
internal sealed class ImageEffectPass : IDisposable
{
    private readonly Dictionary<string, Shader?> _shaders = new();
    private readonly Dictionary<int, RenderTexture2D> _pictures = new();
    private readonly List<ImageEffect> _effects = new();
    private readonly List<Material> _materials = new();
    private RenderTexture2D _frame, _between;
    private int _width, _height;

    /// <summary>The materials the frame goes through this frame, in the camera's order; empty when none.</summary>
    public IReadOnlyList<Material> Collect(Camera camera)
    {
        _materials.Clear();
        camera.SceneObject.GetComponents(_effects);
        for (int i = 0; i < _effects.Count; i++)
        {
            var effect = _effects[i];
            if (effect.IsActiveAndEnabled && effect.ImageMaterial() is { } m && ShaderOf(m) != null) _materials.Add(m);
        }
        _effects.Clear();
        return _materials;
    }

    /// <summary>Makes the off-screen pictures the frame is drawn into; false when they could not be made.</summary>
    public bool Prepare(int width, int height)
    {
        if (!Ensure(ref _frame, width, height) || !Ensure(ref _between, width, height)) return false;
        _width = width;
        _height = height;
        return true;
    }

    /// <summary>The picture the camera's frame is drawn into, when <see cref="Prepare"/> said yes.</summary>
    public RenderTexture2D Frame => _frame;

    /// <summary>Draws the finished frame through every material, the last onto the screen.</summary>
    public void Apply()
    {
        var source = _frame;
        for (int i = 0; i < _materials.Count; i++)
        {
            bool last = i == _materials.Count - 1;
            var target = source.Id == _frame.Id ? _between : _frame;
            if (!last) Raylib.BeginTextureMode(target);
            Through(_materials[i], source.Texture);
            if (!last)
            {
                Raylib.EndTextureMode();
                source = target;
            }
        }
    }

    private void Through(Material material, Texture2D frame)
    {
        var shader = ShaderOf(material)!.Value;
        Raylib.BeginShaderMode(shader);
        // raylib binds the drawn texture to unit 0; the others take the next units.
        foreach (var (name, value) in material.Floats)
            Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, name), value, ShaderUniformDataType.Float);
        foreach (var (name, value) in material.Vectors)
            Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, name), value, ShaderUniformDataType.Vec4);
        foreach (var (name, texture) in material.RenderTextures)
        {
            if (texture == RenderTexture.RenderedFrame) continue;
            int loc = Raylib.GetShaderLocation(shader, name);
            if (loc >= 0 && PictureOf(texture) is { } picture) Raylib.SetShaderValueTexture(shader, loc, picture.Texture);
        }
        Raylib.DrawTexturePro(frame, new Rectangle(0, 0, frame.Width, -frame.Height), new Rectangle(0, 0, _width, _height),
            Vector2.Zero, 0, RlColor.White);
        Raylib.EndShaderMode();
    }

    /// <summary>The off-screen picture of a game render texture, made the first time it is read.</summary>
    private RenderTexture2D? PictureOf(RenderTexture texture)
    {
        if (texture.IsReleased)
        {
            if (_pictures.Remove(texture.Id, out var gone)) Raylib.UnloadRenderTexture(gone);
            return null;
        }
        if (_pictures.TryGetValue(texture.Id, out var picture)) return picture;
        picture = Raylib.LoadRenderTexture(texture.Width, texture.Height);
        if (!Raylib.IsRenderTextureValid(picture))
        {
            Log.Warning($"A render texture of {texture.Width}x{texture.Height} could not be made");
            return null;
        }
        Raylib.BeginTextureMode(picture);
        Raylib.ClearBackground(RlColor.Black);
        Raylib.EndTextureMode();
        _pictures[texture.Id] = picture;
        return picture;
    }

    private Shader? ShaderOf(Material material)
    {
        if (_shaders.TryGetValue(material.Shader, out var known)) return known;
        Shader? shader = null;
        if (ImageShaders.Fragment(material.Shader) is { } fragment)
        {
            shader = CompiledShader.TryLoad(PostShaders.VERTEX, fragment);
            if (shader == null) Log.Warning($"The image shader \"{material.Shader}\" did not compile on this graphics driver");
        }
        else Log.Warning($"No image shader is called \"{material.Shader}\": the frame passes unchanged");
        _shaders[material.Shader] = shader;
        return shader;
    }

    private static bool Ensure(ref RenderTexture2D target, int width, int height)
    {
        if (target.Id != 0 && target.Texture.Width == width && target.Texture.Height == height) return true;
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = Raylib.LoadRenderTexture(width, height);
        if (Raylib.IsRenderTextureValid(target)) return true;
        target = default;
        return false;
    }

    public void Dispose()
    {
        foreach (var t in new[] { _frame, _between })
            if (t.Id != 0) Raylib.UnloadRenderTexture(t);
        _frame = _between = default;
        foreach (var picture in _pictures.Values) Raylib.UnloadRenderTexture(picture);
        _pictures.Clear();
        foreach (var shader in _shaders.Values)
            if (shader is { } s) Raylib.UnloadShader(s);
        _shaders.Clear();
    }
}
