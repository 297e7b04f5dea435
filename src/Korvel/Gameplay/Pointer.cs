using System.Collections;
using System.Numerics;
using Korvel.Effects;
using Korvel.Engine;
using Korvel.Engine.Logging;
using Korvel.Flow;
using Korvel.Geometry;
using Korvel.Interface;

namespace Korvel.Gameplay;

using Geometry = Korvel.Geometry.Geometry;

/// <summary>
/// Drives the rope of one level: moves the rope end with the finger (or reels it back), clamps the
/// free segment at obstacles, unwraps and wraps circles, turns them, and raises the rope's events.
/// </summary>
/// <remarks>
/// The rope is a chain of circles from <see cref="FirstCircle"/> through their NextCircle links to
/// <see cref="CurrentCircle"/>, whose segment (the free one) runs to the rope end. The frame runs
/// its steps in a fixed order and several of them run more than once per frame on purpose; the
/// feel of the rope depends on that order, so keep it.
/// </remarks>
public sealed partial class Pointer : Component
{
    /// <summary>Released, the rope end comes off a circle once it is this close to its centre.</summary>
    private const float EARLY_DETACH_DISTANCE = 1.4f;
    /// <summary>Where a released rope end hangs: this many radii below the current circle's centre.</summary>
    private const float REST_DROP = 1.5f;
    /// <summary>The reel-back starts at this many world units per second and speeds up exponentially.</summary>
    private const float REEL_SPEED = 4f;

    public Circle FirstCircle { get; private set; } = null!;

    public event Action? GameWinEvent;
    public event Action? PostAttachEvent;
    public event Action? PreDetachEvent;

    public static int AttachCount;
    public static int DetachCount;
    public static Pointer? Instance;

    public SceneObject? CircleParent;
    public SceneObject? WallParent;
    public Circle CurrentCircle = null!;
    public Circle? NextCircle;
    public Circle[] AllCircles = Array.Empty<Circle>();
    public Wall[] AllWalls = Array.Empty<Wall>();
    public bool IsGameReady;
    public bool GameWon;

    private bool _justAttached;
    private bool _justDetached;
    private bool _attachTangentIsClockwise;
    private bool _collidedInArc;
    private bool _isReeling;
    private bool _isRopeCut;
    private float _previousLength;
    private float _ropeLengthDiff;
    private float _arcDiff;
    private float _firstRopeReelTimer;
    private readonly Point _ropePoint = new(0f, 0f);
    private readonly Point _previousArcPoint = new(0f, 0f);
    private readonly Line _pointerLine = new();
    private readonly Line _detachDifference = new();
    private readonly Line _attachDifference = new();
    private readonly List<Circle> _justDetachedCircles = new();
    private bool _neverClicked;
    private Indicator? _indicator;
    private bool _intersecting;
    private Vector2 _pointerDelta;
    private readonly Line _lastFrameRopeLine = new();
    private bool _ropeTouchActivated;

    private TaskHandle? _reelHandle;
    // The free peg the free segment last ran into before the wrap test, which may wrap it.
    private Circle? _enteredPeg;
    // The free segment was stopped on the first circle's rim while the rope cannot close there.
    private bool _stoppedAtFirstCircle;
    // The peg that refused the rope in the previous frame.
    private Circle? _refusedPeg;
    // The grab keeps the rope end where it was under the finger: the offset is taken on the first
    // move after the latch closes and kept until the finger lifts.
    private bool _grabPending;
    private Vector2 _grabOffset;
    private int _pressSeenFrame = -1;
    // Scratch point for intersections found on the frame path.
    private readonly Point _scratch = new(true);

    /// <summary>The free segment: the current circle's rope.</summary>
    public Rope CurrentRope => CurrentCircle.Rope;

    /// <summary>The rope end, as the pointer holds it (read-only view for tools and tests).</summary>
    public Vector2 RopeEnd => _ropePoint.Pos;

    /// <summary>The player holds the rope end: it was grabbed and the finger has not lifted since.</summary>
    public bool HoldsRopeEnd => _ropeTouchActivated;

    /// <summary>The press now under way (or the last one) began on the rope end and took it: it is no tap.</summary>
    public bool PressTookRopeEnd { get; private set; }

