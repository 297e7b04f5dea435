namespace Korvel.Tests.Fixtures;

/// <summary>A ring of circles on which a belt must alternate between two groups.</summary>
internal static class AlternatingRing
{
    /// <summary>
    /// Adds <paramref name="count"/> circles c0, c1, … of radius 0.6 clockwise round a ring of
    /// radius 8 from its top, taken in turn into two groups whose members may not pass the rope
    /// straight to one another; c0 is the first circle when <paramref name="firstOnRing"/>.
    /// </summary>
    public static LevelBuilder AlternatingRingOf(this LevelBuilder builder, int count, bool firstOnRing)
    {
        var groups = new[] { new List<string>(), new List<string>() };
        for (int i = 0; i < count; i++)
        {
            float a = MathF.PI / 2 - 2 * MathF.PI * i / count;
            builder.Circle($"c{i}", 8f * MathF.Cos(a), 8f * MathF.Sin(a), 0.6f, first: firstOnRing && i == 0);
            groups[i % 2].Add($"c{i}");
        }

        foreach (var group in groups)
            foreach (var name in group)
                builder.Siblings(name, group.Where(other => other != name).ToArray());
        return builder;
    }
}
