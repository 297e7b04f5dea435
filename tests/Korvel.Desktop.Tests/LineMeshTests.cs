/*
 * Checks the triangles LineMesh builds from a polyline and a LineStyle: their shape, soft edge,
 * colours and number. The larger tests lay a grid of sample points over the mesh and compare what
 * the triangles do at a point with what its plain distance from the polyline says they should.
 * Distance and Beyond supply that expectation without using the mesh; CoverCount, GeometryCoverage
 * and ShaderCoverage read the mesh, and rest on Inside and Cross. Positions, colours and edges run
 * in parallel, three entries to a triangle with no index list. The smaller tests look at single
 * vertices or triangle counts.
 */
using System.Numerics;
using Korvel.Desktop.Rendering;
using Korvel.Engine;

namespace Korvel.Desktop.Tests;

public class LineMeshTests
{
    /// <summary>A polyline, its style and which points the drawn shape must (and must not) cover.</summary>
    public sealed class Case
    {
        /// <summary>
        /// The two predicates need not be each other's opposite. A point for which neither holds
        /// lies too near the outline to judge and may be covered or not, though still at most once.
        /// The class is public because the public theory method takes it as a parameter.
        /// </summary>
        internal Case(string name, Vector2[] points, LineStyle style, Func<Vector2, bool> mustCover, Func<Vector2, bool> mustNotCover)
        {
            Name = name;
            Points = points;
            Style = style;
            MustCover = mustCover;
            MustNotCover = mustNotCover;
        }

        public string Name { get; }
        public Vector2[] Points { get; }
        internal LineStyle Style { get; }
        public Func<Vector2, bool> MustCover { get; }
        public Func<Vector2, bool> MustNotCover { get; }
        /// <summary>
        /// Lets the test output name the shape.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Must leave the tint as it is: the soft edge test compares vertex colours with the tint
    /// directly.
    /// </summary>
    private static readonly Gradient White = new();

