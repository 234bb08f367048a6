using System.Numerics;
using Kerbdash.Engine.Mathematics;
using Kerbdash.Engine.Physics;

namespace Kerbdash.Engine.Tests.Physics;

public class SimulationQualityTests
{
    /// <summary>
    /// Full sizes, so the box rests with its centre at y = 0.25, the value the height bounds are
    /// built around.
    /// </summary>
    private static readonly Vector3 CarSize = new(1, 0.5f, 2);

    // Each with the road kept out of the library's broadphase (true) and in it triangle by triangle (false).
    [Theory]
    [InlineData(0.3f, 0.3f, true)]
    [InlineData(0f, 0f, true)]      // right on a grid vertex, where four cells meet
    [InlineData(0.3f, 0.3f, false)]
    [InlineData(0f, 0f, false)]
    public void A_car_sized_box_dropped_on_the_road_rests_without_jitter_or_sinking(float x, float z, bool meshPieces)
    {
        using var f = new PhysicsFixture(meshPieces: meshPieces);
        f.Road(20, 1f);
        var car = f.DynamicBox("car", new Vector3(x, 1.25f, z), CarSize);
        f.Steps(100);

        float low = float.MaxValue, high = float.MinValue, fastest = 0f;
        for (int i = 0; i < 100; i++)
        {
            f.Steps(1);
            low = MathF.Min(low, car.Position.Y);
            high = MathF.Max(high, car.Position.Y);
            fastest = MathF.Max(fastest, car.Velocity.Length());
        }
        Assert.InRange(low, 0.25f - 0.012f, 0.25f + 0.005f);   // within the solver's contact slop
        Assert.True(high - low < 1e-3f, $"bounced between {low} and {high}");
        Assert.True(fastest < 0.01f, $"moved at {fastest}");
        Assert.True(Vector3.Dot(car.Transform.Up, MathX.Up) > 0.9999f);
    }

    /// <summary>
    /// Velocities in units a second and turns in degrees. The slanting velocity also has a length
    /// of about 30. The name "spinning" is more than a label: the test compares it to add a spin.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3> FastCars => new()
    {
        { "nose first", new Vector3(0, 0, 30), Vector3.Zero },
        { "side first", new Vector3(0, 0, 30), new Vector3(0, 90, 0) },
        { "corner first", new Vector3(0, 0, 30), new Vector3(0, 45, 0) },
        { "spinning", new Vector3(0, 0, 30), new Vector3(0, 20, 0) },
        { "slanting", new Vector3(12, 0, 27.5f), new Vector3(0, 30, 0) },
    };

    public static TheoryData<bool, string, Vector3, Vector3, float> CarsIntoAWallOfTriangles
    {
        get
        {
            var cases = new TheoryData<bool, string, Vector3, Vector3, float>();
            foreach (bool pieces in new[] { true, false })
            {
                foreach (var row in FastCars)
                    cases.Add(pieces, (string)row[0], (Vector3)row[1], (Vector3)row[2], 0f);
                // More than its own width a step, from where one step ends just short of the wall
                // and the next wholly past it: only the sweep stops it.
                cases.Add(pieces, "side first at 80", new Vector3(0, 0, 80), new Vector3(0, 90, 0), 1.4f);
            }
            return cases;
        }
    }

