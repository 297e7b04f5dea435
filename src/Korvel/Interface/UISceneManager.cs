/*
 * Steers the interface scene through three kinds of work: static calls from the game, button
 * handlers wired in OnCreated, and OnFrame, which watches touches and the back key. Bringing a
 * panel puts the bottom bar away, shows the panel and raises its open flag; while a flag is up,
 * OnFrame holds the buttons' touch areas off, and the matching close call lowers the flag. Arrow
 * presses only move _selectedLevel; when the presses stop, a cooldown task starts WhiteTransition,
 * which darkens the screen, loads the level and lightens again. SetLevelText ends that cycle by
 * unlocking the arrows. Waits and fades run as frame tasks, so much of the state exists to keep
 * two of them from overlapping.
 */
using System.Collections;
using System.Globalization;
using Korvel.Engine;
using Korvel.Flow;
using Korvel.Gameplay;
using Korvel.Hints;
using Korvel.Services;

namespace Korvel.Interface;

/// <summary>
/// The controller of the interface scene, loaded beside every level: the home button and the in-game
/// menu, restart, the hint button's looks and count, the level arrows, the sound, leaderboard and
/// consent buttons, the level index, the level-change fade and the panels it brings and takes away
/// for the game controller. Its static operations act on the one instance and do nothing without it.
/// </summary>
public class UISceneManager : MultiSceneController
{
    /// <summary>
    /// Set in OnCreated and cleared in OnDestroyed, so static calls made before or after the
    /// scene's life find null and return.
    /// </summary>
    public static UISceneManager? Instance { get; protected set; }

    /// <summary>A menu switch is followed by this long in which the home button is not heard.</summary>
    public const float UI_TRANSITION_GUARD = 0.3f;
    /// <summary>How long bringing or closing a panel keeps all interface input off.</summary>
    public const float PANEL_INPUT_PAUSE = 0.6f;
    public const float FADE_DURATION = 0.3f;
    /// <summary>
    /// Counted from a restart made while a hint exists; until it ends OnFrame treats the interface
    /// as blocked and keeps the touch areas off.
    /// </summary>
    public const float HINT_DANCE_DURATION = 2.0f;
    /// <summary>
    /// Runs from the same restart as the hint dance, so the "ClickMe" trigger fires halfway through
    /// its two seconds.
    /// </summary>
    public const float HINT_CLICK_ME_DELAY = 1.0f;
    public const float DISABLED_ARROW_OPACITY = 0.3f;
    /// <summary>The settings key of the highest level reached.</summary>
    public const string LAST_PLAYED_LEVEL_KEY = "LastPlayedLevel";

    // ---- panels (set on the scene object; a panel that is not there is skipped) ----
    public NoHintsCanvasController? NoHintsController;
    public AsyncWaitCanvasController? AsyncWaitController;
    public ConsentCanvasController? ConsentController;
    public RateUsCanvasController? RateUsController;
    public ComingSoonCanvasController? ComingSoonController;

    // ---- scene objects (set on the scene object) ----
    public SceneObject? TopUIPanelGameObject;
    public SceneObject? BottomUIPanelGameObject;
    public SceneObject? HintTutorialHand;
    public SceneObject? HintCountTextGameObject;
    public SceneObject? ConsentGameObject;
    public SceneObject? HintButtonGameObject;
    public SceneObject? RestartButtonGameObject;
    /// <summary>
    /// The "Logical" objects carry the button that hears the tap and the image whose hit testing
    /// SetTouchAreas switches; the objects without that word carry the animators.
    /// </summary>
    public SceneObject? LogicalHintButtonGameObject;
    public SceneObject? LogicalRestartButtonGameObject;
    public SceneObject? LogicalHomeButtonGameObject;
    /// <summary>
    /// Takes the place of the home button while the menu is open; UIButtonClicked activates one and
    /// deactivates the other.
    /// </summary>
    public SceneObject? LogicalHomeButtonForCloseGameObject;
    public SceneObject? SoundButtonGameObject;
    public SceneObject? RightArrowGameObject;
    public SceneObject? LeftArrowGameObject;
    public SceneObject? UISceneIndexGameObject;
    public SceneObject? TransitionWhiteGameObject;
    /// <summary>
    /// Activated together with the menu, so that a tap on it closes the menu again.
    /// </summary>
    public SceneObject? EmptyPanel;
    public SceneObject? LeaderboardGameObject;

    // ---- designer values ----
    public float LevelLoadCooldown = 0.6f;
    /// <summary>
    /// Seconds between noticing that a touch began or ended and firing the "Transparent" triggers.
    /// </summary>
    public float TransparentWaitDuration = 0.35f;