    public static TheoryData<Case> Shapes()
    {
        // h is half the line's width, so styles take 2 * h. m is the band on either side of the
        // outline that is not judged. It has to be wider than the error of round parts cut into
        // chords: with the soft edge of 0.3 that is up to 0.3 / 16, about 0.019, against 0.03.
        const float h = 1f, m = 0.03f;
        Vector2[] corner = [new(0, 0), new(10, 0), new(10, 10)];
        // Three quarters of a circle of radius 5 in 39 segments of about 0.6. They are shorter
        // than half the width, so neighbouring joins crowd each other on the inner side, where
        // double covering is most likely. The ends stay about 7 apart and do not touch.
        Vector2[] arc = Enumerable.Range(0, 40)
            .Select(i => { float a = i / 39f * 1.5f * MathF.PI; return new Vector2(5 * MathF.Cos(a), 5 * MathF.Sin(a)); })
            .ToArray();
        // The first point is not repeated at the end: Loop draws the last side, and Distance adds
        // it when closed is true.
        Vector2[] square = [new(0, 0), new(6, 0), new(6, 6), new(0, 6)];
        // Turns right at (4, 0), then left at (4, -4) and (8, -4), so the outer side of the line
        // changes over along the way.
        Vector2[] rightTurns = [new(0, 0), new(4, 0), new(4, -4), new(8, -4), new(8, 0)];

        const float f = 0.3f;
        // In each entry the first predicate is MustCover and the second MustNotCover. A soft edge
        // straddles the outline, so with f = 0.3 the triangles reach 1 + 0.15 from the line:
        // covered up to 1.12, empty from 1.18. At a square end it lies wholly past the cut
        // instead, which is why those limits use the full f.
        return new TheoryData<Case>
        {
            // Square ends: nothing before the first point or past the last.
            new("right-angle corner, round outside, square ends", corner,
                new LineStyle(2 * h, 2 * h, White, Color.White, CornerVertices: 16),
                p => Distance(p, corner) <= h - m && p.X >= m && p.Y <= 10 - m,
                p => Distance(p, corner) >= h + m || p.X <= -m || p.Y >= 10 + m),
            new("right-angle corner with a soft edge", corner,
                new LineStyle(2 * h, 2 * h, White, Color.White, CornerVertices: 16, Feather: f),
                p => Distance(p, corner) <= h + f / 2 - m && p.X >= m && p.Y <= 10 - m,
                p => Distance(p, corner) >= h + f / 2 + m || p.X <= -f - m || p.Y >= 10 + f + m),
            new("right-angle corner, soft edge left to the shader", corner,
                new LineStyle(2 * h, 2 * h, White, Color.White, CornerVertices: 16, Feather: f, EdgesInShader: true),
                p => Distance(p, corner) <= h + f / 2 - m && p.X >= -f + m && p.Y <= 10 + f - m,
                p => Distance(p, corner) >= h + f / 2 + m || p.X <= -f - m || p.Y >= 10 + f + m),
            new("curve of many short segments, round caps", arc,
                new LineStyle(2 * h, 2 * h, White, Color.White, CornerVertices: 2, EndCapVertices: 24),
                p => Distance(p, arc) <= h - m,
                p => Distance(p, arc) >= h + m),
            new("curve of many short segments with a soft edge: few pieces per bend, still round", arc,
                new LineStyle(2 * h, 2 * h, White, Color.White, CornerVertices: 10, EndCapVertices: 10, Feather: f),
                p => Distance(p, arc) <= h + f / 2 - m,
                p => Distance(p, arc) >= h + f / 2 + m),
            new("the same curve, soft edge left to the shader", arc,
                new LineStyle(2 * h, 2 * h, White, Color.White, CornerVertices: 10, EndCapVertices: 10, Feather: f, EdgesInShader: true),
                p => Distance(p, arc) <= h + f / 2 - m,
                p => Distance(p, arc) >= h + f / 2 + m),
            new("closed loop", square,
                new LineStyle(2 * h, 2 * h, White, Color.White, CornerVertices: 16, Loop: true),
                p => Distance(p, square, closed: true) <= h - m,
                p => Distance(p, square, closed: true) >= h + m),
            new("turns both ways, bevelled", rightTurns,
                new LineStyle(2 * h, 2 * h, White, Color.White, EndCapVertices: 24),
                p => Distance(p, rightTurns) <= h - m && !NearBevel(p, rightTurns, h),
                p => Distance(p, rightTurns) >= h + m),
        };
    }

    /// <summary>
    /// Samples the plane on a grid that holds all the shapes. The uneven offsets and steps keep
    /// samples off the triangles' shared edges, where Inside answers no for both neighbours and a
    /// covered point would look like a gap.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void CoversTheShapeOnceAndNothingElse(Case c)
    {
        var mesh = new LineMesh();
        mesh.Build(c.Points.Select(p => new Vector3(p, 0)).ToArray(), c.Style);
        Assert.True(mesh.TriangleCount > 0);

        var positions = mesh.Positions.ToArray();
        int covered = 0;
        for (float y = -7.013f; y < 12; y += 0.0917f)
        for (float x = -7.007f; x < 12; x += 0.0931f)
        {
            var p = new Vector2(x, y);
            int n = CoverCount(positions, p);
            // Twice-covered pixels would show darker through a half-transparent rope.
            Assert.True(n <= 1, $"{c.Name}: ({x:F3}, {y:F3}) is covered {n} times");
            if (c.MustCover(p)) { Assert.True(n == 1, $"{c.Name}: ({x:F3}, {y:F3}) is not covered"); covered++; }
            if (c.MustNotCover(p)) Assert.True(n == 0, $"{c.Name}: ({x:F3}, {y:F3}) is covered outside the line");
        }
        // Guards against predicates or a grid that select next to nothing, with which the loop
        // would pass without checking anything.
        Assert.True(covered > 100);
    }

    /// <summary>Lines whose soft edge is checked pixel by pixel against the distance from the line.</summary>
    public static TheoryData<string> SoftShapes() => ["arc with round caps", "sharp corner with square ends", "thinner than its soft edge", "zig-zag", "closed loop"];

