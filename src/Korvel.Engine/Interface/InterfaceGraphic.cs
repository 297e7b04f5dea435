using System.Numerics;

namespace Korvel.Engine;

/// <summary>
/// Something an interface element shows: an image or a label. Its colour's opacity is multiplied by
/// the opacities of the elements around it. With <see cref="HitTesting"/> on it takes touches and
/// stops them reaching what lies beneath it, the level included.
/// </summary>
public abstract class InterfaceGraphic : Component
{
    public Color Color = Color.White;
    public bool HitTesting = true;

    private InterfaceRect? _rect;

    /// <summary>The element's rectangle (added when the object has none).</summary>
    public InterfaceRect Rect => _rect ??= GetComponent<InterfaceRect>() ?? SceneObject.AddComponent<InterfaceRect>();

    /// <summary>Where and how it is drawn, from the last layout.</summary>
    public ScreenRect ScreenRect { get; private set; }
    public float UnitScale { get; private set; } = 1f;
    public float ScreenRotation { get; private set; }
    /// <summary>The colour to draw with: <see cref="Color"/>, the button's look and the opacities around it.</summary>
    public Color DrawColor
    {
        get
        {
            var c = Color * Tint;
            return c with { A = c.A * _opacity };
        }
    }

    private float _opacity = 1f;

    /// <summary>The look multiplied in by a button that shows itself through this graphic.</summary>
    internal Color Tint = Color.White;

    private bool _touchable = true;
    // How far an animation above has carried it from where touches find it (see InterfaceRect.TouchesAtRest).
    private Vector2 _touchShift;

    internal void Place(in ScreenRect rect, float unit, float rotation, float opacity, bool touchable, Vector2 touchShift)
    {
        ScreenRect = rect;
        UnitScale = unit;
        ScreenRotation = rotation;
        _opacity = opacity;
        _touchable = touchable;
        _touchShift = touchShift;
    }

    /// <summary>Whether a screen point is over it, for touches.</summary>
    public bool Contains(Vector2 screenPoint) => _touchable && ScreenRect.Contains(screenPoint + _touchShift);
}

/// <summary>An image: a sprite by name (nine-sliced when a border is given), or a plain colour.</summary>
public sealed class InterfaceImage : InterfaceGraphic
{
    /// <summary>The sprite's name; null draws a rectangle of the colour.</summary>
    public string? Sprite;
    /// <summary>Keep the sprite's proportions inside the rectangle (icons).</summary>
    public bool PreserveAspect;
    /// <summary>For a nine-sliced panel: the border in the sprite's texels, and its size on the canvas in canvas units.</summary>
    public float SliceBorder;
    public float SliceSize;
    /// <summary>The material the image is drawn with, for a shader of its own; null draws it plainly.</summary>
    public Material? Material;
}

public enum TextAlignment { Left, Centre, Right }

/// <summary>One run of a label's text, plain or bold.</summary>
public readonly record struct TextRun(string Text, bool Bold);

/// <summary>
/// A line of text. "&lt;b&gt;" and "&lt;/b&gt;" in the text mark a bold run; the runs are worked out
/// once per change of the text. Labels take no touches unless asked.
/// </summary>
public sealed class InterfaceText : InterfaceGraphic
{
    private string _text = "";
    private readonly List<TextRun> _runs = new();

    public InterfaceText() => HitTesting = false;

    /// <summary>Letter height in canvas units.</summary>
    public float FontSize = 60f;
    public TextAlignment Alignment = TextAlignment.Centre;

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (string.Equals(value, _text, StringComparison.Ordinal)) return;
            _text = value;
            ParseRuns(value, _runs);
        }
    }

    public IReadOnlyList<TextRun> Runs => _runs;

    internal static void ParseRuns(string text, List<TextRun> into)
    {
        into.Clear();
        bool bold = false;
        int start = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            bool open = i < text.Length && string.CompareOrdinal(text, i, "<b>", 0, 3) == 0;
            bool close = i < text.Length && string.CompareOrdinal(text, i, "</b>", 0, 4) == 0;
            if (i < text.Length && !open && !close) continue;
            if (i > start) into.Add(new TextRun(text[start..i], bold));
            if (open) { bold = true; start = i + 3; i += 2; }
            else if (close) { bold = false; start = i + 4; i += 3; }
        }
    }
}

/// <summary>
/// An invisible element that takes touches: it keeps taps from reaching what lies beneath it (a
/// panel's backdrop, for example) without drawing anything or being faded with the visible parts.
/// </summary>
public sealed class InterfaceBlocker : InterfaceGraphic
{
}
