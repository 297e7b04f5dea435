using System.Collections;
using System.Numerics;
using Korvel.Effects;
using Korvel.Engine;
using Korvel.Flow;
using Korvel.Geometry;
using Korvel.Interface;
using Korvel.Services;

namespace Korvel.Gameplay;

using Geometry = Korvel.Geometry.Geometry;

/// <summary>
/// One peg of a level. The rope leaves its rim at a tangent point towards the next peg (or the rope
/// end), wraps it in its turning direction, and the peg turns with the rope like a pulley.
/// </summary>
/// <remarks>
/// Every line and point here is created once and updated in place: the rope segments and the
/// pointer keep references to them (the attach point, the segment's start).
/// </remarks>
public sealed class Circle : Component, IRopeCircle
{
    private const float FADE_IN_TIME = 0.2f;
    private const float TWO_PI = 6.2831855f;
    /// <summary>The wrapped arc is widened by 10° at both ends, so a rope grazing its edge still counts.</summary>
    private const float ARC_MARGIN = 0.17453292f;

    /// <summary>Raised after the player reverses the first circle, with the new direction.</summary>
    public event Action<bool>? OnFirstCircleRotationChange;

    /// <summary>
    /// Raised on the first circle when it answers "no": the rope end was brought into it before
    /// the rope may close there, or a tap on it could not reverse it because the rope holds
    /// other circles (and by the pointer when a sweep onto it goes the wrong way).
    /// </summary>
    public event Action? OnRefused;

    // The four common tangents to the reference circle: P1 on the reference circle, P2 on this one.
    private readonly Line _outerTangent = new();
    private readonly Line _innerTangent = new();
    private readonly Line _outerTangent2 = new();
    private readonly Line _innerTangent2 = new();

    private SceneObject? _gameRope;
    private float _sin;
    private float _cos;

    // Centre to attach point, centre to leave point, centre to the last probe of the arc test.
    private readonly Line _startRadius = new();
    private readonly Line _endRadius = new();
    private readonly Line _intersectRadius = new();

    /// <summary>Degrees about the depth axis applied on the next frame; decays every frame.</summary>
    private float _pendingRotation;

    public bool IsFirstCircle;
    public bool IsSolid;
    public bool IsUsed;
    public bool IsGameReady;
    public Circle[]? Siblings;
    public Circle? PreviousCircle;
    public Circle? NextCircle;

    /// <summary>From the creation centre to the outside point this circle's segment runs to.</summary>
    public readonly Line Axis = new();

    public Line OuterTangentToInfinity { get; } = new();
    public Line InnerTangentToInfinity { get; } = new();
    public readonly Line ChosenOuterTangent = new();
    public readonly Line ChosenInnerTangent = new();

    public Rope Rope { get; private set; } = null!;

    private SpriteRenderer? _mainSprite;
    private SpriteRenderer? _highlightLayer;
    private Color _color;

    /// <summary>The leave point: <see cref="T1"/> for a clockwise circle, else <see cref="T2"/>.</summary>
    public readonly Point T = new(true);
    /// <summary>The tangent point counter-clockwise of the direction to the outside point.</summary>
    public readonly Point T1 = new(true);
    /// <summary>The tangent point clockwise of the direction to the outside point.</summary>
    public readonly Point T2 = new(true);

    /// <summary>The turning direction; it changes only with the leave point, through <see cref="ChooseTangent"/>.</summary>
    public bool IsClockwise { get; private set; } = true;
    public float Radius { get; private set; }
    public Point Center { get; } = new(0f, 0f);

    private bool _highlightRunning;
    private float _highlightTarget;
    private int _highlightFrame;

    // Handed out as the first circle's attach point; cleared on every use so that it always reads
    // as "no point", without making a new object on every frame.
    private readonly Point _noAttachPoint = new(true);
    private readonly List<CircleCollider> _hits = new();
    private CircleAura? _aura;
    private RefusalCue? _refusalCue;
    // The press now under way began on this circle: lifted on it too, it is a tap.
    private bool _tapStartedHere;
    // The rope end was inside this (first) circle on the last frame: a refusal answers its coming in, once.
    private bool _endWasInside;

