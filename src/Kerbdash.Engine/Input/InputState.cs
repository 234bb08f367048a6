using System.Numerics;

namespace Kerbdash.Engine.Input;

/// <summary>
/// What the devices say at one moment, as a backend reads them: keys and mouse buttons held,
/// the pads in their slots, the mouse, touches, typed characters and the window size.
/// The input system owns one, clears it and hands it to the backend every frame, so a backend
/// fills it and keeps nothing.
/// </summary>
public sealed class InputState
{
    public const int MaxTouches = 10;
    public const int MaxTypedCharacters = 32;

    private readonly bool[] keys = new bool[KeyCodes.Count];
    private readonly TouchPoint[] touches = new TouchPoint[MaxTouches];
    private readonly char[] typed = new char[MaxTypedCharacters];
    private readonly GamepadReading[] pads = [new(), new(), new(), new()];

    /// <summary>Slot 0..3; a backend marks the slots it has a pad in as connected.</summary>
    public IReadOnlyList<GamepadReading> Pads => pads;

    /// <summary>Whether there is a mouse at all; a touch screen alone has none. Not cleared between frames.</summary>
    public bool HasMouse { get; set; }

    /// <summary>Whether the window has the focus (not minimised, not behind another window). Not cleared between frames.</summary>
    public bool HasFocus { get; set; } = true;

    /// <summary>The mouse in window pixels, origin top-left.</summary>
    public Vector2 MousePosition { get; set; }

    /// <summary>Wheel steps this frame, positive away from the player.</summary>
    public float MouseWheel { get; set; }

    /// <summary>The window's size in pixels, the space <see cref="MousePosition"/> and touches are in.</summary>
    public Vector2 WindowSize { get; set; }

    public int TouchCount { get; private set; }

    public ReadOnlySpan<TouchPoint> Touches => touches.AsSpan(0, TouchCount);

    public ReadOnlySpan<char> TypedCharacters => typed.AsSpan(0, TypedCount);

    private int TypedCount { get; set; }

    /// <summary>Marks a key or mouse button held; pad buttons go on their <see cref="GamepadReading"/>.</summary>
    public void SetKey(KeyCode code, bool held)
    {
        if (!KeyCodes.IsKeyboard(code) && !KeyCodes.IsMouseButton(code))
            throw new ArgumentOutOfRangeException(nameof(code), code, "only keyboard keys and mouse buttons are set here; pad buttons belong to their pad");
        keys[(int)code] = held;
    }

    public bool IsHeld(KeyCode code) => (uint)code < (uint)keys.Length && keys[(int)code];

    /// <summary>A finger (or pen) touching the window; ids stay the same while it stays down. Extra touches beyond ten are dropped.</summary>
    public void AddTouch(int id, Vector2 position)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(id);
        if (TouchCount < MaxTouches) touches[TouchCount++] = new TouchPoint(id, position);
    }

    /// <summary>A character typed this frame (for name entry); control characters and anything past 32 a frame are dropped.</summary>
    public void AddTypedCharacter(char c)
    {
        if (!char.IsControl(c) && TypedCount < MaxTypedCharacters) typed[TypedCount++] = c;
    }

    public void Clear()
    {
        Array.Clear(keys);
        foreach (var pad in pads) pad.Clear();
        MousePosition = Vector2.Zero;
        MouseWheel = 0f;
        TouchCount = 0;
        TypedCount = 0;
    }

    internal void CopyFrom(InputState other)
    {
        Array.Copy(other.keys, keys, keys.Length);
        for (int i = 0; i < pads.Length; i++) pads[i].CopyFrom(other.pads[i]);
        HasMouse = other.HasMouse;
        HasFocus = other.HasFocus;
        MousePosition = other.MousePosition;
        MouseWheel = other.MouseWheel;
        WindowSize = other.WindowSize;
        TouchCount = other.TouchCount;
        Array.Copy(other.touches, touches, TouchCount);
        TypedCount = other.TypedCount;
        Array.Copy(other.typed, typed, TypedCount);
    }
}

/// <summary>A touch as the device reports it, in window pixels.</summary>
public readonly record struct TouchPoint(int Id, Vector2 Position);

/// <summary>
/// One pad slot as the device reports it, before dead zones: sticks −1..1 (Y down positive,
/// as pads report it), triggers 0..1 (0 at rest), buttons by the numbers of <see cref="GamepadLayout"/>.
/// The D-pad axes 7 and 8 are derived from the D-pad buttons by the input system.
/// </summary>
public sealed class GamepadReading
{
    private readonly bool[] buttons = new bool[GamepadLayout.ButtonCount];
    private readonly float[] axes = new float[GamepadLayout.AxisCount + 1];

    public bool Connected { get; set; }

    /// <summary>The pad's name as the system knows it ("Xbox Controller"); read once when it connects.</summary>
    public string Name { get; set; } = "";

    public void SetButton(GamepadButton button, bool held) => SetButton((int)button, held);

    public void SetButton(int button, bool held)
    {
        if ((uint)button >= GamepadLayout.ButtonCount) throw new ArgumentOutOfRangeException(nameof(button), button, $"gamepad buttons are numbered 0..{GamepadLayout.ButtonCount - 1}");
        buttons[button] = held;
    }

    public bool IsHeld(int button) => (uint)button < GamepadLayout.ButtonCount && buttons[button];

    /// <summary>Sets a stick or trigger; NaN (a driver glitch) reads as 0, and values are clamped to the axis range.</summary>
    public void SetAxis(GamepadAxis axis, float value)
    {
        int a = (int)axis;
        if (a is < 1 or > GamepadLayout.AxisCount) throw new ArgumentOutOfRangeException(nameof(axis), axis, $"gamepad axes are numbered 1..{GamepadLayout.AxisCount}");
        if (float.IsNaN(value)) value = 0f;
        bool trigger = axis is GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger;
        axes[a] = Math.Clamp(value, trigger ? 0f : -1f, 1f);
    }

    public float GetAxis(GamepadAxis axis) => (int)axis is >= 1 and <= GamepadLayout.AxisCount ? axes[(int)axis] : 0f;

    public void Clear()
    {
        Connected = false;
        Name = "";
        Array.Clear(buttons);
        Array.Clear(axes);
    }

    internal void CopyFrom(GamepadReading other)
    {
        Connected = other.Connected;
        Name = other.Name;
        Array.Copy(other.buttons, buttons, buttons.Length);
        Array.Copy(other.axes, axes, axes.Length);
    }
}
