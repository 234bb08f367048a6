/*
 * Drives real cars through a physics scene and holds the published figures to what comes out.
 * Measure launches a car, lets it reach top speed and then turns it at full lock, returning the
 * figures together with the slip angle. One test compares those figures with CarFigures.Measured,
 * another compares slip between cars. The last reads the table alone and checks that unlocks and
 * bars progress.
 */
using System.Numerics;
using Kerbdash.Engine.Input;
using Kerbdash.Game.Content.Cars;
using Kerbdash.Game.Tests.Vehicle;

namespace Kerbdash.Game.Tests.Content.Cars;

public class CarFiguresTests
{
    /// <summary>
    /// Converts scene speed to km/h: 100 km/h is about 2.27 units per second.
    /// </summary>
    private const float KmhPerUnit = 44f;

    public static TheoryData<int> Cars => [0, 1, 2, 3, 4, 5, 6, 7, 8];

    /// <summary>Drives the car on flat asphalt the way the figures were taken: launch, settle at top speed, full lock.</summary>
    /// <remarks>The slip is how far, in degrees, the car's path points away from its nose at the end of the turn.</remarks>
    private static (CarFigures Figures, float Slip) Measure(int index)
    {
        using var scene = new DrivingScene(2000f);
        var car = scene.Place(index, new Vector3(0f, 0.15f, -900f));
        // Lets the car drop from its spawn height and come to rest on its springs before the clock
        // starts.
        scene.Host.RunSteps(50);
        scene.Keys.Press(KeyCode.UpArrow);
        int steps = 0;
        // The cap of 1000 steps stops a car that cannot reach 100 km/h from hanging the test.
        while (car.rb!.Velocity.Length() * KmhPerUnit < 100f && steps < 1000)
        {
            scene.Host.RunSteps(1);
            steps++;
        }
        float to100 = steps * Engine.Timing.Time.FixedDeltaTime;
        // The throttle key stays pressed, so these seconds carry the car on from 100 km/h to its
        // top speed.
        scene.Seconds(4f);
        float top = car.rb.Velocity.Length() * KmhPerUnit;
        scene.Keys.Press(KeyCode.RightArrow);
        var heading = Vector3.Transform(Vector3.UnitZ, car.Transform.Rotation);
        float turned = 0f;
        for (int i = 0; i < 150; i++)
        {
            scene.Host.RunSteps(1);
            var now = Vector3.Transform(Vector3.UnitZ, car.Transform.Rotation);
            // Adds the signed angle between two successive headings. Summing small steps lets the
            // total pass 180 degrees, where a single start-to-end angle would wrap.
            turned += MathF.Atan2(Vector3.Cross(heading, now).Y, Vector3.Dot(heading, now)) * 180f / MathF.PI;
            heading = now;
        }
        var v = car.rb.Velocity;
        // Rounding can push the dot product just past 1, and Acos would then return NaN, hence the
        // clamp.
        float slip = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(v), heading), -1f, 1f)) * 180f / MathF.PI;
        // Dividing by 3 gives degrees per second because 150 steps of 0.02 s last three seconds;
        // change the loop count and this divisor together.
        return (new CarFigures(top, to100, MathF.Abs(turned) / 3f), slip);
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void The_car_pages_figures_are_what_the_car_does_on_the_road(int index)
    {
        var shown = CarFigures.Measured[index];
        var driven = Measure(index).Figures;
        string again = $"re-measure with the car-figures bench: now {driven}";
        Assert.True(MathF.Abs(driven.TopKmh - shown.TopKmh) <= 1.5f, again);
        Assert.True(MathF.Abs(driven.To100Seconds - shown.To100Seconds) <= 0.05f, again);
        Assert.True(MathF.Abs(driven.FullLockTurnRate - shown.FullLockTurnRate) <= 4f, again);
    }

    [Fact]
    public void The_heavy_cars_are_planted_at_full_lock_and_the_muscle_car_is_loose()
    {
        float free = Measure(0).Slip, pickup = Measure(2).Slip, van = Measure(5).Slip, muscle = Measure(7).Slip;
        Assert.True(pickup < free - 2f && van < free, $"slip: free car {free:0.0}, pickup {pickup:0.0}, van {van:0.0}");
        Assert.True(muscle > free + 3f, $"slip: free car {free:0.0}, muscle car {muscle:0.0}");
    }

    [Fact]
    public void Every_unlock_is_a_step_up_in_top_speed_that_its_bar_shows()
    {
        var f = CarFigures.Measured;
        Assert.Equal(CarCatalog.Profiles.Count, f.Count);
        for (int i = 1; i < f.Count; i++)
        {
            Assert.True(f[i].TopKmh - f[i - 1].TopKmh >= 5f, $"car {i} is barely faster than car {i - 1}");
            Assert.True(f[i].SpeedBar - f[i - 1].SpeedBar >= 0.05f, $"car {i}'s speed bar hardly grows");
        }
        foreach (var car in f)
        {
            Assert.InRange(car.SpeedBar, 0.05f, 0.95f);
            Assert.InRange(car.AccelerationBar, 0.05f, 0.95f);
            Assert.InRange(car.HandlingBar, 0.05f, 0.95f);
        }
    }
}
