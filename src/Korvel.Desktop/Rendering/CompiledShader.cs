using Raylib_cs;

namespace Korvel.Desktop.Rendering;

/// <summary>Compiles a shader through raylib and says whether it took.</summary>
internal static class CompiledShader
{
    /// <summary>The shader, or null when the driver would not compile or link it.</summary>
    public static Shader? TryLoad(string vertex, string fragment)
    {
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        // raylib answers its default shader when compiling or linking fails.
        return shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault() ? null : shader;
    }
}
