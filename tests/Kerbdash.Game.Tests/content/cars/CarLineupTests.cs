/*
 * Builds the showroom line-up in both its forms inside a real host, lets the simulation run, and
 * checks that the cars neither move, drive nor sound and that the host counts no error.
 */
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Logging;
using Kerbdash.Engine.Physics;
using Kerbdash.Game.Ai;
using Kerbdash.Game.Content.Cars;
using Kerbdash.Game.Vehicle;

namespace Kerbdash.Game.Tests.Content.Cars;

public class CarLineupTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_showroom_holds_nine_inert_cars_that_stay_where_they_stand(bool closeups)
    {
        using var host = new EngineHost(new Log(new RecordingLogSink()));
        var cars = closeups ? CarLineup.BuildCloseups(host, front: true) : CarLineup.Build(host);
        // ToList copies the positions now; a lazy query would be read after the steps and compare
        // each position with itself.
        var before = cars.Select(c => c.Transform.Position).ToList();
        host.RunSteps(30);
        Assert.Equal(0, host.ErrorCount);
        Assert.Equal(9, cars.Count);
        for (int i = 0; i < cars.Count; i++)
        {
            var c = cars[i].GetComponent<CarController>()!;
            Assert.True(cars[i].GetComponent<RigidBody>()!.IsKinematic);
            Assert.False(c.Enabled);
            Assert.False(cars[i].GetComponent<CarAI>()!.Enabled);
            Assert.True(c.audio_!.Mute && c.objSkid_Sound!.Mute && c.obj_CarImpact_Sound!.Mute);
            Assert.Equal(before[i], cars[i].Transform.Position);
        }
    }
}
