/*
 * Checks that when the service manager is created with no analytics client, events and hits still
 * reach the host's log, one line each. An integer event, a text event and a hit are reported
 * through the static methods, and the log is then compared as a whole, so a doubled, missing or
 * reordered line fails.
 */
using Korvel.Engine;
using Korvel.Services;

namespace Korvel.Tests.Services;

/// <summary>The desktop's analytics keep their record in the log: each event is one line there, not two.</summary>
public sealed class AnalyticsLogLineTests
{
    [Fact]
    public void With_the_desktop_client_each_event_is_written_once_and_each_hit_once()
    {
        GameStatics.ResetAll();
        var host = new HeadlessHost();
        PlatformServiceManager.Create(null, new FakeGameServices());

        PlatformServiceManager.ReportFirebaseEvent("UI_Interaction_Restart", "Level", 7, false);
        PlatformServiceManager.ReportFirebaseEvent("UI_Interaction_Mute", "Clip", "calm", false);
        PlatformServiceManager.ReportAnalyticsEvent("UI_Interarction", "Restart_Button", "Level_3", 1);

        Assert.Equal(
            [
                "FirebaseEvent || Name : UI_Interaction_Restart, Parameter Name : Level, Value : 7",
                "FirebaseEvent || Name : UI_Interaction_Mute, Parameter Name : Clip, Value : calm",
                "Analytics hit (kept in this log): UI_Interarction / Restart_Button / Level_3 = 1",
            ],
            host.Log.Messages);
    }
}
