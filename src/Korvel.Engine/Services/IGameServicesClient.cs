namespace Korvel.Engine.Services;

/// <summary>
/// The player's game service: who is signed in, achievements and leaderboards. Ids are the
/// service's own names for an achievement or a board; the game maps its enumerations onto them.
/// </summary>
public interface IGameServicesClient
{
    /// <summary>Whether a player is signed in, so that achievements and scores have somewhere to go.</summary>
    bool IsSignedIn { get; }

    /// <summary>Asks to sign in. <paramref name="onDone"/> hears true once signed in, false on failure; it may come later.</summary>
    void SignIn(Action<bool>? onDone = null);

    /// <summary>Unlocks an achievement. Unlocking one that is already unlocked changes nothing.</summary>
    void UnlockAchievement(string achievementId);

    /// <summary>Posts a score to a board, which keeps each player's best.</summary>
    void SubmitScore(string leaderboardId, int score);

    /// <summary>Shows the player the boards, in whatever way the service can.</summary>
    void ShowLeaderboards();
}
