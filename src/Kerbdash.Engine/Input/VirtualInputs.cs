namespace Kerbdash.Engine.Input;

/// <summary>
/// A named axis that combines keys and every connected pad, for menus: the strongest source
/// wins, so a key and a stick together never read more than 1. Pad axes marked inverted are
/// flipped, so "up" is positive however the pad reports it.
/// </summary>
public sealed record VirtualAxis(
    string Name,
    IReadOnlyList<KeyCode> NegativeKeys,
    IReadOnlyList<KeyCode> PositiveKeys,
    IReadOnlyList<GamepadAxis> PadAxes,
    IReadOnlyList<GamepadAxis> InvertedPadAxes)
{
    /// <summary>Left/A −1, Right/D +1, the left stick and the D-pad of any pad.</summary>
    public static VirtualAxis Horizontal { get; } = new(
        "Horizontal", [KeyCode.LeftArrow, KeyCode.A], [KeyCode.RightArrow, KeyCode.D], [GamepadAxis.LeftStickX, GamepadAxis.DPadX], []);

    /// <summary>Up/W +1, Down/S −1, the left stick and the D-pad of any pad (up positive).</summary>
    public static VirtualAxis Vertical { get; } = new(
        "Vertical", [KeyCode.DownArrow, KeyCode.S], [KeyCode.UpArrow, KeyCode.W], [], [GamepadAxis.LeftStickY, GamepadAxis.DPadY]);
}

/// <summary>A named button that is held while any of its keys or any connected pad's buttons is.</summary>
public sealed record VirtualButton(string Name, IReadOnlyList<KeyCode> Keys, IReadOnlyList<GamepadButton> PadButtons)
{
    /// <summary>Return, keypad Enter or Space, or A on any pad.</summary>
    public static VirtualButton Submit { get; } = new("Submit", [KeyCode.Return, KeyCode.KeypadEnter, KeyCode.Space], [GamepadButton.A]);

    /// <summary>Escape, or B on any pad.</summary>
    public static VirtualButton Cancel { get; } = new("Cancel", [KeyCode.Escape], [GamepadButton.B]);
}