    // ---- cached at creation ----
    private AnimationStateMachine? _topUIPanelAnimator;
    private AnimationStateMachine? _bottomUIPanelAnimator;
    private InterfaceImage? _logicalHomeButtonImage;
    private InterfaceImage? _logicalRestartButtonImage;
    private InterfaceImage? _logicalHintButtonImage;
    private InterfaceText? _uiSceneIndexText;
    private InterfaceButton? _restartButton;
    private InterfaceInput? _currentEventSystem;

    // ---- running state ----
    private TaskHandle? _levelLoadCooldownCoroutine;
    /// <summary>
    /// Seconds left before the selected level is loaded; each accepted arrow press fills it up
    /// again.
    /// </summary>
    private float _levelLoadCooldown;
    /// <summary>
    /// The level the arrows point at, which can differ from the level being played. SetArrowStates
    /// pulls it back into range after each change.
    /// </summary>
    private int _selectedLevel;
    /// <summary>
    /// Presses since the last cooldown ran out; ArrowStep turns it into the stride.
    /// </summary>
    private int _arrowClicks;
    /// <summary>
    /// Raised when a panel is asked for, even if its controller is null, and lowered by the
    /// matching close call. OnFrame decides by these flags and not by the panels themselves.
    /// </summary>
    private bool _rateUsOpen, _noHintsOpen, _consentOpen, _asyncOpen, _comingSoonOpen;
    /// <summary>
    /// Set by LoadLevel and cleared by SetLevelText; the arrows are deaf in between. It is separate
    /// from BaseSceneController.LevelLoading, which UIButtonClicked and OnFrame ask.
    /// </summary>
    private bool _levelLoading;
    private bool _uiOpen;
    /// <summary>
    /// True for UI_TRANSITION_GUARD seconds after a menu switch, during which UIButtonClicked
    /// returns at once.
    /// </summary>
    private bool _uiTransitioning;
    /// <summary>
    /// True from the start of TransparencyTimer to its end, wait after the triggers included, so
    /// OnFrame starts no second one.
    /// </summary>
    private bool _isChangingTransparency;
    private bool _isUiTransparent;
    /// <summary>
    /// A transparency change has been requested and its triggers have not fired yet.
    /// </summary>
    private bool _uiTransparentOneTime;
    private bool _waitingForHintDance;

    // The index text is rewritten only when one of its numbers changes, so a frame makes no text.
    private int _shownSelected = int.MinValue, _shownLast = int.MinValue;
    // The level played without a game controller, which stores no progress: it counts as reached.
    private int _standAloneLevel;

    // ---- what tests and the bot may read ----
    public int SelectedLevel => _selectedLevel;
    public bool IsMenuOpen => _uiOpen;
    public bool IsUiTransparent => _isUiTransparent;
    public bool IsWaitingForHintDance => _waitingForHintDance;
    public bool IsAnyPanelOpen => _rateUsOpen || _noHintsOpen || _consentOpen || _asyncOpen || _comingSoonOpen;
    public bool IsRateUsOpen => _rateUsOpen;
    public bool IsComingSoonOpen => _comingSoonOpen;
    public bool IsAsyncOpen => _asyncOpen;

    // ---- creation ----

