using System.Numerics;
using Korvel.Engine;

namespace Korvel.Desktop.Rendering;

/// <summary>How a polyline is to be drawn: widths in world units, colours, joins, caps.</summary>
/// <param name="StartWidth">Full width at the first point (the renderer's width times its multiplier).</param>
/// <param name="EndWidth">Full width at the last point.</param>
/// <param name="Gradient">Colour and opacity along the length, 0 at the first point, 1 at the last.</param>
/// <param name="Tint">Multiplies the gradient.</param>
/// <param name="CornerVertices">Extra points on the outside of every corner; 0 cuts corners flat.</param>
/// <param name="EndCapVertices">Extra points on each end; 0 ends the line square at its points.</param>
/// <param name="Loop">Joins the last point back to the first, with no caps.</param>
/// <param name="Feather">
/// Width of the soft edge in world units (one screen pixel gives smooth edges without multisampling);
/// half of it lies inside the nominal width and half outside. 0 for hard edges.
/// </param>
/// <param name="EdgesInShader">
/// Leaves the soft edge to the fragment shader: the mesh covers the whole soft-edged shape and each
/// vertex carries how far it lies from the shape's edges (see <see cref="LineMesh.Edges"/>), instead
/// of the soft edge being strips of triangles of its own.
/// </param>
internal readonly record struct LineStyle(
    float StartWidth,
    float EndWidth,
    Gradient Gradient,
    Color Tint,
    int CornerVertices = 0,
    int EndCapVertices = 0,
    bool Loop = false,
    float Feather = 0f,
    bool EdgesInShader = false);

/// <summary>
/// Turns a polyline into a list of triangles with a colour at every vertex.
/// </summary>
/// <remarks>
/// Ropes are drawn half transparent, so the mesh must not cover a pixel twice: where two
/// segments meet, the inside of the corner ends both segments at their common mitre point and the
/// outside is filled by a fan from that point over an arc (or one bevel triangle), so segments and
/// joins tile the shape without overlapping. Only where the mitre would reach past a neighbouring
/// segment (very sharp corners on very short segments) does the mesh fall back to overlapping
/// segments.
///
/// A soft edge is either made of geometry (strips one feather wide along every boundary edge that
/// fade from the colour to nothing) or, with <see cref="LineStyle.EdgesInShader"/>, left to the
/// fragment shader: the same shape is covered by a third of the triangles, and every vertex carries
/// its distances from the one or two boundary lines near its triangle, in feathers, which
/// interpolate exactly across a triangle; the coverage of a pixel is the smaller of the two,
/// clamped to [0, 1]. A software renderer pays for every triangle it sets up, and the strips of a
/// soft edge were two of every three.
///
/// Points are added where the gradient has keys so that a two-point line still shows a gradient
/// with a key in its middle. The buffers grow as needed and are reused from one call to the next,
/// so drawing the same ropes every frame allocates nothing.
/// </remarks>
internal sealed class LineMesh
{
    // A turn smaller than this (as a sine) is drawn as straight.
    private const float STRAIGHT = 1e-4f;
    // Corners sharper than this (cosine of half the turn) are not mitred: the mitre point runs off.
    private const float MIN_MITRE_COS = 0.1f;

    // A distance (in feathers) too far from an edge for the coverage to fade.
    private const float FAR = 1e4f;

    /// <summary>The edge distances of a vertex far from every edge: the shader leaves it fully covered.</summary>
    public static readonly Vector2 NO_EDGE = new(FAR, FAR);

    private Vector2[] _positions = new Vector2[384];
    private Color[] _colors = new Color[384];
    private Vector2[] _edges = new Vector2[384];
    // The soft edge is left to the shader for the line being built, and its width (world units).
    private bool _inShader;
    private float _feather;
    private int _count;

    private Vector2[] _spine = new Vector2[64];
    private float[] _spineT = new float[64];
    private Vector2[] _scratch = new Vector2[64];
    private float[] _keyTimes = new float[8];
    private int _spineCount;
    private bool _loop;

