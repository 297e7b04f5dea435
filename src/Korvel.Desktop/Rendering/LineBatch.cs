using System.Runtime.InteropServices;
using Raylib_cs;
using Color = Korvel.Engine.Color;

namespace Korvel.Desktop.Rendering;

/// <summary>
/// Hands a line's triangles to the driver as one buffer and one draw. rlgl takes vertices one call
/// at a time, and a frame of ropes has thousands: the calls, not the triangles, were most of what
/// drawing the ropes cost. The buffer is kept and grows as needed, so a frame allocates nothing.
/// </summary>
/// <remarks>
/// It draws with the world's shader and its one blend (see <see cref="WorldShader"/>), with the
/// same projection rlgl would use, and leaves rlgl's own batch untouched: what rlgl holds is
/// handed over first, so the drawing order stays the draw list's.
/// </remarks>
internal sealed unsafe class LineBatch : IDisposable
{
    private const int GL_FLOAT = 0x1406, GL_UNSIGNED_BYTE = 0x1401;

    [StructLayout(LayoutKind.Sequential)]
    private struct Vertex
    {
        public float X, Y;
        public byte R, G, B, A;
    }

    private Vertex[] _vertices = new Vertex[1024];
    private uint _array, _buffer;
    private int _bufferVertices;
    private bool _failed;

    /// <summary>
    /// Draws <paramref name="triangles"/> under <paramref name="shader"/>; false (and nothing drawn)
    /// when the driver would not give the buffers, and the caller draws them another way.
    /// </summary>
    /// <param name="adds">Whether the line adds its light rather than covering.</param>
    public bool TryDraw(ScreenTriangles triangles, Shader shader, bool adds)
    {
        if (_failed) return false;
        int count = triangles.VertexCount;
        if (count == 0) return true;
        Fill(triangles, adds);
        Rlgl.DrawRenderBatchActive();
        if (!Bind(shader, count)) return false;
        fixed (Vertex* data = _vertices)
            Rlgl.UpdateVertexBuffer(_buffer, data, count * sizeof(Vertex), 0);
        Rlgl.EnableShader(shader.Id);
        Rlgl.SetUniformMatrix(shader.Locs[(int)ShaderLocationIndex.MatrixMvp],
            Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));
        // The texture coordinates are left at their default, the corner of rlgl's white texel.
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(Rlgl.GetTextureIdDefault());
        Rlgl.DrawVertexArray(0, count);
        Rlgl.DisableTexture();
        Rlgl.DisableVertexArray();
        return true;
    }

    /// <summary>Packs the triangles' vertices, with their ink, into the buffer handed to the driver.</summary>
    internal void Fill(ScreenTriangles triangles, bool adds)
    {
        if (_vertices.Length < triangles.VertexCount)
            Array.Resize(ref _vertices, Math.Max(triangles.VertexCount, 2 * _vertices.Length));
        var points = triangles.Points;
        var colors = triangles.Colors;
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
            ref var v = ref _vertices[i];
            v.X = points[i].X;
            v.Y = points[i].Y;
            v.R = ink.R;
            v.G = ink.G;
            v.B = ink.B;
            v.A = ink.A;
        }
    }

    /// <summary>Binds the vertex array, first making it (or a larger buffer for it) when needed.</summary>
    private bool Bind(Shader shader, int count)
    {
        if (_array == 0)
        {
            _array = Rlgl.LoadVertexArray();
            if (_array == 0) return Fail();
        }
        if (!Rlgl.EnableVertexArray(_array)) return Fail();
        if (_bufferVertices >= count) return true;
        if (_buffer != 0) Rlgl.UnloadVertexBuffer(_buffer);
        _bufferVertices = Math.Max(count, _vertices.Length);
        _buffer = Rlgl.LoadVertexBuffer(null, _bufferVertices * sizeof(Vertex), true);
        if (_buffer == 0) return Fail();
        uint position = (uint)shader.Locs[(int)ShaderLocationIndex.VertexPosition];
        uint colour = (uint)shader.Locs[(int)ShaderLocationIndex.VertexColor];
        Rlgl.SetVertexAttribute(position, 2, GL_FLOAT, false, sizeof(Vertex), 0);
        Rlgl.EnableVertexAttribute(position);
        Rlgl.SetVertexAttribute(colour, 4, GL_UNSIGNED_BYTE, true, sizeof(Vertex), 2 * sizeof(float));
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