    [Theory]
    [MemberData(nameof(CarsIntoAWallOfTriangles))]
    public void A_fast_car_stops_at_a_wall_of_triangles_or_slides_along_it_and_never_passes(bool meshPieces, string how, Vector3 velocity, Vector3 euler, float start)
    {
        // A track's barriers are meshes: the same car against a single sheet of triangles, solid on
        // the side it comes from, with the sweep of fast bodies as its only guard.
        using var f = new PhysicsFixture(gravity: false, meshPieces: meshPieces);
        var wall = f.Host.CreateObject("wall");
        wall.Transform.Position = new Vector3(0f, 0f, 10f);
        wall.Transform.Rotation = QuaternionMath.Euler(new Vector3(-90f, 0f, 0f));   // facing −z, x and y from −20 to 20
        wall.AddComponent(new MeshCollider { Mesh = PhysicsFixture.Grid(40, 1f) });
        var car = f.DynamicBox("car", new Vector3(0f, 0f, start), CarSize);
        car.Rotation = QuaternionMath.Euler(euler);
        car.Velocity = velocity;
        if (how == "spinning") car.AngularVelocity = new Vector3(0, 6, 0);
        float nearest = 0f;
        for (int i = 0; i < 60; i++)
        {
            f.Steps(1);
            Assert.True(car.Position.Z < 10f, $"step {i}: the car's centre reached z = {car.Position.Z}");
            nearest = MathF.Max(nearest, car.Position.Z);
        }
        // It got to the wall (no contact stopped it early), and moves on: off it, or along it when slanting in.
        Assert.True(nearest > 8.5f, $"the car came no nearer than z = {nearest}");
        Assert.True(how != "slanting" || car.Position.X > 6f, $"the car stuck at x = {car.Position.X} {car.Position.Z} {nearest}");
    }

    [Theory]
    [MemberData(nameof(FastCars))]
    public void A_car_at_30_units_a_second_never_passes_through_a_thin_wall(string how, Vector3 velocity, Vector3 euler)
    {
        _ = how;
        using var f = new PhysicsFixture(gravity: false);
        // At 30 units a second a car covers 0.6 in a step, three times the wall's thickness, so
        // checking for overlap only at the end of each step could miss it.
        f.StaticBox("wall", new Vector3(0, 0, 10), new Vector3(40, 4, 0.2f));
        var car = f.DynamicBox("car", Vector3.Zero, CarSize);
        car.Rotation = Kerbdash.Engine.Mathematics.QuaternionMath.Euler(euler);
        car.Velocity = velocity;
        if (how == "spinning") car.AngularVelocity = new Vector3(0, 6, 0);
        for (int i = 0; i < 60; i++)
        {
            f.Steps(1);
            // The wall's near face is at z = 9.9. Checking in each step also catches a car that
            // enters the wall and is pushed back out later.
            Assert.True(car.Position.Z < 9.9f, $"step {i}: the car's centre reached z = {car.Position.Z}");
        }
    }

    [Theory]
    [InlineData(2.9f, true)]
    [InlineData(3f, true)]
    [InlineData(3.3f, true)]   // without sweeping, each of these heights puts the box past the road in one step
    [InlineData(3.3f, false)]
    public void A_car_falling_at_30_units_a_second_lands_on_the_road_instead_of_passing_it(float height, bool meshPieces)
    {
        using var f = new PhysicsFixture(meshPieces: meshPieces);
        f.Road(20, 1f);
        var car = f.DynamicBox("car", new Vector3(0.3f, height, 0.3f), CarSize);
        car.Velocity = new Vector3(0, -30, 0);
        for (int i = 0; i < 60; i++)
        {
            f.Steps(1);
            Assert.True(car.Position.Y > 0.1f, $"step {i}: y = {car.Position.Y}");
        }
        Assert.InRange(car.Position.Y, 0.2f, 0.3f);
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(1f, 1f)]
    public void Sliding_across_many_small_triangles_does_not_kick_the_box_up(float dx, float dz)
    {
        using var f = new PhysicsFixture();
        f.Road(64, 0.25f);   // 8 192 triangles, 0.25 units across
        var car = f.DynamicBox("car", new Vector3(-5, 0.26f, -5), CarSize);
        // Lets the box drop the last 0.01 to the road first, so that settling is not measured as a
        // kick.
        f.Steps(30);
        var direction = Vector3.Normalize(new Vector3(dx, 0, dz));
        // At 0.16 a step the box crosses a new row of triangles about every second step. Even
        // without friction it covers 9.6 units, from -5 to 4.6, and so stays on a road that ends
        // at 8.
        car.Velocity = direction * 8f;
        float highest = 0f, fastestUp = 0f;
        for (int i = 0; i < 60; i++)
        {
            f.Steps(1);
            highest = MathF.Max(highest, car.Position.Y);
            fastestUp = MathF.Max(fastestUp, car.Velocity.Y);
        }
        Assert.True(highest < 0.26f, $"rose to {highest}");
        Assert.True(fastestUp < 0.1f, $"kicked up at {fastestUp} units/s");
        // Guards the checks above: a box caught on a seam would not rise either, but it would not
        // get 2 units along its path.
        Assert.True(Vector3.Dot(car.Position - new Vector3(-5, 0, -5), direction) > 2f, "it slid on");
    }

