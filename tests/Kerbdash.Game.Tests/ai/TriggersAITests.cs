/*
 * Tests the trigger volumes that give computer cars a line, by calling Entered and Left with a
 * car's colliders instead of driving through. Volume builds a trigger from three parallel lists, a
 * switch, a line and a chance per car, and InitTriggersAI must hand it the cars before anything
 * enters. When a car's chance comes up, its aim point moves sideways to its line and
 * allowRandomValues takes the switch. Solid fetches the body collider used for an entry.
 */
using System.Numerics;
using Kerbdash.Engine.Physics;
using Kerbdash.Game.Ai;
using Kerbdash.Game.Vehicle;

namespace Kerbdash.Game.Tests.Ai;

public class TriggersAITests
{
    [Fact]
    public void Lists_the_drivers_of_the_race_in_grid_order_skipping_empty_slots()
    {
        using var f = new AiFixture();
        var a = f.Place(1, Vector3.Zero, aiDriven: false);
        var b = f.Place(2, new Vector3(3f, 0f, 0f));
        var trigger = Volume(f, [true, true], [0f, 0f], [100, 100]);
        // The empty slot lies between two cars, so the result shows the list closing up rather
        // than keeping a gap.
        trigger.InitTriggersAI([a.carController, null, b.carController]);
        Assert.Equal([a, b], trigger.l_Cars);
    }

    [Fact]
    public void A_computer_car_driving_in_takes_its_line_when_its_chance_comes_up()
    {
        using var f = new AiFixture();
        var player = f.Place(1, Vector3.Zero, aiDriven: false);
        var sure = f.Place(2, new Vector3(3f, 0f, 0f));
        var never = f.Place(3, new Vector3(6f, 0f, 0f));
        f.Host.RunSteps(1);
        // The lists follow the order of the cars: the player gets 0.4, the second car -0.3 with
        // random values off, and the third a chance of -1, below even the lowest draw of 0.
        var trigger = Volume(f, [true, false, true], [0.4f, -0.3f, 0.2f], [100, 100, -1]);
        trigger.InitTriggersAI([player.carController, sure.carController, never.carController]);

        foreach (var ai in new[] { player, sure, never })
            trigger.Entered(Solid(ai));

        // The player's entry has a chance of 100, so an aim point still at 0 shows that only
        // computer-driven cars take a line.
        Assert.Equal(0f, f.Host.Find(CarAI.AimName(1))!.Transform.LocalPosition.X);
        Assert.Equal(-0.3f, sure.Target!.Transform.LocalPosition.X);
        Assert.False(sure.allowRandomValues);
        // A chance below every draw never comes up.
        Assert.Equal(0f, never.Target!.Transform.LocalPosition.X);
        Assert.True(never.allowRandomValues);
    }

    [Fact]
    public void A_car_with_several_colliders_inside_is_one_car_passing()
    {
        using var f = new AiFixture();
        var ai = f.Place(2, Vector3.Zero);
        f.Host.RunSteps(1);
        var trigger = Volume(f, [true], [0.4f], [100]);
        trigger.InitTriggersAI([ai.carController]);
        var car = ai.carController!;
        Collider body = Solid(ai), front = car.Capsule_Front!.GetComponent<Collider>()!, rear = car.Capsule_Rear!.GetComponent<Collider>()!;

        trigger.Entered(body);
        // Putting the aim point back to 0 makes a second taking of the line visible: it would read
        // 0.4 again.
        ai.Target!.Transform.LocalPosition = Vector3.Zero;
        trigger.Entered(front);
        trigger.Entered(rear);
        Assert.Equal(0f, ai.Target.Transform.LocalPosition.X);

        // The car has left only once all three colliders are out. The next entry then counts as a
        // new pass, whichever collider comes first.
        trigger.Left(body);
        trigger.Left(front);
        trigger.Left(rear);
        trigger.Entered(front);
        Assert.Equal(0.4f, ai.Target.Transform.LocalPosition.X);
    }

    [Fact]
    public void Short_lists_are_reported_and_the_cars_beyond_them_left_alone()
    {
        using var f = new AiFixture();
        var first = f.Place(2, Vector3.Zero);
        var second = f.Place(3, new Vector3(3f, 0f, 0f));
        f.Host.RunSteps(1);
        // Two switches and two chances but one line, so the second car has no complete entry.
        var trigger = Volume(f, [true, true], [0.4f], [100, 100]);
        trigger.InitTriggersAI([first.carController, second.carController]);
        trigger.Entered(Solid(first));
        trigger.Entered(Solid(second));
        // One report is expected in all, although two cars drive in.
        Assert.Equal(1, f.Lines("has 2 cars' switches but 1 lines"));
        Assert.Equal(0.4f, first.Target!.Transform.LocalPosition.X);
        Assert.Equal(0f, second.Target!.Transform.LocalPosition.X);
    }

    private static TriggersAI Volume(AiFixture f, bool[] allow, float[] lines, int[] chances)
    {
        var obj = f.Host.CreateObject("TriggerAI_01");
        obj.Tag = "TriggerAI";
        return obj.AddComponent(new TriggersAI
        {
            l_allowRandomValue = [.. allow],
            l_targetsValues = [.. lines],
            successRate_BestTargetPos = [.. chances],
        });
    }

    private static Collider Solid(CarAI ai) => ai.carController!.BodyCollider!.GetComponent<Collider>()!;
}
