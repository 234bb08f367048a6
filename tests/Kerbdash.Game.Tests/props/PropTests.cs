/*
 * Runs track props inside a DrivingScene and compares the scene with values worked out by hand. A
 * physics step is 0.02 s, so 25 steps are half a second and the expected curve values follow from
 * step counts. Tests of moving props read transforms after a set time, while those with trigger
 * volumes drive a real car through them. Props that depend on render quality get a RenderSystem
 * from WithRender, and the camera tests share the layout built by CameraScene.
 */
using System.Numerics;
using Kerbdash.Engine.Audio;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Mathematics;
using Kerbdash.Engine.Physics;
using Kerbdash.Engine.Rendering;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Content.Cars;
using Kerbdash.Game.Content.Sounds;
using Kerbdash.Game.Content.Tracks;
using Kerbdash.Game.Props;
using Kerbdash.Game.Race;
using Kerbdash.Game.Tests.Vehicle;
using Kerbdash.Game.Vehicle;

namespace Kerbdash.Game.Tests.Props;

/// <summary>Track props: curve-driven objects, camera volumes, lights, lightning, fireworks, the low-memory switch.</summary>
public class PropTests
{
    /// <summary>
    /// Gives twice its time, from 0 at 0 to 2 at 1, so a reading at 0.25 is 0.5 and scaled values
    /// are easy to check by hand.
    /// </summary>
    private static readonly Curve Ramp = Curve.Linear(0f, 0f, 1f, 2f);

    /// <summary>
    /// Adds a render system on a recording backend and sets its quality before the test creates its
    /// props, so they find the level in place when they start. The caller owns the returned scene
    /// and disposes it.
    /// </summary>
    private static DrivingScene WithRender(int quality = QualitySettings.DefaultLevel)
    {
        var scene = new DrivingScene();
        var render = new RenderSystem(new RecordingRenderBackend());
        scene.Host.AddSystem(render);
        render.Quality.SetLevel(quality);
        return scene;
    }

    [Fact]
    public void A_growing_prop_follows_its_curve_over_the_cycle_and_keeps_its_depth_at_1()
    {
        using var scene = new DrivingScene();
        var obj = scene.Host.CreateObject("Sign");
        obj.Transform.LocalScale = new Vector3(2f, 3f, 2f);
        var grow = obj.AddComponent(new objGrow { curve = Ramp, speed = 0.5f });
        // This step counts towards the 25 that make up the half second. The depth was set to 2, so
        // reading 1 after it shows that the prop overwrites Z from its first step.
        scene.Host.RunSteps(1);
        Assert.Equal(1f, obj.Transform.LocalScale.Z);
        // Half a second at half a cycle a second: a quarter round, the curve at 0.25 gives 0.5.
        scene.Host.RunSteps(24);
        // The curve value multiplies the starting scale: 2 x 0.5 = 1 across and 3 x 0.5 = 1.5 up.
        Assert.Equal(0.25f, grow.t, 3);
        Assert.Equal(1f, obj.Transform.LocalScale.X, 3);
        Assert.Equal(1.5f, obj.Transform.LocalScale.Y, 3);
        // The cycle wraps: at t = 1.25 the curve is read at 0.25 again.
        scene.Seconds(2f);
        // The counter itself is not wound back. 2.5 s in all at 0.5 a second gives 1.25, and only
        // the reading of the curve wraps.
        Assert.Equal(1.25f, grow.t, 3);
        Assert.Equal(1.5f, obj.Transform.LocalScale.Y, 3);
    }

