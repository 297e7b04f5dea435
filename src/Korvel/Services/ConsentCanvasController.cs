namespace Korvel.Services;

/// <summary>The consent panel; its static face.</summary>
public class ConsentCanvasController : Engine.Component
{
    /// <summary>Shows the panel on the player's request.</summary>
    public static void Open() { }

    /// <summary>Closes the panel (the back key).</summary>
    public static void Close() { }
}