    public bool HasRope => IsUsed || IsFirstCircle;

    /// <summary>The rope came along an outer tangent: the previous circle turns the same way.</summary>
    public bool IsOuter => PreviousCircle != null && PreviousCircle.IsClockwise == IsClockwise;

    /// <summary>The ray of the incoming tangent; swinging back across it unwraps this circle.</summary>
    public Line? DetachTangent => IsFirstCircle ? null : IsOuter ? OuterTangentToInfinity : InnerTangentToInfinity;

    /// <summary>Where the incoming segment touches this circle; a null point for the first circle.</summary>
    public Point AttachPoint
    {
        get
        {
            var tangent = DetachTangent;
            if (tangent != null)
            {
                return tangent.P1;
            }

            _noAttachPoint.SetNull();
            return _noAttachPoint;
        }
    }

    public bool HasSiblings => Siblings != null && Siblings.Length > 0;

    /// <summary>The aura ring among this circle's children, if it has one.</summary>
    internal CircleAura? Aura => _aura ??= GetComponentInChildren<CircleAura>(true);

    /// <summary>The "no" among this circle's children, if it has one.</summary>
    internal RefusalCue? Refusal => _refusalCue ??= GetComponentInChildren<RefusalCue>(true);

    // ---- creation ----

    protected override void OnCreated()
    {
        _mainSprite = GetComponent<SpriteRenderer>();
        var sprites = SceneObject.GetComponentsInChildren<SpriteRenderer>(true);
        _highlightLayer = sprites.Count > 0 ? sprites[^1] : null;
        _color = _mainSprite?.Color ?? Color.White;

        T.SetNull();
        T1.SetNull();
        T2.SetNull();

        var position = SceneObject.Position;
        Center.SetPoint(position.X, position.Y);

        var ropeTemplate = PrefabManager.GetRopePrefab()
            ?? throw new InvalidOperationException("the registry must exist, with a rope template, before the first circle");
        _gameRope = ropeTemplate.Instantiate(SceneObject.Scene);
        Rope = _gameRope.GetComponent<Rope>() ?? _gameRope.GetComponentInChildren<Rope>(true)
            ?? throw new InvalidOperationException("the rope template carries no Rope");
        Rope.Init(this);

        IsUsed = false;
        var collider = GetComponent<CircleCollider>();
        Radius = SceneObject.LocalScale.X * (collider?.Radius ?? 0.5f);
        // Whatever the level says, every circle starts clockwise.
        IsClockwise = true;

        Axis.SetLine(Center, Center);
        _outerTangent.SetLine(Center, Center);
        _innerTangent.SetLine(Center, Center);
        _outerTangent2.SetLine(Center, Center);
        _innerTangent2.SetLine(Center, Center);
        OuterTangentToInfinity.SetLine(Center, Center);
        InnerTangentToInfinity.SetLine(Center, Center);
        ChosenOuterTangent.SetLine(Center, Center);
        ChosenInnerTangent.SetLine(Center, Center);
        _startRadius.SetLine(Center, Center);
        _endRadius.SetLine(Center, Center);
        _intersectRadius.SetLine(Center, Center);

        IsGameReady = false;
    }

    protected override void OnStart()
    {
        if (_mainSprite != null)
        {
            StartTask(FadeIn());
        }
    }

    /// <summary>Fades the main sprite in from transparent over 0.2 s.</summary>
    public IEnumerator FadeIn()
    {
        if (_mainSprite == null)
        {
            yield break;
        }

        var target = _color;
        var start = target.WithAlpha(0f);
        float remaining = FADE_IN_TIME;
        while (remaining > 0f)
        {
            _mainSprite.Color = Color.Lerp(start, target, (FADE_IN_TIME - remaining) / FADE_IN_TIME);
            remaining -= Time.DeltaTime;
            yield return null;
        }

        _mainSprite.Color = target;
    }

