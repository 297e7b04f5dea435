namespace Korvel.Engine;

/// <summary>
/// The named collision layers, at most 32, shared by every runtime of the process. A layer exists
/// once something names it (a collider's <see cref="CircleCollider.Layer"/> or a mask), so the order
/// in which templates and queries first mention a name does not matter. A layer mask is an int with
/// bit i set for layer i.
/// </summary>
public static class PhysicsLayers
{
    public const int MaxLayers = 32;
    /// <summary>The mask that lets every layer through.</summary>
    public const int All = -1;
    /// <summary>Layer 0, where a collider sits until told otherwise.</summary>
    public const string Default = "Default";

    private static readonly object Gate = new();
    private static readonly string[] Names = new string[MaxLayers];
    private static int _count;

    static PhysicsLayers()
    {
        Names[0] = Default;
        _count = 1;
    }

    /// <summary>Number of layers named so far.</summary>
    public static int Count
    {
        get { lock (Gate) return _count; }
    }

    /// <summary>The index of the named layer, adding the layer the first time it is named.</summary>
    public static int GetLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a layer needs a name", nameof(name));
        lock (Gate)
        {
            for (int i = 0; i < _count; i++)
                if (string.Equals(Names[i], name, StringComparison.Ordinal)) return i;
            if (_count == MaxLayers)
                throw new InvalidOperationException($"no room for layer '{name}': all {MaxLayers} layers are named");
            Names[_count] = name;
            return _count++;
        }
    }

    /// <summary>The mask of the named layers (adding those not yet named).</summary>
    public static int GetMask(params ReadOnlySpan<string> names)
    {
        int mask = 0;
        foreach (var name in names) mask |= 1 << GetLayer(name);
        return mask;
    }

    /// <summary>The name of layer <paramref name="index"/>, or null when no layer has that index.</summary>
    public static string? LayerName(int index)
    {
        lock (Gate) return index >= 0 && index < _count ? Names[index] : null;
    }

    /// <summary>True when the mask lets layer <paramref name="layer"/> through.</summary>
    public static bool Contains(int mask, int layer) => layer >= 0 && layer < MaxLayers && (mask & (1 << layer)) != 0;
}
