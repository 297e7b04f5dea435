using Korvel.Gameplay;

namespace Korvel.Tools;

/// <summary>What a full walk of a level's solution search found.</summary>
/// <param name="Solutions">The first solutions found, in the search's order (at most the number asked to keep).</param>
/// <param name="Count">How many distinct solutions the walk found (up to the cap).</param>
/// <param name="Capped">The walk stopped at a cap, so <see cref="Count"/> is a lower bound.</param>
/// <param name="StepsToFirst">Tangents tried up to and including the one that closed the first solution; 0 when there is none.</param>
/// <param name="Steps">Tangents tried in the whole walk.</param>
public sealed record SearchResult(IReadOnlyList<IReadOnlyList<SolutionStep>> Solutions, int Count, bool Capped, int StepsToFirst, int Steps)
{
    public bool Solvable => Count > 0;

    /// <summary>
    /// How hard the level is to solve by trying: log₂ of the tangents tried per solution found in a
    /// full walk (so one more doubling of dead ends per solution is one more point).
    /// </summary>
    public double Difficulty => Count == 0 ? double.PositiveInfinity : Math.Log2(Math.Max(1.0, (double)Steps / Count));
}

/// <summary>
/// The pointer's solution search walked to the end: the same depth-first walk over orders of the
/// circles, outer tangent before inner, with the same imaginary tests, but instead of stopping at
/// the first closed rope it counts every one. It counts the steps too (one step is one tangent
/// tried, to a next circle or closing onto the first), which gives the level a difficulty figure.
/// The live circles are put back as they were afterwards.
/// </summary>
public static class SolutionSearch
{
    public const int DEFAULT_MAX_SOLUTIONS = 10_000;
    public const int DEFAULT_MAX_STEPS = 500_000;

    public static SearchResult Explore(Pointer pointer, int keep = 8, int maxSolutions = DEFAULT_MAX_SOLUTIONS, int maxSteps = DEFAULT_MAX_STEPS)
    {
        var walk = new Walk(pointer, keep, maxSolutions, maxSteps);
        var circles = pointer.AllCircles;
        var saved = new Circle.Snapshot[circles.Length];
        for (int i = 0; i < circles.Length; i++) saved[i] = new Circle.Snapshot(circles[i]);
        var savedNext = pointer.NextCircle;
        try
        {
            if (pointer.FirstCircle != null && !pointer.GameWon) walk.From(pointer.FirstCircle, true);
        }
        finally
        {
            for (int i = 0; i < circles.Length; i++) saved[i].Restore(circles[i]);
            pointer.NextCircle = savedNext;
            if (pointer.FirstCircle != null) pointer.RefreshInnerOuterTangents();
            for (int i = 0; i < circles.Length; i++)
            {
                if (!circles[i].HasRope) circles[i].Rope.RemoveMesh();
            }
        }

        return new SearchResult(walk.Kept, walk.Count, walk.Capped, walk.StepsToFirst, walk.Steps);
    }

    private sealed class Walk(Pointer pointer, int keep, int maxSolutions, int maxSteps)
    {
        public readonly List<IReadOnlyList<SolutionStep>> Kept = new();
        public int Count, Steps, StepsToFirst;
        public bool Capped;

        private bool Stop => Capped;

        /// <summary>The search's step from <paramref name="current"/>, wrapped in <paramref name="isClockwise"/>.</summary>
        public void From(Circle current, bool isClockwise)
        {
            var first = pointer.FirstCircle;
            pointer.RefreshInnerOuterTangents(current, isClockwise);
            var circles = pointer.AllCircles;
            for (int i = 0; i < circles.Length && !Stop; i++)
            {
                var c = circles[i];
                if (c == current || c.IsSibling(current)) continue;

                if (c == first && pointer.AllCirclesAreUsed())
                {
                    pointer.RefreshInnerOuterTangents(current, isClockwise);
                    current.NextCircle = first;
                    first.PreviousCircle = current;
                    var closing = isClockwise ? first.ChosenOuterTangent : first.ChosenInnerTangent;
                    if (Step() && !pointer.ImaginaryCollisions(closing, first, current)) Found(first);
                    first.PreviousCircle = null;
                    pointer.RefreshInnerOuterTangents(current, isClockwise);
                }

                if (c.IsUsed || c == first) continue;

                // Outer first (the next circle keeps the direction), then inner.
                foreach (bool attachedTan in new[] { isClockwise, !isClockwise })
                {
                    if (Stop) break;
                    var tangent = attachedTan == isClockwise ? c.ChosenOuterTangent : c.ChosenInnerTangent;
                    if (!Step() || pointer.ImaginaryCollisions(tangent, c, current)) continue;

                    current.NextCircle = c;
                    c.PreviousCircle = current;
                    pointer.AttachRope(false, attachedTan, isClockwise, current, c);
                    c.SetAttachedDegree(current.Rope.P2);
                    pointer.RefreshInnerOuterTangents(c, isClockwise);
                    c.IsUsed = true;
                    From(c, attachedTan);

                    c.IsUsed = false;
                    c.NextCircle = null;
                    pointer.RefreshInnerOuterTangents(current, isClockwise);
                    current.NextCircle = null;
                    c.PreviousCircle = null;
                }
            }

            if (current != first) current.IsUsed = false;
        }

        /// <summary>Counts a step; false (and the walk capped) once the step budget is spent.</summary>
        private bool Step()
        {
            if (Steps >= maxSteps)
            {
                Capped = true;
                return false;
            }

            Steps++;
            return true;
        }

        private void Found(Circle first)
        {
            if (Count == 0) StepsToFirst = Steps;
            Count++;
            if (Kept.Count < keep)
            {
                var steps = new List<SolutionStep>();
                var c = first;
                for (int n = 0; c != null && n < pointer.AllCircles.Length; n++)
                {
                    steps.Add(new SolutionStep(c, c.IsClockwise));
                    c = c.NextCircle;
                    if (c == first) break;
                }

                Kept.Add(steps);
            }

            if (Count >= maxSolutions) Capped = true;
        }
    }
}
