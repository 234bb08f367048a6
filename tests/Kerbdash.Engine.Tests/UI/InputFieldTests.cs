/*
 * Plays a text field from key press to drawn caret, using scripted devices that feed the host's
 * real input system. FieldFixture builds a selected field above a button and collects what the
 * field reports in Changes and Submits. Input goes in through Devices and takes effect only when
 * Frame runs the host. Characters and keys are separate inputs: Type delivers text, Press and
 * Release deliver keys. A field ignores text until StartEditing has put it into editing, which
 * requires that it is selected.
 */
using System.Numerics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Input;
using Kerbdash.Engine.Rendering;
using Kerbdash.Engine.Tests.Core;
using Kerbdash.Engine.UI;

namespace Kerbdash.Engine.Tests.UI;

/// <summary>A name field over a button, played by scripted keys and pads through the host's input system.</summary>
internal sealed class FieldFixture : IDisposable
{
    /// <summary>
    /// The flag decides whether the field or the event system is created first, so tests can show
    /// that a key both of them read is handled alike in either order.
    /// </summary>
    public FieldFixture(bool fieldBeforeEventSystem = false)
    {
        Host = TestHost.Create();
        // Devices already exists here, because property initialisers run before the constructor's
        // body.
        Host.AddSystem(new InputSystem(Devices));
        var scene = Host.Scenes.ActiveScene;
        var canvas = UiBuild.Canvas(scene);
        if (!fieldBeforeEventSystem) Events = UiBuild.EventSystem(scene);
        var box = UiBuild.Image(canvas.GameObject, "PlayerNameInput", Color.White);
        box.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 160f), new Vector2(600f, 80f));
        var label = UiBuild.Text(box.GameObject, "Text", "", 20f, TextAnchor.MiddleLeft);
        label.Rect.Stretch(10f, 0f, 10f, 0f);
        var hint = UiBuild.Text(box.GameObject, "Placeholder", "Nick name", 20f, TextAnchor.MiddleLeft);
        hint.Rect.Stretch(10f, 0f, 10f, 0f);
        Field = box.GameObject.AddComponent(new InputField { TextComponent = label, Placeholder = hint });
        if (fieldBeforeEventSystem) Events = UiBuild.EventSystem(scene);
        Login = UiBuild.Button(canvas.GameObject, "btnLogin", "LOGIN", Color.White);
        // Placed below the field, at -100 against 160, so that moving down from the field reaches
        // it.
        Login.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -100f), new Vector2(300f, 80f));
        Field.OnValueChanged.AddListener(Changes.Add);
        Field.OnSubmit.AddListener(v => Submits.Add(v));
        // The field must be selected for Return, Space or the pad's A to reach it; the frame after
        // it lets the scene settle before a test sends input.
        Events!.SetSelectedGameObject(Field.GameObject);
        Frame();
    }

    public EngineHost Host { get; }

    public ScriptedInputBackend Devices { get; } = new();

    /// <summary>
    /// Assigned in one of two branches of the constructor, so the initialiser only quiets the null
    /// check.
    /// </summary>
    public EventSystem Events { get; } = null!;

    public InputField Field { get; }

    public Button Login { get; }

    public List<string> Changes { get; } = [];

    public List<string> Submits { get; } = [];

    public void Frame(int count = 1)
    {
        for (int i = 0; i < count; i++) Host.Frame(1.0 / 60.0);
    }

    /// <summary>Presses for a frame and lets go for one.</summary>
    public void Tap(params KeyCode[] keys)
    {
        Devices.Press(keys);
        Frame();
        Devices.Release(keys);
        Frame();
    }

    public void Type(string text)
    {
        Devices.Type(text);
        Frame();
    }

    /// <summary>
    /// Return acts as Submit on the selected field. Calling this while already editing would submit
    /// and end it instead, and the assertion would fail.
    /// </summary>
    public void StartEditing()
    {
        Tap(KeyCode.Return);
        Assert.True(Field.IsEditing);
    }

    public void Dispose() => Host.Dispose();
}

