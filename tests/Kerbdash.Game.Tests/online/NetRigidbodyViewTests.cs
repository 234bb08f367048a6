using System.Numerics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Logging;
using Kerbdash.Engine.Mathematics;
using Kerbdash.Engine.Physics;
using Kerbdash.Game.Online;
using Kerbdash.Game.Race;
using Kerbdash.Game.Vehicle;
using Kerbdash.Net.Client;

namespace Kerbdash.Game.Tests.Online;

public sealed class NetRigidbodyViewTests : IDisposable
{
    private const float Step = 0.02f;

    // Half the wait between records at the default 12 a second: how far ahead of the carried-forward pose the target stands.
    private const float HalfRecord = 0.5f / 12f;
    private readonly OnlineFixture online = new();
    private readonly MultiplayerClient owner;
    private readonly MultiplayerClient viewer;
    private readonly NetObject ownView;
    private readonly NetObject remoteView;

    public NetRigidbodyViewTests()
    {
        var room = online.Room("Ann", "Bob");
        owner = room[0];
        viewer = room[1];
        ownView = owner.Instantiate("Car0", Vector3.Zero, Quaternion.Identity)!;
        online.Until(() => viewer.Objects.Count == 1, "the car on the viewer");
        remoteView = viewer.Objects.Single();
    }

    public void Dispose() => online.Dispose();

    [Theory]
    [InlineData(3.5f, true)]
    [InlineData(3.01f, true)]
    [InlineData(3f, false)]
    [InlineData(1f, false)]
    public void A_record_more_than_three_units_off_snaps_the_body_before_the_velocity_is_applied(float off, bool snaps)
    {
        using var car = new Car(remoteView, viewer);
        var velocity = new Vector3(0f, 0f, 2f);
        var received = new Vector3(off, 0f, 0f);

        car.View.Receive(received, Quaternion.Identity, velocity, Vector3.Zero, lag: 0.1f);

        Assert.Equal(snaps, car.View.SnappedAtLastRecord);
        Assert.Equal(snaps ? received : Vector3.Zero, car.Body.Position);
        Assert.Equal(velocity, car.Body.Velocity);
        var wanted = received + velocity * (0.1f + HalfRecord);
        AssertNear(wanted, car.View.m_NetworkWantedPos);
        Assert.Equal(Vector3.Distance(car.Body.Position, wanted), car.View.m_Distance, 5);
    }

    [Fact]
    public void With_no_lag_the_target_is_the_received_pose_with_the_velocity_lead_only()
    {
        using var car = new Car(remoteView, viewer);
        var rotation = QuaternionMath.Euler(0f, 30f, 0f);

        car.View.Receive(new Vector3(1f, 0f, 1f), rotation, new Vector3(3f, 0f, -1f), new Vector3(0f, 2f, 0f), lag: 0f);

        AssertNear(new Vector3(1f + 3f * HalfRecord, 0f, 1f - HalfRecord), car.View.m_NetworkWantedPos);
        AssertNear(new Vector3(1f, 0f, 1f), car.View.m_NetworkPosition);
        Assert.Equal(0f, QuaternionMath.Angle(rotation, car.View.m_NetworkWantedRot), 3);
    }

    [Fact]
    public void A_car_at_rest_is_drawn_to_the_received_pose_by_steps_fixed_at_receipt()
    {
        using var car = new Car(remoteView, viewer);
        var received = new Vector3(2f, 0f, 0f);
        var turned = QuaternionMath.Euler(0f, 40f, 0f);
        car.View.Receive(received, turned, Vector3.Zero, Vector3.Zero, lag: 0.05f);
        Assert.Equal(received, car.View.m_NetworkWantedPos);
        Assert.Equal(2f, car.View.m_Distance, 5);
        Assert.Equal(40f, car.View.m_Angle, 2);

        // 2 × 0.25 / 12 units and 40 × 3 / 12 degrees a step, whatever is left: a shrinking step would fall short.
        float positionStep = 2f * 0.25f / 12f;
        for (int steps = 1; steps <= 3; steps++)
        {
            car.Steps(1);
            Assert.Equal(steps * positionStep, car.Body.Position.X, 4);
            Assert.Equal(steps * 10f, QuaternionMath.Angle(Quaternion.Identity, car.Body.Rotation), 1);
        }
        car.Steps(2);
        Assert.Equal(0f, QuaternionMath.Angle(turned, car.Body.Rotation), 1);
        car.Steps(100);
        AssertNear(received, car.Body.Position);
    }

