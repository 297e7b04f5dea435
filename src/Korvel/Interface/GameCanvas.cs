namespace Korvel.Interface;

/// <summary>The overlay of the single-scene way between levels; its static face.</summary>
public class GameCanvas : Engine.Component
{
    public static GameCanvas? Instance { get; protected set; }

    public virtual void UIEnter() { }
    public virtual void UIExit() { }

    internal static void ResetStatics() => Instance = null;
}