    /// <summary>
    /// The curve value is a factor on the starting position, not an offset. With all axes on, (1,
    /// 2, 3) becomes (0.5, 1, 1.5); an axis that is off keeps its start exactly.
    /// </summary>
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(false, true, false)]
    [InlineData(true, true, true)]
    public void A_sliding_prop_moves_only_the_axes_it_is_told_to(bool x, bool y, bool z)
    {
        using var scene = new DrivingScene();
        var obj = scene.Host.CreateObject("Buoy");
        var start = new Vector3(1f, 2f, 3f);
        obj.Transform.LocalPosition = start;
        obj.AddComponent(new objTranslate { curve = Ramp, speed = 0.5f, AxisX = x, AxisY = y, AxisZ = z });
        scene.Host.RunSteps(25);
        // t = 0.25: the curve there is 0.5.
        Vector3 p = obj.Transform.LocalPosition;
        float f = Ramp.Evaluate(0.25f);
        Assert.Equal(x ? start.X * f : start.X, p.X, 3);
        Assert.Equal(y ? start.Y * f : start.Y, p.Y, 3);
        Assert.Equal(z ? start.Z * f : start.Z, p.Z, 3);
    }

    /// <summary>
    /// Speed 2 makes the run last 1 / 2 = 0.5 s.
    /// </summary>
    [Fact]
    public void A_scale_animation_runs_once_over_one_over_its_speed_seconds()
    {
        using var scene = new DrivingScene();
        var rect = scene.Host.CreateObject("Badge").AddComponent<RectTransform>();
        var anim = rect.GameObject.AddComponent(new SimpleScale { speed = 2, curveX = Ramp, curveY = Curve.Linear(0f, 1f, 1f, 3f), rectTransform = rect });
        scene.Host.RunSteps(3);
        // Both curves begin at values other than the scale's 1 or would soon leave it, so an
        // unchanged scale shows that nothing runs before startAnimation is set.
        Assert.Equal(Vector3.One, rect.Transform.LocalScale);
        anim.startAnimation = true;
        scene.Seconds(0.26f);
        Assert.True(anim.startAnimation);
        // After 13 steps progress is 0.26 x 2 = 0.52 and the ramp gives 1.04, which is 1.0 at the
        // one decimal compared.
        Assert.Equal(1f, rect.Transform.LocalScale.X, 1);
        scene.Seconds(0.26f);
        // 0.52 s is just past the end. The component clears its own start flag, stops the time at
        // exactly 1 and leaves the scale on the curves' end values, with Z still 1.
        Assert.False(anim.startAnimation);
        Assert.Equal(1f, anim.tmpTime);
        Assert.Equal(new Vector3(2f, 3f, 1f), rect.Transform.LocalScale);
    }

    [Fact]
    public void A_spinning_prop_turns_its_rate_times_its_speed_about_the_world_axis()
    {
        using var scene = new DrivingScene();
        var obj = scene.Host.CreateObject("Windmill");
        obj.Transform.Rotation = QuaternionMath.Euler(0f, 0f, 30f);
        obj.AddComponent(new SimpleRotation { speed = 10, dir = new Vector3(0f, 3f, 0f) });
        scene.Seconds(1f);
        // 30 degrees a second about world up, however the object itself is tilted.
        Quaternion expected = QuaternionMath.Euler(0f, 30f, 0f) * QuaternionMath.Euler(0f, 0f, 30f);
        // A quaternion and its negative are the same rotation, so the size of the dot product is
        // compared and not its sign.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, obj.Transform.Rotation)) > 0.9999f, $"{obj.Transform.EulerAngles}");
    }

    /// <summary>
    /// Lays out a car at the origin, a following camera behind it and two trigger boxes ahead along
    /// Z. The boxes are 0.5 deep, so the detaching one spans 2.75 to 3.25 and the attaching one
    /// 6.75 to 7.25. The caller must dispose the returned scene.
    /// </summary>
    private static (DrivingScene Scene, CarController Car, Cam_Follow Follow, GameObject Off, GameObject On) CameraScene()
    {
        var scene = new DrivingScene();
        var car = scene.Place(0, new Vector3(0f, 0.15f, 0f));
        var cam = scene.Host.CreateObject("Cam_P1");
        cam.Transform.Position = new Vector3(0f, 1f, -2f);
        var follow = cam.AddComponent(new Cam_Follow { target = car.camTarget!.Transform, distance = 2f, height = 1f });
        GameObject Volume(string name, float z)
        {
            var v = scene.Host.CreateObject(name);
            v.Layer = CarLayers.IgnoreRaycast;
            v.Transform.Position = new Vector3(0f, 0.5f, z);
            // A trigger reports the car without blocking it, and its width of 4 reaches 2 units to
            // either side of the centre line.
            v.AddComponent(new BoxCollider { Size = new Vector3(4f, 1f, 0.5f), IsTrigger = true });
            return v;
        }
        var off = Volume("CameraOff", 3f);
        off.AddComponent(new DisableFollow { P1Cam = cam });
        var on = Volume("CameraOn", 7f);
        on.AddComponent(new EnableFollow { P1Cam = cam });
        return (scene, car, follow, off, on);
    }

    [Fact]
    public void The_camera_rides_with_the_car_through_the_detach_stretch_and_follows_again_after_it()
    {
        var (scene, car, follow, _, _) = CameraScene();
        // The scene came out of a tuple, so this second name is what disposes it at the end of the
        // test.
        using var owned = scene;
        scene.Seconds(0.3f);
        car.b_btn_Acce = true;
        bool rode = false;
        for (int i = 0; i < 250; i++)
        {
            scene.Host.RunSteps(1);
            // The stretch lies between the two boxes, with a margin at both ends for the moments
            // of entering them. Inside it the follow component must be off at every step, while
            // being parented to the car need only be seen once.
            if (car.Transform.Position.Z is > 3.6f and < 6f)
            {
                rode |= follow.GameObject.Transform.Parent == car.Transform;
                Assert.False(follow.Enabled);
            }
        }
        // Without this check a car that stopped early would skip the tests inside the loop, and
        // following would still be on from the start.
        Assert.True(car.Transform.Position.Z > 7.5f, "the car never got through");
        Assert.True(rode, "the camera never rode with the car");
        Assert.True(follow.Enabled);
        Assert.Null(follow.GameObject.Transform.Parent);
    }

    /// <summary>
    /// The second car starts 1.2 to the side, within the box's half width of 2, so it does pass
    /// through the volume while player one's car is given no throttle.
    /// </summary>
    [Fact]
    public void Another_car_in_the_detach_volume_leaves_player_ones_camera_alone()
    {
        var (scene, car, follow, _, _) = CameraScene();
        using var owned = scene;
        var other = scene.Place(1, new Vector3(1.2f, 0.15f, 0f));
        scene.Seconds(0.3f);
        other.b_btn_Acce = true;
        for (int i = 0; i < 120; i++)
            scene.Host.RunSteps(1);
        // The far face of the box is at 3.25, so the car has been in the volume and the checks
        // below mean something.
        Assert.True(other.Transform.Position.Z > 3.5f);
        Assert.True(follow.Enabled);
        Assert.Null(follow.GameObject.Transform.Parent);
        _ = car;
    }

    /// <summary>
    /// The limit is on the squared distance, about 14.14 units. The two cases fall just inside and
    /// just outside it.
    /// </summary>
    [Theory]
    [InlineData(199f, true)]
    [InlineData(201f, false)]
    public void Road_lamps_light_within_200_squared_units_of_the_players_car(float squared, bool lit)
    {
        using var scene = new DrivingScene();
        var car = scene.Place(0, new Vector3(0f, 0.15f, 0f));
        // Distances are measured from the car's LightManager object, not from the car's own
        // origin, so the lamps are placed relative to that.
        var sensor = car.GetComponentInChildren<LightManager>()!.Transform;
        GameObject Lamp(float q, bool on)
        {
            var post = scene.Host.CreateObject("RoadLight");
            post.Tag = GameObjectTags.RoadLight;
            post.Transform.Position = sensor.Position + new Vector3(MathF.Sqrt(q), 0f, 0f);
            scene.Host.CreateObject("Lamp", post.Transform).SetActive(on);
            return post;
        }
        // The lamp starts in the opposite state, so the test passes only if the sensor really
        // switched it.
        var lamp = Lamp(squared, !lit);
        scene.Seconds(1.1f);
        Assert.Equal(lit, lamp.Transform.GetChild(0).GameObject.ActiveSelf);
    }

    [Fact]
    public void A_lamp_exactly_200_squared_units_away_keeps_its_state()
    {
        using var scene = new DrivingScene();
        // The car must not move at all, since the smallest drift would take the distance off
        // exactly 200. With the ground collider and gravity off and the body kinematic, nothing
        // pushes it.
        scene.Ground.GetComponent<BoxCollider>()!.Enabled = false;
        var car = scene.Place(0, new Vector3(0f, 0.15f, 0f));
        car.rb!.UseGravity = false;
        car.rb.IsKinematic = true;
        scene.Host.RunSteps(1);
        var sensor = car.GetComponentInChildren<LightManager>()!.Transform;
        var posts = new List<GameObject>();
        // One lamp starts on and one off. Both keeping their state shows that the limit itself
        // belongs neither to switching on nor to switching off.
        foreach (bool on in new[] { true, false })
        {
            var post = scene.Host.CreateObject("RoadLight");
            post.Tag = GameObjectTags.RoadLight;
            // 200 exactly in floats: (10, 10, 0) from the sensor.
            post.Transform.Position = sensor.Position + new Vector3(10f, 10f, 0f);
            scene.Host.CreateObject("Lamp", post.Transform).SetActive(on);
            posts.Add(post);
        }
        scene.Seconds(2.1f);
        Assert.True(posts[0].Transform.GetChild(0).GameObject.ActiveSelf);
        Assert.False(posts[1].Transform.GetChild(0).GameObject.ActiveSelf);
    }

    /// <summary>
    /// No object carries the flicker tag here, and a full minute passes without a sequence or a
    /// clap even though the audio source is there.
    /// </summary>
    [Fact]
    public void Without_flicker_lights_the_storm_starts_nothing_and_stays_silent()
    {
        using var scene = WithRender();
        var audio = scene.Host.CreateObject("Storm").AddComponent(new AudioSource { Clip = ProceduralSounds.Thunder });
        var thunder = audio.GameObject.AddComponent(new Thunder { audioSource = audio });
        scene.Seconds(60f);
        Assert.Equal(0, thunder.Sequences);
        Assert.Equal(0, thunder.Claps);
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(0, false)]
    public void Lightning_flashes_then_thunders_and_the_lowest_quality_keeps_the_flashes_dark(int quality, bool flashes)
    {
        using var scene = WithRender(quality);
        var flash = scene.Host.CreateObject("Flash");
        // Thunder is not handed this light. It finds it by the tag, which the check on
        // thunder.lights below confirms.
        flash.Tag = Thunder.FlickerLightTag;
        var light = flash.AddComponent(new Light { Type = LightType.Point, Range = 100f });
        var audio = scene.Host.CreateObject("Storm").AddComponent(new AudioSource { Clip = ProceduralSounds.Thunder });
        // The fixed seed makes the storm repeatable, which the exact count of one sequence in the
        // minute relies on.
        var thunder = audio.GameObject.AddComponent(new Thunder { audioSource = audio, seed = 3 });
        bool everLit = false;
        // One minute in single steps, reading the light after each, because a flash that came and
        // went between two readings would be missed.
        for (int i = 0; i < 60 * 50; i++)
        {
            scene.Host.RunSteps(1);
            everLit |= light.Enabled;
        }
        Assert.Equal(1, thunder.Sequences);
        Assert.Same(light, thunder.lights);
        Assert.InRange(thunder.Claps, 1, 3);
        // At quality 0 the sequence and its claps are still expected above; only the light stays
        // off.
        Assert.Equal(flashes, everLit);
    }

    /// <summary>
    /// The scene starts at the default level, so 3072 MB has to leave it alone and 2048 MB has to
    /// bring it down to 0.
    /// </summary>
    [Theory]
    [InlineData(2048L, 0)]
    [InlineData(3072L, QualitySettings.DefaultLevel)]
    public void A_low_memory_device_drops_to_the_lowest_quality(long megabytes, int level)
    {
        using var scene = WithRender();
        // The memory size comes through a function, so the test can name an amount without
        // depending on the machine it runs on.
        scene.Host.CreateObject("DisableShadow").AddComponent(new DisableShadow { MemoryMegabytes = () => megabytes });
        scene.Host.RunSteps(1);
        Assert.Equal(level, scene.Host.GetSystem<RenderSystem>()!.Quality.CurrentIndex);
    }

    [Fact]
    public void A_player_car_launches_the_firework_which_burns_for_ten_seconds_and_computer_cars_do_not()
    {
        using var scene = new DrivingScene();
        var burst = scene.Host.CreateObject("Burst");
        // With PlayOnAwake off, the burst can be playing only because something launched it.
        var ps = burst.AddComponent(new ParticleSystem { PlayOnAwake = false });
        var trigger = scene.Host.CreateObject("FireworkTrigger");
        trigger.Layer = CarLayers.IgnoreRaycast;
        trigger.Transform.Position = new Vector3(0f, 0.5f, 2f);
        trigger.AddComponent(new BoxCollider { Size = new Vector3(3f, 1f, 0.5f), IsTrigger = true });
        trigger.AddComponent(new Firework { firework = burst, waitBeforeLaunch = 0.5f });
        // Both cars are placed with index 0, so what tells them apart for the firework is the
        // enabled carAI and not the player number. Their offsets of 0.8 to either side fall within
        // the trigger's half width of 1.5.
        var ai = scene.Place(0, new Vector3(-0.8f, 0.15f, 0f));
        ai.carAI!.Enabled = true;
        scene.Seconds(0.2f);
        ai.b_btn_Acce = true;
        scene.Seconds(2f);
        Assert.False(ps.IsPlaying);

        var car = scene.Place(0, new Vector3(0.8f, 0.15f, 0f));
        scene.Seconds(0.2f);
        car.b_btn_Acce = true;
        // Has to cover the drive to the trigger at Z = 2 as well as the half second of
        // waitBeforeLaunch.
        scene.Seconds(1.6f);
        Assert.True(ps.IsEmitting);
        // Emission had already begun before this wait, so a full BurnSeconds more is sure to pass
        // its end.
        scene.Seconds(Firework.BurnSeconds);
        Assert.False(ps.IsEmitting);
    }

    [Fact]
    public void Head_lamps_come_on_only_on_a_track_with_the_light_switch()
    {
        using var scene = new DrivingScene();
        var dark = scene.Place(0, new Vector3(0f, 0.15f, 0f));
        scene.Host.RunSteps(1);
        // The order matters: the first car has taken its step before the switch object exists, and
        // the second is placed after it. The first car's lamp staying dark shows that the switch
        // does not light a car already started.
        scene.Host.CreateObject("LightOnOff").Tag = HeadLight.LightOnOffTag;
        var lit = scene.Place(0, new Vector3(3f, 0.15f, 0f));
        scene.Host.RunSteps(1);
        Assert.False(dark.GetComponentInChildren<HeadLight>()!.GetComponent<Light>()!.Enabled);
        Assert.True(lit.GetComponentInChildren<HeadLight>()!.GetComponent<Light>()!.Enabled);
    }
}
