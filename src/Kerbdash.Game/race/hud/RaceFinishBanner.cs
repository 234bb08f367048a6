// Plain public fields on purpose: the scene wires them.
#pragma warning disable CA1051

using Kerbdash.Engine.Core;
using Kerbdash.Engine.UI;

namespace Kerbdash.Game.Race.Hud;

/// <summary>The line under "Finish!": player 1's place, or the time of a time trial, filled as the page opens.</summary>
public sealed class RaceFinishBanner : Component
{
    public LapCounter? lapCounter;

    public Text? line;

    protected override void OnEnable()
    {
        if (line is null || lapCounter is not { initDone: true } counter || counter.carPosition.Count == 0)
            return;
        if (GameModes.IsTimeTrial(Prefs))
        {
            line.Value = TimeTexts.RaceClock(counter.carTime[0]);
            return;
        }
        int place = counter.carPosition[0];
        line.Value = place switch
        {
            1 => "<color=#FFC83D>1st place</color>",
            2 => "<color=#C9D3E0>2nd place</color>",
            3 => "<color=#D9894C>3rd place</color>",
            _ => place.ToString(System.Globalization.CultureInfo.InvariantCulture) + "th place",
        };
    }
}
