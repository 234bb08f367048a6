/*
 * Copies Raylib's device state into the engine's InputState, one Poll call per frame. Poll writes
 * the window size and focus first, then the keys and mouse buttons, the pads through ReadPad, the
 * touches and last the typed characters. The tables in RaylibKeys pair the engine's codes with
 * Raylib's, and the loops in Poll and ReadPad walk them. Between polls the backend remembers
 * whether the window has ever had focus and, for each pad slot, whether it was there and what it
 * was called.
 */
using System.Numerics;
using Kerbdash.Engine.Input;
using Raylib_cs;
using static Raylib_cs.Raylib;
using PadButton = Kerbdash.Engine.Input.GamepadButton;
using RaylibPadAxis = Raylib_cs.GamepadAxis;
using RaylibPadButton = Raylib_cs.GamepadButton;

namespace Kerbdash.Desktop.Input;

/// <summary>
/// Reads the keyboard, mouse, pads and touches through Raylib once a frame. Raylib only
/// reports input for an open window, so create the input system after InitWindow; the first
/// poll must come after it too. Pads are Raylib's slots 0..3, which keep their number while
/// others are plugged in or out.
/// </summary>
public sealed class RaylibInputBackend : IInputBackend
{
    /// <summary>
    /// Availability of each slot at the previous poll. A change from false to true tells ReadPad to
    /// fetch the pad's name again.
    /// </summary>
    private readonly bool[] padWasAvailable = new bool[GamepadLayout.MaxPads];
    /// <summary>
    /// Names fetched when a pad appears, so a poll doesn't build a new string from native memory
    /// every frame. It is indexed by the same slot as padWasAvailable, so its four entries have to
    /// keep up with GamepadLayout.MaxPads.
    /// </summary>
    private readonly string[] padNames = ["", "", "", ""];
    /// <summary>
    /// Goes from false to true at the first focused poll and is not reset afterwards.
    /// </summary>
    private bool focusSeen;

    /// <summary>
    /// Keys and axes are read as current state, but typed characters are taken off a queue. A
    /// second poll in the same frame would see the same keys and none of the characters.
    /// </summary>
    public void Poll(InputState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        // These are screen units, the ones Raylib gives the mouse position in. The render size
        // behind GameWindow.Width can differ from them on a high-DPI display.
        state.WindowSize = new Vector2(GetScreenWidth(), GetScreenHeight());
        state.HasMouse = true;
        // A window on a screen without a window manager (Xvfb) never gets the focus: count focus as lost
        // only once it has been had, and a minimised window as out of focus always.
        bool focused = IsWindowFocused();
        focusSeen |= focused;
        // Under Xvfb, focused and focusSeen both stay false, so the window counts as focused.
        // After switching away from a normal window, focused is false but focusSeen is true, so
        // focus is lost.
        state.HasFocus = !IsWindowMinimized() && (focused || !focusSeen);

        // Each listed key is written whether it is down or up, which is how a release reaches the
        // state. A key without a row in the table is not reported by this loop.
        foreach (var (code, key) in RaylibKeys.Keyboard)
            state.SetKey(code, IsKeyDown(key));
        // The range includes the last button, hence the <=. The offset b is cast straight to
        // Raylib's MouseButton, where 0 is left, 1 right and 2 middle, so the engine's mouse codes
        // must run in that order.
        for (int b = 0; b <= KeyCodes.LastMouseButton - KeyCodes.FirstMouseButton; b++)
            state.SetKey(KeyCodes.MouseButton(b), IsMouseButtonDown((MouseButton)b));

        // Kept in a local because the touch check below compares against this same reading.
        var mouse = GetMousePosition();
        state.MousePosition = mouse;
        // Movement since the last frame, not a running total.
        state.MouseWheel = GetMouseWheelMove();

        for (int slot = 0; slot < GamepadLayout.MaxPads; slot++)
            ReadPad(slot, state.Pads[slot]);

        // On the desktop Raylib mirrors the left mouse button as touch 0; that one is the mouse, not a finger.
        int touches = GetTouchPointCount();
        // With the left button held and both the mouse and the only touch at (400, 300), the
        // distance is 0 and the touch is skipped. Two or more touches are never taken for the
        // mouse, so then all of them are added.
        bool mirrored = touches == 1 && IsMouseButtonDown(MouseButton.Left) && Vector2.Distance(GetTouchPosition(0), mouse) < 1f;
        // A negative id is raised to 0 before it is passed on.
        for (int i = 0; i < touches && !mirrored; i++)
            state.AddTouch(Math.Max(0, GetTouchPointId(i)), GetTouchPosition(i));

        // Raylib queues the characters typed since the last frame and returns 0 once the queue is
        // empty, so this loop drains it.
        for (int c = GetCharPressed(); c != 0; c = GetCharPressed())
        {
            // Only characters that fit one UTF-16 unit pass: é (233) is added, while an emoji such
            // as U+1F600 is dropped instead of being split into a surrogate pair.
            if (c <= char.MaxValue && !char.IsSurrogate((char)c)) state.AddTypedCharacter((char)c);
        }
    }

