using System.Numerics;
namespace Korvel.Engine;

/// <summary>
/// The root of an interface: a screen-space layer drawn over the world after the full-screen
/// effects, so that text and icons stay sharp. It scales from a reference resolution (a portrait
/// 1080 × 1920 unless set) by the smaller of the two ratios, so that the whole reference layout
/// fits any window; anchored elements then keep to their corners and edges.
/// </summary>
public sealed class InterfaceCanvas : Component
{
    public float ReferenceWidth = 1080f;
    public float ReferenceHeight = 1920f;
    /// <summary>Canvases of higher order are drawn later, on top, and take touches first.</summary>
    public int SortOrder;

    private readonly List<InterfaceGraphic> _drawList = new();

    /// <summary>Screen pixels per reference pixel at the last layout.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>The graphics of the last layout in drawing order (later ones on top).</summary>
    public IReadOnlyList<InterfaceGraphic> DrawList => _drawList;

    protected override void OnEnabled() => Runtime.Interface.AddCanvas(this);
    protected override void OnDisabled() => Runtime.Interface.RemoveCanvas(this);
    protected override void OnDestroyed() => Runtime.Interface.RemoveCanvas(this);

    /// <summary>Lays out every active element under the canvas for a screen of this size.</summary>
    public void Layout(int screenWidth, int screenHeight)
    {
        _drawList.Clear();
        ScaleFactor = MathF.Max(0.0001f, MathF.Min(screenWidth / ReferenceWidth, screenHeight / ReferenceHeight));
        var screen = new ScreenRect(0, 0, screenWidth, screenHeight);
        LayoutChildren(SceneObject, screen, ScaleFactor, 0f, 1f, true, Vector2.Zero);
    }

    private void LayoutChildren(SceneObject parent, in ScreenRect rect, float unit, float rotation, float opacity,
        bool touchable, Vector2 touchShift)
    {
        var children = parent.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveInHierarchy || child.IsDestroyed) continue;
            var r = child.GetComponent<InterfaceRect>();
            ScreenRect childRect = rect;
            float childUnit = unit, childRotation = rotation, childOpacity = opacity;
            bool childTouchable = touchable;
            var childShift = touchShift;
            if (r != null)
            {
                r.Layout(rect, unit, rotation, opacity);
                childRect = r.ScreenRect;
                childUnit = r.UnitScale;
                childRotation = r.ScreenRotation;
                childOpacity = r.EffectiveOpacity;
                childTouchable &= r.TakesTouches;
                if (r.TouchesAtRest) childShift += r.AnimatedOffset * unit;
            }
            var g = child.GetComponent<InterfaceGraphic>();
            if (g != null && g.Enabled)
            {
                g.Place(childRect, childUnit, childRotation, childOpacity, childTouchable, childShift);
                _drawList.Add(g);
            }
            if (child.Children.Count > 0)
                LayoutChildren(child, childRect, childUnit, childRotation, childOpacity, childTouchable, childShift);
        }
    }
}