    /// <summary>
    /// Builds a line twice, with the fade as geometry and with the fade left to the shader, and
    /// holds both against the same ideal opacity at every sample.
    /// </summary>
    [Theory]
    [MemberData(nameof(SoftShapes))]
    public void BothSoftEdgesFadeOverOneFeatherAcrossTheOutline(string shape)
    {
        const float f = 0.25f;
        // Must stay half of the style's width, as the ideal is worked out from it: a case that
        // changes the width changes this too.
        float half = 1f;
        Vector2[] spine;
        var style = new LineStyle(2, 2, White, Color.White, CornerVertices: 10, EndCapVertices: 10, Feather: f);
        switch (shape)
        {
            case "arc with round caps":
                spine = Enumerable.Range(0, 30).Select(i => { float a = i / 29f * 2.5f; return new Vector2(5 * MathF.Cos(a), 5 * MathF.Sin(a)); }).ToArray();
                break;
            case "sharp corner with square ends":
                spine = [new(-4, -3), new(4, -3), new(0, 4)];
                // No cap vertices means square ends, and the sampling loop reads this same value
                // to choose its distance rule.
                style = style with { EndCapVertices = 0 };
                break;
            case "thinner than its soft edge":
                spine = [new(-4, 0), new(4, 1)];
                half = 0.1f;
                style = style with { StartWidth = 0.2f, EndWidth = 0.2f };
                break;
            case "zig-zag":
                spine = [new(-5, 0), new(-2, 3), new(1, 0), new(4, 3)];
                break;
            default:
                spine = [new(-4, -4), new(4, -4), new(4, 4), new(-4, 4)];
                style = style with { Loop = true };
                break;
        }
        var points = spine.Select(p => new Vector3(p, 0)).ToArray();
        var geometry = new LineMesh();
        geometry.Build(points, style);
        var shader = new LineMesh();
        shader.Build(points, style with { EdgesInShader = true });
        // Leaving the fade to the shader has to save triangles, or the second way of building
        // would gain nothing.
        Assert.True(shader.TriangleCount < geometry.TriangleCount, $"{shader.TriangleCount} triangles against {geometry.TriangleCount}");

        int fading = 0;
        for (float y = -7.013f; y < 7; y += 0.0517f)
        for (float x = -7.007f; x < 7; x += 0.0531f)
        {
            var p = new Vector2(x, y);
            // The ideal opacity falls in a straight line with d. For half = 1 and f = 0.25 it is 1
            // up to 0.875, 0.5 on the outline at 1, and 0 from 1.125. The thin line, half = 0.1,
            // peaks at 2 * 0.1 / 0.25 = 0.8 on its middle and is gone at 0.25.
            float d = Distance(p, spine, style.Loop);
            // Square ends cut the line at its points, and their soft edge lies wholly past the cut.
            bool square = style.EndCapVertices == 0 && !style.Loop;
            // Restates a point past the cut as a distance, so that the same formula serves. At the
            // cut, Along = 0 gives 0.875 and full opacity; 0.25 further on it gives 1.125 and
            // none. The larger of the two distances wins, so the sides fade there as well.
            if (square && Beyond(p, spine) is { } past) d = MathF.Max(past.Across, half - f / 2 + past.Along);
            // A line thinner than its soft edge is all soft edge, fainter: it keeps about its ink.
            float ideal = half < f / 2 ? Math.Clamp((f - d) / f, 0, 1) * 2 * half / f : Math.Clamp((half + f / 2 - d) / f, 0, 1);
            float byGeometry = GeometryCoverage(geometry, p), byShader = ShaderCoverage(shader, p);
            // Round parts are cut into chords that stray a sixteenth of a feather at most.
            const float tolerance = 0.07f;
            Assert.True(MathF.Abs(byShader - ideal) <= tolerance, $"{shape}: shader gives {byShader} at ({x:F3}, {y:F3}), not {ideal}");
            Assert.True(MathF.Abs(byGeometry - ideal) <= tolerance, $"{shape}: geometry gives {byGeometry} at ({x:F3}, {y:F3}), not {ideal}");
            // Counts samples well inside the fade; full and empty ones alone would say nothing
            // about its slope.
            if (ideal is > 0.05f and < 0.95f) fading++;
        }
        Assert.True(fading > 50, $"only {fading} samples in the soft edge");
    }

