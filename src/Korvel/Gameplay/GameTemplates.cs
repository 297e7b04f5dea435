using System.Numerics;
using Korvel.Art;
using Korvel.Effects;
using Korvel.Engine;

namespace Korvel.Gameplay;

/// <summary>
/// The shared object templates of the game, built in code, and the registry object that hands them
/// out. The look lives here: a soft warm rope with round caps that lies round the rims of the pegs
/// it holds, pale pegs with an amber first peg and an arrow for the way each turns once the rope
/// gives it one, heavier slate discs for solid circles, dotted tethers between siblings, a marked
/// rope end to grab, sparks that glow at a blocked rope end.
/// </summary>
public static class GameTemplates
{
    public static readonly Color RopeColor = Color.FromHex("#F4C58E");
    public static readonly Color PegColor = Color.FromHex("#C3CDDC");
    public static readonly Color FirstPegColor = Color.FromHex("#F2A15A");
    /// <summary>A solid circle: a cooler, heavier slate than the free pegs.</summary>
    public static readonly Color SolidPegColor = Color.FromHex("#9AA6BB");
    public static readonly Color ArrowColor = Color.FromHex("#2A3242").WithAlpha(0.55f);
    public static readonly Color SparkColor = Color.FromHex("#FFE6BC");
    public static readonly Color PegShadowColor = new(0.02f, 0.02f, 0.05f, 0.4f);
    public static readonly Vector2 PegShadowOffset = new(0.04f, -0.12f);
    public static readonly Color HintColor = new(0.8392157f, 0.8392157f, 0.8392157f);

    public const string PIVOT_HAND_SPRITE = "hand";
    public const string CIRCLES_LAYER = "Circles";
    /// <summary>The shader name with which a renderer adds its light to what lies beneath.</summary>
    public const string ADDITIVE_SHADER = "additive";

    // The middle of a drawn rope is light, hangs a little heavier than gravity and is damped, so it
    // sags visibly on long segments and settles after a swing instead of ringing.
    private const float HANDLE_MASS = 0.2f;
    private const float HANDLE_GRAVITY_SCALE = 2.5f;
    private const float HANDLE_DRAG = 2.5f;
    // The ends are heavy, so that the push on a cut piece tosses it gently rather than flinging it.
    private const float END_MASS = 4f;
    private const float END_DRAG = 0.6f;

    public static ObjectTemplate RopeSegment { get; } = new("Rope", BuildRopeSegment);
    public static ObjectTemplate BezierRope { get; } = new("BezierRope", BuildBezierRope);
    public static ObjectTemplate RopeCutParticle { get; } = new("RopeCutParticle", BuildRopeCutParticle);
    public static ObjectTemplate Indicator { get; } = new("Indicator", BuildIndicator);
    public static ObjectTemplate Pointer { get; } = new("Pointer", BuildPointer);

    /// <summary>The material of the hint lines.</summary>
    public static Material HintRopeMaterial { get; } = CreateHintRopeMaterial();

    private static Material CreateHintRopeMaterial()
    {
        var m = new Material("HintRope");
        m.SetColor("Color", HintColor);
        return m;
    }

    // ---- the templates ----

    private static void BuildRopeSegment(SceneObject root)
    {
        root.AddComponent<Rope>();
        var end = new SceneObject("RopeEnd", root);
        var collider = end.AddComponent<CircleCollider>();
        collider.Layer = Rope.ROPE_END_LAYER;
        collider.IsTrigger = true;
        end.AddComponent<RopeEnd>();
        RopeEndTarget.Create(end, RopeColor);
    }

