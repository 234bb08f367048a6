/*
 * Checks the input system frame by frame against a scripted device backend. A test changes the
 * devices, runs a frame through the fixture and then queries the input, so a change becomes
 * visible with the next frame. Device state persists until it is changed again, which is how held
 * keys differ from fresh presses. Pads are addressed by zero-based slot in the backend and in pad
 * queries, but by one-based number in key names, axis names and messages.
 */
using System.Numerics;
using Kerbdash.Engine.Input;

namespace Kerbdash.Engine.Tests.Input;

public class InputSystemTests
{
    [Fact]
    public void A_key_goes_down_is_held_and_comes_up_once_each()
    {
        using var f = new InputFixture();
        f.Devices.Press(KeyCode.UpArrow);
        var input = f.Frame();
        Assert.True(input.GetKeyDown(KeyCode.UpArrow) && input.GetKey(KeyCode.UpArrow) && !input.GetKeyUp(KeyCode.UpArrow));

        // Nothing was pressed again; the key is simply still down on the device, so it reads as
        // held but no longer as newly pressed.
        input = f.Frame();
        Assert.True(!input.GetKeyDown(KeyCode.UpArrow) && input.GetKey(KeyCode.UpArrow));

        f.Devices.Release(KeyCode.UpArrow);
        input = f.Frame();
        Assert.True(input.GetKeyUp(KeyCode.UpArrow) && !input.GetKey(KeyCode.UpArrow));
        input = f.Frame();
        Assert.False(input.GetKeyUp(KeyCode.UpArrow));
        // KeyCode.None stands for no key and reads as not held.
        Assert.False(input.GetKey(KeyCode.None));
    }

    [Fact]
    public void Reset_hides_everything_for_the_frame_and_the_held_key_does_not_go_down_again()
    {
        using var f = new InputFixture();
        f.Devices.ConnectPad(0).Press(KeyCode.Return).SetPadAxis(0, GamepadAxis.RightTrigger, 1f);
        var input = f.Frame();
        // The reset hides the readings of this frame without touching the devices, so the key and
        // the trigger are still held when the next frame reads them.
        input.ResetInputAxes();
        Assert.False(input.GetKey(KeyCode.Return));
        Assert.False(input.GetKeyDown(KeyCode.Return));
        Assert.False(input.AnyKeyDown);
        Assert.Equal(0f, input.GetAxis("Joystick1Axis6"));

        f.Devices.Press(KeyCode.H);
        input = f.Frame();
        // Return is held again but not newly down, because it was already down before the reset.
        // That leaves H as the first new key, although Return is also held.
        Assert.True(input.GetKey(KeyCode.Return));
        Assert.False(input.GetKeyDown(KeyCode.Return));
        Assert.Equal(KeyCode.H, input.FirstKeyDown());
        Assert.Equal(1f, input.GetAxis("Joystick1Axis6"));
    }

    [Fact]
    public void First_key_scans_keyboard_then_mouse_then_pads()
    {
        using var f = new InputFixture();
        // The keys are listed out of scan order, so the results below come from the scan and not
        // from the order of pressing.
        f.Devices.ConnectPad(0).Press(KeyCode.Joystick1Button16, KeyCode.Mouse0, KeyCode.Return, KeyCode.Z);
        var input = f.Frame();
        Assert.Equal(KeyCode.Return, input.FirstKeyDown());
        // The argument makes the scan resume after that key, so passing back the previous result
        // walks through all the new presses: Return, Z, Mouse0, Joystick1Button16, then None.
        Assert.Equal(KeyCode.Z, input.FirstKeyDown(KeyCode.Return));
        Assert.Equal(KeyCode.Mouse0, input.FirstKeyDown(KeyCode.Z));
        Assert.Equal(KeyCode.Joystick1Button16, input.FirstKeyDown(KeyCode.Mouse0));
        Assert.Equal(KeyCode.None, input.FirstKeyDown(KeyCode.Joystick1Button16));

        // All four are still held but none is new, so the search for presses is empty while the
        // search for held keys starts at Return again.
        input = f.Frame();
        Assert.Equal(KeyCode.None, input.FirstKeyDown());
        Assert.Equal(KeyCode.Return, input.FirstKeyHeld());
        Assert.True(input.AnyKey);
    }

