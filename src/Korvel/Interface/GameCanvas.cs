/*
 * Looks up its buttons, captions and the white transition object by name once, on creation, wires
 * the two clicks and hides the panel until UIEnter. The back click plays the exit trigger, then
 * runs a task that darkens the transition image and loads scene 0 when the darkening ends. UIExit
 * only sets an animation trigger; the panel object stays active.
 */
using System.Collections;
using System.Globalization;
using Korvel.Engine;
using Korvel.Flow;
using Korvel.Gameplay;

namespace Korvel.Interface;

/// <summary>
/// The overlay of the single-scene way between levels: a back button (to the base scene), a button
/// that takes the rope off, and the "LEVEL n" caption. Its panel, the canvas's first child, is hidden
/// until <see cref="UIEnter"/>.
/// </summary>
public class GameCanvas : Component
{
    public static GameCanvas? Instance { get; protected set; }

    public const float BACK_FADE_DURATION = 1f;

    private SceneObject? _panel;
    private InterfaceButton? _backButton, _hintButton;
    private InterfaceText? _levelText, _hintText;
    private SceneObject? _levelTransitionWhite;
    private AnimationStateMachine? _animator;

    protected override void OnCreated()
    {
        Instance = this;
        _panel = SceneObject.Children.Count > 0 ? SceneObject.Children[0] : null;
        _backButton = Find(_panel, "BackButton")?.GetComponent<InterfaceButton>();
        _hintButton = Find(_panel, "HintButton")?.GetComponent<InterfaceButton>();
        _levelText = Find(_panel, "LevelText")?.GetComponent<InterfaceText>();
        _hintText = Find(_panel, "HintText")?.GetComponent<InterfaceText>();
        // Searched for only here: if no loaded scene holds it yet, the field stays null and Back
        // loads scene 0 without darkening first.
        _levelTransitionWhite = FindAnywhere("SceneTransitionWhite(Clone)");
        _animator = GetComponent<AnimationStateMachine>();
        WriteLevelText();
        _backButton?.OnClick.AddListener(Back);
        _hintButton?.OnClick.AddListener(ResetRope);
        _panel?.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        // A newer canvas may have taken over Instance already, so only the current holder clears
        // it.
        if (Instance == this) Instance = null;
    }

    /// <summary>The hint caption is not written here; it is kept for the panel's layout.</summary>
    public InterfaceText? HintText => _hintText;

    public virtual void UIEnter()
    {
        _panel?.SetActive(true);
        _animator?.SetTrigger("MenuEnter");
        // Written again because the active scene may have changed since creation; with build index
        // 3 active the caption reads "LEVEL 3".
        WriteLevelText();
    }

    public virtual void UIExit() => _animator?.SetTrigger("MenuExit");

    private void WriteLevelText()
    {
        if (_levelText != null)
            _levelText.Text = "LEVEL " + Runtime.Scenes.ActiveScene.BuildIndex.ToString(CultureInfo.InvariantCulture);
    }

    private void Back()
    {
        UIExit();
        // The cast gives both sides of ?? a common type; this canvas runs the task itself only
        // when there is no transition manager.
        var runner = (Component?)SceneTransitionManager.Instance ?? this;
        runner.StartTask(KokorecSceneFadeOut(_levelTransitionWhite, () => Runtime.Scenes.LoadAsync(0, LoadMode.Single)));
    }

    private static void ResetRope() => Pointer.Instance?.DetachAll();

    /// <summary>Darkens <paramref name="kokorec"/>'s image to full opacity over a second, then runs <paramref name="kokoSoganli"/>.</summary>
    public static IEnumerator KokorecSceneFadeOut(SceneObject? kokorec, Action kokoSoganli)
    {
        var image = kokorec?.GetComponent<InterfaceImage>();
        // Without an object or an image the fade is skipped and the action runs on the task's
        // first step.
        if (image != null)
        {
            kokorec!.SetActive(true);
            var start = image.Color;
            var target = start with { A = 1f };
            float remaining = BACK_FADE_DURATION;
            while (remaining > 0)
            {
                // The seconds left serve directly as a fraction only because BACK_FADE_DURATION is
                // 1: with 0.25 left, the blend is 0.75.
                image.Color = Color.Lerp(start, target, 1f - remaining);
                remaining -= Time.DeltaTime;
                yield return null;
            }
            // The loop ends before drawing the last step, so full opacity is set here.
            image.Color = target;
        }
        kokoSoganli();
        yield return null;
    }

    /// <summary>
    /// Depth-first search below root for an exact name; root itself is not compared, so
    /// FindAnywhere checks each scene root first.
    /// </summary>
    private static SceneObject? Find(SceneObject? root, string name)
    {
        if (root == null) return null;
        foreach (var child in root.Children)
        {
            if (child.Name == name) return child;
            if (Find(child, name) is { } found) return found;
        }
        return null;
    }

    private SceneObject? FindAnywhere(string name)
    {
        var scenes = Runtime.Scenes;
        for (int i = 0; i < scenes.SceneCount; i++)
            foreach (var root in scenes.GetSceneAt(i).RootObjects)
            {
                if (root.Name == name) return root;
                if (Find(root, name) is { } found) return found;
            }
        return null;
    }

    internal static void ResetStatics() => Instance = null;
}
