/*
 * Checks a car's rockets, skid marks and speed text in a DrivingScene. Target choice is tested on
 * a LapCounter filled by hand, whose carController and carPosition lists belong together by index;
 * flight, launcher and skidding are tested by stepping the host. Skid marks are handles on ribbons
 * from a shared pool, so the tests keep the handle and the ribbon apart: a handle can lose its
 * ribbon while the ribbon goes on without it.
 */
using System.Numerics;
using Kerbdash.Engine.Input;
using Kerbdash.Game.Race;
using Kerbdash.Game.Vehicle;

namespace Kerbdash.Game.Tests.Vehicle;

/// <summary>Homing rockets, skid marks and the speed display.</summary>
public class RocketAndSkidTests
{
    /// <summary>Places by slot (1 = leader) and the slot the shooter in slot 0 should aim at (-1: none).</summary>
    [Theory]
    [InlineData(new[] { 2, 1, 3, 4 }, 1)]
    [InlineData(new[] { 3, 4, 2, 1 }, 2)]
    [InlineData(new[] { 1, 3, 2, 4 }, 2)]
    [InlineData(new[] { 1 }, -1)]
    public void A_rocket_aims_at_the_car_a_place_ahead_and_the_leader_at_the_car_behind(int[] places, int expected)
    {
        using var scene = new DrivingScene();
        var counter = scene.Host.CreateObject("StartLine").AddComponent<LapCounter>();
        // Slot i of both lists is the same car. With places 3, 4, 2, 1 the shooter is third and
        // aims at place 2, which is slot 2; with 1, 3, 2, 4 it leads and aims at place 2 behind
        // it.
        for (int i = 0; i < places.Length; i++)
        {
            counter.carController.Add(scene.Place(0, new Vector3(i * 3f, 0.15f, 0f)));
            counter.carPosition.Add(places[i]);
        }
        CarController? target = Rocket.PickTarget(counter, counter.carController[0]!);
        Assert.Same(expected < 0 ? null : counter.carController[expected], target);
    }

    [Fact]
    public void A_car_on_its_way_back_after_a_respawn_is_no_target()
    {
        using var scene = new DrivingScene();
        var counter = scene.Host.CreateObject("StartLine").AddComponent<LapCounter>();
        counter.carController.AddRange([scene.Place(0, Vector3.Zero), scene.Place(0, new Vector3(3f, 0f, 0f)), scene.Place(0, new Vector3(6f, 0f, 0f))]);
        counter.carPosition.AddRange([2, 1, 3]);
        // The shooter is second, so the leader in slot 1 would be its target. With the leader
        // respawning, the choice falls on slot 2, the car behind.
        counter.carController[1]!.b_CarIsRespawning = true;
        Assert.Same(counter.carController[2], Rocket.PickTarget(counter, counter.carController[0]!));
    }

    [Fact]
    public void A_rocket_homes_in_hits_its_target_once_and_is_spent()
    {
        using var scene = new DrivingScene();
        var shooter = scene.Place(0, new Vector3(0f, 0.15f, 0f));
        // Off to the side: the rocket must turn to reach it.
        var target = scene.Place(0, new Vector3(3f, 0.15f, 6f));
        scene.Seconds(0.5f);
        var obj = scene.Host.CreateObject("Rocket");
        obj.Transform.SetPositionAndRotation(new Vector3(0f, 0.35f, 0.8f), Quaternion.Identity);
        var rocket = obj.AddComponent(new Rocket { target = target.GameObject, shooter = shooter, rocketVelocity = 6f, turn = 6f });
        // No launcher is involved here, so the test starts the flight itself, with target and
        // shooter already set.
        rocket.StartCoroutine(rocket.RocketOn());
        for (int i = 0; i < 150 && !rocket.Spent; i++)
            scene.Host.RunSteps(1);
        Assert.True(rocket.Spent, "the rocket never reached its target");
        Assert.Equal([target], rocket.HitCars);
        Assert.True(target.b_AccelerationImpact, "the hit took nothing from the target");
        Assert.False(shooter.b_AccelerationImpact);
        // Either state will do, because the destruction may still be pending when the step ends.
        Assert.True(obj.IsDestroyed || obj.IsDestroying);

        // However many of the car's colliders it touches, a spent rocket hits nothing more.
        rocket.Hit(shooter);
        Assert.Single(rocket.HitCars);
    }

