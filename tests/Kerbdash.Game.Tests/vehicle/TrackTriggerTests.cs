/*
 * Drives cars over boost pads, into each other, against bumpers and up a held speed ramp in a
 * simulated scene, then checks the speeds, flags and timings that result. Each test owns a
 * DrivingScene, places its cars just above the ground and lets them settle with Seconds before it
 * acts. It then acts through keys, button fields or the body's velocity, and advances with
 * RunSteps or Seconds until the effect shows. One step counts as 0.02 s, so the step limits in the
 * loops are time limits too.
 */
using System.Numerics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Input;
using Kerbdash.Engine.Physics;
using Kerbdash.Engine.Rendering;
using Kerbdash.Game.Content.Cars;
using Kerbdash.Game.Content.Tracks;
using Kerbdash.Game.Props;
using Kerbdash.Game.Vehicle;

namespace Kerbdash.Game.Tests.Vehicle;

/// <summary>Jump boosts and their flames, knocks between cars, bumpers and speed ramps.</summary>
public class TrackTriggerTests
{
    /// <summary>
    /// The trigger is 0.4 deep around z, so a pad at 2 begins at 1.8 and a car placed at 0 starts
    /// clear of it. It is 3 wide around x = 0, which suits only a car driving straight ahead.
    /// </summary>
    private static GameObject BoostVolume(DrivingScene scene, float z, float force = 10f, float duration = 1f)
    {
        var pad = scene.Host.CreateObject("BoostPad");
        pad.Tag = GameObjectTags.Boost;
        pad.Layer = CarLayers.IgnoreRaycast;
        pad.Transform.Position = new Vector3(0f, 0.3f, z);
        pad.AddComponent(new BoxCollider { Size = new Vector3(3f, 0.6f, 0.4f), IsTrigger = true });
        pad.AddComponent(new TriggerJumpBoost { boostForce = force, boostDuration = duration });
        return pad;
    }

    [Fact]
    public void A_boost_lifts_the_speed_limit_for_its_duration_and_a_second_one_within_it_is_ignored()
    {
        using var scene = new DrivingScene();
        BoostVolume(scene, 2f);
        BoostVolume(scene, 4f, force: 20f, duration: 3f);
        var car = scene.Place(0, new Vector3(0f, 0.15f, 0f));
        scene.Seconds(0.5f);
        scene.Keys.Press(KeyCode.UpArrow);
        float started = float.NaN, ended = float.NaN, fastest = 0f;
        // NaN stands for "not seen yet", so each time is taken once, and an end only counts after
        // a start. A flag first seen at step 60 and gone at step 110 gives 1.2 and 2.2, a boost of
        // 1 s.
        for (int step = 1; step <= 250; step++)
        {
            scene.Host.RunSteps(1);
            if (float.IsNaN(started) && car.b_IsBoostEnabled)
                started = step * 0.02f;
            if (!float.IsNaN(started) && float.IsNaN(ended) && !car.b_IsBoostEnabled)
                ended = step * 0.02f;
            // The offset must stay at the first pad's 10 throughout: 20 would mean the second pad
            // had replaced it, 30 that the two had added up.
            if (car.b_IsBoostEnabled)
                Assert.Equal(10f, car.offsetSpeedJumpBoost_);
            fastest = MathF.Max(fastest, car.rb!.Velocity.Length());
        }
        // A boost that never ended needs no check of its own, since ended would still be NaN and
        // the comparison with 1 would fail.
        Assert.False(float.IsNaN(started), "the car never got the boost");
        // The second pad, reached while the first boost ran, neither stacked nor restarted it.
        Assert.Equal(1f, ended - started, 1);
        Assert.Equal(0f, car.offsetSpeedJumpBoost_);
        Assert.True(fastest > car.MaxSpeed + 0.5f, $"the boost never took the car past its limit ({fastest})");
        Assert.True(fastest <= car.MaxSpeed + 10f + 0.01f, $"the car went past the boosted limit ({fastest})");
        Assert.Equal(1f, TriggerJumpBoost.BoostDur);

        // The flames burn for the boost.
        var flames = car.GetComponentInChildren<StopParticle>()!.boostParticles;
        Assert.Equal(2, flames.Count);
        Assert.All(flames, f => Assert.Equal(1f, f.GetComponent<ParticleSystem>()!.Duration));
    }

