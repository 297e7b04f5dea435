using System.Diagnostics;
using System.Globalization;
using System.Text;
using Raylib_cs;

namespace Korvel.Desktop.Rendering;

/// <summary>The parts a drawn frame is made of, in the order they are drawn.</summary>
internal enum DrawPass
{
    /// <summary>The level's backdrop.</summary>
    Background,
    /// <summary>The soft shadows under pegs and walls.</summary>
    Shadows,
    /// <summary>Every other sprite: pegs, walls, arrows, the rope's end.</summary>
    Sprites,
    /// <summary>What adds light: halos and sparks.</summary>
    Glow,
    /// <summary>Thick lines: the ropes, their triangulation included.</summary>
    Lines,
    /// <summary>World text.</summary>
    Text,
    /// <summary>The picture put on the screen with glow, contrast and vignette.</summary>
    Composite,
    /// <summary>The blurred glow of the bright parts, made for the next frame.</summary>
    Bloom,
    /// <summary>Screen-space controls drawn over the finished picture.</summary>
    Interface,
}

/// <summary>
/// Where a drawn frame's time goes, pass by pass. Each pass is timed twice: the time the program
/// spends issuing it (our own work and rlgl's batching), and the time the driver then needs to
/// upload, draw and rasterise it, found by handing the pass over and waiting for the driver to
/// finish it before the next pass begins. That wait is what makes the figures honest on a software
/// renderer, whose threads would otherwise run the work of one pass under the next; it also makes
/// a profiled frame slower than a normal one, so the profile says where the time goes, not what a
/// frame costs.
/// </summary>
internal sealed class FrameProfile
{
    private static readonly int PASSES = Enum.GetValues<DrawPass>().Length;

    private readonly long[] _cpu = new long[PASSES];
    private readonly long[] _driver = new long[PASSES];
    private readonly long[] _items = new long[PASSES];
    private readonly long[] _vertices = new long[PASSES];
    private readonly long[] _handOvers = new long[PASSES];
    private readonly unsafe delegate* unmanaged<void> _finish;
    private DrawPass? _current;
    private long _passStart;
    private long _triangulation, _game, _present;
    private int _frames;

    private unsafe FrameProfile(delegate* unmanaged<void> finish) => _finish = finish;

    /// <summary>Whether the driver's own work can be waited for (glFinish was found).</summary>
    public unsafe bool MeasuresDriver => _finish != null;

    /// <summary>A profile of the frames to come, with the driver's work timed where this platform lets us wait for it.</summary>
    public static unsafe FrameProfile Create() => new(GlFunctions.Finish);

    public int Frames => _frames;

    /// <summary>
    /// Ends the pass being drawn (handing it to the driver and waiting for it) and starts timing
    /// <paramref name="pass"/>. Entering the pass already being drawn changes nothing.
    /// </summary>
    public void Enter(DrawPass pass)
    {
        if (_current == pass) return;
        EndPass();
        _current = pass;
        _passStart = Stopwatch.GetTimestamp();
    }

    /// <summary>Counts one renderer (a sprite, a line, a text) of the current pass and its vertices.</summary>
    public void Count(int vertices = 4)
    {
        if (_current is not { } pass) return;
        _items[(int)pass]++;
        _vertices[(int)pass] += vertices;
    }

    /// <summary>Time spent turning lines into triangles, part of the lines' own time.</summary>
    public void AddTriangulation(long ticks) => _triangulation += ticks;

    /// <summary>Ends the pass being drawn, if any.</summary>
    public unsafe void EndPass()
    {
        if (_current is not { } pass) return;
        long handOver = Stopwatch.GetTimestamp();
        Rlgl.DrawRenderBatchActive();
        if (_finish != null) _finish();
        long done = Stopwatch.GetTimestamp();
        _cpu[(int)pass] += handOver - _passStart;
        _driver[(int)pass] += done - handOver;
        _handOvers[(int)pass]++;
        _current = null;
    }

    /// <summary>
    /// Closes a frame: <paramref name="busyTicks"/> is the frame's whole work as the host times it,
    /// <paramref name="drawingTicks"/> the part spent drawing, <paramref name="presentTicks"/> the
    /// hand-over of the finished picture to the window (buffer swap and event polling).
    /// </summary>
    public void EndFrame(long busyTicks, long drawingTicks, long presentTicks)
    {
        EndPass();
        _game += Math.Max(0, busyTicks - drawingTicks);
        _present += presentTicks;
        _frames++;
    }

    /// <summary>The table of the README: milliseconds per frame for each pass, CPU and driver.</summary>
    public string Report()
    {
        var s = new StringBuilder();
        var c = CultureInfo.InvariantCulture;
        double perFrame = _frames == 0 ? 0 : 1000.0 / Stopwatch.Frequency / _frames;
        s.AppendLine(c, $"frame profile over {_frames} frames, ms per frame{(MeasuresDriver ? "" : " (no glFinish here: driver work is not separated)")}");
        s.AppendLine("pass          cpu ms  driver ms  items/frame  vertices/frame  hand-overs/frame");
        long cpu = 0, driver = 0;
        for (int i = 0; i < PASSES; i++)
        {
            if (_handOvers[i] == 0) continue;
            cpu += _cpu[i];
            driver += _driver[i];
            s.AppendLine(c, $"{(DrawPass)i,-12} {_cpu[i] * perFrame,7:F3} {_driver[i] * perFrame,10:F3} {Per(_items[i]),12:F1} {Per(_vertices[i]),15:F0} {Per(_handOvers[i]),17:F1}");
        }
        s.AppendLine(c, $"  of Lines: triangulation {_triangulation * perFrame:F3} ms cpu");
        s.AppendLine(c, $"drawing      {cpu * perFrame,7:F3} {driver * perFrame,10:F3}");
        s.AppendLine(c, $"game logic   {_game * perFrame,7:F3}   (the frame's work outside drawing)");
        s.AppendLine(c, $"present      {_present * perFrame,7:F3}   (the buffer swap to the window)");
        return s.ToString();

        double Per(long n) => _frames == 0 ? 0 : (double)n / _frames;
    }
}
