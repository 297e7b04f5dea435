/*
 * Checks the geometry and colour arithmetic behind drawing a frame, without opening a window. Line
 * meshes are built in world space, turned into screen triangles through one fixed view, and
 * compared with the mesh by area, winding and colour. The blend tests work out a pixel twice on
 * the CPU, by two separate blend modes and by the single blend with WorldShader.Ink, and require
 * nearly equal results. The last tests read the frame cap and profile options.
 */
using System.Numerics;
using Korvel.Desktop.Rendering;
using Korvel.Engine;

namespace Korvel.Desktop.Tests;

public class FrameDrawingTests
{
    private static readonly WorldView View = new(Vector2.Zero, 10f, 540, 960);

    /// <summary>
    /// Twice the signed area of the triangle. With y pointing down, a positive value is clockwise
    /// as seen on the screen: (0,0), (1,0), (0,1) gives 1.
    /// </summary>
    private static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ScreenTrianglesAreAllKeptByRaylibAndCoverWhatTheMeshCovers(bool loop)
    {
        // A zig-zag turns both ways, so the mesh winds its pieces both ways too.
        Vector3[] points = [new(-4, 0, 0), new(-2, 3, 0), new(0, -1, 0), new(2, 3, 0), new(4, 0, 0)];
        var mesh = new LineMesh();
        mesh.Build(points, new LineStyle(0.6f, 0.4f, Gradient.Solid(Color.White), Color.White, 3, 3, loop, 0.02f));
        var triangles = new ScreenTriangles();
        triangles.Add(mesh, View);

        var p = triangles.Points;
        // Without a minimum length, an empty result would pass the loop below untested.
        Assert.True(p.Length > 30 && p.Length % 3 == 0);
        // Both sums hold twice the area, so the factor cancels when they are compared. Equal sums
        // show that turning triangles round neither lost nor doubled any.
        double area = 0, meshArea = 0;
        for (int i = 0; i < p.Length; i += 3)
        {
            float cross = Cross(p[i], p[i + 1], p[i + 2]);
            // raylib culls what is clockwise on the screen (y down): every triangle must be the other way.
            Assert.True(cross < 0, $"triangle {i / 3} is clockwise or flat on the screen");
            area -= cross;
        }
        var m = mesh.Positions;
        // The mesh's own triangles wind both ways, so their signed areas would partly cancel
        // without Abs.
        for (int i = 0; i < m.Length; i += 3)
            meshArea += Math.Abs(Cross(View.ToScreen(m[i]), View.ToScreen(m[i + 1]), View.ToScreen(m[i + 2])));
        Assert.Equal(meshArea, area, meshArea * 1e-5);
    }

    [Fact]
    public void ScreenTrianglesLeaveOutFlatOnesKeepTheirColoursAndStartAfreshWhenCleared()
    {
        var mesh = new LineMesh();
        var gradient = new Gradient
        {
            ColorKeys = [new ColorKey(new Color(1, 0, 0), 0), new ColorKey(new Color(0, 0, 1), 1)],
            AlphaKeys = [new AlphaKey(1, 0), new AlphaKey(1, 1)],
        };
        mesh.Build([new Vector3(-3, 0, 0), new Vector3(3, 0, 0)], new LineStyle(1f, 1f, gradient, Color.White));
        var triangles = new ScreenTriangles();
        triangles.Add(mesh, View);
        // The second Add must append to the first, and the doubled count also shows that no
        // triangle with a real area is dropped.
        triangles.Add(mesh, View);
        Assert.Equal(2 * mesh.VertexCount, triangles.VertexCount);
        for (int i = 0; i < triangles.VertexCount; i++)
        {
            // Red at the left end, blue at the right: each colour stays with its own corner.
            var c = triangles.Colors[i];
            // The view is 540 wide and centred on world x = 0, so 270 is the middle. If a triangle
            // were turned by swapping two points but not their colours, red would show up on the
            // right.
            Assert.Equal(triangles.Points[i].X < 270 ? 1f : 0f, c.R, 3);
            Assert.Equal(triangles.Points[i].X < 270 ? 0f : 1f, c.B, 3);
        }

        triangles.Clear();
        Assert.Equal(0, triangles.VertexCount);
        var flat = new LineMesh();
        // Zero width and almost no length leave no area, hence no winding to put right, so nothing
        // may be added.
        flat.Build([new Vector3(0, 0, 0), new Vector3(1e-9f, 0, 0)], new LineStyle(0f, 0f, gradient, Color.White));
        triangles.Add(flat, View);
        Assert.Equal(0, triangles.VertexCount);
    }

