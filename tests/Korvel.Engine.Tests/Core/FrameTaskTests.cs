/*
 * Runs enumerator-based tasks on a headless host and checks in which frame each step runs and what
 * ends a task. Each test gets a host and a component from Make, starts a task with StartTask,
 * advances frames with host.Run, then compares a log or a counter. StartTask itself runs the task
 * up to its first yield, so expected counts include that step. Frames last 0.1 s of simulated
 * time, which lets waits be counted in frames.
 */
using System.Collections;
using Korvel.Engine;

namespace Korvel.Engine.Tests.Core;

public class FrameTaskTests
{
    private sealed class Runner : Component
    {
        public readonly List<string> Log = new();
        protected override void OnFrame() => Log.Add($"frame{Time.FrameCount}");
    }

    private static (HeadlessHost host, Runner runner) Make()
    {
        var host = new HeadlessHost { FrameTime = 0.1f };
        var runner = new SceneObject(host.Runtime, "r").AddComponent<Runner>();
        return (host, runner);
    }

    [Fact]
    public void Waits_for_next_frame_seconds_and_end_of_frame()
    {
        var (host, r) = Make();
        IEnumerator Task()
        {
            r.Log.Add($"step0@{Time.FrameCount}");
            yield return null;
            r.Log.Add($"step1@{Time.FrameCount}");
            yield return new WaitSeconds(0.25f);
            r.Log.Add($"step2@{Time.FrameCount}");
            yield return WaitEndOfFrame.Instance;
            r.Log.Add($"step3@{Time.FrameCount}");
        }
        host.Run();             // frame 1
        var handle = r.StartTask(Task());
        host.Run(5);            // frames 2..6
        Assert.False(handle.IsRunning);
        var steps = r.Log.Where(l => l.StartsWith("step")).ToList();
        // Started between frames: step 0 at once, step 1 in the next frame after its frame callbacks,
        // 0.25 s at 0.1 s a frame is three frames later, the end-of-frame step in that same frame.
        Assert.Equal(new[] { "step0@1", "step1@2", "step2@5", "step3@5" }, steps);
        // Both entries belong to frame 2, so only their order in the log shows that OnFrame runs
        // before waiting tasks are resumed.
        Assert.True(r.Log.IndexOf("frame2") < r.Log.IndexOf("step1@2"));
    }

    [Fact]
    public void A_stopped_task_and_a_task_of_a_destroyed_object_never_resume()
    {
        var (host, r) = Make();
        int ticks = 0;
        IEnumerator Forever() { while (true) { ticks++; yield return null; } }
        var h = r.StartTask(Forever());
        host.Run(2);
        // One tick inside StartTask plus one in each of two frames: 1 + 2 = 3.
        Assert.Equal(3, ticks);
        h.Stop();
        host.Run(2);
        Assert.Equal(3, ticks);

        r.StartTask(Forever());      // first step at once
        r.SceneObject.Destroy();     // gone at the end of the next frame, which still resumes it
        host.Run(3);
        // StartTask raises the count from 3 to 4 and the next frame to 5. The object is gone at
        // the end of that frame, so the other two frames add nothing.
        Assert.Equal(5, ticks);
        Assert.Equal(0, host.Runtime.Tasks.Count);
    }

    [Fact]
    public void Deactivating_the_object_kills_its_tasks()
    {
        var (host, r) = Make();
        int ticks = 0;
        IEnumerator Forever() { while (true) { ticks++; yield return null; } }
        r.StartTask(Forever());
        // Off and on again with no frame between: the task must end at the switch itself, since by
        // the next frame the object is active again. Only the tick from StartTask remains.
        r.SceneObject.SetActive(false);
        r.SceneObject.SetActive(true);
        host.Run(3);
        Assert.Equal(1, ticks);
    }

    [Fact]
    public void A_task_can_wait_for_a_scene_load_and_for_a_nested_task()
    {
        var (host, r) = Make();
        host.Runtime.Scenes.Add(new SceneDefinition("level", s => new SceneObject("thing")));
        var order = new List<string>();
        IEnumerator Inner() { order.Add("inner"); yield return null; order.Add("inner-done"); }
        IEnumerator Outer()
        {
            var op = host.Runtime.Scenes.LoadAsync(0, LoadMode.Additive);
            yield return op;
            order.Add($"loaded:{op.Scene!.Name}:{op.Scene.RootObjects.Count}");
            // Yielding an enumerator runs it to its end before Outer goes on, so "inner-done"
            // comes before "outer-done".
            yield return Inner();
            order.Add("outer-done");
        }
        r.StartTask(Outer());
        host.Run(4);
        Assert.Equal(new[] { "loaded:level:1", "inner", "inner-done", "outer-done" }, order);
    }

    [Fact]
    public void A_throwing_task_is_logged_and_stopped()
    {
        var (host, r) = Make();
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("broken"); }
        var h = r.StartTask(Bad());
        host.ExpectFaults = true;
        host.Run(2);
        Assert.False(h.IsRunning);
        // Two frames, two OnFrame entries: the throw ends the task but not the frame hook of the
        // component that owns it.
        Assert.Equal(2, r.Log.Count);
        Assert.Contains("broken", Assert.Single(host.Faults));
    }
}
