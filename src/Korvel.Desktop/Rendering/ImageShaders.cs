namespace Korvel.Desktop.Rendering;

/// <summary>The GLSL of the image effects, by the shader name their materials give.</summary>
internal static class ImageShaders
{
    /// <summary>Mixes the frame with the second picture by "_Duality" (0 the frame, 1 the second picture).</summary>
    public const string DUAL_SCENE = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform sampler2D _SecondaryTex;
        uniform float _Duality;
        out vec4 finalColor;
        void main()
        {
            vec4 first = texture(texture0, fragTexCoord);
            vec4 second = texture(_SecondaryTex, fragTexCoord);
            finalColor = mix(first, second, clamp(_Duality, 0.0, 1.0));
        }
        """;

    /// <summary>A soft 3 × 3 blur of the frame, "_BlurSize" pixels between taps (1 when unset).</summary>
    public const string BLUR = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform float _BlurSize;
        out vec4 finalColor;
        void main()
        {
            vec2 step = max(_BlurSize, 1.0) / vec2(textureSize(texture0, 0));
            vec4 sum = vec4(0.0);
            for (int j = -1; j <= 1; j++)
                for (int i = -1; i <= 1; i++)
                    sum += texture(texture0, fragTexCoord + step * vec2(i, j)) * ((2.0 - abs(float(i))) * (2.0 - abs(float(j))));
            finalColor = sum / 16.0;
        }
        """;

    public static string? Fragment(string shader) => shader switch
    {
        "Hidden/DualScene" => DUAL_SCENE,
        "Hidden/Blur" or "blur" => BLUR,
        _ => null,
    };
}
