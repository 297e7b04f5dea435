using System.Globalization;
using System.Numerics;
using Korvel.Engine;
using Korvel.Engine.Logging;
using Korvel.Flow;
using Korvel.Geometry;

namespace Korvel.Gameplay;

/// <summary>
/// One straight rope segment, owned by a circle: from the circle's leave point (P1) to the next
/// circle's attach point or, for the pointer's current circle, to the rope end (P2). Its picture is
/// a drawn rope made on first need and moved from the line.
/// </summary>
public sealed class Rope : Component, IRopeSegment
{
    public const string ROPE_END_LAYER = "RopeEnd";

    private Circle? _circle;
    private RopeEnd? _ropeEnd;
    private bool _meshCreated;
    private BezierRope? _bezierRope;
    private ObjectTemplate? _bezierRopePrefab;
    private int _mask;
    private readonly List<CircleCollider> _hits = new();

    /// <summary>The segment: P1 the leave point, P2 the end. Its point objects never change.</summary>
    public Line Line { get; } = new();

    public Point P1 => Line.P1;
    public Point P2 => Line.P2;
    public float Length => Line.Length;

    public Circle? Circle => _circle;
    public RopeEnd? RopeEnd => _ropeEnd;

    /// <summary>The drawn rope, once it has been made.</summary>
    public BezierRope? BezierRope => _bezierRope;

    /// <summary>The drawn rope exists, shows this segment and has not been removed since.</summary>
    public bool MeshCreated => _meshCreated;

    /// <summary>A pointer exists and this is its current circle's segment (the free one).</summary>
    public bool IsCurrent => Pointer.Instance is { } p && p.CurrentCircle is { } c && c.Rope == this;

    public void Init(Circle circle)
    {
        _circle = circle;
        _ropeEnd = SceneObject.GetComponentInChildren<RopeEnd>(true);
        _ropeEnd?.Init(this);
        _bezierRopePrefab = PrefabManager.GetBezierRopePrefab();
        _mask = PhysicsLayers.GetMask(ROPE_END_LAYER);
        Line.SetLine(circle.Center, circle.Center);
    }

    public void SetLine(Point p1, Point p2) => Line.SetLine(p1, p2);
    public void SetLine(Rope rope) => Line.SetLine(rope.Line);
    public void SetLine(Line line) => Line.SetLine(line);

    /// <summary>Makes the drawn rope if there is none yet, places it on the segment and shows it.</summary>
    public void CreateMesh()
    {
        if (_bezierRope == null || _bezierRope.IsDestroyed)
        {
            _bezierRope = null;
            _bezierRopePrefab ??= PrefabManager.GetBezierRopePrefab();
            if (_bezierRopePrefab == null)
            {
                Log.Warning("Rope: no drawn rope template is registered");
                return;
            }
            var drawn = _bezierRopePrefab.Instantiate(SceneObject.Scene);
            _bezierRope = drawn.GetComponent<BezierRope>();
            if (_bezierRope == null)
            {
                drawn.Destroy();
                return;
            }

            Vector3 a = Flat(P1), b = Flat(P2);
            if (float.IsNaN(P1.X))
            {
                Log.Warning("p1 IS naN : " + Coordinates(P2));
                a = b;
            }
            else if (float.IsNaN(P2.X))
            {
                Log.Warning("P2 is Nan : " + Coordinates(P1));
                b = a;
            }
            _bezierRope.InitRope(a, b);
        }
        else if (!_bezierRope.IsActive)
        {
            // Shown again after a while hidden: put it on the segment as it is now, middle included,
            // rather than where it was left. (A NaN end is simply not moved.)
            _bezierRope.UpdateAttachedRope(Flat(P1), Flat(P2));
        }
        _bezierRope.EnableRope();
        _meshCreated = true;
    }

    /// <summary>Moves the drawn rope's ends to the segment (its middle keeps swinging), making it on first use.</summary>
    public void RefreshMesh()
    {
        if (_meshCreated && _bezierRope != null) _bezierRope.UpdateRope(Flat(P1), Flat(P2));
        else CreateMesh();
    }

    /// <summary>For a segment that has just become fixed: ends on the segment, middle at its midpoint.</summary>
    public void SetPositionsOnAttach()
    {
        if (!_meshCreated) CreateMesh();
        _bezierRope?.UpdateAttachedRope(Flat(P1), Flat(P2));
    }

    /// <summary>Hides the drawn rope; the next drawing shows the same one again.</summary>
    public void RemoveMesh()
    {
        _meshCreated = false;
        _bezierRope?.DisableRope();
    }

    public void Enable() => _bezierRope?.EnableRope();
    public void Disable() => _bezierRope?.DisableRope();

    /// <summary>The length truncated towards zero: whole metres of rope.</summary>
    public int GetLength() => (int)Length;

    /// <summary>The current touch is on this segment's rope end.</summary>
    public bool EndIsHit()
    {
        if (_ropeEnd == null) return false;
        var camera = LevelCamera();
        if (camera == null) return false;
        var w = camera.ScreenToWorld(InputHandler.GetTouchPosition());
        Physics.OverlapPoint(new Vector2(w.X, w.Y), _hits, _mask);
        for (int i = 0; i < _hits.Count; i++)
            if (_hits[i].SceneObject.GetComponent<RopeEnd>() == _ropeEnd) return true;
        return false;
    }

    /// <summary>
    /// The camera the level is seen through: the game's main camera, or, with no scene controller
    /// (a rope tested on its own), the camera that draws.
    /// </summary>
    internal static Camera? LevelCamera() =>
        MainCamera.Instance ?? (Runtime.HasCurrent ? Runtime.Current.MainCamera : null);

    private static Vector3 Flat(Point p) => new(p.X, p.Y, 0f);

    private static string Coordinates(Point p) =>
        string.Create(CultureInfo.InvariantCulture, $"({p.X}, {p.Y})");
}
