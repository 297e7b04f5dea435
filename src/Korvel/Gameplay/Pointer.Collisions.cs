using System.Numerics;
using Korvel.Engine;
using Korvel.Geometry;

namespace Korvel.Gameplay;

using Geometry = Korvel.Geometry.Geometry;

/// <summary>
/// The rope may not pass through walls, cross its own fixed segments, run over the rope wrapped
/// around another circle, or wrap the current circle past a point where another segment crosses
/// its rim. The live tests pull the rope end back to the first obstacle; the imaginary tests refuse
/// a tangent the rope would take after an attach or a closing.
/// </summary>
/// <remarks>
/// Every test shortens its line at each hit, and later tests compare against the shortened line,
/// so the tests and the circles must run in this order: the line ends at the hit nearest its start.
/// </remarks>
public sealed partial class Pointer
{
    // Scratch objects of the tests: the frame path makes no new points or lines.
    private readonly Point _hitA = new(true);
    private readonly Point _hitB = new(true);
    private readonly Point _wrapCrossing = new(true);
    private readonly Line _imaginaryLine = new();
    private readonly Line _searchLine = new();

    // ---- live tests on the free segment ----

    /// <summary>
    /// Runs the three live tests, all of them, in order. A hit in any of the frame's three or four
    /// runs counts for the frame: the flag is cleared only when the frame starts.
    /// </summary>
    public void Collisions() => Collisions(false);

    /// <summary>
    /// The live tests, the pegs last. With <paramref name="mayWrap"/> (the updates before the frame's
    /// wrap test) a free peg the free segment runs into is only noted for the wrap test; otherwise
    /// every peg stops the segment at its rim.
    /// </summary>
    private void Collisions(bool mayWrap)
    {
        bool a = RopeCollisions();
        bool b = WallCollisions();
        bool t = TangentCollisions();
        bool p = PegCollisions(mayWrap);
        _intersecting |= a || b || t || p;
    }

    /// <summary>How far a straight piece may reach into a peg's rim before it counts as running through it.</summary>
    public const float PEG_DEPTH = 0.005f;

    /// <summary>
    /// No straight piece of rope runs through a peg. The free segment is tested against every peg
    /// but the current circle, and the first peg it runs into decides: a free peg (or the first
    /// circle, once every other circle holds the rope) may still take the rope, so with
    /// <paramref name="mayWrap"/> it is left to the wrap test in <see cref="_enteredPeg"/>; any
    /// other peg stops the rope end on its rim, as a wall would. The rope end brought right into the
    /// first circle is the closing gesture and is not stopped.
    /// </summary>
    private bool PegCollisions(bool mayWrap)
    {
        _enteredPeg = null;
        var current = CurrentCircle;
        if (float.IsNaN(_pointerLine.P1.X) || _pointerLine.Length <= 0f)
        {
            return false;
        }

        Circle? nearest = null;
        float nearestAt = 2f;
        var circles = AllCircles;
        for (int i = 0; i < circles.Length; i++)
        {
            var c = circles[i];
            if (c == current || (c == FirstCircle && Geometry.PointIsInsideCircle(c, _ropePoint)))
            {
                continue;
            }

            float at = Geometry.SegmentEntry(_pointerLine, c.Center, c.Radius, PEG_DEPTH);
            if (at >= 0f && at < nearestAt)
            {
                nearest = c;
                nearestAt = at;
            }
        }

        if (nearest == null)
        {
            return false;
        }

        bool closable = nearest == FirstCircle && AllCirclesAreUsed();
        if (mayWrap && (!nearest.HasRope || closable))
        {
            _enteredPeg = nearest;
            return false;
        }

        if (nearest == FirstCircle && !closable)
        {
            _stoppedAtFirstCircle = true;
        }

        var p1 = _pointerLine.P1;
        var p2 = _pointerLine.P2;
        _scratch.SetPoint(p1.X + nearestAt * (p2.X - p1.X), p1.Y + nearestAt * (p2.Y - p1.Y));
        _ropePoint.SetPoint(_scratch);
        _pointerLine.P2.SetPoint(_scratch);
        return true;
    }

    /// <summary>Pulls the rope end back to X when X lies on the free segment short of its end.</summary>
    private bool ClampPointerLine(Point x)
    {
        if (Geometry.Distance(x, _pointerLine.P2) < _pointerLine.Length)
        {
            _ropePoint.SetPoint(x);
            _pointerLine.P2.SetPoint(_ropePoint);
            return true;
        }

        return false;
    }

