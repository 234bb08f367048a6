/*
 * Checks how key and gamepad names in text form turn into codes and bindings and back again. A
 * name goes through KeyCodes or InputBinding and must come out unchanged, so a stored binding
 * survives being loaded and saved. Pads are counted from 1 in names but from 0 in slot arguments,
 * a shift that runs through the axis and button cases. The rest covers names that must be refused,
 * the unbound state, range checks and the labels produced by GamepadLayout.
 */
using Kerbdash.Engine.Input;

namespace Kerbdash.Engine.Tests.Input;

public class KeyNameTests
{
    // Every value the default bindings store, plus the keys menus and settings name.
    [Theory]
    [InlineData("LeftArrow")]
    [InlineData("RightArrow")]
    [InlineData("UpArrow")]
    [InlineData("DownArrow")]
    [InlineData("S")]
    [InlineData("F")]
    [InlineData("E")]
    [InlineData("D")]
    [InlineData("H")]
    [InlineData("C")]
    [InlineData("P")]
    [InlineData("Space")]
    [InlineData("Return")]
    [InlineData("Escape")]
    [InlineData("Backspace")]
    [InlineData("LeftShift")]
    [InlineData("Alpha0")]
    [InlineData("Alpha9")]
    [InlineData("F1")]
    [InlineData("F12")]
    [InlineData("Mouse0")]
    [InlineData("Joystick1Button9")]
    [InlineData("Joystick2Button9")]
    [InlineData("Joystick1Button16")]
    [InlineData("Joystick2Button16")]
    [InlineData("Joystick1Button17")]
    [InlineData("Joystick2Button17")]
    [InlineData("Joystick1Button19")]
    [InlineData("Joystick2Button19")]
    [InlineData("Joystick4Button0")]
    public void Stored_key_names_round_trip(string name)
    {
        // Two routes are checked with the same name: KeyCodes directly, then InputBinding, which
        // must classify it as a key. Pad buttons take the key route too, so Joystick1Button9 has
        // Kind Key, unlike the pad axes tested below.
        Assert.True(KeyCodes.TryParse(name, out var code));
        Assert.Equal(name, KeyCodes.Name(code));
        var binding = InputBinding.Parse(name);
        Assert.Equal(InputBindingKind.Key, binding.Kind);
        Assert.Equal(name, binding.ToString());
    }

    /// <summary>
    /// Joystick2Axis1 gives Pad 1 because the slot is one less than the number in the name, while
    /// the axis number is kept as it stands. The cast row shows that axis 10 is accepted although
    /// it is written here without a named member.
    /// </summary>
    [Theory]
    [InlineData("Joystick1Axis1", 0, GamepadAxis.LeftStickX)]
    [InlineData("Joystick2Axis1", 1, GamepadAxis.LeftStickX)]
    [InlineData("Joystick1Axis5", 0, GamepadAxis.LeftTrigger)]
    [InlineData("Joystick2Axis5", 1, GamepadAxis.LeftTrigger)]
    [InlineData("Joystick1Axis6", 0, GamepadAxis.RightTrigger)]
    [InlineData("Joystick2Axis6", 1, GamepadAxis.RightTrigger)]
    [InlineData("Joystick4Axis10", 3, (GamepadAxis)10)]
    public void Pad_axis_names_round_trip(string name, int slot, GamepadAxis axis)
    {
        var binding = InputBinding.Parse(name);
        Assert.Equal(InputBindingKind.PadAxis, binding.Kind);
        Assert.Equal(slot, binding.Pad);
        Assert.Equal(axis, binding.Axis);
        Assert.Equal(name, binding.ToString());
        // Building the name from slot and axis must agree with ToString, or a name built this way
        // would not match a stored one.
        Assert.Equal(name, InputBinding.PadAxisName(slot, (int)axis));
    }

    [Fact]
    public void Every_code_has_a_unique_name_that_parses_back()
    {
        var seen = new HashSet<string>();
        // Codes are taken as a gapless run from 0 to Count - 1, so a code without a name of its
        // own fails here.
        for (int i = 0; i < KeyCodes.Count; i++)
        {
            string name = KeyCodes.Name((KeyCode)i);
            // Add returns false for a name already seen; the name is passed as the message so that
            // a failure shows which one clashed.
            Assert.True(seen.Add(name), name);
            Assert.Equal((KeyCode)i, KeyCodes.Parse(name));
        }
        // That makes 87 codes from the first mouse button to the end, so a code added anywhere in
        // that stretch breaks this sum.
        Assert.Equal(7 + 4 * 20, KeyCodes.Count - (int)KeyCodes.FirstMouseButton); // mouse buttons, then four pads
    }