    /// <summary>
    /// Read on demand, apart from the polling. A null from Raylib becomes an empty string, so
    /// callers need no null check.
    /// </summary>
    public string GetClipboardText() => GetClipboardText_() ?? "";

    /// <summary>
    /// Fills one pad's reading from its Raylib slot. For an empty slot it returns before writing to
    /// the reading, so Connected is not set to false here.
    /// </summary>
    private void ReadPad(int slot, GamepadReading pad)
    {
        bool available = IsGamepadAvailable(slot);
        // Must run before the flag is updated on the next line, or the arrival would never be
        // noticed. A different pad in the same slot gets its own name as long as one poll saw the
        // slot empty in between.
        if (available && !padWasAvailable[slot]) padNames[slot] = GetGamepadName_(slot) ?? "";
        padWasAvailable[slot] = available;
        if (!available) return;

        pad.Connected = true;
        pad.Name = padNames[slot];
        // Writes released buttons as well as pressed ones, as the keyboard loop does.
        foreach (var (ours, theirs) in RaylibKeys.PadButtons)
            pad.SetButton(ours, IsGamepadButtonDown(slot, theirs));
        // Stick values are passed on as Raylib gives them, with no dead zone and no change of
        // sign.
        pad.SetAxis(Engine.Input.GamepadAxis.LeftStickX, GetGamepadAxisMovement(slot, RaylibPadAxis.LeftX));
        pad.SetAxis(Engine.Input.GamepadAxis.LeftStickY, GetGamepadAxisMovement(slot, RaylibPadAxis.LeftY));
        pad.SetAxis(Engine.Input.GamepadAxis.RightStickX, GetGamepadAxisMovement(slot, RaylibPadAxis.RightX));
        pad.SetAxis(Engine.Input.GamepadAxis.RightStickY, GetGamepadAxisMovement(slot, RaylibPadAxis.RightY));
        // Raylib's triggers rest at −1 and reach +1 fully pulled.
        pad.SetAxis(Engine.Input.GamepadAxis.LeftTrigger, (GetGamepadAxisMovement(slot, RaylibPadAxis.LeftTrigger) + 1f) * 0.5f);
        // Maps −1..1 onto 0..1: at rest (−1 + 1) × 0.5 = 0, half pulled (0 + 1) × 0.5 = 0.5, fully
        // pulled 1.
        pad.SetAxis(Engine.Input.GamepadAxis.RightTrigger, (GetGamepadAxisMovement(slot, RaylibPadAxis.RightTrigger) + 1f) * 0.5f);
    }
}

