/*
 * Puts a car in a running race host and checks what its lamps do as speed and pedal change. Rig
 * assembles the scene, adding the render system and a tail light mesh before the CarLamps
 * component, and Drive then feeds velocity and pedal in ahead of each frame. The tests read the
 * outcome from the lamps and from the material on the tail mesh. The halo test needs no car, so it
 * skips the rig and counts live particles instead.
 */
using System.Numerics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Rendering;
using Kerbdash.Game.Content.Cars;
using Kerbdash.Game.Props;
using Kerbdash.Game.Tests.Race;
using Kerbdash.Game.Vehicle;

namespace Kerbdash.Game.Tests.Vehicle;

public class CarLampsTests
{
    /// <summary>
    /// The caller owns the returned race and has to dispose it, which the tests do through a using
    /// scope.
    /// </summary>
    private static (RaceFixture Race, CarController Car, CarLamps Lamps, MeshRenderer Tail) Rig(bool night)
    {
        var race = new RaceFixture(new RaceSetup { Countdown = false });
        race.Host.AddSystem(new RenderSystem());
        // Night is signalled by an object carrying this tag, so without it the beam is expected to
        // stay off.
        if (night)
            race.Host.CreateObject("LightOnOff").Tag = HeadLight.LightOnOffTag;
        var car = race.Car(0)!;
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0f, 0.2f, -0.45f), new Vector3(0.4f, 0.05f, 0.02f));
        var dim = Material.Emitting("tail", Color.Hex("#aa0000"));
        var tail = MeshRenderer.AddTo(race.Host.CreateObject(CarParts.TailLights, car.Transform), b.Build("tail"), dim);
        // With the controller off and the body dynamic, the speed and pedal set by Drive are what
        // the lamps respond to.
        car.Enabled = false;
        car.rb!.IsKinematic = false;
        var lamps = car.GameObject.AddComponent(new CarLamps { CarLength = 1f });
        return (race, car, lamps, tail);
    }

    /// <summary>
    /// Time passed to speedAt starts again at 0 on each call, and the velocity is rewritten before
    /// every frame, so physics cannot change the speed profile.
    /// </summary>
    private static void Drive(RaceFixture race, CarController car, Func<float, float> speedAt, float seconds, float pedal = 1f)
    {
        for (float t = 0f; t < seconds; t += RaceFixture.Step)
        {
            car.rb!.Velocity = car.Transform.Forward * speedAt(t);
            car.Input_Acceleration = pedal;
            race.Host.Frame(RaceFixture.Step);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Head_lamps_lay_their_beam_only_when_the_track_switches_them_on(bool night)
    {
        var (race, _, lamps, _) = Rig(night);
        using var scope = race;
        race.Host.Frame(RaceFixture.Step);
        Assert.Equal(night, lamps.Beam is { IsActiveAndEnabled: true });
    }

    [Fact]
    public void The_brake_lights_flare_on_the_pedal_and_when_the_car_slows_hard_and_go_out_after()
    {
        var (race, car, lamps, tail) = Rig(night: false);
        using var scope = race;
        // Kept by reference, because braking replaces the tail material and the later check needs
        // the very same object back.
        var dim = tail.Material;
        Drive(race, car, _ => 2f, 0.5f);
        Assert.False(lamps.Braking);

        // Speed stays at 2 here, so the pedal alone has to light the lamps.
        Drive(race, car, _ => 2f, 0.3f, pedal: -1f);
        Assert.True(lamps.Braking);
        Assert.NotSame(dim, tail.Material);
        Assert.True(lamps.Flares is { ActiveSelf: true });

        Drive(race, car, _ => 2f, 0.5f);
        Assert.False(lamps.Braking);
        Assert.Same(dim, tail.Material);
        Assert.False(lamps.Flares!.ActiveSelf);

        // A computer driver lifts rather than brakes: slowing hard shows the lights too.
        Drive(race, car, t => MathF.Max(0.5f, 2f - 5f * t), 0.25f);
        // The pedal was still at 1 while speed fell by 5 per second, to about 0.75 after 0.25 s,
        // so slowing down is the one possible cause.
        Assert.True(lamps.Braking);
    }

    [Fact]
    public void A_halo_is_lit_where_each_lamp_is_and_nowhere_else()
    {
        using var race = new RaceFixture(new RaceSetup { Countdown = false });
        race.Host.AddSystem(new RenderSystem());
        var glows = race.Host.CreateObject("LampGlows").AddComponent<LampGlows>();
        glows.Add(new Vector3(1f, 5f, 2f), Color.Hex("#ffd080"), 1f);
        glows.Add(new Vector3(-4f, 5f, 9f), Color.Hex("#ffd080"), 1f);
        glows.Add(new Vector3(0f, 8f, 0f), Color.Hex("#ff40c0"), 3f);
        race.Run(1f);

        Assert.Equal(3, glows.Count);
        var halos = glows.GameObject.Transform;
        Assert.Equal(2, halos.ChildCount); // one batch per colour
        // Summed over both colour batches: two lamps in one and one in the other give 3, so a
        // stray halo would show up as a higher total.
        int alive = 0;
        for (int i = 0; i < halos.ChildCount; i++)
            alive += halos.GetChild(i).GameObject.GetComponent<ParticleSystem>()!.ParticleCount;
        Assert.Equal(3, alive);
    }
}
