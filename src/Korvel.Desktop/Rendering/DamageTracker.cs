using System.Numerics;
using Korvel.Engine;

namespace Korvel.Desktop.Rendering;

/// <summary>A rectangle of window pixels, from the top left; empty when its minimum passes its maximum.</summary>
internal readonly record struct PixelBox(float MinX, float MinY, float MaxX, float MaxY)
{
    public static readonly PixelBox Empty = new(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);

    public bool IsEmpty => MinX > MaxX || MinY > MaxY;
    public float Area => IsEmpty ? 0 : (MaxX - MinX) * (MaxY - MinY);

    public static PixelBox Around(Vector2 centre, float radius) =>
        new(centre.X - radius, centre.Y - radius, centre.X + radius, centre.Y + radius);

    public PixelBox Union(in PixelBox other) =>
        IsEmpty ? other : other.IsEmpty ? this
            : new(MathF.Min(MinX, other.MinX), MathF.Min(MinY, other.MinY), MathF.Max(MaxX, other.MaxX), MathF.Max(MaxY, other.MaxY));

    public PixelBox Within(in PixelBox bounds)
    {
        var cut = new PixelBox(MathF.Max(MinX, bounds.MinX), MathF.Max(MinY, bounds.MinY), MathF.Min(MaxX, bounds.MaxX), MathF.Min(MaxY, bounds.MaxY));
        return cut.IsEmpty ? Empty : cut;
    }

    public bool Overlaps(in PixelBox other) =>
        !IsEmpty && !other.IsEmpty && MinX <= other.MaxX && other.MinX <= MaxX && MinY <= other.MaxY && other.MinY <= MaxY;

    public PixelBox Grow(float by) => IsEmpty ? this : new(MinX - by, MinY - by, MaxX + by, MaxY + by);

    /// <summary>The whole pixels this box touches within a <paramref name="width"/> × <paramref name="height"/> window, snapped out to multiples of <paramref name="grid"/>.</summary>
    public (int X, int Y, int Width, int Height) Pixels(int width, int height, int grid = 1)
    {
        if (IsEmpty) return (0, 0, 0, 0);
        int x0 = Math.Max(0, (int)MathF.Floor(MinX / grid) * grid), y0 = Math.Max(0, (int)MathF.Floor(MinY / grid) * grid);
        int x1 = Math.Min(width, (int)MathF.Ceiling(MaxX / grid) * grid), y1 = Math.Min(height, (int)MathF.Ceiling(MaxY / grid) * grid);
        return x1 <= x0 || y1 <= y0 ? (0, 0, 0, 0) : (x0, y0, x1 - x0, y1 - y0);
    }
}

/// <summary>
/// Which part of the window a frame must draw again: the places, old and new, of every renderer and
/// interface graphic whose look changed since the frame before (see <see cref="SceneFingerprint"/>),
/// and the places of those that came or went. A change of the camera, its effects or the window,
/// or of the order in which things are drawn, is the whole window.
/// </summary>
/// <remarks>
/// Each place is a box that surely holds everything the renderer draws (a sprite's turned corners,
/// a rope's width and soft edge, a text's whole line), with a few pixels more for the filters.
/// </remarks>
internal sealed class DamageTracker
{
    // Filtering, soft edges and rounding reach this far past a shape's own outline.
    private const float MARGIN = 3f;

    private readonly record struct Seen(ulong Digest, PixelBox Box, int Order);

    private Dictionary<object, Seen> _previous = new(ReferenceEqualityComparer.Instance);
    private Dictionary<object, Seen> _current = new(ReferenceEqualityComparer.Instance);
    private ulong _previousWhole;
    private bool _known;

    /// <summary>Forgets the frame before: the next frame's damage is the whole window.</summary>
    public void Forget() => _known = false;

