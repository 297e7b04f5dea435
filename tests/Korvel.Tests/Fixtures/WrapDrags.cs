namespace Korvel.Tests.Fixtures;

/// <summary>
/// Drags used by several tests on a level whose first circle A sits at the origin and whose circle B
/// (radius 1) sits at (5, 0), and one level that brings its own circles. The points are off the grid on purpose: a rope end landing exactly on a
/// tangent ray counts as crossing it.
/// </summary>
internal static class WrapDrags
{
    /// <summary>A first circle A, B to its right, and C far below that keeps the level from closing.</summary>
    public static TestLevel ThreeCircles() =>
        new LevelBuilder().Circle("A", 0, 0, first: true).Circle("B", 5, 0).Circle("C", 0, -7).Build();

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

    /// <summary>
    /// A level of A (first) and B turning clockwise and a small C under the belt between them,
    /// wrapped counter-clockwise last: over A and B, down B's right side and back over C.
    /// </summary>
    public static TestLevel CounterClockwiseLast()
    {
        var level = new LevelBuilder().Circle("A", 0, 0, first: true).Circle("B", 10, 0)
            .Circle("C", 5, -1f, radius: 0.5f).Build();
        level.Grab();
        level.DragThrough((3.05f, 3.05f), (13.05f, 3.05f), (13.05f, -1.55f));
        level.DragThrough((3.05f, 0.5f), (3.05f, -1.55f));
        Assert.Equal("A B C", level.ChainNames);
        Assert.False(level["C"].IsClockwise);
        return level;
    }

    /// <summary>
    /// A, B and C in a row 4 apart, with D far below: B wrapped over the top, then C under its
    /// bottom and up its right side, so C turns the other way.
    /// </summary>
    public static TestLevel RowOfThreeWrapped()
    {
        var level = new LevelBuilder()
            .Circle("A", 0, 0, first: true).Circle("B", 4, 0).Circle("C", 8, 0).Circle("D", 0, -7).Build();
        level.Grab();
        level.DragThrough((2.05f, -1.55f), (2.05f, 3.05f), (6.05f, 3.05f), (6.05f, -1.05f));
        level.DragThrough((5.95f, -2.55f), (10.05f, -2.55f), (10.05f, 0.55f));
        Assert.Equal("A B C", level.ChainNames);
        Assert.False(level["C"].IsClockwise);
        return level;
    }
}
