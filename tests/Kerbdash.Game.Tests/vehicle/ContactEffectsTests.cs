/*
 * Checks the sparks, scrape sound, landing thumps and dust that ContactEffects produces for a car.
 * The nested Rig builds a race with a four-wheeled car whose controller is switched off, so the
 * tests themselves dictate speed, wheels on the ground and surface. Drive rewrites those values
 * before every frame, and wall contacts are fed in by calling Rub directly. Results are read from
 * the counters on ContactEffects and from the particle systems that ContactParticles holds for the
 * host.
 */
using System.Numerics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Rendering;
using Kerbdash.Game.Content.Data;
using Kerbdash.Game.Tests.Race;
using Kerbdash.Game.Vehicle;

namespace Kerbdash.Game.Tests.Vehicle;

public class ContactEffectsTests
{
    private sealed class Rig : IDisposable
    {
        public Rig(bool drawn = true)
        {
            Race = new RaceFixture(new RaceSetup { Countdown = false });
            // Leaving out the render system is how a test gets a race that nobody watches.
            if (drawn)
                Race.Host.AddSystem(new RenderSystem());
            Car = Race.Car(0)!;
            var group = Race.Host.CreateObject("Wheels", Car.Transform);
            for (int w = 0; w < 4; w++)
            {
                var holder = Race.Host.CreateObject("Wheel_" + w, group.Transform);
                // The low bit of w picks the side and w < 2 the front axle: wheel 0 sits at (0.3,
                // 0.4) in x and z, wheel 3 at (-0.3, -0.4).
                holder.Transform.LocalPosition = new Vector3((w & 1) == 0 ? 0.3f : -0.3f, 0f, w < 2 ? 0.4f : -0.4f);
                Car.Wheel_X_Rotate.Add(Race.Host.CreateObject("Wheel_X_Rotate_" + w, holder.Transform));
            }
            Car.gripSurface = grip_Datas.Create();
            // The car's own driving stays out of it: the test says how fast it goes and which wheels are down.
            Car.Enabled = false;
            Car.rb!.IsKinematic = false;
            // Added last, when the wheels and the grip table are already in place on the car.
            Effects = Car.GameObject.AddComponent<ContactEffects>();
        }

        public RaceFixture Race { get; }

        public CarController Car { get; }

        public ContactEffects Effects { get; }

        public void Drive(float seconds, float speed = 2f, int wheelsDown = 4, Action? eachStep = null)
        {
            // The small margin keeps rounding in the summed time from adding one step too many.
            for (float t = 0f; t < seconds - 1e-4f; t += RaceFixture.Step)
            {
                Car.rb!.Velocity = Car.Transform.Forward * speed;
                Car.NumberOfWheelThatTouchGround = wheelsDown;
                // Runs after speed and wheel count are set but before the frame, so a Rub made
                // here belongs to the step about to be simulated.
                eachStep?.Invoke();
                Race.Host.Frame(RaceFixture.Step);
            }
        }

        /// <summary>
        /// Searches the car's grip table for the tag, so gripSurface has to be assigned first.
        /// </summary>
        public void OnSurface(string tag) => Car.LastSuface = CarController.IndexOfSurface(Car.gripSurface!, tag);

        public void Dispose() => Race.Dispose();
    }

    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 0f, 2f, true)]      // along a wall, sliding
    [InlineData(0.8f, 0.4f, 0f, 0f, 0f, 2f, true)]  // a banked wall still counts
    [InlineData(1f, 0f, 0f, -2f, 0f, 0f, false)]    // pressed square into the wall: no slide
    [InlineData(1f, 0f, 0f, 0f, 0f, 0.2f, false)]   // a brush, too slow to spark
    [InlineData(0f, 1f, 0f, 0f, 0f, 2f, false)]     // the ground under the body
    [InlineData(0f, -1f, 0f, 0f, 0f, 2f, false)]    // a roof
    public void Only_a_sliding_side_contact_is_a_rub(float nx, float ny, float nz, float vx, float vy, float vz, bool rub)
    {
        using var rig = new Rig();
        // What counts is the speed left after removing the part along the normal: normal (1, 0, 0)
        // with velocity (-2, 0, 0) leaves 0, while (0, 0, 2) keeps its full 2.
        Assert.Equal(rub, rig.Effects.Rub(Vector3.Zero, Vector3.Normalize(new Vector3(nx, ny, nz)), new Vector3(vx, vy, vz)));
    }

    [Fact]
    public void Rubbing_throws_sparks_and_grinds_and_letting_go_lets_the_grind_die_away()
    {
        using var rig = new Rig();
        rig.Drive(0.1f);
        rig.Drive(0.5f, eachStep: () => rig.Effects.Rub(rig.Car.Transform.Position, Vector3.UnitX, new Vector3(0f, 0f, 2f)));

        Assert.True(rig.Effects.SparksThrown > 10, $"{rig.Effects.SparksThrown} sparks");
        Assert.True(rig.Effects.ScrapeSound!.IsPlaying);
        Assert.True(ContactParticles.Of(rig.Race.Host).Sparks.ParticleCount > 0);

        // No Rub calls arrive during this second, and that absence is what ends the scrape.
        rig.Drive(1f);
        Assert.False(rig.Effects.ScrapeSound.IsPlaying);
    }

    [Theory]
    [InlineData(0.6f, 1)]
    [InlineData(0.1f, 0)]
    public void A_real_jump_lands_with_a_thump_and_a_hop_does_not(float airborne, int landings)
    {
        using var rig = new Rig();
        // Starting on the ground makes the later touchdown a real change from air to ground.
        rig.Drive(0.2f);
        rig.Drive(airborne, wheelsDown: 0);
        rig.Drive(0.1f);
        Assert.Equal(landings, rig.Effects.Landings);
    }

    [Theory]
    [InlineData("Sand", true)]
    [InlineData("Grass", true)]
    [InlineData("Snow", true)]
    [InlineData("Asphalt", false)]
    public void Loose_ground_throws_up_its_dust_and_the_road_does_not(string surface, bool dusty)
    {
        using var rig = new Rig();
        rig.OnSurface(surface);
        rig.Drive(1f);
        Assert.Equal(dusty, rig.Effects.DustThrown > 0);
        // The pattern is false for a missing system as well as an empty one, so asphalt passes
        // either way.
        Assert.Equal(dusty, ContactParticles.Of(rig.Race.Host).DustFor(surface) is { ParticleCount: > 0 });
    }

    [Fact]
    public void A_race_nobody_watches_has_none_of_it()
    {
        using var rig = new Rig(drawn: false);
        rig.OnSurface("Sand");
        // Sand and a sliding contact are both supplied, so zero counts can only come from the race
        // not being drawn.
        rig.Drive(0.5f, eachStep: () => rig.Effects.Rub(Vector3.Zero, Vector3.UnitX, new Vector3(0f, 0f, 2f)));
        Assert.False(rig.Effects.Enabled);
        Assert.Equal(0, rig.Effects.SparksThrown + rig.Effects.DustThrown);
        Assert.Null(rig.Race.Host.Find(ContactParticles.ObjectName));
    }
}
