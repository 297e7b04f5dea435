using System.Numerics;
using Korvel.Engine;
using Korvel.Flow;
using Korvel.Gameplay;

namespace Korvel.Tests.Fixtures;

/// <summary>
/// Describes a small level in code: circles (position, radius, first, solid, siblings), walls and
/// the camera. <see cref="Build"/> lays it out on a fresh headless host and hands it over the way
/// the game does: registry first, then the level, then the pointer and the circles' start.
/// </summary>
public sealed class LevelBuilder
{
    private readonly List<(string Name, Vector2 Position, float Radius, bool First, bool Solid)> _circles = new();
    private readonly List<(string Name, string[] Siblings)> _siblings = new();
    private readonly List<Func<SceneObject, Wall>> _walls = new();
    private float _cameraSize = 8f;
    private Vector2 _cameraPosition;

    public LevelBuilder Circle(string name, float x, float y, float radius = 1f, bool first = false, bool solid = false)
    {
        _circles.Add((name, new Vector2(x, y), radius, first, solid));
        return this;
    }

    /// <summary>The circles to which the rope may not pass directly from <paramref name="name"/>.</summary>
    public LevelBuilder Siblings(string name, params string[] siblings)
    {
        _siblings.Add((name, siblings));
        return this;
    }

    public LevelBuilder Wall(Vector2 upperLeft, Vector2 upperRight, Vector2 lowerLeft, Vector2 lowerRight)
    {
        _walls.Add(parent => global::Korvel.Gameplay.Wall.Create(parent, upperLeft, upperRight, lowerLeft, lowerRight));
        return this;
    }

    /// <summary>A wall by its centre, its size and its rotation in degrees (counter-clockwise).</summary>
    public LevelBuilder Wall(float x, float y, float width, float height, float angle = 0f)
    {
        _walls.Add(parent => global::Korvel.Gameplay.Wall.Create(parent, new Vector2(x, y), new Vector2(width, height), angle));
        return this;
    }

    public LevelBuilder Camera(float orthographicSize, float x = 0f, float y = 0f)
    {
        _cameraSize = orthographicSize;
        _cameraPosition = new Vector2(x, y);
        return this;
    }

    /// <summary>Builds the level on a new host, hands it over and lets it settle for <paramref name="settleFrames"/> frames.</summary>
    public TestLevel Build(int settleFrames = 30)
    {
        GameStatics.ResetAll();
        var host = new HeadlessHost();
        var runtime = host.Runtime;
        var scenes = runtime.Scenes;

        // The registry lives outside the level and must exist before the first circle.
        var baseScene = scenes.CreateScene("Base");
        GameTemplates.CreateRegistry(baseScene);

        var level = scenes.CreateScene("Level");
        scenes.SetActiveScene(level);

        var cameraObject = new SceneObject("Camera");
        cameraObject.Position = new Vector3(_cameraPosition, -10f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = _cameraSize;
        cameraObject.AddComponent<MainCamera>();

        // The level's controller names the camera the level is seen through. It is marked as no
        // level so that it does not set the level up on its own: the steps below do that.
        runtime.BeginConstruction();
        try
        {
            var controller = new SceneObject("LevelController").AddComponent<MultiSceneController>();
            controller.SceneCamera = camera;
            controller.IsNotLevel = true;
        }
        finally
        {
            runtime.EndConstruction();
        }

        var circlesParent = CirclesParent.Create();
        var circles = new Dictionary<string, Circle>(StringComparer.Ordinal);
        foreach (var (name, position, radius, first, solid) in _circles)
        {
            circles[name] = GameTemplates.CreateCircle(circlesParent.SceneObject, position, radius, first, solid, name: name);
        }

        foreach (var (name, siblings) in _siblings)
        {
            circles[name].Siblings = siblings.Select(s => circles[s]).ToArray();
        }

        var wallsParent = WallsParent.Create();
        var walls = _walls.Select(make => make(wallsParent.SceneObject)).ToArray();

        // The hand-over: the pointer comes from its template into the level, then the circles start.
        var template = PrefabManager.GetPointerPrefab() ?? throw new InvalidOperationException("no pointer template");
        var pointerObject = template.Instantiate(level);
        var pointer = pointerObject.GetComponent<Pointer>() ?? throw new InvalidOperationException("no pointer");
        pointer.Init();
        pointer.IsGameReady = true;
        foreach (var circle in pointer.AllCircles)
        {
            circle.Init();
            circle.IsGameReady = true;
        }

        var testLevel = new TestLevel(host, pointer, circles, walls);
        host.Run(settleFrames);
        return testLevel;
    }
}

/// <summary>A level built by <see cref="LevelBuilder"/>: its host, its pieces, and the player's hand.</summary>
public sealed class TestLevel
{
    private readonly Dictionary<string, Circle> _circles;

