using Korvel.Engine;

namespace Korvel.Gameplay;

/// <summary>
/// The one place the game takes its shared object templates, the hint-line material and the levels'
/// hint data from. The first registry created answers every request; a later one builds its own
/// lookup but leaves the registration alone.
/// </summary>
public sealed class PrefabManager : Component
{
    /// <summary>Sprite name of the hand shown at the rope end.</summary>
    public string? PivotHand;
    public ObjectTemplate? PointerPrefab;
    public ObjectTemplate? BezierRope;
    public Material? HintRopeMaterial;
    public ObjectTemplate? RopeCutParticle;
    public ObjectTemplate? Indicator;
    public ObjectTemplate? RopePrefab;
    public LevelHint[] LevelHints = [];

    private readonly Dictionary<string, LevelHint> _levelhints = new(StringComparer.Ordinal);
    private static PrefabManager? _instance;

    public static void ResetStatics() => _instance = null;

    /// <summary>The registry that answers, if any.</summary>
    public static PrefabManager? Registered => _instance;

    protected override void OnCreated()
    {
        _instance ??= this;
        BuildHintMap();
    }

    protected override void OnDestroyed()
    {
        if (_instance == this) _instance = null;
    }

    private void BuildHintMap()
    {
        _levelhints.Clear();
        foreach (var hint in LevelHints)
        {
            if (hint == null) continue;
            // Names are meant to be unique; should two collide, the first one listed wins.
            _levelhints.TryAdd(hint.Name, hint);
        }
    }

    public static string? GetPivotHand() => _instance?.PivotHand;
    public static ObjectTemplate? GetPointerPrefab() => _instance?.PointerPrefab;
    public static ObjectTemplate? GetBezierRopePrefab() => _instance?.BezierRope;
    public static Material? GetHintRopeMaterial() => _instance?.HintRopeMaterial;
    public static ObjectTemplate? GetRopeCutParticle() => _instance?.RopeCutParticle;
    public static ObjectTemplate? GetIndicatorPrefab() => _instance?.Indicator;
    public static ObjectTemplate? GetRopePrefab() => _instance?.RopePrefab;

    /// <summary>The hint data of the level scene called <paramref name="sceneName"/>, or null when it has none.</summary>
    public static LevelHint? GetLevelHint(string sceneName)
    {
        if (_instance == null || sceneName == null) return null;
        return _instance._levelhints.TryGetValue(sceneName, out var hint) ? hint : null;
    }
}
