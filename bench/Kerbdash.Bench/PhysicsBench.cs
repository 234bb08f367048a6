/*
 * Measures physics steps and queries in a generated driving scene, once for each car count the
 * filter lets through. RunScene builds a fresh host with road, crates, zones and cars, lets it run
 * unmeasured, then times single steps. During those steps each BenchCar casts its rays and applies
 * forces to the body that MakeCar gave it. QueryBytes runs last on the same world, so its queries
 * stay out of the step figures.
 */
using System.Diagnostics;
using System.Numerics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Logging;
using Kerbdash.Engine.Mathematics;
using Kerbdash.Engine.Physics;

namespace Kerbdash.Bench;

/// <summary>
/// A scene shaped like a race: a 50,000-triangle road, 200 static boxes along its sides, 50 trigger
/// volumes on it and N cars floating on four suspension rays each, looking ahead with 16 sensor rays
/// and driving in circles with forces at points, turned by setting their rotation. Each step is
/// timed whole: the cars' fixed-step work (the rays) and the physics step with its callbacks.
/// </summary>
internal sealed class PhysicsBench : IBench
{
    /// <summary>
    /// 125 × 200 cells of two triangles give the 50,000. Centred on the origin with 1-unit cells,
    /// the road spans x ±62.5 and z ±100, and the crates, zones and cars are placed within that.
    /// </summary>
    private const int RoadCellsX = 125;
    private const int RoadCellsZ = 200;
    private const int WarmupSteps = 600;
    private const int MeasuredSteps = 2000;
    private const int RoadLayer = 0, ObstacleLayer = 1, CarLayer = 8, TriggerLayer = 9;

    public IReadOnlyList<string> Names { get; } = ["physics-8", "physics-64"];

    public void Run(Report report, string filter)
    {
        foreach (int cars in (ReadOnlySpan<int>)[8, 64])
        {
            string name = $"physics-{cars}";
            // Checked again here because the class is picked when either name matches: the filter
            // "physics-8" must not also run the 64-car scene.
            if (Stats.Wanted(name, filter)) RunScene(report, name, cars);
        }
    }

