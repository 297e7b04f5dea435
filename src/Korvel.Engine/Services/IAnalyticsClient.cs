namespace Korvel.Engine.Services;

/// <summary>
/// Where the game's analytics go: named app events with one parameter each, and web-analytics
/// hits of a category, an action, an optional label and a value.
/// </summary>
public interface IAnalyticsClient
{
    void LogEvent(string name, string parameterName, string value);

    void LogEvent(string name, string parameterName, long value);

    void SendHit(string category, string action, string? label, long value);

    /// <summary>
    /// The client's record of a named event is a line of the platform log. A caller that writes its
    /// own log line for each event then need not hand the event over too: it would be written twice.
    /// </summary>
    bool KeepsEventsInLog => false;
}
