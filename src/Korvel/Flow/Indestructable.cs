using Korvel.Engine;

namespace Korvel.Flow;

/// <summary>
/// Keeps its scene object alive across loads that replace every scene (a canvas made by the main
/// menu that the levels share), and puts it away when the main menu comes back, which makes its
/// own. The input dispatcher, named "EventSystem", stays on whatever loads.
/// </summary>
public sealed class Indestructable : Component
{
    public const string MAIN_MENU_SCENE = "Main Menu";
    public const string EVENT_SYSTEM_OBJECT = "EventSystem";

    protected override void OnStart() => Runtime.Scenes.KeepAcrossLoads(SceneObject);

    protected override void OnEnabled() => Runtime.Scenes.SceneLoaded += OnSceneLoaded;

    protected override void OnDisabled() => Runtime.Scenes.SceneLoaded -= OnSceneLoaded;

    private void OnSceneLoaded(Scene scene, LoadMode mode)
    {
        if (SceneObject.Name != EVENT_SYSTEM_OBJECT && scene.Name == MAIN_MENU_SCENE)
            SceneObject.SetActive(false);
    }
}
