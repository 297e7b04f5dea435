using Korvel.Engine;

namespace Korvel.Gameplay;

/// <summary>Marks the object under which a level keeps its walls; the newest level's parent wins.</summary>
public sealed class WallsParent : Component
{
    public static WallsParent? Instance;

    public static void ResetStatics() => Instance = null;

    /// <summary>A new, empty walls' parent object in the scene under construction (else the active one).</summary>
    public static WallsParent Create(string name = "Walls") => new SceneObject(name).AddComponent<WallsParent>();

    protected override void OnCreated() => Instance = this;

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }
}
