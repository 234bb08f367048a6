/*
 * Checks the effects that make speed felt: a wider view, a picture that drops back, air streaks,
 * shake, and the speed gauge. A fixture race gets a SpeedFeel on player 1's camera, and a helper
 * then sets the car's speed and wheel contact frame by frame in place of its own driving. Results
 * are read from the camera's view, whose offset and field of view carry the effects, while the
 * camera's transform stays untouched.
 */
using System.Numerics;
using Kerbdash.Engine.Rendering;
using Kerbdash.Game.Race;
using Kerbdash.Game.Race.Hud;
using Kerbdash.Game.Vehicle;

namespace Kerbdash.Game.Tests.Race;

public class SpeedFeelTests
{
    /// <summary>
    /// A null setting stores nothing, which tests the behaviour of a player who has not touched the
    /// option. The caller has to dispose the race that is returned.
    /// </summary>
    private static (RaceFixture Race, SpeedFeel Feel) Felt(bool? shakeSetting = null)
    {
        var race = new RaceFixture(new RaceSetup
        {
            Countdown = false,
            Store = shakeSetting is bool on ? p => p.SetInt(PrefsKeys.CameraShake, on ? 1 : 0) : null,
        });
        var feel = race.Cam1.GameObject.AddComponent(new SpeedFeel { follow = race.Cam1 });
        return (race, feel);
    }

    // The car's own driving stays out of it: the test says how fast it goes and which wheels are down.
    private static void Drive(RaceFixture race, CarController car, float speed, float seconds, int wheelsDown = 4, Vector3? holdAt = null)
    {
        // With the controller switched off, it cannot overwrite the speed and wheel count set
        // below. The body must not be kinematic, or the velocity would not move it.
        car.Enabled = false;
        car.rb!.IsKinematic = false;
        for (float t = 0f; t < seconds; t += RaceFixture.Step)
        {
            if (holdAt is { } at)
                car.rb.Position = at;
            // Set anew before each frame, since the physics step may change the velocity.
            car.rb!.Velocity = car.rb.Transform.Forward * speed;
            car.NumberOfWheelThatTouchGround = wheelsDown;
            race.Host.Frame(RaceFixture.Step);
        }
    }

    [Fact]
    public void At_top_speed_the_picture_widens_and_drops_back_while_the_camera_itself_goes_where_it_would_anyway()
    {
        var (race, feel) = Felt();
        // A second race without the effect, driven the same way, shows where the camera would be
        // on its own.
        using var plain = new RaceFixture(new RaceSetup { Countdown = false });
        using var _ = race;
        var car = race.Car(0)!;
        var view = race.Cam1.View!;
        float standing = view.FieldOfView;
        Drive(race, car, car.MaxSpeed, 2f);
        Drive(plain, plain.Car(0)!, plain.Car(0)!.MaxSpeed, 2f);

        // The widening builds up over time, so after two seconds 80 percent of the full amount is
        // enough.
        Assert.True(view.FieldOfView > standing + 0.8f * feel.wideningDegrees, $"the view opened to {view.FieldOfView}");
        Assert.True(view.ViewOffset.Z < -0.8f * feel.pullBack, $"the picture dropped back by {-view.ViewOffset.Z}");
        // Compared exactly, with no tolerance: even a tiny push on the camera's transform would
        // fail.
        Assert.Equal(plain.Cam1.Transform.Position, race.Cam1.Transform.Position);
        Assert.Equal(plain.Cam1.Transform.Rotation, race.Cam1.Transform.Rotation);
        Assert.True(feel.Streaks!.EmissionRate > 0f, "air streaks rush past flat out");

        Drive(race, car, 0f, 3f);
        Assert.Equal(standing, view.FieldOfView, 1);
        Assert.Equal(0f, feel.Streaks.EmissionRate);
    }

    [Fact]
    public void Dropping_back_with_speed_never_takes_the_picture_into_a_wall_behind_the_camera()
    {
        var (race, _) = Felt();
        using var scope = race;
        race.Cam1.b_AvoidWalls = true;
        var car = race.Car(0)!;
        var at = car.rb!.Position;
        // The car is pinned in place while its speed reads as top speed, so the camera stays put
        // and a wall can be placed behind it.
        Drive(race, car, car.MaxSpeed, 0.5f, holdAt: at);
        var cam = race.Cam1.Transform;
        var wall = race.Host.CreateObject("Wall");
        // The wall's centre is 0.25 behind the camera and it is 0.1 thick, so its near face is 0.2
        // away. The limit of 0.12 below keeps the picture at least 0.08 in front of it.
        wall.Transform.SetPositionAndRotation(cam.Position - cam.Forward * 0.25f, cam.Rotation);
        wall.AddComponent(new Engine.Physics.BoxCollider { Size = new Vector3(20f, 20f, 0.1f) });
        Drive(race, car, car.MaxSpeed, 1.5f, holdAt: at);

        float back = -race.Cam1.View!.ViewOffset.Z;
        Assert.InRange(back, 0f, 0.12f);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_hard_landing_shakes_the_picture_unless_the_player_switched_shake_off(bool? setting, bool shakes)
    {
        var (race, feel) = Felt(setting);
        using var _ = race;
        var car = race.Car(0)!;
        Drive(race, car, 1f, 0.5f);
        // More than half a second with no wheel down, followed by a moment with all four down,
        // makes the landing.
        Drive(race, car, 1f, 0.6f, wheelsDown: 0);
        Drive(race, car, 1f, 0.04f);

        // The landing is measured even with shake off; the setting only decides whether the
        // picture moves sideways.
        Assert.True(feel.Landing > 0.3f, "the touchdown registers either way");
        Assert.Equal(shakes, MathF.Abs(race.Cam1.View!.ViewOffset.X) > 1e-4f);
    }

    [Fact]
    public void Shake_over_the_ground_follows_its_roughness_and_a_short_hop_is_no_landing()
    {
        Assert.Equal(0f, SpeedFeel.Roughness("Asphalt"));
        Assert.Equal(0f, SpeedFeel.Roughness(null));
        Assert.True(SpeedFeel.Roughness("Gravel") > SpeedFeel.Roughness("Grass"));
        Assert.True(SpeedFeel.Roughness("Grass") > SpeedFeel.Roughness("Ice"));

        var (race, feel) = Felt();
        using var _ = race;
        var car = race.Car(0)!;
        Drive(race, car, 1f, 0.5f);
        // A tenth of a second in the air, against 0.6 in the landing test, is too short to count.
        Drive(race, car, 1f, 0.1f, wheelsDown: 0);
        Drive(race, car, 1f, 0.04f);
        Assert.Equal(0f, feel.Landing);
    }

    /// <summary>
    /// The lit count stays between none and all segments: a negative speed lights none, and three
    /// times top speed lights no more than all. A top speed of 0 gives 0, so the share is not taken
    /// by dividing by it. A crawl of 0.05 out of 3 is too little for the first segment, while half
    /// speed lights 7.
    /// </summary>
    [Theory]
    [InlineData(0f, 3f, 0)]
    [InlineData(-1f, 3f, 0)]
    [InlineData(0.05f, 3f, 0)]
    [InlineData(1.5f, 3f, 7)]
    [InlineData(3f, 3f, SpeedGauge.Segments)]
    [InlineData(9f, 3f, SpeedGauge.Segments)]
    [InlineData(1f, 0f, 0)]
    public void The_gauge_lights_the_share_of_top_speed(float speed, float top, int lit) =>
        Assert.Equal(lit, SpeedGauge.Lit(speed, top));
}