    private static void RunScene(Report report, string name, int carCount)
    {
        using var host = new EngineHost(new Log());
        var physics = PhysicsWorld.Of(host);

        var (vertices, indices) = RoadGrid(RoadCellsX, RoadCellsZ, 1f);
        // The clock starts after RoadGrid, so mesh_build_ms covers building the collision mesh and
        // its first use in a query, not generating the vertices.
        long buildStart = Stopwatch.GetTimestamp();
        var mesh = new CollisionMesh(vertices, indices);
        var road = host.CreateObject("road");
        road.AddComponent(new MeshCollider { Mesh = mesh });
        physics.Raycast(new Vector3(0.5f, 5, 0.5f), -MathX.Up, out _, 10f); // brings the road into the world
        double meshMs = Stopwatch.GetElapsedTime(buildStart).TotalMilliseconds;

        // The fixed seed gives both car counts the same crates and zones. Values are drawn in
        // sequence, so adding a draw or reordering these loops moves everything placed after it.
        var random = new Kerbdash.Engine.Mathematics.SeededRandom(7);
        for (int i = 0; i < 200; i++)
        {
            // Crates in two rows along the road's sides, where the sensor rays find them.
            float side = i % 2 == 0 ? -58f : 58f;
            var crate = host.CreateObject($"crate {i}");
            crate.Layer = ObstacleLayer;
            // Sides alternate while z grows by 0.95, from -95 to about 94, so neighbours in one
            // row stand 1.9 apart.
            crate.Transform.Position = new Vector3(side + random.Range(-2f, 2f), 1f, -95f + i * 0.95f);
            crate.AddComponent(new BoxCollider { Size = new Vector3(1, 2, 1) });
        }
        for (int i = 0; i < 50; i++)
        {
            var zone = host.CreateObject($"zone {i}");
            zone.Layer = TriggerLayer;
            zone.Transform.Position = new Vector3(random.Range(-55f, 55f), 1f, random.Range(-95f, 95f));
            zone.AddComponent(new BoxCollider { Size = new Vector3(6, 2, 6), IsTrigger = true });
        }

        // 8 cars form 2 columns of 4 rows, 64 cars form 8 by 8. A count that is not a multiple of
        // the columns would still place every car, but off centre in z.
        int columns = carCount <= 8 ? 2 : 8;
        int rows = carCount / columns;
        for (int i = 0; i < carCount; i++)
        {
            // Subtracting half the last index centres the grid on the origin. With 8 cars the
            // columns fall at x -20 and 20 and the rows at z -67.5, -22.5, 22.5 and 67.5, before
            // the small offset added below.
            float x = (i % columns - (columns - 1) / 2f) * (carCount <= 8 ? 40f : 14f);
            float z = (i / columns - (rows - 1) / 2f) * (carCount <= 8 ? 45f : 23f);
            MakeCar(host, $"car {i}", new Vector3(x + 0.37f, 0.5f, z + 0.41f), i % 2 == 0 ? 1f : -1f);
        }

        for (int i = 0; i < WarmupSteps; i++) host.RunSteps(1);

        var samples = new double[MeasuredSteps];
        long threadBefore = GC.GetAllocatedBytesForCurrentThread();
        // Counts allocations by the whole process, so work the step hands to other threads shows
        // up here and not in the per-thread figure.
        long allBefore = GC.GetTotalAllocatedBytes(precise: true);
        for (int i = 0; i < MeasuredSteps; i++)
        {
            long start = Stopwatch.GetTimestamp();
            host.RunSteps(1);
            samples[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }
        long threadBytes = GC.GetAllocatedBytesForCurrentThread() - threadBefore;
        long allBytes = GC.GetTotalAllocatedBytes(precise: true) - allBefore;

        report.Figure(name, "step_us_p50", Stats.Percentile(samples, 50), "us");
        report.Figure(name, "step_us_p99", Stats.Percentile(samples, 99), "us");
        report.Figure(name, "bytes_per_step", threadBytes / (double)MeasuredSteps, "bytes");
        report.Figure(name, "bytes_per_step_all_threads", allBytes / (double)MeasuredSteps, "bytes");
        report.Figure(name, "mesh_build_ms", meshMs, "ms");
        report.Figure(name, "bytes_per_query", QueryBytes(physics), "bytes");
        // Goes to standard error so that standard output holds only the figure lines. The figures
        // above are printed even when callbacks failed.
        if (host.ErrorCount > 0) Console.Error.WriteLine($"{name}: {host.ErrorCount} callbacks failed");
    }

    /// <summary>Bytes allocated per query, over every kind: all-hit rays, sphere casts and box overlaps.</summary>
    private static double QueryBytes(PhysicsWorld physics)
    {
        // Both buffers are made before the first reading and reused, so only what the queries
        // themselves allocate is counted.
        var hits = new RaycastHit[16];
        var found = new Collider[16];
        const int Rounds = 500;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Rounds; i++)
        {
            // Start points sweep x -50 to 49 and z -90 to 89, 3 above the road and inside its
            // edges, so the downward casts have ground beneath them.
            var at = new Vector3(i % 100 - 50, 3f, i % 180 - 90);
            physics.Raycast(at, -MathX.Up, out _, 10f);
            physics.RaycastAll(at, new Vector3(1, -0.2f, 0), hits, 60f, LayerMask.All);
            physics.SphereCast(at, 0.4f, -MathX.Up, out _, 10f);
            physics.OverlapBox(at - new Vector3(0, 2.5f, 0), new Vector3(0.1f, 0.5f, 0.5f), Quaternion.Identity, found);
        }
        // Four queries a round make 2,000 in all; dividing by a double keeps fractions of a byte.
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (4.0 * Rounds);
    }

    private static void MakeCar(EngineHost host, string name, Vector3 position, float turn)
    {
        var car = host.CreateObject(name);
        car.Layer = CarLayer;
        car.Tag = "Car";
        car.Transform.Position = position;
        car.AddComponent(new BoxCollider { Size = new Vector3(1, 0.5f, 2) });
        var wheels = new Transform[4];
        for (int w = 0; w < 4; w++)
        {
            var wheel = host.CreateObject($"wheel {w}", car.Transform);
            // Even wheels sit at x +0.45 and odd ones at -0.45; the first two are at the front.
            // They carry no collider and serve only as origins for the suspension rays.
            wheel.Transform.LocalPosition = new Vector3(w % 2 == 0 ? 0.45f : -0.45f, -0.1f, w < 2 ? 0.8f : -0.8f);
            wheels[w] = wheel.Transform;
        }
        var roof = host.CreateObject("roof", car.Transform);
        roof.Transform.LocalPosition = new Vector3(0, 0.3f, 0);
        roof.AddComponent(new BoxCollider { Size = new Vector3(0.8f, 0.1f, 1.5f), IsTrigger = true });
        // The body must exist before BenchCar, which takes it and the wheel transforms through its
        // constructor.
        var body = car.AddComponent(new RigidBody { Mass = 1f, AngularDrag = 0.5f });
        car.AddComponent(new BenchCar(body, wheels, turn));
    }

