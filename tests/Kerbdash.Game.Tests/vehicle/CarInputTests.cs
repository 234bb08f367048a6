/*
 * Checks how a car turns keyboard, gamepad and on-screen input into throttle, steering and a
 * direction flag. Tests place cars in a DrivingScene, feed it raw input and step the simulation,
 * then read the car's fields. Order matters: a car takes its bindings when it starts, on the first
 * step after Place, so preferences and player numbers have to be set before that step. Raw turns a
 * wanted axis reading into the pad value that produces it, which lets the cases be written as the
 * car sees them.
 */
using System.Numerics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Input;
using Kerbdash.Game.Race;
using Kerbdash.Game.Vehicle;

namespace Kerbdash.Game.Tests.Vehicle;

/// <summary>How keys, pads and on-screen buttons become the car's throttle and steering.</summary>
public class CarInputTests
{
    [Fact]
    public void A_car_reads_its_players_bindings_when_it_starts()
    {
        using var scene = new DrivingScene();
        var one = scene.Place();
        var two = scene.Place(1, new Vector3(3f, 0.15f, 0f));
        // Changed after Place but before the first step, so the car still picks up this player's
        // bindings.
        two.playerNumber = 2;
        var three = scene.Place(2, new Vector3(6f, 0.15f, 0f));
        three.playerNumber = 3;
        scene.Host.RunSteps(1);

        Assert.Equal((KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.H), (one.key_Left, one.key_Right, one.key_Up, one.key_Down, one.key_Respawn));
        Assert.Equal(("Joystick1Axis1", "Joystick1Axis1", "Joystick1Axis6", "Joystick1Axis5", "Joystick1Button19"), (one.Input_Left, one.Input_Right, one.Input_Accelerator, one.Input_Break, one.Respawn));
        Assert.Equal((KeyCode.S, KeyCode.F, KeyCode.E, KeyCode.D, KeyCode.C), (two.key_Left, two.key_Right, two.key_Up, two.key_Down, two.key_Respawn));
        Assert.Equal("Joystick2Axis6", two.Input_Accelerator);
        // No grid slot past the second has bindings: nothing is bound, nothing is held.
        Assert.Equal((KeyCode.None, ""), (three.key_Up, three.Input_Accelerator));
    }

    [Theory]
    [InlineData("LeftArrow", KeyCode.LeftArrow)]
    [InlineData("Joystick2Button16", KeyCode.Joystick2Button16)]
    [InlineData("leftarrow", KeyCode.None)]
    [InlineData("", KeyCode.None)]
    public void Key_names_match_exactly_or_give_None(string name, KeyCode code) =>
        Assert.Equal(code, CarController.FindTheKeyCodeUpdate(name));

    /// <summary>
    /// Steering moves a tenth per step. From full right, 1, the first step after the swap gives
    /// direction 0 and 0.9; the next one takes the direction to -1 and goes on down from 0.9.
    /// </summary>
    [Fact]
    public void Switching_straight_from_right_to_left_takes_one_release_step_first()
    {
        using var scene = new DrivingScene();
        var car = scene.Place();
        scene.Host.RunSteps(1);
        scene.Keys.Press(KeyCode.RightArrow);
        scene.Seconds(1f);
        Assert.Equal((1, 1f), (car.turnDirection, car.btn_Rotation));

        // Both changes land between two steps, so no step sees the keys released. The neutral step
        // asserted below comes from the car itself.
        scene.Keys.Release(KeyCode.RightArrow).Press(KeyCode.LeftArrow);
        scene.Host.RunSteps(1);
        Assert.Equal(0, car.turnDirection);
        Assert.Equal(0.9f, car.btn_Rotation, 4);
        scene.Host.RunSteps(1);
        Assert.Equal(-1, car.turnDirection);
        Assert.True(car.btn_Rotation < 0.9f);
    }

