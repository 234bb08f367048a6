/*
 * Checks when trigger volumes report a body entering, staying and leaving, and which objects hear
 * of it. ContactProbe components append lines of the form listener, event, other to one shared
 * journal, so its order is the order of callbacks across objects. A test places bodies, runs fixed
 * steps with f.Steps and compares the journal, clearing it between phases so that later checks see
 * just the new lines. Where a body also rests on solid ground, Without drops the collision lines
 * before the comparison.
 */
using System.Numerics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Physics;

namespace Kerbdash.Engine.Tests.Physics;

public class TriggerTests
{
    /// <summary>A trigger volume 4 × 2 × 4 standing on the ground (y 0 to 2), with a probe on it.</summary>
    private static (PhysicsFixture F, List<string> Journal, GameObject Zone) Zone()
    {
        // The ground's top face lies at y = -0.5 + 0.5 = 0, where the zone begins, so a body
        // resting on the ground is inside the zone. The fixture is not disposed here: the caller
        // owns it.
        var f = new PhysicsFixture();
        var journal = new List<string>();
        var zone = f.StaticBox("zone", new Vector3(0, 1, 0), new Vector3(4, 2, 4), trigger: true);
        zone.AddComponent(new ContactProbe(journal, "zone"));
        f.StaticBox("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        return (f, journal, zone);
    }

    /// <summary>
    /// The position is the centre and the size the full extent, so the car reaches 0.5 to each
    /// side, 0.25 up and down and 1 to front and back. The distances in the tests follow from these
    /// halves.
    /// </summary>
    private static RigidBody Car(PhysicsFixture f, List<string> journal, Vector3 at)
    {
        var body = f.DynamicBox("car", at, new Vector3(1, 0.5f, 2));
        body.GameObject.AddComponent(new ContactProbe(journal, "car"));
        return body;
    }

    /// <summary>
    /// Matches anywhere in the line, object names included, so an object must not be named after
    /// the kind being filtered out.
    /// </summary>
    private static List<string> Without(List<string> journal, string kind) => journal.Where(l => !l.Contains(kind, StringComparison.Ordinal)).ToList();

    /// <summary>
    /// The front starts at z = -3 and the zone's face is at -2, so contact comes around step 10:
    /// nothing after 9 steps, both enters after 11. The rear clears the far face when the centre
    /// reaches z = 3, 70 steps from the start, which the total of 73 covers.
    /// </summary>
    [Fact]
    public void A_body_passing_through_a_trigger_gets_enter_then_a_stay_each_step_then_exit_on_both_sides()
    {
        var (f, journal, zone) = Zone();
        using var _ = f;
        f.World.Gravity = Vector3.Zero;
        zone.GetComponent<ContactProbe>()!.RecordStays = true;
        var car = Car(f, journal, new Vector3(0, 1, -4));
        car.Velocity = new Vector3(0, 0, 5);   // 0.1 a step: the car's front meets the zone after 1 unit
        f.Steps(9);
        Assert.Empty(journal);
        f.Steps(2);
        Assert.Equal(["zone trigger-enter car", "car trigger-enter zone"], journal);
        journal.Clear();
        f.Steps(62);  // 6 units of overlap in all, 0.1 a step
        Assert.Equal(["zone trigger-exit car", "car trigger-exit zone"], Without(journal, "stay"));
        int stays = journal.Count(l => l == "zone trigger-stay car");
        Assert.InRange(stays, 58, 61);
        // Only the zone's probe records stays, so an exit at this index means all of its stays
        // came before it and no second enter slipped in between.
        Assert.Equal(journal.IndexOf("zone trigger-exit car"), stays);
    }

    /// <summary>
    /// The sensor reaches 0.3 below the car's centre, 0.05 past the underside, so it dips into the
    /// road once the car rests there. It carries no probe: the car's own probe hears its events.
    /// One enter is expected for the whole road, not one per triangle, with either setting of
    /// meshPieces.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_trigger_on_a_body_senses_a_road_mesh_it_comes_down_on_and_leaves_it_when_lifted(bool meshPieces)
    {
        // A car's roof sensor that tells it lies on its back: a trigger of the body meeting the road's triangles.
        using var f = new PhysicsFixture(meshPieces: meshPieces);
        var journal = new List<string>();
        f.Road(8, 1f);
        var car = Car(f, journal, new Vector3(0.3f, 1.5f, 0.2f));
        var roof = f.Host.CreateObject("roof", car.Transform);
        roof.Transform.LocalPosition = new Vector3(0f, -0.2f, 0f);
        roof.AddComponent(new BoxCollider { Size = new Vector3(0.8f, 0.2f, 1.6f), IsTrigger = true });
        f.Steps(60);
        Assert.Equal(["car trigger-enter road"], Without(journal, "collision"));
        journal.Clear();
        car.Position += new Vector3(0f, 3f, 0f);
        f.World.Gravity = Vector3.Zero;
        f.Steps(3);
        Assert.Equal(["car trigger-exit road"], Without(journal, "collision"));
    }

    /// <summary>
    /// The ways to leave differ in who is still there to hear. With just the collider off, the
    /// car's object stays active and both sides get an exit; with the object inactive or destroyed,
    /// the zone alone does. Running 30 steps would also show a repeated exit.
    /// </summary>
    [Theory]
    [InlineData("collider off")]
    [InlineData("object off")]
    [InlineData("destroyed")]
    public void Leaving_a_trigger_by_switching_off_or_destroying_sends_one_exit_and_nothing_to_the_dead(string how)
    {
        var (f, journal, _) = Zone();
        using var __ = f;
        var car = Car(f, journal, new Vector3(0, 0.3f, 0));
        // A component on a child object without a collider hears nothing.
        f.Host.CreateObject("side", car.Transform).AddComponent(new ContactProbe(journal, "side"));
        f.Steps(3);
        Assert.Equal(["zone trigger-enter car", "car trigger-enter zone"], Without(journal, "collision"));
        journal.Clear();

        var collider = car.GetComponent<Collider>()!;
        switch (how)
        {
            case "collider off": collider.Enabled = false; break;
            case "object off": car.GameObject.SetActive(false); break;
            default: car.GameObject.Destroy(); break;
        }
        f.Steps(30);
        string[] expected = how == "collider off" ? ["zone trigger-exit car", "car trigger-exit zone"] : ["zone trigger-exit car"];
        Assert.Equal(expected, Without(journal, "collision"));

        journal.Clear();
        if (how == "collider off")
        {
            // The body goes back before its collider returns, since an enter can follow only if it
            // is inside the zone again.
            car.Position = new Vector3(0, 0.3f, 0);   // it fell through the ground meanwhile
            car.Velocity = Vector3.Zero;
            collider.Enabled = true;
        }
        else if (how == "object off") car.GameObject.SetActive(true);
        else return;
        f.Steps(2);
        Assert.Contains("zone trigger-enter car", journal);
    }

    /// <summary>
    /// The car starts 0.05 above the ground and has 200 steps to settle. The journal must still
    /// hold just the two enters: sleep neither ends the overlap nor starts it again.
    /// </summary>
    [Fact]
    public void A_body_asleep_inside_a_trigger_stays_inside()
    {
        var (f, journal, _) = Zone();
        using var __ = f;
        var car = Car(f, journal, new Vector3(0, 0.3f, 0));
        f.Steps(200);
        Assert.True(car.IsSleeping);
        Assert.Equal(["zone trigger-enter car", "car trigger-enter zone"], Without(journal, "collision"));
    }

    /// <summary>
    /// The roof spans 0.25 to 0.35 above the centre, so after half a turn about Z it hangs 0.1
    /// below the car's solid box and dips into the ground on landing. Meeting the zone on the way
    /// shows two triggers sensing each other.
    /// </summary>
    [Fact]
    public void The_body_object_hears_about_its_child_colliders_and_a_child_trigger_senses_the_ground()
    {
        var (f, journal, _) = Zone();
        using var __ = f;
        var car = Car(f, journal, new Vector3(0, 6, 0));
        var roof = f.Host.CreateObject("roof", car.Transform);
        roof.Transform.LocalPosition = new Vector3(0, 0.3f, 0);
        roof.AddComponent(new BoxCollider { Size = new Vector3(0.8f, 0.1f, 1.5f), IsTrigger = true });
        roof.AddComponent(new ContactProbe(journal, "roof"));

        // Upside down, the roof lands on the ground.
        car.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        f.Steps(120);
        Assert.Contains("roof trigger-enter zone", journal);
        Assert.Contains("roof trigger-enter ground", journal);
        Assert.Contains("car trigger-enter ground", journal);  // the car's object hears its roof
        Assert.Contains("zone trigger-enter roof", journal);
        Assert.DoesNotContain(journal, l => l.StartsWith("roof trigger-enter car", StringComparison.Ordinal)); // never itself
    }

    /// <summary>
    /// The car's side is 0.5 from its centre, so at x = 3 it is still outside the zone's face at 2,
    /// and at x = 2 it is in. At y = 1 it stays clear of the ground, so the journal needs no
    /// filter.
    /// </summary>
    [Fact]
    public void A_kinematic_body_moved_into_a_static_trigger_is_sensed()
    {
        var (f, journal, _) = Zone();
        using var __ = f;
        var car = Car(f, journal, new Vector3(10, 1, 0));
        car.IsKinematic = true;
        for (int i = 1; i <= 10; i++)
        {
            car.MovePosition(new Vector3(10 - i, 1, 0));
            f.Steps(1);
        }
        Assert.Equal(["zone trigger-enter car", "car trigger-enter zone"], journal);
    }

    /// <summary>
    /// The pair is switched off as (3, 5) and read back as (5, 3), so the order of the layers does
    /// not matter.
    /// </summary>
    [Fact]
    public void Layers_that_do_not_collide_neither_touch_nor_sense_each_other()
    {
        var (f, journal, zone) = Zone();
        using var __ = f;
        zone.Layer = 3;
        f.World.SetLayerCollision(3, 5, false);
        var car = Car(f, journal, new Vector3(0, 1f, 0));
        car.GameObject.Layer = 5;
        f.Steps(5);
        Assert.Empty(Without(journal, "collision"));
        Assert.False(f.World.GetLayerCollision(5, 3));
        Assert.True(f.World.GetLayerCollision(5, 0));

        f.World.SetLayerCollision(0, 5, false);   // the ground too: the car falls through
        f.Steps(50);
        Assert.True(car.Position.Y < -2f);
    }

    /// <summary>
    /// The sign spans y 1.5 to 2.5 and the other zone 1 to 3, so both overlap the zone, whose top
    /// is at 2. A silent probe therefore means the pairs were ignored, not that they missed.
    /// </summary>
    [Fact]
    public void Static_volumes_never_sense_each_other()
    {
        var (f, journal, _) = Zone();
        using var __ = f;
        f.StaticBox("sign", new Vector3(0, 2, 0), Vector3.One);
        f.StaticBox("other zone", new Vector3(1, 2, 0), new Vector3(2, 2, 2), trigger: true);
        f.Steps(5);
        Assert.Empty(journal);
    }

    /// <summary>
    /// The zone's line is in the journal although OnEnter throws, so the probe writes before it
    /// calls OnEnter. The car's enter follows it: the exception does not stop the dispatch.
    /// </summary>
    [Fact]
    public void A_throwing_callback_is_logged_and_counted_and_the_others_still_run()
    {
        var (f, journal, zone) = Zone();
        using var __ = f;
        zone.GetComponent<ContactProbe>()!.OnEnter = _ => throw new InvalidOperationException("boom");
        Car(f, journal, new Vector3(0, 1f, 0));
        f.Steps(3);
        Assert.Equal(["zone trigger-enter car", "car trigger-enter zone"], journal);
        Assert.Equal(1, f.Host.ErrorCount);
        Assert.Equal(1, f.World.CallbackErrorCount);
        Assert.True(f.Console.Contains("OnTriggerEnter failed"));
    }

    /// <summary>
    /// The car starts inside the zone and drifts 0.01 a step, so the enter can come only from the
    /// changed rule, not from a new overlap. One case opens the pair in the table, the other moves
    /// the car to layer 3, whose pair with the zone's layer was never closed. The car has no probe,
    /// hence a single line.
    /// </summary>
    [Theory]
    [InlineData("table")]
    [InlineData("layer")]
    public void Layers_kept_apart_meet_from_the_step_the_table_or_an_object_s_layer_lets_them(string change)
    {
        const int Sensors = 9, Zones = 2, Open = 3;
        using var f = new PhysicsFixture(gravity: false);
        f.World.SetLayerCollision(Sensors, Zones, false);
        var journal = new List<string>();
        var zone = f.StaticBox("zone", new Vector3(0, 1, 0), new Vector3(4, 2, 4), trigger: true, layer: Zones);
        zone.AddComponent(new ContactProbe(journal, "zone"));
        var car = f.DynamicBox("car", new Vector3(-1, 1, 0), new Vector3(1, 0.5f, 2), layer: Sensors);
        car.Velocity = new Vector3(0.5f, 0, 0);   // drifts across the zone, never asleep
        f.Steps(10);
        Assert.Empty(journal);
        if (change == "table") f.World.SetLayerCollision(Sensors, Zones, true);
        else car.GameObject.Layer = Open;
        f.Steps(2);
        Assert.Equal(["zone trigger-enter car"], journal);
    }
}
