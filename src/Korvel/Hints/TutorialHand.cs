using System.Numerics;
using Korvel.Engine;
using Korvel.Gameplay;

namespace Korvel.Hints;

/// <summary>
/// The pulsing hand at the rope's free end that says where to pull. It breathes between invisible
/// and opaque until the player takes the rope or its circle holds the rope, then fades away.
/// </summary>
public sealed class TutorialHand : Component
{
    private SpriteRenderer? _handSprite;
    private float _alpha;
    private float _sign = 1f;
    private Circle? _nextCircle;

    /// <summary>The circle whose use ends this hint.</summary>
    public Circle? NextCircle { get => _nextCircle; set => _nextCircle = value; }

    public SpriteRenderer? HandSprite => _handSprite;

    protected override void OnCreated()
    {
        _handSprite = GetComponent<SpriteRenderer>();
        _alpha = 0f;
        if (_handSprite != null) _handSprite.Color = _handSprite.Color.WithAlpha(0f);
    }

    protected override void OnFrame()
    {
        var pointer = Pointer.Instance;
        if (pointer == null) return;
        if (pointer.IsTouchingRope() || (_nextCircle != null && _nextCircle.IsUsed)) TutorialFade.Out(_handSprite, 2f);
        else AlphaUpdate();
        // Where the player grabs the rope.
        var end = pointer.FirstCircle?.Rope?.P2;
        if (end != null && !end.IsNaN) SceneObject.Position = new Vector3(end.X, end.Y, SceneObject.Position.Z);
    }

    private void AlphaUpdate()
    {
        if (_handSprite == null) return;
        if (_alpha > 0.99f) _sign = -1f;
        else if (_alpha < 0.01f) _sign = 1f;
        // Kept to a real opacity: the turn at either end may overshoot by part of a frame.
        _alpha = Math.Clamp(_handSprite.Color.A + Time.DeltaTime * _sign, 0f, 1f);
        _handSprite.Color = _handSprite.Color.WithAlpha(_alpha);
    }
}
