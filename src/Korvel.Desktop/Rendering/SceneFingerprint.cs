using System.Numerics;
using Korvel.Engine;

namespace Korvel.Desktop.Rendering;

/// <summary>
/// 64-bit digests of what a frame's picture is made from: of what all of it depends on (the
/// window's size, the camera and its effects), and of what each visible renderer (its sprite,
/// colour, place, points, particles, text) and each laid-out interface graphic draws. Where no
/// digest changed the picture is the same (see <see cref="DamageTracker"/>): a still level costs
/// the machine its game logic and its wait, not its pixels.
/// </summary>
/// <remarks>
/// The digest reads what the renderer reads, no more; a value that the renderer starts to use must
/// be added here, or a change of it alone would not be shown. Floats are taken by their bits, so a
/// change of the last bit counts.
/// </remarks>
internal struct SceneFingerprint
{
    private const ulong PRIME = 0x100000001B3UL;
    private ulong _hash;

    public SceneFingerprint() => _hash = 0xCBF29CE484222325UL;

    public readonly ulong Value => _hash;

    /// <summary>
    /// The digest of what every renderer's picture depends on: the window's size, the camera, its
    /// effects, and how many image effects the frame goes through.
    /// </summary>
    public static ulong OfWhole(int width, int height, Camera? camera, PostProcessing? fx, int imageEffects)
    {
        var f = new SceneFingerprint();
        f.Add(width);
        f.Add(height);
        f.Add(imageEffects);
        if (camera != null)
        {
            f.Add(camera.Position);
            f.Add(camera.OrthographicSize);
            f.Add(camera.Background);
        }
        f.Add(fx != null ? 1 : 0);
        if (fx != null)
        {
            f.Add(fx.BloomIntensity);
            f.Add(fx.BloomThreshold);
            f.Add(fx.VignetteColor);
            f.Add(fx.VignetteInner);
            f.Add(fx.VignetteOuter);
            f.Add(fx.VignetteIntensity);
            f.Add(fx.Brightness);
            f.Add(fx.Contrast);
        }
        return f.Value;
    }

    /// <summary>The digest of what one renderer draws, wherever it is in the draw list.</summary>
    public static ulong OfRenderer(Renderer r)
    {
        var f = new SceneFingerprint();
        f.Add(r);
        return f.Value;
    }

    /// <summary>The digest of what one laid-out interface graphic draws.</summary>
    public static ulong OfGraphic(InterfaceGraphic g)
    {
        var f = new SceneFingerprint();
        f.Add(g);
        return f.Value;
    }

    private void Add(Renderer r)
    {
        Add(r.Color);
        AddMaterial(r.Material);
        var obj = r.SceneObject;
        Add(obj.Position);
        Add(obj.Rotation);
        Add(obj.LossyScale);
        switch (r)
        {
            case SpriteRenderer s:
                Add(s.Sprite);
                Add(s.Size);
                Add((s.FlipX ? 1 : 0) | (s.FlipY ? 2 : 0));
                break;
            case LineRenderer l:
                Add(l.StartWidth);
                Add(l.EndWidth);
                Add(l.WidthMultiplier);
                Add(l.CornerVertices);
                Add(l.EndCapVertices);
                Add(l.Loop ? 1 : 0);
                AddGradient(l.ColorGradient);
                var points = l.Points;
                Add(points.Length);
                for (int i = 0; i < points.Length; i++) Add(points[i]);
                break;
            case ParticleSystem ps:
                Add(ps.Sprite);
                foreach (ref readonly var p in ps.Particles)
                {
                    if (!p.Alive) continue;
                    Add(p.Position);
                    Add(ps.SizeOf(p));
                    Add(ps.ColorOf(p));
                }
                break;
            case TextRenderer t:
                Add(t.Text);
                Add(t.Height);
                break;
        }
    }

    private void AddMaterial(Material? m)
    {
        if (m == null)
        {
            Add(0);
            return;
        }
        Add(m.Shader);
        var floats = m.EnumerateFloats();
        while (floats.MoveNext())
        {
            Add(floats.Current.Key);
            Add(floats.Current.Value);
        }
    }

    private void AddGradient(Gradient g)
    {
        foreach (var key in g.ColorKeys)
        {
            Add(key.Color);
            Add(key.Time);
        }
        foreach (var key in g.AlphaKeys)
        {
            Add(key.Alpha);
            Add(key.Time);
        }
    }

    private void Add(InterfaceGraphic g)
    {
        Add(g.DrawColor);
        var r = g.ScreenRect;
        Add(new Vector4(r.X, r.Y, r.Width, r.Height));
        Add(g.UnitScale);
        Add(g.ScreenRotation);
        switch (g)
        {
            case InterfaceImage image:
                Add(image.Sprite ?? "");
                Add(image.PreserveAspect ? 1 : 0);
                Add(image.SliceBorder);
                Add(image.SliceSize);
                break;
            case InterfaceText text:
                Add(text.FontSize);
                Add((int)text.Alignment);
                var runs = text.Runs;
                for (int i = 0; i < runs.Count; i++)
                {
                    Add(runs[i].Text);
                    Add(runs[i].Bold ? 1 : 0);
                }
                break;
        }
    }

    private void Add(ulong v) => _hash = (_hash ^ v) * PRIME;
    private void Add(int v) => Add((ulong)(uint)v);
    private void Add(float v) => Add((ulong)BitConverter.SingleToUInt32Bits(v));

    private void Add(Vector2 v)
    {
        Add(v.X);
        Add(v.Y);
    }

    private void Add(Vector3 v)
    {
        Add(v.X);
        Add(v.Y);
        Add(v.Z);
    }

    private void Add(Vector4 v)
    {
        Add(v.X);
        Add(v.Y);
        Add(v.Z);
        Add(v.W);
    }

    private void Add(Color c) => Add(new Vector4(c.R, c.G, c.B, c.A));

    private void Add(string s)
    {
        Add(s.Length);
        foreach (char ch in s) Add(ch);
    }
}