    /// <summary>The rope end is being reeled back by <see cref="DetachAll"/>.</summary>
    public bool IsReeling => _isReeling;

    /// <summary>This frame's free segment hit an obstacle.</summary>
    public bool IsIntersecting => _intersecting;

    /// <summary>Clears the static state between runs.</summary>
    public static void ResetStatics()
    {
        Instance = null;
        AttachCount = 0;
        DetachCount = 0;
    }

    // ---- creation ----

    protected override void OnCreated()
    {
        WallParent = WallsParent.Instance?.SceneObject;
        CircleParent = CirclesParent.Instance?.SceneObject;
        Instance = this;
        GameWon = false;

        AllWalls = WallParent != null ? WallParent.GetComponentsInChildren<Wall>().ToArray() : Array.Empty<Wall>();
        AllCircles = CircleParent != null ? CircleParent.GetComponentsInChildren<Circle>().ToArray() : Array.Empty<Circle>();

        Circle? first = null;
        for (int i = 0; i < AllCircles.Length; i++)
        {
            if (AllCircles[i].IsFirstCircle)
            {
                first = AllCircles[i];
            }
        }

        if (first == null)
        {
            Log.Error("Pointer: the level has no first circle");
        }
        else
        {
            CurrentCircle = first;
            FirstCircle = first;
        }

        _detachDifference.SetLine(0f, 0f, 0f, 0f);
        _attachDifference.SetLine(0f, 0f, 0f, 0f);
        _pointerLine.SetLine(0f, 0f, 0f, 0f);
        _justDetachedCircles.Clear();
        _firstRopeReelTimer = 0f;

        if (first != null)
        {
            _lastFrameRopeLine.SetLine(first.Rope.Line);
        }

        AttachCount = 0;
        DetachCount = 0;
    }

    protected override void OnDestroyed()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>Start of the level: the rope end hangs at the first circle.</summary>
    public void Init()
    {
        if (FirstCircle == null)
        {
            return;
        }

        CurrentCircle.ChooseTangent(CurrentCircle.IsClockwise);
        RefreshInnerOuterTangents();

        var indicatorTemplate = PrefabManager.GetIndicatorPrefab();
        if (indicatorTemplate != null)
        {
            var indicatorObject = indicatorTemplate.Instantiate(SceneObject.Scene);
            _indicator = indicatorObject.GetComponent<Indicator>() ?? indicatorObject.GetComponentInChildren<Indicator>(true);
            // The marker only ever follows the rope end hidden.
            indicatorObject.SetActive(false);
        }

        GameWon = false;
        Instance = this;
        AttachCount = 0;
        DetachCount = 0;

        var centre = CurrentCircle.Center;
        _previousArcPoint.SetPoint(centre.X, centre.Y + CurrentCircle.Radius);
        _neverClicked = true;
        _ropePoint.SetPoint(centre);

        PointerLineUpdate();
    }

    // ---- the frame ----

    protected override void OnFrame()
    {
        // The level-checking key works even while the rope is paused.
        if (Input.GetKeyUp(Key.S))
        {
            CheckSolutions();
        }

        if (!IsGameReady || FirstCircle == null)
        {
            return;
        }

        if (GameWon)
        {
            WinnerRotations();
            RenderIndicator(false);
        }
        else
        {
            InGameUpdate();
        }
    }

    public void InGameUpdate()
    {
        _intersecting = false;
        _collidedInArc = false;

        bool moved = PointerLineUpdate();
        DetachDifferenceLineUpdate(false);
        if (IsDetachable())
        {
            PreDetachEvent?.Invoke();
            _justDetached = true;
            Detach();
            PointerLineUpdate();
            DetachDifferenceLineUpdate(true);
        }

        PointerLinePostDetachUpdate();
        AttachDifferenceLineUpdate();

        // Only a frame in which the player moved the rope end, and nothing came off, may wrap.
        Circle? refused = null;
        if (!_justDetached && moved)
        {
            if (IsAttachable())
            {
                _justAttached = true;
                Attach();
                PostAttachEvent?.Invoke();
            }
            else
            {
                // The rope was swept into a peg that may not take it: the final update stops it
                // on the rim, and the peg says no.
                refused = _enteredPeg;
            }
        }

        _stoppedAtFirstCircle = false;

        if (!GameWon)
        {
            PointerLineRenderedUpdate();
            RenderIndicator(true);
        }

        if (moved && _stoppedAtFirstCircle)
        {
            // Swept through the first circle before it may close there.
            refused ??= FirstCircle;
        }

        // A "no" when the rope first comes up against the peg, not again while it is held there.
        if (refused != null && refused != _refusedPeg)
        {
            refused.Refuse();
        }

        _refusedPeg = refused;

        CircleRotations();

        if (Input.GetKeyDown(Key.D))
        {
            DetachAll();
        }

        _justDetachedCircles.Clear();
        RopeCutEffects();
    }