    [Fact]
    public void Before_the_first_record_a_remote_car_is_left_to_its_own_physics()
    {
        using var car = new Car(remoteView, viewer);
        car.Body.Velocity = new Vector3(1f, 0f, 0f);

        car.Steps(10);

        AssertNear(new Vector3(10 * Step, 0f, 0f), car.Body.Position);
        Assert.Equal(Quaternion.Identity, car.Body.Rotation);
    }

    [Fact]
    public void The_owner_never_blends_its_own_car()
    {
        using var car = new Car(ownView, owner);
        car.View.Receive(new Vector3(2f, 0f, 0f), QuaternionMath.Euler(0f, 40f, 0f), Vector3.Zero, Vector3.Zero, lag: 0f);

        car.Steps(10);

        Assert.True(car.View.returnIsMine());
        Assert.Equal(Vector3.Zero, car.Body.Position);
        Assert.Equal(Quaternion.Identity, car.Body.Rotation);
    }

    [Fact]
    public void A_new_record_replaces_the_step_sizes_of_the_last()
    {
        using var car = new Car(remoteView, viewer);
        car.View.Receive(new Vector3(2.4f, 0f, 0f), Quaternion.Identity, Vector3.Zero, Vector3.Zero, lag: 0f);
        car.Steps(4);
        float at = car.Body.Position.X;

        car.View.Receive(new Vector3(at - 1.2f, 0f, 0f), Quaternion.Identity, Vector3.Zero, Vector3.Zero, lag: 0f);
        car.Steps(1);

        Assert.Equal(at - 1.2f * 0.25f / 12f, car.Body.Position.X, 4);
    }

    [Theory]
    // Pulling away, braking, a record lost between the two, a hole too long to tell, and a knock harder than driving.
    [InlineData(1f / 12, 2f, 3f, 12f)]
    [InlineData(1f / 12, 3f, 2.5f, -6f)]
    [InlineData(2f / 12, 2f, 3f, 6f)]
    [InlineData(0.3f, 2f, 3f, 0f)]
    [InlineData(1f / 12, 3f, -1f, -12f)]
    public void The_owners_change_of_velocity_between_its_records_is_carried_forward_over_the_age(float apart, float before, float after, float expected)
    {
        using var car = new Car(remoteView, viewer);
        const float lag = 0.1f;
        car.View.Receive(Vector3.Zero, Quaternion.Identity, new Vector3(before, 0f, 0f), Vector3.Zero, lag, stamp: 10.0);

        car.View.Receive(new Vector3(1f, 0f, 0f), Quaternion.Identity, new Vector3(after, 0f, 0f), Vector3.Zero, lag, stamp: 10.0 + apart);

        float now = after + expected * lag;
        float carried = 1f + after * lag + 0.5f * expected * lag * lag;
        Assert.Equal(now, car.Body.Velocity.X, 3);
        Assert.Equal(carried, car.View.m_NetworkPosition.X, 3);
        // The only wait between records seen yet is this one, as long as a hole is taken to be at most.
        Assert.Equal(carried + now * 0.5f * MathF.Min(apart, 0.25f), car.View.m_NetworkWantedPos.X, 3);
    }

    [Theory]
    // A record on its way, and one stamped ahead of this member's clock: its owner's clock runs ahead of ours by
    // more than the way takes.
    [InlineData(0.08)]
    [InlineData(-0.03)]
    public void A_records_age_is_this_members_network_time_since_the_stamp_even_when_the_stamp_is_ahead_of_it(double before)
    {
        using var car = new Car(remoteView, viewer);

        Assert.Equal(before, car.View.AgeOf(viewer.NetworkTime - before), 2);
    }

    [Fact]
    public void A_record_that_snaps_the_body_carries_no_change_of_velocity()
    {
        using var car = new Car(remoteView, viewer);
        car.View.Receive(Vector3.Zero, Quaternion.Identity, new Vector3(3f, 0f, 0f), Vector3.Zero, 0.1f, stamp: 10.0);

        // Put back on the road after a fall: standing, far from where the copy was.
        car.View.Receive(new Vector3(0f, 0f, 20f), Quaternion.Identity, Vector3.Zero, Vector3.Zero, 0.1f, stamp: 10.0 + 1.0 / 12);

        Assert.True(car.View.SnappedAtLastRecord);
        Assert.Equal(Vector3.Zero, car.Body.Velocity);
        Assert.Equal(new Vector3(0f, 0f, 20f), car.View.m_NetworkWantedPos);
    }

