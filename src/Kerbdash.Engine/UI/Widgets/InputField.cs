using System.Globalization;
using Kerbdash.Engine.Input;
using Kerbdash.Engine.Rendering;

namespace Kerbdash.Engine.UI;

/// <summary>
/// A line of text the player types, such as a nick name. Selected, a submit (Enter, pad A, a click)
/// starts editing; while editing it takes typed characters, Backspace, Delete, the left and right
/// arrows, Home, End and Ctrl+V, and keeps the menu's navigation and Back to itself. Enter (or pad A)
/// ends editing and submits, Escape (or pad B) ends it keeping the text. On a pad, up and down turn
/// the letter under the caret through A–Z, 0–9 and space, and right moves on to the next letter.
/// Whatever comes in is cleaned: control characters go, line breaks and tabs become spaces, and the
/// text stops at <see cref="CharacterLimit"/>.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, ISubmitHandler, IDeselectHandler
{
    public const int DefaultCharacterLimit = 20;

    /// <summary>Letters the pad's wheel turns through, in order; an empty place reads as the last, a space.</summary>
    public const string WheelLetters = "ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789 ";

    // Held keys repeat like a desktop's: a pause, then a steady run.
    private const float RepeatDelay = 0.45f;
    private const float RepeatsPerSecond = 22f;
    private const float BlinkSeconds = 0.53f;
    private const float PadPressPoint = 0.5f;

    private Text? textComponent;
    private Text? placeholder;
    private InputFieldCaret? caret;
    private string text = "";
    private int characterLimit = DefaultCharacterLimit;
    private int caretPosition;
    private bool editing;
    private long editStartedFrame = -1;
    private long editEndedFrame = -1;
    private EditAction repeating;
    private double nextRepeat;
    private double blinkFrom;
    private Color caretColor = Color.White;

    private enum EditAction { None, Backspace, Delete, Left, Right, WheelUp, WheelDown }

    /// <summary>The label that shows the text; it is shown plain (no colour tags), so a typed "&lt;" stays a "&lt;".</summary>
    public Text? TextComponent
    {
        get => textComponent;
        set
        {
            textComponent = value;
            if (value is null) return;
            value.RichText = false;
            value.Value = text;
            if (caret is null || caret.IsDestroyed || caret.GameObject.Transform.Parent != value.Transform)
            {
                var rect = UiBuild.Rect(value.GameObject, "Caret").Stretch();
                caret = rect.GameObject.AddComponent(new InputFieldCaret(this) { Color = CaretColor });
            }
        }
    }

    /// <summary>Shown while the text is empty.</summary>
    public Text? Placeholder
    {
        get => placeholder;
        set
        {
            placeholder = value;
            ShowPlaceholder();
        }
    }

    /// <summary>The text; what is set is cleaned and cut to the limit, as typed text is.</summary>
    public string Text
    {
        get => text;
        set => Set(Clean(value ?? "", trimEnds: false, Limit), caretPosition, notify: true);
    }

    /// <summary>The most characters the text holds; 0 for no limit. A lower limit cuts the text.</summary>
    public int CharacterLimit
    {
        get => characterLimit;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            characterLimit = value;
            if (text.Length > Limit) Set(Cut(text, Limit), caretPosition, notify: true);
        }
    }

    /// <summary>Runs with the new text whenever it changes, once a frame at most while typing.</summary>
    public UiEvent<string> OnValueChanged { get; } = new();

    /// <summary>Runs with the text when editing ends by Enter or the pad's A.</summary>
    public UiEvent<string> OnSubmit { get; } = new();

    /// <summary>Whether the field takes the keyboard now. Set true to start editing (it selects the field), false to stop, keeping the text.</summary>
    public bool IsEditing
    {
        get => editing;
        set
        {
            if (value) BeginEdit();
            else EndEdit();
        }
    }

    /// <summary>Where typed characters go, 0 (before the first) to the text's length (after the last).</summary>
    public int CaretPosition
    {
        get => caretPosition;
        set
        {
            caretPosition = Math.Clamp(value, 0, text.Length);
            blinkFrom = Now;
        }
    }

    public Color CaretColor
    {
        get => caretColor;
        set
        {
            caretColor = value;
            if (caret is not null) caret.Color = value;
        }
    }

    /// <summary>Whether the caret shows this frame: while editing, blinking, and steady for a moment after every change.</summary>
    internal bool CaretShown => editing && ((Now - blinkFrom) % (2.0 * BlinkSeconds)) < BlinkSeconds;

    /// <summary>The selection frame's pulse would make the text swim under the caret.</summary>
    internal override bool PulsesWhenSelected => !editing;

    private int Limit => characterLimit > 0 ? characterLimit : int.MaxValue;

    private double Now => GameObject?.Host?.Time.UnscaledTimeDouble ?? 0d;

    private long FrameNow => GameObject?.Host?.Time.FrameCount ?? 0L;

    // ---- lifecycle -----------------------------------------------------------------------------

    protected override void Update()
    {
        if (editing) Edit();
        base.Update();
    }

    protected override void OnUpdateVisuals() => ShowPlaceholder();

    protected override void OnDisable()
    {
        EndEdit();
        base.OnDisable();
    }

    // ---- events from the menus -----------------------------------------------------------------

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable() && !editing) BeginEdit();
    }

    /// <summary>
    /// Starts editing. While editing the field reads its own keys, so the module's submit (which Space is
    /// also bound to) is ignored, and so is the one in the frame editing ended: the Enter that ended it.
    /// </summary>
    void ISubmitHandler.OnSubmit()
    {
        if (!IsInteractable() || editing || editEndedFrame == FrameNow) return;
        PressedLookSeconds = Button.PressedLookDuration;
        BeginEdit();
    }

    public void OnDeselect() => EndEdit();

    /// <summary>While editing, the arrows, W, A, S, D and the pad move the caret or turn letters, never the selection.</summary>
    public override void OnMove(MoveEventData move)
    {
        ArgumentNullException.ThrowIfNull(move);
        if (editing)
        {
            move.Used = true;
            return;
        }
        base.OnMove(move);
    }

    // ---- editing -------------------------------------------------------------------------------

    private void BeginEdit()
    {
        if (editing || !IsInteractable()) return;
        editing = true;
        editStartedFrame = FrameNow;
        repeating = EditAction.None;
        caretPosition = text.Length;
        blinkFrom = Now;
        Select();
        System?.BeginTextEntry(this);
    }

    private void EndEdit()
    {
        if (!editing) return;
        editing = false;
        editEndedFrame = FrameNow;
        repeating = EditAction.None;
        System?.EndTextEntry(this, editEndedFrame);
    }

    private void Edit()
    {
        // The press that began editing is not also typed into it (Space both submits and types).
        if (editStartedFrame == FrameNow) return;
        if (!IsInteractable())
        {
            EndEdit();
            return;
        }
        var input = Host.GetSystem<InputSystem>();
        if (input is null) return;
        if (input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.KeypadEnter) || AnyPadDown(input, GamepadButton.A))
        {
            EndEdit();
            OnSubmit.Invoke(text);
            return;
        }
        if (input.GetKeyDown(KeyCode.Escape) || AnyPadDown(input, GamepadButton.B))
        {
            EndEdit();
            return;
        }

        string before = text;
        bool control = input.GetKey(KeyCode.LeftControl) || input.GetKey(KeyCode.RightControl);
        if (control && input.GetKeyDown(KeyCode.V)) Insert(Clean(input.GetClipboardText(), trimEnds: true, Limit - text.Length));
        var typed = input.TypedCharacters;
        if (!typed.IsEmpty && !control) Insert(Clean(typed, trimEnds: false, Limit - text.Length));
        if (input.GetKeyDown(KeyCode.Home)) CaretPosition = 0;
        if (input.GetKeyDown(KeyCode.End)) CaretPosition = text.Length;
        Repeat(Held(input));
        if (!string.Equals(before, text, StringComparison.Ordinal)) OnValueChanged.Invoke(text);
    }

    private static EditAction Held(InputSystem input)
    {
        if (input.GetKey(KeyCode.Backspace)) return EditAction.Backspace;
        if (input.GetKey(KeyCode.Delete)) return EditAction.Delete;
        if (input.GetKey(KeyCode.LeftArrow)) return EditAction.Left;
        if (input.GetKey(KeyCode.RightArrow)) return EditAction.Right;
        // Sticks and D-pads report down as positive.
        float x = 0f, y = 0f;
        for (int slot = 0; slot < GamepadLayout.MaxPads; slot++)
        {
            if (!input.IsPadConnected(slot)) continue;
            x = Strongest(x, Strongest(input.GetPadAxis(slot, GamepadAxis.LeftStickX), input.GetPadAxis(slot, GamepadAxis.DPadX)));
            y = Strongest(y, Strongest(input.GetPadAxis(slot, GamepadAxis.LeftStickY), input.GetPadAxis(slot, GamepadAxis.DPadY)));
        }
        if (MathF.Abs(y) >= PadPressPoint && MathF.Abs(y) >= MathF.Abs(x)) return y < 0f ? EditAction.WheelUp : EditAction.WheelDown;
        if (MathF.Abs(x) >= PadPressPoint) return x > 0f ? EditAction.Right : EditAction.Left;
        return EditAction.None;
    }

    private void Repeat(EditAction held)
    {
        double now = Now;
        if (held == EditAction.None)
        {
            repeating = EditAction.None;
            return;
        }
        if (held == repeating && now < nextRepeat) return;
        nextRepeat = held == repeating ? nextRepeat + 1.0 / RepeatsPerSecond : now + RepeatDelay;
        // A long frame does not fire a burst: the run picks up from now.
        if (nextRepeat < now) nextRepeat = now + 1.0 / RepeatsPerSecond;
        repeating = held;
        Do(held);
    }

    private void Do(EditAction action)
    {
        switch (action)
        {
            case EditAction.Backspace when caretPosition > 0:
                Set(text.Remove(caretPosition - 1, 1), caretPosition - 1, notify: false);
                break;
            case EditAction.Delete when caretPosition < text.Length:
                Set(text.Remove(caretPosition, 1), caretPosition, notify: false);
                break;
            case EditAction.Left:
                CaretPosition = caretPosition - 1;
                break;
            case EditAction.Right:
                CaretPosition = caretPosition + 1;
                break;
            case EditAction.WheelUp:
            case EditAction.WheelDown:
                TurnWheel(action == EditAction.WheelUp ? 1 : -1);
                break;
        }
    }

    /// <summary>Turns the letter under the caret; after the last letter it adds one, while there is room.</summary>
    private void TurnWheel(int step)
    {
        bool adding = caretPosition >= text.Length;
        if (adding && text.Length >= Limit) return;
        int at = adding ? WheelLetters.Length - 1 : WheelLetters.IndexOf(char.ToUpperInvariant(text[caretPosition]), StringComparison.Ordinal);
        if (at < 0) at = WheelLetters.Length - 1;
        char next = WheelLetters[(at + step + WheelLetters.Length) % WheelLetters.Length];
        string turned = adding ? text + next : string.Concat(text.AsSpan(0, caretPosition), [next], text.AsSpan(caretPosition + 1));
        Set(turned, caretPosition, notify: false);
    }

    private void Insert(string cleaned)
    {
        if (cleaned.Length == 0) return;
        Set(text.Insert(caretPosition, cleaned), caretPosition + cleaned.Length, notify: false);
    }

    /// <summary>Typing reports once, after the frame's edits; a change from code reports at once.</summary>
    private void Set(string value, int caretAt, bool notify)
    {
        bool changed = !string.Equals(value, text, StringComparison.Ordinal);
        text = value;
        CaretPosition = caretAt;
        if (!changed) return;
        if (textComponent is { IsDestroyed: false } label) label.Value = text;
        ShowPlaceholder();
        if (notify) OnValueChanged.Invoke(text);
    }

    private void ShowPlaceholder()
    {
        if (placeholder is { IsDestroyed: false } shown) shown.PartAlpha = text.Length == 0 ? 1f : 0f;
    }

    private static float Strongest(float a, float b) => MathF.Abs(b) > MathF.Abs(a) ? b : a;

    private static bool AnyPadDown(InputSystem input, GamepadButton button)
    {
        for (int slot = 0; slot < GamepadLayout.MaxPads; slot++)
        {
            if (input.GetPadButtonDown(slot, button)) return true;
        }
        return false;
    }

    // ---- cleaning ------------------------------------------------------------------------------

    /// <summary>
    /// The text as the field keeps it: line breaks and tabs as single spaces, other control and format
    /// characters (escapes, zero-width and direction marks) and broken surrogate halves dropped, cut at
    /// <paramref name="room"/> characters without splitting a pair. A paste is also trimmed at both
    /// ends: a copied line brings its line break along.
    /// </summary>
    internal static string Clean(ReadOnlySpan<char> raw, bool trimEnds, int room)
    {
        if (room <= 0 || raw.IsEmpty) return "";
        var kept = new System.Text.StringBuilder(Math.Min(raw.Length, room == int.MaxValue ? raw.Length : room + 1));
        for (int i = 0; i < raw.Length; i++)
        {
            char c = raw[i];
            if (c is '\n' or '\t' or '\v' or '\f' || (c == '\r' && (i + 1 >= raw.Length || raw[i + 1] != '\n')))
            {
                kept.Append(' ');
                continue;
            }
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 < raw.Length && char.IsLowSurrogate(raw[i + 1]))
                {
                    kept.Append(c).Append(raw[++i]);
                }
                continue;
            }
            if (char.IsLowSurrogate(c) || char.IsControl(c) || CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.Format) continue;
            kept.Append(c);
        }
        string result = kept.ToString();
        if (trimEnds) result = result.Trim();
        return Cut(result, room);
    }

    private static string Cut(string value, int room)
    {
        if (value.Length <= room) return value;
        int length = room;
        if (length > 0 && char.IsHighSurrogate(value[length - 1])) length--;
        return value[..length];
    }
}

