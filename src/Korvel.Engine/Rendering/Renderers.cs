using System.Numerics;

namespace Korvel.Engine;

/// <summary>
/// Named sorting layers, drawn in the order given. Unknown names sort with "Default".
/// </summary>
public sealed class SortingLayers
{
    private readonly List<string> _names = new() { "Background", "Default", "Walls", "Circles", "Rope", "Effects", "Foreground" };

    public IReadOnlyList<string> Names => _names;

    public void Set(IEnumerable<string> namesInDrawOrder)
    {
        _names.Clear();
        _names.AddRange(namesInDrawOrder);
        if (!_names.Contains("Default")) _names.Insert(0, "Default");
    }

    public int OrderOf(string name)
    {
        int i = _names.IndexOf(name);
        return i >= 0 ? i : _names.IndexOf("Default");
    }
}

/// <summary>Something drawn in the world: sorted by layer, then order, then depth (farther first).</summary>
public abstract class Renderer : Component
{
    private string _sortingLayer = "Default";
    internal int LayerRank;

    public string SortingLayer
    {
        get => _sortingLayer;
        set { _sortingLayer = value; if (Created) LayerRank = Runtime.SortingLayers.OrderOf(value); }
    }
    public int SortingOrder { get; set; }
    public Color Color { get; set; } = Color.White;
    /// <summary>Optional material with named parameters for the backend's shaders.</summary>
    public Material? Material { get; set; }

    protected override void OnCreated() => LayerRank = Runtime.SortingLayers.OrderOf(_sortingLayer);
    protected override void OnEnabled() => Runtime.AddRenderer(this);
    protected override void OnDisabled() => Runtime.RemoveRenderer(this);
}

/// <summary>A sprite by name, centred on its object, <see cref="Size"/> world units before scale.</summary>
public sealed class SpriteRenderer : Renderer
{
    public string Sprite { get; set; } = "disc";
    public Vector2 Size { get; set; } = Vector2.One;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }
}

/// <summary>Text in the world, centred on its object; height in world units.</summary>
public sealed class TextRenderer : Renderer
{
    public string Text { get; set; } = "";
    public float Height { get; set; } = 0.5f;
}

public readonly record struct ColorKey(Color Color, float Time);
public readonly record struct AlphaKey(float Alpha, float Time);

/// <summary>A colour that varies from 0 to 1 along a line or a particle's life.</summary>
public sealed class Gradient
{
    public ColorKey[] ColorKeys { get; set; } = { new(Color.White, 0), new(Color.White, 1) };
    public AlphaKey[] AlphaKeys { get; set; } = { new(1, 0), new(1, 1) };

    public static Gradient Solid(Color c) => new()
    {
        ColorKeys = new[] { new ColorKey(c, 0), new ColorKey(c, 1) },
        AlphaKeys = new[] { new AlphaKey(c.A, 0), new AlphaKey(c.A, 1) },
    };

    public Color Evaluate(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        var c = SampleColor(t);
        return c with { A = SampleAlpha(t) };
    }

    private Color SampleColor(float t)
    {
        var keys = ColorKeys;
        if (keys.Length == 0) return Color.White;
        if (t <= keys[0].Time) return keys[0].Color;
        for (int i = 1; i < keys.Length; i++)
            if (t <= keys[i].Time)
            {
                float span = keys[i].Time - keys[i - 1].Time;
                return Color.Lerp(keys[i - 1].Color, keys[i].Color, span <= 0 ? 1 : (t - keys[i - 1].Time) / span);
            }
        return keys[^1].Color;
    }

    private float SampleAlpha(float t)
    {
        var keys = AlphaKeys;
        if (keys.Length == 0) return 1;
        if (t <= keys[0].Time) return keys[0].Alpha;
        for (int i = 1; i < keys.Length; i++)
            if (t <= keys[i].Time)
            {
                float span = keys[i].Time - keys[i - 1].Time;
                float f = span <= 0 ? 1 : (t - keys[i - 1].Time) / span;
                return keys[i - 1].Alpha + (keys[i].Alpha - keys[i - 1].Alpha) * f;
            }
        return keys[^1].Alpha;
    }
}

/// <summary>
/// A polyline of points in world space, drawn as a thick strip whose width goes from
/// <see cref="StartWidth"/> to <see cref="EndWidth"/> times <see cref="WidthMultiplier"/>, coloured
/// along its length by <see cref="ColorGradient"/> and tinted by <see cref="Renderer.Color"/>.
/// </summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] _points = new Vector3[2];

    public int PositionCount
    {
        get => _count;
        set
        {
            if (value > _points.Length) Array.Resize(ref _points, Math.Max(value, _points.Length * 2));
            _count = value;
        }
    }
    private int _count;

    public float StartWidth { get; set; } = 1f;
    public float EndWidth { get; set; } = 1f;
    public float WidthMultiplier { get; set; } = 1f;
    public Gradient ColorGradient { get; set; } = new();
    public int CornerVertices { get; set; }
    public int EndCapVertices { get; set; }
    public bool Loop { get; set; }

    public ReadOnlySpan<Vector3> Points => _points.AsSpan(0, _count);
    public Vector3 GetPosition(int i) => _points[i];
    public void SetPosition(int i, Vector3 p) => _points[i] = p;

    public void SetPositions(ReadOnlySpan<Vector3> points)
    {
        PositionCount = points.Length;
        points.CopyTo(_points);
    }

    public float WidthAt(float t) => (StartWidth + (EndWidth - StartWidth) * Math.Clamp(t, 0f, 1f)) * WidthMultiplier;
}