    [Fact]
    public void A_full_grid_crossing_one_pad_together_is_boosted_without_garbage()
    {
        // Eight cars abreast reach a pad within one boost's length: each needs a boost of its own.
        // A first, short pad warms everything else a boost touches; the second is the one watched.
        using var scene = new DrivingScene();
        WidePad(scene, 2f, 0.3f);
        WidePad(scene, 30f, 3f);
        var cars = new List<CarController>();
        // The cars stand 4 apart from x = -14 to x = 14, inside the pad's reach of -20 to 20. The
        // remainder starts the car list again if it holds fewer than eight.
        for (int i = 0; i < 8; i++)
            cars.Add(scene.Place(i % CarCatalog.Templates.Count, new Vector3(-14f + 4f * i, 0.15f, 0f)));
        // Both delegates are made here, before the measured stretch, because creating them
        // allocates.
        Func<bool> allBoosted = () => cars.TrueForAll(c => c.b_IsBoostEnabled), noneBoosted = () => cars.TrueForAll(c => !c.b_IsBoostEnabled);
        scene.Seconds(0.5f);
        scene.Keys.Press(KeyCode.UpArrow);
        Assert.True(StepUntil(scene, allBoosted), "the first pad did not boost every car");
        // Every boost has to be over first: a pad met during a running boost is ignored, and the
        // next wait would be satisfied at once without reaching the second pad.
        Assert.True(StepUntil(scene, noneBoosted), "the first boosts never ended");
        // The counter covers this thread only. Nothing between the two readings may allocate,
        // which is why the message in the assert there is a constant and not an interpolated
        // string.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.True(StepUntil(scene, allBoosted), "the second pad did not boost every car");
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Sets no boostForce, so the trigger's own default applies; callers here care about when a
    /// boost runs, not how strong it is.
    /// </summary>
    private static void WidePad(DrivingScene scene, float z, float duration)
    {
        var pad = scene.Host.CreateObject("BoostPad");
        pad.Tag = GameObjectTags.Boost;
        pad.Layer = CarLayers.IgnoreRaycast;
        pad.Transform.Position = new Vector3(0f, 0.3f, z);
        pad.AddComponent(new BoxCollider { Size = new Vector3(40f, 0.6f, 0.4f), IsTrigger = true });
        pad.AddComponent(new TriggerJumpBoost { boostDuration = duration });
    }

    /// <summary>
    /// Checks before every step, so a condition that already holds runs none. It gives up after 500
    /// steps, 10 s, and the final check lets a condition met by the very last step still count.
    /// </summary>
    private static bool StepUntil(DrivingScene scene, Func<bool> done)
    {
        for (int step = 0; step < 500 && !done(); step++)
            scene.Host.RunSteps(1);
        return done();
    }

    [Fact]
    public void A_pad_runs_its_kept_boost_again_from_the_start_on_every_pass()
    {
        using var scene = new DrivingScene();
        BoostVolume(scene, 2f, duration: 0.5f);
        var car = scene.Place(0, new Vector3(0f, 0.15f, 0f));
        scene.Seconds(0.5f);
        scene.Keys.Press(KeyCode.UpArrow);
        var lengths = new List<int>();
        for (int pass = 0; pass < 3; pass++)
        {
            int boosted = 0;
            // Keeps stepping while no boost has been seen, then for as long as it lasts. If the
            // pad is missed the loop stops after 200 steps with a count of 0, which fails the
            // range check at the end.
            for (int step = 0; step < 200 && (boosted == 0 || car.b_IsBoostEnabled); step++)
            {
                scene.Host.RunSteps(1);
                if (car.b_IsBoostEnabled)
                    boosted++;
            }
            lengths.Add(boosted);
            // Back behind the pad for the next pass.
            car.rb!.Position = new Vector3(0f, 0.15f, 0f);
            // The key stays pressed between passes, so speed has to be cleared along with position
            // for each pass to start from rest.
            car.rb.Velocity = Vector3.Zero;
            scene.Seconds(0.2f);
        }
        // 0.5 s at 0.02 s a step is 25 steps, with one either way for the step on which the flag
        // changes.
        Assert.All(lengths, n => Assert.InRange(n, 24, 26));
        Assert.Equal(0f, car.offsetSpeedJumpBoost_);
    }

    [Fact]
    public void A_boost_holds_while_the_car_is_paused()
    {
        using var scene = new DrivingScene();
        var car = scene.Place(0, new Vector3(0f, 0.15f, 0f));
        scene.Seconds(0.2f);
        // Started by hand without a pad, so the boost's first moment is known exactly.
        car.StartCoroutine(car.I_JumpBoost(10f, 1f));
        scene.Seconds(0.5f);
        car.b_Pause = true;
        // Two seconds is twice the whole boost, so it can only survive if paused time is not
        // counted. Unpaused time comes to 0.5 + 0.6 = 1.1 s, just past its length of 1 s.
        scene.Seconds(2f);
        Assert.True(car.b_IsBoostEnabled);
        car.b_Pause = false;
        scene.Seconds(0.6f);
        Assert.False(car.b_IsBoostEnabled);
        Assert.Equal(0f, car.offsetSpeedJumpBoost_);
    }

    /// <summary>Car A (a player's) drives into car B standing ahead; A may have a hard hit armed, B may be AI-driven.</summary>
    [Theory]
    [InlineData(false, false, 0.5f, 0.25f)]
    [InlineData(true, false, 0.75f, 1f)]
    public void A_knock_takes_grip_and_throttle_for_a_moment_and_harder_from_an_armed_player(bool armed, bool attackerAi, float power, float seconds)
    {
        using var scene = new DrivingScene();
        var a = scene.Place(0, new Vector3(0f, 0.15f, 0f));
        var b = scene.Place(0, new Vector3(0f, 0.15f, 4f));
        // 0.15 is neither the 0 expected during the knock nor the 0.2 expected after it, so
        // neither check can pass on this starting value.
        b.Coeff = 0.15f;
        scene.Seconds(0.5f);
        a.b_AutoAcceleration = attackerAi;
        var bImpact = b.GetComponent<impact>()!;
        var aImpact = a.GetComponent<impact>()!;
        a.b_btn_Acce = true;
        // Stops on the step the knock lands, so the checks below see it fresh. The hard hit is
        // armed again before every step, so it is set on whichever step the cars touch.
        for (int i = 0; i < 200 && !b.b_AccelerationImpact; i++)
        {
            if (armed)
                aImpact.b_CheckBigImpactStep_Two = true;
            scene.Host.RunSteps(1);
        }
        Assert.True(b.b_AccelerationImpact, "the cars never touched");
        Assert.Equal(power, bImpact.power);
        Assert.Equal(seconds, bImpact.timerDisableAccelerationAndRotation);
        Assert.Equal(0f, b.Coeff);
        Assert.Equal(b.refCoeffZ_Min * impact.KnockGripShare, b.CoeffZ, 2);
        // The hitting car recoils with the light knock unless the car it hit had an armed hit of its own.
        Assert.True(a.b_AccelerationImpact);
        Assert.Equal(0.5f, aImpact.power);

        // Waits 0.1 s beyond the knock's own length: 0.35 s for the light one, 1.1 s for the armed
        // one.
        scene.Seconds(seconds + 0.1f);
        Assert.False(b.b_AccelerationImpact);
        Assert.Equal(0.2f, b.Coeff);
        Assert.Equal(impact.RestoredBrakeForce, b.BrakeForce);
    }

    [Fact]
    public void Cars_rubbing_at_walking_pace_are_no_knock()
    {
        using var scene = new DrivingScene();
        var a = scene.Place(0, new Vector3(0f, 0.15f, 0f));
        var b = scene.Place(0, new Vector3(0f, 0.15f, 1.2f));
        scene.Seconds(0.5f);
        float gap = b.Transform.Position.Z - a.Transform.Position.Z;
        b.rb!.Velocity = Vector3.Zero;
        // Closing at 0.3 units a second until they touch, and pushing on.
        bool knocked = false;
        for (int i = 0; i < 150; i++)
        {
            // Speed is set anew each step so that contact cannot slow the push. The vertical part
            // is kept, leaving the car's movement on its wheels to the physics.
            a.rb!.Velocity = new Vector3(0f, a.rb.Velocity.Y, 0.3f);
            scene.Host.RunSteps(1);
            // Gathered over all steps, because a knock's flag drops again after a moment and a
            // check at the end could miss it.
            knocked |= a.b_AccelerationImpact || b.b_AccelerationImpact;
        }
        Assert.True(b.Transform.Position.Z - a.Transform.Position.Z < gap - 0.1f, "the cars never met");
        Assert.False(knocked);
    }

    [Fact]
    public void A_recoil_only_slows_a_car_along_its_own_travel()
    {
        using var scene = new DrivingScene();
        var car = scene.Place(0, new Vector3(0f, 0.15f, 0f));
        scene.Seconds(0.2f);
        var body = car.rb!;
        body.Velocity = new Vector3(0f, 0f, 2f);
        // Takes about 0.5 off a speed of 2, which leaves 1.5 at most; the range below allows a
        // further 0.1 for what the step itself costs.
        impact.Recoil(body, 0.5f);
        scene.Host.RunSteps(1);
        Assert.InRange(body.Velocity.Z, 1.4f, 1.5f);
        // A slow car is stopped, never thrown backwards (into whatever is behind it).
        body.Velocity = new Vector3(0f, 0f, 0.2f);
        // Taking the full 0.75 from 0.2 would give -0.55, so the loss has to end at the speed the
        // car has.
        impact.Recoil(body, 0.75f);
        scene.Host.RunSteps(1);
        Assert.InRange(body.Velocity.Z, -0.01f, 0.02f);
    }

    [Fact]
    public void A_knock_on_ice_gives_the_car_back_the_ice_drag_not_asphalt()
    {
        using var scene = new DrivingScene();
        scene.Ground.Tag = "Ice";
        scene.Host.CreateObject(CarController.SurfaceManagerName).AddComponent(new SurfaceManager { grip = Kerbdash.Game.Content.Data.grip_Datas.Create() });
        var car = scene.Place(0, new Vector3(0f, 0.15f, 0f));
        scene.Seconds(0.5f);
        // The expected drag is read from the settled car. The last assert keeps the test
        // meaningful: were it equal to RestoredBrakeForce, giving back asphalt drag would pass
        // too.
        float ice = car.BrakeForce;
        var knock = car.GetComponent<impact>()!;
        car.StartCoroutine(knock.StopAcceleration(Vector3.Zero));
        scene.Seconds(0.4f);
        Assert.Equal(ice, car.BrakeForce);
        Assert.NotEqual(impact.RestoredBrakeForce, ice);
    }

    /// <summary>
    /// The caller takes over the scene and must dispose it. The kick points along +X, the side on
    /// which the optional wall stands.
    /// </summary>
    private static (DrivingScene Scene, CarController Car, TrackBumper Bumper) BumperScene(bool wallBehindKick)
    {
        var scene = new DrivingScene();
        var car = scene.Place(0, new Vector3(0f, 0.15f, 0f));
        var post = scene.Host.CreateObject("Bumper");
        var bumper = post.AddComponent(new TrackBumper { kickDirection = Vector3.UnitX, kickSpeed = 1.6f });
        if (wallBehindKick)
        {
            var wall = scene.Host.CreateObject("Wall");
            wall.Tag = GameObjectTags.Wall;
            wall.Layer = CarLayers.Wall;
            // At 0.1 thick the wall fills x from 0.65 to 0.75, and it runs from z = -5 to 5 beside
            // the car.
            wall.Transform.Position = new Vector3(0.7f, 0.5f, 0f);
            wall.AddComponent(new BoxCollider { Size = new Vector3(0.1f, 1f, 10f) });
        }
        scene.Seconds(0.3f);
        return (scene, car, bumper);
    }

    [Theory]
    [InlineData(0f, 1.6f)]
    [InlineData(1f, 1.6f)]
    [InlineData(3f, 1.6f)]
    public void A_bumper_kicks_a_car_sideways_within_its_speed_limit(float forward, float kick)
    {
        var (scene, car, bumper) = BumperScene(wallBehindKick: false);
        using var _ = scene;
        car.rb!.Velocity = new Vector3(0f, 0f, forward);
        Assert.True(bumper.Kick(car, car.rb));
        scene.Host.RunSteps(1);
        Vector3 v = car.rb.Velocity;
        Assert.True(v.Length() <= car.MaxSpeed + 0.01f, $"kicked past the limit: {v}");
        // The full kick is demanded only where the plain sum fits the limit. That is stricter than
        // the real speed: 1 forward and 1.6 sideways sum to 2.6 but make only about 1.89. Faster
        // cars may get a shortened kick, yet still more than 0.5.
        if (forward + kick <= car.MaxSpeed)
            Assert.InRange(v.X, kick * 0.8f, kick + 0.01f);
        Assert.True(v.X > 0.5f, $"no sideways kick: {v}");
    }

    [Fact]
    public void A_bumper_never_kicks_a_car_towards_a_wall_close_by()
    {
        var (scene, car, bumper) = BumperScene(wallBehindKick: true);
        using var _ = scene;
        car.rb!.Velocity = Vector3.Zero;
        Assert.False(bumper.Kick(car, car.rb));
        Assert.Equal(0, bumper.Kicks);
    }

    [Fact]
    public void Bumper_sensors_set_the_speed_limit_and_the_slow_down_ray_bleeds_speed_pushing_forward()
    {
        using var scene = new DrivingScene();
        var car = scene.Place(0, new Vector3(0f, 0.15f, 0f));
        GameObject Level(GameObject parent, string name) => scene.Host.CreateObject(name, parent.Transform);
        // Front sits three levels below the car, with Back and Nose as its siblings, so the
        // asserts below show that each component finds its car from that depth.
        var deep = Level(Level(Level(car.GameObject, "Grp_Bumpers"), "Bumpers"), "Front");
        var front = deep.AddComponent<FrontCollider>();
        var back = Level(deep.Transform.Parent!.GameObject, "Back").AddComponent<BackCollider>();
        var slow = Level(deep.Transform.Parent!.GameObject, "Nose").AddComponent(new SlowDownCar { refObj = car.frontCapsuleCollider, rayDistance = 0.3f, myLayer = LayerMask.Of(CarLayers.Wall) });
        scene.Seconds(0.2f);
        Assert.Same(car, front.carControl);
        Assert.Same(car, back.carControl);
        Assert.Same(car, slow.carControl);

        var block = scene.Host.CreateObject("Block");
        block.Layer = CarLayers.Wall;
        // The block is 0.1 deep with its centre 0.25 ahead, so its near face is 0.2 away, within
        // the ray's 0.3.
        block.Transform.Position = car.frontCapsuleCollider!.Transform.Position + new Vector3(0f, 0f, 0.25f);
        block.AddComponent(new BoxCollider { Size = new Vector3(1f, 0.2f, 0.1f) });
        car.rb!.Velocity = new Vector3(0f, 0f, 1f);
        scene.Host.RunSteps(1);
        Assert.True(car.rb.Velocity.Z < 0.95f, $"no speed bled: {car.rb.Velocity}");

        // The front bumper's volume reaches the block: the limit becomes 3.5 whatever it was.
        car.MaxSpeed = 3f;
        deep.Transform.Position = car.frontCapsuleCollider.Transform.Position;
        // Reaches 0.3 ahead of the capsule, past the block's near face, so the two volumes
        // overlap.
        deep.AddComponent(new BoxCollider { Size = new Vector3(0.3f, 0.1f, 0.6f), IsTrigger = true });
        scene.Host.RunSteps(2);
        Assert.Equal(FrontCollider.MaxSpeedOnTouch, car.MaxSpeed);
    }

    [Fact]
    public void A_players_ramp_climbs_in_quarter_steps_while_the_button_is_held_on_the_ground_and_falls_back_when_released()
    {
        using var scene = new DrivingScene();
        var car = scene.Place(0, new Vector3(0f, 0.15f, -200f));
        car.MaxSpeed = 3f;
        car.GameObject.AddComponent<CarAccelaration1>();
        car.Btn_AccelerationActivate();
        // The ramp wakes on the car's first frame, then waits 4 s and a step of 0.35 s.
        scene.Seconds(4.3f);
        Assert.Equal(3f, car.MaxSpeed);
        scene.Seconds(0.1f);
        Assert.Equal(3.25f, car.MaxSpeed);
        // Three more steps of 0.35 s add 0.75 and reach 4. The second after that would fit two
        // more, so an unchanged 4 shows the ceiling, 1 above the starting limit.
        scene.Seconds(1.05f);
        Assert.Equal(4f, car.MaxSpeed);
        scene.Seconds(1f);
        Assert.Equal(4f, car.MaxSpeed);
        car.Btn_AccelerationDeactivate();
        // Ten steps down take 2.5 off 4 and give 1.5. The further second shows that this is the
        // floor.
        scene.Seconds(0.35f * 10 + 0.01f);
        Assert.Equal(1.5f, car.MaxSpeed);
        scene.Seconds(1f);
        Assert.Equal(1.5f, car.MaxSpeed);
    }
}
