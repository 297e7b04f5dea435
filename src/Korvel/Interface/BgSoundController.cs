namespace Korvel.Interface;

/// <summary>
/// The background track's name, which the mute report sends along. The music itself is the game
/// controller's; no track has a name yet, so the report sends an empty one.
/// </summary>
public static class BgSoundController
{
    public static string CurrentClipName = "";

    internal static void ResetStatics() => CurrentClipName = "";
}
