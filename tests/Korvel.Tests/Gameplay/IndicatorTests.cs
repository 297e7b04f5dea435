/*
 * Checks how an Indicator fades in and out and when its scene object is switched off. The tests
 * start from a marker fresh from its template, with a fade time of 0.5 s, and compare its alpha
 * after set stretches of simulated time. Hiding keeps the object active until the fade has ended,
 * except when nothing has been shown yet.
 */
using Korvel.Engine;
using Korvel.Gameplay;

namespace Korvel.Tests.Gameplay;

public class IndicatorTests
{
    /// <summary>
    /// The fade time is set before any frame runs, so it already governs the first fade in.
    /// </summary>
    private static (TemplateWorld World, Indicator Indicator) Shown(float fadeTime = 0.5f)
    {
        var world = new TemplateWorld();
        var indicator = GameTemplates.Indicator.Instantiate().GetComponent<Indicator>()!;
        indicator.FadeTime = fadeTime;
        return (world, indicator);
    }

    [Fact]
    public void Showing_fades_the_marker_in_and_ends_fully_opaque()
    {
        var (world, indicator) = Shown();
        Assert.Equal(0f, indicator.Alpha);
        world.Host.RunSeconds(0.25f);
        // 0.25 s of a 0.5 s fade is halfway; the margin allows for whole frames.
        Assert.InRange(indicator.Alpha, 0.4f, 0.6f);
        world.Host.RunSeconds(0.3f);
        Assert.Equal(1f, indicator.Alpha);
    }

    [Fact]
    public void Hiding_fades_the_marker_out_and_then_switches_its_object_off()
    {
        var (world, indicator) = Shown();
        world.Host.RunSeconds(0.6f);

        indicator.SetActive(false);
        world.Host.RunSeconds(0.25f);
        // The object must stay active while it fades, or the fade could not be seen.
        Assert.True(indicator.SceneObject.ActiveSelf);
        Assert.InRange(indicator.Alpha, 0.4f, 0.6f);
        world.Host.RunSeconds(0.3f);
        Assert.False(indicator.SceneObject.ActiveSelf);
        Assert.Equal(0f, indicator.Alpha);

        indicator.SetActive(true);
        Assert.True(indicator.SceneObject.ActiveSelf);
        world.Host.RunSeconds(0.6f);
        Assert.Equal(1f, indicator.Alpha);
    }

    [Fact]
    public void Showing_during_a_fade_out_fades_back_in_from_where_it_stands()
    {
        var (world, indicator) = Shown();
        world.Host.RunSeconds(0.6f);
        indicator.SetActive(false);
        world.Host.RunSeconds(0.25f);
        // About 0.5, the alpha from which the new fade in has to continue.
        float halfway = indicator.Alpha;

        indicator.SetActive(true);
        world.Host.Run();
        Assert.True(indicator.Alpha >= halfway, "no jump back to transparent");
        world.Host.RunSeconds(0.6f);
        Assert.True(indicator.SceneObject.ActiveSelf);
        Assert.Equal(1f, indicator.Alpha);
    }

    [Fact]
    public void Hiding_a_marker_that_has_just_appeared_switches_it_off_without_a_flash()
    {
        // No frame has run, so alpha is still 0 and there is no fade out to wait for.
        var (world, indicator) = Shown();
        indicator.SetActive(false);
        Assert.False(indicator.SceneObject.ActiveSelf);
        world.Host.Run(3);
        Assert.False(indicator.SceneObject.ActiveSelf);
        Assert.DoesNotContain(world.Host.Renderer.LastDrawList, r => r.SceneObject == indicator.SceneObject);
    }
}