/// <summary>Which Raylib key and pad button each of the game's codes is.</summary>
internal static class RaylibKeys
{
    /// <summary>
    /// Raylib names keys by their place on a US keyboard, so on other layouts a row means the key
    /// in that place, not the letter printed on it. Typed text comes from GetCharPressed instead.
    /// The order of the rows doesn't matter.
    /// </summary>
    public static readonly (KeyCode Code, KeyboardKey Key)[] Keyboard =
    [
        (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Return, KeyboardKey.Enter),
        (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Space, KeyboardKey.Space), (KeyCode.Delete, KeyboardKey.Delete),
        (KeyCode.Insert, KeyboardKey.Insert), (KeyCode.Home, KeyboardKey.Home), (KeyCode.End, KeyboardKey.End),
        (KeyCode.PageUp, KeyboardKey.PageUp), (KeyCode.PageDown, KeyboardKey.PageDown),
        (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down), (KeyCode.RightArrow, KeyboardKey.Right), (KeyCode.LeftArrow, KeyboardKey.Left),
        (KeyCode.Alpha0, KeyboardKey.Zero), (KeyCode.Alpha1, KeyboardKey.One), (KeyCode.Alpha2, KeyboardKey.Two), (KeyCode.Alpha3, KeyboardKey.Three),
        (KeyCode.Alpha4, KeyboardKey.Four), (KeyCode.Alpha5, KeyboardKey.Five), (KeyCode.Alpha6, KeyboardKey.Six), (KeyCode.Alpha7, KeyboardKey.Seven),
        (KeyCode.Alpha8, KeyboardKey.Eight), (KeyCode.Alpha9, KeyboardKey.Nine),
        (KeyCode.A, KeyboardKey.A), (KeyCode.B, KeyboardKey.B), (KeyCode.C, KeyboardKey.C), (KeyCode.D, KeyboardKey.D), (KeyCode.E, KeyboardKey.E),
        (KeyCode.F, KeyboardKey.F), (KeyCode.G, KeyboardKey.G), (KeyCode.H, KeyboardKey.H), (KeyCode.I, KeyboardKey.I), (KeyCode.J, KeyboardKey.J),
        (KeyCode.K, KeyboardKey.K), (KeyCode.L, KeyboardKey.L), (KeyCode.M, KeyboardKey.M), (KeyCode.N, KeyboardKey.N), (KeyCode.O, KeyboardKey.O),
        (KeyCode.P, KeyboardKey.P), (KeyCode.Q, KeyboardKey.Q), (KeyCode.R, KeyboardKey.R), (KeyCode.S, KeyboardKey.S), (KeyCode.T, KeyboardKey.T),
        (KeyCode.U, KeyboardKey.U), (KeyCode.V, KeyboardKey.V), (KeyCode.W, KeyboardKey.W), (KeyCode.X, KeyboardKey.X), (KeyCode.Y, KeyboardKey.Y),
        (KeyCode.Z, KeyboardKey.Z),
        (KeyCode.Quote, KeyboardKey.Apostrophe), (KeyCode.Comma, KeyboardKey.Comma), (KeyCode.Minus, KeyboardKey.Minus), (KeyCode.Period, KeyboardKey.Period),
        (KeyCode.Slash, KeyboardKey.Slash), (KeyCode.Semicolon, KeyboardKey.Semicolon), (KeyCode.Equals, KeyboardKey.Equal),
        (KeyCode.LeftBracket, KeyboardKey.LeftBracket), (KeyCode.Backslash, KeyboardKey.Backslash), (KeyCode.RightBracket, KeyboardKey.RightBracket),
        (KeyCode.BackQuote, KeyboardKey.Grave),
        (KeyCode.Keypad0, KeyboardKey.Kp0), (KeyCode.Keypad1, KeyboardKey.Kp1), (KeyCode.Keypad2, KeyboardKey.Kp2), (KeyCode.Keypad3, KeyboardKey.Kp3),
        (KeyCode.Keypad4, KeyboardKey.Kp4), (KeyCode.Keypad5, KeyboardKey.Kp5), (KeyCode.Keypad6, KeyboardKey.Kp6), (KeyCode.Keypad7, KeyboardKey.Kp7),
        (KeyCode.Keypad8, KeyboardKey.Kp8), (KeyCode.Keypad9, KeyboardKey.Kp9), (KeyCode.KeypadPeriod, KeyboardKey.KpDecimal),
        (KeyCode.KeypadDivide, KeyboardKey.KpDivide), (KeyCode.KeypadMultiply, KeyboardKey.KpMultiply), (KeyCode.KeypadMinus, KeyboardKey.KpSubtract),
        (KeyCode.KeypadPlus, KeyboardKey.KpAdd), (KeyCode.KeypadEnter, KeyboardKey.KpEnter), (KeyCode.KeypadEquals, KeyboardKey.KpEqual),
        (KeyCode.F1, KeyboardKey.F1), (KeyCode.F2, KeyboardKey.F2), (KeyCode.F3, KeyboardKey.F3), (KeyCode.F4, KeyboardKey.F4),
        (KeyCode.F5, KeyboardKey.F5), (KeyCode.F6, KeyboardKey.F6), (KeyCode.F7, KeyboardKey.F7), (KeyCode.F8, KeyboardKey.F8),
        (KeyCode.F9, KeyboardKey.F9), (KeyCode.F10, KeyboardKey.F10), (KeyCode.F11, KeyboardKey.F11), (KeyCode.F12, KeyboardKey.F12),
        (KeyCode.CapsLock, KeyboardKey.CapsLock), (KeyCode.ScrollLock, KeyboardKey.ScrollLock), (KeyCode.Numlock, KeyboardKey.NumLock),
        (KeyCode.Print, KeyboardKey.PrintScreen), (KeyCode.Pause, KeyboardKey.Pause), (KeyCode.Menu, KeyboardKey.KeyboardMenu),
        (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
        (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
        (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
        (KeyCode.LeftSuper, KeyboardKey.LeftSuper), (KeyCode.RightSuper, KeyboardKey.RightSuper),
    ];

    /// <summary>The fixed numbering of <see cref="GamepadLayout"/> on Raylib's Xbox-style buttons.</summary>
    public static readonly (PadButton Ours, RaylibPadButton Theirs)[] PadButtons =
    [
        (PadButton.DPadUp, RaylibPadButton.LeftFaceUp),
        (PadButton.DPadRight, RaylibPadButton.LeftFaceRight),
        (PadButton.DPadDown, RaylibPadButton.LeftFaceDown),
        (PadButton.DPadLeft, RaylibPadButton.LeftFaceLeft),
        (PadButton.Start, RaylibPadButton.MiddleRight),
        (PadButton.Back, RaylibPadButton.MiddleLeft),
        (PadButton.LeftStick, RaylibPadButton.LeftThumb),
        (PadButton.RightStick, RaylibPadButton.RightThumb),
        (PadButton.LeftBumper, RaylibPadButton.LeftTrigger1),
        (PadButton.RightBumper, RaylibPadButton.RightTrigger1),
        (PadButton.Guide, RaylibPadButton.Middle),
        (PadButton.A, RaylibPadButton.RightFaceDown),
        (PadButton.B, RaylibPadButton.RightFaceRight),
        (PadButton.X, RaylibPadButton.RightFaceLeft),
        (PadButton.Y, RaylibPadButton.RightFaceUp),
    ];
}
