namespace Korvel.Desktop.Rendering;

/// <summary>
/// The GLSL of the full-screen pass (desktop OpenGL 3.3). Each pass draws one textured rectangle
/// over its target with raylib's usual vertex inputs.
/// </summary>
internal static class PostShaders
{
    public const string VERTEX = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Shrinks the picture to the bloom buffer and keeps what is brighter than the threshold. Four
    /// bilinear taps, one texel apart on the diagonals, average a 4 × 4 block of the source, so a
    /// small bright spot does not flicker as it moves between buffer texels. The knee makes the cut
    /// soft, so glow fades in rather than switching on.
    /// </summary>
    public const string BRIGHT = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 sourceTexel;
        uniform float threshold;
        out vec4 finalColor;
        void main()
        {
            vec3 c = texture(texture0, fragTexCoord + sourceTexel * vec2(-1.0, -1.0)).rgb
                   + texture(texture0, fragTexCoord + sourceTexel * vec2( 1.0, -1.0)).rgb
                   + texture(texture0, fragTexCoord + sourceTexel * vec2(-1.0,  1.0)).rgb
                   + texture(texture0, fragTexCoord + sourceTexel * vec2( 1.0,  1.0)).rgb;
            c *= 0.25;
            float peak = max(c.r, max(c.g, c.b));
            float knee = max(threshold * 0.5, 1e-4);
            float soft = clamp(peak - threshold + knee, 0.0, 2.0 * knee);
            soft = soft * soft / (4.0 * knee);
            float keep = max(soft, peak - threshold) / max(peak, 1e-4);
            finalColor = vec4(c * keep, 1.0);
        }
        """;

    /// <summary>
    /// One direction of a 9-tap Gaussian blur, read with 5 bilinear taps (the linear-sampling trick:
    /// two neighbouring weights are fetched by one tap between them).
    /// </summary>
    public const string BLUR = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 blurStep;
        out vec4 finalColor;
        void main()
        {
            vec3 c = texture(texture0, fragTexCoord).rgb * 0.2270270270;
            c += texture(texture0, fragTexCoord + blurStep * 1.3846153846).rgb * 0.3162162162;
            c += texture(texture0, fragTexCoord - blurStep * 1.3846153846).rgb * 0.3162162162;
            c += texture(texture0, fragTexCoord + blurStep * 3.2307692308).rgb * 0.0702702703;
            c += texture(texture0, fragTexCoord - blurStep * 3.2307692308).rgb * 0.0702702703;
            finalColor = vec4(c, 1.0);
        }
        """;

    /// <summary>
    /// Puts the picture on the screen: adds the glow, applies brightness and contrast, darkens
    /// towards the vignette colour from the inner to the outer radius (0 is the middle of the
    /// window, 1 a corner) and adds a little noise so that the dark gradients do not show bands.
    /// </summary>
    public const string COMPOSITE = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform sampler2D bloomTexture;
        uniform float bloomIntensity;
        uniform vec4 vignetteColor;
        uniform float vignetteInner;
        uniform float vignetteOuter;
        uniform float vignetteIntensity;
        uniform float brightness;
        uniform float contrast;
        out vec4 finalColor;
        void main()
        {
            vec3 c = texture(texture0, fragTexCoord).rgb;
            c += texture(bloomTexture, fragTexCoord).rgb * bloomIntensity;
            c = (c - 0.5) * contrast + 0.5 + brightness;
            float d = length((fragTexCoord - 0.5) * 2.0) * 0.70710678;
            float v = smoothstep(vignetteInner, max(vignetteOuter, vignetteInner + 1e-3), d);
            c = mix(c, vignetteColor.rgb, clamp(v * vignetteIntensity * vignetteColor.a, 0.0, 1.0));
            float noise = fract(sin(dot(gl_FragCoord.xy, vec2(12.9898, 78.233))) * 43758.5453);
            c += (noise - 0.5) / 255.0;
            finalColor = vec4(clamp(c, 0.0, 1.0), 1.0);
        }
        """;
}
