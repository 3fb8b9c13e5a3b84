/*
 * Drives the input state with scripted devices and checks what a game reads frame by frame: key
 * edges, ramped and raw axes, pointer, wheel, buttons and touches. Changes made on the harness
 * input become readable with the next Step, so the tests alternate between feeding and stepping.
 * Some checks go through the static Input class to show that it reads the same state as the
 * engine's instance.
 */
using System.Numerics;
using Trailhaul.Platform.Input;
using Trailhaul.Platform.Testing;

namespace Trailhaul.Platform.Tests.Input;

public sealed class InputStateTests : IDisposable
{
    private readonly TestHarness _h = new();
    private InputState State => _h.Engine.Input;

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Reads the three flags together, so a test pins the whole state of a key in a frame. A held
    /// key goes from (true, true, false) to (false, true, false), and its release shows as (false,
    /// false, true) for one frame.
    /// </summary>
    private (bool Down, bool Held, bool Up) Edges(Key k) => (State.GetKeyDown(k), State.GetKey(k), State.GetKeyUp(k));

    [Fact]
    public void Key_press_and_release_give_one_frame_edges()
    {
        _h.Input.Press(Trailhaul.Platform.Input.Key.Space);
        _h.Step();
        Assert.Equal((true, true, false), Edges(Trailhaul.Platform.Input.Key.Space));
        _h.Step();
        Assert.Equal((false, true, false), Edges(Trailhaul.Platform.Input.Key.Space));
        _h.Input.Release(Trailhaul.Platform.Input.Key.Space);
        _h.Step();
        Assert.Equal((false, false, true), Edges(Trailhaul.Platform.Input.Key.Space));
        _h.Step();
        Assert.Equal((false, false, false), Edges(Trailhaul.Platform.Input.Key.Space));
    }

    [Fact]
    public void A_tap_is_down_for_one_frame_and_the_static_facade_reads_the_same_state()
    {
        // A tap needs no Release call: the key is down in the next step and reports up in the one
        // after.
        _h.Input.Tap(Trailhaul.Platform.Input.Key.F1);
        _h.Step();
        Assert.True(Trailhaul.Platform.Input.Input.GetKeyDown(Trailhaul.Platform.Input.Key.F1));
        Assert.True(Trailhaul.Platform.Input.Input.AnyKeyDown);
        _h.Step();
        Assert.True(Trailhaul.Platform.Input.Input.GetKeyUp(Trailhaul.Platform.Input.Key.F1));
        Assert.False(Trailhaul.Platform.Input.Input.GetKey(Trailhaul.Platform.Input.Key.F1));
    }

    [Theory]
    [InlineData(Trailhaul.Platform.Input.Key.W, InputState.Vertical, 1f)]
    [InlineData(Trailhaul.Platform.Input.Key.UpArrow, InputState.Vertical, 1f)]
    [InlineData(Trailhaul.Platform.Input.Key.S, InputState.Vertical, -1f)]
    [InlineData(Trailhaul.Platform.Input.Key.DownArrow, InputState.Vertical, -1f)]
    [InlineData(Trailhaul.Platform.Input.Key.D, InputState.Horizontal, 1f)]
    [InlineData(Trailhaul.Platform.Input.Key.RightArrow, InputState.Horizontal, 1f)]
    [InlineData(Trailhaul.Platform.Input.Key.A, InputState.Horizontal, -1f)]
    [InlineData(Trailhaul.Platform.Input.Key.LeftArrow, InputState.Horizontal, -1f)]
    public void Key_axes_ramp_at_three_per_second_and_fall_back_when_released(Key key, string axis, float sign)
    {
        _h.Input.Press(key);
        _h.Step(1, 0.1f);
        // Three per second over a 0.1 s step gives 0.3, while the raw axis is at its full value at
        // once.
        Assert.Equal(0.3f * sign, State.GetAxis(axis), 4);
        Assert.Equal(sign, State.GetAxisRaw(axis));
        _h.Step(2, 0.1f);
        Assert.Equal(0.9f * sign, State.GetAxis(axis), 4);
        _h.Step(5, 0.1f);
        // The ramp stops at 1 however many steps follow; five more from 0.9 would otherwise reach
        // 2.4.
        Assert.Equal(sign, State.GetAxis(axis));

        _h.Input.Release(key);
        _h.Step(1, 0.1f);
        // Falls at the same rate as it rose, 1 - 0.3 = 0.7, and further down stops at exactly zero
        // without overshooting.
        Assert.Equal(0.7f * sign, State.GetAxis(axis), 4);
        Assert.Equal(0f, State.GetAxisRaw(axis));
        _h.Step(10, 0.1f);
        Assert.Equal(0f, State.GetAxis(axis));
    }

    [Fact]
    public void Reversing_an_axis_snaps_through_zero_and_opposite_keys_cancel()
    {
        _h.Input.Press(Trailhaul.Platform.Input.Key.W);
        _h.Step(10, 0.1f);
        _h.Input.Release(Trailhaul.Platform.Input.Key.W);
        _h.Input.Press(Trailhaul.Platform.Input.Key.S);
        _h.Step(1, 0.1f);
        // The axis stood at 1. Ramping down from there would give 0.7; instead it drops to zero
        // first and then moves one step of 0.3 towards the new sign.
        Assert.Equal(-0.3f, State.GetAxis(InputState.Vertical), 4);

        // S is still held, so the vertical axis now has one key on either side. The raw value
        // cancels at once, and the ramped one runs back from -0.3 to zero within the ten steps.
        _h.Input.Press(Trailhaul.Platform.Input.Key.UpArrow);
        _h.Step(10, 0.1f);
        Assert.Equal(0f, State.GetAxisRaw(InputState.Vertical));
        Assert.Equal(0f, State.GetAxis(InputState.Vertical));
    }

