using System.Numerics;
using Korvel.Engine;
using Korvel.Gameplay;

namespace Korvel.Tests.Gameplay;

/// <summary>
/// A bare run with a drawing camera and the game's registry: enough to make rope segments,
/// drawn ropes, walls and circles from the real templates without loading a level.
/// </summary>
internal sealed class TemplateWorld
{
    public TemplateWorld(float orthographicSize = 5f)
    {
        GameStatics.ResetAll();
        Host = new HeadlessHost();
        var cameraObject = new SceneObject("Camera");
        Camera = cameraObject.AddComponent<Camera>();
        Camera.OrthographicSize = orthographicSize;
        Registry = GameTemplates.CreateRegistry();
    }

    public HeadlessHost Host { get; }
    public Camera Camera { get; }
    public PrefabManager Registry { get; }

    /// <summary>A circle of the real template and its rope segment, its line set to p1 → p2.</summary>
    public Rope Segment(Vector2 p1, Vector2 p2, Vector2? centre = null)
    {
        var circle = GameTemplates.CreateCircle(null, centre ?? p1, 0.5f);
        var rope = circle.Rope;
        rope.Line.SetLine(p1.X, p1.Y, p2.X, p2.Y);
        return rope;
    }

    public static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
