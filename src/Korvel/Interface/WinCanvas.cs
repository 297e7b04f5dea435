using System.Collections;
using Korvel.Engine;

namespace Korvel.Interface;

/// <summary>
/// The win panel of the single-scene way between levels, with its next-level button. In the flow
/// with the base scene a won level is left by a tap instead, and this panel is not built.
/// </summary>
public class WinCanvas : Component
{
    public const float NEXT_LEVEL_DELAY = 1f;

    public InterfaceButton? NextLevelButton;

    protected override void OnCreated() => NextLevelButton?.OnClick.AddListener(NextLevel);

    /// <summary>Fires the panel's "NextLevel" animation trigger; nothing while there is no panel.</summary>
    public virtual void PlayNextLevel() => GetComponent<AnimationStateMachine>()?.SetTrigger("NextLevel");

    /// <summary>The scene after the active one, alone; past the last scene, the base scene.</summary>
    public void NextLevel()
    {
        var scenes = Runtime.Scenes;
        int next = scenes.ActiveScene.BuildIndex + 1;
        if (next >= scenes.SceneCountInList)
        {
            scenes.LoadAsync(0, LoadMode.Single);
            return;
        }
        if (GameCanvas.Instance == null) return;
        GameCanvas.Instance.UIExit();
        StartTask(LoadAfterDelay(next));
    }

    private IEnumerator LoadAfterDelay(int buildIndex)
    {
        PlayNextLevel();
        yield return new WaitSeconds(NEXT_LEVEL_DELAY);
        Runtime.Scenes.LoadAsync(buildIndex, LoadMode.Single);
    }
}
