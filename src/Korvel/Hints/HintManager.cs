namespace Korvel.Hints;

/// <summary>The hints the player holds; its static face. Without a manager the count reads 1.</summary>
public class HintManager : Engine.Component
{
    public static HintManager? Instance { get; protected set; }

    public static int HintCount { get => 1; set { } }
    public static bool HasHint => HintCount > 0;

    public static void SetHint(int count) { }
    public static void RewardHint(int count) { }
    public static void GiveHint(bool tutorial) { }

    internal static void ResetStatics() => Instance = null;
}
