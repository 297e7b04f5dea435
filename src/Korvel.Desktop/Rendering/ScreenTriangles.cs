using System.Numerics;
using Korvel.Engine;

namespace Korvel.Desktop.Rendering;

/// <summary>
/// A line's triangles in window pixels, ready to hand to rlgl: each put counter-clockwise on the
/// screen, since raylib culls the others and a mesh does not care which way it winds, and those of
/// no area left out. The buffers grow as needed and are kept, so a frame of ropes allocates nothing.
/// </summary>
internal sealed class ScreenTriangles
{
    private Vector2[] _points = new Vector2[384];
    private Color[] _colors = new Color[384];
    private Vector2[] _edges = new Vector2[384];
    private int _count;

    public int VertexCount => _count;
    /// <summary>Three consecutive points make a triangle.</summary>
    public ReadOnlySpan<Vector2> Points => _points.AsSpan(0, _count);
    public ReadOnlySpan<Color> Colors => _colors.AsSpan(0, _count);
    /// <summary>Each vertex's distances from the soft edge (see <see cref="LineMesh.Edges"/>).</summary>
    public ReadOnlySpan<Vector2> Edges => _edges.AsSpan(0, _count);

    public void Clear() => _count = 0;

    /// <summary>Adds the triangles of <paramref name="mesh"/>, seen through <paramref name="view"/>.</summary>
    public void Add(LineMesh mesh, in WorldView view)
    {
        var positions = mesh.Positions;
        var colors = mesh.Colors;
        var edges = mesh.Edges;
        if (_points.Length < _count + positions.Length)
        {
            int size = Math.Max(_count + positions.Length, 2 * _points.Length);
            Array.Resize(ref _points, size);
            Array.Resize(ref _colors, size);
            Array.Resize(ref _edges, size);
        }
        for (int i = 0; i + 2 < positions.Length; i += 3)
        {
            var a = view.ToScreen(positions[i]);
            var b = view.ToScreen(positions[i + 1]);
            var c = view.ToScreen(positions[i + 2]);
            float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
            if (cross == 0) continue;
            // With y pointing down, a negative cross product is counter-clockwise on the screen.
            Put(a, colors[i], edges[i]);
            if (cross < 0)
            {
                Put(b, colors[i + 1], edges[i + 1]);
                Put(c, colors[i + 2], edges[i + 2]);
            }
            else
            {
                Put(c, colors[i + 2], edges[i + 2]);
                Put(b, colors[i + 1], edges[i + 1]);
            }
        }
    }

    private void Put(Vector2 p, Color c, Vector2 edge)
    {
        _points[_count] = p;
        _colors[_count] = c;
        _edges[_count++] = edge;
    }
}