    [Theory]
    // Cruising on a clean line, on a line that loses every other record, pulling away on a bad line, braking hard
    // on a bad line. The copy's speed holds between records while its owner's changes, so it trails a little
    // through a change of speed.
    [InlineData(3f, 0f, 0f, 1, 0.02)]
    [InlineData(3f, 0f, 0.05f, 2, 0.03)]
    [InlineData(0f, 5f, 0.12f, 1, 0.2)]
    [InlineData(9f, -4f, 0.12f, 1, 0.2)]
    public void The_copy_runs_level_with_its_owner_on_average(float speed, float acceleration, float lag, int sentPerRecordCome, double within)
    {
        using var car = new Car(remoteView, viewer);
        double Owner(double t) => speed * t + 0.5 * acceleration * t * t;
        double Speed(double t) => speed + acceleration * t;
        // From 0.2 s on the owner's clock, where the copy already is and after a record before, for 2 s: the brakes
        // stop short of standing still.
        const double start = 0.2;
        double interval = sentPerRecordCome / 12.0;
        void Record(double written) =>
            car.View.Receive(new Vector3((float)Owner(written), 0f, 0f), Quaternion.Identity, new Vector3((float)Speed(written), 0f, 0f), Vector3.Zero, lag, written);
        Record(start - interval - lag);
        car.Body.Position = new Vector3((float)Owner(start), 0f, 0f);
        car.Body.Velocity = new Vector3((float)Speed(start), 0f, 0f);
        double nextRecord = start;
        double offsets = 0;
        int steps = 0;
        for (int k = 0; k < 100; k++)
        {
            double t = start + k * Step;
            if (t >= nextRecord - 1e-9)
            {
                Record(t - lag);
                nextRecord += interval;
            }
            car.Steps(1);
            if (k >= 10)
            {
                offsets += car.Body.Position.X - Owner(t + Step);
                steps++;
            }
        }

        // A target 0.07 s ahead keeps the copy 0.028 s of travel ahead on the clean line, one half the send interval
        // ahead trails on the lossy line, and the record's velocity alone leaves the copy a third of a unit and more
        // off a car that pulls away or brakes.
        Assert.InRange(offsets / steps, -within, within);
    }

    [Theory]
    [InlineData(0f, 2f, 0f, 0.24f)]
    [InlineData(1.5f, 0f, 0f, 0.1f)]
    [InlineData(0.6f, -1.2f, 0.4f, 0.2f)]
    public void The_spin_over_the_records_age_turns_the_body_about_the_world_axis_of_its_angular_velocity(float x, float y, float z, float lag)
    {
        using var car = new Car(remoteView, viewer);
        var spin = new Vector3(x, y, z);
        var received = QuaternionMath.Euler(20f, 0f, 0f);

        car.View.Receive(Vector3.Zero, received, Vector3.Zero, spin, lag);

        // A free body spinning at that rate for that long, in the physics engine itself.
        using var free = new Car(remoteView, viewer, gameMode: GameModes.Arcade);
        free.Body.Rotation = received;
        free.Body.AngularDrag = 0f;
        free.Body.AngularVelocity = spin;
        free.Steps((int)MathF.Round(lag / Step));
        Assert.InRange(QuaternionMath.Angle(free.Body.Rotation, car.View.m_NetworkWantedRot), 0f, 0.5f);
        Assert.InRange(QuaternionMath.Angle(free.Body.Rotation, car.View.m_NetworkRotation), 0f, 0.5f);
    }

    [Fact]
    public void The_owner_streams_the_four_values_and_the_viewer_extrapolates_them_by_the_records_age()
    {
        using var mine = new Car(ownView, owner, sendRate: 20);
        using var theirs = new Car(remoteView, viewer, sendRate: 20);
        mine.Body.Position = new Vector3(1f, 0f, 2f);
        mine.Body.Rotation = QuaternionMath.Euler(0f, 90f, 0f);
        mine.Body.Velocity = new Vector3(0.5f, 0f, 0f);
        mine.Body.AngularVelocity = new Vector3(0f, 0.1f, 0f);
        theirs.Body.Position = new Vector3(1.5f, 0f, 2f);
        Assert.Equal((20, 20), (owner.SerializationRate, owner.SendRate));

        // The service streams on the wall clock: give it the time for a tick or two.
        online.Until(() => theirs.View.m_Distance > 0f, "a record on the viewer", () => Thread.Sleep(5));

        Assert.Equal(new Vector3(0.5f, 0f, 0f), theirs.Body.Velocity);
        Assert.Equal(new Vector3(0f, 0.1f, 0f), theirs.Body.AngularVelocity);
        var position = theirs.View.m_NetworkPosition;
        // Carried forward by the record's age at 0.5 units/s: a few milliseconds on loopback, more on a busy machine.
        Assert.InRange(position.X, 1f, 1.05f);
        // Two records may already have come, both of the same velocity: nothing to carry but the velocity.
        Assert.Equal(position.X + 0.5f * (0.5f / 20f), theirs.View.m_NetworkWantedPos.X, 4);
        Assert.InRange(QuaternionMath.Angle(mine.Body.Rotation, theirs.View.m_NetworkRotation), 0f, 0.2f);
        Assert.False(theirs.View.SnappedAtLastRecord);
    }

