/*
 * Runs the SetupInputs component inside an EngineHost with scripted devices, and checks the stored
 * binding, the text in its cell and the player's message line. Each test builds its own Page,
 * whose constructor assembles the host, pads, prefs, component and cells in that order and then
 * runs one frame. Most tests go through Page.Capture, which opens a wait, feeds one input,
 * releases everything and leaves the outcome to be read through Stored, Cell and Info. Tests about
 * held inputs or timing drive Devices and Frame themselves, because Capture lets go of the input.
 */
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Input;
using Kerbdash.Engine.Logging;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Content.Data;
using Kerbdash.Game.Input;
using Kerbdash.Game.Race;

namespace Kerbdash.Game.Tests.Input;

public class SetupInputsTests
{
    /// <summary>The input page with one cell per binding, both players, keyboard and pad.</summary>
    private sealed class Page : IDisposable
    {
        public Page(Action<Engine.Storage.Prefs>? store = null, int pads = 2)
        {
            Host = new EngineHost(new Log(Console));
            Host.AddSystem(new InputSystem(Devices));
            for (int j = 0; j < pads; j++)
                Devices.ConnectPad(j);
            // Runs before SetupInputs is added, so whatever a test writes here is already in the
            // prefs when the component first looks at them.
            store?.Invoke(Host.Prefs);
            var obj = Host.CreateObject("SetupInputs");
            Setup = obj.AddComponent<SetupInputs>();
            Setup.Info.Clear();
            for (int p = 1; p <= 2; p++)
            {
                Setup.Info.Add(Host.CreateObject("Info" + p, obj.Transform).AddComponent<Text>());
                foreach (string device in (string[])[PrefsKeys.Desktop, PrefsKeys.Pad])
                {
                    // Nine actions for two devices and two players make 36 cells, one for each
                    // stored binding.
                    for (int a = 0; a < 9; a++)
                    {
                        var cell = Host.CreateObject($"Btn_{PrefsKeys.BindingActions[a]}_J{p}_{device}", obj.Transform);
                        Setup.Cells.Add(new BindingCell { Player = p, Device = device, Action = a, Button = cell.AddComponent<Button>(), InputName = cell.AddComponent<Text>() });
                    }
                }
            }
            // Info and Cells must be filled before this frame, since tests read stored defaults
            // and labels straight after construction.
            Frame();
        }

        public RecordingLogSink Console { get; } = new();
        public ScriptedInputBackend Devices { get; } = new();
        public EngineHost Host { get; }
        public SetupInputs Setup { get; }

        public string Stored(int player, string device, string action) => Host.Prefs.GetString(PrefsKeys.Binding(player, device, action));

        /// <summary>
        /// Players count from 1 and the list from 0, so player 2 reads Info[1].
        /// </summary>
        public string Info(int player) => Setup.Info[player - 1]!.Value;

        /// <summary>
        /// Single throws when no cell or more than one matches, so a misspelt action fails here and
        /// not in a later assertion.
        /// </summary>
        public BindingCell Cell(int player, string device, string action) =>
            Setup.Cells.Single(c => c.Player == player && c.Device == device && PrefsKeys.BindingActions[c.Action] == action);

        /// <summary>
        /// Each frame advances 1/60 s, so 30 frames are half a second; the message timing test
        /// depends on this.
        /// </summary>
        public void Frame(int n = 1)
        {
            for (int i = 0; i < n; i++)
                Host.Frame(1.0 / 60.0);
        }