    /// <summary>Start of a level, once the pointer exists: the candidate tangents from the current circle.</summary>
    public void Init()
    {
        var pointer = Pointer.Instance;
        if (pointer?.CurrentCircle == null)
        {
            return;
        }

        if (this != pointer.CurrentCircle)
        {
            RefreshInnerOuterTangents(pointer.CurrentCircle);
        }

        ChooseIOTangent(true);
        pointer.RefreshInnerOuterTangents();
    }

    // ---- tangent points towards the outside point ----

    public void ChooseTangent(bool isClockWise)
    {
        IsClockwise = isClockWise;
        T.SetPoint(isClockWise ? T1 : T2);
        Rope.P1.SetPoint(T);
    }

    public void RefreshTangents(bool render) => RefreshTangents(render, IsClockwise);

    public void RefreshTangents(bool render, bool isClockwise)
    {
        float length = Axis.Length;
        _cos = MathF.Abs(Radius / length);
        // NaN when the outside point is inside the circle; the tangent points are then NaN too.
        _sin = MathF.Abs(MathF.Sqrt(length * length - Radius * Radius) / length);

        var p = Axis.P2;
        float dx = (p.X - Center.X) / length;
        float dy = (p.Y - Center.Y) / length;
        T1.SetPoint(Center.X + Radius * (_cos * dx - _sin * dy), Center.Y + Radius * (_cos * dy + _sin * dx));
        T2.SetPoint(Center.X + Radius * (_cos * dx + _sin * dy), Center.Y + Radius * (_cos * dy - _sin * dx));

        ChooseTangent(isClockwise);

        if (render)
        {
            RefreshRay();
            Rope.RefreshMesh();
        }
        else
        {
            if (float.IsNaN(T.X))
            {
                Rope.Disable();
            }
            else
            {
                Rope.Enable();
            }

            RefreshRay();
        }
    }

    public void RefreshRope(Point p, bool render)
    {
        Axis.P2.SetPoint(p);
        Rope.P2.SetPoint(p);
        RefreshTangents(render);
    }

    private void RefreshRope(Point p, bool render, bool isClockwise)
    {
        Axis.P2.SetPoint(p);
        Rope.P2.SetPoint(p);
        RefreshTangents(render, isClockwise);
    }

    public void RefreshRopeOnAttach(Point p)
    {
        RefreshRope(p, false);
        Rope.SetPositionsOnAttach();
    }

    public void RefreshRopeOnAttach(Point p, bool isClockwise)
    {
        RefreshRope(p, false, isClockwise);
        Rope.SetPositionsOnAttach();
    }

    public void RefreshRopeOnAttachWithoutRender(Point p) => RefreshRope(p, false);

    public void RefreshRopeOnAttachWithoutRender(Point p, bool isClockwise) => RefreshRope(p, false, isClockwise);

    public void RefreshRay()
    {
        Rope.SetLine(T, Axis.P2);
        _endRadius.P2.SetPoint(Rope.P1);
    }

    // ---- common tangents with the circle the rope comes from ----

    public void RefreshInnerOuterTangents(Circle circ)
    {
        float x1 = circ.Center.X, y1 = circ.Center.Y, r1 = circ.Radius;
        float x2 = Center.X, y2 = Center.Y, r2 = Radius;

        float distanceSquared = (x1 - x2) * (x1 - x2) + (y1 - y2) * (y1 - y2);
        // One circle inside the other: there are no common tangents; keep the old ones.
        if (distanceSquared <= (r1 - r2) * (r1 - r2))
        {
            return;
        }

        float distance = MathF.Sqrt(distanceSquared);
        float vx = (x2 - x1) / distance;
        float vy = (y2 - y1) / distance;

        for (int s1 = 1; s1 >= -1; s1 -= 2)
        {
            float c = (r1 - s1 * r2) / distance;
            // Overlapping circles have no inner tangents; that pair keeps its old values.
            if (c * c > 1f)
            {
                continue;
            }

            float h = MathF.Sqrt(MathF.Max(0f, 1f - c * c));
            for (int s2 = 1; s2 >= -1; s2 -= 2)
            {
                float nx = vx * c - s2 * h * vy;
                float ny = vy * c + s2 * h * vx;
                var target = s1 == 1 ? (s2 == 1 ? _outerTangent : _outerTangent2) : (s2 == 1 ? _innerTangent : _innerTangent2);
                target.SetLine(x1 + r1 * nx, y1 + r1 * ny, x2 + s1 * r2 * nx, y2 + s1 * r2 * ny);
            }
        }
    }

