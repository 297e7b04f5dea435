/*
 * Runs three single scene loads on a headless host to check what Indestructable does to the
 * objects that carry it. The first scene's builder hands two of its objects out through captured
 * variables, so the test can still inspect them after that scene has gone. The constructor clears
 * the game's static state before the test starts.
 */
using Korvel.Engine;
using Korvel.Flow;

namespace Korvel.Tests.Flow;

public class IndestructableTests
{
    public IndestructableTests() => GameStatics.ResetAll();

    [Fact]
    public void Kept_objects_outlive_single_loads_and_all_but_the_event_system_go_away_when_the_main_menu_comes()
    {
        var host = new HeadlessHost();
        var scenes = host.Runtime.Scenes;
        SceneObject? canvas = null, events = null;
        scenes.SetList(
        [
            new SceneDefinition("First", _ =>
            {
                canvas = new SceneObject("GameCanvas");
                canvas.AddComponent<Indestructable>();
                new SceneObject("Label", canvas);
                events = new SceneObject(Indestructable.EVENT_SYSTEM_OBJECT);
                events.AddComponent<Indestructable>();
                new SceneObject("Plain");
            }),
            new SceneDefinition("Second", _ => new SceneObject("Other")),
            new SceneDefinition(Indestructable.MAIN_MENU_SCENE, _ => new SceneObject("Menu")),
        ]);
        scenes.LoadNow(0);
        host.Run();

        // The load is only requested here; the Run after it carries it out, so the checks must
        // follow that frame.
        scenes.LoadAsync(1, LoadMode.Single);
        host.Run();
        Assert.Null(scenes.GetLoadedByName("First"));
        Assert.False(canvas!.IsDestroyed);
        Assert.Single(canvas.Children);
        Assert.True(canvas.ActiveSelf);
        Assert.Equal(SceneDirector.KEPT_SCENE, canvas.Scene.Name);

        scenes.LoadAsync(2, LoadMode.Single);
        host.Run();
        Assert.False(canvas.IsDestroyed);
        // For the canvas, going away means being switched off, not destroyed; the object named
        // EVENT_SYSTEM_OBJECT stays active.
        Assert.False(canvas.ActiveSelf);
        Assert.True(events!.ActiveSelf);
    }
}
