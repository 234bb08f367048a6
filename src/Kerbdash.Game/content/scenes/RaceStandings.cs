// Plain public fields on purpose: the scene wires them.
#pragma warning disable CA1051

using System.Globalization;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Content.Cars;
using Kerbdash.Game.Race;

namespace Kerbdash.Game.Content.Scenes;

/// <summary>
/// The finishing order on a result page, filled each time the page opens: place, car, driver and
/// time, the players' rows in their colour. Stands in until the result boards with points and
/// leaderboards take these pages.
/// </summary>
public sealed class RaceStandings : Component
{
    public const int MaxRows = 8;

    public LapCounter? lapCounter;

    public List<Text> rows = [];

    protected override void OnEnable()
    {
        if (lapCounter is null || !lapCounter.initDone)
            return;
        var order = new List<int>();
        for (int slot = 0; slot < lapCounter.carController.Count; slot++)
        {
            if (lapCounter.carController[slot] is not null)
                order.Add(slot);
        }
        // Finishers by their place, then the cars still racing by where they are.
        order.Sort((a, b) =>
        {
            bool fa = lapCounter.raceFinished[a], fb = lapCounter.raceFinished[b];
            if (fa != fb) return fa ? -1 : 1;
            int byPlace = Place(a).CompareTo(Place(b));
            return byPlace != 0 ? byPlace : a.CompareTo(b);
        });
        var manager = Find(RaceNames.GameManager)?.GetComponent<Game_Manager>();
        for (int i = 0; i < rows.Count; i++)
        {
            if (i >= order.Count)
            {
                rows[i].Value = "";
                continue;
            }
            int slot = order[i];
            var car = lapCounter.carController[slot]!;
            bool player = manager?.IsPlayerCar(car) ?? slot == 0;
            string who = player ? "<color=#2FD8FF>P" + car.playerNumber.ToString(CultureInfo.InvariantCulture) + "</color>" : "CPU";
            string time = lapCounter.raceFinished[slot] ? TimeTexts.RaceClock(lapCounter.carTime[slot]) : "--:---";
            rows[i].Value = string.Create(CultureInfo.InvariantCulture, $"{Place(slot)}.   {CarName(car.GameObject.Name)}   {who}   {time}");
        }
    }

    private int Place(int slot) => lapCounter!.carPosition[slot] > 0 ? lapCounter.carPosition[slot] : MaxRows + 1;

    private static string CarName(string templateName)
    {
        foreach (CarProfile profile in CarCatalog.Profiles)
        {
            if (profile.Name == templateName)
                return profile.DisplayName.ToUpperInvariant();
        }
        return templateName;
    }
}
