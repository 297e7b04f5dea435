using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using Korvel.Gameplay;

namespace Korvel.Tools;

/// <summary>How finely and how carefully the planner lays out the rope end's path.</summary>
public sealed record PlanSettings
{
    /// <summary>Grid step of the leave point's angle round the current circle.</summary>
    public float AngleStepDegrees { get; init; } = 1f;

    /// <summary>Grid step of the free segment's length.</summary>
    public float LengthStep { get; init; } = 0.1f;

    /// <summary>The shortest free segment the path uses; shorter ones sit in the current circle's rim.</summary>
    public float MinLength { get; init; } = 0.3f;

    /// <summary>How far the free segment keeps from every circle it is not meant to wrap.</summary>
    public float CircleClearance { get; init; } = 0.15f;

    /// <summary>How far the free segment keeps from walls.</summary>
    public float WallClearance { get; init; } = 0.1f;

    /// <summary>How far the free segment keeps from the fixed segments of the rope.</summary>
    public float RopeClearance { get; init; } = 0.1f;

    /// <summary>The rope end crosses the target's tangent ray at least this far beyond the target.</summary>
    public float MinCrossDepth { get; init; } = 0.1f;

    /// <summary>How much farther out than the least depth the crossing may be.</summary>
    public float MaxCrossDepth { get; init; } = 4f;

    /// <summary>How close to the tangent (degrees) the sweep across the ray may start, at most.</summary>
    public float MaxApproachDegrees { get; init; } = 12f;

    /// <summary>How far past the tangent ray's line the sweep carries the rope end once across.</summary>
    public float FollowThrough { get; init; } = 0.12f;

    /// <summary>The wrap on the current circle is kept above this, so the rope never swings off it.</summary>
    public float MinWrapDegrees { get; init; } = 1f;

    /// <summary>The rope end keeps this far inside the view.</summary>
    public float ViewMargin { get; init; } = 0.3f;

    /// <summary>Two path points are never farther apart than this; longer moves are checked in between.</summary>
    public float MaxCheckedMove { get; init; } = 0.15f;

    public static PlanSettings Default { get; } = new();
}

/// <summary>
/// One leg of a planned play: the rope end's path from where it is to across the tangent ray that
/// makes the rope wrap <see cref="Target"/> turning <see cref="Clockwise"/>. The closing leg ends
/// with the finger on the first circle instead.
/// </summary>
/// <param name="Target">The circle the leg attaches (the first circle for the closing leg).</param>
/// <param name="Clockwise">The direction the rope is to wrap it in.</param>
/// <param name="Path">World points for the rope end, in order; the first is where it is now.</param>
/// <param name="SweepStart">Index in <see cref="Path"/> from which the path meets the target.</param>
/// <param name="Tangent">The tangent the rope is to take, from the current circle to the target.</param>
public sealed record RopeLeg(Circle Target, bool Clockwise, IReadOnlyList<Vector2> Path, int SweepStart, (Vector2 From, Vector2 To) Tangent)
{
    /// <summary>Length of the path in world units.</summary>
    public float Length
    {
        get
        {
            float sum = 0f;
            for (int i = 1; i < Path.Count; i++) sum += Vector2.Distance(Path[i - 1], Path[i]);
            return sum;
        }
    }
}

/// <summary>
/// The planner's working memory: a cell of the grid of rope states each (its cost, the cell it was
/// reached from, whether it is clear) and the queue of the search. A level's legs are planned one
/// after another with the same buffers, which grow to the largest grid and are then only refilled,
/// so planning leaves the garbage collector next to nothing.
/// </summary>
public sealed class PlanBuffers
{
    internal float[] Cost = [];
    internal int[] Previous = [];
    internal sbyte[] Clear = [];
    internal readonly PriorityQueue<int, float> Queue = new();

    internal void Ensure(int cells)
    {
        if (Cost.Length >= cells) return;
        Cost = new float[cells];
        Previous = new int[cells];
        Clear = new sbyte[cells];
    }
}

/// <summary>A leg being planned a slice at a time (see <see cref="RopePathPlanner.Begin"/>).</summary>
public sealed class LegPlanning
{
    private readonly RopePathPlanner.LegSearch _search;

    internal LegPlanning(RopePathPlanner.LegSearch search) => _search = search;

    public bool IsDone { get; private set; }

    /// <summary>The planned leg once done; null when there is none (see <see cref="Failure"/>).</summary>
    public RopeLeg? Leg { get; private set; }

    /// <summary>Why there is no leg, once done.</summary>
    public string? Failure { get; private set; }