    /// <summary>A flat grid of 1-unit cells, two triangles each, clockwise seen from above.</summary>
    private static (Vector3[] Vertices, int[] Indices) RoadGrid(int cellsX, int cellsZ, float cell)
    {
        var vertices = new Vector3[(cellsX + 1) * (cellsZ + 1)];
        for (int z = 0; z <= cellsZ; z++)
            for (int x = 0; x <= cellsX; x++)
                vertices[z * (cellsX + 1) + x] = new Vector3((x - cellsX / 2f) * cell, 0f, (z - cellsZ / 2f) * cell);
        var indices = new int[cellsX * cellsZ * 6];
        int k = 0;
        for (int z = 0; z < cellsZ; z++)
            for (int x = 0; x < cellsX; x++)
            {
                // Corners of one cell: b is next along x, c next along z, d diagonally opposite a.
                // Cell 0 of a 125-wide grid has a 0, b 1, c 126, d 127 and gives triangles 0, 126,
                // 1 and 1, 126, 127, which share the edge b to c.
                int a = z * (cellsX + 1) + x, b = a + 1, c = a + cellsX + 1, d = c + 1;
                indices[k++] = a; indices[k++] = c; indices[k++] = b;
                indices[k++] = b; indices[k++] = c; indices[k++] = d;
            }
        return (vertices, indices);
    }

    /// <summary>Floats on four spring rays, looks ahead with sixteen, pushes from behind and turns itself.</summary>
    private sealed class BenchCar(RigidBody body, Transform[] wheels, float turn) : Component
    {
        /// <summary>
        /// The ray outreaches the spring's rest length, so compression can go negative: a hit at
        /// 0.5 gives -0.05 and a spring term of -3, pulling the car down.
        /// </summary>
        private const float RestLength = 0.45f, RayLength = 0.6f, Spring = 60f, Damper = 5f;
        private static readonly LayerMask Ground = LayerMask.Of(RoadLayer);
        private static readonly LayerMask Sensed = LayerMask.Of(ObstacleLayer, CarLayer);
        /// <summary>
        /// Each wheel's compression from the previous step, needed to work out how fast the spring
        /// is closing. A wheel that misses the ground goes back to 0.
        /// </summary>
        private readonly float[] compression = new float[4];

        public int Seen { get; private set; }

        protected override void FixedUpdate()
        {
            var t = Transform;
            float dt = Time.DeltaTime;
            var up = t.Up;
            int grounded = 0;
            for (int w = 0; w < 4; w++)
            {
                var origin = wheels[w].Position;
                if (Physics.Raycast(origin, -up, out var hit, RayLength, Ground, QueryTriggers.Ignore))
                {
                    float now = RestLength - hit.Distance;
                    // With a step of 0.02, going from 0 to 0.05 gives a speed of 2.5, and so a
                    // force of 60 × 0.05 + 5 × 2.5 = 15.5.
                    float speed = (now - compression[w]) / dt;
                    compression[w] = now;
                    body.AddForceAtPosition(up * (Spring * now + Damper * speed), origin);
                    grounded++;
                }
                else compression[w] = 0f;
            }

            var forward = t.Forward;
            // The car's own box reaches 1 unit forward and is on a sensed layer, so the rays start
            // just beyond it.
            var front = t.Position + forward * 1.05f;
            for (int s = 0; s < 16; s++)
            {
                // Fans the 16 rays evenly from -1.05 to 1.05 radians, about 60 degrees to either
                // side, 0.14 apart.
                float angle = (s / 15f - 0.5f) * 2.1f;
                var direction = Vector3.Transform(forward, Quaternion.CreateFromAxisAngle(up, angle));
                if (Physics.Raycast(front, direction, out _, 6f, Sensed, QueryTriggers.Ignore)) Seen++;
            }

            // With fewer than two wheels on the ground the car gets no grip, push or turning. The
            // rays come first, so each car casts all twenty every step regardless.
            if (grounded < 2) return;
            var v = body.Velocity;
            // Sideways motion is resisted eight times as strongly as forward motion. Against the
            // push of 4 below, the forward term balances at speed 8, leaving other losses aside.
            body.AddForce(-t.Right * Vector3.Dot(v, t.Right) * 4f - forward * Vector3.Dot(v, forward) * 0.5f);
            body.AddForceAtPosition(forward * 4f, t.Position - forward * 0.6f);
            // Multiplying on the right turns the car about its own up axis, at 0.9 radians a
            // second in the direction given by the sign of turn.
            body.MoveRotation(body.Rotation * Quaternion.CreateFromAxisAngle(MathX.Up, turn * 0.9f * dt));
        }
    }
}