    [Fact]
    public void The_owner_and_its_nick_name_are_the_creators_or_for_a_computer_car_the_master_clients()
    {
        using var mine = new Car(ownView, owner);
        using var theirs = new Car(remoteView, viewer);
        var computerCar = owner.Instantiate("Car1", Vector3.Zero, Quaternion.Identity, roomObject: true)!;
        online.Until(() => viewer.Objects.Count == 2, "the computer car on the viewer");
        using var theirComputerCar = new Car(viewer.Objects.Single(o => o.IsRoomObject), viewer);
        using var ownComputerCar = new Car(computerCar, owner);

        Assert.Equal((true, "Ann"), (mine.View.returnIsMine(), mine.View.returnOwnerNickName()));
        Assert.Equal((false, "Ann"), (theirs.View.returnIsMine(), theirs.View.returnOwnerNickName()));
        Assert.Equal((true, "Ann"), (ownComputerCar.View.returnIsMine(), ownComputerCar.View.returnOwnerNickName()));
        Assert.Equal((false, "Ann"), (theirComputerCar.View.returnIsMine(), theirComputerCar.View.returnOwnerNickName()));
    }

    [Fact]
    public void Offline_the_network_child_goes_and_the_car_keeps_no_network_state()
    {
        using var car = new Car(remoteView, viewer, gameMode: GameModes.Arcade);

        Assert.True(car.View.IsDestroyed);
        Assert.Empty(car.Body.Transform.Children);
    }

    [Fact]
    public void Taking_a_record_and_blending_make_no_garbage()
    {
        using var car = new Car(remoteView, viewer);
        car.View.Receive(new Vector3(1f, 0f, 0f), Quaternion.Identity, Vector3.One, Vector3.One, 0.05f);
        car.Steps(2);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
            car.View.Receive(new Vector3(1f + i * 0.01f, 0f, 0f), QuaternionMath.Euler(0f, i, 0f), Vector3.One, new Vector3(0f, 1f, 0f), 0.05f);
        long afterRecords = GC.GetAllocatedBytesForCurrentThread();
        car.Steps(100);
        long after = GC.GetAllocatedBytesForCurrentThread();

        Assert.Equal((0L, 0L), (afterRecords - before, after - afterRecords));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>A bare body, floating free (no gravity, nothing to touch), with the network state on its "Net" child.</summary>
    private sealed class Car : IDisposable
    {
        public Car(NetObject view, IMultiplayerClient client, string gameMode = GameModes.OnlineMultiPlayer, int sendRate = 12)
        {
            Host = new EngineHost(new Log(new RecordingLogSink()));
            Host.Prefs.SetString(PrefsKeys.Which_GameMode, gameMode);
            PhysicsWorld.Of(Host);
            var root = Host.CreateObject("Car");
            root.AddComponent(new BoxCollider { Size = new Vector3(0.5f, 0.3f, 1f) });
            Body = root.AddComponent(new RigidBody { UseGravity = false, AngularDrag = 0f });
            var net = Host.CreateObject("Net", root.Transform);
            View = net.AddComponent<NetRigidbodyView_Kavo_Custom>();
            View.currentSendRate = sendRate;
            View.Bind(client, view);
            Host.RunSteps(1);
            Body.Position = Vector3.Zero;
            Body.Rotation = Quaternion.Identity;
            Body.Velocity = Vector3.Zero;
        }

        public EngineHost Host { get; }

        public RigidBody Body { get; }

        public NetRigidbodyView_Kavo_Custom View { get; }

        public void Steps(int n) => Host.RunSteps(n);

        public void Dispose() => Host.Dispose();
    }
}
