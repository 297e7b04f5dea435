using System.Numerics;
using Korvel.Engine;
using Korvel.Gameplay;

namespace Korvel.Tests.Gameplay;

public class InputHandlerTests
{
    /// <summary>A button of the interface: a screen rectangle that takes the pointer.</summary>
    private sealed class Button(float left, float top, float right, float bottom) : IInterfaceControl
    {
        public bool ReceivesPointer => true;
        /// <summary>
        /// Screen coordinates grow downwards, so top is the smaller y; the edges belong to the
        /// button.
        /// </summary>
        public bool Contains(Vector2 p) => p.X >= left && p.X <= right && p.Y >= top && p.Y <= bottom;
    }

    /// <summary>Fingers placed by the test, for more than one touch at a time.</summary>
    private sealed class Fingers : IInputSource
    {
        /// <summary>
        /// The list is handed over again on each poll, so a finger stays down until the test takes
        /// it out.
        /// </summary>
        public readonly List<Touch> Touches = new();
        public void Poll(RawInput into)
        {
            into.Touches.AddRange(Touches);
            // Keeps the mouse button up, so that the listed touches are the whole input.
            into.LeftButton = false;
        }
    }

    /// <summary>Asks the began/ended questions in the middle of the frame and again after the bookkeeping.</summary>
    private sealed class LateAsker : Component
    {
        public readonly List<(bool Clicked, bool Up)> During = new();
        public readonly List<(bool Clicked, bool Up)> After = new();
        protected override void OnFrame() => During.Add((InputHandler.HasClicked(), InputHandler.HasClickedUp()));
        protected override void OnAfterFrame() => After.Add((InputHandler.HasClicked(), InputHandler.HasClickedUp()));
    }

    /// <summary>
    /// OnLevel lies outside the 0 to 100 square of the button made in Setup, OnButton inside it.
    /// </summary>
    private static readonly Vector2 OnLevel = new(270, 500);
    private static readonly Vector2 OnButton = new(40, 40);

    /// <summary>
    /// The statics are reset before the handler is made, so no state is carried in from another
    /// test. The button is returned even when it is not registered, so that a test can register it
    /// later.
    /// </summary>
    private static (HeadlessHost Host, Button Button) Setup(bool withInterface = true)
    {
        GameStatics.ResetAll();
        var host = new HeadlessHost();
        new SceneObject("Input").AddComponent<InputHandler>();
        var button = new Button(0, 0, 100, 100);
        if (withInterface) host.Runtime.Interface.Register(button);
        return (host, button);
    }

    /// <summary>
    /// Reads the three answers together, so that a comparison also catches one that should have
    /// stayed false.
    /// </summary>
    private static (bool Touching, bool Clicked, bool Up) State() =>
        (InputHandler.IsTouching(), InputHandler.HasClicked(), InputHandler.HasClickedUp());

    [Fact]
    public void A_press_of_one_frame_begins_in_that_frame_and_ends_in_the_next()
    {
        var (host, _) = Setup();
        host.Run();
        Assert.Equal((false, false, false), State());

        host.Input.Press(OnLevel);
        host.Run();
        Assert.Equal((true, true, false), State());

        host.Input.Release();
        host.Run();
        Assert.Equal((false, false, true), State());

        // The end lasts one frame, just like the beginning.
        host.Run();
        Assert.Equal((false, false, false), State());
    }

    [Fact]
    public void Every_caller_of_a_frame_gets_the_same_answer_whether_before_or_after_the_bookkeeping()
    {
        var (host, _) = Setup();
        // Made after the input handler, so its after-frame step runs after the bookkeeping.
        var asker = new SceneObject("Asker").AddComponent<LateAsker>();
        host.Run();
        host.Input.Press(OnLevel);
        host.Run(2);
        host.Input.Release();
        host.Run(2);

        // One entry for each of the five frames run: idle, pressed, held, released, idle. The held
        // frame shows that a press does not begin twice.
        var expected = new[] { (false, false), (true, false), (false, false), (false, true), (false, false) };
        Assert.Equal(expected, asker.During);
        Assert.Equal(expected, asker.After);
    }

