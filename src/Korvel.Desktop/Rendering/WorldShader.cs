using Korvel.Engine.Logging;
using Raylib_cs;
using Color = Korvel.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Korvel.Desktop.Rendering;

/// <summary>
/// Lets everything in the world, what covers and what adds light, be drawn under one blend mode.
/// </summary>
/// <remarks>
/// A change of blend mode makes rlgl hand its batch to the driver there and then, and a software
/// renderer then rasterises what came before it and waits for that before going on: halos between
/// the shadows and the pegs, and sparks after the ropes, cost a whole wait each. With the colour
/// multiplied by its own opacity in the shader, one blend (source plus destination times one minus
/// the source's opacity) does both: a vertex colour with its opacity gives normal covering, the
/// same colour with an opacity of 0 adds its light. Textures keep their straight alpha, so they are
/// filtered exactly as before, and the sums come out as the two blend modes gave them.
/// </remarks>
internal sealed class WorldShader : IDisposable
{
    /// <summary>The texel times its own opacity, times the (already multiplied) vertex colour.</summary>
    private const string FRAGMENT = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord);
            finalColor = vec4(texel.rgb * texel.a, texel.a) * fragColor;
        }
        """;

    /// <summary>
    /// Lines, untextured, under the same blend: the vertex colour times the coverage of the soft
    /// edge, from the vertex's distances to the edge in feathers (see <see cref="LineMesh.Edges"/>),
    /// which come in as texture coordinates.
    /// </summary>
    private const string LINE_FRAGMENT = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor * clamp(min(fragTexCoord.x, fragTexCoord.y), 0.0, 1.0);
        }
        """;

    private Shader _shader;
    private Shader? _lines;

    private WorldShader(Shader shader, Shader? lines)
    {
        _shader = shader;
        _lines = lines;
    }

    /// <summary>The compiled shader, for draws made past rlgl's batch.</summary>
    public Shader Shader => _shader;

    /// <summary>The shader of lines whose soft edge it draws (see <see cref="LineBatch"/>); null when it did not compile.</summary>
    public Shader? Lines => _lines;

    /// <summary>Compiles the shaders; null (and one log line) when the driver refuses the world's.</summary>
    public static WorldShader? TryCreate()
    {
        if (CompiledShader.TryLoad(PostShaders.VERTEX, FRAGMENT) is not { } shader)
        {
            Log.Warning("The world is drawn with a blend mode per renderer: its shader did not compile on this graphics driver");
            return null;
        }
        if (CompiledShader.TryLoad(PostShaders.VERTEX, LINE_FRAGMENT) is { } lines) return new WorldShader(shader, lines);
        Log.Warning("Lines are drawn with soft edges of their own: their shader did not compile on this graphics driver");
        return new WorldShader(shader, null);
    }

    public void Begin()
    {
        Raylib.BeginShaderMode(_shader);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
    }

    public static void End()
    {
        Raylib.EndBlendMode();
        Raylib.EndShaderMode();
    }

    /// <summary>
    /// The vertex colour for <paramref name="c"/>: its colour times its opacity, and its opacity,
    /// or none when it <paramref name="adds"/> light.
    /// </summary>
    public static RlColor Ink(Color c, bool adds)
    {
        float a = Math.Clamp(c.A, 0f, 1f);
        return new RlColor(Byte(c.R * a), Byte(c.G * a), Byte(c.B * a), adds ? (byte)0 : Byte(a));
    }

    private static byte Byte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    public void Dispose()
    {
        if (_shader.Id != 0) Raylib.UnloadShader(_shader);
        if (_lines is { } lines) Raylib.UnloadShader(lines);
        _shader = default;
        _lines = null;
    }
}
