using System.Runtime.InteropServices;
using Raylib_cs;
using Color = Korvel.Engine.Color;

namespace Korvel.Desktop.Rendering;

/// <summary>
/// Hands lines' triangles to the driver as one buffer and one draw. rlgl takes vertices one call
/// at a time, and a frame of ropes has thousands: the calls, not the triangles, were most of what
/// drawing the ropes cost. Lines drawn one after another are collected (<see cref="Add"/>) and
/// drawn together (<see cref="Flush"/>): a software renderer pays for each draw far more than for
/// its vertices, and a rope is a dozen lines, its arcs round the pegs included. The buffer is kept
/// and grows as needed, so a frame allocates nothing.
/// </summary>
/// <remarks>
/// It draws with the world's line shader and the world's one blend (see <see cref="WorldShader"/>),
/// with the same projection rlgl would use, and leaves rlgl's own batch untouched: what rlgl holds
/// is handed over first, so the drawing order stays the draw list's as long as whatever is drawn
/// between two lines flushes the lines first.
/// </remarks>
internal sealed unsafe class LineBatch : IDisposable
{
    private const int GL_FLOAT = 0x1406, GL_UNSIGNED_BYTE = 0x1401;

    [StructLayout(LayoutKind.Sequential)]
    private struct Vertex
    {
        public float X, Y;
        // The distances from the soft edge, which the line shader takes as texture coordinates.
        public float U, V;
        public byte R, G, B, A;
    }

    private Vertex[] _vertices = new Vertex[1024];
    private int _count;
    // Of the collected vertices, how many have been drawn; and each flush's run of them this frame.
    private int _drawn;
    private readonly List<(int Start, int Count)> _runs = new();
    private uint _array, _buffer;
    private int _bufferVertices;
    private bool _failed;

    /// <summary>
    /// Collects <paramref name="triangles"/>, with their ink, for the next <see cref="Flush"/>.
    /// </summary>
    /// <param name="adds">Whether the line adds its light rather than covering.</param>
    public void Add(ScreenTriangles triangles, bool adds)
    {
        int count = triangles.VertexCount;
        if (_vertices.Length < _count + count)
            Array.Resize(ref _vertices, Math.Max(_count + count, 2 * _vertices.Length));
        var points = triangles.Points;
        var colors = triangles.Colors;
        var edges = triangles.Edges;
        // Most of a rope's vertices share one colour: its ink is worked out once per run.
        Color last = default;
        Raylib_cs.Color ink = default;
        for (int i = 0; i < points.Length; i++)
        {
            if (i == 0 || colors[i] != last)
            {
                last = colors[i];
                ink = WorldShader.Ink(last, adds);
            }
            ref var v = ref _vertices[_count + i];
            v.X = points[i].X;
            v.Y = points[i].Y;
            v.U = edges[i].X;
            v.V = edges[i].Y;
            v.R = ink.R;
            v.G = ink.G;
            v.B = ink.B;
            v.A = ink.A;
        }
        _count += count;
    }

    /// <summary>
    /// Forgets what was collected, drawn or not, and the runs that can be drawn again: called as
    /// a frame's world begins.
    /// </summary>
    public void Clear()
    {
        _count = _drawn = 0;
        _runs.Clear();
    }

    /// <summary>
    /// Whether the runs of this frame can be drawn again from the driver's buffer (see
    /// <see cref="Replay"/>); not when the vertices went through rlgl.
    /// </summary>
    public bool CanReplay => !_failed && _buffer != 0;

    /// <summary>
    /// Draws the <paramref name="run"/>th run of lines flushed since <see cref="Clear"/> once more,
    /// from the buffer it was uploaded to, for the same world drawn into a second target. False
    /// when there is no such run (nothing is drawn).
    /// </summary>
    public bool Replay(int run, Shader shader)
    {
        if (!CanReplay || run < 0 || run >= _runs.Count) return false;
        var (start, count) = _runs[run];
        if (count == 0) return true;
        Rlgl.DrawRenderBatchActive();
        if (!Rlgl.EnableVertexArray(_array)) return false;
        Draw(shader, start, count);
        return true;
    }

