using System.Diagnostics;
using Korvel.Gameplay;
using Korvel.Geometry;

namespace Korvel.Tools;

/// <summary>What a walk of a level's solution search found.</summary>
/// <param name="Solutions">The first solutions found, in the search's order (at most the number asked to keep).</param>
/// <param name="Count">How many distinct solutions the walk found (up to the cap).</param>
/// <param name="Capped">The walk stopped early (at the solution cap, the step budget or the time budget), so <see cref="Count"/> is a lower bound.</param>
/// <param name="StepsToFirst">Tangents tried up to and including the one that closed the first solution; 0 when there is none.</param>
/// <param name="Steps">Tangents tried in the whole walk.</param>
public sealed record SearchResult(IReadOnlyList<IReadOnlyList<SolutionStep>> Solutions, int Count, bool Capped, int StepsToFirst, int Steps)
{
    public bool Solvable => Count > 0;

    /// <summary>The walk ran out of budget before it found a solution or showed there is none.</summary>
    public bool Undecided => Count == 0 && Capped;

    /// <summary>
    /// How hard the level is to solve by trying: log₂ of the tangents tried per solution found in a
    /// full walk (so one more doubling of dead ends per solution is one more point).
    /// </summary>
    public double Difficulty => Count == 0 ? double.PositiveInfinity : Math.Log2(Math.Max(1.0, (double)Steps / Count));
}

/// <summary>
/// The one solution search of the game: the level checker of the S key, the pointer's
/// <see cref="Pointer.FindSolution"/>, the autoplay bot and the level tool all walk it.
/// </summary>
/// <remarks>
/// A depth-first walk over orders of the circles from the first circle, outer tangent before inner,
/// refusing a tangent that the pointer's imaginary tests refuse, and closing onto the first circle
/// once every circle is used. It works on the live circles and puts them back afterwards (unless it
/// is asked to close the rope). One step is one tangent tried, to a next circle or closing.
///
/// Two things keep it fast without changing what it finds. Before going deeper it checks that the
/// rope can still be finished at all: every free circle must still have a tangent into it, and the
/// first circle a closing tangent, that no wall, solid circle, fixed segment or wrapped rim blocks.
/// Those obstacles only grow as the rope grows, so a branch that fails the check can never close and
/// is dropped whole; the walk's order, and so its first solution, stay as they were. And a step
/// budget and a time budget bound it: a walk that runs out answers "undecided" instead of freezing.
/// </remarks>
public static class SolutionSearch
{
    public const int DEFAULT_MAX_SOLUTIONS = 10_000;
    public const int DEFAULT_MAX_STEPS = 500_000;

    /// <summary>How long a search may run on the main loop before it gives up undecided.</summary>
    public static readonly TimeSpan DEFAULT_BUDGET = TimeSpan.FromSeconds(1);

    /// <summary>Walks the search to the end (or its caps), counting every solution; the level is left as it was.</summary>
    public static SearchResult Explore(Pointer pointer, int keep = 8, int maxSolutions = DEFAULT_MAX_SOLUTIONS,
        int maxSteps = DEFAULT_MAX_STEPS, TimeSpan? budget = null) =>
        Run(pointer, new Walk(pointer, keep, maxSolutions, maxSteps, budget ?? DEFAULT_BUDGET, close: false));

    /// <summary>
    /// <see cref="Explore"/> without the look-ahead: every branch is walked until its closings fail.
    /// Slow; it shows that the look-ahead drops no solution.
    /// </summary>
    internal static SearchResult ExploreWithoutLookAhead(Pointer pointer, int keep = 8, int maxSteps = DEFAULT_MAX_STEPS) =>
        Run(pointer, new Walk(pointer, keep, DEFAULT_MAX_SOLUTIONS, maxSteps, TimeSpan.FromMinutes(1), close: false) { LookAhead = false });

    /// <summary>The search to its first solution; the level is left as it was.</summary>
    public static SearchResult First(Pointer pointer, int maxSteps = DEFAULT_MAX_STEPS, TimeSpan? budget = null) =>
        Run(pointer, new Walk(pointer, 1, 1, maxSteps, budget ?? DEFAULT_BUDGET, close: false));

