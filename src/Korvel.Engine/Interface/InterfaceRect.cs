using System.Numerics;

namespace Korvel.Engine;

/// <summary>A rectangle on the screen in pixels, origin top left, y down.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Centre => new(X + 0.5f * Width, Y + 0.5f * Height);
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X <= X + Width && p.Y <= Y + Height;
}

/// <summary>
/// Where an interface element sits inside its parent. The anchors are fractions of the parent's
/// rectangle (0,0 its top left, 1,1 its bottom right): equal anchors pin the element to that point of
/// the parent, different anchors stretch it between them. <see cref="Offset"/> moves the pivot from
/// the anchor point and <see cref="Size"/> is added to the span of the anchors, both in canvas
/// units (the reference resolution's pixels), so an element keeps its size relative to the window
/// and stays in its corner whatever the window's shape.
/// </summary>
public sealed class InterfaceRect : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    /// <summary>The point of the element that the offset places, and about which it scales.</summary>
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 Offset;
    public Vector2 Size;

    // Written by animation clips on top of the layout above.
    public Vector2 AnimatedOffset;
    public float Scale = 1f;
    /// <summary>Degrees, counter-clockwise as seen, about the pivot.</summary>
    public float Rotation;
    /// <summary>Multiplies the opacity of this element and everything inside it.</summary>
    public float Opacity = 1f;
    /// <summary>False: nothing in this element takes touches (a panel on its way off the screen).</summary>
    public bool TakesTouches = true;
    /// <summary>
    /// Touches find what is in this element where it comes to rest, not where an animation of
    /// <see cref="AnimatedOffset"/> has it now: a panel sliding in takes a press aimed at its
    /// buttons' places before it has quite arrived.
    /// </summary>
    public bool TouchesAtRest;

    /// <summary>Where the last layout put the element.</summary>
    public ScreenRect ScreenRect { get; internal set; }
    /// <summary>Screen pixels per canvas unit for this element (the canvas's scale times the scales above).</summary>
    public float UnitScale { get; internal set; } = 1f;
    public float ScreenRotation { get; internal set; }
    public float EffectiveOpacity { get; internal set; } = 1f;

    /// <summary>Pins the element to one point of its parent.</summary>
    public InterfaceRect Anchor(float x, float y)
    {
        AnchorMin = AnchorMax = Pivot = new Vector2(x, y);
        return this;
    }

    /// <summary>Stretches the element over the whole of its parent, less <paramref name="inset"/> on every side.</summary>
    public InterfaceRect Stretch(float inset = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        Offset = Vector2.Zero;
        Size = new Vector2(-2 * inset, -2 * inset);
        return this;
    }

    /// <summary>Lays the element out inside a parent rectangle; answers this element's rectangle.</summary>
    internal void Layout(in ScreenRect parent, float unit, float parentRotation, float parentOpacity)
    {
        var spanMin = new Vector2(parent.X + AnchorMin.X * parent.Width, parent.Y + AnchorMin.Y * parent.Height);
        var spanMax = new Vector2(parent.X + AnchorMax.X * parent.Width, parent.Y + AnchorMax.Y * parent.Height);
        var size = spanMax - spanMin + Size * unit;
        var pivotAt = Vector2.Lerp(spanMin, spanMax, Pivot) + (Offset + AnimatedOffset) * unit;
        float s = Scale;
        size *= s;
        var min = pivotAt - Pivot * size;
        ScreenRect = new ScreenRect(min.X, min.Y, MathF.Max(0, size.X), MathF.Max(0, size.Y));
        UnitScale = unit * s;
        ScreenRotation = parentRotation + Rotation;
        EffectiveOpacity = parentOpacity * Math.Clamp(Opacity, 0f, 1f);
    }
}