    /// <summary>
    /// Pushing the stick to -1 accelerates and pulling it to 1 brakes, while 0.45 either way is
    /// still too little to count.
    /// </summary>
    [Theory]
    [InlineData(-1f, 1f)]
    [InlineData(1f, -1f)]
    [InlineData(0.45f, 0f)]
    [InlineData(-0.45f, 0f)]
    public void One_two_way_pad_axis_accelerates_one_way_and_brakes_the_other(float axis, float throttle)
    {
        using var scene = new DrivingScene();
        // Giving both actions the same axis name is what makes it a two-way axis. It has to be
        // stored before the car starts.
        scene.Host.Prefs.SetString(PrefsKeys.Binding(1, PrefsKeys.Pad, "Acceleration"), "Joystick1Axis2");
        scene.Host.Prefs.SetString(PrefsKeys.Binding(1, PrefsKeys.Pad, "Break"), "Joystick1Axis2");
        var car = scene.Place();
        scene.Keys.ConnectPad(0).SetPadAxis(0, GamepadAxis.LeftStickY, Raw(axis, stick: true));
        scene.Seconds(1f);
        Assert.Equal(throttle, car.Input_Acceleration);
        Assert.True(car.b_CarMoveForward); // one shared axis never changes the direction flag
    }

    /// <summary>
    /// A trigger at 0.99 gives no throttle, while a brake at 0.2 already gives the full -1. With
    /// both pulled fully, the accelerator wins.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 1f)]
    [InlineData(0.99f, 0f, 0f)]
    [InlineData(0f, 0.2f, -1f)]
    [InlineData(1f, 1f, 1f)]
    public void Separate_triggers_accelerate_only_when_fully_pulled_and_brake_at_any_pull(float accelerator, float brake, float throttle)
    {
        using var scene = new DrivingScene();
        var car = scene.Place();
        // Nothing is rebound here: the default pad bindings already put the accelerator and the
        // brake on separate axes, and pad 0 is the first player's Joystick1.
        scene.Keys.ConnectPad(0)
            .SetPadAxis(0, GamepadAxis.RightTrigger, Raw(accelerator, stick: false))
            .SetPadAxis(0, GamepadAxis.LeftTrigger, Raw(brake, stick: false));
        scene.Seconds(1f);
        Assert.Equal(throttle, car.Input_Acceleration);
        // At zero throttle the direction flag isn't decided by this input, so it is left
        // unchecked.
        if (throttle != 0f)
            Assert.Equal(throttle > 0f, car.b_CarMoveForward);
    }

    [Theory]
    [InlineData(-0.5f, -1)]
    [InlineData(0.5f, 1)]
    [InlineData(0.3f, 0)]
    public void The_shared_steering_axis_steers_past_four_tenths(float axis, int direction)
    {
        using var scene = new DrivingScene();
        var car = scene.Place();
        scene.Keys.ConnectPad(0).SetPadAxis(0, GamepadAxis.LeftStickX, Raw(axis, stick: true));
        scene.Seconds(1f);
        Assert.Equal(direction, car.turnDirection);
        // A second is long enough for the gradual steering to reach its end, so the value equals
        // the direction: -1, 0 or 1.
        Assert.Equal(direction, car.btn_Rotation, 4);
    }

    [Fact]
    public void On_screen_brake_while_accelerate_is_held_changes_nothing_and_releasing_accelerate_coasts()
    {
        using var scene = new DrivingScene();
        var car = scene.Place();
        scene.Host.RunSteps(1);
        car.Btn_AccelerationActivate();
        car.Btn_BreakActivate();
        scene.Seconds(0.5f);
        Assert.Equal(1f, car.Input_Acceleration);

        car.Btn_AccelerationDeactivate();
        // The brake press made while accelerating was ignored, not remembered. Otherwise letting
        // go of the accelerator would brake here instead of coasting to 0.
        Assert.False(car.b_btn_Acce || car.b_btn_Break);
        scene.Seconds(0.5f);
        Assert.Equal(0f, car.Input_Acceleration);
        // Pressed again with the accelerator released, the same button now brakes.
        car.Btn_BreakActivate();
        scene.Seconds(0.5f);
        Assert.Equal(-1f, car.Input_Acceleration);
    }

