using System.Numerics;

namespace Korvel.Engine;

/// <summary>A shader by name with named parameters the backend passes to it.</summary>
public sealed class Material
{
    private readonly Dictionary<string, float> _floats = new();
    private readonly Dictionary<string, Color> _colors = new();
    private readonly Dictionary<string, string> _textures = new();
    private readonly Dictionary<string, Vector4> _vectors = new();
    private readonly Dictionary<string, RenderTexture> _renderTextures = new();

    public string Name { get; set; }
    public string Shader { get; set; }

    public Material(string name, string shader = "default")
    {
        Name = name;
        Shader = shader;
    }

    public Material(Material other)
    {
        Name = other.Name;
        Shader = other.Shader;
        _floats = new Dictionary<string, float>(other._floats);
        _colors = new Dictionary<string, Color>(other._colors);
        _textures = new Dictionary<string, string>(other._textures);
        _vectors = new Dictionary<string, Vector4>(other._vectors);
        _renderTextures = new Dictionary<string, RenderTexture>(other._renderTextures);
    }

    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name, float fallback = 0) => _floats.TryGetValue(name, out var v) ? v : fallback;
    public bool HasFloat(string name) => _floats.ContainsKey(name);
    public void SetColor(string name, Color value) => _colors[name] = value;
    public Color GetColor(string name, Color fallback = default) => _colors.TryGetValue(name, out var v) ? v : fallback;
    public bool HasColor(string name) => _colors.ContainsKey(name);
    /// <summary>A texture by sprite name.</summary>
    public void SetTexture(string name, string sprite) => _textures[name] = sprite;
    public string? GetTexture(string name) => _textures.TryGetValue(name, out var v) ? v : null;

    public void SetVector(string name, Vector4 value) => _vectors[name] = value;
    public Vector4 GetVector(string name, Vector4 fallback = default) => _vectors.TryGetValue(name, out var v) ? v : fallback;
    public bool HasVector(string name) => _vectors.ContainsKey(name);
    /// <summary>A texture that is an off-screen picture (or the rendered frame itself).</summary>
    public void SetTexture(string name, RenderTexture texture) => _renderTextures[name] = texture;
    public RenderTexture? GetRenderTexture(string name) => _renderTextures.TryGetValue(name, out var v) ? v : null;

    public IReadOnlyDictionary<string, float> Floats => _floats;
    /// <summary>The float parameters, walked without an enumerator on the heap: for code that reads every material every frame.</summary>
    public Dictionary<string, float>.Enumerator EnumerateFloats() => _floats.GetEnumerator();
    public IReadOnlyDictionary<string, Vector4> Vectors => _vectors;
    public IReadOnlyDictionary<string, RenderTexture> RenderTextures => _renderTextures;
    public IReadOnlyDictionary<string, Color> Colors => _colors;
}

/// <summary>Full-screen effects applied after the world is drawn; carried by a camera's object.</summary>
public sealed class PostProcessing : Component
{
    /// <summary>Switch for the whole pass (slow machines turn it off).</summary>
    public bool EffectEnabled { get; set; } = true;
    public float BloomIntensity { get; set; } = 0.6f;
    /// <summary>Brightness above which a pixel glows.</summary>
    public float BloomThreshold { get; set; } = 0.7f;
    public Color VignetteColor { get; set; } = new(0, 0, 0, 1);
    /// <summary>Distance from the centre (0 centre, 1 corner) where the vignette begins.</summary>
    public float VignetteInner { get; set; } = 0.55f;
    /// <summary>Distance where the vignette reaches its full colour.</summary>
    public float VignetteOuter { get; set; } = 1.25f;
    public float VignetteIntensity { get; set; } = 0.35f;
    /// <summary>Added to every channel (0 leaves the picture alone).</summary>
    public float Brightness { get; set; }
    /// <summary>Contrast factor (1 leaves the picture alone).</summary>
    public float Contrast { get; set; } = 1f;
}