    public int VertexCount => _count;
    public int TriangleCount => _count / 3;
    /// <summary>Three consecutive positions make a triangle.</summary>
    public ReadOnlySpan<Vector2> Positions => _positions.AsSpan(0, _count);
    public ReadOnlySpan<Color> Colors => _colors.AsSpan(0, _count);
    /// <summary>
    /// Per vertex, its distances (in feathers) from the boundary lines of its triangle's part of the
    /// shape; <see cref="NO_EDGE"/> where the soft edge is geometry or there is none.
    /// </summary>
    public ReadOnlySpan<Vector2> Edges => _edges.AsSpan(0, _count);

    public void Build(ReadOnlySpan<Vector3> points, in LineStyle style)
    {
        _count = 0;
        if (!PrepareSpine(points, style)) return;
        int n = _spineCount;
        bool loop = _loop;
        int caps = loop ? 0 : Math.Max(0, style.EndCapVertices);
        int corners = Math.Max(0, style.CornerVertices);
        float feather = MathF.Max(0, style.Feather);
        _inShader = style.EdgesInShader && feather > 0;
        _feather = feather;

        // The state of the section where the previous segment starts (its "B side").
        Side prevLeft = default, prevRight = default;
        Color prevColor = default;
        Side firstLeftA = default, firstRightA = default;

        for (int i = 0; i < n; i++)
        {
            Vector2 p = _spine[i];
            float t = _spineT[i];
            float half = 0.5f * (style.StartWidth + (style.EndWidth - style.StartWidth) * t);
            Color color = style.Gradient.Evaluate(t) * style.Tint;
            float core = half, fringe = feather;
            if (feather > 0)
            {
                core = half - 0.5f * feather;
                if (core < 0)
                {
                    // Thinner than the soft edge: draw only the soft edge, fainter, so that a
                    // hairline keeps about the ink of its true width.
                    color = color with { A = color.A * MathF.Max(0, 2 * half / feather) };
                    core = 0;
                }
            }

            Side leftA, rightA, leftB, rightB;
            bool hasPrev = i > 0 || loop;
            bool hasNext = i < n - 1 || loop;
            if (!hasPrev)
            {
                Vector2 d = Direction(i, i + 1);
                Vector2 nrm = Normal(d);
                Vector2 back = caps > 0 || _inShader ? Vector2.Zero : -d;
                leftB = new Side(p + nrm * core, (nrm + back) * fringe);
                rightB = new Side(p - nrm * core, (-nrm + back) * fringe);
                leftA = leftB;
                rightA = rightB;
                EmitCap(p, nrm, core, fringe, caps, color, leftB, rightB);
            }
            else if (!hasNext)
            {
                Vector2 d = Direction(i - 1, i);
                Vector2 nrm = Normal(d);
                Vector2 ahead = caps > 0 || _inShader ? Vector2.Zero : d;
                leftA = new Side(p + nrm * core, (nrm + ahead) * fringe);
                rightA = new Side(p - nrm * core, (-nrm + ahead) * fringe);
                leftB = leftA;
                rightB = rightA;
                // The end cap turns from the right side round the front to the left side.
                EmitCap(p, -nrm, core, fringe, caps, color, rightA, leftA);
            }
            else
            {
                int before = i == 0 ? n - 1 : i - 1;
                int after = i == n - 1 ? 0 : i + 1;
                Join(before, i, after, core, fringe, corners, color, out leftA, out rightA, out leftB, out rightB);
            }

            if (i > 0) EmitSegment(prevLeft, prevRight, prevColor, leftA, rightA, color);
            else { firstLeftA = leftA; firstRightA = rightA; }
            prevLeft = leftB;
            prevRight = rightB;
            prevColor = color;
        }

        if (loop)
        {
            Color firstColor = style.Gradient.Evaluate(0) * style.Tint;
            EmitSegment(prevLeft, prevRight, prevColor, firstLeftA, firstRightA, firstColor);
        }
    }

    /// <summary>A point on the edge of the solid part and where its soft edge ends, relative to it.</summary>
    private readonly record struct Side(Vector2 Point, Vector2 Fringe)
    {
        /// <summary>Where the soft edge ends: the shape's outside.</summary>
        public Vector2 Outside => Point + Fringe;
    }

