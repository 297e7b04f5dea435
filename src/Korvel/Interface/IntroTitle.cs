namespace Korvel.Interface;

/// <summary>The game's title shown over level 1 at its first win; its static face.</summary>
public class IntroTitle : Engine.Component
{
    /// <summary>Fades the title out and hides it; nothing while no title is shown.</summary>
    public static void FadeOutTitle() { }
}
