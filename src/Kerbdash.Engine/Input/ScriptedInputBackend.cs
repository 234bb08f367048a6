using System.Numerics;

namespace Kerbdash.Engine.Input;

/// <summary>
/// Input played from code: tests, demos and headless runs press keys, plug pads in and move
/// pointers here, and the input system sees them at its next frame exactly as it would see
/// the devices. What is held stays held until released.
/// </summary>
public sealed class ScriptedInputBackend : IInputBackend
{
    private readonly InputState device = new();
    private readonly Dictionary<int, Vector2> touches = [];
    private readonly Queue<char> typed = new();

    public ScriptedInputBackend()
    {
        device.WindowSize = new Vector2(1920, 1080);
        device.HasMouse = true;
    }

    /// <summary>False plays a touch-only device: no mouse pointer is listed.</summary>
    public bool HasMouse
    {
        get => device.HasMouse;
        set => device.HasMouse = value;
    }

    /// <summary>How many times the input system has read this backend.</summary>
    public int PollCount { get; private set; }

    /// <summary>Whether the window has the focus; set false to play a minimised window.</summary>
    public bool HasFocus
    {
        get => device.HasFocus;
        set => device.HasFocus = value;
    }

    public Vector2 WindowSize
    {
        get => device.WindowSize;
        set => device.WindowSize = value;
    }

    public Vector2 MousePosition
    {
        get => device.MousePosition;
        set => device.MousePosition = value;
    }

    public ScriptedInputBackend Press(params KeyCode[] codes)
    {
        foreach (var code in codes) Set(code, true);
        return this;
    }

    public ScriptedInputBackend Release(params KeyCode[] codes)
    {
        foreach (var code in codes) Set(code, false);
        return this;
    }

    /// <summary>Releases every key, mouse button and pad button; pads stay connected and sticks where they are.</summary>
    public ScriptedInputBackend ReleaseAll()
    {
        for (int i = 1; i < KeyCodes.Count; i++)
        {
            var code = (KeyCode)i;
            if (KeyCodes.IsKeyboard(code) || KeyCodes.IsMouseButton(code)) device.SetKey(code, false);
        }
        foreach (var pad in device.Pads)
        {
            for (int b = 0; b < GamepadLayout.ButtonCount; b++) pad.SetButton(b, false);
        }
        return this;
    }

    public ScriptedInputBackend ConnectPad(int slot, string name = "Xbox Controller")
    {
        var pad = Pad(slot);
        pad.Connected = true;
        pad.Name = name;
        return this;
    }

    /// <summary>Unplugs the pad: everything on it reads released and centred from the next frame.</summary>
    public ScriptedInputBackend DisconnectPad(int slot)
    {
        Pad(slot).Clear();
        return this;
    }

    public ScriptedInputBackend SetPadButton(int slot, GamepadButton button, bool held)
    {
        Pad(slot).SetButton(button, held);
        return this;
    }

    public ScriptedInputBackend SetPadAxis(int slot, GamepadAxis axis, float value)
    {
        Pad(slot).SetAxis(axis, value);
        return this;
    }

    public ScriptedInputBackend ScrollWheel(float steps)
    {
        device.MouseWheel += steps;
        return this;
    }

    /// <summary>Puts a finger down, or moves it when <paramref name="id"/> is already down.</summary>
    public ScriptedInputBackend Touch(int id, Vector2 position)
    {
        touches[id] = position;
        return this;
    }

    public ScriptedInputBackend EndTouch(int id)
    {
        touches.Remove(id);
        return this;
    }

    /// <summary>What a paste reads.</summary>
    public string Clipboard { get; set; } = "";

    /// <summary>Characters the next frame reads as typed; past the 32 a frame holds, the rest follow in the frames after.</summary>
    public ScriptedInputBackend Type(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        foreach (char c in text) typed.Enqueue(c);
        return this;
    }

    public void Poll(InputState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        PollCount++;
        state.CopyFrom(device);
        foreach (var (id, position) in touches) state.AddTouch(id, position);
        while (typed.Count > 0 && state.TypedCharacters.Length < InputState.MaxTypedCharacters) state.AddTypedCharacter(typed.Dequeue());
        device.MouseWheel = 0f; // wheel steps are per frame, not held
    }

    public string GetClipboardText() => Clipboard;

    private void Set(KeyCode code, bool held)
    {
        if (KeyCodes.TryGetPadButton(code, out int slot, out int button))
        {
            var pad = Pad(slot);
            if (held && !pad.Connected) throw new InvalidOperationException($"{KeyCodes.Name(code)} pressed with no pad in slot {slot}: call ConnectPad first");
            pad.SetButton(button, held);
        }
        else
        {
            device.SetKey(code, held);
        }
    }

    private GamepadReading Pad(int slot) =>
        (uint)slot < GamepadLayout.MaxPads
            ? device.Pads[slot]
            : throw new ArgumentOutOfRangeException(nameof(slot), slot, $"gamepad slots are 0..{GamepadLayout.MaxPads - 1}");
}