public class InputFieldTests
{
    [Fact]
    public void Typed_text_goes_in_at_the_caret_up_to_the_limit_and_each_frame_reports_once()
    {
        using var f = new FieldFixture();
        f.Field.CharacterLimit = 7;
        f.Type("Ace");
        Assert.Equal("", f.Field.Text);   // only once editing

        f.StartEditing();
        f.Type("Ace");
        f.Tap(KeyCode.LeftArrow);
        f.Tap(KeyCode.LeftArrow);
        f.Type("x");
        // Two steps left from the end put the caret at 1, so x goes in after A and the caret moves
        // on to 2.
        Assert.Equal(("Axce", 2), (f.Field.Text, f.Field.CaretPosition));
        // With four of seven places taken there is room for three characters, so the 9 is dropped.
        f.Type("<b>9");
        Assert.Equal("Ax<b>ce", f.Field.Text);
        Assert.Equal(["Ace", "Axce", "Ax<b>ce"], f.Changes);
        Assert.Equal("Ax<b>ce", f.Field.TextComponent!.Value);
        // With rich text on, the typed <b> would be taken as markup and not shown as written.
        Assert.False(f.Field.TextComponent.RichText);
        Assert.Equal(0f, f.Field.Placeholder!.PartAlpha);

        // Code that sets the text is held to the same limit and cleaning, and a lower limit cuts it.
        f.Field.Text = "Li\nne\u0007 two";
        // The newline becomes a space and the control character goes, giving "Li ne two", which is
        // then cut to seven characters.
        Assert.Equal("Li ne t", f.Field.Text);
        f.Field.CharacterLimit = 2;
        Assert.Equal("Li", f.Field.Text);
        f.Field.Text = "";
        Assert.Equal(1f, f.Field.Placeholder.PartAlpha);
    }

    /// <summary>
    /// Editing starts with the caret at the end, at 3. For "LeftArrow LeftArrow Delete" it moves to
    /// 1, and Delete takes the c behind it without moving the caret.
    /// </summary>
    [Theory]
    [InlineData("Backspace", "Ac", 2)]
    [InlineData("Home Backspace", "Ace", 0)]
    [InlineData("Home Delete", "ce", 0)]
    [InlineData("Delete", "Ace", 3)]
    [InlineData("LeftArrow LeftArrow Delete", "Ae", 1)]
    [InlineData("Home RightArrow Backspace", "ce", 0)]
    [InlineData("Home LeftArrow", "Ace", 0)]
    [InlineData("RightArrow RightArrow", "Ace", 3)]
    [InlineData("Home End Backspace", "Ac", 2)]
    public void Editing_keys_move_the_caret_and_delete_around_it(string keys, string text, int caret)
    {
        using var f = new FieldFixture();
        f.Field.Text = "Ace";
        f.StartEditing();
        foreach (string key in keys.Split(' ')) f.Tap(Enum.Parse<KeyCode>(key));
        Assert.Equal((text, caret), (f.Field.Text, f.Field.CaretPosition));
    }

    [Fact]
    public void A_held_backspace_repeats_after_a_pause()
    {
        using var f = new FieldFixture();
        f.Field.Text = "ABCDEFGHIJ";
        f.StartEditing();
        f.Devices.Press(KeyCode.Backspace);
        f.Frame(20);   // a third of a second: only the first press
        Assert.Equal("ABCDEFGHI", f.Field.Text);
        f.Frame(20);
        // Between 3 and 7 further deletions in the second 20 frames; the range leaves the repeat
        // rate open but requires that repeating has begun.
        Assert.True(f.Field.Text.Length is >= 2 and <= 6, f.Field.Text);
    }

