namespace Kerbdash.Engine.Input;

/// <summary>A pad plugged in or pulled out, with the line the screen shows for it.</summary>
/// <param name="Slot">0..3; the pad's names start "Joystick" + (Slot + 1).</param>
/// <param name="At">Unscaled game time of the frame it was seen in, so a notice can fade after a while.</param>
public sealed record GamepadChange(int Slot, bool Connected, string Name, double At)
{
    /// <summary>"Gamepad 1 connected: Xbox Controller" or "Gamepad 1 disconnected".</summary>
    public string Message { get; } = Connected
        ? (Name.Length > 0 ? $"Gamepad {Slot + 1} connected: {Name}" : $"Gamepad {Slot + 1} connected")
        : $"Gamepad {Slot + 1} disconnected";
}

public sealed class GamepadChangedEventArgs(GamepadChange change) : EventArgs
{
    public GamepadChange Change { get; } = change;
}
