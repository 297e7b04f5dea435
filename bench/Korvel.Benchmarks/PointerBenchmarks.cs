using System.Numerics;
using BenchmarkDotNet.Attributes;
using Korvel.Engine;
using Korvel.Flow;
using Korvel.Gameplay;

namespace Korvel.Benchmarks;

/// <summary>
/// The rope's frame while the player drags: a level of 12 circles and 8 walls, the rope wrapped
/// round two circles, the rope end moved back and forth on a fixed path that neither wraps nor
/// unwraps anything. Steady state: the frame should allocate nothing.
/// </summary>
/// <remarks>
/// <see cref="PointerAndCirclesFrame"/> runs the real frame loop with only the pointer, the circles
/// and the input bookkeeping switched on (no drawing backend, no physics bodies, no drawn-rope
/// or rope-end updates), so it measures the rope logic plus the loop's own small overhead.
/// <see cref="WholeLevelFrame"/> leaves everything of the level on, for comparison.
/// </remarks>
[MemoryDiagnoser]
public class PointerBenchmarks
{
    private const int PATH_STEPS = 48;

    private HeadlessHost _pointerOnly = null!;
    private HeadlessHost _wholeLevel = null!;
    private Vector2[] _pathPointerOnly = null!;
    private Vector2[] _pathWholeLevel = null!;
    private int _stepPointerOnly;
    private int _stepWholeLevel;

    // The game keeps its singletons in static fields, so each benchmark builds only its own level
    // (BenchmarkDotNet runs each benchmark in a process of its own).
    [GlobalSetup(Target = nameof(PointerAndCirclesFrame))]
    public void SetupPointerOnly()
    {
        (_pointerOnly, _pathPointerOnly) = BuildDraggedLevel();
        KeepOnlyTheRope(_pointerOnly.Runtime);
        CheckSteady(PointerAndCirclesFrame, () => _pathPointerOnly[(_stepPointerOnly + PATH_STEPS - 1) % PATH_STEPS]);
    }

    [GlobalSetup(Target = nameof(WholeLevelFrame))]
    public void SetupWholeLevel()
    {
        (_wholeLevel, _pathWholeLevel) = BuildDraggedLevel();
        CheckSteady(WholeLevelFrame, () => _pathWholeLevel[(_stepWholeLevel + PATH_STEPS - 1) % PATH_STEPS]);
    }

    /// <summary>
    /// Settles, then checks that the path really is a steady drag: the rope end follows the finger
    /// and nothing wraps or unwraps on the way.
    /// </summary>
    private static void CheckSteady(Action frame, Func<Vector2> lastFinger)
    {
        for (int i = 0; i < 4 * PATH_STEPS; i++) frame();
        int attaches = Pointer.AttachCount, detaches = Pointer.DetachCount;
        for (int i = 0; i < 2 * PATH_STEPS + 7; i++) frame();
        if (Pointer.AttachCount != attaches || Pointer.DetachCount != detaches || Pointer.AttachCount == 0)
            throw new InvalidOperationException("the benchmark path wraps or unwraps circles; it is not a steady drag");
        if (Vector2.Distance(Pointer.Instance!.RopeEnd, lastFinger()) > 0.01f)
            throw new InvalidOperationException("the rope end does not follow the finger");
    }

    [Benchmark]
    public void PointerAndCirclesFrame()
    {
        var input = _pointerOnly.Input;
        input.MoveTo(_pointerOnly.ToScreen(_pathPointerOnly[_stepPointerOnly]));
        _stepPointerOnly = (_stepPointerOnly + 1) % _pathPointerOnly.Length;
        _pointerOnly.Run();
    }

    [Benchmark]
    public void WholeLevelFrame()
    {
        var input = _wholeLevel.Input;
        input.MoveTo(_wholeLevel.ToScreen(_pathWholeLevel[_stepWholeLevel]));
        _stepWholeLevel = (_stepWholeLevel + 1) % _pathWholeLevel.Length;
        _wholeLevel.Run();
    }

    /// <summary>
    /// Builds the level, hands it over, wraps the rope round B (far right) and C, and grabs it.
    /// Returns the host and the back-and-forth path of the rope end on the wrapped side of C.
    /// </summary>
    private static (HeadlessHost, Vector2[]) BuildDraggedLevel()
    {
        // Nothing is drawn: the frame's drawing phase has no backend.
        var (host, pointer) = BenchLevels.Rope(new Vector2(4f, -2f), 14f, (circles, walls) =>
        {
            GameTemplates.CreateCircle(circles, new Vector2(0f, 0f), 1f, first: true, name: "A");
            GameTemplates.CreateCircle(circles, new Vector2(12f, 0f), 1f, name: "B");
            // Ten more down and to the left, where the dragged rope never sweeps their tangent rays.
            for (int i = 0; i < 10; i++)
            {
                float x = -12f + 3f * (i % 5);
                float y = -6f - 3.5f * (i / 5);
                GameTemplates.CreateCircle(circles, new Vector2(x, y), 0.6f + 0.1f * (i % 3), solid: i % 2 == 0, name: $"C{i}");
            }

            for (int i = 0; i < 8; i++)
            {
                Wall.Create(walls, new Vector2(-13f + 3.2f * i, -15f), new Vector2(1.5f, 0.6f), 10f * i);
            }
        }, draw: false);

        // Grab the rope end and wrap B along its top tangent: up, right past B, down.
        host.Press(pointer.CurrentRope.P2.Pos);
        host.Run();
        host.DragTo(new Vector2(3f, -1.5f), 0.2f);
        host.DragTo(new Vector2(3f, 4f), 0.2f);
        host.DragTo(new Vector2(15f, 4f), 0.2f);
        host.DragTo(new Vector2(15f, -1.5f), 0.2f);
        if (pointer.CurrentCircle.Name != "B")
            throw new InvalidOperationException("setting up the benchmark level failed to wrap B");

        // Back and forth below B's incoming ray, right of every other circle.
        var path = new Vector2[PATH_STEPS];
        for (int i = 0; i < PATH_STEPS; i++)
        {
            float t = i / (float)PATH_STEPS * 2f * MathF.PI;
            path[i] = new Vector2(16f + 2f * MathF.Cos(t), -3f + 1.5f * MathF.Sin(t));
        }

        host.DragTo(path[0], 0.2f);
        return (host, path);
    }

    /// <summary>Switches off every component but the rope logic, its input and its camera.</summary>
    private static void KeepOnlyTheRope(Runtime runtime)
    {
        foreach (var component in runtime.Components.ToArray())
        {
            switch (component)
            {
                case Pointer:
                case Circle:
                case InputHandler:
                case Camera:
                case MainCamera:
                case MultiSceneController:
                case Wall:
                case Rope:
                    break;
                default:
                    component.Enabled = false;
                    break;
            }
        }
    }
}