    private static void BuildBezierRope(SceneObject root)
    {
        var line = root.AddComponent<LineRenderer>();
        line.Material = new Material("Rope");
        line.StartWidth = 1f;
        line.EndWidth = 1f;
        line.Color = Color.White;
        line.ColorGradient = new Gradient
        {
            ColorKeys = [new ColorKey(RopeColor, 0f), new ColorKey(RopeColor, 1f)],
            // Only a breath lighter at its very ends: where it meets the rope drawn round a rim,
            // that rope lies opaque beneath, so the join shows no seam.
            AlphaKeys = [new AlphaKey(0.94f, 0f), new AlphaKey(1f, 0.06f), new AlphaKey(1f, 0.94f), new AlphaKey(0.94f, 1f)],
        };
        var rope = root.AddComponent<BezierRope>();

        var start = BuildEnd(root, "Start");
        var finish = BuildEnd(root, "End");

        var handleObject = new SceneObject("Handle", root);
        var body = handleObject.AddComponent<PhysicsBody>();
        body.Kind = BodyKind.Dynamic;
        body.Mass = HANDLE_MASS;
        body.GravityScale = HANDLE_GRAVITY_SCALE;
        body.LinearDrag = HANDLE_DRAG;
        body.AngularDrag = 1f;
        foreach (var end in new[] { start, finish })
        {
            var spring = handleObject.AddComponent<SpringJoint>();
            spring.ConnectedBody = end.GetComponent<PhysicsBody>();
            spring.AutoConfigureDistance = false;
            spring.Distance = 0f;
        }
        var handle = handleObject.AddComponent<BezierHandle>();

        rope.ControlPoints = [start.GetComponent<BezierControlPoint>()!, finish.GetComponent<BezierControlPoint>()!];
        rope.BezierHandle = handle;
        // A cut piece fades as it falls.
        root.AddComponent<LooseRopeFade>();
    }

    private static SceneObject BuildEnd(SceneObject root, string name)
    {
        var o = new SceneObject(name, root);
        var body = o.AddComponent<PhysicsBody>();
        body.Kind = BodyKind.Kinematic;
        body.Mass = END_MASS;
        body.LinearDrag = END_DRAG;
        body.AngularDrag = 1f;
        o.AddComponent<BezierControlPoint>();
        return o;
    }

    private static void BuildRopeCutParticle(SceneObject root)
    {
        var sparks = root.AddComponent<ParticleSystem>();
        sparks.Sprite = "spark";
        sparks.SortingLayer = "Effects";
        // Sparks add light rather than cover, so they glow on the dark level.
        sparks.Material = new Material("Sparks", ADDITIVE_SHADER);
        sparks.Color = Color.White;
        sparks.StartLifetime = 0.5f;
        sparks.StartSpeed = 2.8f;
        sparks.SpeedSpread = 0.45f;
        sparks.StartSize = 0.34f;
        sparks.EndSizeFactor = 0.2f;
        sparks.EmissionRate = 70f;
        sparks.Gravity = new Vector2(0f, -5f);
        sparks.SpreadDegrees = 360f;
        sparks.MaxParticles = 64;
        // Bright enough at birth for the bloom to catch, then warm and gone.
        sparks.ColorOverLife = new Gradient
        {
            ColorKeys = [new ColorKey(Color.White, 0f), new ColorKey(SparkColor, 0.3f), new ColorKey(FirstPegColor, 1f)],
            AlphaKeys = [new AlphaKey(1f, 0f), new AlphaKey(0.85f, 0.5f), new AlphaKey(0f, 1f)],
        };
    }

    private static void BuildIndicator(SceneObject root)
    {
        var sprite = root.AddComponent<SpriteRenderer>();
        sprite.Sprite = "glow";
        sprite.Size = new Vector2(0.6f, 0.6f);
        sprite.Color = RopeColor.WithAlpha(0f);
        sprite.SortingLayer = "Effects";
        var indicator = root.AddComponent<Indicator>();
        indicator.FadeTime = 0.25f;
    }

    private static void BuildPointer(SceneObject root) => root.AddComponent<Pointer>();

    // ---- the registry ----

    /// <summary>
    /// Makes the registry object: a <see cref="PrefabManager"/> holding every template above, the hint
    /// material, the hand sprite and the levels' hint data, then, on the same object, the
    /// <see cref="InputHandler"/> and the <see cref="FXController"/> (which takes its templates from
    /// the registry, so it comes after). Made in <paramref name="scene"/>, else the scene under
    /// construction or the active one.
    /// </summary>
    public static PrefabManager CreateRegistry(Scene? scene = null, IEnumerable<LevelHint>? levelHints = null)
    {
        var runtime = Runtime.Current;
        // The registry builds its hint lookup when it is created: after its fields are filled.
        runtime.BeginConstruction();
        try
        {
            var o = new SceneObject("Registry");
            if (scene != null) runtime.Scenes.MoveObjectToScene(o, scene);
            var registry = o.AddComponent<PrefabManager>();
            registry.PivotHand = PIVOT_HAND_SPRITE;
            registry.PointerPrefab = Pointer;
            registry.BezierRope = BezierRope;
            registry.HintRopeMaterial = HintRopeMaterial;
            registry.RopeCutParticle = RopeCutParticle;
            registry.Indicator = Indicator;
            registry.RopePrefab = RopeSegment;
            registry.LevelHints = levelHints?.ToArray() ?? [];
            o.AddComponent<InputHandler>();
            o.AddComponent<FXController>();
            return registry;
        }
        finally
        {
            runtime.EndConstruction();
        }
    }

