/*
 * Writes the transition screen's texts each time the component is enabled, so the transition must
 * already hold the pressed button by then. Without a transition nothing changes, and without a
 * championship manager only the title and hint are set. Otherwise the updater shows the track
 * first, then the difficulty and the standing of car 0 follow.
 */
using System.Globalization;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.UI;

namespace Kerbdash.Game.Race.Results;

/// <summary>Fills the transition screen as it opens: the track that loads, and whether it is a restart.</summary>
internal sealed class TransitionCard : Component
{
    public MenuTransition? transition;
    public UpdateSpriteScale? updater;
    public Text? title;
    public Text? championship;
    public Text? hint;
    public Text? count;
    public Text? standing;

    private static readonly string[] Difficulties = ["Easy", "Medium", "Expert"];

    protected override void OnEnable()
    {
        if (transition is null)
            return;
        bool restart = transition.whichButtonIsPressed == 1;
        if (title is not null)
            title.Value = restart ? "Restart" : "Next race";
        if (hint is not null)
            hint.Value = "Press any key";
        if (championshipM.instance is { } manager)
        {
            if (championship is not null)
                championship.Value = manager.Current?.championshipName ?? "";
            if (restart)
                updater?.Kavo_UpdateTrackSprite();
            else
                updater?.Kavo_UpdateNextTrackSprite();
            int track = restart ? 0 : manager.currentTrackInTheList;
            // Appends to the text, so it must stay after the updater calls, which rewrite it when
            // it is also their trackPositionInList. The uint cast rejects negative difficulties
            // along with those above 2.
            if (count is not null && manager.Current is { } c && track < c.AI_Difficulty.Count && (uint)c.AI_Difficulty[track] < (uint)Difficulties.Length)
                count.Value += "   ·   " + Difficulties[c.AI_Difficulty[track]];
            if (standing is not null)
                standing.Value = restart ? "Every total back to zero" : Standing(manager);
        }
    }

    private static string Standing(championshipM manager)
    {
        // The index in StandingCars is the rank, leader first, and StandingTotals runs parallel to
        // it; if car 0 is not listed the text is empty.
        for (int i = 0; i < manager.StandingCars.Count; i++)
        {
            if (manager.StandingCars[i] != 0)
                continue;
            int points = manager.StandingTotals[i];
            return "You are " + Ordinal(i + 1) + " on " + points.ToString(CultureInfo.InvariantCulture) + (points == 1 ? " point" : " points");
        }
        return "";
    }

    /// <summary>
    /// The last two digits are tested first: 12 and 112 give "th", while 22 gives "nd".
    /// </summary>
    private static string Ordinal(int n) => n.ToString(CultureInfo.InvariantCulture) + (n % 100 is 11 or 12 or 13 ? "th" : (n % 10) switch { 1 => "st", 2 => "nd", 3 => "rd", _ => "th" });
}