    internal TestLevel(HeadlessHost host, Pointer pointer, Dictionary<string, Circle> circles, Wall[] walls)
    {
        Host = host;
        Pointer = pointer;
        _circles = circles;
        Walls = walls;
    }

    public HeadlessHost Host { get; }
    public Pointer Pointer { get; }
    public Wall[] Walls { get; }

    public Circle this[string name] => _circles[name];

    public bool GameWon => Pointer.GameWon;

    /// <summary>Where the player sees the rope end: the end of the free segment.</summary>
    public Vector2 RopeEnd => Pointer.CurrentRope.P2.Pos;

    /// <summary>The circles that hold the rope, in chain order from the first circle.</summary>
    public IReadOnlyList<Circle> Chain
    {
        get
        {
            var chain = new List<Circle>();
            var c = Pointer.FirstCircle;
            while (c != null && chain.Count <= _circles.Count)
            {
                chain.Add(c);
                if (c == Pointer.CurrentCircle) break;
                c = c.NextCircle;
                if (c == Pointer.FirstCircle) break;
            }

            return chain;
        }
    }

    /// <summary>The chain as names, e.g. "A B C".</summary>
    public string ChainNames => string.Join(" ", Chain.Select(c => c.SceneObject.Name));

    /// <summary>Each chain circle's segment, from its leave point to its end.</summary>
    public IReadOnlyList<(Vector2 From, Vector2 To)> Segments => Chain.Select(c => (c.Rope.P1.Pos, c.Rope.P2.Pos)).ToList();

    /// <summary>Falling cut pieces that exist now.</summary>
    public int CutPieces => Host.Runtime.FindComponents<BezierRope>().Count(r => r.SceneObject.Name == "RopeCut");

    /// <summary>The circle's turn so far, in degrees (negative is clockwise).</summary>
    public float Turn(string name) => this[name].SceneObject.LocalRotation;

    public void Run(int frames = 1) => Host.Run(frames);

    /// <summary>Puts the finger down on the rope end and holds it there for a frame.</summary>
    public void Grab()
    {
        Host.Press(RopeEnd);
        Host.Run();
    }

    /// <summary>Puts the finger down somewhere and holds it there for a frame.</summary>
    public void PressAt(float x, float y)
    {
        Host.Press(new Vector2(x, y));
        Host.Run();
    }

    /// <summary>Moves the finger in steps of at most <paramref name="step"/> world units, one frame each.</summary>
    public void DragTo(float x, float y, float step = 0.2f) => Host.DragTo(new Vector2(x, y), step);

    /// <summary>Drags through the given points in turn.</summary>
    public void DragThrough(params (float X, float Y)[] points)
    {
        foreach (var (x, y) in points) DragTo(x, y);
    }

    public void Release()
    {
        Host.Release();
        Host.Run();
    }

    /// <summary>A tap: down and up on one spot, a frame each, then a frame for the lift to be seen.</summary>
    public void Tap(float x, float y)
    {
        Host.Press(new Vector2(x, y));
        Host.Run();
        Host.Release();
        Host.Run();
    }
}