    /// <summary>
    /// The level checker: searches for a closed rope and wins the level with it, logging each
    /// closing it finds blocked. Without a solution the level is left exactly as it was, drawn
    /// ropes included.
    /// </summary>
    public static SearchResult Close(Pointer pointer, Circle from, bool isClockwise, int maxSteps = DEFAULT_MAX_STEPS, TimeSpan? budget = null) =>
        Run(pointer, new Walk(pointer, 1, 1, maxSteps, budget ?? DEFAULT_BUDGET, close: true) { From = from, FromClockwise = isClockwise });

    private static SearchResult Run(Pointer pointer, Walk walk)
    {
        var circles = pointer.AllCircles;
        var saved = new Circle.Snapshot[circles.Length];
        for (int i = 0; i < circles.Length; i++) saved[i] = new Circle.Snapshot(circles[i]);
        bool won = false;
        try
        {
            if (pointer.FirstCircle != null && !pointer.GameWon)
            {
                walk.Start();
                won = walk.Won;
            }
        }
        finally
        {
            if (!won)
            {
                for (int i = 0; i < circles.Length; i++) saved[i].Restore(circles[i]);
                if (pointer.FirstCircle != null) pointer.RefreshInnerOuterTangents();
            }
        }

        return new SearchResult(walk.Kept, walk.Count, walk.Capped, walk.StepsToFirst, walk.Steps);
    }

    private sealed class Walk(Pointer pointer, int keep, int maxSolutions, int maxSteps, TimeSpan budget, bool close)
    {
        public readonly List<IReadOnlyList<SolutionStep>> Kept = new();
        public int Count, Steps, StepsToFirst;
        public bool Capped, Won;

        private readonly long _deadline = Stopwatch.GetTimestamp() + (long)(budget.TotalSeconds * Stopwatch.Frequency);
        private readonly Line _probe = new();
        private readonly Point _hit = new(true);

        private bool Stop => Capped || Won || _branchCut;

        /// <summary>Where the walk starts: the first circle, clockwise, unless told otherwise.</summary>
        public Circle? From { get; init; }
        public bool FromClockwise { get; init; } = true;

        /// <summary>Whether branches that can no longer close are dropped before they are walked.</summary>
        public bool LookAhead { get; init; } = true;

        // A cap on the steps of one first move's branch, while the first solution is looked for.
        private int _branchEnd = int.MaxValue;
        private bool _branchCut;

        public void Start()
        {
            var start = From ?? pointer.FirstCircle;
            if (maxSolutions > 1)
            {
                Visit(start, FromClockwise);
                return;
            }

            // The start has no incoming segment to say which way the rope runs on, so a wrong first
            // move can hide the way through behind a huge dead branch. Each first move gets a small
            // share of steps in turn, the share growing fourfold each round, until one closes the
            // rope or every branch has been walked to its end.
            pointer.RefreshInnerOuterTangents(start, FromClockwise);
            if (pointer.AllCirclesAreUsed() || (LookAhead && !CanStillClose(start, FromClockwise)))
            {
                Visit(start, FromClockwise);
                return;
            }

            pointer.RefreshInnerOuterTangents(start, FromClockwise);
            var open = Order(start, FromClockwise);
            for (int share = 64; open.Count > 0 && !Capped && !Won; share *= 4)
            {
                for (int n = 0; n < open.Count && !Capped && !Won;)
                {
                    var (c, outer) = open[n];
                    _branchEnd = share >= int.MaxValue / 8 ? int.MaxValue : Steps + share;
                    _branchCut = false;
                    bool done = TryCandidate(start, FromClockwise, c, outer);
                    _branchEnd = int.MaxValue;
                    if (done || Capped || Won) break;
                    if (_branchCut) n++;
                    else open.RemoveAt(n); // walked to its end: nothing there
                    _branchCut = false;
                }
            }

            _orders.Push(open);
            if (!Won && start != pointer.FirstCircle) start.IsUsed = false;
        }

        /// <summary>The search's step from <paramref name="current"/>, wrapped in <paramref name="isClockwise"/>.</summary>
        private void Visit(Circle current, bool isClockwise)
        {
            var first = pointer.FirstCircle;
            if (Stopwatch.GetTimestamp() > _deadline)
            {
                Capped = true;
                return;
            }

            if (LookAhead && !CanStillClose(current, isClockwise))
            {
                if (current != first) current.IsUsed = false;
                return;
            }

            pointer.RefreshInnerOuterTangents(current, isClockwise);
            if (pointer.AllCirclesAreUsed())
            {
                if (!first.IsSibling(current) && TryClosing(current, isClockwise)) return;
                first.PreviousCircle = null;
                current.NextCircle = null;
            }
            else
            {
                var order = Order(current, isClockwise);
                for (int n = 0; n < order.Count && !Stop; n++)
                {
                    var (c, outer) = order[n];
                    if (TryCandidate(current, isClockwise, c, outer)) return;
                }

                _orders.Push(order);
            }

            if (current != first) current.IsUsed = false;
        }

