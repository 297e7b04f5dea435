/*
 * Checks an animation state machine that moves between named states on triggers, bools or the end
 * of a clip, and plays the clip of the state it enters. Tests set conditions between frames, and
 * the machine acts on them when the host runs. With 0.1 s frames, a 0.2 s tween spans about two
 * frames, so tests can look at it half way and again after its end. Make builds a button with two
 * opacity states; the later tests build smaller machines of their own.
 */
using Korvel.Engine;

namespace Korvel.Engine.Tests.Interface;

public class AnimationStateMachineTests
{
    private static (HeadlessHost Host, AnimationStateMachine Machine, InterfaceRect Rect) Make()
    {
        var host = new HeadlessHost { FrameTime = 0.1f };
        var canvas = new SceneObject(host.Runtime, "Canvas").AddComponent<InterfaceCanvas>();
        var obj = new SceneObject(host.Runtime, "Button", canvas.SceneObject);
        var rect = obj.AddComponent<InterfaceRect>();
        obj.AddComponent<InterfaceImage>();
        var machine = obj.AddComponent<AnimationStateMachine>();
        // Shown is added first and is therefore the state the machine starts in. The transition
        // with a null source can be taken from any state, here as long as "Away" is true.
        machine.AddState("Shown", AnimationClip.Tween("show", AnimatedProperty.Opacity, 1f, 0.2f))
            .AddState("Hidden", AnimationClip.Tween("hide", AnimatedProperty.Opacity, 0f, 0.2f))
            .AddTransition("Shown", "Hidden", trigger: "Go")
            .AddTransition("Hidden", "Shown", trigger: "Go")
            .AddTransition("Shown", "Hidden", trigger: "Hide")
            .AddTransition(null, "Hidden", boolName: "Away", boolValue: true);
        return (host, machine, rect);
    }

    [Fact]
    public void A_trigger_moves_to_the_next_state_and_its_clip_tweens_from_where_the_element_is()
    {
        var (host, m, rect) = Make();
        host.Run();
        m.SetTrigger("Go");
        host.Run();
        Assert.Equal("Hidden", m.CurrentState);
        // One frame in, the tween must be under way but not finished. The wide range leaves room
        // for when exactly its clock starts.
        Assert.InRange(rect.Opacity, 0.05f, 0.95f);
        host.Run(3);
        Assert.Equal(0f, rect.Opacity);

        // Interrupted half way back, the hide tween starts from the half-shown value, not from 1.
        m.SetTrigger("Go");
        host.Run();
        float half = rect.Opacity;
        Assert.InRange(half, 0.05f, 0.95f);
        m.SetTrigger("Go");
        host.Run();
        Assert.Equal("Hidden", m.CurrentState);
        // Measured against the value at the interruption, so a jump upwards before hiding would
        // fail.
        Assert.True(rect.Opacity <= half);
    }

    [Fact]
    public void Paired_triggers_in_one_frame_end_where_they_began_and_unheard_triggers_are_dropped()
    {
        var (host, m, _) = Make();
        host.Run();
        m.SetTrigger("Go");
        // Both calls count: Shown to Hidden to Shown within one frame. If the second were merged
        // into the first, the machine would end in Hidden.
        m.SetTrigger("Go");
        host.Run();
        Assert.Equal("Shown", m.CurrentState);

        m.SetTrigger("Nobody listens");
        m.SetBool("Away", true);
        host.Run();
        Assert.Equal("Hidden", m.CurrentState);
        // Must be cleared before going back, as the any-state transition would otherwise lead to
        // Hidden again.
        m.SetBool("Away", false);
        // "Hide" fired while hidden: no transition of this state takes it, so it is not kept for later.
        m.SetTrigger("Hide");
        host.Run();
        m.SetTrigger("Go");
        host.Run();
        // The extra frame would let a leftover "Hide" act and move the machine away from Shown.
        host.Run();
        Assert.Equal("Shown", m.CurrentState);
    }

    [Fact]
    public void Clip_events_fire_once_at_their_moment_and_clip_end_transitions_wait_for_the_end()
    {
        var host = new HeadlessHost { FrameTime = 0.1f };
        var obj = new SceneObject(host.Runtime, "o");
        obj.AddComponent<InterfaceRect>();
        var fired = new List<float>();
        // The turn is linear from 0 to 90 over 0.5 s. The event at 0.25 s falls between two
        // frames, so it must fire when the clock passes it, not when it matches it.
        var clip = new AnimationClip("spin")
            .Track(AnimatedProperty.Rotation, new AnimationKey(0, 0), new AnimationKey(0.5f, 90, Ease.Linear))
            .Event(0.25f, () => fired.Add(host.Runtime.Time.TimeSinceStart));
        var m = obj.AddComponent<AnimationStateMachine>();
        m.AddState("Idle").AddState("Spin", clip).AddState("Done")
            .AddTransition("Idle", "Spin", trigger: "Go")
            .AddTransition("Spin", "Done", atClipEnd: true);
        host.Run();
        m.SetTrigger("Go");
        // Four frames bring the clip to 0.4 s at most: past the event, but short of the end.
        host.Run(4);
        Assert.Equal("Spin", m.CurrentState);
        Assert.Single(fired);
        host.Run(3);
        Assert.Equal("Done", m.CurrentState);
        // Done has no clip, so the last value of the spin stays on the element.
        Assert.Equal(90f, obj.GetComponent<InterfaceRect>()!.Rotation, 3);
        Assert.Single(fired);
    }

    [Fact]
    public void An_active_track_hides_a_child()
    {
        var host = new HeadlessHost { FrameTime = 0.1f };
        var obj = new SceneObject(host.Runtime, "o");
        var child = new SceneObject(host.Runtime, "Mark", obj);
        var m = obj.AddComponent<AnimationStateMachine>();
        // "Mark" names the child that the track acts on, and its numbers stand for on (1) and off
        // (0). The child is still on after the first frame and off once the last key at 0.2 s has
        // been passed.
        m.AddState("On").AddState("Off", new AnimationClip("off").Track(AnimatedProperty.Active, "Mark",
                new AnimationKey(0, 1, Ease.Linear), new AnimationKey(0.2f, 0, Ease.Linear)))
            .AddTransition("On", "Off", trigger: "Exit");
        host.Run();
        m.SetTrigger("Exit");
        host.Run();
        Assert.True(child.ActiveSelf);
        host.Run(3);
        Assert.False(child.ActiveSelf);
    }
}
