namespace Korvel.Hints;

/// <summary>The no-hints panel; its static face.</summary>
public class NoHintsCanvasController : Engine.Component
{
    /// <summary>Starts the panel's fade-out; the game controller's close follows.</summary>
    public static void CloseNoHints() { }
}
