using System.Numerics;
using Korvel.Engine;

namespace Korvel.Effects;

/// <summary>
/// A decorative rope that hangs and swings under gravity between a start point and an end point
/// that may move: a chain of small bodies, each held to the one before by a stiff spring of fixed
/// length. The chain grows at its end, or in its middle where it has stretched, and loses its last
/// part when it is too long for the span. The drawn line does not visit the bodies one by one: it
/// is smoothed with Bezier curves of degree 2, 3 or 4, chosen by how straight the chain runs there.
/// </summary>
public sealed class PhysicsRope : Component
{
    /// <summary>The rest length between neighbouring parts, in world units.</summary>
    public const float ROPE_PHYSICS_ACCURACY = 2.0f;

    /// <summary>Steps per smoothed curve; each curve gives one point more.</summary>
    public const int BEZIER_POINT_COUNT = 10;

    /// <summary>A gap between neighbours longer than two rest lengths gets a part of its own.</summary>
    public const float SPLIT_DISTANCE = 2f * ROPE_PHYSICS_ACCURACY;

    /// <summary>How much longer than the span the chain may be before its last part goes.</summary>
    public const float SLACK_LIMIT = -3f;

    /// <summary>Three points within this many degrees of running straight on (or straight back) count as a line.</summary>
    public const float STRAIGHT_DEGREES = 5f;

    public const string START_NAME = "PhysicsRopeStart";
    public const string END_NAME = "PhysicsRopeEnd";
    public const string PART_PREFIX = "RopePart_";
    public const string INSERTED_SUFFIX = "_inserted";

    /// <summary>The collision layer of the chain's parts, apart from the pegs' point queries.</summary>
    public const string PART_LAYER = "PhysicsRope";

    private const float PART_MASS = 0.5f;
    private const float PART_GRAVITY_SCALE = 0.3f;
    private const float SPRING_FREQUENCY = 50000f;
    private const float SPRING_DAMPING = 1f;
    private const float ANCHOR_DISTANCE = 3f;

    private Vector2 _ropeStart;
    private Vector2 _ropeEnd;
    private readonly List<SceneObject> _ropeParts = new();
    private SceneObject? _ropeEndFixedGameObject;
    private readonly List<Vector2> _lineRendererPositions = new();
    private LineRenderer? _lineRenderer;
    private bool _ropeActive;

    /// <summary>Where the rope hangs from, in world units; moves the start part while the rope is up.</summary>
    public Vector2 RopeStart
    {
        get => _ropeStart;
        set
        {
            _ropeStart = value;
            if (_ropeActive && _ropeParts.Count > 0) SetPosition(_ropeParts[0], value);
        }
    }

    /// <summary>Where the rope's far end is held, in world units; the chain adapts at once.</summary>
    public Vector2 RopeEnd
    {
        get => _ropeEnd;
        set
        {
            _ropeEnd = value;
            if (_ropeActive) UpdateRope();
        }
    }

    public bool IsActive => _ropeActive;

    /// <summary>The chain's parts in order, the start part first.</summary>
    public IReadOnlyList<SceneObject> Parts => _ropeParts;

    /// <summary>The anchor that holds the chain's far end at <see cref="RopeEnd"/>.</summary>
    public SceneObject? EndAnchor => _ropeEndFixedGameObject;

    /// <summary>The smoothed line of the last frame drawn.</summary>
    public IReadOnlyList<Vector2> LinePoints => _lineRendererPositions;

    private SceneObject? _ropeEndGameObject => _ropeParts.Count > 0 ? _ropeParts[^1] : null;

