/*
 * Steps a headless host and checks what the static Input and Time classes report, and how a camera
 * maps window pixels to world units. Tests feed input through host.Input or set the frame time,
 * call Run, and then read the static state. The two input tests share a pattern: a local Frame
 * function runs one frame and samples right after it, so the n-th sample describes the n-th frame.
 */
using System.Numerics;
using Korvel.Engine;

namespace Korvel.Engine.Tests.Core;

public class InputAndTimeTests
{
    [Fact]
    public void The_mouse_is_the_first_touch_with_its_phases()
    {
        var host = new HeadlessHost();
        var phases = new List<TouchPhase?>();
        void Frame()
        {
            host.Run();
            // The frame of the release still has a touch, with phase Ended. Only the frame after
            // it has none, which is recorded as null.
            phases.Add(Input.TouchCount > 0 ? Input.GetTouch(0).Phase : null);
        }
        host.Input.Press(new Vector2(10, 10)); Frame();
        Frame();
        host.Input.MoveTo(new Vector2(20, 10)); Frame();
        host.Input.Release(); Frame();
        Frame();
        Assert.Equal(new TouchPhase?[] { TouchPhase.Began, TouchPhase.Stationary, TouchPhase.Moved, TouchPhase.Ended, null }, phases);
    }

    [Fact]
    public void Keys_report_down_held_and_released_edges()
    {
        var host = new HeadlessHost();
        var seen = new List<string>();
        void Frame()
        {
            host.Run();
            seen.Add($"{Input.GetKeyDown(Key.S)}/{Input.GetKey(Key.S)}/{Input.GetKeyUp(Key.S)}");
        }
        host.Input.HoldKey(Key.S); Frame(); Frame();
        host.Input.ReleaseKey(Key.S); Frame();
        // A tap needs no ReleaseKey: the key goes down in the first frame and comes up by itself
        // in the second.
        host.Input.TapKey(Key.S); Frame(); Frame();
        Assert.Equal(new[] { "True/True/False", "False/True/False", "False/False/True", "True/True/False", "False/False/True" }, seen);
    }

    [Fact]
    public void Time_scales_and_fixed_steps_follow_the_accumulator()
    {
        var host = new HeadlessHost { FrameTime = 0.05f };
        int fixedSteps = 0;
        new SceneObject(host.Runtime, "f").AddComponent(new FixedCounter(() => fixedSteps++));
        host.Run(1); // fixed steps begin once the component has started
        // Drops whatever the first frame counted, so that the range below covers the ten frames
        // alone.
        fixedSteps = 0;
        host.Run(10); // 0.5 s: 25 fixed steps of 0.02 s, give or take the accumulator's carry
        Assert.InRange(fixedSteps, 24, 26);
        Assert.Equal(11, Time.FrameCount);
        Assert.Equal(0.55f, Time.TimeSinceStart, 4);

        // At scale 0 the scaled clock and the fixed steps stand still while the unscaled delta
        // stays 0.05. Were fixed steps still running, three frames (0.15 s) would add about seven
        // and leave the range.
        Time.TimeScale = 0;
        host.Run(3);
        Assert.Equal(0f, Time.DeltaTime);
        Assert.Equal(0.05f, Time.UnscaledDeltaTime, 4);
        Assert.Equal(0.55f, Time.TimeSinceStart, 4);
        Assert.InRange(fixedSteps, 24, 26);
    }

    [Theory]
    [InlineData(540, 960, 5f)]
    [InlineData(1200, 600, 3f)]
    public void Camera_maps_screen_to_world_and_back_for_any_window_shape(int w, int h, float size)
    {
        var host = new HeadlessHost(w, h);
        var camObj = new SceneObject(host.Runtime, "cam") { LocalPosition = new Vector3(1, -2, -10) };
        var cam = camObj.AddComponent(new Camera { OrthographicSize = size });
        // The centre of the window is the camera's position; the top edge is size units above it.
        Assert.Equal(new Vector3(1, -2, 0), cam.ScreenToWorld(new Vector2(w / 2f, h / 2f)));
        // Window y grows downwards and world y upwards, so pixel row 0 is the top edge: with size
        // 5 that is -2 + 5 = 3.
        Assert.Equal(-2 + size, cam.ScreenToWorld(new Vector2(w / 2f, 0)).Y, 4);
        // Half the visible width is size times the aspect ratio. For 1200 × 600 and size 3 that is
        // 6, so the right edge lies at 1 + 6 = 7.
        Assert.Equal(1 + size * w / h, cam.ScreenToWorld(new Vector2(w, h / 2f)).X, 4);
        var p = new Vector3(2.5f, 0.75f, 0);
        Assert.True(Vector3.Distance(p, cam.ScreenToWorld(cam.WorldToScreen(p))) < 1e-4f);
    }

    private sealed class FixedCounter(Action tick) : Component
    {
        protected override void OnFixedStep() => tick();
    }
}