    [Fact]
    public void Pads_are_read_by_slot_under_their_one_based_names()
    {
        using var f = new InputFixture();
        // Slot 0 stays empty, so the names starting with Joystick2 must follow the slot and not
        // the count of connected pads.
        f.Devices.ConnectPad(1, "Pad B")
            .SetPadButton(1, GamepadButton.A, true)
            .SetPadAxis(1, GamepadAxis.RightTrigger, 1f)
            .SetPadAxis(1, GamepadAxis.LeftStickX, -1f);
        var input = f.Frame();

        Assert.False(input.IsPadConnected(0));
        Assert.True(input.IsPadConnected(1));
        Assert.Equal("Pad B", input.GetPadName(1));
        Assert.Equal(1, input.ConnectedPadCount);
        Assert.True(input.GetKeyDown(KeyCode.Joystick2Button16));
        Assert.True(input.GetPadButton(1, GamepadButton.A));
        // A button name can be read as an axis too, giving 1 while pressed and 0 otherwise. A pad
        // that is not connected reads 0.
        Assert.Equal(1f, input.GetAxis("Joystick2Button16"));
        Assert.Equal(0f, input.GetAxis("Joystick1Button16"));
        Assert.Equal(1f, input.GetAxis("Joystick2Axis6"));
        Assert.Equal(-1f, input.GetAxis("Joystick2Axis1"));
        Assert.Equal(0f, input.GetAxis("Joystick1Axis6"));
        Assert.Equal(1f, input.GetValue(InputBinding.Parse("Joystick2Axis6")));
    }

    // Stick dead zone 0.2 and trigger dead zone 0.1, both with an outer band of 0.05.
    [Theory]
    [InlineData(GamepadAxis.LeftStickX, 0.15f, 0f)]
    [InlineData(GamepadAxis.LeftStickX, 0.2f, 0f)]
    [InlineData(GamepadAxis.LeftStickX, 0.575f, 0.5f)]
    [InlineData(GamepadAxis.LeftStickX, -0.575f, -0.5f)]
    [InlineData(GamepadAxis.LeftStickX, 0.96f, 1f)]
    [InlineData(GamepadAxis.RightStickY, -1f, -1f)]
    [InlineData(GamepadAxis.LeftTrigger, 0.08f, 0f)]
    [InlineData(GamepadAxis.LeftTrigger, 0.525f, 0.5f)]
    [InlineData(GamepadAxis.RightTrigger, 0.97f, 1f)]
    [InlineData(GamepadAxis.RightTrigger, 1f, 1f)]
    [InlineData(GamepadAxis.RightTrigger, float.NaN, 0f)]
    [InlineData((GamepadAxis)9, 1f, 0f)]
    public void Dead_zones_give_exact_zero_at_rest_and_exact_one_at_full_travel(GamepadAxis axis, float raw, float expected)
    {
        // The travel between the dead zone and the outer band is stretched to the range 0 to 1.
        // For a stick, (0.575 - 0.2) / (0.95 - 0.2) = 0.5, with the sign kept; for a trigger,
        // (0.525 - 0.1) / (0.95 - 0.1) = 0.5. From 0.95 up the result is 1. NaN and the axis value
        // 9 read as 0.
        using var f = new InputFixture();
        f.Devices.ConnectPad(0).SetPadAxis(0, axis, raw);
        var value = f.Frame().GetPadAxis(0, axis);
        // Rest and full travel must be exact, so they are compared without tolerance; values
        // between them are rounded to four decimals.
        if (expected is 0f or 1f or -1f) Assert.Equal(expected, value);
        else Assert.Equal(expected, value, 4);
    }

    [Fact]
    public void Dead_zones_that_leave_no_travel_are_refused()
    {
        var settings = new InputSettings();
        Assert.Throws<ArgumentOutOfRangeException>(() => settings.StickDeadZone = 0.9f);
        Assert.Throws<ArgumentOutOfRangeException>(() => settings.OuterDeadZone = -0.1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => settings.TriggerDeadZone = float.NaN);
        // A refused value leaves the setting as it was.
        Assert.Equal(0.2f, settings.StickDeadZone);
    }

    [Fact]
    public void The_dpad_reads_as_axes_seven_and_eight()
    {
        using var f = new InputFixture();
        f.Devices.ConnectPad(0).SetPadButton(0, GamepadButton.DPadLeft, true).SetPadButton(0, GamepadButton.DPadDown, true);
        var input = f.Frame();
        // Left is -1 on axis 7, but down is +1 on axis 8, the opposite sign to the "Vertical"
        // axis. The d-pad can be read as plain buttons at the same time.
        Assert.Equal(-1f, input.GetAxis("Joystick1Axis7"));
        Assert.Equal(1f, input.GetAxis("Joystick1Axis8"));
        Assert.True(input.GetKey(KeyCode.Joystick1Button8));
    }