/// <summary>The field's caret, drawn over its label where the next character goes.</summary>
internal sealed class InputFieldCaret : Graphic
{
    private readonly InputField field;

    public InputFieldCaret(InputField field)
    {
        this.field = field;
        PointerTarget = false;
    }

    /// <summary>Caret width, in canvas units.</summary>
    public float Width { get; set; } = 3f;

    protected internal override void Draw(UiDrawContext context, UiRect screenRect)
    {
        if (!field.CaretShown || field.TextComponent is not { IsDestroyed: false } label) return;
        var color = DrawColor;
        float alpha = color.A * context.Alpha;
        if (alpha <= 0f) return;
        var painter = context.Painter;
        var laid = label.GetLayout(painter);
        var box = label.Rect.Size;
        float horizontal = (int)label.Alignment % 3 * 0.5f;
        float vertical = (int)label.Alignment / 3 * 0.5f;
        // The label lays out the same characters it shows (capitals included), so the caret's place is
        // the width of the shown characters before it, in the size the layout settled on.
        float x = box.X * horizontal;
        if (laid.Segments.Count > 0)
        {
            var line = laid.Segments[0];
            int upTo = Math.Min(field.CaretPosition, line.Chars.Length);
            x = line.Offset.X + painter.MeasureWidth(label.Font, line.Chars.Span[..upTo], laid.Size);
        }
        float lineHeight = laid.Height > 0f ? laid.Height : painter.LineHeight(label.Font, laid.Size);
        float top = (box.Y - lineHeight) * vertical;
        float ppu = context.PixelsPerUnit;
        float width = MathF.Max(1f, MathF.Round(Width * ppu));
        // A little shorter than the line, centred on it: a full line height reaches into the next line's gap.
        float inset = lineHeight * 0.12f;
        float height = (lineHeight - 2f * inset) * ppu;
        float left = MathF.Round(screenRect.X + x * ppu - width * 0.5f);
        float bottom = screenRect.YMax - (top + inset) * ppu - height;
        painter.FillRect(new UiRect(left, MathF.Round(bottom), width, MathF.Round(height)), color with { A = alpha });
    }
}