        /// <summary>
        /// Wraps <paramref name="c"/> next along its outer or inner tangent from <paramref name="current"/>
        /// and walks on from it; true when the walk closed the rope and keeps it.
        /// </summary>
        private bool TryCandidate(Circle current, bool isClockwise, Circle c, bool outer)
        {
            bool attachedTan = outer ? isClockwise : !isClockwise;
            var tangent = outer ? c.ChosenOuterTangent : c.ChosenInnerTangent;
            if (!Step() || pointer.ImaginaryCollisions(tangent, c, current)) return false;

            current.NextCircle = c;
            c.PreviousCircle = current;
            pointer.AttachRope(false, attachedTan, isClockwise, current, c);
            c.SetAttachedDegree(current.Rope.P2);
            pointer.RefreshInnerOuterTangents(c, isClockwise);
            c.IsUsed = true;
            Visit(c, attachedTan);
            if (Won)
            {
                // The closed rope is kept: each segment is drawn on the way back up.
                current.RefreshRopeOnAttach(current.Rope.P2);
                return true;
            }

            c.IsUsed = false;
            c.NextCircle = null;
            pointer.RefreshInnerOuterTangents(current, isClockwise);
            current.NextCircle = null;
            c.PreviousCircle = null;
            return false;
        }

        /// <summary>Closes from <paramref name="current"/> onto the first circle; true when the walk is done with it.</summary>
        private bool TryClosing(Circle current, bool isClockwise)
        {
            var first = pointer.FirstCircle;
            if (!Step()) return false;
            if (close)
            {
                // The level checker's own closing: it logs a blocked one and wins with a free one.
                Won = pointer.TryToWin(first, current, isClockwise);
                return Won;
            }

            // The candidates' tangents from current are fresh: the walk refreshed them just before.
            current.NextCircle = first;
            first.PreviousCircle = current;
            var closing = isClockwise ? first.ChosenOuterTangent : first.ChosenInnerTangent;
            if (!pointer.ImaginaryCollisions(closing, first, current)) Found(first);
            return false;
        }