    /// <summary>
    /// Draws what was collected under <paramref name="shader"/>, after what rlgl holds. When the
    /// driver will not give the buffers, the same vertices go through rlgl one by one instead, and
    /// rlgl's batch is left under <paramref name="restore"/>.
    /// </summary>
    public void Flush(Shader shader, Shader restore)
    {
        int start = _drawn, count = _count - _drawn;
        // Every flush is a run, an empty one too, so that a second drawing of the same draw list
        // finds its runs by their order.
        _runs.Add((start, count));
        if (count == 0) return;
        Rlgl.DrawRenderBatchActive();
        if (!_failed && Bind(shader, _count, out bool remade))
        {
            // The frame's runs stay in the buffer, each in its own place; a buffer made anew
            // receives them all.
            int from = remade ? 0 : start;
            fixed (Vertex* data = _vertices)
                Rlgl.UpdateVertexBuffer(_buffer, data + from, (_count - from) * sizeof(Vertex), from * sizeof(Vertex));
            Draw(shader, start, count);
        }
        else
        {
            Raylib.BeginShaderMode(shader);
            DrawThroughRlgl(start, _count);
            Raylib.BeginShaderMode(restore);
        }
        _drawn = _count;
    }

    private static void Draw(Shader shader, int start, int count)
    {
        Rlgl.EnableShader(shader.Id);
        Rlgl.SetUniformMatrix(shader.Locs[(int)ShaderLocationIndex.MatrixMvp],
            Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(Rlgl.GetTextureIdDefault());
        Rlgl.DrawVertexArray(start, count);
        Rlgl.DisableTexture();
        Rlgl.DisableVertexArray();
    }

    /// <summary>The collected vertices through rlgl's own batch, the colour sent only when it changes.</summary>
    private void DrawThroughRlgl(int start, int end)
    {
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Triangles);
        for (int i = start; i < end; i++)
        {
            ref var v = ref _vertices[i];
            if (i == start || v.R != _vertices[i - 1].R || v.G != _vertices[i - 1].G || v.B != _vertices[i - 1].B || v.A != _vertices[i - 1].A)
                Rlgl.Color4ub(v.R, v.G, v.B, v.A);
            Rlgl.TexCoord2f(v.U, v.V);
            Rlgl.Vertex2f(v.X, v.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Binds the vertex array, first making it (or a larger buffer for it) when needed.</summary>
    private bool Bind(Shader shader, int count, out bool remade)
    {
        remade = false;
        if (_array == 0)
        {
            _array = Rlgl.LoadVertexArray();
            if (_array == 0) return Fail();
        }
        if (!Rlgl.EnableVertexArray(_array)) return Fail();
        if (_bufferVertices >= count) return true;
        remade = true;
        if (_buffer != 0) Rlgl.UnloadVertexBuffer(_buffer);
        _bufferVertices = Math.Max(count, _vertices.Length);
        _buffer = Rlgl.LoadVertexBuffer(null, _bufferVertices * sizeof(Vertex), true);
        if (_buffer == 0) return Fail();
        uint position = (uint)shader.Locs[(int)ShaderLocationIndex.VertexPosition];
        uint colour = (uint)shader.Locs[(int)ShaderLocationIndex.VertexColor];
        uint edges = (uint)shader.Locs[(int)ShaderLocationIndex.VertexTexcoord01];
        Rlgl.SetVertexAttribute(position, 2, GL_FLOAT, false, sizeof(Vertex), 0);
        Rlgl.EnableVertexAttribute(position);
        Rlgl.SetVertexAttribute(edges, 2, GL_FLOAT, false, sizeof(Vertex), 2 * sizeof(float));
        Rlgl.EnableVertexAttribute(edges);
        Rlgl.SetVertexAttribute(colour, 4, GL_UNSIGNED_BYTE, true, sizeof(Vertex), 4 * sizeof(float));
        Rlgl.EnableVertexAttribute(colour);
        return true;
    }

    private bool Fail()
    {
        _failed = true;
        Rlgl.DisableVertexArray();
        return false;
    }

    public void Dispose()
    {
        if (_buffer != 0) Rlgl.UnloadVertexBuffer(_buffer);
        if (_array != 0) Rlgl.UnloadVertexArray(_array);
        _buffer = _array = 0;
        _bufferVertices = 0;
    }
}
