using Kerbdash.Engine.UI;
using Kerbdash.Game.Online;
using Kerbdash.Game.Race;
using Kerbdash.Game.Race.Results;
using Kerbdash.Game.Vehicle;

namespace Kerbdash.Game.Tests.Online;

public class OnlineRaceTests
{
    [Fact]
    public void A_room_of_two_races_a_lap_with_computer_cars_on_places_3_and_4_and_both_members_show_the_same_rows()
    {
        using var hosts = new OnlineRaceHosts(laps: 1, "ann", "bob");
        var (ann, bob) = (hosts[0], hosts[1]);
        hosts.LoadTrack();
        hosts.Until(() => ann.Manager is { RosterBuilt: true } && bob.Manager is { RosterBuilt: true }, "the roster on both", 20f);

        foreach (var member in hosts.Members)
        {
            var cars = member.Race!.list_Cars;
            Assert.Equal(["1", "2", "3", "4"], cars.Select(c => c?.GameObject.Name ?? "-"));
            Assert.Equal(["ann", "bob"], member.Manager!.tmpCarNickNameList.Order());
            Assert.Equal(2, member.Manager.tmpCarAIList.Count);
            Assert.Equal(4, member.CarList.HowManyCarsInCurrentRace);
        }
        // The computer cars stand on the places no member holds, as the master made them.
        Assert.Equal(["3", "4"], ann.Manager!.tmpCarAIList.Select(c => c.GameObject.Name).Order());
        foreach (var car in ann.Manager.tmpCarAIList)
        {
            var marker = ann.Host.Find(RaceNames.StartPosition(int.Parse(car.GameObject.Name, System.Globalization.CultureInfo.InvariantCulture)))!;
            Assert.True(System.Numerics.Vector3.Distance(marker.Transform.Position, car.Transform.Position) < 1f, car.GameObject.Name + " is not on its start place");
        }

        // Each member drives only its own car; the others' come over the network.
        Assert.Single(ann.Race!.list_Cars, c => c!.b_IsMine && !ann.Manager.tmpCarAIList.Contains(c!));
        Assert.True(ann.Race.list_Cars.Where(c => ann.Manager.tmpCarAIList.Contains(c!)).All(c => c!.b_IsMine));
        Assert.True(bob.Race!.list_Cars.Where(c => bob.Manager!.tmpCarAIList.Contains(c!)).All(c => !c!.b_IsMine));

        hosts.Until(() => ann.Rows().Count == 4 && bob.Rows().Count == 4, "every car home", 120f);
        Assert.Equal(ann.Rows(), bob.Rows());
        var cpu = ann.Manager.resultMultiObjRef!._OnlineResultList.Where(r => r.txtName!.Value == GameManager_Kavo_Net.CpuName).ToList();
        Assert.Equal(2, cpu.Count);
        Assert.All(cpu, r => Assert.Equal(" ", r.txtPoints!.Value));
        hosts.Until(() => ann.Host.Find("btnScore") is { ActiveInHierarchy: true }, "the master's total-score button", 5f);
        Assert.False(bob.Host.Find("btnScore") is { ActiveInHierarchy: true });
    }
}
