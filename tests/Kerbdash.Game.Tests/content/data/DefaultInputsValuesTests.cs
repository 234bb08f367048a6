/*
 * Pins down the key bindings stored on the first run. The expected table is written out by hand
 * and compared with both the built-in list and the pairs an asset produces, and each value is then
 * parsed by the input layer. The last test edits an asset to show which entries ToPrefsPairs
 * ignores and when it refuses to work.
 */
using Kerbdash.Engine.Input;
using Kerbdash.Game.Content.Data;
using Kerbdash.Game.Race;

namespace Kerbdash.Game.Tests.Content.Data;

public class DefaultInputsValuesTests
{
    // The first-run bindings, key for key, in the order they are written.
    private static readonly (string Key, string Value)[] Expected =
    [
        ("PP_1_Pad_Left", "Joystick1Axis1"), ("PP_1_Pad_Right", "Joystick1Axis1"), ("PP_1_Pad_Acceleration", "Joystick1Axis6"),
        ("PP_1_Pad_Break", "Joystick1Axis5"), ("PP_1_Pad_Other", ""), ("PP_1_Pad_Respawn", "Joystick1Button19"),
        ("PP_1_Pad_Validate", "Joystick1Button16"), ("PP_1_Pad_Back", "Joystick1Button17"), ("PP_1_Pad_Pause", "Joystick1Button9"),
        ("PP_1_Desktop_Left", "LeftArrow"), ("PP_1_Desktop_Right", "RightArrow"), ("PP_1_Desktop_Acceleration", "UpArrow"),
        ("PP_1_Desktop_Break", "DownArrow"), ("PP_1_Desktop_Other", ""), ("PP_1_Desktop_Respawn", "H"),
        ("PP_1_Desktop_Validate", ""), ("PP_1_Desktop_Back", ""), ("PP_1_Desktop_Pause", ""),
        ("PP_2_Pad_Left", "Joystick2Axis1"), ("PP_2_Pad_Right", "Joystick2Axis1"), ("PP_2_Pad_Acceleration", "Joystick2Axis6"),
        ("PP_2_Pad_Break", "Joystick2Axis5"), ("PP_2_Pad_Other", ""), ("PP_2_Pad_Respawn", "Joystick2Button19"),
        ("PP_2_Pad_Validate", "Joystick2Button16"), ("PP_2_Pad_Back", "Joystick2Button17"), ("PP_2_Pad_Pause", "Joystick2Button9"),
        ("PP_2_Desktop_Left", "S"), ("PP_2_Desktop_Right", "F"), ("PP_2_Desktop_Acceleration", "E"),
        ("PP_2_Desktop_Break", "D"), ("PP_2_Desktop_Other", ""), ("PP_2_Desktop_Respawn", "C"),
        ("PP_2_Desktop_Validate", ""), ("PP_2_Desktop_Back", ""), ("PP_2_Desktop_Pause", ""),
    ];

    /// <summary>
    /// The 36 are 2 players × 2 devices × 9 actions. The first and last comparisons also fix the
    /// order; the one with PrefsKeys sorts both sides, so there only the set of keys has to match.
    /// </summary>
    [Fact]
    public void The_built_in_table_is_the_36_first_run_bindings_spelled_as_stored()
    {
        Assert.Equal(Expected, DefaultInputsValues.BuiltIn.Select(p => (p.Key, p.Value)));
        Assert.Equal(PrefsKeys.BindingKeys.Order(StringComparer.Ordinal), DefaultInputsValues.BuiltIn.Select(p => p.Key).Order(StringComparer.Ordinal));
        Assert.Equal(Expected, DefaultInputsValues.Create().ToPrefsPairs().Select(p => (p.Key, p.Value)));
    }

    [Fact]
    public void Every_default_is_a_binding_the_input_layer_reads()
    {
        foreach (var (key, value) in DefaultInputsValues.BuiltIn)
        {
            Assert.True(InputBinding.TryParse(value, out var binding), $"{key} = \"{value}\" is not a binding");
            // The pattern "is None or Key" binds tighter than &&, so the part in brackets applies
            // to both kinds: an empty value passes, anything else must be a keyboard key.
            if (key.Contains("_Desktop_", StringComparison.Ordinal))
                Assert.True(binding.Kind is InputBindingKind.None or InputBindingKind.Key && (value.Length == 0 || KeyCodes.IsKeyboard(binding.Key)), $"{key} = {value} is not a keyboard key");
        }
    }

    [Fact]
    public void The_asset_never_binds_other_nor_keyboard_menu_actions_and_a_short_asset_is_refused()
    {
        var asset = DefaultInputsValues.Create();
        // The strings follow the order of the expected table: index 4 is Other, 6 to 8 are
        // Validate, Back and Pause. The values set here must therefore not come out below.
        asset.ListOfInputs[0].Desktop[4] = "Q";
        asset.ListOfInputs[0].Desktop[8] = "P";
        asset.ListOfInputs[1].Gamepad[4] = "Joystick2Button3";
        asset.ListOfInputs[1].Desktop.RemoveRange(6, 3); // six keyboard strings are enough
        var pairs = asset.ToPrefsPairs().ToDictionary(p => p.Key, p => p.Value);
        Assert.Equal("", pairs["PP_1_Desktop_Other"]);
        Assert.Equal("", pairs["PP_1_Desktop_Pause"]);
        Assert.Equal("", pairs["PP_2_Pad_Other"]);
        Assert.Equal("", pairs["PP_2_Desktop_Validate"]);

        // A pad needs its ninth string, unlike the keyboard: with eight left, the call must throw
        // and name the player counted from one, so list entry 1 is "player 2".
        asset.ListOfInputs[1].Gamepad.RemoveAt(8);
        var e = Assert.Throws<InvalidOperationException>(asset.ToPrefsPairs);
        Assert.Contains("player 2", e.Message, StringComparison.Ordinal);
        // With one player's entry gone, the asset is refused as a whole and not written for player
        // 1 alone.
        asset.ListOfInputs.RemoveAt(1);
        Assert.Throws<InvalidOperationException>(asset.ToPrefsPairs);
    }
}
