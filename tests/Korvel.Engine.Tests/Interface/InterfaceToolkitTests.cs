/*
 * Checks the interface layer from layout to clicks: where anchored elements land in the window,
 * which control takes a touch or key, and what is passed down to children. Stand holds a host with
 * one canvas and adds buttons that record their clicks in a list. Sizes and offsets are in canvas
 * units, measured against a 1080 × 1920 reference, while touches and screen rectangles are in
 * window pixels. Input and layout changes take effect when the host runs a frame, so tests run one
 * before they check.
 */
using System.Numerics;
using Korvel.Engine;

namespace Korvel.Engine.Tests.Interface;

public class InterfaceToolkitTests
{
    /// <summary>
    /// The default window is exactly half the reference, so one canvas unit is half a pixel: a
    /// button at offset 20 with size 200 covers pixels 10 to 110.
    /// </summary>
    private sealed class Stand
    {
        public readonly HeadlessHost Host;
        public readonly InterfaceCanvas Canvas;

        public Stand(int width = 540, int height = 960)
        {
            Host = new HeadlessHost(width, height);
            Canvas = new SceneObject(Host.Runtime, "Canvas").AddComponent<InterfaceCanvas>();
        }

        /// <summary>
        /// The anchor is a fraction of the parent, with y counted from the top, and the same
        /// fraction of the element is placed there: anchor (1, 0) with offset (-30, 30) puts the
        /// top right corner 30 units in from both edges. The returned list is the one the click
        /// listener writes to, so it can be read again after later frames.
        /// </summary>
        public (SceneObject Obj, InterfaceImage Image, InterfaceButton Button, List<string> Clicks) Button(
            string name, float ax, float ay, Vector2 offset, Vector2 size, SceneObject? parent = null)
        {
            var obj = new SceneObject(Host.Runtime, name, parent ?? Canvas.SceneObject);
            var rect = obj.AddComponent<InterfaceRect>().Anchor(ax, ay);
            rect.Offset = offset;
            rect.Size = size;
            var image = obj.AddComponent<InterfaceImage>();
            var button = obj.AddComponent<InterfaceButton>();
            var clicks = new List<string>();
            button.OnClick.AddListener(() => clicks.Add(name));
            return (obj, image, button, clicks);
        }

        /// <summary>
        /// Press and release go into separate frames, so the button sees both a press and a
        /// release. The point is in window pixels.
        /// </summary>
        public void Tap(Vector2 screen)
        {
            Host.Input.Press(screen);
            Host.Run();
            Host.Input.Release();
            Host.Run();
        }
    }

    [Fact]
    public void A_press_released_over_the_button_clicks_it_once_and_a_release_elsewhere_does_not()
    {
        var s = new Stand();
        var (_, _, _, clicks) = s.Button("b", 0, 0, new Vector2(20, 20), new Vector2(200, 200));
        s.Host.Run();
        var r = s.Canvas.DrawList[0].ScreenRect;
        Assert.Equal(new ScreenRect(10, 10, 100, 100), r); // half the 1080 × 1920 reference

        s.Tap(new Vector2(50, 50));
        // Idle frames after the tap would show a click that repeats.
        s.Host.Run(3);
        Assert.Equal(["b"], clicks);

        // Pressed on the button, slid off and released over the level: no click.
        s.Host.Input.Press(new Vector2(50, 50));
        s.Host.Run();
        // The button ends at pixel 110 in both directions, so this point is clear of it.
        s.Host.Input.MoveTo(new Vector2(300, 500));
        s.Host.Run();
        s.Host.Input.Release();
        s.Host.Run();
        Assert.Single(clicks);
    }

