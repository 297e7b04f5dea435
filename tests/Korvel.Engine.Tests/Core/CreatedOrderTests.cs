/*
 * Builds a Key first and its Partner second from many kinds of callback, then checks when Key
 * heard created and whether it could see Partner. Builder does the building at the place a Where
 * value names, and keeps readings of Key.Heard taken during the build and from later callbacks,
 * which the theory reads at the end. The other tests cover nested building, templates made in
 * mid-frame and explicit construction scopes. Key looks for Partner at the very moment it hears
 * created, so its flags record the order of events.
 */
using System.Collections;
using Korvel.Engine;

namespace Korvel.Engine.Tests.Core;

/// <summary>
/// A component hears "created" only once the code that built its object is done, so it finds the
/// siblings added after it, wherever the building happens.
/// </summary>
public class CreatedOrderTests
{
    /// <summary>
    /// Names the place where Builder builds. Most values match a component callback that goes
    /// through BuildHere; TaskStep and SceneLoaded call Build directly.
    /// </summary>
    public enum Where { Created, Enabled, Start, Frame, AfterFrame, FixedStep, TaskStep, SceneLoaded, Pause }

    [Theory]
    [InlineData(Where.Created)]
    [InlineData(Where.Enabled)]
    [InlineData(Where.Start)]
    [InlineData(Where.Frame)]
    [InlineData(Where.AfterFrame)]
    [InlineData(Where.FixedStep)]
    [InlineData(Where.TaskStep)]
    [InlineData(Where.SceneLoaded)]
    [InlineData(Where.Pause)]
    public void The_key_component_added_first_finds_its_sibling_added_after_it(Where where)
    {
        var host = new HeadlessHost { FrameTime = 0.02f };
        var builder = new Builder(where);
        // Subscribed before the scene is loaded below, or the event would pass unheard.
        if (where == Where.SceneLoaded)
            host.Runtime.Scenes.SceneLoaded += (_, _) => builder.Build(host.Runtime);
        new SceneObject(host.Runtime, "builder").AddComponent(builder);
        if (where == Where.SceneLoaded)
        {
            host.Runtime.Scenes.SetList([new SceneDefinition("empty", _ => { })]);
            // An additive load leaves the builder's own object in place, and its later callbacks
            // are needed to take the final reading.
            host.Runtime.Scenes.LoadNow(0, LoadMode.Additive);
        }
        // Leaves room for the slowest cases: a first fixed step comes only in the second frame,
        // and a task step comes after a yield, with a later callback still needed to run Check.
        host.Run(3);
        if (where == Where.Pause)
        {
            host.Runtime.SetApplicationPaused(true);
            // The pause build happens after the last frame, so no later callback would take the
            // reading.
            builder.Check();
        }

        // Fails on null too, which catches a builder whose callback never came.
        var key = Assert.IsType<Key>(builder.Made);
        Assert.True(key.Heard, "the key component never heard created");
        Assert.True(key.SawPartner, "the key component heard created before its sibling existed");
        Assert.False(builder.HeardWhileBuilding, "created came in the middle of the build");
        Assert.True(builder.HeardWhenDone, "created did not come by the end of the callback that built it");
    }

    [Fact]
    public void What_a_created_callback_builds_hears_created_in_the_same_pass_after_it()
    {
        var host = new HeadlessHost();
        var journal = new List<string>();
        // The hook builds inner while outer's created pass is running. Key must stay silent until
        // the hook returns, so "built, heard False" comes first, and then hear created before
        // Instantiate returns, as no frame is run.
        var template = new ObjectTemplate("outer", root =>
            root.AddComponent(new OnCreatedHook(() =>
            {
                var inner = new SceneObject(root.Runtime, "inner", root);
                var key = inner.AddComponent(new Key { Journal = journal });
                journal.Add($"built, heard {key.Heard}");
                inner.AddComponent<Partner>();
            })));
        var made = template.Instantiate();
        var key = made.Children[0].GetComponent<Key>()!;
        Assert.Equal(new[] { "built, heard False", "key created" }, journal);
        Assert.True(key.SawPartner);
    }

