using System.Numerics;

namespace Korvel.Engine;

/// <summary>
/// An orthographic view of the level plane. The camera looks at its object's x and y; the
/// orthographic size is half the visible height in world units, the width follows the window.
/// Screen pixels have their origin at the top left with y pointing down; world y points up.
/// </summary>
public sealed class Camera : Component
{
    public float OrthographicSize { get; set; } = 5f;
    public Color Background { get; set; } = new(0.08f, 0.09f, 0.12f);
    /// <summary>The highest depth among active cameras draws the world.</summary>
    public int Depth { get; set; }

    public float Aspect => Runtime.Screen.Height == 0 ? 1 : (float)Runtime.Screen.Width / Runtime.Screen.Height;
    public float HalfHeight => OrthographicSize;
    public float HalfWidth => OrthographicSize * Aspect;
    public float PixelsPerUnit => Runtime.Screen.Height / (2f * OrthographicSize);

    public Vector3 ScreenToWorld(Vector2 screen)
    {
        var c = Position;
        float ppu = PixelsPerUnit;
        return new Vector3(
            c.X + (screen.X - Runtime.Screen.Width * 0.5f) / ppu,
            c.Y - (screen.Y - Runtime.Screen.Height * 0.5f) / ppu,
            0);
    }

    public Vector2 WorldToScreen(Vector3 world)
    {
        var c = Position;
        float ppu = PixelsPerUnit;
        return new Vector2(
            Runtime.Screen.Width * 0.5f + (world.X - c.X) * ppu,
            Runtime.Screen.Height * 0.5f - (world.Y - c.Y) * ppu);
    }

    protected override void OnEnabled() => Runtime.Cameras.Add(this);
    protected override void OnDisabled() => Runtime.Cameras.Remove(this);
}