    [Fact]
    public void The_topmost_hit_tested_graphic_takes_the_touch_and_hit_testing_off_lets_it_through()
    {
        var s = new Stand();
        var below = s.Button("below", 0.5f, 0.5f, Vector2.Zero, new Vector2(400, 400));
        // Both buttons are centred and cover the tapped point: 200 and 100 pixels wide around
        // (270, 480). The one added later lies on top.
        var above = s.Button("above", 0.5f, 0.5f, Vector2.Zero, new Vector2(200, 200));
        var centre = new Vector2(270, 480);

        s.Tap(centre);
        Assert.Equal(["above"], above.Clicks);
        Assert.Empty(below.Clicks);
        Assert.True(s.Host.Runtime.Interface.IsOverControl(centre));

        above.Image.HitTesting = false;
        s.Tap(centre);
        Assert.Equal(["below"], below.Clicks);

        // With hit testing off for both, nothing counts as a control at that point, and each list
        // keeps its single earlier click.
        below.Image.HitTesting = false;
        s.Tap(centre);
        Assert.False(s.Host.Runtime.Interface.IsOverControl(centre));
        Assert.Single(above.Clicks);
        Assert.Single(below.Clicks);
    }

    [Fact]
    public void A_switched_off_dispatcher_or_a_not_interactable_button_takes_no_click_and_keys_press_buttons()
    {
        var s = new Stand();
        var b = s.Button("b", 0, 0, new Vector2(20, 20), new Vector2(200, 200));
        b.Button.Shortcut = Key.R;
        var ui = s.Host.Runtime.Interface;

        // Switching the dispatcher off must silence touches, shortcut keys and the IsOverControl
        // query alike.
        ui.Enabled = false;
        s.Tap(new Vector2(50, 50));
        s.Host.Input.TapKey(Key.R);
        s.Host.Run();
        Assert.Empty(b.Clicks);
        Assert.False(ui.IsOverControl(new Vector2(50, 50)));

        // The dispatcher is on again, so from here only Interactable can hold back the tap and the
        // key.
        ui.Enabled = true;
        b.Button.Interactable = false;
        s.Tap(new Vector2(50, 50));
        s.Host.Input.TapKey(Key.R);
        s.Host.Run();
        Assert.Empty(b.Clicks);
        Assert.Equal(InterfaceButton.ButtonState.Disabled, b.Button.State);

        b.Button.Interactable = true;
        s.Host.Run();
        s.Host.Input.TapKey(Key.R);
        s.Host.Run();
        // Exactly one entry also shows that the taps and keys from the disabled phases were not
        // kept for later.
        Assert.Equal(["b"], b.Clicks);
    }

    [Fact]
    public void A_press_away_from_every_control_clears_the_selected_control()
    {
        var s = new Stand();
        var b = s.Button("b", 0, 0, new Vector2(20, 20), new Vector2(200, 200));
        var ui = s.Host.Runtime.Interface;
        s.Tap(new Vector2(50, 50));
        Assert.Same(b.Button, ui.Selected);

        // The press alone clears the selection; no release is needed.
        s.Host.Input.Press(new Vector2(300, 600));
        s.Host.Run();
        Assert.Null(ui.Selected);
    }

    [Fact]
    public void Hover_and_press_show_in_the_look_and_the_hovered_button_is_known()
    {
        var s = new Stand();
        var b = s.Button("b", 0, 0, new Vector2(20, 20), new Vector2(200, 200));
        var ui = s.Host.Runtime.Interface;
        s.Host.Input.MoveTo(new Vector2(50, 50));
        s.Host.Run();
        Assert.Equal(InterfaceButton.ButtonState.Hovered, b.Button.State);
        Assert.True(ui.IsHoveringInteractable);
        // The state reaches the screen through the image's draw colour. Only red is compared, to
        // three decimals.
        Assert.Equal(b.Button.HoveredLook.R, b.Image.DrawColor.R, 3);

        s.Host.Input.Press(new Vector2(50, 50));
        s.Host.Run();
        Assert.Equal(InterfaceButton.ButtonState.Pressed, b.Button.State);

        // Release and move both happen before the same frame, so that one frame must end the press
        // and the hover together.
        s.Host.Input.Release();
        s.Host.Input.MoveTo(new Vector2(400, 800));
        s.Host.Run();
        Assert.Equal(InterfaceButton.ButtonState.Normal, b.Button.State);
        Assert.False(ui.IsHoveringInteractable);
    }