        /// <summary>Counts a step; false (and the walk capped) once the step or time budget is spent.</summary>
        private bool Step()
        {
            if (Steps >= maxSteps || Stopwatch.GetTimestamp() > _deadline)
            {
                Capped = true;
                return false;
            }

            if (Steps >= _branchEnd)
            {
                _branchCut = true;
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

        // ---- the order of the candidates ----

        private readonly Stack<List<(Circle, bool)>> _orders = new();
        private readonly List<(float, int)> _keys = new();

        /// <summary>
        /// The free circles and their two tangents from <paramref name="current"/>, the one that wraps
        /// the current circle least first: a belt over pulleys turns as little as it can at each, so
        /// the rope that runs on most nearly straight ahead is the likeliest to close. From the first
        /// circle, which has no incoming segment, the nearest circles come first.
        /// </summary>
        private List<(Circle, bool)> Order(Circle current, bool isClockwise)
        {
            var order = _orders.Count > 0 ? _orders.Pop() : new List<(Circle, bool)>();
            order.Clear();
            _keys.Clear();
            var circles = pointer.AllCircles;
            var first = pointer.FirstCircle;
            var attach = current.AttachPoint;
            for (int i = 0; i < circles.Length; i++)
            {
                var c = circles[i];
                if (c == current || c == first || c.IsUsed || c.IsSibling(current)) continue;
                for (int k = 0; k < 2; k++)
                {
                    var tangent = k == 0 ? c.ChosenOuterTangent : c.ChosenInnerTangent;
                    float key = attach.IsNull || tangent.P1.IsNaN
                        ? Korvel.Geometry.Geometry.Distance(current.Center, c.Center)
                        : Korvel.Geometry.Geometry.SignedArcAngle(current, tangent.P1, attach);
                    _keys.Add((float.IsNaN(key) ? float.MaxValue : key, order.Count));
                    order.Add((c, k == 0));
                }
            }

            // OrderBy is a stable sort: equal keys keep the level's order, outer before inner.
            var sorted = _keys.OrderBy(k => k.Item1).Select(k => order[k.Item2]).ToArray();
            order.Clear();
            order.AddRange(sorted);
            return order;
        }

        // ---- the look-ahead: can this rope still be finished? ----

        /// <summary>
        /// False when some free circle has no tangent left into it, or the first circle no closing
        /// tangent, from the current circle (turning its way) or any free circle (turning either way).
        /// Only obstacles that stay put while the rope grows count: walls, solid circles, the fixed
        /// segments and the rims wrapped by circles before the current one. Leaves the candidates'
        /// tangents stale; the caller refreshes them.
        /// </summary>
        private bool CanStillClose(Circle current, bool isClockwise)
        {
            var circles = pointer.AllCircles;
            var first = pointer.FirstCircle;
            for (int i = 0; i < circles.Length; i++)
            {
                var u = circles[i];
                if (u == current || (u.IsUsed && u != first)) continue;
                if (!CanEnter(u, current, isClockwise)) return false;
            }

            return true;
        }

        /// <summary>Whether some source can still reach <paramref name="target"/> along an unblocked tangent.</summary>
        private bool CanEnter(Circle target, Circle current, bool isClockwise)
        {
            var circles = pointer.AllCircles;
            var first = pointer.FirstCircle;
            bool closing = target == first;
            for (int i = 0; i < circles.Length; i++)
            {
                var source = circles[i];
                if (source == target || target.IsSibling(source)) continue;
                bool isCurrent = source == current;
                if (!isCurrent && (source.IsUsed || source == first)) continue;
                for (int d = 0; d < 2; d++)
                {
                    bool direction = d == 0;
                    if (isCurrent && direction != isClockwise) continue;
                    // Overlapping or nested circles keep stale tangents: no verdict on them.
                    if (!HasAllTangents(source, target)) return true;
                    target.RefreshAndChooseIOTangents(source, direction);
                    if (closing)
                    {
                        if (!Blocked(direction ? target.ChosenOuterTangent : target.ChosenInnerTangent, source, target, current)) return true;
                    }
                    else if (!Blocked(target.ChosenOuterTangent, source, target, current) ||
                             !Blocked(target.ChosenInnerTangent, source, target, current))
                    {
                        return true;
                    }
                }
            }

            return false;
        }

        private static bool HasAllTangents(Circle a, Circle b)
        {
            float dx = a.Center.X - b.Center.X, dy = a.Center.Y - b.Center.Y, r = a.Radius + b.Radius;
            return dx * dx + dy * dy > r * r;
        }

        /// <summary>
        /// A part of the imaginary tests that can only get worse as the rope grows: if it blocks the
        /// tangent now, the full tests will block it whenever the walk gets to try it.
        /// </summary>
        private bool Blocked(Line tangent, Circle source, Circle target, Circle current)
        {
            var l = _probe;
            l.SetLine(tangent);
            var walls = pointer.AllWalls;
            for (int w = 0; w < walls.Length; w++)
            {
                var sides = walls[w].Lines;
                for (int s = 0; s < sides.Length; s++)
                {
                    Korvel.Geometry.Geometry.Intersection(l, sides[s], _hit);
                    if (!_hit.IsNull && StrictlyInside(l, _hit)) return true;
                }
            }

            if (pointer.ImaginaryCircleCollisions(l, target, source)) return true;

            var first = pointer.FirstCircle;
            var circles = pointer.AllCircles;
            for (int i = 0; i < circles.Length; i++)
            {
                var other = circles[i];
                // The current circle's segment and wrap are not fixed yet.
                if (other == current || other == source || !other.HasRope) continue;
                Korvel.Geometry.Geometry.Intersection(l, other.Rope.Line, _hit);
                if (!_hit.IsNull && StrictlyInside(l, _hit)) return true;

                // The first circle's wrapped arc moves with the closing, so only the others' rims count.
                if (other == target || other == first) continue;
                other.FarthestIntersection(l, _hit);
                if (!_hit.IsNull && other.IntersectionIsInBounds(_hit) && StrictlyInside(l, _hit)) return true;
            }

            return false;
        }

        private static bool StrictlyInside(Line l, Point x)
        {
            float length = l.Length;
            return Korvel.Geometry.Geometry.Distance(x, l.P1) < length && Korvel.Geometry.Geometry.Distance(x, l.P2) < length;
        }
    }
}
