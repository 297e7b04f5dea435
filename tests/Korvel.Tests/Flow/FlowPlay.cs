using System.Numerics;
using Korvel.Engine;

namespace Korvel.Tests.Flow;

/// <summary>A player's hand on the two-circle fixture level: the win and the taps.</summary>
internal static class FlowPlay
{
    /// <summary>Plays the two-circle fixture the way a player does, until the rope closes.</summary>
    public static void WinTwoCircles(HeadlessHost host) => Fixtures.TwoCircleDrags.Win(host);

    public static void Tap(HeadlessHost host, Vector2 world)
    {
        host.Press(world);
        host.Run();
        host.Release();
        host.Run();
    }
}
