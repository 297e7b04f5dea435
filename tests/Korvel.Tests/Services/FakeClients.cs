using Korvel.Engine.Services;

namespace Korvel.Tests.Services;

/// <summary>A game service that records what it was asked; its sign-in state is set by the test.</summary>
internal sealed class FakeGameServices : IGameServicesClient
{
    public bool IsSignedIn { get; set; } = true;
    public bool SignInAnswer { get; set; } = true;
    public List<string> Calls { get; } = [];

    public void SignIn(Action<bool>? onDone = null)
    {
        Calls.Add("SignIn");
        onDone?.Invoke(SignInAnswer);
    }

    public void UnlockAchievement(string achievementId) => Calls.Add("Unlock " + achievementId);
    public void SubmitScore(string leaderboardId, int score) => Calls.Add($"Score {leaderboardId} {score}");
    public void ShowLeaderboards() => Calls.Add("Show");
}

/// <summary>Analytics that records every event and hit as text, values tagged with their kind.</summary>
internal sealed class RecordingAnalytics : IAnalyticsClient
{
    public List<string> Calls { get; } = [];

    public void LogEvent(string name, string parameterName, string value) => Calls.Add($"event {name} {parameterName} text:{value}");
    public void LogEvent(string name, string parameterName, long value) => Calls.Add($"event {name} {parameterName} int:{value}");
    public void SendHit(string category, string action, string? label, long value) => Calls.Add($"hit {category} {action} {label ?? "<none>"} {value}");
}
