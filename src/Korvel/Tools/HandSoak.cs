using System.Collections;
using System.Numerics;
using Korvel.Engine;
using Korvel.Gameplay;

namespace Korvel.Tools;

/// <summary>What a run of <see cref="HandSoak"/> did and what it found wrong.</summary>
/// <param name="Frames">Frames played.</param>
/// <param name="Grabs">Presses that took the rope end.</param>
/// <param name="Taps">Presses that began and ended on the first peg without taking the rope end.</param>
/// <param name="Wraps">Frames in which the rope took one more circle.</param>
/// <param name="Resizes">Times the window changed size, mostly in the middle of a drag.</param>
/// <param name="Violations">What went wrong, one line each with the frame; at most a few of each kind.</param>
public sealed record HandSoakReport(int Frames, int Grabs, int Taps, int Wraps, int Resizes, IReadOnlyList<string> Violations)
{
    public static HandSoakReport operator +(HandSoakReport a, HandSoakReport b) =>
        new(a.Frames + b.Frames, a.Grabs + b.Grabs, a.Taps + b.Taps, a.Wraps + b.Wraps, a.Resizes + b.Resizes,
            [.. a.Violations, .. b.Violations]);
}

/// <summary>
/// Plays a level the way a person's hand does, at random: smooth curved drags at speeds from slow to
/// a flick, pauses, grabs beside the rope end and near pegs, releases anywhere, taps on pegs, and the
/// window resized in the middle of a drag, all through the scripted mouse (the same path the desktop
/// mouse takes). After every frame it checks what a player must be able to trust: no straight piece
/// of rope runs through a peg, the first peg turns over only on a tap, the rope end never lies inside
/// a peg that does not hold the rope, and a grab never moves the rope end farther than the mouse.
/// </summary>
public sealed class HandSoak
{
    /// <summary>How far a straight piece may come inside a peg's rim before it counts as running through it.</summary>
    public const float TOLERANCE = 0.01f;

    private const float MIN_SPEED = 100f;    // pixels per second: a slow, careful drag
    private const float MAX_SPEED = 3000f;   // a flick
    private const int MAX_VIOLATIONS = 20;

    private static readonly (int Width, int Height)[] WindowSizes =
        [(540, 960), (720, 1280), (480, 860), (600, 800), (900, 1000), (400, 720)];

    private readonly HeadlessHost _host;
    private readonly Random _random;
    private readonly List<string> _violations = new();
    private readonly string _name;
    private int _frames, _grabs, _taps, _wraps, _resizes;

    // The hand.
    private Vector2 _mouse;
    private bool _releasedNow;
    private bool _resizedNow;
    private bool _pressOnFirst;
    private bool _pressTookEnd;

    // What the last frame left, for the checks of the next.
    private Pointer? _pointer;
    private bool _clockwise;
    private bool _holding;
    private bool _reeling;
    private int _chainLength;
    private Vector2 _end;
    private Vector2 _fingerWorld;

    public HandSoak(HeadlessHost host, int seed, string name = "level")
    {
        _host = host;
        _random = new Random(seed);
        _name = name;
        _mouse = new Vector2(host.Runtime.Screen.Width / 2f, host.Runtime.Screen.Height / 2f);
    }

    /// <summary>Starts the game on one level file on a fresh headless host and plays it by hand for <paramref name="frames"/> frames.</summary>
    public static HandSoakReport PlayLevel(string path, int seed, int frames)
    {
        GameStatics.ResetAll();
        var host = new HeadlessHost();
        // A returning player: the first run's consent page is not what this is about.
        host.Runtime.Settings.SetInt(Services.ConsentCanvasController.FIRST_TIME_KEY, 1);
        KorvelGame.Start(host.Runtime, new KorvelGameOptions { LevelPath = path });
        host.RunUntil(() => Pointer.Instance is { IsGameReady: true }, 120);
        return new HandSoak(host, seed, Path.GetFileNameWithoutExtension(path)).Play(frames);
    }

