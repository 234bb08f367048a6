/*
 * Checks the text format for scripted input and the backend that plays it. InputScript.Parse turns
 * lines of a frame number, an event name and its arguments into events, and throws an
 * InputScriptException naming the line when one cannot be read. InputScriptBackend hands those
 * events to an InputSystem, where each BeginFrame call moves on by one frame, the first call being
 * frame 0. Tests of playback therefore record the state after every BeginFrame and compare the
 * whole run.
 */
using System.Numerics;
using Kerbdash.Engine.Input;
using Kerbdash.Game.Input;

namespace Kerbdash.Game.Tests.Input;

public class InputScriptTests
{
    [Fact]
    public void Every_kind_of_event_reads_with_its_frame_and_comments_and_blank_lines_are_skipped()
    {
        // The raw string drops the indentation of its closing quotes, so the script's first line
        // is the comment "# a walk".
        var events = InputScript.Parse("""
            # a walk
            0 key-down Return
            2 key-up Return   # let go
            10 pad-button-down 2 A

            10 pad-button-up Joystick1Button17
            11 pad-axis 1 RightTrigger 0.75
            12 pad-axis 1 1 -1
            20 pointer-move 960 540
            21 pointer-down
            22 pointer-up
            30 touch-down 3 100 900
            31 touch-up 3
            40 focus off
            50 screenshot shot.png
            60 quit
            """);

        Assert.Equal(14, events.Count);
        Assert.Equal((2L, InputScriptAction.KeyUp, KeyCode.Return, 3), (events[1].Frame, events[1].Action, events[1].Key, events[1].Line));
        // The script and the Pad field count pads from 1 while KeyCodes.PadButton counts from 0,
        // so pad 2 becomes index 1.
        Assert.Equal((KeyCodes.PadButton(1, GamepadButton.A), 2), (events[2].Key, events[2].Pad));
        // A joystick key name carries both the pad and the button, so this line needs no separate
        // pad number.
        Assert.Equal((KeyCodes.PadButton(0, GamepadButton.B), 1), (events[3].Key, events[3].Pad));
        Assert.Equal((GamepadAxis.RightTrigger, 0.75f), (events[4].Axis, events[4].Value));
        // An axis may be given by number as well as by name; here 1 reads as LeftStickX.
        Assert.Equal((GamepadAxis.LeftStickX, -1f), (events[5].Axis, events[5].Value));
        Assert.Equal(new Vector2(960, 540), events[6].Position);
        Assert.Equal((3, new Vector2(100, 900)), (events[9].TouchId, events[9].Position));
        // Focus has no field of its own in these checks: off is carried as a Value of 0.
        Assert.Equal(0f, events[11].Value);
        Assert.Equal("shot.png", events[12].Text);
        Assert.Equal(InputScriptAction.Quit, events[^1].Action);
    }

