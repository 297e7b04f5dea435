using System.Collections;
using Korvel.Engine;

namespace Korvel.Effects;

/// <summary>
/// An interface graphic that fades with the graphic it sits on: every frame it takes its parent's
/// colour, opacity included. It stays hidden for its first 0.05 s, so that it never shows for a
/// frame in its own colour before it has copied its parent's.
/// </summary>
public sealed class TransparentFollower : Component
{
    /// <summary>How long the graphic stays hidden after it is created, in seconds.</summary>
    public const float SHOW_DELAY = 0.05f;

    private InterfaceGraphic? _parentImage;
    private InterfaceGraphic? _selfImage;

    protected override void OnCreated()
    {
        _parentImage = SceneObject.Parent?.GetComponent<InterfaceGraphic>();
        _selfImage = GetComponent<InterfaceGraphic>();
        if (_selfImage == null) return;
        _selfImage.Enabled = false;
        StartTask(ShowAfterDelay());
    }

    private IEnumerator ShowAfterDelay()
    {
        yield return new WaitSeconds(SHOW_DELAY);
        if (_selfImage != null) _selfImage.Enabled = true;
    }

    protected override void OnFrame()
    {
        if (_parentImage != null && _selfImage != null) _selfImage.Color = _parentImage.Color;
    }
}
