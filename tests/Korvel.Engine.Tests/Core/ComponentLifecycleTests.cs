/*
 * Pins down when components hear their callbacks as objects are created, switched on and off,
 * paused, destroyed or hit by an exception. Tests drive a HeadlessHost frame by frame, and
 * RecordingComponent writes entries such as "c.start" to a journal list that the test owns and
 * compares. Clearing the journal between steps limits each comparison to what the last step
 * caused. Work done directly by a call is checked before the next Run, and work left to the frame
 * after it.
 */
using System.Numerics;
using Korvel.Engine;

namespace Korvel.Engine.Tests.Core;

public class ComponentLifecycleTests
{
    [Fact]
    public void Hooks_come_in_frame_order_and_destroy_waits_for_the_frame_end()
    {
        // The exact lists below rely on this frame time: it yields one fixed step in the second
        // frame.
        var host = new HeadlessHost { FrameTime = 0.02f };
        var journal = new List<string>();
        var obj = new SceneObject(host.Runtime, "o");
        // Created and enabled come during AddComponent itself, with no frame run; start waits for
        // the first frame.
        var c = obj.AddComponent(new RecordingComponent { Journal = journal });
        Assert.Equal(new[] { "c.created", "c.enabled" }, journal);

        journal.Clear();
        host.Run();
        // Fixed steps come before first-frame callbacks, so a new component's first fixed step is
        // in its second frame.
        Assert.Equal(new[] { "c.start", "c.frame", "c.after" }, journal);

        journal.Clear();
        // Destroy only marks the object. It still gets a full frame of callbacks, then disabled
        // and destroyed at the frame's end, and only then does IsDestroyed turn true.
        obj.Destroy();
        Assert.False(obj.IsDestroyed);
        host.Run();
        Assert.Equal(new[] { "c.fixed", "c.frame", "c.after", "c.disabled", "c.destroyed" }, journal);
        Assert.True(obj.IsDestroyed);
        Assert.True(c.IsDestroyed);
        Assert.Empty(host.Runtime.Components);
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_start_waits_until_active()
    {
        var host = new HeadlessHost();
        var journal = new List<string>();
        var parent = new SceneObject(host.Runtime, "p");
        // Switched off before the child exists, so the child's component is never active at
        // creation: it hears created but neither enabled nor start, however many frames pass.
        parent.SetActive(false);
        var child = new SceneObject(host.Runtime, "child", parent);
        child.AddComponent(new RecordingComponent { Journal = journal, Label = "k" });
        Assert.Equal(new[] { "k.created" }, journal);
        host.Run(2);
        Assert.Equal(new[] { "k.created" }, journal);

        parent.SetActive(true);
        host.Run();
        Assert.Contains("k.enabled", journal);
        Assert.Contains("k.start", journal);
        Assert.Contains("k.frame", journal);

        journal.Clear();
        // Disabling takes effect inside SetActive, so no Run is needed before the check.
        parent.SetActive(false);
        Assert.Equal(new[] { "k.disabled" }, journal);
    }

    [Fact]
    public void A_template_builds_its_whole_tree_before_anyone_hears_created()
    {
        var host = new HeadlessHost();
        // Starts at -1 so that a callback that never ran can't be taken for one that saw no
        // children.
        int childrenSeenAtCreation = -1;
        var template = new ObjectTemplate("rig", root =>
        {
            // The probe is added before either child, yet must count both: created is held back
            // until the whole build action has returned.
            root.AddComponent(new Probe(() => childrenSeenAtCreation = root.Children.Count));
            new SceneObject(root.Runtime, "end", root).LocalPosition = new Vector3(1, 0, 0);
            new SceneObject(root.Runtime, "end2", root);
        });
        var scene = host.Runtime.Scenes.CreateScene("other");
        var made = template.Instantiate(scene);
        Assert.Equal(2, childrenSeenAtCreation);
        Assert.Equal("rig", made.Name);
        Assert.Same(scene, made.Scene);
        // Children are built with only a parent given, so they must take their scene from the
        // root.
        Assert.Same(scene, made.Children[0].Scene);
    }

    [Fact]
    public void Lookups_search_depth_first_and_skip_inactive_unless_asked()
    {
        var host = new HeadlessHost();
        var root = new SceneObject(host.Runtime, "root");
        var a = new SceneObject(host.Runtime, "a", root);
        var a1 = new SceneObject(host.Runtime, "a1", a);
        var b = new SceneObject(host.Runtime, "b", root);
        var inA1 = a1.AddComponent(new RecordingComponent { Label = "a1" });
        var inB = b.AddComponent(new RecordingComponent { Label = "b" });

        // a1 lies deeper than b but under the first child, so a breadth-first search would wrongly
        // return b's component here.
        Assert.Same(inA1, root.GetComponentInChildren<RecordingComponent>());
        // Only a is switched off; a1 drops out of the lookup because its parent is inactive.
        a.SetActive(false);
        Assert.Same(inB, root.GetComponentInChildren<RecordingComponent>());
        Assert.Same(inA1, root.GetComponentInChildren<RecordingComponent>(includeInactive: true));
        Assert.Equal(new[] { "a1", "b" }, root.GetComponentsInChildren<RecordingComponent>(true).Select(c => c.Label));
        Assert.Equal(new[] { "b" }, host.Runtime.FindComponents<RecordingComponent>().Select(c => c.Label));
    }

    [Fact]
    public void Destroying_a_parent_takes_its_children_and_their_components()
    {
        var host = new HeadlessHost();
        var journal = new List<string>();
        var root = new SceneObject(host.Runtime, "root");
        var child = new SceneObject(host.Runtime, "child", root);
        child.AddComponent(new RecordingComponent { Journal = journal, Label = "k" });
        root.Destroy();
        host.Run();
        Assert.True(child.IsDestroyed);
        Assert.Contains("k.destroyed", journal);
        // A destroyed root must also leave its scene's list of roots, not just be flagged.
        Assert.DoesNotContain(root, host.Runtime.Scenes.ActiveScene.RootObjects);
    }

    [Fact]
    public void Pause_and_resume_reach_every_component()
    {
        var host = new HeadlessHost();
        var journal = new List<string>();
        new SceneObject(host.Runtime, "o").AddComponent(new RecordingComponent { Journal = journal });
        journal.Clear();
        host.Runtime.SetApplicationPaused(true);
        // Repeating the same state must tell components nothing, so the journal holds a single
        // "c.paused".
        host.Runtime.SetApplicationPaused(true);
        host.Runtime.SetApplicationPaused(false);
        Assert.Equal(new[] { "c.paused", "c.resumed" }, journal);
    }

    [Fact]
    public void A_throwing_component_is_logged_and_the_others_keep_running()
    {
        var host = new HeadlessHost();
        var journal = new List<string>();
        new SceneObject(host.Runtime, "bad").AddComponent(new Probe(() => { }, throwOnFrame: true));
        new SceneObject(host.Runtime, "good").AddComponent(new RecordingComponent { Journal = journal });
        // Lets Run collect faults instead of throwing them, which the next test shows to be the
        // default.
        host.ExpectFaults = true;
        host.Run(2);
        Assert.Equal(2, journal.Count(j => j == "c.frame"));
        // One fault per frame: a component that threw is called again in the next frame rather
        // than dropped.
        Assert.Equal(2, host.Faults.Count);
        // The message holds the class name, so renaming Probe breaks this check.
        Assert.Contains(host.Log.Messages, m => m.Contains("Probe on 'bad' failed in Frame", StringComparison.Ordinal));
    }

    [Fact]
    public void A_fault_the_test_did_not_expect_fails_the_frame_that_made_it()
    {
        var host = new HeadlessHost();
        host.Run();
        // The exception does not escape AddComponent. It is kept and comes out of the next Run as
        // a ComponentFaultException carrying the original text.
        new SceneObject(host.Runtime, "bad").AddComponent(new Probe(() => throw new InvalidOperationException("at creation")));
        var fault = Assert.Throws<ComponentFaultException>(() => host.Run());
        Assert.Contains("at creation", fault.Message);
        // Told once: the next frame goes on.
        host.Run();
    }

    /// <summary>
    /// Runs a given action when created and, if asked, throws in every frame. Tests use it to look
    /// at the tree at creation time or to cause a fault.
    /// </summary>
    private sealed class Probe(Action onCreated, bool throwOnFrame = false) : Component
    {
        protected override void OnCreated() => onCreated();
        protected override void OnFrame()
        {
            if (throwOnFrame) throw new InvalidOperationException("boom");
        }
    }
}

/// <summary>
/// Uses three components on one object because a teardown that removes items while walking the list
/// could pass with one and still skip a neighbour. Destroyed must reach them in the order they were
/// added.
/// </summary>
public class DestroyEveryComponentTests
{
    [Fact]
    public void Every_component_of_a_destroyed_object_hears_destroyed()
    {
        var host = new HeadlessHost();
        var journal = new List<string>();
        var obj = new SceneObject(host.Runtime, "o");
        foreach (var label in new[] { "a", "b", "c" })
            obj.AddComponent(new RecordingComponent { Journal = journal, Label = label });
        obj.Destroy();
        host.Run();
        // Drops the created, enabled and frame entries, leaving only the order of the destroyed
        // ones.
        Assert.Equal(new[] { "a.destroyed", "b.destroyed", "c.destroyed" }, journal.Where(j => j.EndsWith("destroyed")));
    }
}