    /// <summary>Plans on until <paramref name="deadline"/>, a <see cref="Stopwatch"/> timestamp; true once the plan is done.</summary>
    public bool Advance(long deadline)
    {
        if (IsDone) return true;
        if (!_search.Advance(deadline, out var leg, out string? failure)) return false;
        (IsDone, Leg, Failure) = (true, leg, failure);
        return true;
    }

    /// <summary>Plans on for at most about <paramref name="slice"/>; true once the plan is done.</summary>
    public bool Advance(TimeSpan slice) =>
        Advance(Stopwatch.GetTimestamp() + (long)(slice.TotalSeconds * Stopwatch.Frequency));
}

/// <summary>
/// Plans how to drag the rope end so that the rope wraps a given circle in a given direction, as a
/// player would: the free segment swings round the current circle clear of walls, of the rope's
/// fixed segments and of every other circle (no piece of rope runs through a peg), stretches out beside the target,
/// and sweeps across the target's tangent ray from the side away from its centre.
/// </summary>
/// <remarks>
/// The free segment is always tangent to the current circle, so its state is two numbers: how far
/// the rope wraps the current circle (the leave point's angle, counted from the attach point in the
/// circle's direction) and how long the segment is. The planner searches a grid over those two for
/// the shortest path of the rope end, testing each state against the level. A segment that touches
/// no free circle crosses no tangent ray, so nothing is attached on the way; a wrap kept above zero
/// never swings back across the detach ray, so nothing comes off. Only the last sweep meets the
/// target. Near the tangent the grid is too coarse, so the finish (turn beside the tangent, stretch
/// out, sweep across) is laid out exactly and checked finely, with only a hair's margin: the
/// tangents of a solution may graze other things.
/// </remarks>
public sealed class RopePathPlanner
{
    /// <summary>How far the free segment keeps from the target on the way there.</summary>
    private const float TARGET_CLEARANCE = 0.04f;

    /// <summary>The margin of the finish, which follows a tangent the solution search found free.</summary>
    private const float HAIR = 0.002f;

    /// <summary>The least wrap (radians) of the finish beside a tangent that barely wraps the current circle.</summary>
    private const float LEAST_FINAL_WRAP = 0.002f;

    /// <summary>Closing, the finger goes onto the first circle from no farther than this off its rim.</summary>
    private const float REACH_DISTANCE = 1.5f;

    /// <summary>How many grid steps round a cramped start are checked with only a hair's margin.</summary>
    private const int ESCAPE_CELLS = 15;

    /// <summary>How close beside the tangent (degrees) the finish may turn before it stretches out.</summary>
    private static readonly float[] FinishOffsetsDegrees = [1f, 0.5f, 0.25f, 0.12f, 0.06f];

    private readonly PlanSettings _settings;
    private readonly Vector2 _centre;
    private readonly float _radius;
    private readonly bool _clockwise;
    private readonly float _thetaRef;
    private readonly bool _isFirst;
    private readonly float _wMin, _wMax;
    private readonly Vector2 _viewMin, _viewMax;

    private readonly List<(Vector2 Centre, float Radius, Circle Circle)> _circles = new();
    private readonly List<(Vector2 A, Vector2 B)> _walls = new();
    private readonly List<(Vector2 A, Vector2 B, Circle Owner)> _ropes = new();
    private readonly (Vector2 A, Vector2 B)? _incoming;

    // Circles off the rope that the free segment already runs through where the leg starts.
    private readonly HashSet<Circle> _startOverlaps = new();

    // Set by IsClear: what stopped the last segment it refused.
    private string _blocker = "";

    /// <summary>How strictly a state of the free segment is checked.</summary>
    private enum Check
    {
        /// <summary>On the way: every margin, and the target kept at a small distance.</summary>
        Path,
        /// <summary>Closing in beside the tangent: only a hair from anything, the target not touched.</summary>
        Approach,
        /// <summary>Across the tangent: the target and the rope that leaves it may be met.</summary>
        Sweep,
        /// <summary>Out of a cramped start: a hair from anything, and through circles it already runs through.</summary>
        Escape,
    }