    /// <summary>
    /// Picks the outer and inner tangent that a rope leaving a reference circle turning
    /// <paramref name="whichTan"/> would take, and their rays beyond this circle.
    /// </summary>
    public void ChooseIOTangent(bool whichTan)
    {
        var outer = whichTan ? _outerTangent : _outerTangent2;
        var inner = whichTan ? _innerTangent : _innerTangent2;
        Geometry.SetLineToInfinity(OuterTangentToInfinity, outer, outer.P2);
        Geometry.SetLineToInfinity(InnerTangentToInfinity, inner, inner.P2);
        ChosenOuterTangent.SetLine(outer);
        ChosenInnerTangent.SetLine(inner);
    }

    public void RefreshAndChooseIOTangents(Circle circle)
    {
        RefreshInnerOuterTangents(circle);
        ChooseIOTangent(circle.IsClockwise);
    }

    public void RefreshAndChooseIOTangents(Circle circle, bool isClockwise)
    {
        RefreshInnerOuterTangents(circle);
        ChooseIOTangent(isClockwise);
    }

    // ---- the wrapped arc ----

    public void SetAttachedDegree(Point point) => _startRadius.P2.SetPoint(point);

    public void SetFirstCircleAttachedDegree(bool otherCircleClockWise) =>
        SetFirstCircleAttachedDegree(otherCircleClockWise, IsClockwise);

    public void SetFirstCircleAttachedDegree(bool otherCircleClockWise, bool isClockwise) =>
        _startRadius.P2.SetPoint(isClockwise == otherCircleClockWise ? ChosenOuterTangent.P2 : ChosenInnerTangent.P2);

    /// <summary>
    /// Whether p's direction from the centre lies on the arc from 10° before the attach radius to
    /// 10° after the leave radius, going in the turning direction.
    /// </summary>
    public bool IntersectionIsInBounds(Point p)
    {
        _intersectRadius.P2.SetPoint(p);
        float margin = IsClockwise ? -ARC_MARGIN : ARC_MARGIN;
        float start = TWO_PI - _startRadius.Angle + margin;
        float end = Wrap(start + _endRadius.Angle + margin);
        float probe = Wrap(start + _intersectRadius.Angle);
        return IsClockwise ? end < probe : probe < end;
    }

    private static float Wrap(float x)
    {
        float wrapped = x - MathF.Floor(x / TWO_PI) * TWO_PI;
        return Math.Clamp(wrapped, 0f, TWO_PI);
    }

    public bool IsSibling(Circle c)
    {
        var siblings = Siblings;
        if (siblings == null)
        {
            return false;
        }

        for (int i = 0; i < siblings.Length; i++)
        {
            if (ReferenceEquals(siblings[i], c))
            {
                return true;
            }
        }

        return false;
    }

    // ---- intersections with the rim ----

    internal void ClosestIntersection(Line line, Point result) =>
        Geometry.ClosestIntersection(this, Center, Radius, line.P1, line.P2, result);

    internal void FarthestIntersection(Line line, Point result) =>
        Geometry.FarthestIntersection(this, Center, Radius, line.P1, line.P2, result);

    internal void Intersections(Line line, Point first, Point second) =>
        Geometry.LineSegmentCircleIntersections(this, Center, Radius, line, first, second);

    // ---- turning ----