    /// <summary>Plays <paramref name="frames"/> frames, checking each.</summary>
    public HandSoakReport Play(int frames)
    {
        var gestures = Gestures();
        for (int i = 0; i < frames; i++)
        {
            gestures.MoveNext();
            _host.Run();
            _frames++;
            Check();
            _releasedNow = false;
            _resizedNow = false;
        }

        _host.Input.Release();
        return new HandSoakReport(_frames, _grabs, _taps, _wraps, _resizes, _violations);
    }

    // ---- the hand ----

    /// <summary>Endless gestures; each step sets the mouse for one frame.</summary>
    private IEnumerator Gestures()
    {
        while (true)
        {
            if (Pointer.Instance is not { IsGameReady: true } pointer || Pointer.LevelCamera() is not { } camera)
            {
                yield return null;
                continue;
            }

            double roll = _random.NextDouble();
            IEnumerator gesture = roll switch
            {
                < 0.55 => Drag(pointer, camera, Near(camera, pointer.CurrentRope.P2.Pos, GrabRadius(camera) * 1.2f)),
                < 0.65 => Drag(pointer, camera, NearPegRim(camera, pointer)),
                < 0.82 => Tap(camera, pointer),
                < 0.92 => Drag(pointer, camera, RandomPoint()),
                _ => Idle(_random.Next(5, 60)),
            };
            while (gesture.MoveNext()) yield return null;
        }
    }

    private IEnumerator Idle(int frames)
    {
        for (int i = 0; i < frames; i++) yield return null;
    }

    /// <summary>Press at <paramref name="start"/>, move along a smooth curve through a few points, pausing now and then, and let go.</summary>
    private IEnumerator Drag(Pointer pointer, Camera camera, Vector2 start)
    {
        foreach (var frame in Hover(start)) yield return frame;
        Press(start, camera, pointer);
        yield return null;

        var points = new List<Vector2> { _mouse, _mouse };
        int legs = _random.Next(1, 4);
        for (int i = 0; i < legs; i++) points.Add(_random.NextDouble() < 0.5 ? NearPegRim(camera, pointer) : RandomPoint());
        points.Add(points[^1]);
        // From slow to a flick, evenly on a log scale.
        float speed = MIN_SPEED * MathF.Pow(MAX_SPEED / MIN_SPEED, (float)_random.NextDouble());

        for (int leg = 1; leg < points.Count - 2; leg++)
        {
            var (p0, p1, p2, p3) = (points[leg - 1], points[leg], points[leg + 1], points[leg + 2]);
            float length = Vector2.Distance(p1, p2);
            for (float t = 0; t < 1f;)
            {
                float step = speed * (0.85f + 0.3f * (float)_random.NextDouble()) / 60f;
                t = MathF.Min(1f, t + (length > 0 ? step / length : 1f));
                _mouse = Clamp(CatmullRom(p0, p1, p2, p3, t));
                _host.Input.MoveTo(_mouse);
                if (_random.NextDouble() < 0.004) Resize();
                if (_random.NextDouble() < 0.02)
                    for (int hold = _random.Next(5, 30); hold > 0; hold--) yield return null;
                yield return null;
                // A hand lets go wherever it happens to be.
                if (_random.NextDouble() < 0.004) goto release;
            }
        }

        release:
        Release();
        yield return null;
    }

    /// <summary>A press on a peg (the first one half the time), held a moment, nearly still, and let go.</summary>
    private IEnumerator Tap(Camera camera, Pointer pointer)
    {
        var circles = pointer.AllCircles;
        var peg = _random.NextDouble() < 0.5 ? pointer.FirstCircle : circles[_random.Next(circles.Length)];
        float r = peg.Radius * MathF.Sqrt((float)_random.NextDouble()) * 0.9f;
        float a = (float)(_random.NextDouble() * Math.Tau);
        var spot = ToScreen(camera, peg.Center.Pos + r * new Vector2(MathF.Cos(a), MathF.Sin(a)));
        foreach (var frame in Hover(spot)) yield return frame;
        Press(spot, camera, pointer);
        yield return null;
        for (int hold = _random.Next(0, 8); hold > 0; hold--)
        {
            _mouse = Clamp(_mouse + new Vector2(_random.Next(-1, 2), _random.Next(-1, 2)));
            _host.Input.MoveTo(_mouse);
            yield return null;
        }

        Release();
        yield return null;
    }