    [Fact]
    public void A_soft_edged_line_cuts_gentle_bends_into_fewer_pieces_and_sharp_ones_into_enough()
    {
        // A rope's curve: twenty bends of a few degrees each.
        var curve = Enumerable.Range(0, 21)
            .Select(i => { float a = i / 20f * 0.8f; return new Vector3(8 * MathF.Sin(a), 8 * (1 - MathF.Cos(a)), 0); })
            .ToArray();
        // One mesh serves all four builds, so a count is stored before the next Build replaces it.
        var mesh = new LineMesh();
        mesh.Build(curve, new LineStyle(0.15f, 0.15f, White, Color.White, CornerVertices: 10, Feather: 0.02f));
        int rounded = mesh.TriangleCount;
        mesh.Build(curve, new LineStyle(0.15f, 0.15f, White, Color.White, CornerVertices: 0, Feather: 0.02f));
        int bevelled = mesh.TriangleCount;
        // Bends this gentle are one piece each: exactly what a bevel costs, instead of ten more.
        Assert.Equal(bevelled, rounded);
        mesh.Build(curve, new LineStyle(0.15f, 0.15f, White, Color.White, CornerVertices: 10));
        int hardRounded = mesh.TriangleCount;
        mesh.Build(curve, new LineStyle(0.15f, 0.15f, White, Color.White));
        // The 21 points have 19 inner bends. Ten corner vertices cut a bend into 11 pieces where a
        // bevel has one, so the difference is 19 * 10 = 190 triangles.
        Assert.Equal(mesh.TriangleCount + 19 * 10, hardRounded); // without a soft edge the style's count holds

        // A right angle still gets enough pieces that no chord strays past a sixteenth of the soft edge.
        const float reach = 1.15f, feather = 0.3f;
        // The reach is half a width of 1 plus half the feather. Sixteen corner vertices allow 17
        // pieces at most, but the soft edge needs fewer: the farthest a chord may stray is 0.3 /
        // 16 = 0.01875, which four pieces miss at about 0.022 and five meet at about 0.014.
        int steps = LineMesh.CornerSteps(MathF.PI / 2, reach, feather, 16);
        Assert.InRange(steps, 2, 17);
        float sagitta = reach * (1 - MathF.Cos(MathF.PI / 4 / steps));
        Assert.True(sagitta <= feather / 16 + 1e-5f, $"{steps} pieces leave {sagitta}");
        // Without a feather there is no error limit to work from and the style's full count
        // applies; with no corner vertices the bend stays one piece, whatever the feather.
        Assert.Equal(17, LineMesh.CornerSteps(MathF.PI / 2, reach, 0f, 16));
        Assert.Equal(1, LineMesh.CornerSteps(0.5f, reach, feather, 0));
    }

    [Fact]
    public void SharpTurnsOnShortSegmentsStayNearTheLine()
    {
        // A zig-zag much finer than its width: mitres would shoot far out; the mesh must not.
        var points = Enumerable.Range(0, 12).Select(i => new Vector3(i * 0.1f, i % 2 == 0 ? 0 : 0.05f, 0)).ToArray();
        // The segments are about 0.11 long against a half width of 0.5, so the inner offsets of a
        // bend reach far past its neighbouring points.
        const float half = 0.5f, feather = 0.05f;
        var mesh = new LineMesh();
        mesh.Build(points, new LineStyle(2 * half, 2 * half, White, Color.White, CornerVertices: 3, EndCapVertices: 3, Feather: feather));
        var spine = points.Select(p => new Vector2(p.X, p.Y)).ToArray();
        // Checks vertices rather than samples, since a single stray spike could slip between grid
        // points. The limit is 0.5 + 0.05 plus rounding.
        foreach (var v in mesh.Positions)
            Assert.True(Distance(v, spine) <= half + feather + 1e-3f, $"vertex {v} is {Distance(v, spine)} from the line");
    }

