using Kerbdash.Game.Ai;
using Kerbdash.Game.Content.Cars;
using Kerbdash.Game.Content.Data;
using Kerbdash.Game.Vehicle;

namespace Kerbdash.Game.Tests.Content.Cars;

public class CarTuningTests
{
    private static readonly IReadOnlyList<CarProfile> Profiles = CarCatalog.Profiles;

    [Fact]
    public void Top_speed_rises_with_every_unlock_and_no_car_falls_below_the_free_one()
    {
        var free = Profiles[0].Tuning;
        for (int i = 1; i < Profiles.Count; i++)
        {
            var t = Profiles[i].Tuning;
            Assert.True(t.MaxSpeed > Profiles[i - 1].Tuning.MaxSpeed, $"car {i} is not faster than car {i - 1}");
            Assert.True(t.Acceleration >= free.Acceleration, $"car {i} accelerates worse than car 0");
            Assert.True(t.TurnRate >= free.TurnRate, $"car {i} turns slower than car 0");
            Assert.True(t.SteerBuildUp >= free.SteerBuildUp, $"car {i} steers in slower than car 0");
            Assert.True(t.Grip >= free.Grip * 0.9f, $"car {i} has far less grip than car 0");
        }
        // The last car is the best all-rounder, not only the fastest.
        Assert.Equal(Profiles.Count - 1, Profiles.MaxBy(s => s.Tuning.TurnRate)!.Index);
        Assert.Equal(Profiles.Count - 1, Profiles.MaxBy(s => s.Tuning.Acceleration)!.Index);
    }

    [Fact]
    public void Unlock_points_match_the_cars()
    {
        Assert.Equal([0, 7, 15, 24, 34, 45, 57, 70, 84], CarCatalog.UnlockPoints);
        Assert.Equal(84, Profiles[8].PointsToUnlock);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    public void Each_template_carries_values_the_driving_model_can_work_with(int index)
    {
        var t = Profiles[index].Tuning;
        var c = CarCatalog.Templates[index].Build().GetComponent<CarController>()!;
        var ai = c.GetComponent<CarAI>()!;
        Assert.Equal(t.MaxSpeed, c.MaxSpeed);
        Assert.Equal(t.Force, c.Force);
        Assert.Equal(t.TurnRate, c.eulerAngleVelocity.Y);
        Assert.Equal(0f, c.eulerAngleVelocity.X);
        Assert.Equal(0f, c.eulerAngleVelocity.Z);
        Assert.Equal(t.Mass, c.rb!.Mass);
        Assert.Equal(c.com, c.rb.CenterOfMass);

        // Standing still, the four springs carry the car's weight with the ray tips at ride height.
        float restHit = c.restLength - t.Mass * CarTuning.Gravity / (4f * c.springConstant);
        Assert.Equal(CarFrame.RideHeight, restHit, 4);
        Assert.InRange(c.restLength, CarFrame.RideHeight, c.dis);
        Assert.True(c.damperConstant > 0f);
        // The give-way sequence takes up to 80 off the engine force: it must stay a forward push.
        Assert.True(c.Force - 80f > 30f, $"force {c.Force} leaves too little while giving way");
        Assert.True(c.refCoeffZ_Min < c.refCoeffZ_Max);
        Assert.Equal(c.refCoeffZ_Max, c.CoeffZ);
        // Steering and power build-up curves start above zero (a first step must move) and end at full rate.
        Assert.InRange(c.curveRotation.Evaluate(0f), 0.1f, 1f);
        Assert.Equal(1f, c.curveRotation.Evaluate(1f), 4);
        Assert.InRange(c.curveAcceleration.Evaluate(0f), 0.1f, 1f);
        Assert.Equal(1f, c.curveAcceleration.Evaluate(1f), 4);
        Assert.InRange(c.curve_01.Evaluate(0f), 0.01f, 1f);
        // The AI's avoidance is multiplied by nine times its base rate: keep the curve small, largest when touching.
        Assert.Equal(0f, ai.curveOvaidObstacle.Evaluate(0f), 4);
        Assert.InRange(ai.curveOvaidObstacle.Evaluate(1f) * ai.CarAIEulerRotation * 9f, 100f, 250f);
        Assert.True(ai.offsetSpeedMax > ai.offsetSpeedMin && ai.offsetRandomEulerAngleMax > ai.offsetRandomEulerAngleMin);
    }

    [Fact]
    public void Asphalt_in_the_grip_table_is_exactly_what_the_cars_leave_the_garage_with()
    {
        // A car rolling back onto asphalt takes entry 0 of the table: it must not change the car.
        var asphalt = grip_Datas.Create().listOfSurface[0];
        foreach (var template in CarCatalog.Templates)
        {
            var c = template.Build().GetComponent<CarController>()!;
            Assert.Equal(asphalt.BrakeForce, c.BrakeForce);
            Assert.Equal(asphalt.CoeffZWhenCarIsSlow, c.CoeffZWhenCarIsSlow);
        }
    }
}
