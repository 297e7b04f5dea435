using Korvel.Engine;

namespace Korvel.Gameplay;

/// <summary>Marks the object under which a level keeps its circles; the newest level's parent wins.</summary>
public sealed class CirclesParent : Component
{
    public static CirclesParent? Instance;

    public static void ResetStatics() => Instance = null;

    /// <summary>A new, empty circles' parent object in the scene under construction (else the active one).</summary>
    public static CirclesParent Create(string name = "Circles") => new SceneObject(name).AddComponent<CirclesParent>();

    protected override void OnCreated() => Instance = this;

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }
}
