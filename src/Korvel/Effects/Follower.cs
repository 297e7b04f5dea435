using Korvel.Engine;

namespace Korvel.Effects;

/// <summary>
/// Keeps its object on another one: after every frame's updates, once whatever moves the target
/// has run, it takes the target's world position.
/// </summary>
public sealed class Follower : Component
{
    /// <summary>The object to stay on; nothing happens while it is unset or gone.</summary>
    public SceneObject? Target;

    protected override void OnAfterFrame()
    {
        if (Target is { IsDestroyed: false } target) SceneObject.Position = target.Position;
    }
}