    /// <summary>The rotation, in Euler degrees, to apply on the next frame; only depth turns.</summary>
    public void SetRotation(float x, float y, float z) => _pendingRotation = z;

    /// <summary>The rotation still pending, in degrees about the depth axis.</summary>
    internal float PendingRotation => _pendingRotation;

    protected override void OnFrame()
    {
        if (_highlightRunning && _highlightFrame != Time.FrameCount)
        {
            HighlightStep();
        }

        var pointer = Pointer.Instance;
        if (!IsGameReady || pointer == null)
        {
            return;
        }

        if (IsFirstCircle)
        {
            if (IsTapped(pointer))
            {
                if (pointer.CurrentCircle == this)
                {
                    ChangeFirstCircleRotation();
                }
                else if (!pointer.GameWon)
                {
                    // The rope holds other circles: this one cannot turn over now.
                    Refuse();
                }
            }

            bool endInside = Geometry.PointIsInsideCircle(this, pointer.CurrentRope.P2);
            bool allUsed = pointer.AllCirclesAreUsed();
            if (allUsed && (endInside || (InputHandler.IsTouching() && CircleIsHit())))
            {
                pointer.TryToWin(this);
            }

            // The rope end has just come into the first circle and the rope did not close: a
            // circle is still free, or something stands across the closing tangent.
            if (endInside && !_endWasInside && pointer.CurrentCircle != this && !pointer.GameWon)
            {
                Refuse();
            }

            _endWasInside = endInside;
        }

        SceneObject.LocalRotation += _pendingRotation;
        _pendingRotation = Interpolation.SlerpAngle(_pendingRotation, 0f, 4f * Time.DeltaTime);
    }

    /// <summary>
    /// The player's tap on this circle: a press that began on it, lifted on it in this frame, and
    /// did not take the rope end. A drag that merely ends here is no tap.
    /// </summary>
    private bool IsTapped(Pointer pointer)
    {
        if (Input.TouchCount == 0)
        {
            return false;
        }

        var phase = Input.GetTouch(0).Phase;
        if (phase == TouchPhase.Began)
        {
            // A press on a panel or a button belongs to the interface, even where a peg lies under it.
            bool overInterface = !InputHandler.IsTouching() || (BaseSceneController.Instance != null && BaseSceneController.IsOverlayOpen);
            _tapStartedHere = !overInterface && CircleIsHit();
            return false;
        }

        if (phase != TouchPhase.Ended)
        {
            return false;
        }

        bool tapped = _tapStartedHere && !pointer.PressTookRopeEnd && TouchUp();
        _tapStartedHere = false;
        return tapped;
    }

    /// <summary>The peg's "no": a short shake and blush, a soft low sound, and <see cref="OnRefused"/>.</summary>
    public void Refuse()
    {
        var cue = Refusal;
        // One answer at a time: a rope end wavering at the rim does not stutter.
        if (cue is { IsPlaying: true })
        {
            return;
        }

        cue?.Play();
        SoundFxController.RefuseSfx();
        OnRefused?.Invoke();
    }

    /// <summary>The player's tap on the first circle: it turns the other way.</summary>
    public void ChangeFirstCircleRotation()
    {
        ChooseTangent(!IsClockwise);
        Pointer.Instance?.RefreshInnerOuterTangents();
        OnFirstCircleRotationChange?.Invoke(IsClockwise);
        if (BaseSceneController.FirebaseReady)
        {
            int level = BaseSceneController.CurrentLevelIndex;
            PlatformServiceManager.ReportFirebaseEvent("Circle_Rotation_Change", "Level", level, false);
            PlatformServiceManager.ReportAnalyticsEvent("Player_Behaviour", "Circle_RotationChange", "Level_" + level, 1);
        }
    }

    // ---- touch tests ----