    private RopePathPlanner(Pointer pointer, Vector2 viewMin, Vector2 viewMax, PlanSettings settings)
    {
        _settings = settings;
        var current = pointer.CurrentCircle;
        _centre = current.Center.Pos;
        _radius = current.Radius;
        _clockwise = current.IsClockwise;
        _isFirst = current == pointer.FirstCircle;
        _viewMin = viewMin + new Vector2(settings.ViewMargin);
        _viewMax = viewMax - new Vector2(settings.ViewMargin);

        foreach (var c in pointer.AllCircles)
        {
            if (c != current) _circles.Add((c.Center.Pos, c.Radius, c));
        }

        foreach (var wall in pointer.AllWalls)
        {
            foreach (var side in wall.Lines) _walls.Add((side.P1.Pos, side.P2.Pos));
        }

        // The chain's fixed segments: every circle that holds the rope, but the current one.
        foreach (var c in pointer.AllCircles)
        {
            if (c == current || !c.HasRope) continue;
            Vector2 a = c.Rope.P1.Pos, b = c.Rope.P2.Pos;
            if (!IsFinite(a) || !IsFinite(b)) continue;
            if (c == current.PreviousCircle && !_isFirst) _incoming = (a, b);
            else _ropes.Add((a, b, c));
        }

        float rad = MathF.PI / 180f;
        if (_isFirst)
        {
            // The first circle holds the rope's tied end: it may be wound either way, any amount.
            _thetaRef = AngleOf(current.T.Pos);
            _wMin = -2f * MathF.PI;
            _wMax = 2f * MathF.PI;
        }
        else
        {
            _thetaRef = AngleOf(current.AttachPoint.Pos);
            _wMin = settings.MinWrapDegrees * rad;
            _wMax = 2f * MathF.PI - settings.MinWrapDegrees * rad;
            // The pointer holds the rope end where another segment crosses the wrapped rim.
            Span<Vector2> crossings = stackalloc Vector2[2];
            foreach (var (a, b, _) in _ropes)
            {
                int n = SegmentCircleCrossings(a, b, _centre, _radius, crossings);
                for (int k = 0; k < n; k++)
                {
                    float w = WrapOf(crossings[k], 0f);
                    if (w > 0f) _wMax = MathF.Min(_wMax, w - settings.MinWrapDegrees * rad);
                }
            }
        }
    }

    /// <summary>
    /// Plans the leg that makes the rope wrap <paramref name="target"/> in direction
    /// <paramref name="clockwise"/>, from the live state of <paramref name="pointer"/>, keeping the
    /// rope end inside the world box <paramref name="viewMin"/>–<paramref name="viewMax"/>. For the
    /// first circle, once every other circle holds the rope, the leg closes the rope. Null when
    /// there is no such path; <paramref name="failure"/> then says why.
    /// </summary>
    public static RopeLeg? PlanLeg(Pointer pointer, Circle target, bool clockwise, Vector2 viewMin, Vector2 viewMax,
        PlanSettings? settings, out string? failure, PlanBuffers? buffers = null)
    {
        var planning = Begin(pointer, target, clockwise, viewMin, viewMax, settings, buffers);
        while (!planning.Advance(long.MaxValue)) { }
        failure = planning.Failure;
        return planning.Leg;
    }

    /// <summary>
    /// Starts planning a leg as <see cref="PlanLeg"/> does, to be carried on a slice at a time with
    /// <see cref="LegPlanning.Advance"/>, frame after frame, so that no frame waits for the whole
    /// search. The level must stay as it is until the plan is done (the finger held still).
    /// </summary>
    public static LegPlanning Begin(Pointer pointer, Circle target, bool clockwise, Vector2 viewMin, Vector2 viewMax,
        PlanSettings? settings = null, PlanBuffers? buffers = null)
    {
        var planner = new RopePathPlanner(pointer, viewMin, viewMax, settings ?? PlanSettings.Default);
        return new LegPlanning(new LegSearch(planner, pointer, target, clockwise, buffers ?? new PlanBuffers()));
    }

    // ---- the free segment's state ----

    private float AngleOf(Vector2 p) => MathF.Atan2(p.Y - _centre.Y, p.X - _centre.X);

    /// <summary>The wrap of a rim point, in radians, in [low, low + 2π).</summary>
    private float WrapOf(Vector2 rimPoint, float low)
    {
        float w = (_clockwise ? -1f : 1f) * (AngleOf(rimPoint) - _thetaRef);
        float twoPi = 2f * MathF.PI;
        return w - MathF.Floor((w - low) / twoPi) * twoPi;
    }

    private Vector2 LeavePoint(float w)
    {
        float theta = _thetaRef + (_clockwise ? -w : w);
        return _centre + _radius * new Vector2(MathF.Cos(theta), MathF.Sin(theta));
    }

    /// <summary>The direction the rope leaves the leave point in: along the rim, in the circle's direction.</summary>
    private Vector2 Travel(float w)
    {
        float theta = _thetaRef + (_clockwise ? -w : w);
        return _clockwise ? new Vector2(MathF.Sin(theta), -MathF.Cos(theta)) : new Vector2(-MathF.Sin(theta), MathF.Cos(theta));
    }

    private Vector2 RopeEnd(float w, float length) => LeavePoint(w) + length * Travel(w);

