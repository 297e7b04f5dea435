using System.Numerics;
using Korvel.Engine;

namespace Korvel.Hints;

/// <summary>
/// The hand of the hint tutorial: it points at the hint button and nods towards it, once, in the
/// level where the game introduces hints. It is built switched off beside the button; the
/// interface shows it when the tutorial starts and takes it away when the tutorial ends.
/// </summary>
public sealed class HintTutorialHand : Component
{
    public const string OBJECT_NAME = "Hint Tutorial Hand";
    public const string NOD_STATE = "Nod";
    /// <summary>The hand's size in canvas units.</summary>
    public const float SIZE = 300f;
    /// <summary>How far the nod takes the finger towards the button and back, in canvas units.</summary>
    public const float NOD_DEPTH = 36f;
    public const float NOD_TIME = 1.1f;

    public bool IsShown => SceneObject.ActiveSelf;

    /// <summary>
    /// Builds the hand as a child of <paramref name="hintButton"/>, pointing at the button's middle
    /// from below it (or from above when <paramref name="fromBelow"/> is false, for a button at the
    /// bottom of the screen). It does not take touches, so the button under it stays pressable.
    /// </summary>
    public static HintTutorialHand Create(SceneObject hintButton, bool fromBelow = true)
    {
        ArgumentNullException.ThrowIfNull(hintButton);
        var runtime = hintButton.Runtime;
        runtime.BeginConstruction();
        try
        {
            var o = new SceneObject(runtime, OBJECT_NAME, hintButton);
            var rect = o.AddComponent<InterfaceRect>();
            // The sprite's centre is the point the finger shows; the finger tip sits just short of it.
            rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, fromBelow ? 0.75f : 0.25f);
            rect.Pivot = new Vector2(0.5f, 0.5f);
            rect.Size = new Vector2(SIZE, SIZE);
            rect.Rotation = fromBelow ? 0f : 180f;
            var image = o.AddComponent<InterfaceImage>();
            image.Sprite = Gameplay.GameTemplates.PIVOT_HAND_SPRITE;
            image.HitTesting = false;

            float toward = fromBelow ? -NOD_DEPTH : NOD_DEPTH;
            var nod = new AnimationClip(NOD_STATE, loop: true)
                .Track(AnimatedProperty.OffsetY,
                    new AnimationKey(0f, 0f), new AnimationKey(0.35f * NOD_TIME, toward, Ease.Out),
                    new AnimationKey(NOD_TIME, 0f, Ease.InOut));
            o.AddComponent<AnimationStateMachine>().AddState(NOD_STATE, nod);
            var hand = o.AddComponent<HintTutorialHand>();
            o.SetActive(false);
            return hand;
        }
        finally
        {
            runtime.EndConstruction();
        }
    }

    public void Show()
    {
        if (SceneObject.ActiveSelf) return;
        SceneObject.SetActive(true);
        GetComponent<AnimationStateMachine>()?.Play(NOD_STATE);
    }

    public void Hide() => SceneObject.SetActive(false);
}
