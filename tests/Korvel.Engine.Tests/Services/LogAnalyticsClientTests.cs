/*
 * Checks the exact text the analytics client logs for events and hits, using a scoped log that
 * feeds a memory sink. Comparing the whole message list also proves that four calls give four
 * lines in call order.
 */
using Korvel.Engine.Logging;
using Korvel.Engine.Services;

namespace Korvel.Engine.Tests.Services;

public sealed class LogAnalyticsClientTests
{
    [Fact]
    public void Every_event_and_hit_is_one_log_line()
    {
        var sink = new MemoryLogSink();
        using var _ = Log.UseScoped(new PlatformLog(sink));
        var client = new LogAnalyticsClient();

        client.LogEvent("Monetization", "Show_Ad_Interstitial", "Complete");
        client.LogEvent("FPS_REPORT", "Avg_fps", -12);
        client.SendHit("UI_Interarction", "Restart_Button", "Level_3", 1);
        // A null label must show as "(no label)" and not as an empty gap.
        client.SendHit("FPS_REPORT", "Avg_fps", null, 58);

        Assert.Equal(
            [
                "Analytics event (kept in this log): Monetization, Show_Ad_Interstitial = Complete",
                "Analytics event (kept in this log): FPS_REPORT, Avg_fps = -12",
                "Analytics hit (kept in this log): UI_Interarction / Restart_Button / Level_3 = 1",
                "Analytics hit (kept in this log): FPS_REPORT / Avg_fps / (no label) = 58",
            ],
            sink.Messages);
    }
}