    /// <summary>
    /// The field's limit here is 20. After "Ace" there is room for 17 more. The last emoji case has
    /// 19 letters plus a character of two UTF-16 units, so it is left out whole and not cut in
    /// half. Line breaks and tabs become spaces, outer spaces go, and invisible characters are
    /// removed.
    /// </summary>
    [Theory]
    [InlineData("", "bob\n", "bob")]
    [InlineData("", "  two\r\nlines\r\n", "two lines")]
    [InlineData("", "tab\there", "tab here")]
    [InlineData("", "\u001b[31mred\u001b[0m", "[31mred[0m")]
    [InlineData("", "zero\u200bwidth\u202e", "zerowidth")]
    [InlineData("", "ABCDEFGHIJKLMNOPQRSTUVWXYZ", "ABCDEFGHIJKLMNOPQRST")]
    [InlineData("Ace", "0123456789ABCDEFGHIJ", "Ace0123456789ABCDEFG")]
    [InlineData("", "ABCDEFGHIJKLMNOPQRS\U0001F600", "ABCDEFGHIJKLMNOPQRS")]
    [InlineData("", "\n\t\u0007", "")]
    public void A_paste_is_cleaned_and_cut_to_the_room_left(string before, string clipboard, string after)
    {
        using var f = new FieldFixture();
        f.Field.Text = before;
        f.StartEditing();
        f.Devices.Clipboard = clipboard;
        // Control stays down while V is tapped, which makes it a paste and not a letter.
        f.Devices.Press(KeyCode.LeftControl);
        f.Tap(KeyCode.V);
        f.Devices.Release(KeyCode.LeftControl);
        Assert.Equal(after, f.Field.Text);
        Assert.Equal(after.Length, f.Field.CaretPosition);
        // Counts only reports equal to the result, so what setting the starting text reported does
        // not matter. A paste that leaves nothing must not report a change.
        Assert.Equal(before == after ? 0 : 1, f.Changes.Count(c => c == after));
    }

    /// <summary>
    /// Field and event system both see the same Return. Were it used twice in one frame, the press
    /// that ends editing would start it again, so both creation orders are tried.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Enter_submits_and_ends_editing_Escape_only_ends_it_and_neither_starts_it_again(bool fieldBeforeEventSystem)
    {
        using var f = new FieldFixture(fieldBeforeEventSystem);
        f.StartEditing();
        f.Type("Ace");
        f.Tap(KeyCode.Return);
        Assert.False(f.Field.IsEditing);
        Assert.Equal(["Ace"], f.Submits);

        f.StartEditing();
        f.Type("s");
        f.Tap(KeyCode.Escape);
        Assert.False(f.Field.IsEditing);
        // Escape keeps what was typed; it does not go back to the earlier text.
        Assert.Equal("Aces", f.Field.Text);
        Assert.Equal(["Ace"], f.Submits);

        // Space submits a selected widget: it starts editing, and while editing it is a space.
        f.Devices.Press(KeyCode.Space).Type(" ");
        f.Frame();
        f.Devices.Release(KeyCode.Space);
        f.Frame();
        Assert.True(f.Field.IsEditing);
        // The space that started editing must not be typed into the field as well.
        Assert.Equal("Aces", f.Field.Text);
        f.Devices.Press(KeyCode.Space).Type(" ");
        f.Frame();
        Assert.Equal(("Aces ", true), (f.Field.Text, f.Field.IsEditing));
    }

    [Fact]
    public void While_editing_arrows_and_letter_keys_keep_the_selection_and_the_text_field_holds_the_keyboard()
    {
        using var f = new FieldFixture();
        var ui = UiSystem.Of(f.Host);
        f.StartEditing();
        Assert.True(ui.IsTextEntryActive);
        f.Tap(KeyCode.DownArrow);
        // S also serves for moving down, so a held S would shift the selection if the field did
        // not keep the keyboard.
        f.Devices.Press(KeyCode.S).Type("s");
        f.Frame(40);   // held long enough to repeat, were it navigating
        f.Devices.Release(KeyCode.S);
        f.Frame();
        Assert.Same(f.Field.GameObject, f.Events.CurrentSelectedGameObject);
        Assert.Equal("s", f.Field.Text);

        f.Devices.Press(KeyCode.Escape);
        f.Frame();
        // The frame the Escape ended the typing in, it is still the field's.
        Assert.True(ui.IsTextEntryActive);
        f.Devices.Release(KeyCode.Escape);
        f.Frame();
        Assert.False(ui.IsTextEntryActive);
        f.Tap(KeyCode.DownArrow);
        Assert.Same(f.Login.GameObject, f.Events.CurrentSelectedGameObject);

        // Leaving the field another way (the mouse selects the button) ends editing too.
        f.Events.SetSelectedGameObject(f.Field.GameObject);
        f.StartEditing();
        f.Events.SetSelectedGameObject(f.Login.GameObject);
        // Editing ends at once with the change of selection, before any frame has run.
        Assert.False(f.Field.IsEditing);
        f.Frame();
        Assert.False(ui.IsTextEntryActive);
    }