    /// <summary>The fixed segments and the rope wrapped around other circles.</summary>
    public bool RopeCollisions()
    {
        bool hit = false;
        var current = CurrentCircle;
        var circles = AllCircles;
        for (int i = 0; i < circles.Length; i++)
        {
            var c = circles[i];
            if (c == current || !c.HasRope)
            {
                continue;
            }

            var x = _hitA;
            Geometry.Intersection(_pointerLine, c.Rope.Line, x);
            if (!x.IsNull && Geometry.Distance(x, _pointerLine.P1) < Geometry.Distance(_ropePoint, _pointerLine.P1))
            {
                hit |= ClampPointerLine(x);
            }

            var y = _hitA;
            c.FarthestIntersection(_pointerLine, y);
            if (!y.IsNull && c.IntersectionIsInBounds(y) &&
                Geometry.Distance(y, _pointerLine.P1) < Geometry.Distance(_ropePoint, _pointerLine.P1))
            {
                hit |= ClampPointerLine(y);
            }
        }

        return hit;
    }

    public bool WallCollisions()
    {
        bool hit = false;
        var walls = AllWalls;
        for (int w = 0; w < walls.Length; w++)
        {
            var sides = walls[w].Lines;
            for (int s = 0; s < sides.Length; s++)
            {
                var x = _hitA;
                Geometry.Intersection(_pointerLine, sides[s], x);
                if (!x.IsNull &&
                    Geometry.Distance(x, _pointerLine.P1) < Geometry.Distance(_ropePoint, _pointerLine.P1) &&
                    Geometry.Distance(x, _pointerLine.P2) < _pointerLine.Length)
                {
                    _ropePoint.SetPoint(x);
                    _pointerLine.P2.SetPoint(x);
                    hit = true;
                }
            }
        }

        return hit;
    }

    /// <summary>
    /// Another segment crosses the current circle's rim on the part the rope already wraps: the
    /// rope end is held at that crossing and nothing may attach in this frame.
    /// </summary>
    public bool TangentCollisions()
    {
        if (!FirstCrossingOnWrap(CurrentCircle, _pointerLine.P1, _wrapCrossing)) return false;
        _pointerLine.SetLine(_wrapCrossing, _wrapCrossing);
        _ropePoint.SetPoint(_wrapCrossing);
        _collidedInArc = true;
        return true;
    }

    /// <summary>
    /// Of the points where other segments cross the current circle's rim, the one that comes
    /// first along the wrap from the attach point, if it comes before <paramref name="from"/>.
    /// </summary>
    private bool FirstCrossingOnWrap(Circle current, Point from, Point first)
    {
        var attachPoint = current.AttachPoint;
        float angle = Geometry.SignedArcAngle(current, from, attachPoint);
        bool hit = false;

        var circles = AllCircles;
        for (int i = 0; i < circles.Length; i++)
        {
            var c = circles[i];
            if (c == current || c == current.PreviousCircle || !c.HasRope)
            {
                continue;
            }

            current.Intersections(c.Rope.Line, _hitA, _hitB);
            for (int k = 0; k < 2; k++)
            {
                var crossing = k == 0 ? _hitA : _hitB;
                if (crossing.IsNull)
                {
                    continue;
                }

                float arc = Geometry.SignedArcAngle(current, crossing, attachPoint);
                if (angle > arc)
                {
                    first.SetPoint(crossing);
                    angle = arc;
                    hit = true;
                }
            }
        }

        return hit;
    }

    // ---- imaginary tests on a candidate tangent ----

    /// <summary>Cuts l short at X when X lies strictly between its ends.</summary>
    private static bool CutLine(Line l, Point x)
    {
        float length = l.Length;
        if (Geometry.Distance(x, l.P1) < length && Geometry.Distance(x, l.P2) < length)
        {
            l.P2.SetPoint(x);
            return true;
        }

        return false;
    }

    /// <summary>Whether the candidate tangent l (from the current circle to c) would cross anything. l is not changed.</summary>
    public bool ImaginaryCollisions(Line l, Circle c)
    {
        var copy = _imaginaryLine;
        copy.SetLine(l);
        bool a = ImaginaryRopeCollisions(copy, c);
        bool b = ImaginaryWallCollisions(copy);
        bool t = ImaginaryTangentCollisions(copy);
        bool p = ImaginaryPegCollisions(copy, c, CurrentCircle);
        return a || b || t || p;
    }

    /// <summary>Whether the candidate tangent l from <paramref name="current"/> to c reaches into any other peg.</summary>
    public bool ImaginaryPegCollisions(Line l, Circle c, Circle current)
    {
        var circles = AllCircles;
        for (int i = 0; i < circles.Length; i++)
        {
            var other = circles[i];
            if (other != current && other != c && Geometry.DistanceToSegment(l, other.Center) < other.Radius - PEG_DEPTH)
            {
                return true;
            }
        }

        return false;
    }

    public bool ImaginaryRopeCollisions(Line l, Circle c) => ImaginaryRopeCollisions(l, c, CurrentCircle);

