/*
 * Drives one car along a track's path and gathers figures about the drive. The constructor loads
 * the track, places the car at the first start position and gives it a LineDriver. Drive then
 * steps the host; in each step the LineDriver steers in FixedUpdate, and Drive samples the car
 * afterwards. The totals add up over repeated calls to Drive, and laps come from the distance the
 * LineDriver has covered along the path.
 */
using System.Globalization;
using System.Numerics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Input;
using Kerbdash.Engine.Logging;
using Kerbdash.Engine.Mathematics;
using Kerbdash.Engine.Paths;
using Kerbdash.Engine.Physics;
using Kerbdash.Game.Content.Cars;
using Kerbdash.Game.Content.Tracks;
using Kerbdash.Game.Vehicle;

namespace Kerbdash.Game.Tests.Vehicle;

/// <summary>
/// One car on a shipped track scene with no race around it, driven flat out along the track's path
/// by a plain line follower, and what the drive looked like: laps, time on the road, height over
/// the ground, tilt.
/// </summary>
internal sealed class TrackDrive : IDisposable
{
    public TrackDrive(int track, int car = 0, bool keyboard = false)
    {
        Host = new EngineHost(new Log(Console));
        PhysicsWorld.Of(Host);
        Keys = new ScriptedInputBackend();
        Host.AddSystem(new InputSystem(Keys));
        foreach (var (key, value) in Kerbdash.Game.Content.Data.DefaultInputsValues.BuiltIn)
            Host.Prefs.SetString(key, value);
        Host.Templates.Register(RespawnCloud.Template);
        BuiltTrack? built = null;
        // The callback hands the built track out of the loader and puts the respawn queue on its
        // object, so the queue exists before the car that looks for it.
        Host.Scenes.Add(TrackSceneBuilder.Definition(TrackCatalog.DefaultDirectory, track, b =>
        {
            built = b;
            b.RespawnOrderList.AddComponent<respawnOrder>();
        }));
        Host.Scenes.LoadScene(track.ToString(CultureInfo.InvariantCulture));
        Host.Frame(0.02);
        // Read only after the load and one frame, by which time the callback has set it.
        Track = built!;
        Path = Track.Circuit;
        GameObject start = Track.StartPositions[0];
        Car = Host.Instantiate(CarCatalog.Templates[car], start.Transform.Position + new Vector3(0f, 0.15f, 0f), start.Transform.Rotation)
            .GetComponent<CarController>()!;
        // Path and Keys are set before the component starts, because its Start reads both. Without
        // Keys it steers through the car's command flags.
        Driver = Car.GameObject.AddComponent(new LineDriver { Path = Path, Keys = keyboard ? Keys : null });
        Road = Ground(start.Transform.Position + new Vector3(0f, 0.5f, 0f))?.SurfaceTag ?? "";
    }

    public RecordingLogSink Console { get; } = new();

    public ScriptedInputBackend Keys { get; }

    public EngineHost Host { get; }

    public BuiltTrack Track { get; }

    public WaypointCircuit Path { get; }

    public CarController Car { get; }

    public LineDriver Driver { get; }

    /// <summary>Surface tag of the road at the start.</summary>
    public string Road { get; }

    /// <summary>
    /// Steps spent respawning are left out, here and in the figures below, so this is the number to
    /// divide the other step counts by.
    /// </summary>
    public int Steps { get; private set; }

    public int StepsOnRoad { get; private set; }

    /// <summary>
    /// Counts steps with fewer than two wheels on the ground, so a car touching with one wheel is
    /// airborne too.
    /// </summary>
    public int StepsAirborne { get; private set; }

    public float HighestOverGround { get; private set; }

    /// <summary>
    /// Up.Y at its lowest: 1 is level, 0 is on its side, below 0 is past that.
    /// </summary>
    public float LowestUp { get; private set; } = 1f;

    public float FastestSpeed { get; private set; }

    public int Respawns { get; private set; }

    /// <summary>Largest angle between the car's heading and its motion, degrees, at more than half speed.</summary>
    public float WidestSlip { get; private set; }

    /// <summary>
    /// Divided by SlipSteps it gives the mean slip; both grow only in steps above half the top
    /// speed.
    /// </summary>
    public float SlipSum { get; private set; }

    public int SlipSteps { get; private set; }

    public int WallHits => Driver.WallHits;

    /// <summary>
    /// Distance along the path over its length, so it has fractions: half way round is 0.5.
    /// </summary>
    public float Laps => Driver.Travelled / Path.Length;

