/*
 * Checks two components that copy from another object: Follower takes its target's world position
 * after the frame's movement, and TransparentFollower keeps its image hidden for a short delay,
 * then takes on the colour of its parent's image. Every scene object is created on the fixture's
 * own runtime.
 */
using System.Numerics;
using Korvel.Effects;
using Korvel.Engine;

namespace Korvel.Tests.Effects;

public sealed class FollowerTests
{
    private readonly HeadlessHost _host;

    public FollowerTests()
    {
        GameStatics.ResetAll();
        _host = new HeadlessHost();
        _host.Runtime.MakeCurrent();
    }

    /// <summary>Moves its object during every frame, before the followers' after-frame step.</summary>
    private sealed class Mover : Component
    {
        protected override void OnFrame() => Position += new Vector3(1f, 0.5f, 0f);
    }

    [Fact]
    public void A_follower_stands_on_its_target_after_the_frame_that_moved_it_and_stays_put_without_one()
    {
        // Under a shifted, doubled parent, local and world positions differ, so a follower that
        // wrote the target's world position into its local one would fail.
        var parent = new SceneObject(_host.Runtime, "Parent") { LocalPosition = new Vector3(-3f, 2f, 0f), LocalScale = new Vector3(2f) };
        var target = new SceneObject(_host.Runtime, "Target");
        target.AddComponent<Mover>();
        var follower = new SceneObject(_host.Runtime, "Follower", parent).AddComponent<Follower>();
        follower.Target = target;

        _host.Run(3);
        var last = target.Position;
        // Three frames at one unit each; without this check, two objects resting at the same place
        // would pass.
        Assert.True(last.X >= 3f, "the target moved");
        Assert.Equal(last, follower.SceneObject.Position);

        // The target goes at the end of the frame; from then on the follower stays where it was left.
        target.Destroy();
        _host.Run();
        var left = follower.SceneObject.Position;
        _host.Run(2);
        Assert.Equal(left, follower.SceneObject.Position);
    }

    [Fact]
    public void A_transparent_follower_hides_for_a_moment_then_fades_with_its_parent()
    {
        var canvas = new SceneObject(_host.Runtime, "Canvas").AddComponent<InterfaceCanvas>();
        var panel = new SceneObject(_host.Runtime, "Panel", canvas.SceneObject);
        var panelImage = panel.AddComponent<InterfaceImage>();
        panelImage.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
        var mark = new SceneObject(_host.Runtime, "Mark", panel);
        var markImage = mark.AddComponent<InterfaceImage>();
        markImage.Color = Color.White;
        mark.AddComponent<TransparentFollower>();

        Assert.False(markImage.Enabled);
        _host.Run();
        Assert.False(markImage.Enabled);
        // The extra 0.02 s is slightly more than one frame at 60 a second, so the delay has surely
        // run out.
        _host.RunSeconds(TransparentFollower.SHOW_DELAY + 0.02f);
        Assert.True(markImage.Enabled);

        panelImage.Color = panelImage.Color.WithAlpha(0.25f);
        _host.Run();
        // The mark was white, so red, green and blue must come from the parent as well as the
        // alpha.
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.25f), markImage.Color);
    }
}
