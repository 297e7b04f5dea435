using System.Collections;
using Korvel.Engine;

namespace Korvel.Interface;

/// <summary>
/// One page of the level select, in its own scene: a set of numbered level buttons. When the strip
/// takes the page in, it numbers the buttons on from the page before; when the page gains or loses
/// the focus its buttons fade in or out one after another.
/// </summary>
public sealed class LevelSelectBlueprint : Component
{
    /// <summary>The pause between two buttons' fades, in seconds.</summary>
    public const float FADE_STEP = 0.1f;

    public const string FADE_IN = "FadeIn";
    public const string FADE_OUT = "FadeOut";
    public const string LEVEL_TEXT = "LevelText";

    /// <summary>Decorations of the page, hidden while it is built.</summary>
    public SceneObject[] Extras = [];

    /// <summary>The page scene's own canvas, hidden: the page is shown on the menu's strip instead.</summary>
    public SceneObject? LevelSelectCanvas;

    /// <summary>The page itself, moved onto the strip when it is taken in.</summary>
    public SceneObject? LevelSelectPanel;

    /// <summary>The page's level buttons in order.</summary>
    public SceneObject[] LevelButtons = [];

    private AnimationStateMachine?[] _buttonAnimators = [];
    private bool _focused;
    private TaskHandle? _fade;

    /// <summary>The level number of each button, once the page is on the strip.</summary>
    public int[] LevelNumbers { get; private set; } = [];

    public bool IsFocused => _focused;

    /// <summary>The page's place on the strip, from 0.</summary>
    public int PageIndex { get; private set; } = -1;

    protected override void OnCreated()
    {
        foreach (var extra in Extras) extra.SetActive(false);
        LevelSelectCanvas?.SetActive(false);
        LevelSelectPanel?.SetActive(false);
        _buttonAnimators = [.. LevelButtons.Select(b => b.GetComponent<AnimationStateMachine>())];
        LevelSelectController.AddBluePrint(this);
    }

    /// <summary>
    /// Takes the page onto the strip <paramref name="parent"/> as page
    /// <paramref name="levelSelectIndex"/>, its buttons numbered from
    /// <paramref name="startSceneIndex"/>; returns the number after its last button.
    /// </summary>
    public int Activate(SceneObject parent, int startSceneIndex, int levelSelectIndex)
    {
        PageIndex = levelSelectIndex;
        LevelNumbers = new int[LevelButtons.Length];
        int reached = MainMenuController.HighestLevelReached;
        for (int i = 0; i < LevelButtons.Length; i++)
        {
            int number = startSceneIndex + i;
            LevelNumbers[i] = number;
            var button = LevelButtons[i];
            MenuLook.OnClick(button, () => Press(number));
            MenuLook.SetText(button.FindChild(LEVEL_TEXT), number.ToString(System.Globalization.CultureInfo.InvariantCulture));
            MenuLook.SetLocked(button, number > reached);
        }
        if (LevelSelectPanel != null)
        {
            LevelSelectPanel.SetParent(parent, keepWorldPosition: false);
            LevelSelectPanel.SetActive(true);
            MenuLook.FillShifted(LevelSelectPanel, LevelSelectController.PAGE_WIDTH * levelSelectIndex);
        }
        return startSceneIndex + LevelButtons.Length;
    }

    /// <summary>
    /// A level button's click. The end of a drag is no click, and a button of a page beside the
    /// focused one brings its page in rather than starting a level the player can barely see.
    /// </summary>
    private void Press(int number)
    {
        var strip = LevelSelectController.Instance;
        if (strip != null && strip.WasDragged) return;
        if (!_focused && strip != null)
        {
            strip.GoToPage(PageIndex);
            return;
        }
        MainMenuController.Instance?.LoadLevelWithFadeOut(number);
    }

    /// <summary>The page comes into focus: its buttons fade in, one after another.</summary>
    public void Focus()
    {
        if (_focused) return;
        _focused = true;
        StartFade(FADE_IN);
    }

    /// <summary>The page leaves the focus: its buttons fade out, one after another.</summary>
    public void UnFocus()
    {
        if (!_focused) return;
        _focused = false;
        StartFade(FADE_OUT);
    }

    private void StartFade(string trigger)
    {
        // A page swept past quickly turns round at once instead of finishing the other fade first.
        StopTask(_fade);
        _fade = StartTask(FadeButtons(trigger));
    }

    private IEnumerator FadeButtons(string trigger)
    {
        yield return WaitEndOfFrame.Instance;
        for (int i = 0; i < _buttonAnimators.Length; i++)
        {
            _buttonAnimators[i]?.SetTrigger(trigger);
            if (i < _buttonAnimators.Length - 1) yield return new WaitSeconds(FADE_STEP);
        }
    }
}