    // ---- the rope end ----

    /// <summary>
    /// Moves the rope end: to the finger while the rope is held, else down to the rest position
    /// beside the current circle. Runs in each pointer-line update, so three or four times a frame.
    /// Returns whether the player moved the rope end.
    /// </summary>
    public bool MousePointerUpdate()
    {
        if (_isReeling || (BaseSceneController.Instance != null && BaseSceneController.IsOverlayOpen))
        {
            return false;
        }

        if (IsTouchingRope())
        {
            var camera = LevelCamera();
            if (camera == null)
            {
                return false;
            }

            var world = camera.ScreenToWorld(InputHandler.GetTouchPosition());
            var finger = new Vector2(world.X, world.Y);
            if (_grabPending)
            {
                // The rope end keeps its place under the finger: a grab a little beside the mark
                // must not make it jump there, into whatever lies between.
                _grabPending = false;
                _grabOffset = _ropePoint.Pos - finger;
            }

            var end = finger + _grabOffset;
            _pointerDelta = _ropePoint.Pos - end;
            _neverClicked = false;
            _ropePoint.SetPoint(end);
            return true;
        }

        var current = CurrentCircle;
        var centre = current.Center;
        float r = current.Radius;
        float side = current.IsClockwise ? 1f : -1f;

        if (_neverClicked)
        {
            // The first drop: from the side of the first circle down to its rest.
            _ropePoint.SetPoint(centre.X + side * r, centre.Y - REST_DROP * r * MathF.Min(1f, _firstRopeReelTimer));
            _firstRopeReelTimer += Time.DeltaTime;
            return false;
        }

        var rest = new Vector2(centre.X + side * r, centre.Y - REST_DROP * r);
        _ropePoint.SetPoint(Interpolation.Lerp(_ropePoint.Pos, rest, 2f * Time.DeltaTime));

        bool isFirst = current == FirstCircle;
        if (!float.IsNaN(current.T.X) && (Geometry.Distance(_ropePoint, centre) >= EARLY_DETACH_DISTANCE || isFirst))
        {
            return false;
        }

        // Close to the centre of a circle that is not the first (or with no leave point at all):
        // the released rope has slid off it.
        _ropePoint.SetPoint(centre.X + side * r, centre.Y + (isFirst ? -1f : 0f));
        Detach();
        return false;
    }

    /// <summary>
    /// The grab latch: a press that begins on the rope end grabs it, and it stays grabbed wherever
    /// the finger goes until the finger lifts.
    /// </summary>
    public bool IsTouchingRope()
    {
        if (!_ropeTouchActivated)
        {
            if (InputHandler.HasClicked() && _pressSeenFrame != Time.FrameCount)
            {
                // Asked several times a frame: the press is judged once, where it began.
                _pressSeenFrame = Time.FrameCount;
                PressTookRopeEnd = CurrentCircle != null && CurrentCircle.Rope.EndIsHit();
                if (PressTookRopeEnd)
                {
                    _ropeTouchActivated = true;
                    _grabPending = true;
                    return true;
                }
            }

            return false;
        }

        if (InputHandler.IsTouching())
        {
            return true;
        }

        _ropeTouchActivated = false;
        return false;
    }

    /// <summary>The camera the level is seen through (the rope's own answer, so that a grab and the drag agree).</summary>
    internal static Camera? LevelCamera() => Rope.LevelCamera();

    // ---- the three pointer-line updates ----