    [Fact]
    public void The_mouse_arrives_as_the_first_touch_at_its_pixel()
    {
        var (host, _) = Setup();
        host.Input.Press(new Vector2(123, 456));
        host.Run();
        Assert.True(InputHandler.IsTouching());
        Assert.Equal(new Vector2(123, 456), InputHandler.GetTouchPosition());
        host.Input.MoveTo(new Vector2(200, 300));
        host.Run();
        Assert.Equal((true, false, false), State());
        Assert.Equal(new Vector2(200, 300), InputHandler.GetTouchPosition());
    }

    [Fact]
    public void A_finger_that_lands_on_a_button_never_counts_not_even_when_it_slides_onto_the_level()
    {
        var (host, _) = Setup();
        host.Input.Press(OnButton);
        host.Run();
        Assert.Equal((false, false, false), State());

        host.Input.MoveTo(OnLevel);
        host.Run();
        Assert.Equal((false, false, false), State());
        // A further frame on the level shows that the refusal lasts, and is not just a delay of
        // one frame.
        host.Run();
        Assert.Equal((false, false, false), State());

        host.Input.Release();
        host.Run();
        Assert.Equal((false, false, false), State());

        // The refusal belongs to the press: after a release, a new press on the level counts at
        // once.
        host.Input.Press(OnLevel);
        host.Run();
        Assert.Equal((true, true, false), State());
        host.Input.MoveTo(OnButton); // a press on the level that goes over a button stops counting there
        host.Run();
        // The press ends for the level although the pointer is still down.
        Assert.Equal((false, false, true), State());
    }

    [Fact]
    public void While_a_control_stays_selected_touches_on_the_level_do_not_count()
    {
        var (host, button) = Setup();
        host.Runtime.Interface.Selected = button;
        host.Input.Press(OnLevel);
        host.Run();
        Assert.Equal((false, false, false), State());

        // The pointer has been down since before the selection was cleared, yet the press begins
        // in the first frame in which it counts.
        host.Runtime.Interface.Selected = null;
        host.Run();
        Assert.Equal((true, true, false), State());
    }

    [Fact]
    public void Without_an_interface_every_touch_counts_and_with_it_switched_off_only_those_off_its_controls()
    {
        var (host, button) = Setup(withInterface: false);
        host.Input.Press(OnButton);
        host.Run();
        Assert.True(InputHandler.IsTouching());

        host.Input.Release();
        host.Run();
        host.Runtime.Interface.Register(button);
        host.Runtime.Interface.Selected = button;
        host.Runtime.Interface.Enabled = false;
        // A switched-off control takes no press, but it still covers the level beneath it.
        host.Input.Press(OnButton);
        host.Run();
        Assert.Equal((false, false, false), State());
        host.Input.Release();
        host.Run();
        // The selection left from before the switch-off holds nothing back: no press can clear it.
        host.Input.Press(OnLevel);
        host.Run();
        Assert.Equal((true, true, false), State());
    }

    /// <summary>
    /// The second finger is on the opposite side in both rows, so an answer taken from it would
    /// turn the result round.
    /// </summary>
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, true, false)]
    public void With_two_fingers_only_the_first_counts(bool firstOnLevel, bool secondOnLevel, bool touching)
    {
        var (host, _) = Setup();
        var fingers = new Fingers();
        host.Runtime.InputSource = fingers;
        var first = firstOnLevel ? OnLevel : OnButton;
        var second = secondOnLevel ? OnLevel + new Vector2(30, 30) : OnButton + new Vector2(10, 10);
        // The ids are 4 and 7, so "first" has to mean first in the list and not id 0.
        fingers.Touches.Add(new Touch(4, first, TouchPhase.Began));
        fingers.Touches.Add(new Touch(7, second, TouchPhase.Began));
        host.Run();

        Assert.Equal(touching, InputHandler.IsTouching());
        Assert.Equal(touching, InputHandler.HasClicked());
        // The position is that of the first finger even when that finger is on the button and does
        // not count.
        Assert.Equal(first, InputHandler.GetTouchPosition());
    }

    [Fact]
    public void With_mouse_input_the_left_button_counts_unless_it_is_over_a_control()
    {
        var (host, _) = Setup();
        // Set after Setup, which begins by resetting the game statics.
        InputHandler.IsPc = true;
        host.Input.Press(OnLevel);
        host.Run();
        Assert.Equal((true, true, false), State());
        host.Input.MoveTo(OnButton);
        host.Run();
        // Sliding onto the button ends the press here too, with the mouse button still held.
        Assert.Equal((false, false, true), State());
    }
}