    [Fact]
    public void A_template_made_inside_a_callback_is_live_when_it_returns()
    {
        var host = new HeadlessHost();
        bool liveOnReturn = false;
        var template = new ObjectTemplate("rig", root =>
        {
            root.AddComponent<Key>();
            root.AddComponent<Partner>();
        });
        new SceneObject(host.Runtime, "maker").AddComponent(new OnFrameHook(() =>
        {
            // Unlike objects built by hand in a callback, whose created waits for the callback to
            // end, a template's tree has heard created by the time Instantiate returns.
            var key = template.Instantiate().GetComponent<Key>()!;
            liveOnReturn = key.Heard && key.SawPartner;
        }));
        host.Run();
        Assert.True(liveOnReturn);
    }

    [Fact]
    public void A_construction_scope_ends_only_with_its_outermost_end_and_an_extra_end_is_refused()
    {
        var host = new HeadlessHost();
        var runtime = host.Runtime;
        runtime.BeginConstruction();
        runtime.BeginConstruction();
        var o = new SceneObject(runtime, "o");
        var key = o.AddComponent<Key>();
        // Two begins and one end leave one scope open, so created is still held back. The second
        // end closes it, and a third has nothing to close and throws.
        runtime.EndConstruction();
        Assert.False(key.Heard);
        o.AddComponent<Partner>();
        runtime.EndConstruction();
        Assert.True(key.Heard);
        Assert.True(key.SawPartner);
        Assert.Throws<InvalidOperationException>(runtime.EndConstruction);
    }

    private sealed class Key : Component
    {
        public List<string>? Journal;
        public bool Heard;
        public bool SawPartner;

        protected override void OnCreated()
        {
            Heard = true;
            // Looked up here and not later, so it tells whether Partner was present when created
            // arrived.
            SawPartner = GetComponent<Partner>() != null;
            Journal?.Add("key created");
        }
    }

    private sealed class Partner : Component;

    private sealed class OnCreatedHook(Action action) : Component
    {
        protected override void OnCreated() => action();
    }

    private sealed class OnFrameHook(Action action) : Component
    {
        private bool _done;

        protected override void OnFrame()
        {
            if (_done) return;
            // Set before the action runs, so the action is tried once only, even if it throws.
            _done = true;
            action();
        }
    }

    /// <summary>Builds an object with its key component first, once, from the callback it is told.</summary>
    private sealed class Builder(Where where) : Component
    {
        /// <summary>
        /// Stays null until the build has happened, which also serves as the build-once guard.
        /// </summary>
        public Key? Made;
        public bool HeardWhileBuilding;
        public bool HeardWhenDone;

        public void Build(Runtime runtime)
        {
            // Frame callbacks repeat, and a second build would replace the Key under test.
            if (Made != null) return;
            var o = new SceneObject(runtime, "rig");
            Made = o.AddComponent<Key>();
            HeardWhileBuilding = Made.Heard;
            o.AddComponent<Partner>();
            // Second reading, after Partner is added; the |= keeps an early true from the first
            // one.
            HeardWhileBuilding |= Made.Heard;
        }

        private void BuildHere(Where now)
        {
            if (now != where) return;
            Build(Runtime);
        }

        /// <summary>Called from this component's later callbacks (and by the test after a pause).</summary>
        public void Check()
        {
            // Callbacks call this before BuildHere, so the one that builds does not take its own
            // reading; a later one does. Once true, the result stays.
            if (Made != null && !HeardWhenDone) HeardWhenDone = Made.Heard;
        }

        protected override void OnCreated() => BuildHere(Where.Created);
        protected override void OnEnabled() => BuildHere(Where.Enabled);

        protected override void OnStart()
        {
            Check();
            BuildHere(Where.Start);
            if (where == Where.TaskStep) StartTask(Steps());
        }

        private IEnumerator Steps()
        {
            // Yields first so that the build runs when the task is resumed, not inside OnStart.
            yield return null;
            Build(Runtime);
            yield return null;
        }

        protected override void OnFrame()
        {
            Check();
            BuildHere(Where.Frame);
        }

        protected override void OnAfterFrame()
        {
            Check();
            BuildHere(Where.AfterFrame);
        }

        protected override void OnFixedStep()
        {
            Check();
            BuildHere(Where.FixedStep);
        }

        protected override void OnApplicationPause(bool paused) => BuildHere(Where.Pause);
    }
}