    // The search's inner checks run over and over in the one frame that plans the first leg, long
    // before the runtime would promote them from their ahead-of-time code: they are compiled fully
    // optimised on first use instead, which halves the bot's first think.
    /// <summary>
    /// Whether the free segment with wrap <paramref name="w"/> and length <paramref name="length"/>
    /// keeps clear of everything, as strictly as <paramref name="check"/> says.
    /// <paramref name="target"/> is the circle the leg is to wrap: touching it from the planned side
    /// is the attach itself.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool IsClear(float w, float length, Circle target, Check check)
    {
        // Closing in on a tangent that barely wraps this circle may go a little below the least wrap.
        float least = check == Check.Path ? _wMin : MathF.Min(_wMin, LEAST_FINAL_WRAP);
        if (w < least || w > _wMax || length < _settings.MinLength * 0.99f) return Blocked("the wrap's limits");
        var t = LeavePoint(w);
        var p = t + length * Travel(w);
        if (p.X < _viewMin.X || p.Y < _viewMin.Y || p.X > _viewMax.X || p.Y > _viewMax.Y) return Blocked("the edge of the view");
        bool strict = check == Check.Path;

        foreach (var (centre, radius, circle) in _circles)
        {
            float gap = PointSegmentDistance(centre, t, p) - radius;
            if (circle == target)
            {
                if (check != Check.Sweep && gap <= (strict ? TARGET_CLEARANCE : HAIR)) return Blocked(circle);
                continue;
            }

            if (gap > (strict ? _settings.CircleClearance : HAIR)) continue;
            if (check == Check.Escape && _startOverlaps.Contains(circle)) continue;
            // No straight piece of rope runs through a peg: a free one would take the rope, any
            // other stops it at its rim.
            return Blocked(circle);
        }

        foreach (var (a, b) in _walls)
        {
            if (SegmentDistance(t, p, a, b) <= (strict ? _settings.WallClearance : HAIR)) return Blocked("a wall");
        }

        foreach (var (a, b, owner) in _ropes)
        {
            // Sweeping onto the first circle runs into the rope that leaves it: the pointer closes there.
            if (check == Check.Sweep && owner == target) continue;
            if (SegmentDistance(t, p, a, b) <= (strict ? _settings.RopeClearance : HAIR)) return Blocked("the rope from " + owner.SceneObject.Name);
        }

        // The incoming segment ends where the wrap starts, so only a true crossing counts.
        if (_incoming is { } incoming && SegmentsCross(t, p, incoming.A, incoming.B)) return Blocked("the incoming rope");
        return true;
    }

    private bool Blocked(string what)
    {
        _blocker = what;
        return false;
    }

    private bool Blocked(Circle circle) => Blocked(circle.SceneObject.Name);

    /// <summary>A move between two states, checked at intermediate states when the rope end moves far.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool MoveIsClear(float w0, float l0, float w1, float l1, Circle target, Check check)
    {
        int n = Steps(Vector2.Distance(RopeEnd(w0, l0), RopeEnd(w1, l1)), 1);
        for (int i = 1; i < n; i++)
        {
            float f = (float)i / n;
            if (!IsClear(w0 + (w1 - w0) * f, l0 + (l1 - l0) * f, target, check)) return false;
        }

        return true;
    }

    /// <summary>A state-to-state move split into steps no longer than the checked move.</summary>
    private int Steps(float distance, int least) => Math.Max(least, (int)MathF.Ceiling(distance / _settings.MaxCheckedMove));

    /// <summary>The search for one leg, over the grid of the current circle's free segment.</summary>
    internal sealed class LegSearch
    {
        private readonly RopePathPlanner _p;
        private readonly Pointer _pointer;
        private readonly Circle _target;
        private readonly bool _targetClockwise;
        private readonly bool _closing;
        private readonly PlanSettings _s;
        private readonly float _dw, _dl;
        private int _nw, _nl;
        private readonly List<float> _tangentWraps = new();
        private int _side;
        private float _tangentLength, _approach, _crossMax;
        private int _i0, _j0;
        private bool _cramped;
        private sbyte[] _clear = [];
        private float[] _cost = [];
        private readonly PlanBuffers _buffers;
        private Korvel.Geometry.Line _wanted = null!, _other = null!;
        // Between slices of the search: where it started and how far it has got.
        private Vector2 _ropeEnd, _from, _to;
        private float _w0;
        private int _tried;
        private bool _started;

        public LegSearch(RopePathPlanner planner, Pointer pointer, Circle target, bool clockwise, PlanBuffers buffers)
        {
            _buffers = buffers;
            _p = planner;
            _pointer = pointer;
            _target = target;
            _targetClockwise = clockwise;
            _s = planner._settings;
            _closing = target == pointer.FirstCircle && pointer.AllCirclesAreUsed();
            _dw = _s.AngleStepDegrees * MathF.PI / 180f;
            _dl = _s.LengthStep;
        }

