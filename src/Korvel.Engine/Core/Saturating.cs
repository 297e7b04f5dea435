namespace Korvel.Engine;

/// <summary>
/// Sums of stored integers (hints, totals, statistics) stop at the ends of the range instead of
/// wrapping round: a settings file may hold any whole number, and one added to past the largest
/// would otherwise turn a great many hints or wins into a negative count, then into none.
/// </summary>
public static class Saturating
{
    public static int Add(int a, int b)
    {
        long sum = (long)a + b;
        return sum > int.MaxValue ? int.MaxValue : sum < int.MinValue ? int.MinValue : (int)sum;
    }
}