    /// <summary>
    /// Builds a rope object under <paramref name="parent"/> with its line drawn like a rope of the
    /// game (round ends, soft corners); call <see cref="CreateRope"/> to hang it.
    /// </summary>
    public static PhysicsRope Create(SceneObject parent, Vector2 start, Vector2 end, Color color, float width,
        string sortingLayer = "Rope", int sortingOrder = 0)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var o = new SceneObject(parent.Runtime, "Physics Rope", parent);
        var line = o.AddComponent<LineRenderer>();
        line.Material = new Material("Rope");
        line.StartWidth = width;
        line.EndWidth = width;
        line.ColorGradient = Gradient.Solid(color);
        line.EndCapVertices = 4;
        line.CornerVertices = 2;
        line.SortingLayer = sortingLayer;
        line.SortingOrder = sortingOrder;
        line.PositionCount = 0;
        var rope = o.AddComponent<PhysicsRope>();
        rope._ropeStart = start;
        rope._ropeEnd = end;
        return rope;
    }

    protected override void OnCreated() => _lineRenderer = GetComponent<LineRenderer>();

    protected override void OnDestroyed() => _ropeActive = false;

    /// <summary>Hangs the rope: the start part at <see cref="RopeStart"/> and the anchor at <see cref="RopeEnd"/>; physics steps grow the chain.</summary>
    public void CreateRope()
    {
        if (_ropeActive) return;
        var start = NewObject(START_NAME, _ropeStart);
        var startBody = AddBody(start, BodyKind.Kinematic, 0f);
        start.AddComponent<FixedJoint>();
        _ropeParts.Add(start);

        _ropeEndFixedGameObject = NewObject(END_NAME, _ropeEnd);
        AddBody(_ropeEndFixedGameObject, BodyKind.Kinematic, 0f);
        AddSpring(_ropeEndFixedGameObject, startBody, ANCHOR_DISTANCE);
        _ropeActive = true;
    }

    /// <summary>Takes the rope down: every part and the anchor go.</summary>
    public void DestroyRope()
    {
        foreach (var part in _ropeParts) part.Destroy();
        _ropeEndFixedGameObject?.Destroy();
        _ropeEndFixedGameObject = null;
        _ropeParts.Clear();
        _lineRendererPositions.Clear();
        if (_lineRenderer != null) _lineRenderer.PositionCount = 0;
        _ropeActive = false;
    }

    protected override void OnFixedStep()
    {
        if (_ropeActive) UpdateRope();
    }

    protected override void OnAfterFrame()
    {
        if (!_ropeActive || _ropeEndFixedGameObject == null) return;
        SetPosition(_ropeEndFixedGameObject, _ropeEnd);
        BezierifyRope();
        DrawRope();
    }

    /// <summary>Splits stretched gaps, reaches for the end and drops a part when the chain is too long.</summary>
    public void UpdateRope()
    {
        if (!_ropeActive) return;
        // The first gap, from the start part, is never split; the count is read afresh after each
        // insertion, so the gap a new part leaves behind is looked at too.
        for (int i = 1; i < _ropeParts.Count - 1; i++)
            if (Vector2.Distance(PositionOf(_ropeParts[i]), PositionOf(_ropeParts[i + 1])) > SPLIT_DISTANCE)
                InsertPart(i);

        if (Vector2.Distance(_ropeEnd, PositionOf(_ropeEndGameObject!)) > SPLIT_DISTANCE)
            AddRopePart();

        if (Vector2.Distance(_ropeStart, _ropeEnd) - ROPE_PHYSICS_ACCURACY * _ropeParts.Count < SLACK_LIMIT)
            RemoveRopePart();
    }

    /// <summary>Appends a part one rest length beyond the end part, towards <see cref="RopeEnd"/>.</summary>
    public void AddRopePart()
    {
        var end = _ropeEndGameObject!;
        var from = PositionOf(end);
        var part = NewPart(PART_PREFIX + _ropeParts.Count, from + Towards(from, _ropeEnd) * ROPE_PHYSICS_ACCURACY, end);
        SpringOf(_ropeEndFixedGameObject!)!.ConnectedBody = part.GetComponent<PhysicsBody>();
        _ropeParts.Add(part);
    }

    /// <summary>
    /// Puts a part one rest length after part <paramref name="index"/>, on the way to the part that
    /// followed it, which is then held by the new part.
    /// </summary>
    /// <remarks>
    /// The new part goes towards the next part, not towards the rope's end: a part laid off towards
    /// the end when the next part lies elsewhere leaves a gap as wide as before, and the splitting
    /// of stretched gaps would then never finish.
    /// </remarks>
    public void InsertPart(int index)
    {
        if (index < 0 || index >= _ropeParts.Count - 1) return;
        var before = _ropeParts[index];
        var after = _ropeParts[index + 1];
        var at = PositionOf(before) + Towards(PositionOf(before), PositionOf(after)) * ROPE_PHYSICS_ACCURACY;
        var part = NewPart(PART_PREFIX + _ropeParts.Count + INSERTED_SUFFIX, at, before);
        SpringOf(after)!.ConnectedBody = part.GetComponent<PhysicsBody>();
        _ropeParts.Insert(index + 1, part);
    }

    /// <summary>Drops the end part; the anchor holds the part before it.</summary>
    public void RemoveRopePart()
    {
        if (_ropeParts.Count < 2) return;
        var removed = _ropeParts[^1];
        _ropeParts.RemoveAt(_ropeParts.Count - 1);
        SpringOf(_ropeEndFixedGameObject!)!.ConnectedBody = _ropeParts[^1].GetComponent<PhysicsBody>();
        removed.Destroy();
    }

    /// <summary>
    /// True when the chain runs straight through <paramref name="p2"/>: it turns there by at most
    /// <see cref="STRAIGHT_DEGREES"/>, or folds back to within that of straight back.
    /// </summary>
    public static bool IsLine(Vector2 p1, Vector2 p2, Vector2 p3)
    {
        float turn = 180f - AngleBetween(p2 - p1, p2 - p3);
        return turn <= STRAIGHT_DEGREES || turn >= 180f - STRAIGHT_DEGREES;
    }

    /// <summary>The smoothed line through the parts, ending at the end part and then the anchor.</summary>
    public void BezierifyRope()
    {
        _lineRendererPositions.Clear();
        if (_ropeParts.Count == 0 || _ropeEndFixedGameObject == null) return;
        int count = _ropeParts.Count;
        int k = 0;
        Span<Vector2> p = stackalloc Vector2[5];
        while (k < count - 4)
        {
            for (int i = 0; i < 5; i++) p[i] = PositionOf(_ropeParts[k + i]);
            if (IsLine(p[0], p[1], p[2]))
            {
                _lineRendererPositions.Add(p[0]);
                k += 1;
            }
            else if (IsLine(p[1], p[2], p[3]))
            {
                AddCurve(p[..3]);
                k += 2;
            }
            else if (IsLine(p[2], p[3], p[4]))
            {
                AddCurve(p[..4]);
                k += 3;
            }
            else
            {
                AddCurve(p);
                k += 4;
            }
        }
        _lineRendererPositions.Add(PositionOf(_ropeParts[^1]));
        _lineRendererPositions.Add(PositionOf(_ropeEndFixedGameObject));
    }

    /// <summary>Hands the smoothed points to the line, at depth 0.</summary>
    public void DrawRope()
    {
        if (_lineRenderer == null) return;
        _lineRenderer.PositionCount = _lineRendererPositions.Count;
        for (int i = 0; i < _lineRendererPositions.Count; i++)
            _lineRenderer.SetPosition(i, new Vector3(_lineRendererPositions[i], 0f));
    }

    /// <summary>The point at <paramref name="t"/> of the Bezier curve on the control points, in Bernstein form.</summary>
    public static Vector2 Bezier(ReadOnlySpan<Vector2> points, float t)
    {
        int n = points.Length - 1;
        var sum = Vector2.Zero;
        float binomial = 1f;
        for (int i = 0; i <= n; i++)
        {
            sum += binomial * MathF.Pow(1f - t, n - i) * MathF.Pow(t, i) * points[i];
            binomial = binomial * (n - i) / (i + 1);
        }
        return sum;
    }

    private void AddCurve(ReadOnlySpan<Vector2> points)
    {
        for (int i = 0; i <= BEZIER_POINT_COUNT; i++)
            _lineRendererPositions.Add(Bezier(points, (float)i / BEZIER_POINT_COUNT));
    }

    /// <summary>Degrees between two vectors, 0 when either has no length.</summary>
    private static float AngleBetween(Vector2 a, Vector2 b)
    {
        float lengths = a.Length() * b.Length();
        if (lengths < 1e-12f) return 0f;
        float cos = Math.Clamp(Vector2.Dot(a, b) / lengths, -1f, 1f);
        return MathF.Acos(cos) * (180f / MathF.PI);
    }

    private static Vector2 Towards(Vector2 from, Vector2 to)
    {
        var d = to - from;
        float length = d.Length();
        // Straight down when the two points coincide, the way a loose rope would fall.
        return length > 1e-6f ? d / length : -Vector2.UnitY;
    }

    private SceneObject NewObject(string name, Vector2 at)
    {
        var o = new SceneObject(Runtime, name, SceneObject);
        SetPosition(o, at);
        return o;
    }

    private SceneObject NewPart(string name, Vector2 at, SceneObject previous)
    {
        var part = NewObject(name, at);
        var body = AddBody(part, BodyKind.Dynamic, PART_GRAVITY_SCALE);
        body.Mass = PART_MASS;
        body.AngularDrag = 0f;
        part.AddComponent<CircleCollider>().Layer = PART_LAYER;
        AddSpring(part, previous.GetComponent<PhysicsBody>(), ROPE_PHYSICS_ACCURACY);
        return part;
    }

    private static PhysicsBody AddBody(SceneObject o, BodyKind kind, float gravityScale)
    {
        var body = o.AddComponent<PhysicsBody>();
        body.Kind = kind;
        body.GravityScale = gravityScale;
        return body;
    }

    private static void AddSpring(SceneObject o, PhysicsBody? connected, float distance)
    {
        var spring = o.AddComponent<SpringJoint>();
        spring.AutoConfigureDistance = false;
        spring.Distance = distance;
        spring.Frequency = SPRING_FREQUENCY;
        spring.DampingRatio = SPRING_DAMPING;
        spring.ConnectedBody = connected;
    }

    private static SpringJoint? SpringOf(SceneObject o) => o.GetComponent<SpringJoint>();

    private static Vector2 PositionOf(SceneObject o)
    {
        var p = o.Position;
        return new Vector2(p.X, p.Y);
    }

    private static void SetPosition(SceneObject o, Vector2 at) => o.Position = new Vector3(at, o.Position.Z);
}