    [Fact]
    public void Unplugging_a_pad_releases_it_and_says_so()
    {
        using var f = new InputFixture();
        var seen = new List<GamepadChange>();
        f.Input.GamepadChanged += (_, e) => seen.Add(e.Change);
        f.Devices.ConnectPad(0, "Xbox Controller").SetPadButton(0, GamepadButton.A, true).SetPadAxis(0, GamepadAxis.LeftStickX, 1f);
        var input = f.Frame();
        Assert.Equal("Gamepad 1 connected: Xbox Controller", Assert.Single(input.GamepadChangesThisFrame).Message);

        // The list of changes covers one frame, so it is empty again although the pad is still
        // connected.
        f.Frame();
        Assert.Empty(input.GamepadChangesThisFrame);

        // The pad goes away with a button and the stick still held. The button must give a key-up
        // and the axes must fall to zero, or the game would keep reacting to a pad that is gone.
        f.Devices.DisconnectPad(0);
        input = f.Frame();
        var change = Assert.Single(input.GamepadChangesThisFrame);
        Assert.False(change.Connected);
        Assert.Equal("Gamepad 1 disconnected", change.Message);
        Assert.Same(change, input.LastGamepadChange);
        Assert.True(input.GetKeyUp(KeyCode.Joystick1Button16));
        Assert.Equal(0f, input.GetAxis("Joystick1Axis1"));
        Assert.Equal(0f, input.GetAxis("Horizontal"));
        Assert.Equal(0, input.ConnectedPadCount);
        Assert.Equal("", input.GetPadName(0));

        f.Devices.ConnectPad(0, "Other Pad");
        f.Frame();
        // The event was raised for all three changes, in order, including the second connection.
        Assert.Equal([true, false, true], seen.Select(c => c.Connected));
        Assert.True(f.Console.Contains("Gamepad 1 disconnected"));
        Assert.True(f.Console.Contains("Gamepad 1 connected: Other Pad"));
    }

    [Fact]
    public void A_different_pad_in_the_same_slot_is_an_unplug_and_a_plug()
    {
        using var f = new InputFixture();
        f.Devices.ConnectPad(2, "First");
        f.Frame();
        // No disconnect is scripted in between, so the system has to notice the swap itself and
        // report both halves, the old pad first.
        f.Devices.ConnectPad(2, "Second");
        var input = f.Frame();
        Assert.Equal(["Gamepad 3 disconnected", "Gamepad 3 connected: Second"], input.GamepadChangesThisFrame.Select(c => c.Message));
    }

    [Theory]
    [InlineData(new[] { KeyCode.LeftArrow }, 0f, -1f)]
    [InlineData(new[] { KeyCode.D }, 0f, 1f)]
    [InlineData(new[] { KeyCode.LeftArrow, KeyCode.RightArrow }, 0f, 0f)]
    [InlineData(new KeyCode[0], 0.575f, 0.5f)]
    [InlineData(new KeyCode[0], 0.1f, 0f)]
    [InlineData(new[] { KeyCode.A }, 0.575f, -1f)]
    public void Horizontal_takes_the_strongest_of_keys_and_sticks(KeyCode[] keys, float stick, float expected)
    {
        using var f = new InputFixture();
        // The pad sits in slot 3, so the shared axis must look beyond the first pad. A raw 0.575
        // counts as 0.5 after the dead zone. With A held, -1 beats 0.5 and the result is -1, not
        // the sum -0.5; opposite arrows cancel out to 0.
        f.Devices.ConnectPad(3).SetPadAxis(3, GamepadAxis.LeftStickX, stick).Press(keys);
        Assert.Equal(expected, f.Frame().GetAxis("Horizontal"), 4);
    }

    [Fact]
    public void Vertical_is_up_positive_from_keys_sticks_and_dpad()
    {
        using var f = new InputFixture();
        f.Devices.ConnectPad(0);
        f.Devices.SetPadAxis(0, GamepadAxis.LeftStickY, -1f); // pads report up as negative
        Assert.Equal(1f, f.Frame().GetAxis("Vertical"));

        // The stick is centred first, so that the d-pad alone decides the result.
        f.Devices.SetPadAxis(0, GamepadAxis.LeftStickY, 0f).SetPadButton(0, GamepadButton.DPadDown, true);
        Assert.Equal(-1f, f.Frame().GetAxis("Vertical"));

        f.Devices.SetPadButton(0, GamepadButton.DPadDown, false).Press(KeyCode.W);
        Assert.Equal(1f, f.Frame().GetAxis("Vertical"));
        // An axis name also works as a button, pressed here because the axis is at full travel.
        Assert.True(f.Input.GetButton("Vertical"));
    }

