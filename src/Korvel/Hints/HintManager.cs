using Korvel.Engine;
using Korvel.Flow;
using Korvel.Interface;

namespace Korvel.Hints;

/// <summary>
/// The hints the player holds, kept across runs in the settings store. A press of the hint button
/// spends one and reveals the next piece of the level's solution rope; with none left it opens the
/// no-hints panel. Without a manager the count reads 1 and nothing is kept.
/// </summary>
public class HintManager : Component
{
    public const string HINT_COUNT_KEY = "HintCount";
    /// <summary>What a first run starts with.</summary>
    public const int DEFAULT_HINT_COUNT = 1;

    private int _hintCount;

    public static HintManager? Instance { get; protected set; }

    /// <summary>The hints held; 1 when there is no manager. Setting it without a manager does nothing.</summary>
    public static int HintCount
    {
        get => Instance?._hintCount ?? DEFAULT_HINT_COUNT;
        set
        {
            if (Instance != null) Instance._hintCount = value;
        }
    }

    public static bool HasHint => HintCount > 0;

    /// <summary>Builds the manager's object, "Hint Manager", under <paramref name="parent"/> or as a root of the scene being built.</summary>
    public static HintManager Create(SceneObject? parent = null)
    {
        var runtime = parent?.Runtime ?? Runtime.Current;
        return new SceneObject(runtime, "Hint Manager", parent).AddComponent<HintManager>();
    }

    protected override void OnCreated()
    {
        Instance = this;
        // Through SetHint, so a stored negative count is clamped and written back.
        SetHint(Runtime.Settings.GetInt(HINT_COUNT_KEY, DEFAULT_HINT_COUNT));
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>
    /// The hint button's request. Outside the hint tutorial an empty purse opens the no-hints panel;
    /// otherwise the next hint line is revealed and paid for, and a level with every line shown
    /// takes nothing. In the tutorial the hint is free for a player who holds none.
    /// </summary>
    public static void GiveHint(bool tutorial)
    {
        if (!tutorial && HintCount <= 0)
        {
            SoundFxController.MenuExitSfx();
            BaseSceneController.OpenNoHints();
            return;
        }
        var loader = LevelHintLoader.Instance;
        if (loader == null || !loader.ShowHint()) return;
        SetHint(Saturating.Add(HintCount, -1));
        if (Instance != null) SoundFxController.HintButtonSfx();
    }

    /// <summary>Makes <paramref name="count"/> (never below 0) the held count, stores it and shows it.</summary>
    public static void SetHint(int count)
    {
        var manager = Instance;
        if (manager == null)
        {
            UISceneManager.SetHintCount(DEFAULT_HINT_COUNT);
            return;
        }
        manager._hintCount = Math.Max(0, count);
        // Written on every change but not flushed: the store is saved at its own moments.
        manager.Runtime.Settings.SetInt(HINT_COUNT_KEY, manager._hintCount);
        UISceneManager.SetHintCount(manager._hintCount);
    }

    /// <summary>Grants <paramref name="count"/> hints.</summary>
    public static void RewardHint(int count)
    {
        if (HintCount < 0) HintCount = 0;
        SetHint(Saturating.Add(HintCount, count));
    }

    internal static void ResetStatics() => Instance = null;
}