    private Vector2 Direction(int from, int to) => Vector2.Normalize(_spine[to] - _spine[from]);

    /// <summary>The left-hand normal of a direction.</summary>
    private static Vector2 Normal(Vector2 d) => new(-d.Y, d.X);

    private static Vector2 Rotate(Vector2 v, float cos, float sin) => new(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);

    private void Join(int before, int i, int after, float core, float fringe, int corners, Color color,
        out Side leftA, out Side rightA, out Side leftB, out Side rightB)
    {
        Vector2 p = _spine[i];
        Vector2 dA = Direction(before, i), dB = Direction(i, after);
        Vector2 nA = Normal(dA), nB = Normal(dB);
        float cross = dA.X * dB.Y - dA.Y * dB.X;
        float dot = Vector2.Dot(dA, dB);

        if (MathF.Abs(cross) < STRAIGHT && dot > 0)
        {
            Vector2 m = Vector2.Normalize(nA + nB);
            leftA = leftB = new Side(p + m * core, m * fringe);
            rightA = rightB = new Side(p - m * core, -m * fringe);
            return;
        }

        // s is +1 where the line turns left (the inside of the corner is on the left), -1 for right.
        float s = cross >= 0 ? 1 : -1;
        float turn = MathF.Atan2(MathF.Abs(cross), dot);
        Vector2 bisector = nA + nB;
        float lenA = Vector2.Distance(_spine[before], p), lenB = Vector2.Distance(p, _spine[after]);
        bool mitre = false;
        Vector2 m2 = default;
        float cosHalf = 0;
        if (bisector.LengthSquared() > 1e-8f)
        {
            m2 = Vector2.Normalize(bisector);
            cosHalf = Vector2.Dot(m2, nA);
            if (cosHalf > MIN_MITRE_COS)
            {
                float tanHalf = MathF.Sqrt(MathF.Max(0, 1 - cosHalf * cosHalf)) / cosHalf;
                // The mitre point slides back along both segments; it must stay on them.
                mitre = (core + fringe) * tanHalf <= MathF.Min(lenA, lenB);
            }
        }

        Side innerA, innerB;
        Vector2 fanCentre;
        if (mitre)
        {
            var q = new Side(p + s * m2 * (core / cosHalf), s * m2 * (fringe / cosHalf));
            innerA = innerB = q;
            fanCentre = q.Point;
        }
        else
        {
            // Too sharp to mitre: the segments overlap on the inside of the corner.
            innerA = new Side(p + s * nA * core, s * nA * fringe);
            innerB = new Side(p + s * nB * core, s * nB * fringe);
            fanCentre = p;
        }

        // The outside of the corner: an arc around the point from the end of the first segment to
        // the start of the second, turning the way the line turns.
        Vector2 u = -s * nA;
        Side outerA = new(p + u * core, u * fringe);
        int steps = CornerSteps(turn, core + fringe, fringe, corners);
        float step = s * turn / steps;
        float cos = MathF.Cos(step), sin = MathF.Sin(step);
        Side last = outerA;
        // With the edge in the shader the fan reaches the soft edge's outside. A gentle turn is one
        // slice from the mitre's point, which lies on the inside edge, so the coverage fades near it
        // too. A sharper turn fans out from the line's own point instead and fills the rest with a
        // triangle on each side, against the two segments' edges: slices from a distant mitre point
        // would stretch their chords' lines well past the round edge they stand for.
        bool split = _inShader && mitre && steps > 1;
        Vector2 apex = _inShader && mitre ? innerA.Outside : fanCentre;
        Vector2 wedgeCentre = split ? p : apex;
        for (int k = 1; k <= steps; k++)
        {
            u = k == steps ? -s * nB : Rotate(u, cos, sin);
            var next = new Side(p + u * core, u * fringe);
            if (_inShader) Wedge(wedgeCentre, mitre && !split, last.Outside, next.Outside, color);
            else
            {
                Triangle(fanCentre, color, last.Point, color, next.Point, color);
                Fringe(last, next, color, color);
            }
            last = next;
        }
        Side outerB = last;
        if (split)
        {
            Beside(apex, outerA.Outside, p, dA, color);
            Beside(apex, outerB.Outside, p, dB, color);
        }

        if (s > 0) { leftA = innerA; leftB = innerB; rightA = outerA; rightB = outerB; }
        else { rightA = innerA; rightB = innerB; leftA = outerA; leftB = outerB; }
    }

