using System.Numerics;
using Korvel.Engine;
using Korvel.Gameplay;

namespace Korvel.Effects;

/// <summary>
/// A dotted tether between a circle and each of its siblings, from rim to rim: the rope may not run
/// straight from one to the other, and the dots say so before the player tries. A pair that names
/// each other gets one tether, drawn by the circle that comes first (leftmost, then lowest). The dots
/// lie in the world beside the circles, not on them, so they stay still while the pegs turn, and
/// they fade in with the pegs.
/// </summary>
public sealed class SiblingLink : Component
{
    /// <summary>The largest distance between the dots' centres, in world units.</summary>
    public const float DOT_SPACING = 0.3f;
    /// <summary>Diameter of a dot, in world units.</summary>
    public const float DOT_SIZE = 0.13f;
    /// <summary>Room left between a rim and the first dot, so the rope lying on the rim stays clear.</summary>
    public const float RIM_CLEARANCE = 0.24f;
    /// <summary>Sorting order on the circles' layer: over the pegs' shadows, under the pegs.</summary>
    public const int SORTING_ORDER = -55;

    public static readonly Color DOT_COLOR = new(0.86f, 0.89f, 0.95f, 0.5f);

    private Circle? _circle;
    private SpriteRenderer? _peg;
    private readonly List<SpriteRenderer> _dots = [];
    private bool _faded;

    /// <summary>The dots this circle draws (none when another circle draws the tether, or without siblings).</summary>
    public IReadOnlyList<SpriteRenderer> Dots => _dots;

    protected override void OnCreated()
    {
        _circle = GetComponent<Circle>();
        _peg = GetComponent<SpriteRenderer>();
    }

    // Siblings are set once every circle of the level exists, after this one was made: the tether
    // is laid before the first frame instead.
    protected override void OnStart()
    {
        var circle = _circle;
        if (circle?.Siblings == null) return;
        foreach (var other in circle.Siblings)
        {
            if (other == null || other == circle) continue;
            if (other.IsSibling(circle) && DrawnByOther(circle, other)) continue;
            Lay(circle, other);
        }
        _faded = _dots.Count > 0;
        ApplyFade();
    }

    /// <summary>Of a pair that name each other, the circle further right (or, level with it, higher) leaves the tether to the other.</summary>
    private static bool DrawnByOther(Circle self, Circle other) =>
        other.Center.X < self.Center.X || (other.Center.X == self.Center.X && other.Center.Y < self.Center.Y);

    private void Lay(Circle from, Circle to)
    {
        var a = from.Center.Pos;
        var b = to.Center.Pos;
        float distance = Vector2.Distance(a, b);
        float start = from.Radius + RIM_CLEARANCE, end = distance - to.Radius - RIM_CLEARANCE;
        if (!(distance > 0f) || end <= start) return;
        var direction = (b - a) / distance;
        // Dots at most DOT_SPACING apart, spread evenly from one end to the other.
        int count = Math.Max(1, (int)MathF.Ceiling((end - start) / DOT_SPACING) + 1);
        float step = count > 1 ? (end - start) / (count - 1) : 0f;
        float first = count > 1 ? start : 0.5f * (start + end);
        var parent = SceneObject.Parent;
        for (int i = 0; i < count; i++)
        {
            var o = new SceneObject(Runtime, "Sibling Link", parent);
            if (parent == null) Runtime.Scenes.MoveObjectToScene(o, SceneObject.Scene);
            o.Position = new Vector3(a + direction * (first + step * i), 0f);
            var dot = o.AddComponent<SpriteRenderer>();
            dot.Sprite = "dot";
            // The "dot" sprite's disc fills three quarters of its width.
            dot.Size = new Vector2(DOT_SIZE / 0.75f);
            dot.Color = DOT_COLOR;
            dot.SortingLayer = GameTemplates.CIRCLES_LAYER;
            dot.SortingOrder = SORTING_ORDER;
            _dots.Add(dot);
        }
    }

    protected override void OnAfterFrame()
    {
        if (_faded) ApplyFade();
    }

    private void ApplyFade()
    {
        float alpha = _peg != null ? Math.Clamp(_peg.Color.A, 0f, 1f) : 1f;
        foreach (var dot in _dots) dot.Color = DOT_COLOR.WithAlpha(DOT_COLOR.A * alpha);
        // Once the pegs stand fully drawn the dots need no more care.
        if (alpha >= 1f) _faded = false;
    }
}
