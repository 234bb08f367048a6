/*
 * Fills a text with the name of the championship after the current one whenever the component is
 * enabled.
 */
using Kerbdash.Engine.Core;
using Kerbdash.Engine.UI;

namespace Kerbdash.Game.Race.Results;

/// <summary>Names the championship a win has just opened.</summary>
internal sealed class MedalText : Component
{
    public Text? text;

    protected override void OnEnable()
    {
        // On the last of three championships, 2 + 1 < 3 fails and the text stays as it was.
        if (text is not null && championshipM.instance is { champInventory: { } asset } manager
            && manager.currentSelectedChampionship + 1 < asset.listOfChampionship.Count)
            text.Value = asset.listOfChampionship[manager.currentSelectedChampionship + 1].championshipName + "\nunlocked";
    }
}
