using System.Numerics;
using BenchmarkDotNet.Attributes;
using Korvel.Desktop.Rendering;
using Korvel.Engine;

namespace Korvel.Benchmarks;

/// <summary>
/// The CPU side of drawing a frame's ropes on the largest level: every line turned into triangles
/// (<see cref="LineMesh"/>), those put into window pixels, wound the way the driver keeps them
/// (<see cref="ScreenTriangles"/>), and packed with their ink and soft-edge distances into the
/// buffer that goes to the driver in one upload and one draw (<see cref="LineBatch"/>): all the
/// program does before the draw call.
/// The ropes are shaped like that level's: eight drawn rope segments of 21 points with soft ends,
/// six arcs round pegs of 5 to 16 points, at the level's 48 pixels a unit.
/// </summary>
[MemoryDiagnoser]
public class DrawingBenchmarks
{
    private readonly LineMesh _mesh = new();
    private readonly ScreenTriangles _triangles = new();
    private readonly LineBatch _batch = new();
    private readonly List<(Vector3[] Points, LineStyle Style)> _lines = new();
    private WorldView _view;

    [GlobalSetup]
    public void Setup()
    {
        _view = new WorldView(Vector2.Zero, 10f, 540, 960);
        float feather = 1f / _view.PixelsPerUnit;
        var rope = new Color(0.93f, 0.86f, 0.72f, 1f);
        var segment = new Gradient
        {
            ColorKeys = [new ColorKey(rope, 0f), new ColorKey(rope, 1f)],
            AlphaKeys = [new AlphaKey(0.94f, 0f), new AlphaKey(1f, 0.06f), new AlphaKey(1f, 0.94f), new AlphaKey(0.94f, 1f)],
        };
        for (int i = 0; i < 8; i++)
        {
            // A segment that sags a little between two pegs, as the drawn rope does.
            var from = new Vector2(-6f + 1.5f * i, 6f - 1.7f * i);
            var to = from + new Vector2(4f - 0.6f * i, -3f + 0.8f * i);
            var points = new Vector3[21];
            for (int k = 0; k < points.Length; k++)
            {
                float t = k / (points.Length - 1f);
                var p = Vector2.Lerp(from, to, t) + new Vector2(0f, -0.4f * MathF.Sin(MathF.PI * t));
                points[k] = new Vector3(p, 0f);
            }
            _lines.Add((points, new LineStyle(0.3f, 0.3f, segment, Color.White, CornerVertices: 4, EndCapVertices: 4, Feather: feather, EdgesInShader: true)));
        }
        int[] arcPoints = [5, 7, 8, 9, 15, 16];
        for (int i = 0; i < arcPoints.Length; i++)
        {
            // An arc round a peg, as the rope wrapped on its rim is drawn.
            var centre = new Vector2(-5f + 2f * i, -4f + 1.5f * (i % 3));
            float radius = 0.5f + 0.25f * (i % 4);
            var points = new Vector3[arcPoints[i]];
            for (int k = 0; k < points.Length; k++)
            {
                float a = 0.3f + 2.6f * k / (points.Length - 1f);
                points[k] = new Vector3(centre + radius * new Vector2(MathF.Cos(a), MathF.Sin(a)), 0f);
            }
            _lines.Add((points, new LineStyle(0.3f, 0.3f, Gradient.Solid(rope), Color.White, EndCapVertices: 4, Feather: feather, EdgesInShader: true)));
        }
        // The first frame grows the buffers; the ones measured reuse them.
        RopesOfTheLargestLevel();
    }

    /// <summary>One frame's ropes: triangulated, put into window pixels and packed. Returns the vertices made.</summary>
    [Benchmark]
    public int RopesOfTheLargestLevel()
    {
        int vertices = 0;
        _batch.Clear();
        foreach (var (points, style) in _lines)
        {
            _mesh.Build(points, style);
            _triangles.Clear();
            _triangles.Add(_mesh, _view);
            _batch.Add(_triangles, adds: false);
            vertices += _triangles.VertexCount;
        }
        return vertices;
    }
}
