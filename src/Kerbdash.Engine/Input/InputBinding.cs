using System.Globalization;

namespace Kerbdash.Engine.Input;

public enum InputBindingKind
{
    /// <summary>Unbound (the stored value ""): reads 0, never held.</summary>
    None,

    /// <summary>A key, mouse button or gamepad button: reads 1 while held.</summary>
    Key,

    /// <summary>A raw gamepad axis, "Joystick" + j + "Axis" + a.</summary>
    PadAxis,
}

/// <summary>
/// A stored binding value, parsed once so reading it every step costs no string work:
/// "" (unbound), a key-code name ("LeftArrow", "Joystick1Button16") or a raw pad axis
/// ("Joystick1Axis6", pad 1..4, axis 1..10).
/// </summary>
public readonly record struct InputBinding
{
    private InputBinding(InputBindingKind kind, KeyCode key, int pad, GamepadAxis axis)
    {
        Kind = kind;
        Key = key;
        Pad = pad;
        Axis = axis;
    }

    public static InputBinding Unbound => default;

    public InputBindingKind Kind { get; }

    /// <summary>The code, for <see cref="InputBindingKind.Key"/>.</summary>
    public KeyCode Key { get; }

    /// <summary>The pad slot 0..3 ("Joystick1" is slot 0), for <see cref="InputBindingKind.PadAxis"/>.</summary>
    public int Pad { get; }

    /// <summary>The axis number 1..10, for <see cref="InputBindingKind.PadAxis"/>.</summary>
    public GamepadAxis Axis { get; }

    public static InputBinding ForKey(KeyCode key) => key == KeyCode.None ? Unbound : new(InputBindingKind.Key, key, 0, 0);

    public static InputBinding ForPadAxis(int slot, GamepadAxis axis)
    {
        if ((uint)slot >= GamepadLayout.MaxPads) throw new ArgumentOutOfRangeException(nameof(slot), slot, $"gamepad slots are 0..{GamepadLayout.MaxPads - 1}");
        if ((int)axis is < 1 or > GamepadLayout.AxisCount) throw new ArgumentOutOfRangeException(nameof(axis), axis, $"gamepad axes are numbered 1..{GamepadLayout.AxisCount}");
        return new(InputBindingKind.PadAxis, KeyCode.None, slot, axis);
    }

    /// <summary>Reads a stored value; "" (and null) is a valid, unbound binding. Allocates nothing.</summary>
    public static bool TryParse(ReadOnlySpan<char> text, out InputBinding binding)
    {
        binding = Unbound;
        if (text.IsEmpty) return true;
        if (TryParsePadAxis(text, out int pad, out int axis))
        {
            binding = new(InputBindingKind.PadAxis, KeyCode.None, pad, (GamepadAxis)axis);
            return true;
        }
        if (!KeyCodes.TryParse(text, out var key)) return false;
        binding = ForKey(key);
        return true;
    }

    public static bool TryParse(string? text, out InputBinding binding) => TryParse(text.AsSpan(), out binding);

    /// <summary>Like <see cref="TryParse(string?, out InputBinding)"/>, for values written in code, where a typo is a bug.</summary>
    public static InputBinding Parse(string? text) =>
        TryParse(text, out var binding)
            ? binding
            : throw new FormatException($"'{text}' is not a binding: use \"\", a key name such as \"LeftArrow\", a pad button such as \"Joystick1Button16\" or a pad axis such as \"Joystick1Axis6\"");

    /// <summary>The stored form: "", a key-code name, or "Joystick" + j + "Axis" + a.</summary>
    public override string ToString() => Kind switch
    {
        InputBindingKind.Key => KeyCodes.Name(Key),
        InputBindingKind.PadAxis => PadAxisName(Pad, (int)Axis),
        _ => "",
    };

    /// <summary>"Joystick" + (slot + 1) + "Axis" + axis.</summary>
    public static string PadAxisName(int slot, int axis) => string.Create(CultureInfo.InvariantCulture, $"Joystick{slot + 1}Axis{axis}");

    /// <summary>"Joystick" + (slot + 1) + "Button" + button, which is also a key-code name.</summary>
    public static string PadButtonName(int slot, int button) => KeyCodes.Name(KeyCodes.PadButton(slot, button));

    private static bool TryParsePadAxis(ReadOnlySpan<char> text, out int pad, out int axis)
    {
        pad = axis = 0;
        const string Prefix = "Joystick";
        const string Middle = "Axis";
        if (!text.StartsWith(Prefix, StringComparison.Ordinal)) return false;
        var rest = text[Prefix.Length..];
        int split = rest.IndexOf(Middle, StringComparison.Ordinal);
        if (split <= 0) return false;
        if (!TryParseNumber(rest[..split], out int j) || !TryParseNumber(rest[(split + Middle.Length)..], out int a)) return false;
        if (j is < 1 or > GamepadLayout.MaxPads || a is < 1 or > GamepadLayout.AxisCount) return false;
        pad = j - 1;
        axis = a;
        return true;
    }

    // Plain decimal digits only: "Joystick01Axis1" or "Joystick+1Axis1" are not names a binding was ever stored as.
    private static bool TryParseNumber(ReadOnlySpan<char> digits, out int value)
    {
        value = 0;
        if (digits.IsEmpty || digits.Length > 2 || (digits.Length > 1 && digits[0] == '0')) return false;
        foreach (char c in digits)
        {
            if (c is < '0' or > '9') return false;
            value = value * 10 + (c - '0');
        }
        return true;
    }
}
