using System.Collections;
using System.Numerics;
using Korvel.Engine;
using Korvel.Flow;
using Korvel.Gameplay;

namespace Korvel.Hints;

/// <summary>
/// Builds a level's hint lines, one faint line per piece of its solution rope, all hidden, and
/// reveals them one at a time in the order the level gives. The lines live outside the level scene
/// and stay through a restart; the next level's loader removes them.
/// </summary>
public sealed class LevelHintLoader : Component
{
    public const string HINT_ROPE_OBJECT = "HintRope";
    public const float HINT_WIDTH = 0.15f;
    public const int HINT_SORTING_ORDER = 1;
    /// <summary>Hint lines lie at this depth, whatever depth the hint data gives.</summary>
    public const float HINT_DEPTH = 0.5f;
    /// <summary>Faint at the ends, strongest in the middle: 60/255 and 120/255.</summary>
    public const float END_ALPHA = 60f / 255f, MIDDLE_ALPHA = 120f / 255f;
    public static readonly Color BuiltColor = new(214f / 255f, 214f / 255f, 214f / 255f);

    // A loader whose level went before the next one came: the next loader still removes its lines.
    private static LevelHintLoader? _departed;

    private int _shownHintCount;
    private LevelHint? _levelHint;
    private readonly List<SceneObject> _hintRopes = [];

    public static LevelHintLoader? Instance { get; private set; }

    public int ShownHintCount => _shownHintCount;
    public LevelHint? LevelHint => _levelHint;
    public IReadOnlyList<SceneObject> HintRopes => _hintRopes;

    /// <summary>Builds a loader's object, "Level Hints", in the scene being built.</summary>
    public static LevelHintLoader Create(SceneObject? parent = null)
    {
        var runtime = parent?.Runtime ?? Runtime.Current;
        return new SceneObject(runtime, "Level Hints", parent).AddComponent<LevelHintLoader>();
    }

    protected override void OnCreated()
    {
        // The previous level's lines go as soon as the next level's loader exists.
        if (Instance != null && Instance != this) Instance.DestroyHints();
        _departed?.DestroyHints();
        _departed = null;
        Instance = this;
    }

    protected override void OnDestroyed()
    {
        // The lines outlive the loader's scene on purpose (a level restart keeps them); only the
        // registration goes, and the lines wait for the next level's loader.
        if (Instance != this) return;
        Instance = null;
        _departed = this;
    }

    protected override void OnStart() => StartTask(InitNextFrame());

    // The game controller's hand-over makes the new level its current level one frame after the
    // level announces itself; by then the lookup below finds the right scene.
    private IEnumerator InitNextFrame()
    {
        yield return null;
        Init();
    }

    /// <summary>Builds the hidden hint lines of the level being played.</summary>
    public void Init()
    {
        var game = BaseSceneController.Instance;
        var scene = game != null ? game.CurrentLevel : SceneObject.Scene;
        _levelHint = scene != null ? PrefabManager.GetLevelHint(scene.Name) : null;
        if (_levelHint == null) return;
        foreach (var hint in _levelHint.Hints)
            _hintRopes.Add(BuildLine(hint));
    }

    private SceneObject BuildLine(Hint hint)
    {
        var o = new SceneObject(Runtime, HINT_ROPE_OBJECT);
        var line = o.AddComponent<LineRenderer>();
        line.StartWidth = HINT_WIDTH;
        line.EndWidth = HINT_WIDTH;
        line.SortingOrder = HINT_SORTING_ORDER;
        line.Material = PrefabManager.GetHintRopeMaterial();
        var p1 = new Vector3(hint.P1.X, hint.P1.Y, HINT_DEPTH);
        var p2 = new Vector3(hint.P2.X, hint.P2.Y, HINT_DEPTH);
        line.SetPositions([p1, (p1 + p2) / 2f, p2]);
        line.ColorGradient = new Gradient
        {
            ColorKeys = [new ColorKey(BuiltColor, 0f)],
            AlphaKeys = [new AlphaKey(END_ALPHA, 0f), new AlphaKey(MIDDLE_ALPHA, 0.5f), new AlphaKey(END_ALPHA, 1f)],
        };
        o.SetActive(false);
        o.AddComponent<HintFader>();
        return o;
    }

    /// <summary>Reveals the next hidden line; false when every line is already shown.</summary>
    public bool ShowHint()
    {
        if (_shownHintCount >= _hintRopes.Count) return false;
        _hintRopes[_shownHintCount].SetActive(true);
        _shownHintCount++;
        return true;
    }

    /// <summary>Destroys every hint line this loader built, shown or not.</summary>
    public void DestroyHints()
    {
        foreach (var o in _hintRopes)
            if (!o.IsDestroyed) o.Destroy();
        _hintRopes.Clear();
    }

    internal static void ResetStatics()
    {
        Instance = null;
        _departed = null;
    }
}