    [Fact]
    public void The_same_race_run_twice_ends_bit_for_bit_in_the_same_place()
    {
        var threaded = RunRace(workerThreads: true);
        Assert.Equal(threaded, RunRace(workerThreads: true));
        // The run without worker threads must match too, so results may not depend on the order in
        // which threads finish their work.
        Assert.Equal(threaded, RunRace(workerThreads: false));
    }

    /// <summary>Eight cars circling on the road, bumping each other and a wall, for 1 000 steps; returns every pose's bits.</summary>
    private static List<int> RunRace(bool workerThreads)
    {
        using var f = new PhysicsFixture();
        f.World.UseWorkerThreads = workerThreads;
        f.Road(40, 1f);
        f.StaticBox("wall", new Vector3(0, 1, 6), new Vector3(10, 2, 0.2f));
        var cars = new List<RigidBody>();
        // The fixed seed gives each run the same starting places. The draws go x then z, car by
        // car, so changing their order changes the race.
        var random = new Kerbdash.Engine.Mathematics.SeededRandom(1234);
        for (int i = 0; i < 8; i++)
        {
            var car = f.DynamicBox($"car{i}", new Vector3(random.Range(-8f, 8f), 0.6f, random.Range(-8f, 8f)), CarSize);
            // Even and odd cars turn opposite ways, which makes their circles cross and brings
            // about the bumps that make the run sensitive to small differences.
            car.GameObject.AddComponent(new CircleDriver(car, i % 2 == 0 ? 1f : -1f));
            cars.Add(car);
        }
        f.Steps(1000);
        var bits = new List<int>();
        foreach (var car in cars)
        {
            var p = car.Position;
            var q = car.Rotation;
            // Comparing raw bits leaves no room for a tolerance, and even 0 and -0 count as
            // different. Seven values for each of eight cars give 56 numbers, in the order the
            // cars were created.
            bits.AddRange([BitConverter.SingleToInt32Bits(p.X), BitConverter.SingleToInt32Bits(p.Y), BitConverter.SingleToInt32Bits(p.Z),
                BitConverter.SingleToInt32Bits(q.X), BitConverter.SingleToInt32Bits(q.Y), BitConverter.SingleToInt32Bits(q.Z), BitConverter.SingleToInt32Bits(q.W)]);
        }
        return bits;
    }

    /// <summary>Pushes the car forward from behind its centre and turns it, so it drives in circles.</summary>
    internal sealed class CircleDriver(RigidBody body, float turn) : Kerbdash.Engine.Core.Component
    {
        protected override void FixedUpdate()
        {
            var t = body.Transform;
            // The point lies on the line of the push through the car's origin, so the thrust alone
            // adds no turn there; the torque below does the steering.
            body.AddForceAtPosition(t.Forward * 12f, t.Position - t.Forward * 0.8f);
            body.AddTorque(new Vector3(0, 2f * turn, 0));
            // Drag that grows with speed: it balances the thrust of 12 at 12 / 0.8 = 15 units a
            // second, friction aside, which keeps the cars from speeding up without end.
            body.AddForce(-body.Velocity * 0.8f);
        }
    }
}
