using Korvel.Engine;
using Korvel.Flow;

namespace Korvel.Hints;

/// <summary>
/// Turns a press of the in-game hint button into a hint request. A press while a level is loading
/// is ignored; a press during the hint tutorial is the tutorial's own hint, and ends it.
/// </summary>
public sealed class HintButton : Component
{
    private InterfaceButton? _button;

    public InterfaceButton? Button => _button;

    /// <summary>Makes the control on <paramref name="buttonObject"/> the hint button, adding a push button when it has none.</summary>
    public static HintButton AddTo(SceneObject buttonObject)
    {
        ArgumentNullException.ThrowIfNull(buttonObject);
        if (buttonObject.GetComponent<InterfaceButton>() == null) buttonObject.AddComponent<InterfaceButton>();
        return buttonObject.GetComponent<HintButton>() ?? buttonObject.AddComponent<HintButton>();
    }

    protected override void OnStart()
    {
        _button = GetComponent<InterfaceButton>();
        _button?.OnClick.AddListener(OnHintClick);
    }

    protected override void OnDestroyed() => _button?.OnClick.RemoveListener(OnHintClick);

    public void OnHintClick()
    {
        if (BaseSceneController.LevelLoading) return;
        HintManager.GiveHint(BaseSceneController.IsHintTutorialActive);
        // The tutorial ends with its press, even when the level had no line left to show.
        if (BaseSceneController.IsHintTutorialActive) BaseSceneController.DisableHintTutorial();
    }
}