    /// <summary>What one pixel becomes under the blend mode the world used to switch to.</summary>
    private static Vector3 TwoModes(Vector4 texel, Color tint, Vector3 under, bool adds)
    {
        var src = new Vector3(texel.X * tint.R, texel.Y * tint.G, texel.Z * tint.B);
        float a = texel.W * tint.A;
        // Colour is not yet multiplied by alpha here, so both branches do it. They differ only in
        // whether the pixel underneath is dimmed by 1 - a.
        return adds ? under + src * a : src * a + under * (1 - a);
    }

    /// <summary>The same pixel under the one blend of the world shader with <see cref="WorldShader.Ink"/>.</summary>
    private static Vector3 OneMode(Vector4 texel, Color tint, Vector3 under, bool adds)
    {
        // Ink comes already multiplied by the tint's alpha, and with zero alpha when adding, so
        // the one formula below serves both cases. For a white tint that adds and a texel of 0.74
        // at alpha 0.5, src is 0.37 and under is kept whole, just as in TwoModes.
        var ink = WorldShader.Ink(tint, adds);
        var v = new Vector4(ink.R, ink.G, ink.B, ink.A) / 255f;
        var src = new Vector3(texel.X, texel.Y, texel.Z) * texel.W * new Vector3(v.X, v.Y, v.Z);
        float a = texel.W * v.W;
        return src + under * (1 - a);
    }

    [Theory]
    [InlineData(1f, 1f, 1f, 1f, false)]
    [InlineData(0.9f, 0.4f, 0.2f, 0.45f, false)]
    [InlineData(0.02f, 0.02f, 0.05f, 0.4f, false)]
    [InlineData(1f, 0.85f, 0.6f, 1f, true)]
    [InlineData(0.5f, 0.8f, 1f, 0.3f, true)]
    [InlineData(0.3f, 0.6f, 0.9f, 0f, false)]
    public void OneBlendGivesWhatCoveringAndAddingGaveWithinARoundingStep(float r, float g, float b, float a, bool adds)
    {
        var tint = new Color(r, g, b, a);
        // Opaque, half, faint and fully clear texels, each over black, a mid tone and white:
        // errors in colour show best over black, errors in alpha over white.
        Vector4[] texels = [new(1, 1, 1, 1), new(0.74f, 0.74f, 0.74f, 0.5f), new(1, 1, 1, 0.1f), new(0.2f, 0.6f, 0.9f, 0f)];
        Vector3[] unders = [Vector3.Zero, new(0.5f, 0.4f, 0.3f), Vector3.One];
        foreach (var texel in texels)
        foreach (var under in unders)
        {
            var expected = TwoModes(texel, tint, under, adds);
            var actual = OneMode(texel, tint, under, adds);
            // The distance spans all three channels. Rounding ink to bytes shifts a colour by up
            // to half a step, and rounding its alpha shifts how much of the pixel underneath
            // remains.
            Assert.True(Vector3.Distance(expected, actual) < 1.5f / 255f,
                $"texel {texel} over {under}: {actual} where the two blend modes gave {expected}");
        }
    }

    [Fact]
    public void InkClampsWhatNoByteCanHold()
    {
        // Alpha is clamped before it multiplies the colour: 0.5 * 1 * 255 = 127.5, which rounds to
        // 128. With the raw 1.5, blue would come out near 191.
        var ink = WorldShader.Ink(new Color(2f, -1f, 0.5f, 1.5f), adds: false);
        Assert.Equal((255, 0, 128, 255), (ink.R, ink.G, ink.B, ink.A));
        Assert.Equal(0, WorldShader.Ink(Color.White, adds: true).A);
    }

    [Theory]
    [InlineData("--max-fps 0", 0)]
    [InlineData("--max-fps 240", 240)]
    [InlineData("", null)]
    public void TheFrameRateCapIsRead(string args, int? expected)
    {
        // Splitting an empty string would otherwise give one empty argument rather than none. The
        // result must then be null, which stays distinct from 0, an explicit request for no cap.
        var parsed = new DesktopCommandLine().Parse(args.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.Empty(parsed.Errors);
        Assert.Equal(expected, parsed.Options!.MaxFps);
        Assert.False(parsed.Options.Profile);
    }

    [Fact]
    public void TheProfileOptionIsRead() => Assert.True(new DesktopCommandLine().Parse(["--profile"]).Options!.Profile);
}