        private float W(int cell) => _p._wMin + cell / _nl * _dw;
        private float L(int cell) => _s.MinLength + cell % _nl * _dl;
        private Vector2 End(int cell) => _p.RopeEnd(W(cell), L(cell));

        /// <summary>
        /// Carries the search on until <paramref name="deadline"/> (a stopwatch timestamp); true when
        /// it is done, with <paramref name="leg"/> the plan or <paramref name="failure"/> why there is none.
        /// </summary>
        public bool Advance(long deadline, out RopeLeg? leg, out string? failure)
        {
            leg = null;
            failure = null;
            if (!_started)
            {
                _started = true;
                if (!Start(out failure)) return true;
            }
            if (!Search(deadline, out int goal, out var finish)) return false;
            if (goal < 0)
            {
                float deg = 180f / MathF.PI;
                failure = _closing
                    ? $"no clear way to the first circle ({_p._blocker} in the way)"
                    : $"no clear way to sweep onto {_target.SceneObject.Name} {(_targetClockwise ? "clockwise" : "counter-clockwise")} " +
                      $"(its tangent leaves at wrap {string.Join(" or ", _tangentWraps.Select(t => $"{t * deg:0.#}°"))}, the wrap may go " +
                      $"{_p._wMin * deg:0.#}°…{_p._wMax * deg:0.#}°, the rope is at {_w0 * deg:0.#}°; {_tried} states beside the tangent tried, " +
                      $"{_p._blocker} in the way)";
                return true;
            }

            leg = Leg(_ropeEnd, goal, finish, (_from, _to));
            return true;
        }

        /// <summary>Everything before the search: the tangent, the grid, the start; false (and why) when there is no leg to plan.</summary>
        private bool Start(out string? failure)
        {
            failure = null;
            var current = _pointer.CurrentCircle;
            if (_target == current)
            {
                failure = "the target is the current circle";
                return false;
            }

            // The live tangent the pointer's attach test will use: chosen for the current circle's
            // direction, outer when the target keeps it, inner when it turns the other way.
            bool outer = _targetClockwise == current.IsClockwise;
            var tangent = outer ? _target.ChosenOuterTangent : _target.ChosenInnerTangent;
            _wanted = outer ? _target.OuterTangentToInfinity : _target.InnerTangentToInfinity;
            _other = outer ? _target.InnerTangentToInfinity : _target.OuterTangentToInfinity;
            Vector2 from = tangent.P1.Pos, to = tangent.P2.Pos;
            _tangentLength = Vector2.Distance(from, to);
            if (!IsFinite(from) || !IsFinite(to) || _tangentLength < 0.01f ||
                MathF.Abs(Vector2.Distance(from, _p._centre) - _p._radius) > 0.01f * MathF.Max(1f, _p._radius))
            {
                failure = $"there is no usable tangent from {current.SceneObject.Name} to {_target.SceneObject.Name}";
                return false;
            }

            var ropeEnd = _pointer.CurrentRope.P2.Pos;
            var leave = current.T.Pos;
            if (!IsFinite(ropeEnd) || !IsFinite(leave))
            {
                failure = "the rope end is inside the current circle";
                return false;
            }

            _approach = _s.MaxApproachDegrees * MathF.PI / 180f;
            _crossMax = _tangentLength + Depth(_s.FollowThrough) + _s.MaxCrossDepth;
            _nw = (int)MathF.Floor((_p._wMax - _p._wMin) / _dw) + 1;
            float farthest = MathF.Max(Vector2.Distance(_p._viewMin, _p._viewMax), _crossMax) + _p._radius;
            _nl = (int)MathF.Ceiling((farthest - _s.MinLength) / _dl) + 1;
            if (_nw < 2 || _nl < 2)
            {
                failure = "the current circle is wrapped as far as it can be";
                return false;
            }

            if (!_closing && !FindTangentSide(from, out failure)) return false;

            float w0 = _p.WrapOf(leave, _p._isFirst ? -MathF.PI : -0.35f);
            float l0 = Vector2.Distance(leave, ropeEnd);
            _i0 = Math.Clamp((int)MathF.Round((w0 - _p._wMin) / _dw), 0, _nw - 1);
            _j0 = Math.Clamp((int)MathF.Round((l0 - _s.MinLength) / _dl), 0, _nl - 1);
            PrepareStart(w0, l0);

            _ropeEnd = ropeEnd;
            _from = from;
            _to = to;
            _w0 = w0;
            StartSearch();
            return true;
        }

        /// <summary>
        /// Where the sweep must cross (the tangent's wrap; twice round the first circle, which may be
        /// wound either way) and from which side the segment passes the target clear of it.
        /// </summary>
        private bool FindTangentSide(Vector2 from, out string? failure)
        {
            failure = null;
            // (A tangent a hair short of the least wrap can still be met from beyond it.)
            float low = _p._isFirst ? -2f * MathF.PI : _p._wMin - _approach;
            for (float w = _p.WrapOf(from, low); w <= _p._wMax; w += 2f * MathF.PI) _tangentWraps.Add(w);
            if (_tangentWraps.Count == 0)
            {
                float deg = 180f / MathF.PI;
                failure = $"the tangent to {_target.SceneObject.Name} lies beyond the wrap the current circle allows " +
                          $"(at {_p.WrapOf(from, low) * deg:0.#}°, allowed {_p._wMin * deg:0.#}°…{_p._wMax * deg:0.#}°)";
                return false;
            }

            float probeLength = _tangentLength + 0.5f, probe = 3f * MathF.PI / 180f;
            var centre = _target.Center.Pos;
            bool ClearOfTarget(float w) => PointSegmentDistance(centre, _p.LeavePoint(w), _p.RopeEnd(w, probeLength)) > _target.Radius;
            _side = ClearOfTarget(_tangentWraps[0] + probe) ? 1 : ClearOfTarget(_tangentWraps[0] - probe) ? -1 : 0;
            if (_side == 0) failure = $"cannot tell from which side to sweep onto {_target.SceneObject.Name}";
            return _side != 0;
        }

        /// <summary>
        /// A rope that starts out close to something (the rope end hanging by a circle) gets out of
        /// there with only a hair's room to spare. It may even hang through a circle off the rope:
        /// leaving that one is harmless (the pointer attaches only for a sweep that starts outside
        /// the circle's tangents), entering it again is not.
        /// </summary>
        private void PrepareStart(float w0, float l0)
        {
            _buffers.Ensure(_nw * _nl);
            _clear = _buffers.Clear;
            Array.Clear(_clear, 0, _nw * _nl);
            _cramped = !_p.IsClear(w0, l0, _target, Check.Path);
            var t = _p.LeavePoint(w0);
            var e = t + l0 * _p.Travel(w0);
            _p._startOverlaps.Clear();
            foreach (var (centre, radius, circle) in _p._circles)
            {
                if (circle != _target && !circle.HasRope && PointSegmentDistance(centre, t, e) < radius) _p._startOverlaps.Add(circle);
            }
        }

        private bool Escaping(int cell) =>
            _cramped && Math.Abs(cell / _nl - _i0) <= ESCAPE_CELLS && Math.Abs(cell % _nl - _j0) <= ESCAPE_CELLS;

        private bool Clear(int cell)
        {
            if (_clear[cell] == 0)
                _clear[cell] = _p.IsClear(W(cell), L(cell), _target, Escaping(cell) ? Check.Escape : Check.Path) ? (sbyte)1 : (sbyte)-1;
            return _clear[cell] > 0;
        }

        private bool OverlapsStart(int cell)
        {
            if (_p._startOverlaps.Count == 0) return false;
            var t = _p.LeavePoint(W(cell));
            var e = End(cell);
            foreach (var (centre, radius, circle) in _p._circles)
            {
                if (_p._startOverlaps.Contains(circle) && PointSegmentDistance(centre, t, e) < radius + HAIR) return true;
            }

            return false;
        }

        private void StartSearch()
        {
            int n = _nw * _nl;
            _cost = _buffers.Cost;
            _previous = _buffers.Previous;
            Array.Fill(_cost, float.PositiveInfinity, 0, n);
            Array.Fill(_previous, -1, 0, n);
            var queue = _buffers.Queue;
            queue.Clear();
            int start = _i0 * _nl + _j0;
            _cost[start] = 0f;
            _clear[start] = 1; // where the rope is now is where it is, whatever the margins say
            queue.Enqueue(start, 0f);
        }

        // The clock is read once in this many states taken from the queue.
        private const int STATES_BETWEEN_CLOCKS = 32;

        /// <summary>
        /// Shortest paths of the rope end over the grid until a state from which the leg can be
        /// finished. False when <paramref name="deadline"/> came first: the next call goes on from there.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private bool Search(long deadline, out int goal, out List<(float W, float L)>? finish)
        {
            var cost = _cost;
            var queue = _buffers.Queue;
            int taken = 0;
            finish = null;
            while (queue.TryDequeue(out int cell, out float c))
            {
                if (c > cost[cell]) continue;
                if (_closing)
                {
                    if (ReachesFirstCircle(cell))
                    {
                        goal = cell;
                        return true;
                    }
                }
                else if (NearTangent(W(cell)))
                {
                    _tried++;
                    if (Finish(cell) is { } found)
                    {
                        goal = cell;
                        finish = found;
                        return true;
                    }
                }

                int ci = cell / _nl, cj = cell % _nl;
                var here = End(cell);
                for (int di = -1; di <= 1; di++)
                {
                    for (int dj = -1; dj <= 1; dj++)
                    {
                        int ni = ci + di, nj = cj + dj;
                        if ((di == 0 && dj == 0) || ni < 0 || ni >= _nw || nj < 0 || nj >= _nl) continue;
                        int next = ni * _nl + nj;
                        if (!Clear(next) || (OverlapsStart(next) && !OverlapsStart(cell))) continue;
                        float total = c + Vector2.Distance(here, End(next)) + 0.001f;
                        if (total >= cost[next]) continue;
                        var check = Escaping(cell) || Escaping(next) ? Check.Escape : Check.Path;
                        if (!_p.MoveIsClear(W(cell), L(cell), W(next), L(next), _target, check)) continue;
                        cost[next] = total;
                        _previous[next] = cell;
                        queue.Enqueue(next, total);
                    }
                }

                if (++taken % STATES_BETWEEN_CLOCKS == 0 && deadline != long.MaxValue && Stopwatch.GetTimestamp() >= deadline)
                {
                    goal = -1;
                    return false;
                }
            }

            goal = -1;
            return true;
        }

        private int[] _previous = [];

        private bool NearTangent(float w)
        {
            foreach (float wt in _tangentWraps)
            {
                if (MathF.Abs(w - wt) <= _approach) return true;
            }

            return false;
        }

        /// <summary>Past the ray the rope end must still be outside the target: the deeper across, the farther out.</summary>
        private float Depth(float through) =>
            MathF.Max(_s.MinCrossDepth, 1.2f * MathF.Sqrt(2f * _target.Radius * through) + 0.03f);

        /// <summary>
        /// From a grid state near the tangent, the finish: turn to within a hair of the tangent on the
        /// clear side (the closer, the more room beside it), stretch out beyond the target, and sweep
        /// across the ray a little past its line (less where something lies close beyond). Its key
        /// states, or null.
        /// </summary>
        private List<(float W, float L)>? Finish(int cell)
        {
            float wg = W(cell), lg = L(cell);
            if (lg > _crossMax) return null;
            foreach (float wt in _tangentWraps)
            {
                float off = (wg - wt) * _side;
                // From the other side of the tangent the turn is made short of the target.
                if (MathF.Abs(off) > _approach || (off <= 0f && lg >= _tangentLength - 0.05f)) continue;
                for (int k = -1; k < FinishOffsetsDegrees.Length; k++)
                {
                    float delta = k < 0 ? off : FinishOffsetsDegrees[k] * MathF.PI / 180f;
                    if (delta <= 0f || (off > 0f && delta > off)) continue;
                    float wa = wt + _side * delta;
                    if (!StretchIsClear(wg, lg, wa, lg)) continue;
                    for (float through = _s.FollowThrough; through >= 0.005f; through *= 0.5f)
                    {
                        float lc = MathF.Max(lg, _tangentLength + Depth(through));
                        if (lc > _crossMax || !StretchIsClear(wa, lg, wa, lc)) continue;
                        // The pointer takes the ray nearer where the movement starts: it must be this one.
                        var start = _p.RopeEnd(wa, lc);
                        if (LineDistance(start, _other.P1.Pos, _other.P2.Pos) <= LineDistance(start, _wanted.P1.Pos, _wanted.P2.Pos)) continue;
                        float wEnd = wt - _side * through / lc;
                        if (SweepIsClear(wa, wEnd, lc)) return [(wa, lg), (wa, lc), (wEnd, lc)];
                    }
                }
            }

            return null;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private bool StretchIsClear(float wa, float la, float wb, float lb)
        {
            int n = _p.Steps(Vector2.Distance(_p.RopeEnd(wa, la), _p.RopeEnd(wb, lb)), 1);
            for (int s = 1; s <= n; s++)
            {
                if (!_p.IsClear(wa + (wb - wa) * s / n, la + (lb - la) * s / n, _target, Check.Approach)) return false;
            }

            return true;
        }

        /// <summary>The sweep across the ray at one length, clear of everything but its target all the way.</summary>
        private bool SweepIsClear(float wa, float wb, float l)
        {
            int n = _p.Steps(MathF.Abs(wb - wa) * (l + _p._radius), 2);
            for (int s = 1; s <= n; s++)
            {
                if (!_p.IsClear(wa + (wb - wa) * s / n, l, _target, Check.Sweep)) return false;
            }

            return true;
        }

        /// <summary>
        /// Closing: once every circle holds the rope, a finger on the first circle closes it along the
        /// tangent that suits the first circle. (A sweep across that tangent's ray would not do: the
        /// rope end is held where the segment first meets the rope wrapped round the first circle,
        /// short of the ray.) A state close by, from which the rope end can follow the finger straight
        /// in without swinging back across the current circle's detach ray, will do.
        /// </summary>
        private bool ReachesFirstCircle(int cell)
        {
            var e = End(cell);
            var centre = _target.Center.Pos;
            float d = Vector2.Distance(e, centre);
            if (d > _target.Radius + REACH_DISTANCE || d <= _target.Radius) return false;
            if (PointSegmentDistance(_p._centre, e, centre) <= _p._radius + _s.CircleClearance) return false;
            var detach = _pointer.CurrentCircle.DetachTangent;
            return detach == null || !SegmentsCross(e, centre, detach.P1.Pos, detach.P2.Pos);
        }

        private RopeLeg Leg(Vector2 ropeEnd, int goal, List<(float W, float L)>? finish, (Vector2, Vector2) tangent)
        {
            var cells = new List<int>();
            for (int cell = goal; cell >= 0; cell = _previous[cell]) cells.Add(cell);
            cells.Reverse();

            var path = new List<Vector2> { ropeEnd };
            foreach (int cell in cells) path.Add(End(cell));
            int sweepStart = path.Count - 1;
            if (finish == null)
            {
                // The last move puts the finger on the first circle.
                var reach = End(goal);
                var centre = _target.Center.Pos;
                int n = _p.Steps(Vector2.Distance(reach, centre), 1);
                for (int s = 1; s <= n; s++) path.Add(Vector2.Lerp(reach, centre, (float)s / n));
                return new RopeLeg(_target, _targetClockwise, path, sweepStart, tangent);
            }

            float pw = W(goal), pl = L(goal);
            for (int k = 0; k < finish.Count; k++)
            {
                var (kw, kl) = finish[k];
                if (k == finish.Count - 1) sweepStart = path.Count - 1;
                float move = MathF.Max(Vector2.Distance(_p.RopeEnd(pw, pl), _p.RopeEnd(kw, kl)), MathF.Abs(kw - pw) * (kl + _p._radius));
                int n = _p.Steps(move, 1);
                for (int s = 1; s <= n; s++) path.Add(_p.RopeEnd(pw + (kw - pw) * s / n, pl + (kl - pl) * s / n));
                pw = kw;
                pl = kl;
            }

            return new RopeLeg(_target, _targetClockwise, path, sweepStart, tangent);
        }
    }

    // ---- plane helpers ----

    private static bool IsFinite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    internal static float PointSegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + t * ab);
    }