    /// <summary>The pointer line from the leave point of the previous refresh; returns whether the player moved.</summary>
    public bool PointerLineUpdate()
    {
        bool moved = MousePointerUpdate();
        _pointerLine.SetLine(CurrentCircle.Rope.P1, _ropePoint);
        Collisions(true);
        CurrentCircle.RefreshRope(_ropePoint, false);
        return moved;
    }

    public void PointerLinePostDetachUpdate()
    {
        MousePointerUpdate();
        CurrentCircle.RefreshRope(_ropePoint, false);
        _pointerLine.SetLine(CurrentCircle.Rope.P1, _ropePoint);
        Collisions(true);
        CurrentCircle.RefreshRope(_ropePoint, false);
    }

    public void PointerLineRenderedUpdate()
    {
        MousePointerUpdate();
        CurrentCircle.RefreshRope(_ropePoint, false);
        _pointerLine.SetLine(CurrentCircle.Rope.P1, _ropePoint);
        Collisions();
        PointerLineRender();
    }

    /// <summary>Draws the free segment unless the rope end is inside the current circle.</summary>
    public void PointerLineRender()
    {
        var current = CurrentCircle;
        CurrentCircle.RefreshRope(_ropePoint, Geometry.Distance(_ropePoint, current.Center) >= current.Radius);
    }

    // ---- tangents of the chain ----

    public void RefreshInnerOuterTangents()
    {
        var current = CurrentCircle;
        if (current != FirstCircle && current.PreviousCircle != null)
        {
            current.RefreshAndChooseIOTangents(current.PreviousCircle);
        }

        var circles = AllCircles;
        for (int i = 0; i < circles.Length; i++)
        {
            var c = circles[i];
            if (c != current && !c.IsUsed)
            {
                c.RefreshAndChooseIOTangents(current);
            }
        }

        FirstCircle.SetFirstCircleAttachedDegree(AllCirclesAreUsed() ? current.IsClockwise : !current.IsClockwise);
    }

    // ---- detaching ----

    public void DetachDifferenceLineUpdate(bool detach)
    {
        if (!detach)
        {
            _detachDifference.P1.SetPoint(_detachDifference.P2);
        }
        else if (CurrentCircle != FirstCircle && CurrentCircle.DetachTangent is { } tangent)
        {
            Geometry.Intersection(tangent, _detachDifference, _scratch);
            if (!_scratch.IsNull)
            {
                _detachDifference.P1.SetPoint(_scratch);
            }
        }

        _detachDifference.P2.SetPoint(_ropePoint);
    }

    /// <summary>
    /// The rope end has swung from the wrapped side back across the incoming tangent's ray: the rope
    /// no longer touches the current circle.
    /// </summary>
    public bool IsDetachable()
    {
        var current = CurrentCircle;
        if (current == FirstCircle || current.DetachTangent is not { } tangent)
        {
            return false;
        }

        Geometry.Intersection(tangent, _detachDifference, _scratch);
        if (_scratch.IsNull)
        {
            return false;
        }

        return Geometry.PointOnAttachSide(current, tangent, _detachDifference.P1);
    }

    /// <summary>Unwraps the current circle, and the ones before it for as long as they are detachable too.</summary>
    public void Detach()
    {
        while (true)
        {
            var current = CurrentCircle;
            if (current != FirstCircle)
            {
                DetachCount++;
                current.Highlight(false);
                NextCircle = null;
                current.IsUsed = false;
                current.Rope.RemoveMesh();
                _justDetachedCircles.Add(current);
                current.NextCircle = null;
                CurrentCircle = current.PreviousCircle ?? FirstCircle;
                RefreshInnerOuterTangents();
            }

            if (!IsDetachable())
            {
                return;
            }

            Log.Info("Recursive Detach");
        }
    }

    // ---- attaching ----

    public void AttachDifferenceLineUpdate()
    {
        _attachDifference.P1.SetPoint(_attachDifference.P2);
        _attachDifference.P2.SetPoint(_ropePoint);
    }

    public bool AttachPreCondition(Circle circle) =>
        MayTakeRope(circle) && Geometry.PointIsOutSideTangents(circle, _attachDifference.P1);