        /// <summary>Opens the row's capture, then gives the devices one input for a frame.</summary>
        public void Capture(int player, string device, string action, Action<ScriptedInputBackend> input)
        {
            Setup.ChangeInput(Cell(player, device, action));
            Frame(2);
            // The prompt has to be showing before the input is given; otherwise the input would
            // count as held from before the wait and be passed over.
            Assert.Equal(SetupInputs.PressKey, Cell(player, device, action).InputName!.Value);
            input(Devices);
            Frame(2);
            Devices.ReleaseAll();
            // Puts both pads' axes back to rest, so that a stick pushed for one capture is not
            // still deflected when the same test opens the next.
            for (int j = 0; j < 2; j++)
            {
                foreach (GamepadAxis axis in Enum.GetValues<GamepadAxis>())
                    Devices.SetPadAxis(j, axis, 0f);
            }
            Frame(2);
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void An_empty_store_gets_all_thirty_six_defaults_on_the_first_opening()
    {
        using var page = new Page();
        // Checks that each key exists, whatever its value, because a default may be stored as an
        // empty text.
        Assert.All(PrefsKeys.BindingKeys, key => Assert.True(page.Host.Prefs.HasKey(key), key));
        Assert.Equal("", page.Stored(1, PrefsKeys.Desktop, "Other"));
        Assert.Equal("Joystick2Button16", page.Stored(2, PrefsKeys.Pad, "Validate"));
        // Pad cells show a readable name in place of the stored one, while a keyboard cell shows
        // the key name as stored.
        Assert.Equal("Pad 1 RT", page.Cell(1, PrefsKeys.Pad, "Acceleration").InputName!.Value);
        Assert.Equal("LeftArrow", page.Cell(1, PrefsKeys.Desktop, "Left").InputName!.Value);
    }

    /// <summary>
    /// Only J is free and gets stored. The other five rows must leave H, the default, in place,
    /// each with the message for its reason.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.J, "J", "")]
    [InlineData(KeyCode.S, "H", SetupInputs.KeyIsAlreadyUsed)]   // player 2's steer left
    [InlineData(KeyCode.H, "H", SetupInputs.KeyIsAlreadyUsed)]   // the row's own key
    [InlineData(KeyCode.Escape, "H", SetupInputs.InputCanceled)]
    [InlineData(KeyCode.Joystick1Button16, "H", SetupInputs.JoystickButtonNotAllowed)]
    [InlineData(KeyCode.Mouse0, "H", SetupInputs.MouseButtonNotAllowed)]
    public void A_keyboard_capture_stores_a_free_key_and_refuses_the_rest(KeyCode pressed, string stored, string message)
    {
        using var page = new Page();
        page.Capture(1, PrefsKeys.Desktop, "Respawn", d => d.Press(pressed));
        Assert.Equal(stored, page.Stored(1, PrefsKeys.Desktop, "Respawn"));
        Assert.Equal(stored, page.Cell(1, PrefsKeys.Desktop, "Respawn").InputName!.Value);
        Assert.Equal(message, page.Info(1));
        // A refused key ends the wait just as an accepted one does; the player has to open the row
        // again to retry.
        Assert.False(page.Setup.b_WaitForInputs);
    }

    [Fact]
    public void A_stick_binds_left_and_right_together_and_a_button_only_its_own_row()
    {
        using var page = new Page();
        // Devices number pads from 0 and stored names from 1, so pad 0 gives Joystick1. The
        // capture is on the Right row, yet Left must receive the same axis.
        page.Capture(1, PrefsKeys.Pad, "Right", d => d.SetPadAxis(0, GamepadAxis.RightStickX, 1f));
        Assert.Equal(("Joystick1Axis3", "Joystick1Axis3"), (page.Stored(1, PrefsKeys.Pad, "Left"), page.Stored(1, PrefsKeys.Pad, "Right")));
        Assert.Equal("Pad 1 right stick X", page.Cell(1, PrefsKeys.Pad, "Left").InputName!.Value);

        // Starts from the shared axis left by the first capture: the button replaces it on Left,
        // and Right keeps Joystick1Axis3.
        page.Capture(1, PrefsKeys.Pad, "Left", d => d.SetPadButton(0, GamepadButton.LeftBumper, true));
        Assert.Equal(("Joystick1Button13", "Joystick1Axis3"), (page.Stored(1, PrefsKeys.Pad, "Left"), page.Stored(1, PrefsKeys.Pad, "Right")));
    }

    [Fact]
    public void The_DPad_binds_as_a_button_on_a_button_row_and_as_an_axis_on_a_steering_row()
    {
        using var page = new Page();
        page.Capture(1, PrefsKeys.Pad, "Respawn", d => d.SetPadButton(0, GamepadButton.DPadDown, true));
        Assert.Equal("Joystick1Button7", page.Stored(1, PrefsKeys.Pad, "Respawn"));
        page.Capture(1, PrefsKeys.Pad, "Left", d => d.SetPadButton(0, GamepadButton.DPadLeft, true));
        // Reads the Right row although Left was captured, which shows that the D-pad was taken as
        // an axis and bound to the steering pair.
        Assert.Equal("Joystick1Axis7", page.Stored(1, PrefsKeys.Pad, "Right"));
    }

    [Theory]
    [InlineData(1, "Respawn", "pad 2 button", "You need to use Joystick 1")]
    [InlineData(1, "Respawn", "pad 1 stick", SetupInputs.NeedJoystickButton)]
    [InlineData(1, "Respawn", "pad 1 A", "Already used for Validate")]
    [InlineData(2, "Acceleration", "pad 2 LT", "Already used for Break")]
    public void A_pad_capture_refuses_the_wrong_pad_an_axis_for_a_button_row_and_a_clash_within_the_player(int player, string action, string input, string message)
    {
        using var page = new Page();
        // Taken before the capture, so the test compares against whatever the default is without
        // naming it.
        string before = page.Stored(player, PrefsKeys.Pad, action);
        page.Capture(player, PrefsKeys.Pad, action, d =>
        {
            // Attribute arguments must be constants, so each row names its input with a string
            // that is turned into a device action here.
            switch (input)
            {
                case "pad 2 button": d.SetPadButton(1, GamepadButton.X, true); break;
                case "pad 1 stick": d.SetPadAxis(0, GamepadAxis.LeftStickY, -1f); break;
                case "pad 1 A": d.SetPadButton(0, GamepadButton.A, true); break;
                case "pad 2 LT": d.SetPadAxis(1, GamepadAxis.LeftTrigger, 1f); break;
            }
        });
        Assert.Equal(before, page.Stored(player, PrefsKeys.Pad, action));
        Assert.Equal(message, page.Info(player));
        // The cell showed the prompt during the wait, so a refusal must also bring back the name
        // of the kept binding.
        Assert.Equal(SetupInputs.DisplayName(before), page.Cell(player, PrefsKeys.Pad, action).InputName!.Value);
    }

    [Fact]
    public void The_button_or_trigger_held_when_the_wait_began_is_not_taken_until_it_is_pressed_again()
    {
        using var page = new Page();
        page.Devices.SetPadButton(0, GamepadButton.A, true); // the A that opened the prompt
        page.Frame();
        page.Setup.ChangeInput(page.Cell(1, PrefsKeys.Pad, "Respawn"));
        // A stays down for ten frames. Had it been taken, the wait would have ended with the
        // refusal that A is already used for Validate.
        page.Frame(10);
        Assert.Equal(("", "Joystick1Button19", true), (page.Info(1), page.Stored(1, PrefsKeys.Pad, "Respawn"), page.Setup.b_WaitForInputs));
        // A is still held when X goes down, so a new press is enough to end the wait without
        // releasing the old button first.
        page.Devices.SetPadButton(0, GamepadButton.X, true);
        page.Frame(2);
        Assert.Equal("Joystick1Button18", page.Stored(1, PrefsKeys.Pad, "Respawn"));

        page.Devices.ReleaseAll();
        // The second half repeats the rule for an axis: the trigger is fully pulled before the
        // wait on Break begins.
        page.Devices.SetPadAxis(0, GamepadAxis.RightTrigger, 1f);
        page.Frame(2);
        page.Setup.ChangeInput(page.Cell(1, PrefsKeys.Pad, "Break"));
        page.Frame(10);
        Assert.Equal(("", "Joystick1Axis5"), (page.Info(1), page.Stored(1, PrefsKeys.Pad, "Break")));
        // The trigger returns to rest before the stick moves, so the stick is the only deflected
        // axis when the binding is taken.
        page.Devices.SetPadAxis(0, GamepadAxis.RightTrigger, 0f);
        page.Frame(2);
        page.Devices.SetPadAxis(0, GamepadAxis.RightStickY, 1f);
        page.Frame(2);
        Assert.Equal("Joystick1Axis4", page.Stored(1, PrefsKeys.Pad, "Break"));
    }

    [Fact]
    public void Escape_ends_a_pad_capture_even_with_no_pad_connected()
    {
        using var page = new Page(pads: 0);
        page.Capture(2, PrefsKeys.Pad, "Pause", d => d.Press(KeyCode.Escape));
        Assert.Equal((false, SetupInputs.InputCanceled, "Joystick2Button9"), (page.Setup.b_WaitForInputs, page.Info(2), page.Stored(2, PrefsKeys.Pad, "Pause")));
    }

    [Fact]
    public void Restoring_the_defaults_puts_every_binding_back_and_tells_the_listeners()
    {
        using var page = new Page();
        // Changes one keyboard binding and one pad binding, one for each player, so that the
        // restore has something to undo on both sides.
        page.Capture(1, PrefsKeys.Desktop, "Left", d => d.Press(KeyCode.A));
        page.Capture(2, PrefsKeys.Pad, "Respawn", d => d.SetPadButton(1, GamepadButton.RightBumper, true));
        int told = 0;
        void Count() => told++;
        // The event is static, so the handler must come off even when the call throws, or it would
        // stay attached during other tests. Subscribing after the captures keeps their
        // notifications out of the count.
        SetupInputs.BindingsChanged += Count;
        try
        {
            page.Setup.DefaultInputsParameters();
        }
        finally
        {
            SetupInputs.BindingsChanged -= Count;
        }
        foreach (var (key, value) in DefaultInputsValues.BuiltIn)
            Assert.Equal(value, page.Host.Prefs.GetString(key));
        Assert.Equal("LeftArrow", page.Cell(1, PrefsKeys.Desktop, "Left").InputName!.Value);
        // Listeners hear once for the whole restore, not once per binding.
        Assert.Equal(1, told);
    }

    [Fact]
    public void A_stored_binding_that_names_nothing_shows_unbound_with_one_line_and_is_kept()
    {
        using var page = new Page(store: prefs =>
        {
            foreach (var (key, value) in DefaultInputsValues.BuiltIn)
                prefs.SetString(key, value);
            // Must follow the loop, which writes the default for this same key and would overwrite
            // the bad value.
            prefs.SetString("PP_1_Desktop_Respawn", "Banana");
        });
        // Goes over the bindings again after the constructor's frame; the single log line expected
        // below covers both passes.
        page.Setup.InitWhenButtonInputsIsPressed();
        Assert.Equal("—", page.Cell(1, PrefsKeys.Desktop, "Respawn").InputName!.Value);
        Assert.Single(page.Console.Lines, l => l.Text.Contains("PP_1_Desktop_Respawn", StringComparison.Ordinal));
        Assert.Equal("Banana", page.Stored(1, PrefsKeys.Desktop, "Respawn"));
    }

    [Fact]
    public void A_new_message_replaces_the_old_one_on_either_line_and_clears_after_two_seconds()
    {
        using var page = new Page();
        page.Setup.NewTextInfo(page.Setup.Info[0], "first");
        page.Frame(30);
        page.Setup.NewTextInfo(page.Setup.Info[1], "second");
        Assert.Equal(("", "second"), (page.Info(1), page.Info(2)));
        // At this point 100 frames (1.67 s) have passed since the second message but 130 (2.17 s)
        // since the first. If the first message's two seconds still ran, the second would already
        // be gone.
        page.Frame(100);
        Assert.Equal("second", page.Info(2));
        // Brings the second message to 130 frames, about 2.17 s, just past its own two seconds.
        page.Frame(30);
        Assert.Equal("", page.Info(2));
    }
}