    protected override void OnCreated()
    {
        // Set ahead of base.OnCreated so that the base class already finds it when its own
        // creation code runs.
        IsNotLevel = true;
        base.OnCreated();
        Instance = this;
        _rateUsOpen = _noHintsOpen = _consentOpen = _asyncOpen = _comingSoonOpen = false;
        _levelLoading = _uiOpen = _uiTransitioning = false;
        _isChangingTransparency = _isUiTransparent = _uiTransparentOneTime = _waitingForHintDance = false;
        _arrowClicks = 0;

        _topUIPanelAnimator = TopUIPanelGameObject?.GetComponent<AnimationStateMachine>();
        _bottomUIPanelAnimator = BottomUIPanelGameObject?.GetComponent<AnimationStateMachine>();
        _logicalHomeButtonImage = LogicalHomeButtonGameObject?.GetComponent<InterfaceImage>();
        _logicalRestartButtonImage = LogicalRestartButtonGameObject?.GetComponent<InterfaceImage>();
        _logicalHintButtonImage = LogicalHintButtonGameObject?.GetComponent<InterfaceImage>();
        _uiSceneIndexText = UISceneIndexGameObject?.GetComponent<InterfaceText>();
        _restartButton = LogicalRestartButtonGameObject?.GetComponent<InterfaceButton>();

        Wire(LogicalHomeButtonGameObject, () => UIButtonClicked(false));
        Wire(LogicalHomeButtonForCloseGameObject, () => UIButtonClicked(false));
        _restartButton?.OnClick.AddListener(RestartButton);
        Wire(SoundButtonGameObject, MuteButton);
        Wire(RightArrowGameObject, RightArrow);
        Wire(LeftArrowGameObject, LeftArrow);
        Wire(ConsentGameObject, ConsentButton);
        Wire(LeaderboardGameObject, LeaderboardButton);
        Wire(EmptyPanel, EmptyPanelClick);
        // Kept in a field so that the input pauses and OnDestroyed act on the same input object.
        _currentEventSystem = Runtime.Interface;
        Runtime.Interface.Present = true;

        if (BaseSceneController.Instance == null)
        {
            // Opened without the game controller: the interface stands beside a level on its own.
            if (SceneCamera != null) SceneCamera.Enabled = false;
            return;
        }
        // The stored value goes in unclamped, 0 if nothing is stored; OnStart calls SetLevelText,
        // which brings it into range.
        _selectedLevel = Runtime.Settings.GetInt(LAST_PLAYED_LEVEL_KEY, 0);
        RewriteIndexText();
        if (BaseSceneController.IsFirstOpening)
        {
            // Puts the bottom bar and the corner buttons away for the first opening.
            // BringOverlayPanel and CloseOverlayPanel leave them alone for as long as
            // IsFirstOpening holds.
            _bottomUIPanelAnimator?.SetTrigger("InstantFinish");
            GoHintRestartButton();
        }
    }

    /// <summary>
    /// A missing object or one without a button is skipped, so a scene may leave out any of these
    /// controls.
    /// </summary>
    private static void Wire(SceneObject? o, Action onClick) => o?.GetComponent<InterfaceButton>()?.OnClick.AddListener(onClick);

    protected override void OnStart()
    {
        // With a game controller its current level is used; the search through the loaded scenes
        // is for the stand-alone case, and if it finds nothing this value stays.
        int level = BaseSceneController.CurrentLevelIndex;
        // Without a game controller the level beside the interface is the one being played.
        if (BaseSceneController.Instance == null && StandAloneLevelIndex() is int standAlone) level = _standAloneLevel = standAlone;
        SetLevelText(level);
        SetHintCount(HintManager.HintCount);
    }

    // The level scene itself, not its pointer: the pointer comes with the level's own set-up, which
    // may run before or after this scene starts, while the level is loaded before either.
    private int? StandAloneLevelIndex()
    {
        var scenes = Runtime.Scenes;
        int last = Scenes.SceneList.BuildIndexOfLevel(BaseSceneController.LastLevelIndex);
        for (int i = 0; i < scenes.SceneCount; i++)
        {
            int index = scenes.GetSceneAt(i).BuildIndex;
            // The build index must lie between the first and the last level's, both included,
            // which passes over this interface scene and other non-level scenes. Subtracting the
            // offset turns it into a level number.
            if (index >= Scenes.SceneList.FIRST_LEVEL_BUILD_INDEX && index <= last) return index - BaseSceneController.LEVEL_INDEX_OFFSET;
        }
        return null;
    }

    protected override void OnDestroyed()
    {
        // If a newer interface scene has already taken over Instance, the old one must neither
        // clear it nor touch the input the new one is using.
        if (Instance != this) return;
        Instance = null;
        // A pause of the interface's input that was under way ends with the scene, not never.
        if (_currentEventSystem != null)
        {
            _currentEventSystem.Present = false;
            _currentEventSystem.Enabled = true;
        }
    }

    // ---- static face ----

    public static void SetLevelText(int levelIndex)
    {
        var ui = Instance;
        if (ui == null) return;
        // The level's number has arrived, so the load asked for by LoadLevel is over and the
        // arrows may work again.
        ui._levelLoading = false;
        ui._selectedLevel = levelIndex;
        // Must come before the text is rewritten, because it may correct _selectedLevel.
        ui.SetArrowStates();
        ui.RewriteIndexText();
    }