    [Fact]
    public void Submit_and_cancel_come_from_keys_or_any_pad()
    {
        using var f = new InputFixture();
        f.Devices.ConnectPad(0).ConnectPad(1).Press(KeyCode.Return);
        var input = f.Frame();
        Assert.True(input.GetButtonDown("Submit"));
        Assert.Equal(1f, input.GetAxis("Submit"));

        input = f.Frame();
        Assert.False(input.GetButtonDown("Submit"));
        Assert.True(input.GetButton("Submit"));

        // Both changes fall between the same two frames, so one frame reports Submit going up and
        // Cancel going down. The B button is on the second pad, which shows that the pad does not
        // matter.
        f.Devices.Release(KeyCode.Return).SetPadButton(1, GamepadButton.B, true);
        input = f.Frame();
        Assert.True(input.GetButtonUp("Submit"));
        Assert.True(input.GetButtonDown("Cancel"));
    }

    [Fact]
    public void An_axis_by_name_presses_like_a_button_past_half_travel()
    {
        using var f = new InputFixture();
        // After the trigger dead zone, 0.3 reads as 0.2 / 0.85, about 0.24, which is below half.
        // The later 0.9 reads as about 0.94 and counts as a press.
        f.Devices.ConnectPad(0).SetPadAxis(0, GamepadAxis.RightTrigger, 0.3f);
        var input = f.Frame();
        Assert.False(input.GetButton("Joystick1Axis6"));

        f.Devices.SetPadAxis(0, GamepadAxis.RightTrigger, 0.9f);
        input = f.Frame();
        Assert.True(input.GetButtonDown("Joystick1Axis6"));
        // Staying past the halfway point is holding, not a new press.
        input = f.Frame();
        Assert.False(input.GetButtonDown("Joystick1Axis6"));
    }

    [Fact]
    public void Unknown_names_read_zero_and_are_reported_once()
    {
        using var f = new InputFixture();
        var input = f.Frame();
        Assert.Equal(0f, input.GetAxis(""));
        Assert.Equal(0f, input.GetAxis(null));
        Assert.Equal(0f, input.GetAxis("Joystick9Axis1"));
        // The same unknown name is asked for again, this time as a button. The single log line
        // below shows that both kinds of lookup share one report.
        Assert.False(input.GetButtonDown("Joystick9Axis1"));
        Assert.Single(f.Console.Lines, l => l.Text.Contains("'Joystick9Axis1'", StringComparison.Ordinal));
    }

    [Fact]
    public void A_virtual_name_cannot_be_both_axis_and_button()
    {
        using var f = new InputFixture();
        // "Horizontal" is already an axis, so a button of that name is refused. A new name is
        // accepted and works from the next frame.
        Assert.Throws<ArgumentException>(() => f.Input.DefineButton(new VirtualButton("Horizontal", [KeyCode.Space], [])));
        f.Input.DefineButton(new VirtualButton("Boost", [KeyCode.LeftShift], [GamepadButton.X]));
        f.Devices.Press(KeyCode.LeftShift);
        Assert.True(f.Frame().GetButtonDown("Boost"));
    }

    [Fact]
    public void Typed_characters_last_one_frame()
    {
        using var f = new InputFixture();
        f.Devices.Type("Ab\n1");
        // The line break is dropped and the printable characters keep their order.
        Assert.Equal("Ab1", f.Frame().TypedCharacters.ToString());
        Assert.Equal(0, f.Frame().TypedCharacters.Length);
    }

    [Fact]
    public void Losing_the_window_focus_is_told_on_the_one_frame_it_happens()
    {
        using var f = new InputFixture();
        // A frame with focus comes first, so that the loss is a change from a known state.
        Assert.True(f.Frame().HasFocus);
        f.Devices.HasFocus = false;
        var lost = new List<bool>();
        for (int i = 0; i < 3; i++)
            lost.Add(f.Frame().FocusLostThisFrame);
        Assert.Equal([true, false, false], lost);
        Assert.False(f.Input.HasFocus);
        f.Devices.HasFocus = true;
        // Getting the focus back is not reported as a loss.
        Assert.False(f.Frame().FocusLostThisFrame);
        Assert.True(f.Input.HasFocus);
    }
}
