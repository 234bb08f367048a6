/*
 * Turns the text of an input script into a list of InputScriptEvent records and rejects the whole
 * script at the first line it cannot read. Load reads a file and hands its text to Parse, which
 * walks the lines in order, tries TypedText first and passes everything else, cut into words, to
 * Event. Event checks the word count and values for its verb, with Pad, Id and Number doing the
 * range checks. The list comes out in frame order, which InputScriptBackend relies on because it
 * plays it with one forward-moving index.
 */
using System.Globalization;
using System.Numerics;
using Kerbdash.Engine.Input;

namespace Kerbdash.Game.Input;

/// <summary>What one line of an input script does.</summary>
public enum InputScriptAction
{
    KeyDown,
    KeyUp,
    PadButtonDown,
    PadButtonUp,
    PadAxis,
    PadConnect,
    PadDisconnect,
    PointerMove,
    PointerDown,
    PointerUp,
    TouchDown,
    TouchUp,
    Focus,
    Text,
    /// <summary>
    /// Screenshot and Quit touch no device: InputScriptBackend's switch collects them in its
    /// default branch as commands, and InputScriptCommands carries them out. A new device action
    /// therefore needs its own case there, or it ends up among the commands.
    /// </summary>
    Screenshot,
    Quit,
}

/// <summary>One event of an input script, at its frame (0 is the first frame).</summary>
public sealed record InputScriptEvent(int Line, long Frame, InputScriptAction Action)
{
    /// <summary>
    /// Set for key events and pad button events alike; other actions leave it at its default.
    /// </summary>
    public KeyCode Key { get; init; }
    /// <summary>
    /// Counts from 1 as in the script, so the backend subtracts 1 to get the slot. It stays 0 for
    /// events that concern no pad.
    /// </summary>
    public int Pad { get; init; }
    public GamepadAxis Axis { get; init; }
    /// <summary>
    /// The axis position from -1 to 1 or, for Focus, 1 for on and 0 for off.
    /// </summary>
    public float Value { get; init; }

    /// <summary>Pointer position on the 1920×1080 reference canvas, origin top left.</summary>
    public Vector2 Position { get; init; }
    public int TouchId { get; init; }
    /// <summary>
    /// Holds the typed characters, the pad's name or the screenshot's file name, depending on the
    /// action. It is never null when Parse built the event; an empty pad name makes the backend use
    /// its default one.
    /// </summary>
    public string Text { get; init; } = "";
}

/// <summary>A script line that cannot be read.</summary>
public sealed class InputScriptException(int line, string message) : FormatException($"line {line}: {message}")
{
    public int Line { get; } = line;
}

