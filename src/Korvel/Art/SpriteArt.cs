using Korvel.Engine;

namespace Korvel.Art;

/// <summary>
/// The game's sprites, drawn in code. Every sprite is white or grey with alpha, so the colour of a
/// peg, a wall or a spark comes from the renderer's tint; sizes are powers of two. Each sprite is
/// drawn once, on first use, and then shared.
/// </summary>
public static class SpriteArt
{
    /// <summary>Corner radius of "rounded-rect" in its own pixels, for nine-slice drawing.</summary>
    public const int ROUNDED_RECT_CORNER = 32;

    /// <summary>
    /// Where the light of "halo" is brightest, as a fraction of half the sprite's width: drawn
    /// 1 / HALO_RIM times as wide as a disc, it is brightest just at the disc's rim.
    /// </summary>
    public const float HALO_RIM = 0.56f;

    /// <summary>Where the arrow of "peg-arrow" starts, in degrees clockwise from the right (3 o'clock).</summary>
    public const float PEG_ARROW_START_DEGREES = 150f;

    /// <summary>How far the arrow of "peg-arrow" turns clockwise; its head is at the far end.</summary>
    public const float PEG_ARROW_SWEEP_DEGREES = 240f;

    /// <summary>Radius of the arrow of "peg-arrow" as a fraction of half the sprite's width.</summary>
    public const float PEG_ARROW_RADIUS = 0.8f;

    /// <summary>
    /// The soft edge of "soft-rect", in its own pixels from each side: drawn nine-sliced with this
    /// border, its solid middle stretches to any size while the blur keeps its width.
    /// </summary>
    public const int SOFT_RECT_BORDER = 56;

    /// <summary>
    /// A material float: how many of the sprite's own pixels at each edge make its unstretched
    /// border. With <see cref="SLICE_WORLD_PARAMETER"/> set too, the sprite is drawn nine-sliced.
    /// </summary>
    public const string SLICE_BORDER_PARAMETER = "SliceBorder";

    /// <summary>A material float: how wide that border is drawn, in world units.</summary>
    public const string SLICE_WORLD_PARAMETER = "SliceWorld";

    /// <summary>
    /// A material that draws <paramref name="sprite"/>'s border of <paramref name="borderPixels"/>
    /// at <paramref name="worldBorder"/> world units whatever the sprite's size, so corners stay
    /// round on long thin shapes instead of stretching.
    /// </summary>
    public static Material NineSlice(string name, int borderPixels, float worldBorder, string shader = "default")
    {
        var material = new Material(name, shader);
        material.SetFloat(SLICE_BORDER_PARAMETER, borderPixels);
        material.SetFloat(SLICE_WORLD_PARAMETER, worldBorder);
        return material;
    }

    /// <summary>The finger tip of "hand", as fractions of the sprite's width and height from its top left.</summary>
    public static readonly (float X, float Y) HAND_TIP = HandArt.TIP;

    private static readonly Dictionary<string, Func<SpriteImage>> Recipes = WithLetters(new(StringComparer.Ordinal)
    {
        ["disc"] = Disc,
        ["dot"] = Dot,
        ["ring"] = Ring,
        ["glow"] = Glow,
        ["halo"] = Halo,
        ["spark"] = Spark,
        ["rounded-rect"] = RoundedRect,
        ["soft-rect"] = SoftRect,
        ["soft-disc"] = SoftDisc,
        ["square"] = Square,
        ["gradient"] = Gradient,
        ["peg"] = Peg,
        ["peg-solid"] = PegSolid,
        ["peg-arrow"] = PegArrow,
        ["hand"] = HandArt.PointingHand,
        ["tutorial-arrow"] = HandArt.TutorialArrow,
        ["icon-restart"] = IconRestart,
        ["icon-menu"] = IconMenu,
        ["icon-arrow"] = IconArrow,
        ["icon-sound"] = IconSound,
        ["icon-mute-mark"] = IconMuteMark,
        ["icon-leaderboard"] = IconLeaderboard,
        ["icon-hint"] = IconHint,
        ["icon-close"] = IconClose,
        ["icon-play"] = IconPlay,
        ["icon-lock"] = IconLock,
        ["icon-home"] = InterfaceArt.Home,
        [ShieldIcons.ON] = ShieldIcons.On,
        [ShieldIcons.OFF] = ShieldIcons.Off,
        ["icon-star"] = InterfaceArt.Star,
        ["icon-wait"] = InterfaceArt.Wait,
        ["panel"] = InterfaceArt.Panel,
        ["pill"] = InterfaceArt.Pill,
        ["icon-globe"] = SocialArt.Globe,
    });

