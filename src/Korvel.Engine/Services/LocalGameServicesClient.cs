using System.Globalization;
using Korvel.Engine.Logging;
using Korvel.Engine.Storage;

namespace Korvel.Engine.Services;

/// <summary>
/// The desktop's game service: there is no account and no server, so the one player on this
/// computer is always signed in, and achievements and best scores are kept in a settings store
/// (the player's own, or a file of their own) under keys that start with <see cref="KEY_PREFIX"/>.
/// Showing the boards writes the local bests to the platform log, since there is no one else's
/// score to compare with.
/// </summary>
public sealed class LocalGameServicesClient : IGameServicesClient
{
    public const string KEY_PREFIX = "GameServices.";
    public const string ACHIEVEMENT_PREFIX = KEY_PREFIX + "Achievement.";
    public const string LEADERBOARD_PREFIX = KEY_PREFIX + "Leaderboard.";
    /// <summary>The board ids seen so far, one per line: a settings store cannot list its keys.</summary>
    public const string LEADERBOARD_LIST_KEY = KEY_PREFIX + "Leaderboards";

    private readonly ISettingsStore _store;

    public LocalGameServicesClient(ISettingsStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        _store = store;
    }

    public bool IsSignedIn => true;

    public void SignIn(Action<bool>? onDone = null) => onDone?.Invoke(true);

    public bool IsUnlocked(string achievementId) =>
        _store.GetInt(ACHIEVEMENT_PREFIX + Checked(achievementId, nameof(achievementId))) == 1;

    public void UnlockAchievement(string achievementId)
    {
        string key = ACHIEVEMENT_PREFIX + Checked(achievementId, nameof(achievementId));
        if (_store.GetInt(key) == 1) return;
        _store.SetInt(key, 1);
        // Rare (a few times in a whole game) and worth keeping even if the game is killed next.
        _store.Save();
        Log.Info($"Achievement unlocked on this computer: {achievementId}");
    }

    /// <summary>The best score posted to a board, or null when none has been.</summary>
    public int? BestScore(string leaderboardId)
    {
        string key = LEADERBOARD_PREFIX + Checked(leaderboardId, nameof(leaderboardId));
        return _store.HasKey(key) ? _store.GetInt(key) : null;
    }

    public void SubmitScore(string leaderboardId, int score)
    {
        string key = LEADERBOARD_PREFIX + Checked(leaderboardId, nameof(leaderboardId));
        if (_store.HasKey(key) && _store.GetInt(key) >= score) return;
        _store.SetInt(key, score);
        var known = LeaderboardIds();
        if (!known.Contains(leaderboardId))
            _store.SetString(LEADERBOARD_LIST_KEY, string.Join('\n', known.Append(leaderboardId)));
        _store.Save();
    }

    /// <summary>Every board a score was posted to, in the order they were first seen.</summary>
    public IReadOnlyList<string> LeaderboardIds()
    {
        string list = _store.GetString(LEADERBOARD_LIST_KEY);
        return list.Length == 0 ? [] : list.Split('\n');
    }

    public void ShowLeaderboards()
    {
        var ids = LeaderboardIds();
        if (ids.Count == 0)
        {
            Log.Info("Leaderboards are kept on this computer only; no score has been posted yet");
            return;
        }
        var scores = ids.Select(id => $"{id} {BestScore(id)?.ToString(CultureInfo.InvariantCulture) ?? "-"}");
        Log.Info($"Leaderboards are kept on this computer only; best scores: {string.Join(", ", scores)}");
    }

    private static string Checked(string id, string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(id, name);
        // One id per line in the board list, so an id may not hold a line break.
        if (id.AsSpan().IndexOfAny('\r', '\n') >= 0)
            throw new ArgumentException("an id may not contain a line break", name);
        return id;
    }
}