    // ---- circles built in code (levels, tests) ----

    /// <summary>
    /// Builds a circle under <paramref name="parent"/> (the level's circles' parent): its peg sprite,
    /// a child arrow showing the turning direction, an aura ring, for the first circle its refusal
    /// cue, a highlight glow (the last sprite of the hierarchy), a collider on the "Circles" layer,
    /// the <see cref="Circle"/> itself, added after the rest so that it finds them when it is
    /// created, and the tether to its siblings. Needs the registry, since the circle makes
    /// its rope segment at creation. <paramref name="siblings"/> may be set later, once every circle
    /// of the level exists.
    /// </summary>
    public static Circle CreateCircle(SceneObject? parent, Vector2 position, float radius, bool first = false,
        bool solid = false, Circle[]? siblings = null, string name = "Circle")
    {
        if (!(radius > 0f) || float.IsInfinity(radius))
            throw new ArgumentOutOfRangeException(nameof(radius), radius, "a circle needs a positive radius");
        var runtime = Runtime.Current;
        runtime.BeginConstruction();
        try
        {
            var o = new SceneObject(name, parent);
            o.Position = new Vector3(position, 0f);
            // The circle's radius is its scale times its collider's radius: a unit sprite of
            // diameter 1 scaled by 2r shows exactly the rim the rope wraps.
            o.LocalScale = new Vector3(2f * radius, 2f * radius, 1f);

            var peg = o.AddComponent<SpriteRenderer>();
            peg.Sprite = solid ? "peg-solid" : "peg";
            peg.Color = first ? FirstPegColor : solid ? SolidPegColor : PegColor;
            peg.SortingLayer = CIRCLES_LAYER;
            peg.SortingOrder = 0;

            // A soft shadow a little down the screen, as the walls have, so the pegs stand off the ground.
            DropShadow.Create(o, "soft-disc", new Vector2(1.45f), PegShadowColor, PegShadowOffset, -60);

            var arrowObject = new SceneObject("Arrow", o);
            var arrow = arrowObject.AddComponent<SpriteRenderer>();
            arrow.Sprite = "peg-arrow";
            arrow.Size = new Vector2(0.78f, 0.78f);
            arrow.Color = ArrowColor;
            arrow.SortingLayer = CIRCLES_LAYER;
            arrow.SortingOrder = 1;
            arrowObject.AddComponent<CircleDirectionArrow>();

            // The rope where it lies on the rim, drawn like the segments so the belt reads as one.
            WrappedRope.Create(o, RopeColor, Korvel.Gameplay.BezierRope.WIDTH);

            // The aura comes before the highlight: the highlight must stay the last sprite of the tree.
            CircleAura.Create(o, 0.5f, (first ? FirstPegColor : RopeColor).WithAlpha(0.6f));
            // Every peg can say "no": the first circle to a closing or a tap it cannot take, any
            // other to a sweep that may not wrap it.
            RefusalCue.Create(o);

            var glow = new SceneObject("Highlight", o).AddComponent<SpriteRenderer>();
            glow.Sprite = "halo";
            // Behind the peg, so that only a warm halo round the rim shows while the circle holds
            // the rope; it adds light, so a dimmed rope colour is plenty.
            glow.Size = new Vector2(1f / SpriteArt.HALO_RIM);
            glow.Color = new Color(RopeColor.R * 0.6f, RopeColor.G * 0.6f, RopeColor.B * 0.6f, 0f);
            glow.SortingLayer = CIRCLES_LAYER;
            glow.SortingOrder = -1;
            glow.Material = new Material("Highlight", ADDITIVE_SHADER);

            var collider = o.AddComponent<CircleCollider>();
            collider.Radius = 0.5f;
            collider.Layer = CIRCLES_LAYER;

            var circle = o.AddComponent<Circle>();
            circle.IsFirstCircle = first;
            circle.IsSolid = solid;
            circle.Siblings = siblings;
            // The tether to its siblings, laid once they are known.
            o.AddComponent<SiblingLink>();
            return circle;
        }
        finally
        {
            runtime.EndConstruction();
        }
    }
}