    // The title's letters live in their own file; they are sprites like any other.
    private static Dictionary<string, Func<SpriteImage>> WithLetters(Dictionary<string, Func<SpriteImage>> recipes)
    {
        foreach (var (name, recipe) in LetterArt.Recipes()) recipes.Add(name, recipe);
        return recipes;
    }

    // One lazy value per name, so that several threads may paint different sprites at once and a
    // thread that wants a sprite another is painting waits for that one alone.
    private static readonly Dictionary<string, Lazy<SpriteImage>> Cache = Recipes.ToDictionary(
        pair => pair.Key, pair => new Lazy<SpriteImage>(pair.Value, LazyThreadSafetyMode.ExecutionAndPublication), StringComparer.Ordinal);

    /// <summary>Every sprite name, in a fixed order.</summary>
    public static IReadOnlyList<string> Names { get; } = [.. Recipes.Keys];

    /// <summary>The sprite called <paramref name="name"/>; throws <see cref="KeyNotFoundException"/> for an unknown name.</summary>
    public static SpriteImage Generate(string name) =>
        TryGet(name, out var image) ? image : throw new KeyNotFoundException($"There is no sprite called \"{name}\"");

    public static bool TryGet(string name, out SpriteImage image)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!Cache.TryGetValue(name, out var lazy))
        {
            image = null!;
            return false;
        }
        image = lazy.Value;
        return true;
    }

    /// <summary>Whether the sprite called <paramref name="name"/> is painted already, so taking it costs nothing.</summary>
    public static bool IsPainted(string name) => Cache.TryGetValue(name, out var lazy) && lazy.IsValueCreated;

    /// <summary>Draws the sprite afresh, bypassing the cache.</summary>
    internal static SpriteImage Render(string name) => Recipes[name]();

    // ---- basic shapes -------------------------------------------------------------------------

    private static SpriteImage Disc()
    {
        var c = new PixelPainter(128, 128);
        c.Fill(Shapes.Circle(64, 64, 62), 1f, edge: 1.5f);
        return c.ToImage();
    }

    private static SpriteImage Dot()
    {
        var c = new PixelPainter(64, 64);
        c.Fill(Shapes.Circle(32, 32, 24), 1f);
        return c.ToImage();
    }

    private static SpriteImage Ring()
    {
        var c = new PixelPainter(128, 128);
        c.Fill(Shapes.Ring(64, 64, 56, 6), 1f, edge: 1.25f);
        return c.ToImage();
    }

    private static SpriteImage Glow()
    {
        var c = new PixelPainter(128, 128);
        c.Paint((x, y) =>
        {
            float t = Shapes.Length(x - 64, y - 64) / 64f;
            if (t >= 1)
                return (1f, 0f);
            // A bright middle that fades softly; the (1 - t²) window brings it to nothing at the edge.
            return (1f, MathF.Exp(-5f * t * t) * (1f - t * t));
        });
        return c.ToImage();
    }

    /// <summary>
    /// Light round a rim: brightest on a circle at <see cref="HALO_RIM"/>, fading quickly outwards
    /// and, beneath where the disc that wears it lies, inwards. Where "glow" spends most of its
    /// picture on a middle that the disc hides, this one is all halo, so it can be drawn smaller.
    /// </summary>
    private static SpriteImage Halo()
    {
        var c = new PixelPainter(128, 128);
        c.Paint((x, y) =>
        {
            float t = Shapes.Length(x - 64, y - 64) / 64f;
            if (t >= 1)
                return (1f, 0f);
            float d = t - HALO_RIM;
            float a = d >= 0 ? MathF.Exp(-d * d / (0.17f * 0.17f)) * (1f - t * t) / (1f - HALO_RIM * HALO_RIM)
                             : MathF.Exp(-d * d / (0.09f * 0.09f));
            return (1f, a);
        });
        return c.ToImage();
    }

    private static SpriteImage Spark()
    {
        var c = new PixelPainter(64, 64);
        c.Paint((x, y) =>
        {
            float t = Shapes.Length(x - 32, y - 32) / 32f;
            if (t >= 1)
                return (1f, 0f);
            float halo = 0.75f * MathF.Exp(-6f * t * t) * (1f - t * t);
            float core = PixelPainter.Coverage(t * 32f - 6f, 3f);
            return (1f, MathF.Max(core, halo));
        });
        return c.ToImage();
    }

    private static SpriteImage RoundedRect()
    {
        var c = new PixelPainter(128, 128);
        c.Fill(Shapes.Box(64, 64, 64, 64, ROUNDED_RECT_CORNER), 1f);
        return c.ToImage();
    }

    /// <summary>A soft-edged block for shadows: solid in the middle, blurred over its border.</summary>
    private static SpriteImage SoftRect()
    {
        const float half = 64, core = half - SOFT_RECT_BORDER + 8, blur = SOFT_RECT_BORDER - 10;
        var c = new PixelPainter(128, 128);
        Shape box = Shapes.Box(half, half, core, core, 4);
        c.Paint((x, y) => (1f, SoftFalloff(box(x, y) / blur)));
        return c.ToImage();
    }

    /// <summary>A soft-edged disc for shadows under round things.</summary>
    private static SpriteImage SoftDisc()
    {
        var c = new PixelPainter(128, 128);
        c.Paint((x, y) => (1f, SoftFalloff((Shapes.Length(x - 64, y - 64) - 34f) / 28f)));
        return c.ToImage();
    }

    /// <summary>1 inside (t ≤ 0), easing to 0 at t = 1, as a blurred edge falls off.</summary>
    private static float SoftFalloff(float t)
    {
        if (t <= 0) return 1f;
        if (t >= 1) return 0f;
        float u = 1f - t;
        return u * u * (3f - 2f * u);
    }

    private static SpriteImage Square()
    {
        var c = new PixelPainter(64, 64);
        c.Paint((_, _) => (1f, 1f));
        return c.ToImage();
    }

    /// <summary>
    /// The level's ground: white along the top, settling darker towards the bottom, and darker
    /// towards the sides the lower it goes, as if lit from above the middle of the screen. It is
    /// one picture so that the whole ground costs one full-screen draw.
    /// </summary>
    private static SpriteImage Gradient()
    {
        const int w = 64, h = 256;
        var c = new PixelPainter(w, h);
        c.Paint((x, y) =>
        {
            // 0 on the top row of pixels and 1 on the bottom one, so the top row is exactly white.
            float t = (y - 0.5f) / (h - 1);
            // Most of the change in the middle of the height, so the top and the bottom stay calm.
            float down = t * t * (3f - 2f * t);
            float side = 2f * x / w - 1f;
            float spread = MathF.Pow(t, 0.7f) * side * side;
            return (1f - 0.22f * down - 0.16f * spread, 1f);
        });
        return c.ToImage();
    }

    // ---- the pegs -----------------------------------------------------------------------------

    // The rope is drawn centred on a circle's radius, and a peg's sprite spans exactly that radius.
    // So the peg's edge lies under the middle of the rope and its rim band under the rope's inner
    // half: a rope that wraps the peg lies on its rim, with no strip of ground between them.
    private const float PEG_MID = 128, PEG_R = 127, PEG_RIM = 3;

    /// <summary>Where the disc of "peg" and "peg-solid" ends, as a fraction of half the sprite's width.</summary>
    public const float PEG_EDGE = PEG_R / PEG_MID;

    /// <summary>How wide the darker rim of "peg" and "peg-solid" is, as a fraction of half the sprite's width.</summary>
    public const float PEG_RIM_WIDTH = PEG_RIM / PEG_MID;

    private static SpriteImage Peg()
    {
        // The face is lit from the upper left: brightest there, a little darker towards the far rim.
        var c = PegDisc(0.74f, 0.35f, 0.4f, 1.6f, t => 0.98f - 0.1f * t);
        // A fine darker line inside the rim, where the face begins.
        c.Fill(Shapes.Ring(PEG_MID, PEG_MID, PEG_R - PEG_RIM + 1, 1f), 0.66f, edge: 1.5f);
        c.Fill(Shapes.Circle(PEG_MID, PEG_MID, 16), 0.8f);
        c.Fill(Shapes.Circle(PEG_MID, PEG_MID, 7), 0.96f);
        return c.ToImage();
    }

    /// <summary>
    /// A peg's disc: the rim in <paramref name="rimShade"/>, and inside it the face, shaded by
    /// <paramref name="shade"/> of the distance from a light up and to the left (the offsets are in
    /// radii), over <paramref name="reach"/> radii.
    /// </summary>
    private static PixelPainter PegDisc(float rimShade, float lightX, float lightY, float reach, Func<float, float> shade)
    {
        const float mid = PEG_MID, r = PEG_R;
        var c = new PixelPainter(256, 256);
        c.Fill(Shapes.Circle(mid, mid, r), rimShade, edge: 1.25f);
        float lx = mid - lightX * r, ly = mid - lightY * r;
        c.Fill(Shapes.Circle(mid, mid, r - PEG_RIM),
            (x, y) => shade(Math.Clamp(Shapes.Length(x - lx, y - ly) / (reach * r), 0f, 1f)), edge: 1.25f);
        return c;
    }

    /// <summary>
    /// A solid circle: no axle, a face rounded like a dome (lit from the upper left, falling
    /// darker to the far rim) and a second rim inside the first, so it reads as a heavy stone rather
    /// than a pulley: a solution goes round it, never straight across it.
    /// </summary>
    private static SpriteImage PegSolid()
    {
        var c = PegDisc(0.7f, 0.4f, 0.45f, 1.7f, t => 1f - 0.3f * t * t);
        c.Fill(Shapes.Ring(PEG_MID, PEG_MID, 0.72f * PEG_R, 3f), 0.7f, edge: 1.5f);
        return c.ToImage();
    }

    private static SpriteImage PegArrow()
    {
        var c = new PixelPainter(256, 256);
        CurvedArrow(c, 128, 128, PEG_ARROW_RADIUS * 128, halfWidth: 9, PEG_ARROW_START_DEGREES, PEG_ARROW_SWEEP_DEGREES,
            headHalfWidth: 24, headLength: 34);
        return c.ToImage();
    }

    /// <summary>An arc turning clockwise with its head at the end, pointing along the turn.</summary>
    private static void CurvedArrow(PixelPainter c, float cx, float cy, float r, float halfWidth,
        float startDegrees, float sweepDegrees, float headHalfWidth, float headLength, float shade = 1f) =>
        c.Fill(CurvedArrowShape(cx, cy, r, halfWidth, startDegrees, sweepDegrees, headHalfWidth, headLength), shade);

    /// <summary>The shape of <see cref="CurvedArrow"/>.</summary>
    internal static Shape CurvedArrowShape(float cx, float cy, float r, float halfWidth,
        float startDegrees, float sweepDegrees, float headHalfWidth, float headLength)
    {
        float end = Shapes.Radians(startDegrees + sweepDegrees);
        float ex = cx + r * MathF.Cos(end), ey = cy + r * MathF.Sin(end);
        // With y pointing down, the clockwise tangent at angle a is (-sin a, cos a).
        float tx = -MathF.Sin(end), ty = MathF.Cos(end);
        float nx = MathF.Cos(end), ny = MathF.Sin(end);
        Shape head = Shapes.Grow(Shapes.Polygon(
            (ex + nx * headHalfWidth, ey + ny * headHalfWidth),
            (ex + tx * headLength, ey + ty * headLength),
            (ex - nx * headHalfWidth, ey - ny * headHalfWidth)), 1.5f);
        return Shapes.Union(Shapes.Arc(cx, cy, r, halfWidth, startDegrees, sweepDegrees), head);
    }

    // ---- interface icons, drawn in 128 units at 256 px, white strokes ----------------------------

    private const float STROKE = 7f;

    /// <summary>Icons are drawn at twice their units, so they stay sharp on a large window.</summary>
    internal static PixelPainter Icon() => new(128, 128, scale: 2);

    private static SpriteImage IconRestart()
    {
        var c = Icon();
        CurvedArrow(c, 64, 64, 38, STROKE, -60f, 290f, headHalfWidth: 17, headLength: 22);
        return c.ToImage();
    }

    private static SpriteImage IconMenu()
    {
        var c = Icon();
        c.Fill(Shapes.Union(
            Shapes.Capsule(32, 38, 96, 38, STROKE),
            Shapes.Capsule(32, 64, 96, 64, STROKE),
            Shapes.Capsule(32, 90, 96, 90, STROKE)), 1f);
        return c.ToImage();
    }

    /// <summary>A chevron pointing right; flip it for left.</summary>
    private static SpriteImage IconArrow()
    {
        var c = Icon();
        c.Fill(Shapes.Union(
            Shapes.Capsule(50, 28, 86, 64, STROKE + 1),
            Shapes.Capsule(86, 64, 50, 100, STROKE + 1)), 1f);
        return c.ToImage();
    }

    private static SpriteImage IconSound()
    {
        var c = Icon();
        Shape speaker = Shapes.Grow(Shapes.Polygon((22, 50), (40, 50), (64, 28), (64, 100), (40, 78), (22, 78)), 3f);
        c.Fill(Shapes.Union(
            speaker,
            Shapes.Arc(64, 64, 20, 5, -45f, 90f),
            Shapes.Arc(64, 64, 36, 5, -50f, 100f)), 1f);
        return c.ToImage();
    }

    /// <summary>The slash laid over "icon-sound" while the sound is off.</summary>
    private static SpriteImage IconMuteMark()
    {
        var c = Icon();
        c.Fill(Shapes.Capsule(24, 24, 104, 104, STROKE), 1f);
        return c.ToImage();
    }

    private static SpriteImage IconLeaderboard()
    {
        var c = Icon();
        c.Fill(Shapes.Union(
            Shapes.Box(34, 80, 12, 24, 4),
            Shapes.Box(64, 64, 12, 40, 4),
            Shapes.Box(94, 88, 12, 16, 4)), 1f);
        return c.ToImage();
    }

    private static SpriteImage IconHint()
    {
        var c = Icon();
        Shape bulb = Shapes.Union(Shapes.Circle(64, 50, 30), Shapes.Box(64, 84, 15, 10, 4));
        c.Fill(bulb, 1f);
        c.Fill(Shapes.Capsule(54, 106, 74, 106, 5), 1f);
        // A soft gleam cut into the glass keeps the bulb from reading as a plain blob.
        c.Erase(Shapes.Arc(64, 50, 19, 3.5f, 190f, 60f));
        return c.ToImage();
    }

    private static SpriteImage IconClose()
    {
        var c = Icon();
        c.Fill(Shapes.Union(
            Shapes.Capsule(36, 36, 92, 92, STROKE + 1),
            Shapes.Capsule(92, 36, 36, 92, STROKE + 1)), 1f);
        return c.ToImage();
    }

    private static SpriteImage IconPlay()
    {
        var c = Icon();
        c.Fill(Shapes.Grow(Shapes.Polygon((44, 32), (100, 64), (44, 96)), 5f), 1f);
        return c.ToImage();
    }

    private static SpriteImage IconLock()
    {
        var c = Icon();
        c.Fill(Shapes.Union(
            Shapes.Arc(64, 54, 20, 6, 180f, 180f),
            Shapes.Capsule(44, 54, 44, 66, 6),
            Shapes.Capsule(84, 54, 84, 66, 6),
            Shapes.Box(64, 84, 32, 24, 8)), 1f);
        c.Erase(Shapes.Union(Shapes.Circle(64, 80, 6), Shapes.Capsule(64, 80, 64, 94, 3)));
        return c.ToImage();
    }
}
