using System.Numerics;
using Kerbdash.Engine.Core;

namespace Kerbdash.Engine.Input;

/// <summary>
/// The game's input, read once at the start of every frame from a backend: keys, mouse
/// buttons and pad buttons by <see cref="KeyCode"/> (held, went down, went up this frame),
/// up to four pads by slot with dead zones applied, pointers (mouse and touch), the virtual
/// "Horizontal", "Vertical", "Submit" and "Cancel", and a lookup of stored binding names
/// ("LeftArrow", "Joystick1Button16", "Joystick1Axis6") that reads any of them the same way.
/// A name that means nothing reads 0 and is reported once.
/// </summary>
public sealed class InputSystem : EngineSystem
{
    /// <summary>An axis counts as a held button past this point.</summary>
    public const float AxisPressPoint = 0.5f;

    private readonly IInputBackend backend;
    private readonly InputState reading = new();
    private bool[] held = new bool[KeyCodes.Count];
    private bool[] wasHeld = new bool[KeyCodes.Count];
    private readonly float[,] axes = new float[GamepadLayout.MaxPads, GamepadLayout.AxisCount + 1];
    private readonly float[,] previousAxes = new float[GamepadLayout.MaxPads, GamepadLayout.AxisCount + 1];
    private readonly bool[] connected = new bool[GamepadLayout.MaxPads];
    private readonly string[] padNames = ["", "", "", ""];
    private readonly Dictionary<string, VirtualAxis> virtualAxes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, VirtualButton> virtualButtons = new(StringComparer.Ordinal);
    private readonly HashSet<string> reportedUnknown = new(StringComparer.Ordinal);
    private readonly List<GamepadChange> padChanges = [];
    private readonly ValueList<PointerState> pointers = new();
    private readonly ValueList<PointerState> previousPointers = new();
    private readonly char[] typed = new char[InputState.MaxTypedCharacters];
    private int typedCount;
    private bool suppressed;
    private bool hasPolled;

    public InputSystem(IInputBackend backend, InputSettings? settings = null)
    {
        this.backend = backend ?? throw new ArgumentNullException(nameof(backend));
        Settings = settings ?? new InputSettings();
        DefineAxis(VirtualAxis.Horizontal);
        DefineAxis(VirtualAxis.Vertical);
        DefineButton(VirtualButton.Submit);
        DefineButton(VirtualButton.Cancel);
    }

    public InputSettings Settings { get; }

    /// <summary>Raised in the frame a pad is plugged in or pulled out (also for pads already in at the first frame).</summary>
    public event EventHandler<GamepadChangedEventArgs>? GamepadChanged;

    /// <summary>The pads plugged in or pulled out this frame.</summary>
    public IReadOnlyList<GamepadChange> GamepadChangesThisFrame => padChanges;

    /// <summary>The latest plug or unplug, for a notice that shows for a few seconds.</summary>
    public GamepadChange? LastGamepadChange { get; private set; }

    public int ConnectedPadCount { get; private set; }

    /// <summary>Whether the window has the focus this frame.</summary>
    public bool HasFocus { get; private set; } = true;

    /// <summary>True on the frame the window lost the focus (minimised or left for another window).</summary>
    public bool FocusLostThisFrame { get; private set; }

    public Vector2 WindowSize { get; private set; }

    public Vector2 MousePosition { get; private set; }

    public Vector2 MouseCanvasPosition => ReferenceCanvas.FromWindow(MousePosition, WindowSize);

    /// <summary>How far the mouse moved since last frame, in window pixels; zero on the first frame.</summary>
    public Vector2 MouseDelta { get; private set; }

    public float MouseWheel { get; private set; }

    /// <summary>The mouse (when there is one) and every finger that is down or came up this frame.</summary>
    public IReadOnlyList<PointerState> Pointers => pointers;

    /// <summary>Characters typed this frame, for name entry; empty, and no allocation, when nothing was typed.</summary>
    public ReadOnlySpan<char> TypedCharacters => typed.AsSpan(0, typedCount);

    /// <summary>The clipboard's text as the backend reads it now ("" when it holds none), for a paste; it asks the system each time.</summary>
    public string GetClipboardText() => backend.GetClipboardText() ?? "";

    /// <summary>True after <see cref="ResetInputAxes"/> until the next frame: everything reads released and centred.</summary>
    public bool IsReset => suppressed;