    [Fact]
    public void The_launcher_fires_for_player_one_only_and_not_again_before_its_cooldown()
    {
        using var scene = new DrivingScene();
        var car = scene.Place(0, new Vector3(0f, 0.15f, 0f));
        var other = scene.Place(0, new Vector3(3f, 0.15f, 0f));
        // Both cars come from the same template, so the player number is what makes the second
        // launcher refuse.
        other.playerNumber = 2;
        scene.Seconds(0.3f);
        var launcher = car.GetComponent<RocketLauncher>()!;
        Assert.NotNull(launcher.Fire());
        Assert.Null(launcher.Fire());
        Assert.Null(other.GetComponent<RocketLauncher>()!.Fire());
        // The cooldown is over before the next shot is tried, so the refusal that follows comes
        // from b_AutoAcceleration alone.
        scene.Seconds(RocketLauncher.Cooldown);
        car.b_AutoAcceleration = true;
        Assert.Null(launcher.Fire());
        car.b_AutoAcceleration = false;
        scene.Keys.Press(KeyCode.Space);
        scene.Host.RunSteps(1);
        // Refused shots are not counted: the first call and the Space key make two.
        Assert.Equal(2, launcher.Fired);
    }

    [Fact]
    public void A_held_full_lock_at_speed_leaves_marks_that_stay_behind_when_the_car_straightens()
    {
        using var scene = new DrivingScene();
        var car = scene.Place(0, new Vector3(0f, 0.15f, -100f));
        var skid = car.GetComponent<Kavo_Skid>()!;
        scene.Seconds(0.5f);
        scene.Keys.Press(KeyCode.UpArrow);
        scene.Seconds(2f);
        // Two seconds flat out in a straight line must leave nothing, so the marks counted later
        // come from the steering.
        Assert.Equal(0, skid.MarksStarted);
        scene.Keys.Press(KeyCode.RightArrow);
        scene.Seconds(2f);
        Assert.False(car.objSkid_Sound!.Mute);
        // Still four after two seconds of skidding: a mark is drawn on and not started anew at
        // each step.
        Assert.Equal(4, skid.MarksStarted);
        // ToList takes the ribbons now. Left as a lazy query, it would read the handles again
        // later, when their Ribbon is null.
        var drawn = skid.listCurrentTrail.Select(t => t.Ribbon!).ToList();
        Assert.All(drawn, r => Assert.True(r.Emitting && r.PointCount > 3, $"{r.Name}: {r.PointCount} points"));

        scene.Keys.Release(KeyCode.RightArrow);
        scene.Seconds(1f);
        Assert.True(car.objSkid_Sound.Mute);
        Assert.All(skid.listCurrentTrail, t => Assert.Null(t.Ribbon));
        Assert.All(drawn, r => Assert.True(!r.Emitting && r.PointCount > 3, "the mark went with the car"));
        // Marks fade out.
        scene.Seconds(SkidMarks.Lifetime + 0.5f);
        Assert.All(drawn, r => Assert.Equal(0, r.PointCount));
    }

    [Fact]
    public void The_mark_pool_is_a_ring_the_oldest_mark_gives_way_and_its_old_holder_lets_go()
    {
        using var scene = new DrivingScene();
        var pool = SkidMarks.Of(scene.Host);
        scene.Host.RunSteps(1);
        int capacity = pool.Ribbons.Count;
        var first = pool.Start(Vector3.Zero);
        Assert.NotNull(first.Ribbon);
        // Starts at 1 because the first mark already holds one ribbon; the pool is then exactly
        // full and nothing has been taken back.
        for (int i = 1; i < capacity; i++)
            pool.Start(new Vector3(i, 0f, 0f));
        Assert.NotNull(first.Ribbon);
        // One more than the pool holds, so it wraps round to ribbon 0 and the first handle loses
        // it.
        var again = pool.Start(Vector3.One);
        Assert.Null(first.Ribbon);
        Assert.Same(pool.Ribbons[0], again.Ribbon);
        // The old handle no longer owns the ribbon, so moving or releasing it must leave the new
        // mark where it is and still drawing.
        first.MoveTo(new Vector3(50f, 0f, 0f));
        first.Release();
        Assert.True(again.Ribbon!.Emitting);
        Assert.Equal(Vector3.One, again.Ribbon.Transform.Position);
        Assert.Equal(capacity, scene.Host.Find(SkidMarks.ObjectName)!.Transform.ChildCount);
    }

    /// <summary>
    /// Both larger cases come to 44 on the display per unit of speed. At that rate 0.01 would be
    /// 0.44, shown as 0.
    /// </summary>
    [Theory]
    [InlineData(2.5f, "KMH: 110")]
    [InlineData(5f, "KMH: 220")]
    [InlineData(0.01f, "KMH: 0")]
    public void The_speed_display_shows_the_speedometer_reading(float speed, string text)
    {
        using var scene = new DrivingScene();
        var car = scene.Place(0, new Vector3(0f, 0.15f, 0f));
        car.b_UseSlidingSystem = true;
        car.rb!.UseGravity = false;
        scene.Host.RunSteps(1);
        // Set after the step and read with no further step, so nothing can change the speed in
        // between.
        car.rb.Velocity = new Vector3(0f, 0f, speed);
        Assert.Equal(text, KMH.TextFor((int)car.Kavo_KMH()));
    }
}
