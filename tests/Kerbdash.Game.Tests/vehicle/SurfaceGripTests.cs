using System.Numerics;
using Kerbdash.Engine.Input;
using Kerbdash.Engine.Physics;
using Kerbdash.Game.Content.Data;
using Kerbdash.Game.Vehicle;
using Xunit.Abstractions;

namespace Kerbdash.Game.Tests.Vehicle;

/// <summary>The grip table by the ground's tag, and what it does to a car going round a corner.</summary>
public class SurfaceGripTests(ITestOutputHelper output)
{
    private static DrivingScene SceneOn(string tag)
    {
        var scene = new DrivingScene();
        scene.Ground.Tag = tag;
        scene.Host.CreateObject(CarController.SurfaceManagerName).AddComponent(new SurfaceManager { grip = grip_Datas.Create() });
        return scene;
    }

    [Theory]
    [InlineData("Asphalt", 0)]
    [InlineData("Gravel", 2)]
    [InlineData("Ice", 6)]
    [InlineData("Lava", 0)]
    [InlineData("", 0)]
    [InlineData(null, 0)]
    public void The_grip_entry_is_found_by_tag_and_an_unknown_tag_takes_the_default(string? tag, int index) =>
        Assert.Equal(index, CarController.IndexOfSurface(grip_Datas.Create(), tag));

    [Fact]
    public void A_car_takes_the_values_of_the_ground_it_stands_on_and_falls_back_to_the_default_on_unknown_ground()
    {
        using var scene = SceneOn("Gravel");
        var table = grip_Datas.Create();
        var car = scene.Place(0, new Vector3(0f, 0.15f, 0f));
        scene.Seconds(0.5f);
        Assert.Equal(2, car.LastSuface);
        Assert.Equal(table.listOfSurface[2].BrakeForce, car.BrakeForce);
        Assert.Equal(table.listOfSurface[2].GripForward, car.GripForward);

        scene.Ground.GetComponent<BoxCollider>()!.SurfaceTag = "Asphalt";
        scene.Seconds(0.1f);
        Assert.Equal(0, car.LastSuface);
        Assert.Equal(table.listOfSurface[0].BrakeForce, car.BrakeForce);

        // Ground the table does not list keeps entry 0 and copies nothing again: a value set meanwhile stays.
        car.BrakeForce = 99f;
        scene.Ground.GetComponent<BoxCollider>()!.SurfaceTag = "Untagged";
        scene.Seconds(0.1f);
        Assert.Equal(0, car.LastSuface);
        Assert.Equal(99f, car.BrakeForce);

        // A car in the air keeps what it had.
        scene.Ground.GetComponent<BoxCollider>()!.SurfaceTag = "Ice";
        car.rb!.Position += new Vector3(0f, 3f, 0f);
        scene.Host.RunSteps(3);
        Assert.Equal(0, car.LastSuface);
    }

    [Fact]
    public void The_body_ray_check_reads_the_ground_under_the_car()
    {
        using var scene = SceneOn("Snow");
        var car = scene.Place(0, new Vector3(0f, 0.15f, 0f));
        car.b_UseSlidingSystem = true;
        scene.Seconds(0.2f);
        Assert.Equal(0, car.LastSuface);
        car.CheckSurface();
        Assert.Equal(5, car.LastSuface);
        Assert.Equal(grip_Datas.Create().listOfSurface[5].BrakeForce, car.BrakeForce);
    }

    /// <summary>
    /// Flat out in a straight line: the loose ground off the road holds a car to its share of the top speed, the
    /// road surfaces (slippery or not) leave it all; and a car that runs off the road at full speed is slowed to that
    /// share within a couple of seconds, then picks its speed up again back on the road.
    /// </summary>
    [Theory]
    [InlineData("Asphalt")]
    [InlineData("Dirt")]
    [InlineData("Ice")]
    [InlineData("Grass")]
    [InlineData("Sand")]
    [InlineData("Gravel")]
    public void Loose_ground_holds_a_car_to_its_share_of_the_top_speed(string tag)
    {
        var table = grip_Datas.Create();
        float share = table.listOfSurface[CarController.IndexOfSurface(table, tag)].SpeedShare;
        Assert.Equal(tag is "Grass" or "Sand" or "Gravel", share < 0.9f);

        using var scene = SceneOn(grip_Datas.Asphalt);
        var car = scene.Place(0, new Vector3(0f, 0.15f, -250f));
        scene.Seconds(0.5f);
        scene.Keys.Press(KeyCode.UpArrow);
        scene.Seconds(6f);
        float top = car.rb!.Velocity.Length();
        Assert.InRange(top, car.MaxSpeed * 0.98f, car.MaxSpeed * 1.001f);

        scene.Ground.GetComponent<BoxCollider>()!.SurfaceTag = tag;
        scene.Seconds(2f);
        Assert.InRange(car.rb.Velocity.Length(), top * share * 0.97f, top * share * 1.01f);

        scene.Ground.GetComponent<BoxCollider>()!.SurfaceTag = grip_Datas.Asphalt;
        scene.Seconds(4f);
        Assert.InRange(car.rb.Velocity.Length(), top * 0.98f, top * 1.001f);
    }

    /// <summary>
    /// The fastest a car can go round a circle of 6 units (36 m) at full lock, found by trying speed
    /// limits: a loose surface lets the car carry its grip share of the asphalt speed.
    /// </summary>
    [Theory]
    [InlineData("Grass")]
    [InlineData("Snow")]
    [InlineData("Ice")]
    public void A_loose_surface_takes_the_cornering_speed_down_to_its_share_of_the_grip(string tag)
    {
        float asphalt = CorneringSpeed("Asphalt", 6f);
        float loose = CorneringSpeed(tag, 6f);
        float share = grip_Datas.Create().listOfSurface[CarController.IndexOfSurface(grip_Datas.Create(), tag)].GripForward;
        output.WriteLine($"cornering speed on a 6-unit circle: asphalt {asphalt:F2} u/s, {tag} {loose:F2} u/s, ratio {loose / asphalt:F3} (table {share})");
        Assert.InRange(loose / asphalt, share - 0.05f, share + 0.05f);
    }

    private static float CorneringSpeed(string tag, float radius)
    {
        float low = 0.5f, high = 10f;
        for (int i = 0; i < 9; i++)
        {
            float mid = (low + high) * 0.5f;
            if (CircleRadius(tag, mid) <= radius) low = mid;
            else high = mid;
        }
        // The limit found is the one set on the car; the ground holds the car to its share of it.
        var table = grip_Datas.Create();
        return low * table.listOfSurface[CarController.IndexOfSurface(table, tag)].SpeedShare;
    }

    private static float CircleRadius(string tag, float speedLimit)
    {
        using var scene = SceneOn(tag);
        var car = scene.Place(0, new Vector3(0f, 0.15f, 0f));
        car.MaxSpeed = speedLimit;
        scene.Seconds(0.5f);
        scene.Keys.Press(KeyCode.UpArrow);
        scene.Keys.Press(KeyCode.RightArrow);
        scene.Seconds(8f);
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < 400; i++)
        {
            scene.Host.RunSteps(1);
            min = Vector3.Min(min, car.Transform.Position);
            max = Vector3.Max(max, car.Transform.Position);
        }
        return ((max.X - min.X) + (max.Z - min.Z)) * 0.25f;
    }
}
