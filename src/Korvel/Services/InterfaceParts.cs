using System.Numerics;
using Korvel.Engine;

namespace Korvel.Services;

/// <summary>The few interface pieces the consent page and the house card are built of.</summary>
internal static class InterfaceParts
{
    public static readonly Color Night = new(0.055f, 0.08f, 0.14f, 1f);
    public static readonly Color Accent = new(0f, 186f / 255f, 1f, 1f);
    public static readonly Color Quiet = new(0.26f, 0.31f, 0.40f, 1f);
    public static readonly Color Pale = new(0.80f, 0.85f, 0.92f, 1f);
    public static readonly Color Muted = new(0.52f, 0.58f, 0.68f, 1f);

    /// <summary>A full-window layer that takes every touch, so nothing below it is pressed by mistake.</summary>
    public static SceneObject Page(SceneObject parent, string name, Color colour)
    {
        var page = new SceneObject(parent.Runtime, name, parent);
        page.AddComponent<InterfaceRect>().Stretch();
        var image = page.AddComponent<InterfaceImage>();
        image.Color = colour;
        return page;
    }

    /// <summary>One line of text centred across the parent, its top <paramref name="top"/> units down.</summary>
    public static InterfaceText Line(SceneObject parent, string name, string text, float top, float size, Color colour)
    {
        var line = new SceneObject(parent.Runtime, name, parent);
        var rect = line.AddComponent<InterfaceRect>();
        rect.AnchorMin = new Vector2(0, 0);
        rect.AnchorMax = new Vector2(1, 0);
        rect.Pivot = new Vector2(0.5f, 0);
        rect.Offset = new Vector2(0, top);
        rect.Size = new Vector2(-80, size * 1.3f);
        var label = line.AddComponent<InterfaceText>();
        label.Text = text;
        label.FontSize = size;
        label.Color = colour;
        return label;
    }

    /// <summary>A sprite of <paramref name="size"/> units centred across the parent, its top <paramref name="top"/> units down.</summary>
    public static InterfaceImage Icon(SceneObject parent, string name, string sprite, float top, float size, Color colour)
    {
        var icon = new SceneObject(parent.Runtime, name, parent);
        var rect = icon.AddComponent<InterfaceRect>().Anchor(0.5f, 0f);
        rect.Pivot = new Vector2(0.5f, 0f);
        rect.Offset = new Vector2(0, top);
        rect.Size = new Vector2(size, size);
        var image = icon.AddComponent<InterfaceImage>();
        image.Sprite = sprite;
        image.Color = colour;
        image.HitTesting = false;
        return image;
    }

    /// <summary>A rounded button with a label, centred across the parent, its top <paramref name="top"/> units down.</summary>
    public static InterfaceButton Button(SceneObject parent, string name, string text, float top, Vector2 size, Color colour, Color textColour)
    {
        var holder = new SceneObject(parent.Runtime, name, parent);
        var rect = holder.AddComponent<InterfaceRect>().Anchor(0.5f, 0f);
        rect.Pivot = new Vector2(0.5f, 0f);
        rect.Offset = new Vector2(0, top);
        rect.Size = size;
        var background = holder.AddComponent<InterfaceImage>();
        background.Sprite = "rounded-rect";
        background.SliceBorder = Art.SpriteArt.ROUNDED_RECT_CORNER;
        background.SliceSize = size.Y * 0.4f;
        background.Color = colour;
        var button = holder.AddComponent<InterfaceButton>();

        var label = new SceneObject(parent.Runtime, "Label", holder);
        label.AddComponent<InterfaceRect>().Stretch();
        var caption = label.AddComponent<InterfaceText>();
        caption.Text = text;
        caption.FontSize = MathF.Min(64f, size.Y * 0.45f);
        caption.Color = textColour;
        return button;
    }
}