    /// <summary>
    /// Matching is exact: case, stray spaces and leading zeros all matter. Pads run from 1 to 4,
    /// buttons from 0 to 19 and axes from 1 to 10, and the rows step just outside those limits.
    /// </summary>
    [Theory]
    [InlineData("leftarrow")]
    [InlineData(" LeftArrow")]
    [InlineData("Joystick5Button0")]
    [InlineData("Joystick1Button20")]
    [InlineData("Joystick0Axis1")]
    [InlineData("Joystick5Axis1")]
    [InlineData("Joystick1Axis0")]
    [InlineData("Joystick1Axis11")]
    [InlineData("Joystick01Axis1")]
    [InlineData("Joystick1Axis")]
    [InlineData("JoystickAxis1")]
    [InlineData("Joystick1Axis1 ")]
    public void Names_that_mean_nothing_are_refused(string name)
    {
        Assert.False(InputBinding.TryParse(name, out var binding));
        Assert.Equal(InputBindingKind.None, binding.Kind);
        // The three lookups fail differently: TryParse returns false, FromName falls back to
        // KeyCode.None, and Parse throws with the bad name quoted in its message.
        Assert.Equal(KeyCode.None, KeyCodes.FromName(name));
        var error = Assert.Throws<FormatException>(() => InputBinding.Parse(name));
        Assert.Contains($"'{name}'", error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("None")]
    public void Empty_and_none_are_unbound(string? name)
    {
        // A true result is what separates an unbound entry from a refused name, since both leave
        // Kind at None.
        Assert.True(InputBinding.TryParse(name, out var binding));
        Assert.Equal(InputBindingKind.None, binding.Kind);
        Assert.Equal("", binding.ToString());
    }

    /// <summary>
    /// Slot 1 with button 9 is Joystick2Button9, and TryGetPadButton must undo the mapping to give
    /// (1, 9) again.
    /// </summary>
    [Theory]
    [InlineData(0, 0, KeyCode.Joystick1Button0)]
    [InlineData(0, 16, KeyCode.Joystick1Button16)]
    [InlineData(1, 9, KeyCode.Joystick2Button9)]
    [InlineData(3, 19, KeyCode.Joystick4Button19)]
    public void Pad_button_codes_map_to_slot_and_number(int slot, int button, KeyCode code)
    {
        Assert.Equal(code, KeyCodes.PadButton(slot, button));
        Assert.True(KeyCodes.TryGetPadButton(code, out int s, out int b));
        Assert.Equal((slot, button), (s, b));
        Assert.Equal(KeyCodes.Name(code), InputBinding.PadButtonName(slot, button));
    }

    [Fact]
    public void Pad_slot_or_button_out_of_range_is_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => KeyCodes.PadButton(4, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => KeyCodes.PadButton(0, 20));
        // A code outside the pad range is an ordinary answer of false here, whereas PadButton
        // throws for a bad slot or button.
        Assert.False(KeyCodes.TryGetPadButton(KeyCode.Mouse0, out _, out _));
    }

    /// <summary>
    /// Controls without a label of their own keep their number, as in Button0 and Axis9. Text that
    /// is not a pad control, even text that cannot be parsed, comes back unchanged, so the screen
    /// always has something to show.
    /// </summary>
    [Theory]
    [InlineData("Joystick1Button16", "Pad 1 A")]
    [InlineData("Joystick2Button17", "Pad 2 B")]
    [InlineData("Joystick1Button19", "Pad 1 Y")]
    [InlineData("Joystick1Button9", "Pad 1 Start")]
    [InlineData("Joystick1Button0", "Pad 1 Button0")]
    [InlineData("Joystick1Axis1", "Pad 1 left stick X")]
    [InlineData("Joystick2Axis6", "Pad 2 RT")]
    [InlineData("Joystick1Axis5", "Pad 1 LT")]
    [InlineData("Joystick1Axis9", "Pad 1 Axis9")]
    [InlineData("LeftArrow", "LeftArrow")]
    [InlineData("", "")]
    [InlineData("rubbish", "rubbish")]
    public void Bindings_read_as_pad_controls_for_the_remapping_screen(string name, string label)
    {
        Assert.Equal(label, GamepadLayout.DescribeBinding(name));
    }
}
