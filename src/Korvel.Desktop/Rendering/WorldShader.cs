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

    private Shader _shader;

    private WorldShader(Shader shader) => _shader = shader;

    /// <summary>The compiled shader, for draws made past rlgl's batch (see <see cref="LineBatch"/>).</summary>
    public Shader Shader => _shader;

    /// <summary>Compiles the shader; null (and one log line) when the driver refuses it.</summary>
    public static WorldShader? TryCreate()
    {
        var shader = Raylib.LoadShaderFromMemory(PostShaders.VERTEX, FRAGMENT);
        if (shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault()) return new WorldShader(shader);
        Log.Warning("The world is drawn with a blend mode per renderer: its shader did not compile on this graphics driver");
        return null;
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
        _shader = default;
    }
}