    [Fact]
    public void A_computer_car_ignores_keys_and_pads()
    {
        using var scene = new DrivingScene();
        var car = scene.Place();
        scene.Host.RunSteps(1);
        // This flag makes the car a computer car. It is set after the first step, so the car holds
        // normal key bindings and still must not act on them.
        car.b_AutoAcceleration = true;
        scene.Keys.Press(KeyCode.UpArrow, KeyCode.RightArrow, KeyCode.H);
        scene.Seconds(1f);
        Assert.Equal((0f, 0f, 0), (car.Input_Acceleration, car.btn_Rotation, car.turnDirection));
        Assert.False(car.b_CarIsRespawning);
    }

    [Fact]
    public void A_binding_that_names_nothing_is_never_pressed_and_is_reported_once()
    {
        using var scene = new DrivingScene();
        // The name has the right form but matches no axis, so it stays unpressed without stopping
        // the car from working.
        scene.Host.Prefs.SetString(PrefsKeys.Binding(1, PrefsKeys.Pad, "Acceleration"), "Joystick1Axis66");
        var car = scene.Place();
        scene.Seconds(1f);
        Assert.Equal(0f, car.Input_Acceleration);
        // One second covers many steps, so a single line shows that the complaint isn't repeated
        // at each read. The up key below still accelerates, as the keyboard binding is separate.
        Assert.Single(scene.Console.Lines, l => l.Text.Contains("'Joystick1Axis66'", StringComparison.Ordinal));
        scene.Keys.Press(KeyCode.UpArrow);
        scene.Seconds(0.5f);
        Assert.Equal(1f, car.Input_Acceleration);
    }

    [Fact]
    public void Player_one_hands_itself_to_the_on_screen_buttons()
    {
        using var scene = new DrivingScene();
        // The panel stands under the name the cars look for before any of them starts. Both cars
        // start in the same step, yet the list ends up holding the first player's alone.
        var panel = scene.Host.CreateObject(CarController.MobileButtonsName).AddComponent<ButtonsPanel>();
        var one = scene.Place();
        var two = scene.Place(1, new Vector3(3f, 0.15f, 0f));
        two.playerNumber = 2;
        scene.Host.RunSteps(1);
        Assert.Equal([one.GameObject], panel.Cars);
    }

    /// <summary>The raw pad value that reads as <paramref name="value"/> once the dead zones are applied.</summary>
    private static float Raw(float value, bool stick)
    {
        var settings = new InputSettings();
        // The ends and the centre come through the dead zones unchanged, so they need no
        // conversion.
        if (value == 0f || MathF.Abs(value) == 1f)
            return value;
        float inner = stick ? settings.StickDeadZone : settings.TriggerDeadZone;
        // Undoes the shaping, which stretches the span between the two dead zones to 0 to 1. If
        // the inner zone were 0.2 and the outer 0.1, a wanted 0.5 would need 0.2 + 0.5 × 0.7 =
        // 0.55.
        float raw = inner + MathF.Abs(value) * (1f - settings.OuterDeadZone - inner);
        // Runs the result through the engine's own shaping, so a change to that formula fails here
        // and not as a puzzling throttle value. The sign is put back because the sum above works
        // on the magnitude.
        Assert.Equal(value, InputSettings.Shape(MathF.CopySign(raw, value), inner, settings.OuterDeadZone), 4);
        return MathF.CopySign(raw, value);
    }

    /// <summary>
    /// Stands in for the on-screen buttons and lists the cars handed to it, in the order they
    /// arrive.
    /// </summary>
    private sealed class ButtonsPanel : Component, ICarMobileButtons
    {
        public List<GameObject> Cars { get; } = [];

        public void F_InitMobileButtons(GameObject car) => Cars.Add(car);
    }
}
