namespace Korvel.Desktop.Rendering;

/// <summary>
/// The GLSL of the full-screen passes (desktop OpenGL 3.3): the glow, then the picture put on the
/// screen. Each pass draws one textured rectangle over its target with raylib's usual vertex inputs.
/// </summary>
internal static class PostShaders
{
    /// <summary>raylib's usual vertex inputs, passed on; the full-screen passes leave the colour unread.</summary>
    public const string VERTEX = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The vertex shader of the two passes that lay the world over what lies under it (see
    /// <see cref="UNDER"/>): where each pixel falls in the backdrop's picture is a straight
    /// function of its place on the target, so it is worked out at the corners and interpolated,
    /// not divided out again on every pixel.
    /// </summary>
    public const string UNDER_VERTEX = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        uniform vec4 underRect;
        uniform vec2 underFlip;
        uniform vec2 targetSize;
        out vec2 fragTexCoord;
        out vec2 underCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            // The full-screen passes read the world's picture bottom up (render textures keep
            // their rows that way), so the target's top is at a texture coordinate of 1.
            vec2 at = (vec2(vertexTexCoord.x, 1.0 - vertexTexCoord.y) * targetSize - underRect.xy) / underRect.zw;
            underCoord = mix(at, 1.0 - at, underFlip);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// What lies under the world: the backdrop, a sprite laid over the whole target (its picture
    /// and its colour, both with their opacity multiplied in, as the world's shader draws sprites),
    /// over the camera's colour. The world's picture is drawn over nothing, so each pixel is the
    /// world's colour plus this times what the world leaves uncovered. Without a backdrop the tint
    /// is nothing and the camera's colour is all there is.
    /// </summary>
    private const string UNDER = """
        in vec2 underCoord;
        uniform sampler2D underTexture;
        uniform vec4 underTint;
        uniform vec3 underClear;
        vec3 under()
        {
            vec4 texel = texture(underTexture, underCoord);
            vec4 laid = vec4(texel.rgb * texel.a, texel.a) * underTint;
            // Rounded as the picture's bytes would hold it, had it been drawn into the picture.
            return floor((laid.rgb + underClear * (1.0 - laid.a)) * 255.0 + 0.5) / 255.0;
        }
        """;

    /// <summary>
    /// Makes the glow in one pass: shrinks the picture to the bloom buffer, keeps what is brighter
    /// than the threshold and blurs it. Each pixel of the buffer reads a 5 × 5 grid of bilinear taps
    /// a buffer pixel apart, every tap the average of four source pixels, weighted by a Gaussian;
    /// the bilinear upscale in the last pass softens it further. One pass rather than three
    /// (shrink, blur across, blur down) matters more than the taps: a software renderer pays most
    /// for finishing one picture before the next pass may read it. The knee makes the cut soft, so
    /// glow fades in rather than switching on.
    /// What lies under the world is read once for the pixel's middle: the backdrop is smooth across
    /// the few pixels that the taps span, and the glow is a blur.
    /// </summary>
    public const string BLOOM = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 tapStep;
        uniform float threshold;
        out vec4 finalColor;
        """ + UNDER + """
        vec3 bright(vec3 c)
        {
            float peak = max(c.r, max(c.g, c.b));
            float knee = max(threshold * 0.5, 1e-4);
            float soft = clamp(peak - threshold + knee, 0.0, 2.0 * knee);
            soft = soft * soft / (4.0 * knee);
            return c * (max(soft, peak - threshold) / max(peak, 1e-4));
        }
        void main()
        {
            vec3 beneath = under();
            vec3 sum = vec3(0.0);
            float total = 0.0;
            for (int j = -2; j <= 2; j++)
            {
                for (int i = -2; i <= 2; i++)
                {
                    float w = exp(-float(i * i + j * j) * 0.3);
                    vec4 tap = texture(texture0, fragTexCoord + tapStep * vec2(i, j));
                    sum += bright(tap.rgb + beneath * (1.0 - tap.a)) * w;
                    total += w;
                }
            }
            finalColor = vec4(sum / total, 1.0);
        }
        """;

    /// <summary>
    /// What the effects do to a pixel of the world laid over what is under it: add the glow, apply
    /// brightness and contrast, darken towards the vignette colour from the inner to the outer
    /// radius (0 is the middle of the window, 1 a corner) and add a little noise so that the dark
    /// gradients do not show bands.
    /// </summary>
    private const string EFFECTS = """
        uniform sampler2D bloomTexture;
        uniform float bloomIntensity;
        uniform vec4 vignetteColor;
        uniform float vignetteInner;
        uniform float vignetteOuter;
        uniform float vignetteIntensity;
        uniform float brightness;
        uniform float contrast;
        vec4 effects(vec3 c, vec2 at)
        {
            c += texture(bloomTexture, at).rgb * bloomIntensity;
            c = (c - 0.5) * contrast + 0.5 + brightness;
            float d = length((at - 0.5) * 2.0) * 0.70710678;
            float v = smoothstep(vignetteInner, max(vignetteOuter, vignetteInner + 1e-3), d);
            c = mix(c, vignetteColor.rgb, clamp(v * vignetteIntensity * vignetteColor.a, 0.0, 1.0));
            // Interleaved gradient noise: an even dither for a few multiplies, where a sine hash
            // costs a software renderer noticeably more on every pixel of the screen.
            float noise = fract(52.9829189 * fract(dot(gl_FragCoord.xy, vec2(0.06711056, 0.00583715))));
            c += (noise - 0.5) / 255.0;
            return vec4(clamp(c, 0.0, 1.0), 1.0);
        }
        """;

    /// <summary>
    /// Puts the picture on the screen: lays the world's picture over what is under it and applies
    /// the effects.
    /// </summary>
    public const string COMPOSITE = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        """ + UNDER + EFFECTS + """
        void main()
        {
            // The picture is as large as the screen, so each pixel reads exactly its own texel:
            // fetched straight, without the filter's four reads and weights.
            vec4 world = texelFetch(texture0, ivec2(fragTexCoord * vec2(textureSize(texture0, 0))), 0);
            finalColor = effects(world.rgb + under() * (1.0 - world.a), fragTexCoord);
        }
        """;

    /// <summary>
    /// Applies the effects to the world already drawn on the target, over its backdrop, reading each
    /// pixel where it lies (framebuffer fetch): no picture of the world is read, so nothing has to
    /// be finished before this pass. A driver without the extension refuses to compile it.
    /// </summary>
    public const string COMPOSITE_IN_PLACE = """
        #version 330
        #extension GL_EXT_shader_framebuffer_fetch : require
        in vec2 fragTexCoord;
        inout vec4 finalColor;
        """ + EFFECTS + """
        void main()
        {
            finalColor = effects(finalColor.rgb, fragTexCoord);
        }
        """;
}