    [Theory]
    [InlineData(540, 960)]   // the portrait window
    [InlineData(1280, 720)]  // a wide window
    [InlineData(400, 1400)]  // a very tall one
    public void Anchored_elements_keep_their_corners_and_their_size_relative_to_the_window(int width, int height)
    {
        var s = new Stand(width, height);
        var corner = s.Button("corner", 1, 0, new Vector2(-30, 30), new Vector2(150, 150));
        var bottom = s.Button("bottom", 0.5f, 1, new Vector2(0, -40), new Vector2(300, 100));
        var strip = new SceneObject(s.Host.Runtime, "strip", s.Canvas.SceneObject);
        var stripRect = strip.AddComponent<InterfaceRect>();
        // Anchors 0 and 1 stretch the strip across the whole canvas, and a Size.X of 0 then means
        // no extra width. The height is a plain 100 units from the top edge.
        stripRect.AnchorMin = new Vector2(0, 0);
        stripRect.AnchorMax = new Vector2(1, 0);
        stripRect.Pivot = new Vector2(0.5f, 0);
        stripRect.Size = new Vector2(0, 100);
        strip.AddComponent<InterfaceImage>();
        // Anchored to the strip, not the canvas: half of the strip's 100 units puts its centre 50
        // units below the window's top.
        var inner = s.Button("inner", 0, 0.5f, new Vector2(10, 0), new Vector2(80, 80), strip);
        s.Host.Run();

        // The smaller ratio wins, so the reference area fits in both directions. For 1280 × 720
        // the ratios are about 1.185 and 0.375, so k is 0.375.
        float k = MathF.Min(width / 1080f, height / 1920f);
        var c = corner.Image.ScreenRect;
        // The right edge stays 30 units from the window's own right side, whatever its shape: 540
        // - 15 = 525 pixels in the portrait window.
        Assert.Equal(width - 30 * k, c.X + c.Width, 2);
        Assert.Equal(30 * k, c.Y, 2);
        Assert.Equal(150 * k, c.Width, 2);
        var b = bottom.Image.ScreenRect;
        Assert.Equal(width / 2f, b.Centre.X, 2);
        Assert.Equal(height - 40 * k, b.Y + b.Height, 2);
        var st = stripRect.ScreenRect;
        Assert.Equal(new ScreenRect(0, 0, width, 100 * k), st);
        var i = inner.Image.ScreenRect;
        Assert.Equal(10 * k, i.X, 2);
        Assert.Equal(50 * k, i.Centre.Y, 2);
    }

    [Fact]
    public void Opacity_and_scale_pass_down_to_the_children()
    {
        var s = new Stand();
        var parent = s.Button("parent", 0.5f, 0.5f, Vector2.Zero, new Vector2(400, 400));
        var child = s.Button("child", 0, 0, Vector2.Zero, new Vector2(100, 100), parent.Obj);
        var pr = parent.Obj.GetComponent<InterfaceRect>()!;
        pr.Opacity = 0.5f;
        pr.Scale = 2f;
        child.Image.Color = new Color(1, 1, 1, 0.5f);
        s.Host.Run();
        // The parent's opacity multiplies the child's own alpha: 0.5 × 0.5 = 0.25.
        Assert.Equal(0.25f, child.Image.DrawColor.A, 3);
        Assert.Equal(100f, child.Image.ScreenRect.Width, 2); // 100 units × 0.5 canvas scale × 2
        // The parent is 400 × 0.5 × 2 = 400 pixels wide around x = 270, so its left edge is at 70.
        // The child's anchor must follow the scaled edge.
        Assert.Equal(parent.Image.ScreenRect.X, child.Image.ScreenRect.X, 2);
    }

    [Fact]
    public void Bold_runs_come_from_the_markup()
    {
        var runs = new List<TextRun>();
        InterfaceText.ParseRuns("Rope Length : <b>3.50m</b> ", runs);
        Assert.Equal([new TextRun("Rope Length : ", false), new TextRun("3.50m", true), new TextRun(" ", false)], runs);
        // The same list is used again: ParseRuns has to clear it first, or the three earlier runs
        // would still be there.
        InterfaceText.ParseRuns("plain", runs);
        Assert.Equal([new TextRun("plain", false)], runs);
    }
}