    /// <summary>Drives for <paramref name="seconds"/> or until <paramref name="laps"/> laps are done.</summary>
    public void Drive(float seconds, float laps = float.PositiveInfinity)
    {
        // Kept from step to step so that a respawn counts once, when it begins; one already under
        // way at the call is not counted.
        bool was = Car.b_CarIsRespawning;
        for (int i = 0; i < (int)(seconds / 0.02f) && Laps < laps; i++)
        {
            Host.RunSteps(1);
            if (Car.b_CarIsRespawning && !was)
                Respawns++;
            was = Car.b_CarIsRespawning;
            // A car being held or glided back would spoil the height, tilt and speed figures.
            if (Car.b_CarIsRespawning)
                continue;
            Steps++;
            Vector3 at = Car.rb!.WorldCenterOfMass;
            if (Ground(at) is { } hit)
            {
                if (hit.SurfaceTag == Road)
                    StepsOnRoad++;
                // Measured from the centre of mass, so it includes the car's normal ride height. A
                // step with no ground within 50 units below leaves it as it was.
                HighestOverGround = MathF.Max(HighestOverGround, hit.Distance);
            }
            if (Car.NumberOfWheelThatTouchGround < 2)
                StepsAirborne++;
            LowestUp = MathF.Min(LowestUp, Car.Transform.Up.Y);
            Vector3 v = Car.rb.Velocity;
            FastestSpeed = MathF.Max(FastestSpeed, v.Length());
            Vector3 flat = new(v.X, 0f, v.Z);
            if (flat.Length() > Car.MaxSpeed * 0.5f)
            {
                Vector3 f = Car.Transform.Forward;
                // Heading +Z while moving towards (1, 0, 1) gives 45 degrees. Rounding can push
                // the dot product just past 1, where Acos returns NaN, hence the clamp.
                float slip = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(flat), Vector3.Normalize(new Vector3(f.X, 0f, f.Z))), -1f, 1f)) * 180f / MathF.PI;
                WidestSlip = MathF.Max(WidestSlip, slip);
                SlipSum += slip;
                SlipSteps++;
            }
        }
    }

    public void Dispose() => Host.Dispose();

    private RaycastHit? Ground(Vector3 from) =>
        PhysicsWorld.Of(Host).Raycast(from, -MathX.Up, out RaycastHit hit, 50f, CarLayers.Suspension, QueryTriggers.Ignore) ? hit : null;

    /// <summary>Keeps the throttle down and steers at a point a little ahead along the path, as the computer drivers aim.</summary>
    internal sealed class LineDriver : Component
    {
        public WaypointCircuit Path = null!;
        /// <summary>
        /// How far ahead along the path the driver aims, in path units.
        /// </summary>
        public float Lead = 1.45f;
        public int BaseRate = 70;

        /// <summary>Drive with the arrow keys, as a player does: full steering held or let go.</summary>
        public ScriptedInputBackend? Keys;
        private CarController car = null!;
        /// <summary>
        /// The car's place along the path as a distance. It is not wrapped at the end of a lap, but
        /// a respawn sets it back to a value within one lap.
        /// </summary>
        private float progress;

        public float Travelled { get; private set; }

        public int WallHits { get; private set; }

        protected override void OnCollisionEnter(Collision collision)
        {
            // Counts each time a contact begins, not how long the car scrapes along the wall.
            if (collision.GameObject.CompareTag(GameObjectTags.Wall))
                WallHits++;
        }

        protected override void Start()
        {
            car = GetComponent<CarController>()!;
            car.b_AutoAcceleration = Keys is null;
            progress = Nearest(Transform.Position);
        }

        protected override void FixedUpdate()
        {
            if (car.b_CarIsRespawning)
            {
                // The car is being moved, so its place is searched afresh; the jump is not added
                // to Travelled.
                progress = Nearest(Transform.Position);
                return;
            }
            // Move the progress along while the car is ahead of it.
            for (int i = 0; i < 20; i++)
            {
                RoutePoint p = Path.GetRoutePoint(progress);
                // How far the car is past the progress point, along the path's direction there. On
                // a bend one such step is only roughly right, so it is repeated up to 20 times. A
                // car behind the point gives a negative value and ends the loop, so Travelled
                // never goes down.
                float ahead = Vector3.Dot(Transform.Position - p.Position, p.Direction);
                if (ahead <= 0.05f)
                    break;
                progress += ahead;
                Travelled += ahead;
            }
            Vector3 aim = Path.GetRoutePosition(progress + Lead) - car.frontCapsuleCollider!.Transform.Position;
            Vector3 f = Transform.Forward;
            // Positive means the aim is to the right: facing +Z with the aim at (1, 0, 1),
            // Atan2(-1, 1) is -45 degrees and the sign change makes it 45.
            float angle = MathF.Atan2(f.X * aim.Z - f.Z * aim.X, f.X * aim.X + f.Z * aim.Z) * -180f / MathF.PI;
            if (Keys is { } keys)
            {
                keys.Press(KeyCode.UpArrow);
                // Within 6 degrees either way both keys are let go, and the two can never be held
                // together.
                if (angle > 6f) keys.Press(KeyCode.RightArrow); else keys.Release(KeyCode.RightArrow);
                if (angle < -6f) keys.Press(KeyCode.LeftArrow); else keys.Release(KeyCode.LeftArrow);
                return;
            }
            car.b_btn_Acce = true;
            car.b_btn_Right = angle > 2f;
            car.b_btn_Left = angle < -2f;
            // The turning rate grows with the error: 15 degrees gives 70, 3 degrees gives 14. The
            // smaller dead zone of 2 degrees suits this finer steering.
            car.eulerAngleVelocity.Y = MathF.Abs(angle) / 15f * BaseRate;
        }

        private float Nearest(Vector3 at)
        {
            float best = 0f, bestDistance = float.PositiveInfinity;
            // Samples the whole path every 0.25 units, so the answer is that coarse. Squared
            // distances are enough to compare, and the first of equal distances is kept.
            for (float d = 0f; d < Path.Length; d += 0.25f)
            {
                float dist = Vector3.DistanceSquared(Path.GetRoutePosition(d), at);
                if (dist < bestDistance)
                {
                    bestDistance = dist;
                    best = d;
                }
            }
            return best;
        }
    }
}
