namespace Korvel.Tests.Fixtures;

/// <summary>
/// Drags used by several tests on a level whose first circle A sits at the origin and whose circle B
/// (radius 1) sits at (5, 0). The points are off the grid on purpose: a rope end landing exactly on a
/// tangent ray counts as crossing it.
/// </summary>
internal static class WrapDrags
{
    /// <summary>Over the top of B and down its right side: the rope comes along the outer tangent.</summary>
    public static void WrapBOuter(TestLevel level)
    {
        level.Grab();
        level.DragThrough((3.05f, -1.55f), (3.05f, 3.05f), (8.05f, 3.05f), (8.05f, -1.05f));
    }

    /// <summary>Under B and up its right side: the rope comes along the inner tangent.</summary>
    public static void WrapBInner(TestLevel level)
    {
        level.Grab();
        level.DragThrough((3.05f, -3.55f), (7.05f, -3.55f), (7.05f, 0.55f));
    }
}