    public static void SetHintCount(int count)
    {
        var label = Instance?.HintCountTextGameObject?.GetComponent<InterfaceText>();
        if (label == null) return;
        // Zero hints shows as "+", while 3 shows as "3".
        label.Text = count == 0 ? "+" : count.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The same "Go" trigger is fired on bringing and on closing a panel, so the calls have to stay
    /// paired: an extra or a missing one would leave the two buttons out of step with the bottom
    /// bar.
    /// </summary>
    public static void GoHintRestartButton()
    {
        var ui = Instance;
        if (ui == null) return;
        ui.HintButtonGameObject?.GetComponent<AnimationStateMachine>()?.SetTrigger("Go");
        ui.RestartButtonGameObject?.GetComponent<AnimationStateMachine>()?.SetTrigger("Go");
    }

    public static void GameFinished() => Instance?._bottomUIPanelAnimator?.SetTrigger("GameFinish");

    public static void ResetGameFinished()
    {
        var ui = Instance;
        if (ui == null) return;
        ui._bottomUIPanelAnimator?.SetTrigger("Reset");
        // OnFrame switches the touch areas off while a panel is open and does not switch them back
        // when it closes; that happens here.
        ui.SetTouchAreas(true);
    }

    public static void BringNoHints()
    {
        var ui = Instance;
        if (ui == null) return;
        ui.DelayTheUIInteraction();
        // The menu is closed before the bar gets its "GameFinish" trigger, as both act on the same
        // bottom animator.
        if (ui._uiOpen) ui.UIButtonClicked(false);
        GoHintRestartButton();
        GameFinished();
        ui.Show(ui.NoHintsController);
        ui._noHintsOpen = true;
    }

    /// <summary>
    /// Restores the interface around the panel but does not fade the panel itself; OnFrame calls
    /// NoHintsCanvasController.CloseNoHints for that first.
    /// </summary>
    public static void CloseNoHints()
    {
        var ui = Instance;
        if (ui == null) return;
        ui.DelayTheUIInteraction();
        GoHintRestartButton();
        ResetGameFinished();
        ui._noHintsOpen = false;
    }

    /// <summary>
    /// The arguments are not evaluated when Instance is null, so taking a reference to its flag
    /// needs no check of its own.
    /// </summary>
    public static void BringConsent() => Instance?.BringOverlayPanel(Instance.ConsentController, ref Instance._consentOpen);
    public static void BringRateUs() => Instance?.BringOverlayPanel(Instance.RateUsController, ref Instance._rateUsOpen);
    public static void BringComingSoon() => Instance?.BringOverlayPanel(Instance.ComingSoonController, ref Instance._comingSoonOpen);
    public static void CloseConsent() => Instance?.CloseOverlayPanel(ref Instance._consentOpen);
    public static void CloseRateUs() => Instance?.CloseOverlayPanel(ref Instance._rateUsOpen);
    public static void CloseComingSoon() => Instance?.CloseOverlayPanel(ref Instance._comingSoonOpen);

    // On a first opening the corner buttons and the bottom bar are put away until level 1 is won
    // and left; a panel opened meanwhile (the consent page of a first start) must not bring them back.
    private void BringOverlayPanel(Component? panel, ref bool flag)
    {
        DelayTheUIInteraction();
        // Read once, so that the corner buttons and the bottom bar get the same answer within one
        // call.
        bool firstOpening = BaseSceneController.IsFirstOpening;
        if (!firstOpening) GoHintRestartButton();
        if (_uiOpen) UIButtonClicked(false);
        if (!firstOpening) GameFinished();
        Show(panel);
        flag = true;
    }

    /// <summary>
    /// Lowers the flag and restores the bar; hiding the panel is the panel's own work, as in
    /// RateUsCanvasController.Close, which fades out and then calls the game controller.
    /// </summary>
    private void CloseOverlayPanel(ref bool flag)
    {
        DelayTheUIInteraction();
        if (!BaseSceneController.IsFirstOpening)
        {
            GoHintRestartButton();
            ResetGameFinished();
        }
        flag = false;
    }

    /// <summary>
    /// Differs from the other panels: interface input is not paused and the corner buttons get no
    /// "Go", so CloseAsync sends none either.
    /// </summary>
    public static void BringAsyncWait()
    {
        var ui = Instance;
        if (ui == null) return;
        if (ui._uiOpen) ui.UIButtonClicked(false);
        GameFinished();
        ui.Show(ui.AsyncWaitController);
        ui._asyncOpen = true;
    }

    public static void CloseAsync()
    {
        var ui = Instance;
        if (ui == null) return;
        ResetGameFinished();
        // This panel is faded out from here, whereas the overlay panels' close calls leave that to
        // the panel.
        ui.AsyncWaitController?.FadeOut();
        ui._asyncOpen = false;
    }

    /// <summary>Activates a panel and fades it in; a panel another part of the game has not built yet is skipped.</summary>
    private void Show(Component? panel)
    {
        if (panel == null) return;
        panel.SceneObject.SetActive(true);
        // The last two types do not derive from FadingPanel and need cases of their own. A panel
        // of some other type would be activated but not faded in.
        switch (panel)
        {
            case FadingPanel fading: fading.FadeIn(); break;
            case NoHintsCanvasController noHints: noHints.FadeIn(); break;
            case ConsentCanvasController consent: consent.FadeIn(); break;
        }
    }

    public static void AvtivateHintTutorialHand() => Instance?.HintTutorialHand?.SetActive(true);

    public static void DisableHintTutorialHand()
    {
        var ui = Instance;
        if (ui?.HintTutorialHand == null) return;
        ui.HintTutorialHand.GetComponent<AnimationStateMachine>()?.SetTrigger("Exit");
        // Leaves the "Exit" animation 0.3 seconds to play before the hand is deactivated.
        ui.StartTask(ui.After(0.3f, () => ui.HintTutorialHand.SetActive(false)));
    }

    public static void UIButtonsChangeTransparency()
    {
        var ui = Instance;
        if (ui == null) return;
        ui.StartTask(ui.TransparencyTimer());
    }

    public static void FirstOpenFadeIn()
    {
        var ui = Instance;
        if (ui == null) return;
        ui.StartTask(ui.FirstOpenWhiteTransition());
    }

    // ---- instance operations ----

    /// <summary>Opens the in-game menu if it is closed and closes it if it is open; <paramref name="kokorec"/> keeps it quiet.</summary>
    public void UIButtonClicked(bool kokorec)
    {
        // A switch asked for within 0.3 seconds of the last one, or while a level loads, is
        // dropped and not queued. Callers that close the menu this way get no sign of it.
        if (_uiTransitioning || BaseSceneController.LevelLoading) return;
        _uiTransitioning = true;
        StartTask(After(UI_TRANSITION_GUARD, () => _uiTransitioning = false));
        Report("UI_Interaction_Home", "Home_Button", -1);
        if (_uiOpen)
        {
            _topUIPanelAnimator?.SetBool("EnterBool", false);
            _bottomUIPanelAnimator?.SetTrigger("Exit");
            EmptyPanel?.SetActive(false);
        }
        else
        {
            _topUIPanelAnimator?.SetBool("EnterBool", true);
            _bottomUIPanelAnimator?.SetTrigger("Enter");
            EmptyPanel?.SetActive(true);
        }
        if (!kokorec) SoundFxController.MenuExitSfx();
        // _uiOpen still holds the old state here. On opening it is false, so the closing button
        // becomes active and the home button inactive.
        LogicalHomeButtonForCloseGameObject?.SetActive(!_uiOpen);
        LogicalHomeButtonGameObject?.SetActive(_uiOpen);
        bool wasOpen = _uiOpen;
        _uiOpen = !_uiOpen;
        // Receives the state before the switch: true when the menu has just closed, false when it
        // has just opened.
        BaseSceneController.AdjustCamera(wasOpen);
    }

    /// <summary>Takes the rope off every circle; the level itself stays as it is.</summary>
    public void RestartButton()
    {
        SoundFxController.ResetSfx();
        Pointer.Instance?.DetachAll();
        // Without a hint there is nothing to point at, so neither the blocked time nor the
        // "ClickMe" trigger happens.
        if (HintManager.HasHint)
        {
            _waitingForHintDance = true;
            StartTask(After(HINT_DANCE_DURATION, () => _waitingForHintDance = false));
            StartTask(After(HINT_CLICK_ME_DELAY,
                () => HintButtonGameObject?.GetComponent<AnimationStateMachine>()?.SetTrigger("ClickMe")));
        }
        Report("UI_Interaction_Restart", "Restart_Button", 1);
    }

    public void LeaderboardButton()
    {
        Report("UI_Interaction_Leaderboard", "Leaderboard_Button", -1);
        PlatformServiceManager.ShowLeaderBoard();
    }

    public void RightArrow()
    {
        if (_levelLoading) return;
        // The stride is read before ArrowClick counts this press. Five quick presses from level 10
        // add 1, 1, 1, 1 and 2 and end at 16, if that level has been reached.
        _selectedLevel = Saturating.Add(_selectedLevel, ArrowStep());
        ArrowClick();
    }

    public void LeftArrow()
    {
        if (_levelLoading) return;
        // Saturating addition stops at the integer limits instead of wrapping round;
        // SetArrowStates then raises anything below 1 to 1.
        _selectedLevel = Saturating.Add(_selectedLevel, -ArrowStep());
        ArrowClick();
    }

    /// <summary>The more presses in a row, the longer the stride: 1 for the first four, then 2, 3 and 4.</summary>
    private int ArrowStep() => _arrowClicks switch
    {
        <= 3 => 1,
        <= 5 => 2,
        <= 7 => 3,
        _ => 4,
    };

    private void ArrowClick()
    {
        _arrowClicks++;
        _levelLoadCooldown = LevelLoadCooldown;
        // One countdown serves a whole run of presses. The handle stays set until WhiteTransition
        // has reached black, so a press during the darkening starts no second countdown but still
        // changes _selectedLevel, which LoadLevel reads later.
        _levelLoadCooldownCoroutine ??= StartTask(CooldownOperation());
        SetArrowStates();
        RewriteIndexText();
    }

    public void MuteButton()
    {
        var mark = MuteMark();
        // The mark is flipped from its own last state and not set from the mute state, so the two
        // must agree when the scene starts.
        if (mark != null) mark.Enabled = !mark.Enabled;
        BaseSceneController.MuteUnmuteSound();
    }

    /// <summary>The image on the first child of the sound button's first child.</summary>
    private InterfaceImage? MuteMark()
    {
        // A missing button, icon or mark gives null, and MuteButton then switches just the sound.
        var icon = SoundButtonGameObject is { Children.Count: > 0 } s ? s.Children[0] : null;
        var mark = icon is { Children.Count: > 0 } i ? i.Children[0] : null;
        return mark?.GetComponent<InterfaceImage>();
    }

    public void ConsentButton() => ConsentCanvasController.Open();

    public void EmptyPanelClick()
    {
        if (_uiOpen) UIButtonClicked(false);
    }

    /// <summary>
    /// Runs the given operation while the screen is black and then loads a level: the selected one
    /// if kokorec is true, otherwise NextLevelIndex.
    /// </summary>
    public virtual void StartLevelTransition(IEnumerator? asyncOperation, bool kokorec) =>
        StartTask(WhiteTransition(asyncOperation, kokorec));

    // ---- arrows and the index text ----

    private void SetArrowStates()
    {
        // Besides the arrows' looks this corrects _selectedLevel itself, so it has to run after
        // each change of the selection.
        var leftButton = LeftArrowGameObject?.GetComponent<InterfaceButton>();
        var rightButton = RightArrowGameObject?.GetComponent<InterfaceButton>();
        int last = BaseSceneController.LastLevelIndex;
        float leftOpacity = 1f, rightOpacity = 1f;
        bool leftOn = true, rightOn = true;
        if (_selectedLevel < 2)
        {
            _selectedLevel = 1;
            leftOn = false;
            leftOpacity = DISABLED_ARROW_OPACITY;
        }
        if (_selectedLevel >= last)
        {
            _selectedLevel = last;
            rightOn = false;
            rightOpacity = DISABLED_ARROW_OPACITY;
        }
        // The level being played counts as reached, before its first win has stored it.
        int reached = Math.Max(Math.Max(Runtime.Settings.GetInt(LAST_PLAYED_LEVEL_KEY, 0), _standAloneLevel), BaseSceneController.CurrentLevelIndex);
        // This limit is applied last and therefore wins. With 100 levels, 7 reached and 9
        // selected, the selection falls back to 7 and the right arrow is switched off.
        if (_selectedLevel >= reached)
        {
            _selectedLevel = reached;
            rightOn = false;
            rightOpacity = DISABLED_ARROW_OPACITY;
        }
        if (leftButton != null) leftButton.Interactable = leftOn;
        if (rightButton != null) rightButton.Interactable = rightOn;
        SetOpacity(ArrowImage(LeftArrowGameObject), leftOpacity);
        SetOpacity(ArrowImage(RightArrowGameObject), rightOpacity);
    }

    /// <summary>
    /// The arrow's picture sits on its first child, while the button is on the arrow object itself.
    /// </summary>
    private static InterfaceImage? ArrowImage(SceneObject? arrow) =>
        arrow is { Children.Count: > 0 } a ? a.Children[0].GetComponent<InterfaceImage>() : null;

    private static void SetOpacity(InterfaceGraphic? g, float opacity)
    {
        if (g != null) g.Color = g.Color with { A = opacity };
    }

    private void RewriteIndexText()
    {
        if (_uiSceneIndexText == null) return;
        int last = BaseSceneController.LastLevelIndex;
        // Both remembered numbers start at int.MinValue, so the first call writes the text.
        if (_selectedLevel == _shownSelected && last == _shownLast) return;
        _shownSelected = _selectedLevel;
        _shownLast = last;
        _uiSceneIndexText.Text = _selectedLevel.ToString(CultureInfo.InvariantCulture) + " / " + last.ToString(CultureInfo.InvariantCulture);
    }

    // ---- frame tasks ----

    private IEnumerator CooldownOperation()
    {
        // The loop ends when no press has come for LevelLoadCooldown seconds, since ArrowClick
        // refills the counter while this runs.
        while (_levelLoadCooldown > 0)
        {
            _levelLoadCooldown -= Time.DeltaTime;
            yield return null;
        }
        // A run of presses is reported once, at its end.
        Report("UI_Interaction_ArrowClick", "Arrow_Click", -1);
        _arrowClicks = 0;
        // True makes the transition load _selectedLevel and close an open menu without a sound.
        StartTask(WhiteTransition(null, true));
    }

    /// <summary>
    /// Takes at least about one second: 0.3 to darken, 0.2 waiting, the operation or one frame, the
    /// load request, 0.2 waiting and 0.3 to lighten.
    /// </summary>
    private IEnumerator WhiteTransition(IEnumerator? asyncOperation, bool kokorec)
    {
        TransitionWhiteGameObject?.SetActive(true);
        yield return ColorTransition(Color.Black with { A = 0 }, Color.Black, FADE_DURATION);
        // The screen is black now; an arrow press from here on starts a countdown of its own.
        _levelLoadCooldownCoroutine = null;
        if (_uiOpen) UIButtonClicked(kokorec);
        yield return new WaitSeconds(0.2f);
        // The operation is finished before the load is requested, and the screen stays black for
        // as long as it takes.
        if (asyncOperation != null) yield return asyncOperation;
        else yield return null;
        LoadLevel(kokorec);
        yield return new WaitSeconds(0.2f);
        yield return ColorTransition(Color.Black, Color.Black with { A = 0 }, FADE_DURATION);
        TransitionWhiteGameObject?.SetActive(false);
    }

    private void LoadLevel(bool kokorec)
    {
        // Leaves before the flag is set: with no game controller no load is requested, and a
        // raised _levelLoading would keep the arrows deaf.
        if (BaseSceneController.Instance == null) return;
        _levelLoading = true;
        BaseSceneController.LoadLevel(kokorec ? _selectedLevel : BaseSceneController.NextLevelIndex);
    }

    private IEnumerator FirstOpenWhiteTransition()
    {
        TransitionWhiteGameObject?.SetActive(true);
        yield return ColorTransition(Color.Black, Color.Black with { A = 0 }, FADE_DURATION);
        TransitionWhiteGameObject?.SetActive(false);
    }

    private IEnumerator ColorTransition(Color startColor, Color targetColor, float duration)
    {
        var image = TransitionWhiteGameObject?.GetComponent<InterfaceImage>();
        // Without an image the fade ends at once, so a transition still goes on to its load.
        if (image == null) yield break;
        image.Color = startColor;
        float timer = duration;
        while (timer > 0)
        {
            // The share goes from 0 to 1 as the timer runs down: with a duration of 0.3 and 0.15
            // left it is 0.5. A duration of zero skips the loop, so nothing is divided by it.
            image.Color = Color.Lerp(startColor, targetColor, Math.Clamp((duration - timer) / duration, 0f, 1f));
            timer -= Time.DeltaTime;
            yield return null;
        }
        // The last step in the loop falls short of the target, so the exact end colour is set
        // here.
        image.Color = targetColor;
    }

    private void DelayTheUIInteraction() => StartTask(DelayTheUIInteractionTask());

    private IEnumerator DelayTheUIInteractionTask()
    {
        // Switches off the input of the whole interface, not just the three touch areas;
        // OnDestroyed switches it on again if the scene goes during the wait.
        if (_currentEventSystem != null) _currentEventSystem.Enabled = false;
        yield return new WaitSeconds(PANEL_INPUT_PAUSE);
        if (_currentEventSystem != null) _currentEventSystem.Enabled = true;
    }

    private IEnumerator TransparencyTimer()
    {
        _isChangingTransparency = true;
        float timer = TransparentWaitDuration;
        while (timer > 0)
        {
            timer -= Time.DeltaTime;
            yield return null;
        }
        _bottomUIPanelAnimator?.SetTrigger("Transparent");
        HintButtonGameObject?.GetComponent<AnimationStateMachine>()?.SetTrigger("Transparent");
        RestartButtonGameObject?.GetComponent<AnimationStateMachine>()?.SetTrigger("Transparent");
        // The old state is passed on purpose, before it is flipped: turning transparent passes
        // false and switches the areas off, coming back passes true and switches them on.
        SetTouchAreas(_isUiTransparent);
        _uiTransparentOneTime = false;
        _isUiTransparent = !_isUiTransparent;
        // With the default wait of 0.35 seconds this makes 0.6 seconds in all before OnFrame may
        // react to the next change of touch.
        yield return new WaitSeconds(0.25f);
        _isChangingTransparency = false;
    }

    private IEnumerator After(float seconds, Action action)
    {
        yield return new WaitSeconds(seconds);
        action();
    }

    // ---- every frame ----

    protected override void OnFrame()
    {
        var pointer = Pointer.Instance;
        // With no level's pointer, or during a load, there is nothing to react to, and the back
        // key is left unread too.
        if (pointer == null || BaseSceneController.LevelLoading) return;

        bool blocked = pointer.GameWon || BaseSceneController.IsFirstOpening || IsAnyPanelOpen ||
                       BaseSceneController.IsHintTutorialActive || _waitingForHintDance;
        bool back = Input.GetKeyDown(Key.Escape);
        if (blocked)
        {
            if (_waitingForHintDance) SetTouchAreas(false);
            // On level 1 any of the blocking states keeps the three touch areas off, whether or
            // not a panel is open.
            if (BaseSceneController.CurrentLevelIndex == 1) SetTouchAreas(false);
            if (_noHintsOpen)
            {
                // The areas are switched off again each frame the panel stays open, but not in the
                // frame of the back key, where the closing call may just have switched them on.
                if (back)
                {
                    NoHintsCanvasController.CloseNoHints();
                    BaseSceneController.CloseNoHints();
                }
                else SetTouchAreas(false);
            }
            if (_consentOpen)
            {
                if (back) ConsentCanvasController.Close();
                else SetTouchAreas(false);
            }
            if (_comingSoonOpen)
            {
                // Here a tap anywhere closes the panel as well as the back key does; the other
                // panels in this method answer to the back key alone.
                if (back || TappedAnywhere()) ComingSoonCanvasController.Close();
                else SetTouchAreas(false);
            }
            if (_rateUsOpen)
            {
                if (back) RateUsCanvasController.Close();
                else SetTouchAreas(false);
            }
            if (BaseSceneController.IsHintTutorialActive)
            {
                // The hint button's image is left out, so the tutorial does not take away touches
                // on the hint button.
                SetTouch(_logicalHomeButtonImage, false);
                SetTouch(_logicalRestartButtonImage, false);
            }
            // Forgets a transparent state while blocked, so that after the block the touch
            // comparison below starts from an opaque interface.
            _isUiTransparent = false;
            _uiTransparentOneTime = false;
            return;
        }

        if (_isChangingTransparency) return;
        // With the menu open the bar does not turn transparent, and the back key closes the menu.
        if (_uiOpen)
        {
            if (back) UIButtonClicked(false);
            return;
        }
        if (_uiTransparentOneTime) return;
        // Acts on a difference: a finger goes down while the interface is opaque, or is lifted
        // while it is transparent. Once the timer has flipped the state both sides agree and
        // nothing more starts.
        if (InputHandler.IsTouching() != _isUiTransparent)
        {
            _uiTransparentOneTime = true;
            UIButtonsChangeTransparency();
        }
    }

    // A touch on an interstitial over the panel (its close button) is the interstitial's, not a tap
    // that dismisses a panel the player has not seen yet.
    private static bool TappedAnywhere() =>
        !AdManager.IsInterstitialShowing && Input.TouchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.Began;

    private void SetTouchAreas(bool on)
    {
        SetTouch(_logicalHomeButtonImage, on);
        SetTouch(_logicalRestartButtonImage, on);
        SetTouch(_logicalHintButtonImage, on);
    }

    private static void SetTouch(InterfaceImage? image, bool on)
    {
        // Changes whether the image catches touches, not how it looks.
        if (image != null) image.HitTesting = on;
    }

    private static void Report(string firebaseName, string action, int value)
    {
        // The level being played, which need not be the one the arrows have selected.
        int n = BaseSceneController.CurrentLevelIndex;
        PlatformServiceManager.ReportFirebaseEvent(firebaseName, "Level", n, false);
        // The level goes in as text, "Level_3" for level 3, and the value is sent with this event
        // but not with the one above.
        PlatformServiceManager.ReportAnalyticsEvent("UI_Interarction", action, "Level_" + n.ToString(CultureInfo.InvariantCulture), value);
    }

    /// <summary>
    /// Drops the static reference without going through OnDestroyed, so the input object's state is
    /// left as it is.
    /// </summary>
    internal static void ResetStatics() => Instance = null;
}
