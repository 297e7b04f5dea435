using System.Numerics;
using Korvel.Art;
using Korvel.Engine;

namespace Korvel.Scenes;

/// <summary>
/// A small still life shown while there are no levels to play: three pegs on a deep navy ground,
/// a rope laid over them like a belt, sparks rising from its free end and the game's name. It uses every
/// kind of renderer and the camera's effects, so a glance at the window says whether drawing works.
/// A tap plucks the rope: sparks burst where the pointer is and a note plays.
/// </summary>
public static class DemoScene
{
    public const string NAME = "Demo";
    public const float ORTHOGRAPHIC_SIZE = 8f;

    public static readonly Color BACKGROUND = Color.FromHex("#121A2C");
    public static readonly Color GROUND = Color.FromHex("#22304F");
    public static readonly Color CORAL = Color.FromHex("#FF7B6B");
    public static readonly Color TEAL = Color.FromHex("#35C9B2");
    public static readonly Color GOLD = Color.FromHex("#F4C66E");
    public static readonly Color CREAM = Color.FromHex("#F5EAD7");

    /// <summary>Where the pegs stand and how large they are, in world units.</summary>
    public static readonly (Vector2 Centre, float Radius, Color Color)[] PEGS =
    [
        (new Vector2(-1.9f, 1.5f), 1.05f, CORAL),
        (new Vector2(1.9f, -0.9f), 0.9f, TEAL),
        (new Vector2(-1.1f, -3.9f), 0.8f, GOLD),
    ];

    public static SceneDefinition Definition { get; } = new(NAME, Build);

    public static void Build(Scene scene)
    {
        var cameraObject = new SceneObject("Main Camera") { LocalPosition = new Vector3(0, 0, -10) };
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = ORTHOGRAPHIC_SIZE;
        camera.Background = BACKGROUND;
        var fx = cameraObject.AddComponent<PostProcessing>();
        fx.BloomIntensity = 0.85f;
        fx.BloomThreshold = 0.55f;
        fx.VignetteColor = Color.FromHex("#05070E");
        fx.VignetteInner = 0.45f;
        fx.VignetteOuter = 1.15f;
        fx.VignetteIntensity = 0.55f;
        fx.Contrast = 1.04f;

        // The ground: a gentle gradient, lighter at the top, far wider than any window.
        var ground = new SceneObject("Ground");
        var groundSprite = ground.AddComponent<SpriteRenderer>();
        groundSprite.Sprite = "gradient";
        groundSprite.Size = new Vector2(400f, 2 * ORTHOGRAPHIC_SIZE + 0.5f);
        groundSprite.Color = GROUND;
        groundSprite.SortingLayer = "Background";

        var pegs = new SceneObject("Pegs");
        for (int i = 0; i < PEGS.Length; i++)
        {
            var (centre, radius, color) = PEGS[i];
            var peg = new SceneObject($"Peg {i + 1}", pegs) { LocalPosition = new Vector3(centre, 0) };
            AddSprite(peg, "glow", 4.4f * radius, color.WithAlpha(0.32f), "Background", 1);
            AddSprite(peg, "ring", 2.7f * radius, color.WithAlpha(0.45f), "Circles", 0);
            AddSprite(peg, "peg", 2f * radius, color, "Circles", 1);
        }

        // The first peg shows which way it turns; the arrow goes round clockwise.
        var arrow = new SceneObject("Turn Arrow", pegs.Children[0]);
        AddSprite(arrow, "peg-arrow", 2f * PEGS[0].Radius * 0.9f, CREAM.WithAlpha(0.75f), "Circles", 2);
        arrow.AddComponent<DemoSpin>().DegreesPerSecond = -40f;

        var rope = new SceneObject("Rope");
        var line = rope.AddComponent<LineRenderer>();
        line.StartWidth = 0.15f;
        line.EndWidth = 0.11f;
        line.EndCapVertices = 8;
        line.CornerVertices = 4;
        line.SortingLayer = "Rope";
        // Warm where it is fixed, cream along the pegs, fading towards the free end.
        line.ColorGradient = new Gradient
        {
            ColorKeys = [new ColorKey(CORAL, 0), new ColorKey(CREAM, 0.3f), new ColorKey(CREAM, 0.8f), new ColorKey(GOLD, 1)],
            AlphaKeys = [new AlphaKey(1f, 0), new AlphaKey(0.92f, 0.75f), new AlphaKey(0.35f, 1)],
        };
        var ropeMotion = rope.AddComponent<DemoRope>();

        var sparks = new SceneObject("Sparks");
        var sparkSystem = sparks.AddComponent<ParticleSystem>();
        ConfigureSparks(sparkSystem);
        sparkSystem.EmissionRate = 18f;
        sparkSystem.Play();
        ropeMotion.Sparks = sparkSystem;

        var burstObject = new SceneObject("Pluck Burst");
        var burst = burstObject.AddComponent<ParticleSystem>();
        ConfigureSparks(burst);
        burst.EmissionRate = 0;
        burst.SpreadDegrees = 360f;
        burst.StartSpeed = 2.4f;
        burst.Gravity = new Vector2(0, -2f);

        var title = new SceneObject("Title") { LocalPosition = new Vector3(0, 5.5f, 0) };
        var titleText = title.AddComponent<TextRenderer>();
        titleText.Text = "Korvel";
        titleText.Height = 1.6f;
        titleText.Color = CREAM;
        titleText.SortingLayer = "Foreground";

        var hint = new SceneObject("Hint") { LocalPosition = new Vector3(0, 4.25f, 0) };
        var hintText = hint.AddComponent<TextRenderer>();
        hintText.Text = "tap to pluck the rope";
        hintText.Height = 0.42f;
        hintText.Color = CREAM.WithAlpha(0.55f);
        hintText.SortingLayer = "Foreground";

        var pluck = burstObject.AddComponent<DemoPluck>();
        pluck.Burst = burst;
        pluck.Voice = burstObject.AddComponent<AudioSource>();
    }

