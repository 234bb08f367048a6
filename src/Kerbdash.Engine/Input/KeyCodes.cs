using System.Diagnostics.CodeAnalysis;

namespace Kerbdash.Engine.Input;

/// <summary>Names of key codes, both ways, and what kind of device each code belongs to.</summary>
public static class KeyCodes
{
    /// <summary>How many codes there are, <see cref="KeyCode.None"/> included: states are arrays of this length.</summary>
    public static readonly int Count;

    public const KeyCode FirstMouseButton = KeyCode.Mouse0;
    public const KeyCode LastMouseButton = KeyCode.Mouse6;
    public const KeyCode FirstPadButton = KeyCode.Joystick1Button0;
    public const KeyCode LastPadButton = KeyCode.Joystick4Button19;

    private static readonly string[] Names;
    private static readonly Dictionary<string, KeyCode> ByName;
    private static readonly Dictionary<string, KeyCode>.AlternateLookup<ReadOnlySpan<char>> BySpan;

    static KeyCodes()
    {
        var values = Enum.GetValues<KeyCode>();
        Count = values.Length;
        Names = new string[Count];
        ByName = new Dictionary<string, KeyCode>(Count, StringComparer.Ordinal);
        for (int i = 0; i < values.Length; i++)
        {
            // Flat state arrays index by value, so a gap in the enum would be a silent bug.
            if ((int)values[i] != i) throw new InvalidOperationException($"KeyCode.{values[i]} is {(int)values[i]}, expected {i}: key codes must be contiguous");
            Names[i] = values[i].ToString();
            ByName.Add(Names[i], values[i]);
        }
        BySpan = ByName.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    /// <summary>The stored name of a code: "LeftArrow", "Alpha1", "Joystick1Button16". Never allocates.</summary>
    public static string Name(KeyCode code) =>
        (uint)code < (uint)Count ? Names[(int)code] : throw new ArgumentOutOfRangeException(nameof(code), (int)code, "not a key code");

    /// <summary>Reads a stored name, matching exactly as it was written (names are case-sensitive).</summary>
    public static bool TryParse([NotNullWhen(true)] string? name, out KeyCode code)
    {
        code = KeyCode.None;
        return name is not null && ByName.TryGetValue(name, out code);
    }

    public static bool TryParse(ReadOnlySpan<char> name, out KeyCode code) => BySpan.TryGetValue(name, out code);

    /// <summary>Like <see cref="TryParse(string?, out KeyCode)"/> for names written in code, where a typo is a bug.</summary>
    public static KeyCode Parse(string name) =>
        TryParse(name, out var code)
            ? code
            : throw new FormatException($"'{name}' is not a key name: use names like \"LeftArrow\", \"A\", \"Alpha1\", \"Space\", \"Mouse0\" or \"Joystick1Button16\"");

    /// <summary>The code whose name equals <paramref name="name"/>, or <see cref="KeyCode.None"/> (never held) when none does.</summary>
    public static KeyCode FromName(string? name) => TryParse(name, out var code) ? code : KeyCode.None;

    public static bool IsKeyboard(KeyCode code) => code > KeyCode.None && code < FirstMouseButton;

    public static bool IsMouseButton(KeyCode code) => code is >= FirstMouseButton and <= LastMouseButton;

    public static bool IsPadButton(KeyCode code) => code is >= FirstPadButton and <= LastPadButton;

    /// <summary>The code of mouse button 0..6 (0 left, 1 right, 2 middle).</summary>
    public static KeyCode MouseButton(int button) =>
        button is >= 0 and <= LastMouseButton - FirstMouseButton
            ? FirstMouseButton + button
            : throw new ArgumentOutOfRangeException(nameof(button), button, "mouse buttons are numbered 0..6");

    /// <summary>The code of button 0..19 of the pad in slot 0..3 ("Joystick" + (slot + 1) + "Button" + button).</summary>
    public static KeyCode PadButton(int slot, int button)
    {
        if ((uint)slot >= GamepadLayout.MaxPads) throw new ArgumentOutOfRangeException(nameof(slot), slot, $"gamepad slots are 0..{GamepadLayout.MaxPads - 1}");
        if ((uint)button >= GamepadLayout.ButtonCount) throw new ArgumentOutOfRangeException(nameof(button), button, $"gamepad buttons are numbered 0..{GamepadLayout.ButtonCount - 1}");
        return FirstPadButton + slot * GamepadLayout.ButtonCount + button;
    }

    public static KeyCode PadButton(int slot, GamepadButton button) => PadButton(slot, (int)button);

    /// <summary>Which pad slot (0..3) and button number (0..19) a pad-button code names.</summary>
    public static bool TryGetPadButton(KeyCode code, out int slot, out int button)
    {
        if (!IsPadButton(code))
        {
            slot = button = -1;
            return false;
        }
        int offset = code - FirstPadButton;
        slot = offset / GamepadLayout.ButtonCount;
        button = offset % GamepadLayout.ButtonCount;
        return true;
    }
}