    [Fact]
    public void On_a_pad_up_and_down_turn_the_letter_under_the_caret_right_moves_on_and_A_submits()
    {
        using var f = new FieldFixture();
        f.Field.CharacterLimit = 3;
        f.Devices.ConnectPad(0);
        // Lets the input system notice the pad before its buttons are used.
        f.Frame();
        // Presses for one frame and releases for one, so that each call counts as a new press.
        void Pad(GamepadButton button)
        {
            f.Devices.SetPadButton(0, button, true);
            f.Frame();
            f.Devices.SetPadButton(0, button, false);
            f.Frame();
        }

        Pad(GamepadButton.A);
        Assert.True(f.Field.IsEditing);
        Pad(GamepadButton.DPadUp);       // an empty place turns up to A
        Pad(GamepadButton.DPadUp);
        Assert.Equal(("B", 0), (f.Field.Text, f.Field.CaretPosition));
        Pad(GamepadButton.DPadDown);
        Pad(GamepadButton.DPadDown);
        Pad(GamepadButton.DPadDown);    // A, then round past the space to 9
        Assert.Equal("9", f.Field.Text);
        Pad(GamepadButton.DPadRight);
        Pad(GamepadButton.DPadRight);   // no further than the end
        Assert.Equal(1, f.Field.CaretPosition);

        // The stick held up keeps turning.
        f.Devices.SetPadAxis(0, GamepadAxis.LeftStickY, -1f);
        f.Frame(40);
        f.Devices.SetPadAxis(0, GamepadAxis.LeftStickY, 0f);
        f.Frame();
        // The first push gives A in the empty place, so C or later means that the hold repeated at
        // least twice.
        Assert.Matches("^9[C-Z]$", f.Field.Text);
        Assert.Same(f.Field.GameObject, f.Events.CurrentSelectedGameObject);

        // A lower-case letter turns on from its capital; at the limit no letter is added.
        f.Field.Text = "9ab";
        // The lower-case a at position 1 turns as if it were A and becomes B. Two moves right then
        // reach the end, where the full field takes no new letter.
        f.Field.CaretPosition = 1;
        Pad(GamepadButton.DPadUp);
        Pad(GamepadButton.DPadRight);
        Pad(GamepadButton.DPadRight);
        Pad(GamepadButton.DPadUp);
        Assert.Equal("9Bb", f.Field.Text);
        Pad(GamepadButton.A);
        Assert.Equal((false, "9Bb"), (f.Field.IsEditing, f.Submits.Single()));
    }

    [Fact]
    public void The_caret_is_drawn_after_the_characters_before_it_and_blinks()
    {
        using var f = new FieldFixture();
        f.Field.Text = "Ace";
        f.Field.TextComponent!.UpperCase = true;
        f.StartEditing();
        f.Frame(10);   // past the pressed look's squash
        f.Tap(KeyCode.LeftArrow);
        // Stands in for the screen by listing each draw, with fixed character widths so that
        // positions can be worked out.
        var painter = new RecordingPainter();   // 0.5 em a character
        new UiDrawPass().Draw(UiSystem.Of(f.Host), painter, 0f);

        // The box spans 660..1260 on the 1920-wide screen; the label starts 10 in, two capitals of 10 each.
        var caret = Assert.Single(painter.Draws, d => d.What == "fill" && d.Rect.Width < 10f);
        Assert.Equal(690f, caret.Rect.X + caret.Rect.Width / 2f, 1f);
        Assert.InRange(caret.Rect.Height, 10f, 24f);
        Assert.Contains(painter.Draws, d => d.What == "text ACE");
        Assert.DoesNotContain(painter.Draws, d => d.What == "text Nick name");

        f.Frame(40);   // two thirds of a second after the last move: the caret is off
        // The list keeps growing over passes, so the caret from the first pass has to be cleared
        // before looking for none.
        painter.Draws.Clear();
        new UiDrawPass().Draw(UiSystem.Of(f.Host), painter, 0f);
        Assert.DoesNotContain(painter.Draws, d => d.What == "fill" && d.Rect.Width < 10f);
    }
}