    /// <summary>The mouse comes over to where it will press, as a hand's does, a frame or two before the press.</summary>
    private IEnumerable<object?> Hover(Vector2 screen)
    {
        _mouse = Clamp(screen);
        _host.Input.MoveTo(_mouse);
        for (int wait = _random.Next(1, 4); wait > 0; wait--) yield return null;
    }

    private void Press(Vector2 screen, Camera camera, Pointer pointer)
    {
        _mouse = Clamp(screen);
        _host.Input.Press(_mouse);
        _pressTookEnd = false;
        _pressOnFirst = Over(camera, pointer.FirstCircle, _mouse);
    }

    private void Release()
    {
        _host.Input.Release();
        _releasedNow = true;
    }

    private void Resize()
    {
        var (w, h) = WindowSizes[_random.Next(WindowSizes.Length)];
        var screen = _host.Runtime.Screen;
        if (screen.Width == w && screen.Height == h) return;
        // The mouse keeps its place in the window as a share of its size.
        _mouse = new Vector2(_mouse.X * w / screen.Width, _mouse.Y * h / screen.Height);
        screen.Width = w;
        screen.Height = h;
        _host.Input.MoveTo(_mouse);
        _resizedNow = true;
        _resizes++;
    }

    private static float GrabRadius(Camera camera) => camera.OrthographicSize * RopeEnd.RADIUS_PER_VIEW;

    /// <summary>A screen point within <paramref name="within"/> world units of a world point.</summary>
    private Vector2 Near(Camera camera, Vector2 world, float within)
    {
        float r = within * MathF.Sqrt((float)_random.NextDouble());
        float a = (float)(_random.NextDouble() * Math.Tau);
        return ToScreen(camera, world + r * new Vector2(MathF.Cos(a), MathF.Sin(a)));
    }

    /// <summary>A screen point a little inside or outside a random peg's rim: where sweeps graze and dip.</summary>
    private Vector2 NearPegRim(Camera camera, Pointer pointer)
    {
        var circles = pointer.AllCircles;
        var peg = circles[_random.Next(circles.Length)];
        float r = peg.Radius + (float)(_random.NextDouble() * 0.9 - 0.3);
        float a = (float)(_random.NextDouble() * Math.Tau);
        return ToScreen(camera, peg.Center.Pos + r * new Vector2(MathF.Cos(a), MathF.Sin(a)));
    }

    private Vector2 RandomPoint()
    {
        var screen = _host.Runtime.Screen;
        return new Vector2((float)_random.NextDouble() * screen.Width, (float)_random.NextDouble() * screen.Height);
    }

    private Vector2 Clamp(Vector2 p)
    {
        var screen = _host.Runtime.Screen;
        return new Vector2(Math.Clamp(p.X, 0f, screen.Width - 1), Math.Clamp(p.Y, 0f, screen.Height - 1));
    }

