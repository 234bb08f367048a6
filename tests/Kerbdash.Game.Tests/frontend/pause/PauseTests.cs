using System.Numerics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Rendering;
using Kerbdash.Game.Ai;
using Kerbdash.Game.Frontend.Pause;
using Kerbdash.Game.Race;
using Kerbdash.Game.Tests.Race;
using Kerbdash.Game.Vehicle;

namespace Kerbdash.Game.Tests.Frontend.Pause;

public class PauseTests
{
    /// <summary>The small race scene with the pause toggle and two particle systems, one playing and one stopped.</summary>
    private static RaceFixture PausableRace(RaceSetup? setup = null) => new((setup ?? new RaceSetup()) with
    {
        Scene = scene =>
        {
            scene.CreateObject(PauseManager.ObjectName).AddComponent<PauseManager>();
            var smoke = scene.CreateObject("Smoke");
            smoke.Tag = RaceNames.ParticleSystemTag;
            smoke.AddComponent(new ParticleSystem { PlayOnAwake = true, Looping = true });
            var sparks = scene.CreateObject("Sparks");
            sparks.Tag = RaceNames.ParticleSystemTag;
            sparks.AddComponent(new ParticleSystem { PlayOnAwake = false });
        },
    });

    private static PauseManager Toggle(RaceFixture race) => race.Host.Find(PauseManager.ObjectName)!.GetComponent<PauseManager>()!;

    [Fact]
    public void The_toggle_runs_countdown_manager_cars_cameras_particles_then_lap_counter_and_a_second_call_undoes_it()
    {
        using var race = PausableRace();
        race.RunToStart();
        var pause = Toggle(race);

        var order = pause.FanOut();
        static string Kind(Component c) => c switch
        {
            Countdown => "countdown",
            Game_Manager => "manager",
            CarController => "car",
            CarAI => "ai",
            Cam_Follow => "camera",
            ParticleSystem => "particles",
            LapCounter => "lap",
            _ => c.GetType().Name,
        };
        var kinds = order.Select(Kind).ToList();
        // Each car once (its tagged colliders are not cars), each followed by its AI driver.
        var cars = string.Join(" ", Enumerable.Repeat("car ai", race.AllCars.Count()));
        Assert.Equal($"countdown manager {cars} camera particles particles lap", string.Join(" ", kinds));

        var smoke = race.Host.Find("Smoke")!.GetComponent<ParticleSystem>()!;
        var sparks = race.Host.Find("Sparks")!.GetComponent<ParticleSystem>()!;
        pause.PauseGame();
        Assert.True(race.Countdown.b_Pause && race.Manager.b_Pause && race.Lap.b_Pause && race.Cam1.b_Pause);
        // Player two's camera is off in a one-player race: only the cameras in use are paused.
        Assert.False(race.Cam2.b_Pause);
        Assert.All(race.AllCars, car => Assert.True(car.b_Pause));
        Assert.True(smoke.IsPaused);
        // A system that was stopped starts playing: the toggle goes by the state it finds.
        Assert.True(sparks.IsPlaying && !sparks.IsPaused);

        pause.PauseGame();
        Assert.False(race.Countdown.b_Pause || race.Manager.b_Pause || race.Lap.b_Pause || race.Cam1.b_Pause);
        Assert.All(race.AllCars, car => Assert.False(car.b_Pause));
        Assert.True(smoke.IsPlaying && !smoke.IsPaused);
        Assert.DoesNotContain(race.Console.Lines, l => l.Text.Contains("for the pause", StringComparison.Ordinal));
    }

    [Fact]
    public void A_paused_race_holds_its_clock_and_cars_while_the_engine_clock_runs_on_at_full_speed()
    {
        using var race = PausableRace();
        race.RunToStart();
        race.Run(1f);
        var pause = Toggle(race);
        pause.PauseGame();
        float clock = race.Lap.Timer;
        var positions = race.AllCars.Select(c => c.Transform.Position).ToList();
        double engineTime = race.Host.Time.TimeSinceStartDouble;

        race.Run(2f);

        Assert.Equal(clock, race.Lap.Timer);
        Assert.Equal(positions, race.AllCars.Select(c => c.Transform.Position));
        Assert.Equal(1f, race.Host.Time.TimeScale);
        Assert.Equal(engineTime + 2.0, race.Host.Time.TimeSinceStartDouble, 3);

        pause.PauseGame();
        race.Run(0.5f);
        Assert.True(race.Lap.Timer > clock);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(150)]
    public void A_simulated_race_resumes_with_every_car_where_and_as_fast_as_it_was_and_runs_on_as_one_never_paused(int pausedSteps)
    {
        var choices = new RaceChoices { Track = 1, Laps = 1, Seed = 5 };
        using var paused = new RaceSimulation(choices);
        using var straight = new RaceSimulation(choices);
        for (int i = 0; i < 400; i++)
        {
            paused.Step();
            straight.Step();
        }
        var cars = paused.Manager!.list_Cars.Select(c => c!).ToList();
        var before = cars.Select(c => (c.Transform.Position, c.Transform.Rotation, c.rb!.Velocity, c.rb.AngularVelocity)).ToList();
        float clock = paused.LapCounter!.Timer;

        var toggle = paused.Host.CreateObject(PauseManager.ObjectName).AddComponent<PauseManager>();
        toggle.PauseGame();
        for (int i = 0; i < pausedSteps; i++)
            paused.Step();
        Assert.Equal(before.Select(b => b.Position), cars.Select(c => c.Transform.Position));
        toggle.PauseGame();

        Assert.Equal(before, cars.Select(c => (c.Transform.Position, c.Transform.Rotation, c.rb!.Velocity, c.rb.AngularVelocity)));
        Assert.Equal(clock, paused.LapCounter.Timer);
        for (int i = 0; i < 5; i++)
        {
            paused.Step();
            straight.Step();
        }
        Assert.Equal(straight.LapCounter!.Timer, paused.LapCounter.Timer);
        // The physics solver takes up the cars' contacts afresh after they were held still, so the paths part by
        // millimetres at first (and the computer drivers then make their own choices); a car that lost its speed
        // would be a good fifth of a car length behind within these five steps.
        for (int slot = 0; slot < cars.Count; slot++)
            Assert.InRange(Vector3.Distance(straight.Manager!.list_Cars[slot]!.Transform.Position, cars[slot].Transform.Position), 0f, 0.05f);
    }
}
