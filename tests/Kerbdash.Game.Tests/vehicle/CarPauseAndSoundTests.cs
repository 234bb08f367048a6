/*
 * Runs cars in a DrivingScene and checks that Pause, which freezes on one call and resumes on the
 * next, brings back the state it found, even in the middle of a respawn. The sound tests advance
 * the scene by known times and then read volume, mute and spatial blend from the car's audio
 * sources. Collision loudness is checked twice, as plain arithmetic through the static
 * ImpactVolume and by driving into a real wall.
 */
using System.Numerics;
using Kerbdash.Engine.Input;
using Kerbdash.Game.Content.Tracks;
using Kerbdash.Game.Vehicle;

namespace Kerbdash.Game.Tests.Vehicle;

/// <summary>Pausing a car, and its engine, skid and collision sounds.</summary>
public class CarPauseAndSoundTests
{
    [Fact]
    public void A_paused_car_stands_frozen_and_carries_on_as_it_was_when_resumed()
    {
        using var scene = new DrivingScene();
        var car = scene.Place(0, new Vector3(0f, 0.15f, -200f));
        scene.Seconds(1f);
        scene.Keys.Press(KeyCode.UpArrow);
        scene.Seconds(2f);
        scene.Keys.Release(KeyCode.UpArrow);
        // Spin is added by hand so that resuming has a non-zero angular velocity to restore as
        // well as the forward speed.
        car.rb!.AngularVelocity = new Vector3(0f, 1f, 0f);
        Vector3 velocity = car.rb.Velocity;

        car.Pause();
        Assert.True(car.rb.IsKinematic && car.b_Pause);
        Assert.True(car.audio_!.IsPaused);
        Vector3 held = car.Transform.Position;
        // A paused car does not move, so a timer that kept running over the next five seconds
        // could mistake it for a stuck one and respawn it.
        float stuck = car.timerBeforeRespawn;
        scene.Seconds(5f);
        Assert.Equal(held, car.Transform.Position);
        Assert.Equal(stuck, car.timerBeforeRespawn);
        Assert.False(car.b_CarIsRespawning);

        car.Pause();
        Assert.False(car.rb.IsKinematic || car.b_Pause);
        Assert.Equal(velocity, car.rb.Velocity);
        Assert.Equal(1f, car.rb.AngularVelocity.Y, 3);
        Assert.True(car.audio_.IsPlaying);
    }

    [Fact]
    public void Pausing_while_switched_off_for_a_respawn_keeps_the_body_still_after_resuming()
    {
        using var scene = new DrivingScene();
        scene.Queue();
        scene.Checkpoint(1, new Vector3(0f, 0f, 30f));
        var car = scene.Place();
        scene.Seconds(0.5f);
        car.RespawnTheCar();
        scene.Seconds(0.5f);
        car.Pause();
        car.Pause();
        // The body was already kinematic when the pause began, so resuming has to leave it that
        // way and not simply make it dynamic.
        Assert.True(car.rb!.IsKinematic);

        // In the grace second after switching on, a pause and resume must leave the car dynamic.
        scene.Seconds(1.7f);
        // About 2.2 s after the respawn call the body is dynamic again while the respawning flag
        // is still set, the opposite starting state to the pause above.
        Assert.True(car.b_CarIsRespawning && !car.rb.IsKinematic);
        car.Pause();
        scene.Seconds(0.5f);
        car.Pause();
        Assert.False(car.rb.IsKinematic);
        scene.Seconds(1.2f);
        Assert.False(car.b_CarIsRespawning || car.rb.IsKinematic);
    }

    [Fact]
    public void The_engine_fades_in_over_its_volume_at_a_fifth_per_second_of_unpaused_time()
    {
        using var scene = new DrivingScene();
        var car = scene.Place();
        var engine = car.audio_!;
        Assert.Equal(0.5f, engine.Volume); // as the template sets it
        scene.Seconds(1f);
        // One second at 0.2 per second gives 0.2, and the three paused seconds that follow must
        // add nothing.
        Assert.Equal(0.2f, engine.Volume, 2);
        car.Pause();
        scene.Seconds(3f);
        car.Pause();
        Assert.Equal(0.2f, engine.Volume, 2);
        // Unpaused time is now 2.4 s, or 0.48, just short of full volume. The next 0.2 s would
        // make 0.52, which is capped at 0.5.
        scene.Seconds(1.4f);
        Assert.True(engine.Volume < 0.5f);
        scene.Seconds(0.2f);
        Assert.Equal(0.5f, engine.Volume);
        Assert.False(engine.Mute);
        Assert.True(engine.IsPlaying);
    }

    [Theory]
    [InlineData(false, 0.25f, 0f)]
    [InlineData(true, 1f, 1f)]
    public void The_players_car_sounds_close_and_a_computer_car_from_where_it_is(bool ai, float engineBlend, float skidBlend)
    {
        using var scene = new DrivingScene();
        var car = scene.Place();
        car.carAI!.Enabled = ai;
        scene.Host.RunSteps(1);
        Assert.Equal(ai, car.b_AutoAcceleration);
        // Blend 0 ignores position and 1 is fully positional, so a rival is heard from its place
        // on the track while the player's engine stays mostly at the listener.
        Assert.Equal((engineBlend, engineBlend, skidBlend), (car.audio_!.SpatialBlend, car.obj_CarImpact_Sound!.SpatialBlend, car.objSkid_Sound!.SpatialBlend));
    }

    [Fact]
    public void A_car_on_the_menus_display_stand_keeps_its_engine_muted()
    {
        using var scene = new DrivingScene();
        // An object with this camera tag is what tells the car it stands in the menu.
        scene.Host.CreateObject("Menu camera").Tag = CarController.CameraMainMenuTag;
        var car = scene.Place();
        scene.Host.RunSteps(1);
        Assert.True(car.audio_!.Mute);
    }

    /// <summary>
    /// At equal speed these rows give a wall half the share of a car: at speed 2 a car yields 0.4 *
    /// 0.3 = 0.12 and anything else 0.06.
    /// </summary>
    [Theory]
    [InlineData(true, 6f, 1f)]
    [InlineData(true, 2f, 0.4f)]
    [InlineData(false, 2f, 0.2f)]
    [InlineData(false, 6f, 0.5f)]
    public void Collisions_sound_by_what_was_hit_and_how_hard(bool car, float speed, float share) =>
        Assert.Equal(share * 0.3f, CarController.ImpactVolume(car, speed, 0.3f), 5);

    [Fact]
    public void Driving_into_a_wall_plays_the_collision_sound()
    {
        using var scene = new DrivingScene();
        var wall = scene.Host.CreateObject("Wall");
        wall.Tag = GameObjectTags.Wall;
        wall.Layer = Kerbdash.Game.Content.Cars.CarLayers.Wall;
        wall.Transform.Position = new Vector3(0f, 0.5f, 6f);
        wall.AddComponent(new Engine.Physics.BoxCollider { Size = new Vector3(10f, 1f, 0.5f) });
        var car = scene.Place(0, new Vector3(0f, 0.15f, 0f));
        scene.Seconds(1f);
        scene.Keys.Press(KeyCode.UpArrow);
        scene.Seconds(4f);
        var impact = car.obj_CarImpact_Sound!;
        // The upper bound is the 0.5 share of a hard hit on something other than a car; the lower
        // one proves that the hit set a volume at all.
        Assert.InRange(impact.Volume, 0.01f, car.impactVolumeMax * 0.5f);
        Assert.True(car.Transform.Position.Z < 6f, "the car went through the wall");
        Assert.True(car.Transform.Up.Y > 0.9f, "the wall threw the car over");
    }
}