    [Fact]
    public void RoundCapsReachHalfTheWidthPastTheEndsAndSquareEndsStopAtThem()
    {
        Vector3[] points = [new(0, 0, 0), new(4, 0, 0)];
        var mesh = new LineMesh();

        // To pass at three decimals a cap vertex must lie at the very tip. A cap with a chord
        // across the tip falls short: 11 equal pieces would end at about 0.495.
        mesh.Build(points, new LineStyle(1f, 1f, White, Color.White, EndCapVertices: 11));
        Assert.Equal(-0.5f, Min(mesh, v => v.X), 3);
        Assert.Equal(4.5f, Max(mesh, v => v.X), 3);

        // The style names no cap vertices, so the ends are cut square at the points, and the sides
        // still lie half the width out.
        mesh.Build(points, new LineStyle(1f, 1f, White, Color.White));
        Assert.Equal(0f, Min(mesh, v => v.X), 4);
        Assert.Equal(4f, Max(mesh, v => v.X), 4);
        Assert.Equal(0.5f, Max(mesh, v => v.Y), 4);
    }

    [Fact]
    public void WidthRunsFromStartToEnd()
    {
        var mesh = new LineMesh();
        mesh.Build([new(0, 0, 0), new(10, 0, 0)], new LineStyle(2f, 0.5f, White, Color.White));
        var positions = mesh.Positions.ToArray();
        // Widths are full widths, so the offsets are half of them: 2 gives 1 at the start and 0.5
        // gives 0.25 at the end.
        Assert.Equal(1f, positions.Where(v => v.X < 0.01f).Max(v => v.Y), 4);
        Assert.Equal(0.25f, positions.Where(v => v.X > 9.99f).Max(v => v.Y), 4);
    }

    [Fact]
    public void SoftEdgeFadesToNothingHalfAFeatherOutside()
    {
        var mesh = new LineMesh();
        var tint = new Color(1, 0.5f, 0.25f, 0.8f);
        mesh.Build([new(0, 0, 0), new(10, 0, 0)], new LineStyle(2f, 2f, White, tint, Feather: 0.2f));
        var positions = mesh.Positions.ToArray();
        var colors = mesh.Colors.ToArray();
        for (int i = 0; i < positions.Length; i++)
        {
            float off = MathF.Abs(positions[i].Y);
            // The outline is at 1 and the feather 0.2, so the fade runs from the full tint at 0.9
            // to nothing at 1.1. Other vertices are accepted on the middle line or past the two
            // ends, where the soft edge of the square cut lies.
            if (MathF.Abs(off - 1.1f) < 1e-4f) Assert.Equal(0f, colors[i].A);
            else if (MathF.Abs(off - 0.9f) < 1e-4f) Assert.Equal(tint, colors[i]);
            else Assert.True(off < 1e-4f || positions[i].X < 0 || positions[i].X > 10, $"unexpected vertex {positions[i]}");
        }
    }