    /// <summary>
    /// How many pieces the outside of a corner is cut into. With a soft edge (its width is a pixel)
    /// a gentle turn needs fewer than the style allows: each piece is kept so short that its chord
    /// stays within a sixteenth of that pixel of the true round edge, so a rope's many small bends
    /// cost one triangle each instead of a fan. Without a soft edge the style's count holds.
    /// </summary>
    internal static int CornerSteps(float turn, float reach, float feather, int corners)
    {
        int most = corners + 1;
        if (corners == 0 || feather <= 0 || reach <= 0) return most;
        float widest = 2f * MathF.Acos(MathF.Max(-1f, 1f - feather / (16f * reach)));
        return Math.Clamp((int)MathF.Ceiling(turn / widest), 1, most);
    }

    /// <summary>
    /// A cap from side <paramref name="from"/> round the back to side <paramref name="to"/>, turning
    /// counter-clockwise; <paramref name="nrm"/> points from the centre to <paramref name="from"/>.
    /// </summary>
    private void EmitCap(Vector2 p, Vector2 nrm, float core, float fringe, int caps, Color color, Side from, Side to)
    {
        if (caps <= 0)
        {
            // Square end: only its soft edge.
            if (_inShader) SquareEnd(p, nrm, color, from, to);
            else if (fringe > 0) Fringe(to, from, color, color);
            return;
        }
        int steps = caps + 1;
        float step = MathF.PI / steps;
        float cos = MathF.Cos(step), sin = MathF.Sin(step);
        Vector2 u = nrm;
        Side last = from;
        for (int k = 1; k <= steps; k++)
        {
            u = k == steps ? -nrm : Rotate(u, cos, sin);
            var next = new Side(p + u * core, u * fringe);
            if (_inShader) Wedge(p, false, last.Outside, next.Outside, color);
            else
            {
                Triangle(p, color, last.Point, color, next.Point, color);
                Fringe(last, next, color, color);
            }
            last = next;
        }
    }

    private void EmitSegment(Side l0, Side r0, Color c0, Side l1, Side r1, Color c1)
    {
        if (_inShader)
        {
            // Both sides of the segment are boundary lines; each vertex carries its distance from
            // the line of the other side (from its own it is 0).
            Vector2 L0 = l0.Outside, R0 = r0.Outside, L1 = l1.Outside, R1 = r1.Outside;
            Triangle(L0, c0, new Vector2(0, Feathers(L0, R0, R1)), R0, c0, new Vector2(Feathers(R0, L0, L1), 0),
                R1, c1, new Vector2(Feathers(R1, L0, L1), 0));
            Triangle(L0, c0, new Vector2(0, Feathers(L0, R0, R1)), R1, c1, new Vector2(Feathers(R1, L0, L1), 0),
                L1, c1, new Vector2(0, Feathers(L1, R0, R1)));
            return;
        }
        Triangle(l0.Point, c0, r0.Point, c0, r1.Point, c1);
        Triangle(l0.Point, c0, r1.Point, c1, l1.Point, c1);
        Fringe(l0, l1, c0, c1);
        Fringe(r0, r1, c0, c1);
    }

    /// <summary>The soft edge along a boundary edge: full colour inside, transparent outside.</summary>
    private void Fringe(Side a, Side b, Color ca, Color cb)
    {
        if (a.Fringe == Vector2.Zero && b.Fringe == Vector2.Zero) return;
        Color ta = ca with { A = 0 }, tb = cb with { A = 0 };
        Vector2 ao = a.Point + a.Fringe, bo = b.Point + b.Fringe;
        Triangle(a.Point, ca, b.Point, cb, bo, tb);
        Triangle(a.Point, ca, bo, tb, ao, ta);
    }

