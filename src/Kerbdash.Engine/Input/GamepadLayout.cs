using System.Globalization;

namespace Kerbdash.Engine.Input;

/// <summary>
/// A gamepad button by its number in the binding names: "Joystick1Button16" is
/// <see cref="A"/> on pad 1. Numbers 0 to 4 exist in the names but no control of an
/// Xbox-style pad uses them.
/// </summary>
public enum GamepadButton
{
    DPadUp = 5,
    DPadRight = 6,
    DPadDown = 7,
    DPadLeft = 8,
    Start = 9,
    Back = 10,
    LeftStick = 11,
    RightStick = 12,
    LeftBumper = 13,
    RightBumper = 14,
    Guide = 15,
    A = 16,
    B = 17,
    X = 18,
    Y = 19,
}

/// <summary>A gamepad axis by its number in the binding names: "Joystick1Axis6" is <see cref="RightTrigger"/> on pad 1. Axes 9 and 10 always read 0.</summary>
public enum GamepadAxis
{
    LeftStickX = 1,
    LeftStickY = 2,
    RightStickX = 3,
    RightStickY = 4,
    LeftTrigger = 5,
    RightTrigger = 6,
    DPadX = 7,
    DPadY = 8,
}

/// <summary>
/// The one numbering of an Xbox-style pad that every binding name uses, chosen so the default
/// bindings mean the obvious thing (steer on the left stick, accelerate on the right trigger,
/// brake on the left trigger, A validates, B goes back, Y respawns, Start pauses):
/// <code>
/// name        control                   range
/// Axis1       left stick X              -1 left  .. +1 right
/// Axis2       left stick Y              -1 up    .. +1 down (as pads report it)
/// Axis3       right stick X             -1 left  .. +1 right
/// Axis4       right stick Y             -1 up    .. +1 down
/// Axis5       left trigger (LT)          0 rest  .. 1 fully pulled
/// Axis6       right trigger (RT)         0 rest  .. 1 fully pulled
/// Axis7       D-pad X                   -1 left, 0, +1 right
/// Axis8       D-pad Y                   -1 up,   0, +1 down
/// Axis9, 10   (none)                     always 0
/// Button0..4  (none)                     never pressed
/// Button5..8  D-pad up, right, down, left
/// Button9     Start (Menu)
/// Button10    Back (View)
/// Button11    left stick click
/// Button12    right stick click
/// Button13    left bumper (LB)
/// Button14    right bumper (RB)
/// Button15    Guide (Xbox button)
/// Button16    A
/// Button17    B
/// Button18    X
/// Button19    Y
/// </code>
/// Every axis reads exactly 0 inside its dead zone and exactly ±1 at full deflection, so a
/// remapping screen can wait for |value| == 1 and a binding can test "exactly 1".
/// </summary>
public static class GamepadLayout
{
    /// <summary>Pads are read in slots 0..3, named "Joystick1" to "Joystick4".</summary>
    public const int MaxPads = 4;

    /// <summary>Button numbers run 0..19.</summary>
    public const int ButtonCount = 20;

    /// <summary>Axis numbers run 1..10.</summary>
    public const int AxisCount = 10;

    /// <summary>What the button is on an Xbox-style pad, for the remapping screen; "" for the unused numbers 0..4.</summary>
    public static string Describe(int button) => button switch
    {
        (int)GamepadButton.DPadUp => "D-pad up",
        (int)GamepadButton.DPadRight => "D-pad right",
        (int)GamepadButton.DPadDown => "D-pad down",
        (int)GamepadButton.DPadLeft => "D-pad left",
        (int)GamepadButton.Start => "Start",
        (int)GamepadButton.Back => "Back",
        (int)GamepadButton.LeftStick => "left stick click",
        (int)GamepadButton.RightStick => "right stick click",
        (int)GamepadButton.LeftBumper => "LB",
        (int)GamepadButton.RightBumper => "RB",
        (int)GamepadButton.Guide => "Guide",
        (int)GamepadButton.A => "A",
        (int)GamepadButton.B => "B",
        (int)GamepadButton.X => "X",
        (int)GamepadButton.Y => "Y",
        >= 0 and < ButtonCount => "",
        _ => throw new ArgumentOutOfRangeException(nameof(button), button, $"gamepad buttons are numbered 0..{ButtonCount - 1}"),
    };

    /// <summary>What the axis is on an Xbox-style pad, for the remapping screen; "" for the unused axes 9 and 10.</summary>
    public static string DescribeAxis(int axis) => axis switch
    {
        (int)GamepadAxis.LeftStickX => "left stick X",
        (int)GamepadAxis.LeftStickY => "left stick Y",
        (int)GamepadAxis.RightStickX => "right stick X",
        (int)GamepadAxis.RightStickY => "right stick Y",
        (int)GamepadAxis.LeftTrigger => "LT",
        (int)GamepadAxis.RightTrigger => "RT",
        (int)GamepadAxis.DPadX => "D-pad X",
        (int)GamepadAxis.DPadY => "D-pad Y",
        >= 1 and <= AxisCount => "",
        _ => throw new ArgumentOutOfRangeException(nameof(axis), axis, $"gamepad axes are numbered 1..{AxisCount}"),
    };

    /// <summary>
    /// A player-facing label for a stored binding name: "Joystick1Button16" → "Pad 1 A",
    /// "Joystick2Axis6" → "Pad 2 RT", "LeftArrow" → "LeftArrow", "" → "".
    /// </summary>
    public static string DescribeBinding(string? name)
    {
        if (string.IsNullOrEmpty(name) || !InputBinding.TryParse(name, out var binding)) return name ?? "";
        switch (binding.Kind)
        {
            case InputBindingKind.PadAxis:
                return Label(binding.Pad, DescribeAxis((int)binding.Axis), $"Axis{(int)binding.Axis}");
            case InputBindingKind.Key when KeyCodes.TryGetPadButton(binding.Key, out int pad, out int button):
                return Label(pad, Describe(button), $"Button{button}");
            default:
                return name;
        }
    }

    private static string Label(int pad, string control, string fallback) =>
        string.Create(CultureInfo.InvariantCulture, $"Pad {pad + 1} {(control.Length > 0 ? control : fallback)}");
}