    public void DefineAxis(VirtualAxis axis)
    {
        ArgumentNullException.ThrowIfNull(axis);
        if (virtualButtons.ContainsKey(axis.Name)) throw new ArgumentException($"'{axis.Name}' is already a virtual button", nameof(axis));
        virtualAxes[axis.Name] = axis;
    }

    public void DefineButton(VirtualButton button)
    {
        ArgumentNullException.ThrowIfNull(button);
        if (virtualAxes.ContainsKey(button.Name)) throw new ArgumentException($"'{button.Name}' is already a virtual axis", nameof(button));
        virtualButtons[button.Name] = button;
    }

    public override void BeginFrame()
    {
        (held, wasHeld) = (wasHeld, held);
        Array.Copy(axes, previousAxes, axes.Length);
        suppressed = false;
        padChanges.Clear();

        reading.Clear();
        backend.Poll(reading);

        for (int i = 1; i < (int)KeyCodes.FirstPadButton; i++)
            held[i] = reading.IsHeld((KeyCode)i);
        ReadPads();
        ReadPointers();

        FocusLostThisFrame = HasFocus && !reading.HasFocus;
        HasFocus = reading.HasFocus;

        typedCount = reading.TypedCharacters.Length;
        reading.TypedCharacters.CopyTo(typed);
        hasPolled = true;
    }

    /// <summary>
    /// Everything reads released and centred until the next frame, and what is held now does not
    /// count as going down then: the key that opened a prompt is not taken as the prompt's answer.
    /// </summary>
    public void ResetInputAxes() => suppressed = true;

    // ---- keys ----------------------------------------------------------------------------------

    /// <summary>Held now. <see cref="KeyCode.None"/> is never held.</summary>
    public bool GetKey(KeyCode code) => !suppressed && IsCode(code) && held[(int)code];

    /// <summary>Went down this frame.</summary>
    public bool GetKeyDown(KeyCode code) => !suppressed && IsCode(code) && held[(int)code] && !wasHeld[(int)code];

    /// <summary>Came up this frame.</summary>
    public bool GetKeyUp(KeyCode code) => !suppressed && IsCode(code) && !held[(int)code] && wasHeld[(int)code];

    /// <summary>Any key, mouse button or pad button held.</summary>
    public bool AnyKey => FirstKeyHeld() != KeyCode.None;

    /// <summary>Any key, mouse button or pad button went down this frame.</summary>
    public bool AnyKeyDown => FirstKeyDown() != KeyCode.None;

    /// <summary>The first code, in <see cref="KeyCode"/> order, that went down this frame; None when none did.</summary>
    public KeyCode FirstKeyDown(KeyCode after = KeyCode.None)
    {
        if (suppressed) return KeyCode.None;
        for (int i = Math.Max(1, (int)after + 1); i < held.Length; i++)
        {
            if (held[i] && !wasHeld[i]) return (KeyCode)i;
        }
        return KeyCode.None;
    }

    /// <summary>The first code, in <see cref="KeyCode"/> order, held now; None when none is.</summary>
    public KeyCode FirstKeyHeld(KeyCode after = KeyCode.None)
    {
        if (suppressed) return KeyCode.None;
        for (int i = Math.Max(1, (int)after + 1); i < held.Length; i++)
        {
            if (held[i]) return (KeyCode)i;
        }
        return KeyCode.None;
    }

    // ---- pads ----------------------------------------------------------------------------------

    public bool IsPadConnected(int slot) => (uint)slot < GamepadLayout.MaxPads && connected[slot];

    /// <summary>The name of the pad in the slot, "" when the slot is empty.</summary>
    public string GetPadName(int slot) => IsPadConnected(slot) ? padNames[slot] : "";

    /// <summary>An axis of the pad in slot 0..3 after dead zones; 0 for an empty slot or an unused axis.</summary>
    public float GetPadAxis(int slot, GamepadAxis axis)
    {
        if (suppressed || (uint)slot >= GamepadLayout.MaxPads || (int)axis is < 1 or > GamepadLayout.AxisCount) return 0f;
        return axes[slot, (int)axis];
    }

    public bool GetPadButton(int slot, GamepadButton button) => GetKey(KeyCodes.PadButton(slot, button));

    public bool GetPadButtonDown(int slot, GamepadButton button) => GetKeyDown(KeyCodes.PadButton(slot, button));

    public bool GetPadButtonUp(int slot, GamepadButton button) => GetKeyUp(KeyCodes.PadButton(slot, button));

    // ---- bindings and virtual inputs -----------------------------------------------------------

