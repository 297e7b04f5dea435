using System.Numerics;
using Korvel.Engine;

namespace Korvel.Gameplay;

/// <summary>
/// The rope's contact effects: sparks at the rope end while it is blocked, and a loose piece of rope
/// that drops away when a block cuts the rope short.
/// </summary>
public sealed class FXController : Component
{
    /// <summary>How long a cut piece lives before it is removed.</summary>
    public const float CUT_PIECE_LIFETIME = 1.5f;
    /// <summary>The push on a cut piece's far end, per axis, before the drag step's clamp.</summary>
    public const float CUT_PUSH = -400f;

    public static FXController? Instance;

    private ObjectTemplate? _bezierRopePrefab;
    private ObjectTemplate? _ropeCutParticlePrefab;
    private ParticleSystem? _particle;
    private SceneObject? _particleObject;
    private bool _intersecting;

    public static void ResetStatics() => Instance = null;

    /// <summary>The contact particles, if the template gave any.</summary>
    public ParticleSystem? Particle => _particle;

    /// <summary>The contact particles are playing.</summary>
    public bool IsIntersecting => _intersecting;

    protected override void OnCreated()
    {
        if (Instance != null && Instance != this && !Instance.IsDestroyed)
        {
            Destroy();
            return;
        }
        Instance = this;
        _bezierRopePrefab = PrefabManager.GetBezierRopePrefab();
        _ropeCutParticlePrefab = PrefabManager.GetRopeCutParticle();
        if (_ropeCutParticlePrefab != null)
        {
            _particleObject = _ropeCutParticlePrefab.Instantiate(SceneObject.Scene);
            _particle = _particleObject.GetComponentInChildren<ParticleSystem>(true);
        }
        Disintersect();
    }

    protected override void OnDestroyed()
    {
        if (Instance != this) return;
        Instance = null;
        _particleObject?.Destroy();
    }

    /// <summary>Moves the sparks to the blocked rope end and starts them if they were not playing.</summary>
    public static void Intersect(Vector3 pointerPointPos)
    {
        var fx = Instance;
        if (fx == null) return;
        if (fx._particleObject != null && !float.IsNaN(pointerPointPos.X))
            fx._particleObject.Position = new Vector3(pointerPointPos.X, pointerPointPos.Y, 0f);
        if (fx._intersecting) return;
        fx._particle?.Play();
        fx._intersecting = true;
    }

    public static void Intersect(Vector2 pointerPointPos) => Intersect(new Vector3(pointerPointPos, 0f));

    /// <summary>Stops the sparks; the ones in flight finish their short lives.</summary>
    public static void Disintersect()
    {
        var fx = Instance;
        if (fx == null) return;
        if (fx._intersecting || fx._particleObject is { ActiveInHierarchy: true })
        {
            fx._particle?.Stop();
            fx._intersecting = false;
        }
    }

    /// <summary>
    /// Drops a loose piece of rope from last frame's rope end to the blocked rope end, pushed down
    /// and to the left, and removes it <see cref="CUT_PIECE_LIFETIME"/> seconds later.
    /// </summary>
    public static BezierRope? CreateRopeCut(Vector3 pointerPointPos, Vector3 currentRopePos, Vector2 pointerDelta)
    {
        var fx = Instance;
        if (fx?._bezierRopePrefab == null) return null;
        var piece = fx._bezierRopePrefab.Instantiate(fx.SceneObject.Scene);
        piece.Name = "RopeCut";
        var rope = piece.GetComponent<BezierRope>();
        if (rope == null)
        {
            piece.Destroy();
            return null;
        }
        rope.InitRope(pointerPointPos, currentRopePos);
        rope.EnableRope();
        rope.DetachToPhysics();
        // Each component of the drag step is clamped to [1, 2], so the push always points down and
        // to the left, however the finger moved.
        var push = new Vector2(Clamp12(pointerDelta.X), Clamp12(pointerDelta.Y)) * CUT_PUSH;
        if (rope.ControlPoints.Length > 1) rope.ControlPoints[1].Body?.AddForce(push);
        rope.FallAway(CUT_PIECE_LIFETIME);
        return rope;
    }

    public static BezierRope? CreateRopeCut(Vector2 pointerPointPos, Vector2 currentRopePos, Vector2 pointerDelta) =>
        CreateRopeCut(new Vector3(pointerPointPos, 0f), new Vector3(currentRopePos, 0f), pointerDelta);

    // NaN (a drag step that was never measured) gives the gentlest push, not a NaN force.
    private static float Clamp12(float v) => float.IsNaN(v) ? 1f : Math.Clamp(v, 1f, 2f);
}
