using System.Numerics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Input;
using Kerbdash.Engine.Logging;
using Kerbdash.Engine.Mathematics;
using Kerbdash.Engine.Physics;
using Kerbdash.Game.Content.Cars;
using Kerbdash.Game.Content.Data;
using Kerbdash.Game.Race;
using Kerbdash.Game.Vehicle;

namespace Kerbdash.Bench;

/// <summary>
/// How each of the nine cars drives, as a player would feel it: a two-lap time trial with the
/// autopilot on tracks 1, 3 and 6 per car, measuring the top speed reached, the time from the first
/// movement to 100 km/h, the slowest speed through the lap's tightest corner (the second lap, when
/// the car is at racing speed, respawns left out) and the best lap. Speeds in km/h (5 units per
/// second show as 220 km/h on the speed display). Then, on a flat asphalt floor with the player's own
/// keys, what the autopilot never shows: the time to 100 km/h from a standstill with the throttle
/// held, and, held at full lock from top speed for three seconds, the speed kept and the turning rate.
/// </summary>
internal sealed class CarFiguresBench : IBench
{
    private const float KmhPerUnit = 44f;
    private static readonly int[] Tracks = [1, 3, 6];

    public IReadOnlyList<string> Names { get; } = ["car-figures"];

    public void Run(Report report, string filter)
    {
        for (int car = 0; car < RaceChoices.CarCount; car++)
        {
            foreach (int track in Tracks)
                RunCar(report, car, track);
            RunFloor(report, car);
        }
    }

    private static void RunCar(Report report, int car, int track)
    {
        var choices = new RaceChoices { Track = track, Mode = GameModes.TimeTrial, Laps = 2, Seed = 1, Car = car };
        using var race = new RaceSimulation(choices);
        float top = 0f, slowest = float.MaxValue;
        while (!race.IsOver)
        {
            race.Step();
            var counter = race.LapCounter;
            if (counter is null || counter.carController.Count == 0 || counter.carController[0] is not { } c) continue;
            float t = race.SimulatedSeconds, kmh = c.Speed * KmhPerUnit;
            top = MathF.Max(top, kmh);
            if (counter.carLap.Count > 0 && counter.carLap[0] == 2 && !c.b_CarIsRespawning && !counter.raceFinished[0])
                slowest = MathF.Min(slowest, kmh);
        }
        var laps = race.LapCounter!.carLapTimes[0];
        float best = float.MaxValue;
        for (int i = 0; i < laps.Count; i++)
            best = MathF.Min(best, laps[i] - (i == 0 ? 0f : laps[i - 1]));
        string name = $"car-figures-{car}-track-{track}";
        report.Figure(name, "top_kmh", Math.Round(top, 1), "km/h");
        report.Figure(name, "slowest_corner_kmh", Math.Round(slowest == float.MaxValue ? 0f : slowest, 1), "km/h");
        report.Figure(name, "best_lap_s", Math.Round(best, 2), "s");
    }

    private static void RunFloor(Report report, int car)
    {
        using var host = new EngineHost(new Log(new RecordingLogSink()));
        PhysicsWorld.Of(host);
        var keys = new ScriptedInputBackend();
        host.AddSystem(new InputSystem(keys));
        foreach (var (key, value) in DefaultInputsValues.BuiltIn)
            host.Prefs.SetString(key, value);
        var ground = host.CreateObject("Ground");
        ground.Tag = "Asphalt";
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent(new BoxCollider { Size = new Vector3(2000f, 1f, 2000f) });
        var c = host.Instantiate(CarCatalog.Templates[car], new Vector3(0f, 0.15f, -900f), Quaternion.Identity).GetComponent<CarController>()!;
        host.RunSteps(50);
        keys.Press(KeyCode.UpArrow);
        int steps = 0;
        while (c.rb!.Velocity.Length() * KmhPerUnit < 100f && steps < 1000)
        {
            host.RunSteps(1);
            steps++;
        }
        float to100 = steps * Engine.Timing.Time.FixedDeltaTime;
        while (c.rb.Velocity.Length() < 0.95f * c.MaxSpeed && steps < 1000)
        {
            host.RunSteps(1);
            steps++;
        }
        float toTop = steps * Engine.Timing.Time.FixedDeltaTime;
        host.RunSteps(200);
        float top = c.rb.Velocity.Length();
        keys.Press(KeyCode.RightArrow);
        var heading = Vector3.Transform(Vector3.UnitZ, c.Transform.Rotation);
        float turned = 0f;
        for (int i = 0; i < 150; i++)
        {
            host.RunSteps(1);
            var now = Vector3.Transform(Vector3.UnitZ, c.Transform.Rotation);
            turned += MathF.Atan2(Vector3.Cross(heading, now).Y, Vector3.Dot(heading, now)) * 180f / MathF.PI;
            heading = now;
        }
        var after = heading;
        // Slip: how far the car's path points away from where its nose points, at the end of the turn.
        var v = c.rb.Velocity;
        float slip = v.Length() < 0.1f ? 0f : MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(v), after), -1f, 1f)) * 180f / MathF.PI;
        string name = $"car-figures-{car}-floor";
        report.Figure(name, "to_100_s", Math.Round(to100, 2), "s");
        report.Figure(name, "to_95_percent_s", Math.Round(toTop, 2), "s");
        report.Figure(name, "top_kmh", Math.Round(top * KmhPerUnit, 1), "km/h");
        report.Figure(name, "full_lock_kmh", Math.Round(v.Length() * KmhPerUnit, 1), "km/h");
        report.Figure(name, "full_lock_turn_deg_per_s", Math.Round(MathF.Abs(turned) / 3f, 1), "deg/s");
        report.Figure(name, "full_lock_slip_deg", Math.Round(slip, 1), "deg");
    }
}
