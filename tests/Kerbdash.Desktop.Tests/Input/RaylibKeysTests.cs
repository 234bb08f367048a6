/*
 * Guards the tables in RaylibKeys that pair the engine's key and pad codes with Raylib's. The
 * tables are compared with the engine's own codes, so a code added there without a table entry
 * fails here. Counting distinct Raylib values catches two codes that read the same input.
 */
using Kerbdash.Desktop.Input;
using Kerbdash.Engine.Input;
using RaylibPadButton = Raylib_cs.GamepadButton;

namespace Kerbdash.Desktop.Tests.Input;

public class RaylibKeysTests
{
    [Fact]
    public void Every_keyboard_code_reads_exactly_one_raylib_key()
    {
        // Code 0 is left out, and IsKeyboard drops the codes that are not keys.
        var keyboard = Enumerable.Range(1, KeyCodes.Count - 1).Select(i => (KeyCode)i).Where(KeyCodes.IsKeyboard).ToHashSet();
        var mapped = RaylibKeys.Keyboard.Select(k => k.Code).ToList();
        // SetEquals ignores repeats, so the count has to catch them: A, A, B equals the set A, B,
        // but 3 is not 2.
        Assert.Equal(keyboard.Count, mapped.Count);
        Assert.True(keyboard.SetEquals(mapped), "missing: " + string.Join(", ", keyboard.Except(mapped)));
        Assert.Equal(mapped.Count, RaylibKeys.Keyboard.Select(k => k.Key).Distinct().Count());
    }

    // The pad numbering the stored defaults rely on, on Raylib's Xbox-style names.
    [Theory]
    [InlineData(GamepadButton.A, RaylibPadButton.RightFaceDown)]
    [InlineData(GamepadButton.B, RaylibPadButton.RightFaceRight)]
    [InlineData(GamepadButton.X, RaylibPadButton.RightFaceLeft)]
    [InlineData(GamepadButton.Y, RaylibPadButton.RightFaceUp)]
    [InlineData(GamepadButton.Start, RaylibPadButton.MiddleRight)]
    [InlineData(GamepadButton.Back, RaylibPadButton.MiddleLeft)]
    [InlineData(GamepadButton.LeftBumper, RaylibPadButton.LeftTrigger1)]
    [InlineData(GamepadButton.DPadUp, RaylibPadButton.LeftFaceUp)]
    public void Pad_buttons_keep_their_fixed_numbers(GamepadButton ours, RaylibPadButton theirs)
    {
        // Assert.Single fails on a missing entry and on a double one, before the pairing is
        // compared.
        Assert.Equal(theirs, Assert.Single(RaylibKeys.PadButtons, b => b.Ours == ours).Theirs);
    }

    [Fact]
    public void Every_named_pad_button_is_read_once()
    {
        // Both sides are sorted, so the order of the table is free, but a missing or repeated
        // button still shows.
        Assert.Equal(Enum.GetValues<GamepadButton>().Order(), RaylibKeys.PadButtons.Select(b => b.Ours).Order());
        Assert.Equal(RaylibKeys.PadButtons.Length, RaylibKeys.PadButtons.Select(b => b.Theirs).Distinct().Count());
    }
}
