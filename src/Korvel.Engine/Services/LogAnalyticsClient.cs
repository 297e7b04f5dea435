using System.Globalization;
using Korvel.Engine.Logging;

namespace Korvel.Engine.Services;

/// <summary>
/// The desktop's analytics: no account and no network, so every event and hit becomes one line of
/// the platform log, where a player or a developer can read what would have been reported.
/// </summary>
public sealed class LogAnalyticsClient : IAnalyticsClient
{
    public bool KeepsEventsInLog => true;

    public void LogEvent(string name, string parameterName, string value) =>
        Log.Info($"Analytics event (kept in this log): {name}, {parameterName} = {value}");

    public void LogEvent(string name, string parameterName, long value) =>
        LogEvent(name, parameterName, value.ToString(CultureInfo.InvariantCulture));

    public void SendHit(string category, string action, string? label, long value) =>
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Analytics hit (kept in this log): {category} / {action} / {(string.IsNullOrEmpty(label) ? "(no label)" : label)} = {value}"));
}