    /// <summary>
    /// The value of a binding: 1 or 0 for a key or button, the axis value for a pad axis, 0 when unbound.
    /// </summary>
    public float GetValue(in InputBinding binding) => binding.Kind switch
    {
        InputBindingKind.Key => GetKey(binding.Key) ? 1f : 0f,
        InputBindingKind.PadAxis => GetPadAxis(binding.Pad, binding.Axis),
        _ => 0f,
    };

    /// <summary>
    /// The value of anything by name: a virtual axis or button ("Horizontal", "Submit"), a key
    /// or pad button ("LeftArrow", "Joystick1Button16": 1 held, 0 not), a raw pad axis
    /// ("Joystick1Axis6"). "" and names that mean nothing read 0; the latter are reported once.
    /// </summary>
    public float GetAxis(string? name)
    {
        if (string.IsNullOrEmpty(name)) return 0f;
        if (virtualAxes.TryGetValue(name, out var axis)) return Evaluate(axis, current: true);
        if (virtualButtons.TryGetValue(name, out var button)) return IsHeld(button, current: true) ? 1f : 0f;
        return TryBinding(name, out var binding) ? GetValue(binding) : 0f;
    }

    /// <summary>Held by name: keys and buttons while down, axes past <see cref="AxisPressPoint"/> either way.</summary>
    public bool GetButton(string? name) => ButtonState(name, current: true);

    /// <summary>Went down this frame, by name.</summary>
    public bool GetButtonDown(string? name) => ButtonState(name, current: true) && !ButtonState(name, current: false);

    /// <summary>Came up this frame, by name.</summary>
    public bool GetButtonUp(string? name) => !ButtonState(name, current: true) && ButtonState(name, current: false);

    // ---- internals -----------------------------------------------------------------------------

    private static bool IsCode(KeyCode code) => code > KeyCode.None && (int)code < KeyCodes.Count;

    private bool ButtonState(string? name, bool current)
    {
        if (suppressed || string.IsNullOrEmpty(name)) return false;
        if (virtualButtons.TryGetValue(name, out var button)) return IsHeld(button, current);
        if (virtualAxes.TryGetValue(name, out var axis)) return MathF.Abs(Evaluate(axis, current)) >= AxisPressPoint;
        if (!TryBinding(name, out var binding)) return false;
        return binding.Kind switch
        {
            InputBindingKind.Key => (current ? held : wasHeld)[(int)binding.Key],
            InputBindingKind.PadAxis => MathF.Abs((current ? axes : previousAxes)[binding.Pad, (int)binding.Axis]) >= AxisPressPoint,
            _ => false,
        };
    }

    private bool TryBinding(string name, out InputBinding binding)
    {
        if (InputBinding.TryParse(name, out binding)) return true;
        if (reportedUnknown.Add(name) && Host is not null)
            Host.Log.Warning($"input: '{name}' is not a key, gamepad button or gamepad axis name; it reads as 0");
        return false;
    }

    private float Evaluate(VirtualAxis axis, bool current)
    {
        if (suppressed) return 0f;
        var keys = current ? held : wasHeld;
        var values = current ? axes : previousAxes;
        float value = (AnyHeld(keys, axis.PositiveKeys) ? 1f : 0f) - (AnyHeld(keys, axis.NegativeKeys) ? 1f : 0f);
        for (int slot = 0; slot < GamepadLayout.MaxPads; slot++)
        {
            for (int i = 0; i < axis.PadAxes.Count; i++)
                value = Strongest(value, values[slot, (int)axis.PadAxes[i]]);
            for (int i = 0; i < axis.InvertedPadAxes.Count; i++)
                value = Strongest(value, -values[slot, (int)axis.InvertedPadAxes[i]]);
        }
        return value;
    }

    private bool IsHeld(VirtualButton button, bool current)
    {
        if (suppressed) return false;
        var keys = current ? held : wasHeld;
        if (AnyHeld(keys, button.Keys)) return true;
        for (int slot = 0; slot < GamepadLayout.MaxPads; slot++)
        {
            for (int i = 0; i < button.PadButtons.Count; i++)
            {
                if (keys[(int)KeyCodes.PadButton(slot, button.PadButtons[i])]) return true;
            }
        }
        return false;
    }

    private static bool AnyHeld(bool[] keys, IReadOnlyList<KeyCode> codes)
    {
        for (int i = 0; i < codes.Count; i++)
        {
            if (keys[(int)codes[i]]) return true;
        }
        return false;
    }

    private static float Strongest(float a, float b) => MathF.Abs(b) > MathF.Abs(a) ? b : a;

