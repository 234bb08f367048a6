/*
 * Runs small physics scenes and checks which collision callbacks arrive, in what order, and with
 * what velocities and normals. PhysicsFixture builds the boxes and advances the world in fixed
 * steps, while ContactProbe components write each callback into one shared journal. Sharing the
 * journal is what lets a test compare the order of events between objects. Some tests clear it
 * midway to look at later events alone.
 */
using System.Numerics;
using Kerbdash.Engine.Mathematics;
using Kerbdash.Engine.Physics;

namespace Kerbdash.Engine.Tests.Physics;

public class CollisionTests
{
    [Theory]
    [InlineData(0.5f)]
    [InlineData(2.5f)]
    [InlineData(8f)]
    public void A_dropped_box_reports_its_impact_speed_and_contact_normals(float height)
    {
        using var f = new PhysicsFixture();
        var journal = new List<string>();
        var ground = f.StaticBox("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var groundProbe = ground.AddComponent(new ContactProbe(journal, "ground"));
        // The ground's top is at y = 0 and the box is 0.5 high, so adding 0.25 leaves a clear drop
        // of exactly the given height.
        var box = f.DynamicBox("box", new Vector3(0, 0.25f + height, 0), new Vector3(1, 0.5f, 2));
        box.Drag = 0f;
        var probe = box.GameObject.AddComponent(new ContactProbe(journal, "box"));
        // The fall takes sqrt(2h / g) seconds. For 2.5 that is about 0.71 s, or 35 whole steps of
        // 0.02 s, and 10 more leave time for the landing.
        f.Steps((int)(MathF.Sqrt(2f * height / 9.81f) / 0.02f) + 10);

        Assert.Equal(["ground collision-enter box", "box collision-enter ground"], journal);
        float impact = MathF.Sqrt(2f * 9.81f * height);
        var v = Assert.Single(probe.EnterVelocities);
        // The reported speed is the one before the contact stops the box, about 7.0 for a drop of
        // 2.5. One step of gravity adds about 0.2, hence the tolerance.
        Assert.InRange(v.Length(), impact - 0.25f, impact + 0.25f);
        Assert.True(v.Y < 0f, "the box closes on the ground: this minus other points down");
        Assert.Equal(-v, Assert.Single(groundProbe.EnterVelocities));
        Assert.True(Vector3.Dot(Assert.Single(probe.EnterNormals), MathX.Up) > 0.99f, "out of the ground, into the box");
        Assert.True(Vector3.Dot(Assert.Single(groundProbe.EnterNormals), MathX.Up) < -0.99f);
    }

    [Fact]
    public void Contacts_last_while_touching_and_end_with_an_exit()
    {
        using var f = new PhysicsFixture();
        var journal = new List<string>();
        f.StaticBox("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        // A unit cube centred at 0.3 starts 0.2 deep in the ground, so contact begins without a
        // fall.
        var box = f.DynamicBox("box", new Vector3(0, 0.3f, 0), Vector3.One);
        var probe = box.GameObject.AddComponent(new ContactProbe(journal, "box") { RecordStays = true });
        f.Steps(10);
        Assert.Equal("box collision-enter ground", journal[0]);
        Assert.All(journal.Skip(1), l => Assert.Equal("box collision-stay ground", l));
        // Ten steps give one enter and then 7 to 9 stays.
        Assert.InRange(journal.Count, 8, 10);
        Assert.Throws<InvalidOperationException>(() => probe.Enters[0].GetContact(0)); // only readable in its callback

        journal.Clear();
        // The box is lifted well clear, and gravity cannot bring it back within the three steps
        // that follow.
        box.Position = new Vector3(0, 5, 0);
        f.Steps(2);
        Assert.Empty(journal); // a contact may go unseen for two steps (landings settle over a few)
        f.Steps(1);
        Assert.Equal(["box collision-exit ground"], journal);
    }

    [Fact]
    public void Two_cars_meeting_head_on_see_their_closing_speed()
    {
        using var f = new PhysicsFixture(gravity: false);
        var journal = new List<string>();
        var a = f.DynamicBox("a", new Vector3(0, 0, -3), new Vector3(1, 0.5f, 2));
        var b = f.DynamicBox("b", new Vector3(0, 0, 3), new Vector3(1, 0.5f, 2));
        var probeA = a.GameObject.AddComponent(new ContactProbe(journal, "a"));
        a.Velocity = new Vector3(0, 0, 4);
        b.Velocity = new Vector3(0, 0, -6);
        // The facing sides start 4 apart and close at 10 per second, so they meet after about 20
        // of the 40 steps.
        f.Steps(40);
        Assert.Equal(["a collision-enter b"], journal);
        var v = Assert.Single(probeA.EnterVelocities);
        Assert.Equal(10f, v.Length(), 1);
        // Own velocity minus the other's is 4 - (-6) = 10 along +Z.
        Assert.True(v.Z > 0f);
    }

    [Fact]
    public void Destroying_a_body_in_contact_tells_only_the_survivor()
    {
        using var f = new PhysicsFixture();
        var journal = new List<string>();
        var ground = f.StaticBox("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        ground.AddComponent(new ContactProbe(journal, "ground"));
        var box = f.DynamicBox("box", new Vector3(0, 0.5f, 0), Vector3.One);
        box.GameObject.AddComponent(new ContactProbe(journal, "box"));
        f.Steps(5);
        // Dropping the enter lines leaves just what the destruction causes.
        journal.Clear();
        box.GameObject.Destroy();
        f.Steps(5);
        Assert.Equal(["ground collision-exit box"], journal);
        // The ground has a collider but no RigidBody, so it does not count as a body.
        Assert.Equal(0, f.World.BodyCount);
    }
}
