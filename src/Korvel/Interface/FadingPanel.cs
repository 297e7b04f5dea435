using System.Collections;
using Korvel.Engine;

namespace Korvel.Interface;

/// <summary>
/// The fade every modal panel shares. At its start it gathers each image and label on the active
/// objects of the panel (the panel's own included) and fades them all together, over half a
/// second, from and to the same opacities whatever each had before: in from 0 to the panel's
/// fade-in opacity, out from that opacity to 0, keeping each element's red, green and blue. A fade
/// out ends by deactivating the panel. The panel's buttons stay usable throughout, and two fades
/// may run at once; each writes its own colours until it ends.
/// </summary>
public static class PanelFade
{
    public const float DURATION = 0.5f;

    /// <summary>Runs a fade of <paramref name="panel"/> on <paramref name="owner"/>; <paramref name="atEnd"/> runs when it is over.</summary>
    public static TaskHandle Start(Component owner, SceneObject panel, bool fadeIn, float opacity, Action? atEnd = null) =>
        owner.StartTask(Fade(panel, fadeIn, opacity, atEnd));

    public static IEnumerator Fade(SceneObject panel, bool fadeIn, float opacity, Action? atEnd = null)
    {
        var graphics = new List<InterfaceGraphic>();
        Collect(panel, graphics);
        var starts = new Color[graphics.Count];
        var targets = new Color[graphics.Count];
        float from = fadeIn ? 0f : opacity, to = fadeIn ? opacity : 0f;
        for (int i = 0; i < graphics.Count; i++)
        {
            var c = graphics[i].Color;
            starts[i] = c with { A = from };
            targets[i] = c with { A = to };
        }

        float timer = DURATION;
        while (timer > 0)
        {
            float t = Math.Clamp((DURATION - timer) / DURATION, 0f, 1f);
            for (int i = 0; i < graphics.Count; i++) graphics[i].Color = Color.Lerp(starts[i], targets[i], t);
            timer -= Time.DeltaTime;
            yield return null;
        }
        for (int i = 0; i < graphics.Count; i++) graphics[i].Color = targets[i];
        atEnd?.Invoke();
        if (!fadeIn) panel.SetActive(false);
    }

    /// <summary>The images and labels on the active objects of a tree, the root's own included.</summary>
    private static void Collect(SceneObject o, List<InterfaceGraphic> into)
    {
        if (!o.ActiveInHierarchy) return;
        foreach (var c in o.Components)
            if (c is InterfaceImage or InterfaceText) into.Add((InterfaceGraphic)c);
        foreach (var child in o.Children) Collect(child, into);
    }
}

/// <summary>A modal panel: a component on its own object, inactive while closed, that fades itself in and out.</summary>
public abstract class FadingPanel : Component
{
    /// <summary>The opacity the panel's graphics fade in to.</summary>
    protected abstract float FadeInOpacity { get; }

    /// <summary>True from a fade-out's start until the next fade-in: the panel is on its way out.</summary>
    protected bool IsClosing { get; private set; }

    public virtual void FadeIn()
    {
        IsClosing = false;
        PanelFade.Start(this, SceneObject, fadeIn: true, FadeInOpacity, FadeInEnded);
    }

    public virtual void FadeOut()
    {
        IsClosing = true;
        if (!SceneObject.ActiveInHierarchy) return;
        PanelFade.Start(this, SceneObject, fadeIn: false, FadeInOpacity, FadeOutEnded);
    }

    /// <summary>Whether a close may start now: the panel is shown and not already going.</summary>
    protected bool MayClose => SceneObject.ActiveInHierarchy && !IsClosing;

    protected virtual void FadeInEnded() { }
    protected virtual void FadeOutEnded() { }

    /// <summary>Wires a button on <paramref name="buttonObject"/>, if there is one, to <paramref name="onClick"/>.</summary>
    protected static void Wire(SceneObject? buttonObject, Action onClick) =>
        buttonObject?.GetComponent<InterfaceButton>()?.OnClick.AddListener(onClick);
}