    private static void AddSprite(SceneObject parent, string sprite, float size, Color color, string layer, int order)
    {
        var obj = parent.Components.Count == 0 ? parent : new SceneObject($"{parent.Name} {sprite}", parent);
        var r = obj.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.Size = new Vector2(size, size);
        r.Color = color;
        r.SortingLayer = layer;
        r.SortingOrder = order;
    }

    private static void ConfigureSparks(ParticleSystem p)
    {
        p.Sprite = "spark";
        p.Material = new Material("sparks", "additive");
        p.SortingLayer = "Effects";
        p.StartLifetime = 1.6f;
        p.StartSpeed = 1.5f;
        p.SpeedSpread = 0.4f;
        p.StartSize = 0.5f;
        p.EndSizeFactor = 0.35f;
        p.Direction = 100f;
        p.SpreadDegrees = 110f;
        p.Gravity = new Vector2(0, -0.35f);
        p.ColorOverLife = new Gradient
        {
            ColorKeys = [new ColorKey(GOLD, 0), new ColorKey(CORAL, 1)],
            // Fading in as well as out, so that the sparks do not pile up into a blot where they are born.
            AlphaKeys = [new AlphaKey(0, 0), new AlphaKey(0.75f, 0.2f), new AlphaKey(0.5f, 0.6f), new AlphaKey(0, 1)],
        };
    }
}

/// <summary>Turns its object steadily about the depth axis; negative degrees turn clockwise.</summary>
public sealed class DemoSpin : Component
{
    public float DegreesPerSecond { get; set; } = -40f;

    protected override void OnFrame() => SceneObject.LocalRotation += DegreesPerSecond * Time.DeltaTime;
}

/// <summary>
/// Lays the rope over the pegs like a belt over pulleys, all turning clockwise: round part of the
/// coral peg, across to the teal one, round it, on to the gold peg and round that, then a free end
/// reaching back towards the first peg. The straight spans hum gently and ring out when plucked.
/// </summary>
public sealed class DemoRope : Component
{
    private const int ARC_STEP_DEGREES = 6;
    private const int SPAN_POINTS = 18;
    private const float TAIL_LENGTH = 2.2f;

    /// <summary>How each peg turns as the rope runs over it: +1 counter-clockwise, −1 clockwise.</summary>
    public static readonly int[] TURNS = [-1, -1, -1];

    private readonly Vector3[] _points = new Vector3[256];
    private LineRenderer? _line;
    private float _pluck;

    /// <summary>Sparks that follow the free end of the rope.</summary>
    public ParticleSystem? Sparks { get; set; }
    /// <summary>Half the width of the rope: it lies on the pegs' rims, not across them.</summary>
    public float Lift { get; set; } = 0.1f;

    /// <summary>Sets the spans ringing, as if struck.</summary>
    public void Pluck() => _pluck = 1f;

    protected override void OnCreated() => _line = GetComponent<LineRenderer>();

    protected override void OnFrame()
    {
        if (_line == null) return;
        _pluck = MathF.Max(0, _pluck - Time.DeltaTime * 0.7f);
        float time = Time.TimeSinceStart;
        float hum = 0.035f * MathF.Sin(time * 2.1f) + 0.32f * _pluck * MathF.Sin(time * 17f);

        var pegs = DemoScene.PEGS;
        int n = 0;
        // Where the rope leaves peg i towards peg i + 1, and where it arrives on i + 1.
        Span<Vector2> leave = stackalloc Vector2[pegs.Length - 1];
        Span<Vector2> arrive = stackalloc Vector2[pegs.Length - 1];
        for (int i = 0; i + 1 < pegs.Length; i++)
            Tangent(pegs[i].Centre, pegs[i].Radius + Lift, TURNS[i], pegs[i + 1].Centre, pegs[i + 1].Radius + Lift, TURNS[i + 1],
                out leave[i], out arrive[i]);

        // Fixed on the first peg a little way before it leaves it.
        var first = pegs[0];
        float leaveAngle = Angle(leave[0] - first.Centre);
        n = Arc(n, first.Centre, first.Radius + Lift, leaveAngle - TURNS[0] * 150f, leaveAngle, TURNS[0]);
        for (int i = 0; i + 1 < pegs.Length; i++)
        {
            n = Span(n, leave[i], arrive[i], hum * (i == 0 ? 1f : -0.8f));
            var peg = pegs[i + 1];
            float from = Angle(arrive[i] - peg.Centre);
            float to = i + 2 < pegs.Length ? Angle(leave[i + 1] - peg.Centre) : from + TURNS[i + 1] * 110f;
            n = Arc(n, peg.Centre, peg.Radius + Lift, from, to, TURNS[i + 1]);
        }

        // The free end runs off along the last peg's rim and sways a little, as if held.
        var last = pegs[^1];
        var end = new Vector2(_points[n - 1].X, _points[n - 1].Y);
        var radial = Vector2.Normalize(end - last.Centre);
        var along = TURNS[^1] * new Vector2(-radial.Y, radial.X);
        var tip = end + along * TAIL_LENGTH + radial * (0.25f * MathF.Sin(time * 0.9f) + 0.6f * _pluck * MathF.Sin(time * 11f));
        n = Span(n, end, tip, 0);
        _line.SetPositions(_points.AsSpan(0, n));
        if (Sparks != null) Sparks.SceneObject.Position = new Vector3(tip, 0);
    }