    private static Vector2 CatmullRom(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    private static Vector2 ToScreen(Camera camera, Vector2 world) => camera.WorldToScreen(new Vector3(world, 0f));

    private static Vector2 ToWorld(Camera camera, Vector2 screen)
    {
        var w = camera.ScreenToWorld(screen);
        return new Vector2(w.X, w.Y);
    }

    private static bool Over(Camera camera, Circle circle, Vector2 screen) =>
        Vector2.Distance(ToWorld(camera, screen), circle.Center.Pos) < circle.Radius;

    // ---- the checks ----

    private void Check()
    {
        var pointer = Pointer.Instance;
        var camera = Pointer.LevelCamera();
        if (pointer?.FirstCircle == null || camera == null || !pointer.IsGameReady)
        {
            _pointer = null;
            return;
        }

        var first = pointer.FirstCircle;
        var end = pointer.CurrentRope.P2.Pos;
        var finger = ToWorld(camera, _mouse);
        int chainLength = ChainLength(pointer);
        if (pointer != _pointer)
        {
            // A new level: nothing to compare with yet.
            Remember(pointer, first, end, finger, chainLength);
            return;
        }

        if (pointer.HoldsRopeEnd && !_holding)
        {
            _grabs++;
            _pressTookEnd = true;
            // The grab frame moves the rope end by the mouse's move at most: it never jumps.
            if (!_resizedNow && !_reeling && !pointer.IsReeling && float.IsFinite(end.X) && float.IsFinite(_end.X) &&
                Vector2.Distance(end, _end) > Vector2.Distance(finger, _fingerWorld) + 1e-3f)
                Report("grab", $"the grab moved the rope end from {_end} to {end}, the mouse only {Vector2.Distance(finger, _fingerWorld):0.000}");
        }

        if (_releasedNow && _pressOnFirst && !_pressTookEnd && Over(camera, first, _mouse)) _taps++;
        if (first.IsClockwise != _clockwise)
        {
            bool tap = _releasedNow && _pressOnFirst && !_pressTookEnd && Over(camera, first, _mouse);
            if (!tap) Report("turn", $"the first peg turned over without a tap (released {_releasedNow}, pressed on it {_pressOnFirst}, took the end {_pressTookEnd})");
        }

        if (chainLength > _chainLength) _wraps++;
        CheckPieces(pointer, end);
        Remember(pointer, first, end, finger, chainLength);
    }

    private void Remember(Pointer pointer, Circle first, Vector2 end, Vector2 finger, int chainLength)
    {
        _pointer = pointer;
        _clockwise = first.IsClockwise;
        _holding = pointer.HoldsRopeEnd;
        _reeling = pointer.IsReeling;
        _end = end;
        _fingerWorld = finger;
        _chainLength = chainLength;
    }

    /// <summary>Every straight piece clears every peg but its own two, and the rope end lies in no peg that does not hold the rope.</summary>
    private void CheckPieces(Pointer pointer, Vector2 end)
    {
        var circles = pointer.AllCircles;
        var first = pointer.FirstCircle;
        var current = pointer.CurrentCircle;
        bool endInFirst = Vector2.Distance(end, first.Center.Pos) < first.Radius;
        var c = first;
        for (int n = 0; c != null && n <= circles.Length; n++)
        {
            bool free = c == current;
            var from = c.Rope.P1.Pos;
            var to = c.Rope.P2.Pos;
            if (float.IsFinite(from.X) && float.IsFinite(to.X))
            {
                foreach (var peg in circles)
                {
                    if (peg == c || (!free && peg == c.NextCircle)) continue;
                    // The rope end brought into the first peg closes the rope there, or is told no;
                    // so does the closing piece of a won rope.
                    if (free && peg == first && (endInFirst || pointer.GameWon)) continue;
                    float d = Geometry.Geometry.DistanceToSegment(c.Rope.Line, peg.Center);
                    if (d < peg.Radius - TOLERANCE)
                        Report("piece", $"the {(free ? "free" : "fixed")} piece {from} → {to} from {c.SceneObject.Name} runs {peg.Radius - d:0.000} into {peg.SceneObject.Name}");
                }
            }

            if (free) break;
            c = c.NextCircle;
        }

        foreach (var peg in circles)
            if (!peg.HasRope && Vector2.Distance(end, peg.Center.Pos) < peg.Radius - TOLERANCE)
                Report("end", $"the rope end {end} lies inside {peg.SceneObject.Name}, which does not hold the rope");
    }

    private static int ChainLength(Pointer pointer)
    {
        int n = 1;
        for (var c = pointer.FirstCircle; c != pointer.CurrentCircle && c?.NextCircle != null && n <= pointer.AllCircles.Length; c = c.NextCircle) n++;
        return n;
    }

    private readonly Dictionary<string, int> _reported = new();

    private void Report(string kind, string what)
    {
        _reported[kind] = _reported.GetValueOrDefault(kind) + 1;
        if (_reported[kind] <= 3 && _violations.Count < MAX_VIOLATIONS)
            _violations.Add($"{_name} frame {_frames}: {what}");
    }
}
