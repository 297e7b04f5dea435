using System.Numerics;
using Korvel.Engine;
using Korvel.Gameplay;

namespace Korvel.Tests.Flow;

/// <summary>A player's hand on the two-circle fixture level: the win and the taps.</summary>
internal static class FlowPlay
{
    /// <summary>
    /// Plays the two-circle fixture the way a player does: grabs the rope end, sweeps it round the
    /// lower circle and back over the first one until the rope closes.
    /// </summary>
    public static void WinTwoCircles(HeadlessHost host)
    {
        var pointer = Pointer.Instance!;
        host.Press(pointer.CurrentRope.P2.Pos);
        host.Run();
        foreach (var (x, y) in new[] { (1.8f, 0f), (1.8f, -4.5f), (0f, -5.5f), (-1.8f, -4.5f), (-1.8f, 0f), (-1.8f, 3f), (-1.2f, 4.6f), (0.5f, 4.6f) })
        {
            host.DragTo(new Vector2(x, y), 0.2f);
            if (pointer.GameWon) break;
        }
        host.Release();
        host.Run();
        Assert.True(pointer.GameWon, "the fixture level was not won by the drag");
    }

    public static void Tap(HeadlessHost host, Vector2 world)
    {
        host.Press(world);
        host.Run();
        host.Release();
        host.Run();
    }
}