    public bool ImaginaryWallCollisions(Line l)
    {
        bool hit = false;
        var walls = AllWalls;
        for (int w = 0; w < walls.Length; w++)
        {
            var sides = walls[w].Lines;
            for (int s = 0; s < sides.Length; s++)
            {
                Geometry.Intersection(l, sides[s], _hitA);
                if (!_hitA.IsNull)
                {
                    hit |= CutLine(l, _hitA);
                }
            }
        }

        return hit;
    }

    public bool ImaginaryTangentCollisions(Line l) => ImaginaryTangentCollisions(l, CurrentCircle);

    // ---- the solution search's family: the circle to start from is given ----

    public bool ImaginaryCollisions(Line l, Circle c, Circle current)
    {
        var copy = _searchLine;
        copy.SetLine(l);
        bool a = ImaginaryRopeCollisions(copy, c, current);
        bool b = ImaginaryWallCollisions(copy, current);
        bool t = ImaginaryTangentCollisions(copy, current);
        bool s = ImaginaryCircleCollisions(copy, c, current);
        return a || b || t || s;
    }

    public bool ImaginaryRopeCollisions(Line l, Circle c, Circle current)
    {
        bool hit = false;
        var circles = AllCircles;
        for (int i = 0; i < circles.Length; i++)
        {
            var other = circles[i];
            if (other == current || !other.HasRope)
            {
                continue;
            }

            Geometry.Intersection(l, other.Rope.Line, _hitA);
            if (!_hitA.IsNull)
            {
                hit |= CutLine(l, _hitA);
            }

            if (other != c)
            {
                other.FarthestIntersection(l, _hitA);
                if (!_hitA.IsNull && other.IntersectionIsInBounds(_hitA))
                {
                    hit |= CutLine(l, _hitA);
                }
            }
        }

        return hit;
    }

    public bool ImaginaryWallCollisions(Line l, Circle current) => ImaginaryWallCollisions(l);

    public bool ImaginaryTangentCollisions(Line l, Circle current)
    {
        if (!FirstCrossingOnWrap(current, l.P1, _wrapCrossing)) return false;
        l.SetLine(_wrapCrossing, _wrapCrossing);
        return true;
    }

    /// <summary>
    /// In the solution search a candidate tangent may not run through any peg other than its own
    /// two, as in play; a solid circle blocks it wherever it so much as meets the rim.
    /// </summary>
    public bool ImaginaryCircleCollisions(Line l, Circle c, Circle current)
    {
        if (ImaginaryPegCollisions(l, c, current))
        {
            return true;
        }

        var circles = AllCircles;
        for (int i = 0; i < circles.Length; i++)
        {
            var other = circles[i];
            if (other == current || other == c || !other.IsSolid)
            {
                continue;
            }

            other.ClosestIntersection(l, _hitA);
            if (!_hitA.IsNull)
            {
                float length = l.Length;
                if (Geometry.Distance(_hitA, l.P1) < length && Geometry.Distance(_hitA, l.P2) < length)
                {
                    return true;
                }
            }
        }

        return false;
    }

    // ---- rope-cut effects ----

    /// <summary>
    /// With every circle in the rope (and the rope round more than the first), a cut piece waits this long before it drops: the finger may be
    /// on its way into the first circle, and a rope that closes from there must not lose a piece.
    /// </summary>
    public const float CLOSING_CUT_DELAY = 0.3f;

    private bool _cutPending;
    private float _cutPendingFor;
    private Vector2 _cutFrom, _cutTo, _cutPush;

    /// <summary>Sparks while the rope end is blocked, and one falling piece of rope per block.</summary>
    public void RopeCutEffects()
    {
        if (GameWon)
        {
            _cutPending = false;
            return;
        }

        if (_cutPending)
        {
            _cutPendingFor += Time.DeltaTime;
            if (_cutPendingFor >= CLOSING_CUT_DELAY)
            {
                _cutPending = false;
                FXController.CreateRopeCut(_cutFrom, _cutTo, _cutPush);
            }
        }

        var free = CurrentCircle.Rope;
        if (_intersecting)
        {
            FXController.Intersect(_ropePoint.Pos);
            if (!_isRopeCut && _lastFrameRopeLine.Length > free.Length)
            {
                _isRopeCut = true;
                if (CurrentCircle != FirstCircle && AllCirclesAreUsed())
                {
                    // Held back until the closing has had its chance (see CLOSING_CUT_DELAY).
                    _cutPending = true;
                    _cutPendingFor = 0f;
                    _cutFrom = _lastFrameRopeLine.P2.Pos;
                    _cutTo = _ropePoint.Pos;
                    _cutPush = _pointerDelta;
                }
                else
                {
                    FXController.CreateRopeCut(_lastFrameRopeLine.P2.Pos, _ropePoint.Pos, _pointerDelta);
                }
            }
        }
        else
        {
            FXController.Disintersect();
            _isRopeCut = false;
        }

        _lastFrameRopeLine.SetLine(free.Line);
    }
}