    /// <summary>Distance from p to the infinite line through a and b.</summary>
    private static float LineDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len = ab.Length();
        return len > 0f ? MathF.Abs(Cross(ab, p - a)) / len : Vector2.Distance(p, a);
    }

    /// <summary>Whether two segments cross at a point inside both (touching does not count).</summary>
    internal static bool SegmentsCross(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        float d1 = Cross(b - a, c - a), d2 = Cross(b - a, d - a);
        float d3 = Cross(d - c, a - c), d4 = Cross(d - c, b - c);
        return ((d1 > 0f && d2 < 0f) || (d1 < 0f && d2 > 0f)) && ((d3 > 0f && d4 < 0f) || (d3 < 0f && d4 > 0f));
    }

    internal static float SegmentDistance(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        if (SegmentsCross(a, b, c, d)) return 0f;
        return MathF.Min(MathF.Min(PointSegmentDistance(a, c, d), PointSegmentDistance(b, c, d)),
            MathF.Min(PointSegmentDistance(c, a, b), PointSegmentDistance(d, a, b)));
    }

    /// <summary>Where the segment a–b crosses the circle's rim, ends excluded; the count written into <paramref name="into"/>.</summary>
    private static int SegmentCircleCrossings(Vector2 a, Vector2 b, Vector2 centre, float radius, Span<Vector2> into)
    {
        var d = b - a;
        var f = a - centre;
        float qa = Vector2.Dot(d, d), qb = 2f * Vector2.Dot(f, d), qc = Vector2.Dot(f, f) - radius * radius;
        float disc = qb * qb - 4f * qa * qc;
        if (qa <= 0f || disc < 0f) return 0;
        float root = MathF.Sqrt(disc);
        int n = 0;
        float t0 = (-qb - root) / (2f * qa), t1 = (-qb + root) / (2f * qa);
        if (t0 > 0.0001f && t0 < 0.9999f) into[n++] = a + t0 * d;
        if (t1 > 0.0001f && t1 < 0.9999f) into[n++] = a + t1 * d;
        return n;
    }
}