    /// <summary>
    /// What changed between the last frame given and this one; <paramref name="whole"/> is true when
    /// it is the whole window.
    /// </summary>
    /// <param name="everything">The digest of what is not any one renderer: the window, the camera and its effects.</param>
    public PixelBox Damage(ulong everything, List<Renderer> drawList, in WorldView view, InterfaceInput ui, out bool whole)
    {
        _current.Clear();
        var damage = PixelBox.Empty;
        int order = 0, lastOrder = -1;
        bool reordered = false;
        for (int i = 0; i < drawList.Count; i++)
        {
            var r = drawList[i];
            var box = view.IsUsable ? BoxOf(r, view) : PixelBox.Empty;
            Note(r, SceneFingerprint.OfRenderer(r), box, order++, ref damage, ref lastOrder, ref reordered);
        }
        var canvases = ui.Canvases;
        for (int c = 0; c < canvases.Count; c++)
        {
            var list = canvases[c].DrawList;
            for (int i = 0; i < list.Count; i++)
            {
                var g = list[i];
                Note(g, SceneFingerprint.OfGraphic(g), BoxOf(g, view.Width), order++, ref damage, ref lastOrder, ref reordered);
            }
        }
        foreach (var (_, gone) in _previous)
            if (gone.Order >= 0) damage = damage.Union(gone.Box);

        whole = !_known || everything != _previousWhole || reordered;
        _known = true;
        _previousWhole = everything;
        (_previous, _current) = (_current, _previous);
        return whole ? new PixelBox(0, 0, view.Width, view.Height) : damage;
    }

    /// <summary>
    /// Whether what <paramref name="key"/> (a renderer or an interface graphic) drew in the last
    /// frame given may reach into <paramref name="region"/>; true for one not seen.
    /// </summary>
    public bool Reaches(object key, in PixelBox region) => !_previous.TryGetValue(key, out var seen) || seen.Box.Overlaps(region);

    private void Note(object key, ulong digest, PixelBox box, int order, ref PixelBox damage, ref int lastOrder, ref bool reordered)
    {
        _current[key] = new Seen(digest, box, order);
        if (_previous.TryGetValue(key, out var before))
        {
            // Marked as still there, so that what is left over at the end is what went.
            _previous[key] = before with { Order = -1 };
            if (before.Order < lastOrder) reordered = true;
            lastOrder = before.Order;
            if (before.Digest == digest) return;
            damage = damage.Union(before.Box);
        }
        damage = damage.Union(box);
    }

    private static PixelBox BoxOf(Renderer r, in WorldView view)
    {
        float ppu = view.PixelsPerUnit;
        var obj = r.SceneObject;
        var p = obj.Position;
        switch (r)
        {
            case SpriteRenderer s:
            {
                var scale = obj.LossyScale;
                float w = s.Size.X * scale.X, h = s.Size.Y * scale.Y;
                return PixelBox.Around(view.ToScreen(new Vector2(p.X, p.Y)), 0.5f * MathF.Sqrt(w * w + h * h) * ppu + MARGIN);
            }
            case LineRenderer l:
            {
                var points = l.Points;
                var box = PixelBox.Empty;
                for (int i = 0; i < points.Length; i++) box = box.Union(PixelBox.Around(view.ToScreen(new Vector2(points[i].X, points[i].Y)), 0));
                float width = MathF.Max(MathF.Abs(l.StartWidth), MathF.Abs(l.EndWidth)) * MathF.Abs(l.WidthMultiplier);
                // Sharp corners may reach past the points by more than half the width.
                return box.Grow(width * ppu + MARGIN);
            }
            case ParticleSystem ps:
            {
                var box = PixelBox.Empty;
                foreach (ref readonly var particle in ps.Particles)
                    if (particle.Alive)
                        box = box.Union(PixelBox.Around(view.ToScreen(particle.Position), 0.5f * ps.SizeOf(particle) * ppu + MARGIN));
                return box;
            }
            case TextRenderer t:
            {
                float px = t.Height * MathF.Abs(obj.LossyScale.Y) * ppu;
                return PixelBox.Around(view.ToScreen(new Vector2(p.X, p.Y)), px * (t.Text.Length + 1) + MARGIN);
            }
            default:
                return new PixelBox(0, 0, view.Width, view.Height);
        }
    }

    private static PixelBox BoxOf(InterfaceGraphic g, int windowWidth)
    {
        var r = g.ScreenRect;
        float radius = 0.5f * MathF.Sqrt(r.Width * r.Width + r.Height * r.Height);
        var box = PixelBox.Around(r.Centre, radius + MARGIN);
        // A label's line may run past its rectangle to either side; its height is its font's.
        if (g is InterfaceText text)
        {
            float px = text.FontSize * text.UnitScale;
            box = box.Union(new PixelBox(0, r.Y - px - MARGIN, windowWidth, r.Y + r.Height + px + MARGIN));
        }
        return box;
    }
}
