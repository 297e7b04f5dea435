using System.Numerics;
using Korvel.Engine;

namespace Korvel.Effects;

/// <summary>
/// A soft shadow under a thing that turns: it stays at the same offset down the screen whatever
/// its owner's rotation (the light comes from above, not from the owner), and fades in and out
/// with the owner's own picture.
/// </summary>
public sealed class DropShadow : Component
{
    /// <summary>Where the shadow lies from its owner's middle, in world units.</summary>
    public Vector2 Offset;

    private SpriteRenderer? _sprite;
    private SpriteRenderer? _owner;
    private Color _color;

    /// <summary>
    /// Builds a child "Shadow" of <paramref name="owner"/> with <paramref name="sprite"/> at
    /// <paramref name="localSize"/> (in the owner's units), tinted <paramref name="color"/>, sorted
    /// at <paramref name="order"/> on the owner's picture's layer.
    /// </summary>
    public static DropShadow Create(SceneObject owner, string sprite, Vector2 localSize, Color color, Vector2 offset, int order)
    {
        ArgumentNullException.ThrowIfNull(owner);
        var picture = owner.GetComponent<SpriteRenderer>();
        var o = new SceneObject(owner.Runtime, "Shadow", owner);
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.Size = localSize;
        r.Color = color;
        r.SortingLayer = picture?.SortingLayer ?? "Default";
        r.SortingOrder = order;
        var shadow = o.AddComponent<DropShadow>();
        shadow.Offset = offset;
        return shadow;
    }

    protected override void OnCreated()
    {
        _sprite = GetComponent<SpriteRenderer>();
        _owner = SceneObject.Parent?.GetComponent<SpriteRenderer>();
        _color = _sprite?.Color ?? Color.White;
        Place();
    }

    protected override void OnAfterFrame() => Place();

    private void Place()
    {
        var parent = SceneObject.Parent;
        if (parent == null) return;
        var scale = parent.LossyScale;
        if (scale.X == 0 || scale.Y == 0) return;
        var local = SceneObject.Rotate(Offset, -parent.Rotation);
        var wanted = new Vector3(local.X / scale.X, local.Y / scale.Y, SceneObject.LocalPosition.Z);
        if (SceneObject.LocalPosition != wanted) SceneObject.LocalPosition = wanted;
        if (_sprite != null && _owner != null)
            _sprite.Color = _color.WithAlpha(_color.A * Math.Clamp(_owner.Color.A, 0f, 1f));
    }
}