    [Fact]
    public void GradientKeysBetweenPointsGetVerticesOfTheirOwn()
    {
        // Two points and an opacity dip in the middle: without a vertex there the dip would vanish.
        var gradient = new Gradient
        {
            ColorKeys = [new ColorKey(new Color(1, 0, 0), 0), new ColorKey(new Color(0, 0, 1), 1)],
            AlphaKeys = [new AlphaKey(1, 0), new AlphaKey(0.2f, 0.5f), new AlphaKey(1, 1)],
        };
        var tint = new Color(1, 1, 1, 0.5f);
        var mesh = new LineMesh();
        mesh.Build([new(0, 0, 0), new(8, 0, 0)], new LineStyle(1f, 1f, gradient, tint));

        var positions = mesh.Positions.ToArray();
        var colors = mesh.Colors.ToArray();
        // The key at 0.5 falls at x = 4 on a line of length 8.
        int middle = Array.FindIndex(positions, v => MathF.Abs(v.X - 4) < 1e-4f);
        Assert.True(middle >= 0, "no vertex where the key is");
        // Opacity is the key's times the tint's, 0.2 * 0.5 = 0.1. Red is half way from 1 to 0, as
        // the colour keys sit at the two ends.
        Assert.Equal(0.1f, colors[middle].A, 4);
        Assert.Equal(0.5f, colors[middle].R, 4);
        int start = Array.FindIndex(positions, v => v.X == 0);
        Assert.Equal(new Color(1, 0, 0, 0.5f), colors[start]);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void NothingToDrawGivesNoTriangles(int which)
    {
        // A single point, one point three times over, a point that is not a number beside a good
        // one, and no points: none of them leaves a segment to draw.
        Vector3[] points = which switch
        {
            0 => [new(1, 1, 0)],
            1 => [new(1, 1, 0), new(1, 1, 0), new(1, 1, 0)],
            2 => [new(float.NaN, 0, 0), new(2, 2, 0)],
            _ => [],
        };
        var mesh = new LineMesh();
        // Fills the mesh first, so that the second Build must also clear what an earlier line left
        // in it.
        mesh.Build([new(0, 0, 0), new(5, 0, 0)], new LineStyle(1, 1, White, Color.White));
        mesh.Build(points, new LineStyle(1, 1, White, Color.White, EndCapVertices: 4));
        Assert.Equal(0, mesh.VertexCount);
    }

    [Fact]
    public void RepeatedPointsAreDrawnAsOne()
    {
        var style = new LineStyle(1, 1, White, Color.White, CornerVertices: 4, EndCapVertices: 4);
        var clean = new LineMesh();
        clean.Build([new(0, 0, 0), new(3, 0, 0), new(3, 3, 0)], style);
        var repeated = new LineMesh();
        repeated.Build([new(0, 0, 0), new(0, 0, 0), new(3, 0, 0), new(3, 0, 0), new(3, 3, 0)], style);
        // Compares the vertices in order and exactly, so dropping repeats must happen before any
        // join or cap is worked out. The repeats cover both the first point and an inner one.
        Assert.Equal(clean.Positions.ToArray(), repeated.Positions.ToArray());
    }

    // ---- helpers ----

    /// <summary>The opacity the geometric soft edge gives a point: its colours interpolated over the triangle it lies in.</summary>
    private static float GeometryCoverage(LineMesh mesh, Vector2 p)
    {
        var positions = mesh.Positions;
        var colors = mesh.Colors;
        // The first triangle that holds the point decides, which relies on triangles not
        // overlapping; the covering test checks that for its shapes.
        for (int i = 0; i + 2 < positions.Length; i += 3)
            if (Barycentric(positions[i], positions[i + 1], positions[i + 2], p) is { } w)
                return w.X * colors[i].A + w.Y * colors[i + 1].A + w.Z * colors[i + 2].A;
        return 0;
    }

    /// <summary>What the line shader makes of a point: the smaller interpolated edge distance, clamped, times the opacity.</summary>
    private static float ShaderCoverage(LineMesh mesh, Vector2 p)
    {
        var positions = mesh.Positions;
        var edges = mesh.Edges;
        var colors = mesh.Colors;
        for (int i = 0; i + 2 < positions.Length; i += 3)
            if (Barycentric(positions[i], positions[i + 1], positions[i + 2], p) is { } w)
            {
                // The edge distances are interpolated first, and the smaller is taken and clamped
                // afterwards. Clamping at the vertices would bend the straight fade between them.
                var e = w.X * edges[i] + w.Y * edges[i + 1] + w.Z * edges[i + 2];
                float alpha = w.X * colors[i].A + w.Y * colors[i + 1].A + w.Z * colors[i + 2].A;
                return Math.Clamp(MathF.Min(e.X, e.Y), 0, 1) * alpha;
            }
        return 0;
    }

    /// <summary>
    /// The weights of a, b and c at p, or null when p is outside, on an edge, or the triangle is
    /// flat. A weight is the area of the triangle opposite its corner over the whole area; both
    /// carry the same sign, so the winding cancels out. For (0, 0), (1, 0), (0, 1) and p = (0.25,
    /// 0.25) they are 0.5, 0.25 and 0.25.
    /// </summary>
    private static Vector3? Barycentric(Vector2 a, Vector2 b, Vector2 c, Vector2 p)
    {
        float area = Cross(a, b, c);
        if (area == 0 || !Inside(a, b, c, p)) return null;
        float wa = Cross(b, c, p) / area, wb = Cross(c, a, p) / area;
        return new Vector3(wa, wb, 1 - wa - wb);
    }

    /// <summary>
    /// For a point past an end of an open line: how far past it, along the end's segment, and how
    /// far from that segment's line. Null for a point beside the line.
    /// </summary>
    private static (float Along, float Across)? Beyond(Vector2 p, Vector2[] line)
    {
        // Takes the first end that the point lies past, with no limit on how far, so a line
        // checked this way must not bend back behind its own ends.
        foreach (var (end, next) in new[] { (line[0], line[1]), (line[^1], line[^2]) })
        {
            var outward = Vector2.Normalize(end - next);
            float along = Vector2.Dot(p - end, outward);
            // The outward vector has length 1, so Cross is the distance from the end segment's
            // line itself.
            if (along > 0) return (along, MathF.Abs(Cross(end, end + outward, p)));
        }
        return null;
    }


    private static float Min(LineMesh mesh, Func<Vector2, float> f) => mesh.Positions.ToArray().Min(f);
    private static float Max(LineMesh mesh, Func<Vector2, float> f) => mesh.Positions.ToArray().Max(f);

    private static int CoverCount(Vector2[] triangles, Vector2 p)
    {
        int n = 0;
        for (int i = 0; i + 2 < triangles.Length; i += 3)
            if (Inside(triangles[i], triangles[i + 1], triangles[i + 2], p)) n++;
        return n;
    }

    /// <summary>
    /// True when p is on the same side of all three edges, whichever way the triangle winds. A
    /// point exactly on an edge counts as outside, so a seam between two triangles is not counted
    /// twice. The three values add up to the triangle's own Cross, so a flat one holds no point.
    /// </summary>
    private static bool Inside(Vector2 a, Vector2 b, Vector2 c, Vector2 p)
    {
        float d1 = Cross(a, b, p), d2 = Cross(b, c, p), d3 = Cross(c, a, p);
        return (d1 > 0 && d2 > 0 && d3 > 0) || (d1 < 0 && d2 < 0 && d3 < 0);
    }

    /// <summary>
    /// Twice the signed area of a, b, p: positive when p is to the left of the way from a to b, and
    /// equal to the length of ab times p's distance from that line. For (0, 0), (2, 0) and (1, 3)
    /// it is 6.
    /// </summary>
    private static float Cross(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    /// <summary>
    /// The distance from p to the nearest point of the polyline, trying segment after segment. When
    /// closed, the remainder in the index joins the last point to the first.
    /// </summary>
    private static float Distance(Vector2 p, Vector2[] line, bool closed = false)
    {
        float best = float.MaxValue;
        int segments = closed ? line.Length : line.Length - 1;
        for (int i = 0; i < segments; i++)
        {
            Vector2 a = line[i], b = line[(i + 1) % line.Length];
            var ab = b - a;
            // Clamping keeps the nearest point on the segment, which makes the area around ends
            // and corners round. Neighbouring points must differ: a segment of no length divides
            // zero by zero, and the result would carry through to the answer.
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
            best = MathF.Min(best, Vector2.Distance(p, a + t * ab));
        }
        return best;
    }

    /// <summary>Points the flat cut of a bevelled corner leaves out: near an inner point, beyond its chord.</summary>
    private static bool NearBevel(Vector2 p, Vector2[] line, float h)
    {
        // A bevel cuts a right angle at h * cos 45°, about 0.707 h from the corner, so the ring
        // left out begins just inside that. A sharper turn is cut deeper and would need a smaller
        // factor. The ring goes all round the inner point, but it relaxes MustCover alone. End
        // points are skipped, as they have caps and no bevel.
        for (int i = 1; i < line.Length - 1; i++)
            if (Vector2.Distance(p, line[i]) > h * 0.70f && Vector2.Distance(p, line[i]) <= h + 0.05f) return true;
        return false;
    }
}
