using System.Numerics;
using Kerbdash.Engine.Input;

namespace Kerbdash.Game.Input;

/// <summary>
/// Plays an input script into the input system: each time the system reads its devices (once a
/// frame) the events of that frame happen, and what is held stays held until the script lets go.
/// Screenshots and quitting are left for the loop that runs the frames to carry out.
/// </summary>
public sealed class InputScriptBackend : IInputBackend
{
    private readonly IReadOnlyList<InputScriptEvent> events;
    private readonly List<InputScriptEvent> commands = [];
    private int next;
    private Vector2 canvasPointer;
    private bool pointerHeld;

    public InputScriptBackend(IReadOnlyList<InputScriptEvent> events, Func<Vector2>? windowSize = null)
    {
        ArgumentNullException.ThrowIfNull(events);
        this.events = events;
        WindowSize = windowSize;
    }

    /// <summary>The devices the script plays on.</summary>
    public ScriptedInputBackend Devices { get; } = new();

    /// <summary>The real window's size in pixels; the reference 1920×1080 when null (headless).</summary>
    public Func<Vector2>? WindowSize { get; }

    /// <summary>The frame being played (0 for the first).</summary>
    public long Frame { get; private set; } = -1;

    /// <summary>The screenshot and quit events of this frame.</summary>
    public IReadOnlyList<InputScriptEvent> CommandsThisFrame => commands;

    /// <summary>Every event has been played.</summary>
    public bool Finished => next >= events.Count;

    /// <summary>The frame of the last event.</summary>
    public long LastFrame => events.Count == 0 ? -1 : events[^1].Frame;

    public void Poll(InputState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        Frame++;
        commands.Clear();
        if (WindowSize is not null && WindowSize() is { X: >= 1f, Y: >= 1f } size)
            Devices.WindowSize = size;
        while (next < events.Count && events[next].Frame <= Frame)
            Apply(events[next++]);
        // The pointer follows the canvas position whatever the window's size.
        Devices.MousePosition = canvasPointer * Devices.WindowSize / Canvas;
        Devices.Poll(state);
    }

    public string GetClipboardText() => Devices.GetClipboardText();

    private static readonly Vector2 Canvas = new(1920f, 1080f);

    private void Apply(InputScriptEvent e)
    {
        switch (e.Action)
        {
            case InputScriptAction.KeyDown:
                Devices.Press(e.Key);
                break;
            case InputScriptAction.KeyUp:
                Devices.Release(e.Key);
                break;
            case InputScriptAction.PadButtonDown:
            case InputScriptAction.PadButtonUp:
                Plug(e.Pad);
                KeyCodes.TryGetPadButton(e.Key, out int slot, out int button);
                Devices.SetPadButton(slot, (GamepadButton)button, e.Action == InputScriptAction.PadButtonDown);
                break;
            case InputScriptAction.PadAxis:
                Plug(e.Pad);
                Devices.SetPadAxis(e.Pad - 1, e.Axis, e.Value);
                break;
            case InputScriptAction.PadConnect:
                plugged[e.Pad - 1] = true;
                Devices.ConnectPad(e.Pad - 1, e.Text.Length > 0 ? e.Text : "Xbox Controller");
                break;
            case InputScriptAction.PadDisconnect:
                plugged[e.Pad - 1] = false;
                Devices.DisconnectPad(e.Pad - 1);
                break;
            case InputScriptAction.PointerMove:
                canvasPointer = e.Position;
                break;
            case InputScriptAction.PointerDown:
                pointerHeld = true;
                Devices.Press(KeyCode.Mouse0);
                break;
            case InputScriptAction.PointerUp:
                pointerHeld = false;
                Devices.Release(KeyCode.Mouse0);
                break;
            case InputScriptAction.TouchDown:
                Devices.Touch(e.TouchId, e.Position * Devices.WindowSize / Canvas);
                break;
            case InputScriptAction.TouchUp:
                Devices.EndTouch(e.TouchId);
                break;
            case InputScriptAction.Focus:
                Devices.HasFocus = e.Value > 0.5f;
                break;
            case InputScriptAction.Text:
                Devices.Type(e.Text);
                break;
            default:
                commands.Add(e);
                break;
        }
    }

    /// <summary>True while the script holds the mouse button.</summary>
    public bool PointerHeld => pointerHeld;

    private readonly bool[] plugged = new bool[GamepadLayout.MaxPads];

    private void Plug(int pad)
    {
        if (plugged[pad - 1])
            return;
        plugged[pad - 1] = true;
        Devices.ConnectPad(pad - 1);
    }
}
