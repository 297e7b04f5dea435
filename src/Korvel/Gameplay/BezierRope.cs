using System.Collections;
using System.Numerics;
using Korvel.Engine;

namespace Korvel.Gameplay;

/// <summary>
/// A rope segment's picture: a strip of 21 points along a quadratic bezier curve from one end
/// through the spring-held middle point to the other end. Short segments are drawn straight, since a
/// curve through a middle point that lags behind looks kinked when the ends are close.
/// </summary>
public sealed class BezierRope : Component
{
    public const int BEZIER_ITERATION = 20;
    public const float WIDTH = 0.15f;
    /// <summary>Depth at which the strip is drawn, in front of the pegs.</summary>
    public const float DEPTH = -0.5f;
    /// <summary>Below this distance between the ends the strip is drawn straight.</summary>
    public const float STRAIGHT_BELOW = 1f;

    /// <summary>The two ends; set on the template.</summary>
    public BezierControlPoint[] ControlPoints = [];
    /// <summary>The middle point; set on the template.</summary>
    public BezierHandle? BezierHandle;

    private LineRenderer? _lineRenderer;
    private bool _setUp;

    /// <summary>The rope is shown and updated.</summary>
    public bool IsActive { get; private set; }

    public LineRenderer? Line => _lineRenderer;

    protected override void OnCreated() => SetUp();

    // A rope made while a bigger tree is still being built hears "created" late, after its owner
    // may already have placed and shown it; the set-up runs once, whichever comes first.
    private void SetUp()
    {
        if (_setUp) return;
        _setUp = true;
        IsActive = false;
        _lineRenderer = GetComponent<LineRenderer>();
        if (_lineRenderer == null) return;
        _lineRenderer.SortingLayer = "Rope";
        _lineRenderer.SortingOrder = 5;
        _lineRenderer.WidthMultiplier = WIDTH;
        _lineRenderer.CornerVertices = 10;
        _lineRenderer.EndCapVertices = 10;
        _lineRenderer.PositionCount = BEZIER_ITERATION + 1;
        _lineRenderer.Enabled = false;
    }

    private BezierControlPoint? Start => ControlPoints.Length > 0 ? ControlPoints[0] : null;
    private BezierControlPoint? End => ControlPoints.Length > 1 ? ControlPoints[1] : null;

    /// <summary>Places both ends and puts the middle point at their midpoint.</summary>
    public void InitRope(Vector3 p0, Vector3 p1) => UpdateAttachedRope(p0, p1);

    /// <summary>Moves the ends; the middle point follows by its springs.</summary>
    public void UpdateRope(Vector3 p0, Vector3 p1)
    {
        SetUp();
        if (Start != null) Start.Position = p0;
        if (End != null) End.Position = p1;
    }

    /// <summary>Moves the ends and puts the middle point at their midpoint.</summary>
    public void UpdateAttachedRope(Vector3 p0, Vector3 p1)
    {
        UpdateRope(p0, p1);
        if (BezierHandle == null) return;
        BezierHandle.Position = (p0 + p1) * 0.5f;
        // Springs at rest from the first step on: a middle point placed anew must not be yanked.
        BezierHandle.UpdateSpringDistances(EndDistance);
    }

    public void EnableRope()
    {
        SetUp();
        if (IsActive) return;
        if (_lineRenderer != null)
        {
            // Draw the current shape at once rather than last time's until the frame ends.
            RefreshStrip();
            _lineRenderer.Enabled = true;
        }
        IsActive = true;
    }

    public void DisableRope()
    {
        SetUp();
        if (!IsActive) return;
        if (_lineRenderer != null) _lineRenderer.Enabled = false;
        IsActive = false;
        BezierHandle?.StopHandle();
    }

    /// <summary>Both ends become free-falling bodies (a piece of rope cut loose).</summary>
    public void DetachToPhysics()
    {
        SetKind(Start, BodyKind.Dynamic);
        SetKind(End, BodyKind.Dynamic);
    }

    /// <summary>The second end becomes a dynamic body (checking a level by hand).</summary>
    public void SwitchToPhysics() => SetKind(End, BodyKind.Dynamic);

    /// <summary>The second end goes back to following its segment.</summary>
    public void SwitchToSimulated() => SetKind(End, BodyKind.Kinematic);

    private static void SetKind(BezierControlPoint? end, BodyKind kind)
    {
        var body = end?.Body;
        if (body != null) body.Kind = kind;
    }

    /// <summary>The point of the curve at <paramref name="t"/> (clamped to [0, 1]), at the strip's depth.</summary>
    public Vector3 GetPoint(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        var p0 = Start?.Position ?? Vector3.Zero;
        var p2 = End?.Position ?? p0;
        var p1 = BezierHandle?.Position ?? (p0 + p2) * 0.5f;
        float u = 1f - t;
        var p = u * u * p0 + 2f * t * u * p1 + t * t * p2;
        return new Vector3(p.X, p.Y, DEPTH);
    }

    /// <summary>The point of the straight line between the ends at <paramref name="t"/> (not clamped).</summary>
    public Vector3 GetPointStraight(float t)
    {
        var p0 = Start?.Position ?? Vector3.Zero;
        var p2 = End?.Position ?? p0;
        var p = p0 + (p2 - p0) * t;
        return new Vector3(p.X, p.Y, DEPTH);
    }

    /// <summary>Distance between the two ends in the plane.</summary>
    public float EndDistance
    {
        get
        {
            var a = Start?.Position ?? Vector3.Zero;
            var b = End?.Position ?? a;
            return Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
        }
    }

    protected override void OnAfterFrame()
    {
        if (!IsActive) return;
        BezierHandle?.UpdateSpringDistances(EndDistance);
        RefreshStrip();
        if (Input.GetKeyDown(Key.P)) SwitchToPhysics();
        if (Input.GetKeyDown(Key.O)) SwitchToSimulated();
    }

    private void RefreshStrip()
    {
        var line = _lineRenderer;
        if (line == null) return;
        line.PositionCount = BEZIER_ITERATION + 1;
        bool straight = EndDistance < STRAIGHT_BELOW;
        for (int k = 0; k <= BEZIER_ITERATION; k++)
        {
            float t = k / (float)BEZIER_ITERATION;
            line.SetPosition(k, straight ? GetPointStraight(t) : GetPoint(t));
        }
    }

    /// <summary>Fades the strip out over <paramref name="seconds"/> and then removes the whole rope.</summary>
    /// <summary>
    /// Removes the piece after <paramref name="seconds"/>. Its fade as it falls is the loose-rope
    /// fade's, which runs after every frame's tasks.
    /// </summary>
    internal void FallAway(float seconds) => StartTask(RemoveAfter(seconds));

    private IEnumerator RemoveAfter(float seconds)
    {
        yield return new WaitSeconds(seconds);
        SceneObject.Destroy();
    }
}