    /// <summary>
    /// A slice of a round part, from <paramref name="apex"/> to the chord from <paramref name="a"/> to
    /// <paramref name="b"/> on the outside. The chord is a boundary line; so is the apex, when it is
    /// the inside point of a mitre (<paramref name="apexOnEdge"/>), and the coverage then fades
    /// within a feather of it.
    /// </summary>
    private void Wedge(Vector2 apex, bool apexOnEdge, Vector2 a, Vector2 b, Color color)
    {
        float fromApexA = apexOnEdge ? Vector2.Distance(a, apex) / _feather : FAR;
        float fromApexB = apexOnEdge ? Vector2.Distance(b, apex) / _feather : FAR;
        Triangle(apex, color, new Vector2(Feathers(apex, a, b), apexOnEdge ? 0 : FAR),
            a, color, new Vector2(0, fromApexA),
            b, color, new Vector2(0, fromApexB));
    }

    /// <summary>
    /// The triangle between a mitre's inside point <paramref name="apex"/>, the outside point
    /// <paramref name="rim"/> where a segment of direction <paramref name="d"/> meets its corner,
    /// and the line's point <paramref name="p"/>: it lies within that segment's band, so it fades
    /// against that segment's two edges.
    /// </summary>
    private void Beside(Vector2 apex, Vector2 rim, Vector2 p, Vector2 d, Color color) =>
        Triangle(apex, color, new Vector2(Feathers(apex, rim, rim + d), 0),
            rim, color, new Vector2(0, Feathers(rim, apex, apex + d)),
            p, color, new Vector2(Feathers(p, rim, rim + d), Feathers(p, apex, apex + d)));

    /// <summary>
    /// The soft edge beyond a square end, one feather deep, as two quads that meet on the line's
    /// middle: each fades towards the end and towards its own side.
    /// </summary>
    /// <param name="nrm">Points from <paramref name="p"/> to <paramref name="from"/>.</param>
    private void SquareEnd(Vector2 p, Vector2 nrm, Color color, Side from, Side to)
    {
        // Away from the line, past its end.
        var back = new Vector2(-nrm.Y, nrm.X) * _feather;
        foreach (var side in (ReadOnlySpan<Vector2>)[from.Outside, to.Outside])
        {
            Vector2 q = side, qb = side + back, pb = p + back;
            float across = Vector2.Distance(p, q) / _feather;
            Triangle(q, color, new Vector2(1, 0), p, color, new Vector2(1, across), pb, color, new Vector2(0, across));
            Triangle(q, color, new Vector2(1, 0), pb, color, new Vector2(0, across), qb, color, new Vector2(0, 0));
        }
    }

    /// <summary>
    /// How far <paramref name="v"/> lies from the line through <paramref name="a"/> and
    /// <paramref name="b"/>, in feathers. A line of no length (an inside corner that eats a whole
    /// segment) is no edge to fade at.
    /// </summary>
    private float Feathers(Vector2 v, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float length = ab.Length();
        if (length < 1e-6f * MathF.Max(1f, _feather)) return FAR;
        return MathF.Abs(ab.X * (v.Y - a.Y) - ab.Y * (v.X - a.X)) / (length * _feather);
    }

    private void Triangle(Vector2 a, Color ca, Vector2 b, Color cb, Vector2 c, Color cc) =>
        Triangle(a, ca, NO_EDGE, b, cb, NO_EDGE, c, cc, NO_EDGE);

    private void Triangle(Vector2 a, Color ca, Vector2 ea, Vector2 b, Color cb, Vector2 eb, Vector2 c, Color cc, Vector2 ec)
    {
        if (_count + 3 > _positions.Length)
        {
            Array.Resize(ref _positions, _positions.Length * 2);
            Array.Resize(ref _colors, _colors.Length * 2);
            Array.Resize(ref _edges, _edges.Length * 2);
        }
        _positions[_count] = a; _colors[_count] = ca; _edges[_count++] = ea;
        _positions[_count] = b; _colors[_count] = cb; _edges[_count++] = eb;
        _positions[_count] = c; _colors[_count] = cc; _edges[_count++] = ec;
    }