    /// <summary>
    /// The expected values fit a dead zone of 0.15 with the rest stretched to the full range: 0.1
    /// lies inside it and gives 0, and (0.575 - 0.15) / 0.85 = 0.5.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(-1f, -1f)]
    [InlineData(0.1f, 0f)]
    [InlineData(0.575f, 0.5f)]
    public void Stick_feeds_the_axis_directly_past_its_dead_zone(float stick, float expected)
    {
        _h.Input.SetAxis(InputState.Vertical, stick);
        _h.Step();
        // One step is enough to reach the value, so the stick is not ramped as keys are.
        Assert.Equal(expected, State.GetAxis(InputState.Vertical), 4);
        Assert.Equal(expected, State.GetAxisRaw(InputState.Vertical), 4);
        // The gamepad reading keeps the stick value as it was fed, without the dead zone.
        Assert.Equal(stick, State.GetGamepadAxis(GamepadAxis.LeftY), 4);
    }

    [Fact]
    public void Pointer_motion_and_wheel_drive_the_mouse_axes_for_one_frame()
    {
        _h.Input.MovePointer(new Vector2(100, 100));
        _h.Step();
        // The first pointer position has nothing before it to measure from, so it must not count
        // as a jump of 100.
        Assert.Equal(0f, State.GetAxis(InputState.MouseX));

        _h.Input.MovePointer(new Vector2(110, 80));
        _h.Input.Scroll(2);
        _h.Step();
        Assert.Equal(new Vector2(110, 80), State.MousePosition);
        // Motion is scaled by 0.1: 10 to the right gives 1, 20 upwards gives 2. Pointer y grows
        // downwards, so going from 100 to 80 is positive. The wheel uses the same factor, 2
        // notches giving 0.2.
        Assert.Equal(1f, State.GetAxis(InputState.MouseX), 4);
        Assert.Equal(2f, State.GetAxis(InputState.MouseY), 4); // the pointer went up
        Assert.Equal(0.2f, State.GetAxis(InputState.MouseScrollWheel), 4);

        _h.Step();
        // Motion and wheel belong to one frame and return to zero without new input; the position
        // below stays.
        Assert.Equal((0f, 0f, 0f), (State.GetAxis(InputState.MouseX), State.GetAxis(InputState.MouseY), State.GetAxis(InputState.MouseScrollWheel)));
        Assert.Equal(new Vector2(110, 80), State.MousePosition);
    }

    [Fact]
    public void A_click_presses_the_button_for_one_frame_at_the_position()
    {
        _h.Input.Click(new Vector2(40, 30), MouseButton.Right);
        _h.Step();
        Assert.True(State.GetMouseButtonDown(MouseButton.Right));
        // The facade takes a button number here, and 1 is the right button.
        Assert.True(Trailhaul.Platform.Input.Input.GetMouseButton(1));
        Assert.False(State.GetMouseButton(MouseButton.Left));
        Assert.Equal(new Vector2(40, 30), Trailhaul.Platform.Input.Input.MousePosition);
        _h.Step();
        Assert.True(State.GetMouseButtonUp(MouseButton.Right));
        Assert.False(State.GetMouseButton(MouseButton.Right));
    }

    [Fact]
    public void Touches_report_began_moved_stationary_and_ended()
    {
        _h.Input.Touch(7, new Vector2(10, 10));
        _h.Step();
        // The argument of GetTouch is a position in the list, not the finger id 7 that the touch
        // carries. A new touch reports no movement.
        Assert.Equal(new Touch(7, new Vector2(10, 10), Vector2.Zero, TouchPhase.Began), State.GetTouch(0));
        _h.Input.Touch(7, new Vector2(15, 10));
        _h.Step();
        Assert.Equal(new Touch(7, new Vector2(15, 10), new Vector2(5, 0), TouchPhase.Moved), State.GetTouch(0));
        // Nothing is fed before this step; the touch stays in the list and turns stationary until
        // EndTouch is called.
        _h.Step();
        Assert.Equal(TouchPhase.Stationary, State.GetTouch(0).Phase);
        _h.Input.EndTouch(7);
        _h.Step();
        // An ended touch is still counted for one frame, so that a reader can see the Ended phase,
        // and is gone in the next.
        Assert.Equal((1, TouchPhase.Ended), (State.TouchCount, State.GetTouch(0).Phase));
        _h.Step();
        Assert.Equal(0, State.TouchCount);
    }

    /// <summary>
    /// The lower-case "vertical" is refused too, so an axis name must match exactly and a misspelt
    /// one throws instead of reading zero.
    /// </summary>
    [Theory]
    [InlineData("Jump")]
    [InlineData("vertical")]
    public void An_unknown_axis_is_an_error(string name)
    {
        Assert.Throws<ArgumentException>(() => State.GetAxis(name));
    }

    [Fact]
    public void Two_sources_combine_their_held_keys()
    {
        var host = new ScriptedInput();
        State.AddSource(host);
        host.Press(Trailhaul.Platform.Input.Key.LeftShift);
        _h.Input.Press(Trailhaul.Platform.Input.Key.Enter);
        _h.Step();
        Assert.True(State.GetKey(Trailhaul.Platform.Input.Key.LeftShift) && State.GetKey(Trailhaul.Platform.Input.Key.Enter));
        // The key was not released on this source. Removing the source must do so, or the key
        // would hang as held; it shows as a normal up edge.
        State.RemoveSource(host);
        _h.Step();
        Assert.True(State.GetKeyUp(Trailhaul.Platform.Input.Key.LeftShift));
    }
}