    private void ReadPads()
    {
        int count = 0;
        for (int slot = 0; slot < GamepadLayout.MaxPads; slot++)
        {
            var pad = reading.Pads[slot];
            bool isIn = pad.Connected;
            if (isIn != connected[slot] || (isIn && !string.Equals(pad.Name, padNames[slot], StringComparison.Ordinal)))
            {
                // Another pad in the same slot between two frames is an unplug and a plug.
                if (connected[slot]) Announce(slot, false, padNames[slot]);
                if (isIn) Announce(slot, true, pad.Name);
                connected[slot] = isIn;
                padNames[slot] = isIn ? pad.Name : "";
            }
            if (isIn) count++;

            int first = (int)KeyCodes.PadButton(slot, 0);
            for (int b = 0; b < GamepadLayout.ButtonCount; b++)
                held[first + b] = isIn && pad.IsHeld(b);

            for (int a = 1; a <= GamepadLayout.AxisCount; a++)
                axes[slot, a] = isIn ? Shape(pad, (GamepadAxis)a) : 0f;
            if (isIn)
            {
                axes[slot, (int)GamepadAxis.DPadX] = Direction(pad, GamepadButton.DPadLeft, GamepadButton.DPadRight);
                axes[slot, (int)GamepadAxis.DPadY] = Direction(pad, GamepadButton.DPadUp, GamepadButton.DPadDown);
            }
        }
        ConnectedPadCount = count;
    }

    private float Shape(GamepadReading pad, GamepadAxis axis) => axis switch
    {
        GamepadAxis.LeftStickX or GamepadAxis.LeftStickY or GamepadAxis.RightStickX or GamepadAxis.RightStickY =>
            InputSettings.Shape(pad.GetAxis(axis), Settings.StickDeadZone, Settings.OuterDeadZone),
        GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger =>
            InputSettings.Shape(pad.GetAxis(axis), Settings.TriggerDeadZone, Settings.OuterDeadZone),
        _ => 0f,
    };

    private static float Direction(GamepadReading pad, GamepadButton negative, GamepadButton positive) =>
        (pad.IsHeld((int)positive) ? 1f : 0f) - (pad.IsHeld((int)negative) ? 1f : 0f);

    private void Announce(int slot, bool isIn, string name)
    {
        var change = new GamepadChange(slot, isIn, name, Host?.Time.UnscaledTimeDouble ?? 0d);
        padChanges.Add(change);
        LastGamepadChange = change;
        Host?.Log.Info(change.Message);
        GamepadChanged?.Invoke(this, new GamepadChangedEventArgs(change));
    }

    private void ReadPointers()
    {
        var size = reading.WindowSize;
        WindowSize = size;
        MouseDelta = hasPolled ? reading.MousePosition - MousePosition : Vector2.Zero;
        MousePosition = reading.MousePosition;
        MouseWheel = reading.MouseWheel;

        previousPointers.Clear();
        previousPointers.AddRange(pointers);
        pointers.Clear();

        if (reading.HasMouse)
        {
            bool now = held[(int)KeyCode.Mouse0], before = wasHeld[(int)KeyCode.Mouse0];
            var start = now && !before ? MousePosition : Previous(PointerState.MouseId)?.StartPosition ?? MousePosition;
            pointers.Add(new PointerState(PointerState.MouseId, PointerKind.Mouse, MousePosition, ReferenceCanvas.FromWindow(MousePosition, size),
                start, now, now && !before, !now && before));
        }

        var touches = reading.Touches;
        for (int i = 0; i < touches.Length; i++)
        {
            var touch = touches[i];
            var before = Previous(touch.Id);
            bool continuing = before is { Held: true };
            var start = continuing ? before!.Value.StartPosition : touch.Position;
            pointers.Add(new PointerState(touch.Id, PointerKind.Touch, touch.Position, ReferenceCanvas.FromWindow(touch.Position, size),
                start, Held: true, Pressed: !continuing, Released: false));
        }
        foreach (var before in previousPointers)
        {
            if (before.Kind == PointerKind.Touch && before.Held && !Contains(touches, before.Id))
                pointers.Add(before with { Held = false, Pressed = false, Released = true });
        }
    }

    private PointerState? Previous(int id)
    {
        foreach (var p in previousPointers)
        {
            if (p.Id == id) return p;
        }
        return null;
    }

    private static bool Contains(ReadOnlySpan<TouchPoint> touches, int id)
    {
        foreach (var t in touches)
        {
            if (t.Id == id) return true;
        }
        return false;
    }
}