    /// <summary>
    /// Copies the usable points (finite, not repeating the one before), measures where each lies
    /// along the line from 0 to 1, and adds points at the gradient's keys. False when nothing is
    /// left to draw.
    /// </summary>
    private bool PrepareSpine(ReadOnlySpan<Vector3> points, in LineStyle style)
    {
        _spineCount = 0;
        _loop = false;
        if (points.Length < 2) return false;
        if (_scratch.Length < points.Length) _scratch = new Vector2[Math.Max(points.Length, _scratch.Length * 2)];
        int m = 0;
        for (int i = 0; i < points.Length; i++)
        {
            var q = new Vector2(points[i].X, points[i].Y);
            if (!float.IsFinite(q.X) || !float.IsFinite(q.Y)) continue;
            if (m > 0 && Vector2.DistanceSquared(q, _scratch[m - 1]) < 1e-12f) continue;
            _scratch[m++] = q;
        }
        bool loop = style.Loop;
        if (loop && m > 2 && Vector2.DistanceSquared(_scratch[0], _scratch[m - 1]) < 1e-12f) m--;
        if (m < 2) return false;
        loop = loop && m >= 3;

        float total = 0;
        for (int i = 1; i < m; i++) total += Vector2.Distance(_scratch[i - 1], _scratch[i]);
        if (loop) total += Vector2.Distance(_scratch[m - 1], _scratch[0]);
        if (total <= 1e-9f) return false;

        // Each key lands on at most one segment. The loop's closing segment runs from the last point
        // back to the first; keys on it get no points of their own.
        int keys = CollectKeyTimes(style.Gradient);
        EnsureSpine(m + keys);
        _loop = loop;

        float walked = 0;
        int k = 0;
        for (int i = 0; i < m; i++)
        {
            float t = walked / total;
            Add(_scratch[i], t);
            if (i == m - 1) break;
            float len = Vector2.Distance(_scratch[i], _scratch[i + 1]);
            float tNext = (walked + len) / total;
            while (k < keys && _keyTimes[k] <= t) k++;
            while (k < keys && _keyTimes[k] < tNext)
            {
                float f = (_keyTimes[k] - t) / (tNext - t);
                Add(Vector2.Lerp(_scratch[i], _scratch[i + 1], f), _keyTimes[k]);
                k++;
            }
            walked += len;
        }
        return true;
    }

    private void EnsureSpine(int capacity)
    {
        if (_spine.Length >= capacity) return;
        int size = Math.Max(capacity, _spine.Length * 2);
        _spine = new Vector2[size];
        _spineT = new float[size];
    }

    private void Add(Vector2 p, float t)
    {
        if (_spineCount == _spine.Length)
        {
            Array.Resize(ref _spine, _spine.Length * 2);
            Array.Resize(ref _spineT, _spineT.Length * 2);
        }
        // A key that falls (almost) on a point adds nothing but a zero-length segment.
        if (_spineCount > 0 && Vector2.DistanceSquared(p, _spine[_spineCount - 1]) < 1e-12f) return;
        _spine[_spineCount] = p;
        _spineT[_spineCount++] = t;
    }

    /// <summary>Sorted distinct key times strictly between 0 and 1.</summary>
    private int CollectKeyTimes(Gradient g)
    {
        int n = 0;
        foreach (var key in g.ColorKeys) n = Insert(key.Time, n);
        foreach (var key in g.AlphaKeys) n = Insert(key.Time, n);
        return n;
    }

    private int Insert(float time, int n)
    {
        if (!(time > 0 && time < 1)) return n;
        int at = 0;
        while (at < n && _keyTimes[at] < time) at++;
        if (at < n && _keyTimes[at] == time) return n;
        if (n == _keyTimes.Length) Array.Resize(ref _keyTimes, n * 2);
        for (int j = n; j > at; j--) _keyTimes[j] = _keyTimes[j - 1];
        _keyTimes[at] = time;
        return n + 1;
    }
}