/// <summary>
/// Simulated input as text, one event a line: the frame number, then what happens.
/// <code>
/// # comments and blank lines are skipped
/// 120 key-down Return            key names as the bindings spell them (Return, Escape, UpArrow, P …)
/// 122 key-up Return
/// 200 pad-button-down 1 A        pad 1 … 4, button A B X Y Start Back DPadUp … or its number
/// 200 pad-button-down Joystick1Button16
/// 210 pad-axis 1 6 1.0           pad, axis number (1 … 8) or name (RightTrigger), value
/// 300 pointer-move 960 540       mouse on the 1920×1080 canvas
/// 301 pointer-down               left mouse button
/// 302 pointer-up
/// 400 touch-down 1 200 900       finger id, position
/// 420 touch-up 1
/// 500 focus off                  the window loses (off) or gets (on) the focus
/// 550 text Ace #1                typed characters: all of the line after "text ", a '#' too
/// 600 screenshot shot.png        in the window: a picture of this frame
/// 900 quit
/// </code>
/// Frames never go back. A pad is plugged in by its first event.
/// </summary>
public static class InputScript
{
    public static IReadOnlyList<InputScriptEvent> Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var events = new List<InputScriptEvent>();
        var lines = text.Split('\n');
        // Equal frames are allowed, so several events can share a frame and keep their script
        // order. A smaller frame is refused: after 200, a line at 120 would be reached too late by
        // the backend and played at 200.
        long previous = 0;
        for (int i = 0; i < lines.Length; i++)
        {
            int number = i + 1;
            string line = lines[i];
            // This must run before the '#' cut below, or "550 text Ace #1" would lose its "#1".
            if (TypedText(line, number) is { } typed)
            {
                if (typed.Frame < previous)
                    throw new InputScriptException(number, $"frame {typed.Frame} comes before frame {previous} of an earlier line");
                previous = typed.Frame;
                events.Add(typed);
                continue;
            }
            int hash = line.IndexOf('#', StringComparison.Ordinal);
            if (hash >= 0)
                line = line[..hash];
            // Splitting on '\r' as well keeps Windows line endings out of the last word. A line
            // that held only a comment or spaces yields no words and is skipped.
            var words = line.Split([' ', '\t', '\r'], StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0)
                continue;
            // NumberStyles.None takes digits only, so "-1", "+5" and "1.5" all fail here, as does
            // a number too big for a long.
            if (!long.TryParse(words[0], NumberStyles.None, CultureInfo.InvariantCulture, out long frame))
                throw new InputScriptException(number, $"'{words[0]}' is not a frame number (a whole number from 0)");
            if (frame < previous)
                throw new InputScriptException(number, $"frame {frame} comes before frame {previous} of an earlier line");
            previous = frame;
            if (words.Length < 2)
                throw new InputScriptException(number, "the frame number needs an event after it (key-down NAME, pad-button-down PAD BUTTON, quit …)");
            // With just a frame and a verb, words[2..] is an empty array, so Event can count its
            // arguments without a null check.
            events.Add(Event(number, frame, words[1], words[2..]));
        }
        return events;
    }

    public static IReadOnlyList<InputScriptEvent> Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return Parse(File.ReadAllText(path));
    }

    private static InputScriptEvent Event(int line, long frame, string verb, string[] args)
    {
        InputScriptEvent Make(InputScriptAction action) => new(line, frame, action);
        // Has to run before a case indexes args; otherwise a short line would end in an
        // IndexOutOfRangeException with no line number.
        void Count(int min, int max, string usage)
        {
            if (args.Length < min || args.Length > max)
                throw new InputScriptException(line, $"{verb} takes {usage}");
        }
        switch (verb)
        {
            case "key-down":
            case "key-up":
            {
                Count(1, 1, "a key name (Return, Escape, UpArrow …)");
                if (!KeyCodes.TryParse(args[0], out var key) || key == KeyCode.None)
                    throw new InputScriptException(line, $"'{args[0]}' is not a key name");
                // Pad buttons are sent to their own verbs because only those events carry a pad
                // number, which the backend uses to plug the pad in before pressing.
                if (KeyCodes.IsPadButton(key))
                    throw new InputScriptException(line, $"'{args[0]}' is a pad button: use pad-button-down / pad-button-up");
                return Make(verb == "key-down" ? InputScriptAction.KeyDown : InputScriptAction.KeyUp) with { Key = key };
            }
            case "pad-button-down":
            case "pad-button-up":
            {
                Count(1, 2, "a pad button name (Joystick1Button16) or a pad number and a button (1 A)");
                KeyCode key;
                if (args.Length == 1)
                {
                    if (!KeyCodes.TryParse(args[0], out key) || !KeyCodes.IsPadButton(key))
                        throw new InputScriptException(line, $"'{args[0]}' is not a pad button name (Joystick1Button16 …)");
                }
                else
                {
                    int pad = Pad(line, args[0]);
                    // Enum.TryParse also accepts digits and would turn an undefined number into a
                    // button, so numeric text is kept away from it and checked against ButtonCount
                    // instead. "A" takes the first branch, "3" the second, and "-1" fails both and
                    // throws.
                    int button = Enum.TryParse<GamepadButton>(args[1], ignoreCase: true, out var named) && !int.TryParse(args[1], out _)
                        ? (int)named
                        : int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n < GamepadLayout.ButtonCount
                            ? n
                            : throw new InputScriptException(line, $"'{args[1]}' is not a pad button (A, B, X, Y, Start, DPadUp … or 0 … {GamepadLayout.ButtonCount - 1})");
                    // Script pads count from 1 and slots from 0: "1 A" builds the key for slot 0.
                    key = KeyCodes.PadButton(pad - 1, button);
                }
                // Reading the slot back from the key gives both spellings the same Pad and Key
                // fields, whichever way the line was written.
                KeyCodes.TryGetPadButton(key, out int slot, out _);
                return Make(verb == "pad-button-down" ? InputScriptAction.PadButtonDown : InputScriptAction.PadButtonUp) with { Key = key, Pad = slot + 1 };
            }
            case "pad-axis":
            {
                Count(3, 3, "a pad number, an axis (1 … 8 or LeftStickX, RightTrigger …) and a value");
                int pad = Pad(line, args[0]);
                // As with buttons, numeric text never reaches Enum.TryParse: "6" is cast directly,
                // while "9" is outside 1 to 8 and throws instead of becoming an undefined axis.
                GamepadAxis axis = int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out int a) && a is >= 1 and <= 8
                    ? (GamepadAxis)a
                    : !int.TryParse(args[1], out _) && Enum.TryParse<GamepadAxis>(args[1], ignoreCase: true, out var named)
                        ? named
                        : throw new InputScriptException(line, $"'{args[1]}' is not a pad axis (1 … 8, LeftStickX, LeftTrigger …)");
                return Make(InputScriptAction.PadAxis) with { Pad = pad, Axis = axis, Value = Number(line, args[2], -1f, 1f) };
            }
            case "pad-connect":
                Count(1, 2, "a pad number and, if you like, its name");
                // The name is a single word, since the line was already split at spaces; a second
                // word makes three arguments and is refused.
                return Make(InputScriptAction.PadConnect) with { Pad = Pad(line, args[0]), Text = args.Length > 1 ? args[1] : "" };
            case "pad-disconnect":
                Count(1, 1, "a pad number");
                return Make(InputScriptAction.PadDisconnect) with { Pad = Pad(line, args[0]) };
            case "pointer-move":
                Count(2, 2, "x and y on the 1920×1080 canvas");
                // The limits are far wider than the canvas, so a script can place the pointer
                // outside it. The backend scales the position to the window's size when it plays
                // the event.
                return Make(InputScriptAction.PointerMove) with { Position = new Vector2(Number(line, args[0], -100000f, 100000f), Number(line, args[1], -100000f, 100000f)) };
            case "pointer-down":
            case "pointer-up":
                Count(0, 0, "nothing");
                return Make(verb == "pointer-down" ? InputScriptAction.PointerDown : InputScriptAction.PointerUp);
            case "touch-down":
                Count(3, 3, "a finger id and x and y on the 1920×1080 canvas");
                return Make(InputScriptAction.TouchDown) with
                {
                    TouchId = Id(line, args[0]),
                    Position = new Vector2(Number(line, args[1], -100000f, 100000f), Number(line, args[2], -100000f, 100000f)),
                };
            case "touch-up":
                Count(1, 1, "a finger id");
                return Make(InputScriptAction.TouchUp) with { TouchId = Id(line, args[0]) };
            case "focus":
                Count(1, 1, "on or off");
                return args[0] switch
                {
                    "on" => Make(InputScriptAction.Focus) with { Value = 1f },
                    "off" => Make(InputScriptAction.Focus) with { Value = 0f },
                    _ => throw new InputScriptException(line, $"focus takes on or off, not '{args[0]}'"),
                };
            case "text":
                // Reached when TypedText found nothing to type, as in "550 text" or "550 text#1",
                // where no separator follows the word.
                throw new InputScriptException(line, "text takes the characters to type after it");
            case "screenshot":
                Count(1, 1, "a file name ending in .png");
                // Only the ending is checked, in any letter case. The name cannot hold a space or
                // a '#', because the line was cut at those before.
                if (!args[0].EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                    throw new InputScriptException(line, $"screenshot writes PNG files: '{args[0]}' should end in .png");
                return Make(InputScriptAction.Screenshot) with { Text = args[0] };
            case "quit":
                Count(0, 0, "nothing");
                // Parsing goes on after a quit, so a bad line further down still rejects the
                // script.
                return Make(InputScriptAction.Quit);
            default:
                throw new InputScriptException(line, $"'{verb}' is not an event (key-down, key-up, pad-button-down, pad-button-up, pad-axis, pad-connect, pad-disconnect, pointer-move, pointer-down, pointer-up, touch-down, touch-up, focus, text, screenshot, quit)");
        }
    }

    /// <summary>
    /// A "text" line: what follows "text " is typed as it stands, so a name can hold a '#' or spaces that
    /// the other events would take for a comment or a separator. Null for any other line.
    /// </summary>
    private static InputScriptEvent? TypedText(string line, int number)
    {
        var rest = line.AsSpan().TrimStart(" \t");
        int space = rest.IndexOfAny(' ', '\t');
        // Null here is no error: comments, blank lines and bad frame numbers go back to Parse,
        // which skips or reports them.
        if (space <= 0 || !long.TryParse(rest[..space], NumberStyles.None, CultureInfo.InvariantCulture, out long frame))
            return null;
        rest = rest[space..].TrimStart(" \t");
        // One space or tab belongs to the word itself and the five characters are dropped below;
        // further ones are typed, so two spaces before "Ace" give " Ace".
        if (!rest.StartsWith("text ", StringComparison.Ordinal) && !rest.StartsWith("text\t", StringComparison.Ordinal))
            return null;
        // Only the '\r' of a Windows line ending is removed; trailing spaces are part of what is
        // typed.
        string typed = rest[5..].TrimEnd('\r').ToString();
        return typed.Length == 0 ? null : new InputScriptEvent(number, frame, InputScriptAction.Text) { Text = typed };
    }

    private static int Pad(int line, string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int pad) && pad is >= 1 and <= GamepadLayout.MaxPads
            ? pad
            : throw new InputScriptException(line, $"'{text}' is not a pad number (1 … {GamepadLayout.MaxPads})");

    /// <summary>
    /// Digits only, so an id is never negative, and one too big for an int gets the same error.
    /// </summary>
    private static int Id(int line, string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int id)
            ? id
            : throw new InputScriptException(line, $"'{text}' is not a finger id (a whole number from 0)");

    /// <summary>
    /// Both limits are inclusive. The invariant culture makes '.' the decimal point on every
    /// machine, and signs and exponents are allowed, but NaN and infinity are refused.
    /// </summary>
    private static float Number(int line, string text, float min, float max) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float value) && float.IsFinite(value) && value >= min && value <= max
            ? value
            : throw new InputScriptException(line, $"'{text}' is not a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}");
}