    [Theory]
    [InlineData("abc key-down Return", "'abc' is not a frame number")]
    [InlineData("-5 key-down Return", "'-5' is not a frame number")]
    [InlineData("12", "needs an event after it")]
    [InlineData("12 key-press Return", "'key-press' is not an event")]
    [InlineData("12 key-down", "key-down takes a key name")]
    [InlineData("12 key-down Enterr", "'Enterr' is not a key name")]
    [InlineData("12 key-down Joystick1Button16", "is a pad button: use pad-button-down")]
    [InlineData("12 pad-button-down 5 A", "'5' is not a pad number")]
    [InlineData("12 pad-button-down 1 Z", "'Z' is not a pad button")]
    [InlineData("12 pad-button-down 1 20", "'20' is not a pad button")]
    [InlineData("12 pad-axis 1 9 0.5", "'9' is not a pad axis")]
    [InlineData("12 pad-axis 1 6 2", "'2' is not a number from -1 to 1")]
    [InlineData("12 pad-axis 1 6 NaN", "'NaN' is not a number")]
    [InlineData("12 pointer-move 10", "pointer-move takes x and y")]
    [InlineData("12 pointer-down now", "pointer-down takes nothing")]
    [InlineData("12 focus maybe", "focus takes on or off")]
    [InlineData("12 screenshot shot.jpg", "should end in .png")]
    [InlineData("12 text", "text takes the characters to type")]
    [InlineData("12 text ", "text takes the characters to type")]
    public void A_line_that_cannot_be_read_names_its_number_and_what_is_wrong(string bad, string message)
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse("0 key-down Return\n# fine so far\n" + bad + "\n60 quit\n"));
        Assert.Equal(3, e.Line);
        Assert.StartsWith("line 3: ", e.Message, StringComparison.Ordinal);
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// A hash does not start a comment in typed text. In the last row one space after the word is
    /// taken as the separator, the second is typed, and the trailing space stays while the carriage
    /// return goes.
    /// </summary>
    [Theory]
    [InlineData("5 text Ace", "Ace")]
    [InlineData("5 text Ace #1   # not a comment", "Ace #1   # not a comment")]
    [InlineData("  5\ttext  two  spaces \r", " two  spaces ")]
    public void A_text_line_types_everything_after_the_word_as_it_stands(string line, string typed)
    {
        var e = Assert.Single(InputScript.Parse(line));
        Assert.Equal((5L, InputScriptAction.Text, typed), (e.Frame, e.Action, e.Text));
    }

    [Fact]
    public void Typed_text_reaches_the_input_system_on_its_frame_and_a_long_one_runs_on_into_the_next()
    {
        // The name is two characters longer than one frame can take, so "yz" has to wait for the
        // next frame.
        string name = new string('x', InputState.MaxTypedCharacters) + "yz";
        var input = new InputSystem(new InputScriptBackend(InputScript.Parse($"1 text {name}\n2 text Ace\n")));
        var frames = new List<string>();
        for (int frame = 0; frame < 4; frame++)
        {
            input.BeginFrame();
            frames.Add(input.TypedCharacters.ToString());
        }
        // Frame 0 has no event and frame 1 is filled to the limit. Frame 2 types the left-over
        // "yz" ahead of its own "Ace", and frame 3 is empty again.
        Assert.Equal(["", new string('x', InputState.MaxTypedCharacters), "yzAce", ""], frames);
        // Text lines are held to the same rule as other events: frame 4 may not follow frame 5.
        Assert.Throws<InputScriptException>(() => InputScript.Parse("5 text a\n4 text b"));
    }

    [Fact]
    public void Frames_never_go_back()
    {
        // Only a lower frame is refused; events that share a frame are allowed, as the other
        // scripts here show.
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse("10 key-down A\n9 key-up A\n"));
        Assert.Equal(2, e.Line);
    }

    [Fact]
    public void The_backend_plays_each_event_on_its_frame_and_holds_keys_until_let_go()
    {
        // The second argument gives the window size, which the backend uses to turn the script's
        // pointer coordinates into window positions.
        var script = new InputScriptBackend(InputScript.Parse("1 key-down Return\n3 key-up Return\n3 pad-button-down 1 A\n4 pointer-move 960 540\n5 quit\n"), () => new Vector2(1280, 720));
        var input = new InputSystem(script);
        var held = new List<bool>();
        var pad = new List<bool>();
        for (int frame = 0; frame < 6; frame++)
        {
            input.BeginFrame();
            held.Add(input.GetKey(KeyCode.Return));
            pad.Add(input.GetPadButton(0, GamepadButton.A));
        }
        // The key goes down on frame 1, is still held on frame 2 with no event of its own, and is
        // up from frame 3.
        Assert.Equal([false, true, true, false, false, false], held);
        // The pad's first event plugs it in.
        Assert.Equal([false, false, false, true, true, true], pad);
        // Canvas coordinates follow the window's size.
        Assert.Equal(new Vector2(640, 360), input.MousePosition);
        // The loop's last pass was frame 5, so quit is the one command left to see. The pointer
        // check above scales 960 by 1280 / 1920 to 640 and 540 by 720 / 1080 to 360.
        Assert.Equal(InputScriptAction.Quit, Assert.Single(script.CommandsThisFrame).Action);
        Assert.True(script.Finished);
    }
}