    /// <summary>
    /// Whether the circle may take the rope next, wherever the rope end comes from: free, not the
    /// current circle or its sibling, and not just let go of (nor a sibling of one that was).
    /// </summary>
    private bool MayTakeRope(Circle circle) =>
        !circle.IsUsed &&
        circle != CurrentCircle &&
        !circle.IsSibling(CurrentCircle) &&
        !JustDetached(circle) &&
        !DetachedContainsSibling(circle);

    private bool JustDetached(Circle circle)
    {
        var detached = _justDetachedCircles;
        for (int i = 0; i < detached.Count; i++)
        {
            if (detached[i] == circle)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>A circle detached in this frame lists <paramref name="circle"/> among its siblings.</summary>
    public bool DetachedContainsSibling(Circle circle)
    {
        var detached = _justDetachedCircles;
        for (int i = 0; i < detached.Count; i++)
        {
            if (detached[i].IsSibling(circle))
            {
                return true;
            }
        }

        return false;
    }

    public bool AttachDifferenceIntersectsWithOuter(Circle circle)
    {
        Geometry.Intersection(circle.OuterTangentToInfinity, _attachDifference, _scratch);
        return !_scratch.IsNull;
    }

    public bool AttachDifferenceIntersectsWithInner(Circle circle)
    {
        Geometry.Intersection(circle.InnerTangentToInfinity, _attachDifference, _scratch);
        return !_scratch.IsNull;
    }

    public bool AttachInnerFartherThanOuter(Circle circle) =>
        Geometry.ProjectDistance(circle.InnerTangentToInfinity, _attachDifference.P1) >
        Geometry.ProjectDistance(circle.OuterTangentToInfinity, _attachDifference.P1);

    public bool AttachOuterFartherThanInner(Circle circle) =>
        Geometry.ProjectDistance(circle.OuterTangentToInfinity, _attachDifference.P1) >
        Geometry.ProjectDistance(circle.InnerTangentToInfinity, _attachDifference.P1);

    public bool OuterDoesntCollide(Circle circle) => !ImaginaryCollisions(circle.ChosenOuterTangent, circle);

    public bool InnerDoesntCollide(Circle circle) => !ImaginaryCollisions(circle.ChosenInnerTangent, circle);

    /// <summary>
    /// Whether this frame's movement of the rope end swept across a tangent ray of a circle that may
    /// take the rope; the best candidate goes to <see cref="NextCircle"/>.
    /// </summary>
    public bool IsAttachable()
    {
        if (_collidedInArc)
        {
            return false;
        }

        Circle? best = null;
        float bestDistance = 10000f;
        float bestStart = 10000f;
        bool currentClockwise = CurrentCircle.IsClockwise;

        var circles = AllCircles;
        for (int i = 0; i < circles.Length; i++)
        {
            var circle = circles[i];
            if (!AttachPreCondition(circle))
            {
                continue;
            }

            Line? ray = null;
            bool direction = false;
            if (AttachDifferenceIntersectsWithOuter(circle) && AttachInnerFartherThanOuter(circle) && OuterDoesntCollide(circle))
            {
                ray = circle.OuterTangentToInfinity;
                direction = currentClockwise;
            }

            if (AttachDifferenceIntersectsWithInner(circle) && AttachOuterFartherThanInner(circle) && InnerDoesntCollide(circle))
            {
                ray = circle.InnerTangentToInfinity;
                direction = !currentClockwise;
            }

            if (ray == null)
            {
                continue;
            }

            float projected = Geometry.ProjectDistance(ray, _attachDifference.P1);
            float start = Geometry.Distance(_pointerLine.P1, ray.P1);
            // A later circle wins over an earlier one whenever it is less than a tenth farther; on a
            // near tie of distances the one whose tangent starts nearer the leave point wins.
            if (Float.Approximately(bestDistance, projected) && (double)bestStart + 0.1 > start)
            {
                // keeps bestDistance
            }
            else if ((double)bestDistance + 0.1 > projected)
            {
                bestDistance = projected;
            }
            else
            {
                continue;
            }

            bestStart = start;
            _attachTangentIsClockwise = direction;
            best = circle;
        }

        // The ray test is the fast path. A sweep may also bring the free segment into a peg without
        // crossing a ray (the end grazing the rim, dipping into it, or crossing the tangent a hair
        // short of its tangent point): the peg is wrapped all the same, on the side the rope came from.
        if (best == null && _enteredPeg is { } entered && EnteredPegMayWrap(entered, out bool enteredClockwise))
        {
            best = entered;
            _attachTangentIsClockwise = enteredClockwise;
        }

        if (best != null)
        {
            NextCircle = best;
        }

        return best != null;
    }

    /// <summary>
    /// Whether the free segment, now run into <paramref name="circle"/>, may wrap it, and in which
    /// direction: the rope wraps the peg from the side the free segment lay on before the move.
    /// </summary>
    private bool EnteredPegMayWrap(Circle circle, out bool clockwise)
    {
        var current = CurrentCircle;
        var leave = _pointerLine.P1;
        int side = Geometry.OnSide(leave, _attachDifference.P1, circle.Center);
        if (side == 0)
        {
            side = Geometry.OnSide(leave, _ropePoint, circle.Center);
        }

        // The peg on the rope's right as it runs out: the rope bends round it clockwise.
        clockwise = side > 0;
        if (!MayTakeRope(circle))
        {
            return false;
        }

        if (circle == FirstCircle && clockwise != circle.IsClockwise)
        {
            return false;
        }

        return clockwise == current.IsClockwise ? OuterDoesntCollide(circle) : InnerDoesntCollide(circle);
    }

    public void Attach()
    {
        var next = NextCircle;
        if (next == null)
        {
            return;
        }

        AttachCount++;
        next.IsUsed = true;
        if (next == FirstCircle)
        {
            FirstCircleAttach();
        }
        else
        {
            RegularCircleAttach();
        }
    }

    /// <summary>Closing the rope by sweeping: only with every circle used and the first circle's own direction.</summary>
    public void FirstCircleAttach()
    {
        var first = FirstCircle;
        if (AllCirclesAreUsed() && _attachTangentIsClockwise == first.IsClockwise)
        {
            first.Aura?.Pulse();
            Win(true);
            CurrentCircle.NextCircle = first;
            first.PreviousCircle = CurrentCircle;
            AttachSoundEffect.PlaySound();
        }
        else
        {
            first.IsUsed = false;
            _justAttached = false;
            // With every circle held, a sweep onto the first circle is a closing tried the wrong way round.
            if (AllCirclesAreUsed())
            {
                first.Refuse();
            }
        }
    }

    public void RegularCircleAttach()
    {
        var next = NextCircle!;
        next.Highlight(true);
        next.RefreshRopeOnAttachWithoutRender(_ropePoint);
        AttachRope(false);
        next.SetAttachedDegree(CurrentCircle.Rope.P2);

        CurrentCircle.NextCircle = next;
        next.PreviousCircle = CurrentCircle;
        CurrentCircle = next;
        NextCircle = null;

        AttachSoundEffect.PlaySound();
        var aura = next.Aura;
        if (next.HasSiblings && next.IsSolid)
        {
            aura?.PulseInside();
        }
        else
        {
            aura?.Pulse();
        }

        RefreshInnerOuterTangents();
        PointerLineRenderedUpdate();
        DetachDifferenceLineUpdate(true);
        CurrentCircle.RefreshRopeOnAttach(_ropePoint);

        // A fast sweep can wrap several circles in one frame.
        if (IsAttachable())
        {
            Attach();
        }
    }

    /// <summary>
    /// Ends the current segment at the next circle's attach point; unless the game is won, the next
    /// circle first takes its new direction (an outer tangent keeps the direction, an inner one flips it).
    /// </summary>
    public void AttachRope(bool gameWon) =>
        CurrentCircle.RefreshRopeOnAttach(AttachPointFor(gameWon, _attachTangentIsClockwise, CurrentCircle.IsClockwise, NextCircle!));

    /// <summary>
    /// The attach point on <paramref name="next"/> of the tangent that gives it
    /// <paramref name="attachedTan"/>; unless the game is won, next first takes that direction.
    /// </summary>
    private Point AttachPointFor(bool gameWon, bool attachedTan, bool isClockwise, Circle next)
    {
        if (!gameWon)
        {
            var tangentPoint = attachedTan ? next.T1 : next.T2;
            if (float.IsNaN(tangentPoint.X))
            {
                tangentPoint.SetPoint(_ropePoint);
            }

            next.ChooseTangent(attachedTan);
        }

        return attachedTan != isClockwise ? next.ChosenInnerTangent.P2 : next.ChosenOuterTangent.P2;
    }

    // ---- turning the circles ----

    public void CircleRotations()
    {
        var current = CurrentCircle;
        if (_justAttached)
        {
            _justAttached = false;
            if (current == FirstCircle || current.PreviousCircle == null)
            {
                _previousArcPoint.SetPoint(current.Center.X, current.Center.Y + current.Radius);
            }
            else
            {
                _previousArcPoint.SetPoint(current.PreviousCircle.Rope.P2);
            }
        }
        else
        {
            float length = current.Rope.Length;
            if (_justDetached)
            {
                _previousLength = length;
            }

            _ropeLengthDiff = length - _previousLength;

            // The reference point follows the leave point, so this sweep is nil and the circles turn
            // by the rope's change of length alone.
            _previousArcPoint.SetPoint(current.T);
            _arcDiff = Geometry.ArcAngle(current, current.T, _previousArcPoint);

            bool suppressed = _justDetached || InputHandler.HasClicked();
            var circles = AllCircles;
            for (int i = 0; i < circles.Length; i++)
            {
                var c = circles[i];
                if (!c.HasRope)
                {
                    continue;
                }

                float z = (c.IsClockwise ? -1f : 1f) * _ropeLengthDiff * 180f / (2f * MathF.PI * c.Radius);
                z += (c.IsClockwise != current.IsClockwise ? -1f : 1f) * _arcDiff;
                if (suppressed)
                {
                    z = 0f;
                }

                if (!float.IsNaN(z))
                {
                    c.SetRotation(0f, 0f, z);
                }
            }

            _justDetached = false;
        }

        _previousLength = current.Rope.Length;
    }

    /// <summary>Keeps the hidden marker at the rope end.</summary>
    public void RenderIndicator(bool inGame)
    {
        var end = CurrentCircle.Rope.P2;
        if (end.IsNaN)
        {
            return;
        }

        if (_indicator != null)
        {
            _indicator.SceneObject.Position = new Vector3(end.X, end.Y, -0.6f);
        }

        if (!inGame)
        {
            FXController.Disintersect();
        }
    }

    // ---- unwinding the whole rope ----

    /// <summary>Reels the rope end back along the chain until only the first circle holds the rope.</summary>
    public void DetachAll()
    {
        if (_reelHandle is { IsRunning: true })
        {
            return;
        }

        _reelHandle = StartTask(SmoothDetach());
    }

    public IEnumerator SmoothDetach()
    {
        _isReeling = true;
        var target = _ropePoint.Pos;
        float speed = 1f;
        if (CurrentCircle == FirstCircle)
        {
            _isReeling = false;
            yield break;
        }

        while (true)
        {
            // A segment without a leave point (the rope end was inside its circle) has nowhere to
            // reel to: it comes off at once rather than leaving the reel stuck on NaN for good.
            while (float.IsNaN(CurrentCircle.Rope.P1.X) || Vector2.Distance(target, CurrentCircle.Rope.P1.Pos) <= 0.1f)
            {
                _ropePoint.SetPoint(CurrentCircle.Rope.P1);
                Detach();
                _ropePoint.SetPoint(CurrentCircle.Rope.P2);
                if (CurrentCircle == FirstCircle)
                {
                    _isReeling = false;
                    // The rope is let go of: a finger still held from before the reel must not
                    // pull the end back out to where it is, through whatever lies between.
                    _ropeTouchActivated = false;
                    yield break;
                }

                target = _ropePoint.Pos;
            }

            target = Interpolation.MoveTowards(target, CurrentCircle.Rope.P1.Pos, REEL_SPEED * speed * Time.DeltaTime);
            _ropePoint.SetPoint(target);
            speed += Time.DeltaTime * speed;
            yield return null;
        }
    }

    protected override void OnDisabled()
    {
        // A reel-back cut short by deactivation must not leave the rope deaf to the finger.
        _isReeling = false;
    }
}
