using System.Numerics;
using Korvel.Engine;

namespace Korvel.Flow;

/// <summary>
/// Keeps a full-screen sprite of the base scene over the whole view of the main camera, whatever
/// the window's shape and whatever zoom is running, by following the camera after every frame's
/// updates. An overlay that carries the two-colour material also takes its colours from it.
/// </summary>
public sealed class ViewCover : Component
{
    /// <summary>A little more than the view, so no edge shows while a zoom is under way.</summary>
    public const float MARGIN = 1.04f;

    private SpriteRenderer? _sprite;
    private SpriteRenderer? _second;

    protected override void OnCreated()
    {
        _sprite = GetComponent<SpriteRenderer>();
        foreach (var child in SceneObject.Children)
            if (child.GetComponent<SpriteRenderer>() is { } s) { _second = s; break; }
    }

    protected override void OnAfterFrame() => Cover();

    /// <summary>Places and sizes the sprite over the main camera's view.</summary>
    public void Cover()
    {
        var camera = MainCamera.Instance;
        if (camera == null || _sprite == null) return;
        var at = camera.SceneObject.Position;
        SceneObject.Position = new Vector3(at.X, at.Y, SceneObject.Position.Z);
        var size = new Vector2(2f * camera.HalfWidth * MARGIN, 2f * camera.HalfHeight * MARGIN);
        _sprite.Size = size;
        if (_second != null) _second.Size = size;

        if (_sprite.Material is { } material && material.HasColor(BaseSceneController.OPAQUE_COLOR_1))
        {
            _sprite.Color = material.GetColor(BaseSceneController.OPAQUE_COLOR_1);
            if (_second != null) _second.Color = material.GetColor(BaseSceneController.OPAQUE_COLOR_2);
        }
    }
}

/// <summary>The win sparkles: a burst when they appear, then a slow twinkle until they are removed.</summary>
public sealed class WinSparkles : Component
{
    public int Burst = 48;

    protected override void OnStart()
    {
        var particles = GetComponent<ParticleSystem>();
        if (particles == null) return;
        particles.Emit(Burst);
        particles.Play();
    }
}