    private int Arc(int n, Vector2 centre, float radius, float fromDegrees, float toDegrees, int turn)
    {
        // Always the way the peg turns, the long way round if need be.
        float sweep = (toDegrees - fromDegrees) * turn;
        sweep = ((sweep % 360f) + 360f) % 360f;
        int steps = Math.Max(1, (int)MathF.Ceiling(sweep / ARC_STEP_DEGREES));
        // The point where the arc begins is already there when the rope arrives along a span.
        for (int k = n == 0 ? 0 : 1; k <= steps; k++)
        {
            float a = (fromDegrees + turn * sweep * k / steps) * MathF.PI / 180f;
            n = Add(n, centre + radius * new Vector2(MathF.Cos(a), MathF.Sin(a)));
        }
        return n;
    }

    /// <summary>A straight span bowed sideways by <paramref name="bow"/> at its middle, like a plucked string.</summary>
    private int Span(int n, Vector2 from, Vector2 to, float bow)
    {
        var d = to - from;
        var side = Vector2.Normalize(new Vector2(-d.Y, d.X));
        for (int k = 1; k <= SPAN_POINTS; k++)
        {
            float t = k / (float)SPAN_POINTS;
            n = Add(n, from + d * t + side * (bow * MathF.Sin(MathF.PI * t)));
        }
        return n;
    }

    private int Add(int n, Vector2 p)
    {
        if (n < _points.Length) _points[n++] = new Vector3(p, 0);
        return n;
    }

    private static float Angle(Vector2 v) => MathF.Atan2(v.Y, v.X) * 180f / MathF.PI;

    /// <summary>
    /// The belt line from one circle to the next, each passed in its own turning direction: the
    /// outer tangent when both turn the same way, the crossing one when they do not.
    /// </summary>
    private static void Tangent(Vector2 c1, float r1, int s1, Vector2 c2, float r2, int s2, out Vector2 t1, out Vector2 t2)
    {
        // Travelling along direction u, a circle passed counter-clockwise lies on the left.
        var d = c2 - c1;
        float k = s2 * r2 - s1 * r1;
        float along = MathF.Sqrt(MathF.Max(0, d.LengthSquared() - k * k));
        float theta = MathF.Atan2(d.Y, d.X) - MathF.Atan2(k, along);
        var u = new Vector2(MathF.Cos(theta), MathF.Sin(theta));
        var left = new Vector2(-u.Y, u.X);
        t1 = c1 - s1 * r1 * left;
        t2 = c2 - s2 * r2 * left;
    }
}

/// <summary>A tap anywhere bursts sparks under the finger, plays a pluck and sets the rope swinging.</summary>
public sealed class DemoPluck : Component
{
    private static readonly string[] Notes = ["pluck-1", "pluck-2", "pluck-3", "pluck-4"];
    private readonly Dictionary<string, AudioClip> _clips = new();
    private int _next;

    public ParticleSystem? Burst { get; set; }
    public AudioSource? Voice { get; set; }

    protected override void OnFrame()
    {
        if (Input.TouchCount == 0) return;
        var touch = Input.GetTouch(0);
        if (touch.Phase != TouchPhase.Began) return;
        var camera = Runtime.MainCamera;
        if (camera == null) return;

        var world = camera.ScreenToWorld(touch.Position);
        if (Burst != null)
        {
            Burst.SceneObject.Position = world;
            Burst.Emit(28);
        }
        Runtime.FindComponent<DemoRope>()?.Pluck();
        if (Voice != null)
        {
            Voice.Clip = ClipOf(Notes[_next]);
            _next = (_next + 1) % Notes.Length;
            Voice.Play();
        }
    }

    private AudioClip ClipOf(string name)
    {
        if (_clips.TryGetValue(name, out var clip)) return clip;
        var data = SoundArt.Generate(name);
        clip = new AudioClip(name, data.SampleRate, data.Samples.ToArray());
        _clips[name] = clip;
        return clip;
    }
}