    /// <summary>The touch is on this circle's collider.</summary>
    public bool CircleIsHit()
    {
        var camera = Pointer.LevelCamera();
        if (camera == null)
        {
            return false;
        }

        var world = camera.ScreenToWorld(InputHandler.GetTouchPosition());
        Physics.OverlapPoint(new Vector2(world.X, world.Y), _hits);
        for (int i = 0; i < _hits.Count; i++)
        {
            var hit = _hits[i];
            if (!hit.IsDestroyed && hit.SceneObject.GetComponent<Circle>() == this)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>A finger lifted off this circle in this frame. A mouse release alone does not count.</summary>
    public bool TouchUp() => Input.TouchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.Ended && CircleIsHit();

    // ---- highlight ----

    /// <summary>
    /// Fades the highlight layer in (or out): each frame it closes 5 × the frame time of the gap to
    /// its target, the first step at once, and it lands exactly on the target once nearly there.
    /// The fade runs in the circle's own frame rather than as a frame task, so that wrapping and
    /// unwrapping a circle allocate nothing.
    /// </summary>
    public void Highlight(bool highlight)
    {
        _highlightRunning = false;
        if (!IsActiveAndEnabled || _highlightLayer == null)
        {
            return;
        }

        _highlightTarget = highlight ? 1f : 0f;
        _highlightRunning = true;
        HighlightStep();
        _highlightFrame = Time.FrameCount;
    }

    private void HighlightStep()
    {
        var layer = _highlightLayer!;
        var color = layer.Color;
        if (Geometry.NearlyEqual(color.A, _highlightTarget))
        {
            layer.Color = color.WithAlpha(_highlightTarget);
            _highlightRunning = false;
            return;
        }

        layer.Color = color.WithAlpha(Interpolation.Lerp(color.A, _highlightTarget, 5f * Time.DeltaTime));
    }

    /// <summary>The highlight layer's opacity now (0 without a layer).</summary>
    internal float HighlightAlpha => _highlightLayer?.Color.A ?? 0f;

    // ---- editing tools ----

    public void ChangeCoordinates(float newX, float newY)
    {
        Center.SetPoint(newX, newY);
        RefreshTangents(true);
    }

    // ---- the solution search's scratch state ----

    /// <summary>What the solution search may change on a circle, to put it back afterwards.</summary>
    internal readonly struct Snapshot
    {
        public readonly bool IsUsed;
        public readonly bool IsClockwise;
        public readonly Circle? Previous;
        public readonly Circle? Next;
        public readonly Vector2 T, T1, T2, AxisEnd, RopeStart, RopeEnd, StartRadiusEnd, EndRadiusEnd;
        // Refreshing a segment shows or hides its drawn rope, so the search may change that too.
        public readonly bool RopeShown;

        public Snapshot(Circle c)
        {
            RopeShown = c.Rope.BezierRope is { IsActive: true };
            IsUsed = c.IsUsed;
            IsClockwise = c.IsClockwise;
            Previous = c.PreviousCircle;
            Next = c.NextCircle;
            T = c.T.Pos;
            T1 = c.T1.Pos;
            T2 = c.T2.Pos;
            AxisEnd = c.Axis.P2.Pos;
            RopeStart = c.Rope.P1.Pos;
            RopeEnd = c.Rope.P2.Pos;
            StartRadiusEnd = c._startRadius.P2.Pos;
            EndRadiusEnd = c._endRadius.P2.Pos;
        }

        public void Restore(Circle c)
        {
            c.IsUsed = IsUsed;
            c.IsClockwise = IsClockwise;
            c.PreviousCircle = Previous;
            c.NextCircle = Next;
            c.T.SetPoint(T);
            c.T1.SetPoint(T1);
            c.T2.SetPoint(T2);
            c.Axis.P2.SetPoint(AxisEnd);
            c.Rope.P1.SetPoint(RopeStart);
            c.Rope.P2.SetPoint(RopeEnd);
            c._startRadius.P2.SetPoint(StartRadiusEnd);
            c._endRadius.P2.SetPoint(EndRadiusEnd);
            if (RopeShown)
            {
                c.Rope.Enable();
            }
            else
            {
                c.Rope.Disable();
            }
        }
    }
}
