// Plain public fields on purpose: the scene builders wire these directly.
#pragma warning disable CA1051

using Kerbdash.Engine.Core;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Frontend.Menu;
using Kerbdash.Game.Race;

namespace Kerbdash.Game.Frontend.Tracks;

/// <summary>On "TrackSelection": puts the car page back as it was when the player leaves the track page.</summary>
public sealed class TrackSelection : Component
{
    public GameObject? J2;
    public GameObject? J3;
    public GameObject? J4;

    /// <summary>Run for each car-page slot to show its stored car again; set by the car page.</summary>
    public Action<int>? carSelection;

    /// <summary>
    /// Slots are numbered from 0, so 4 calls carSelection with 0, 1, 2 and 3.
    /// </summary>
    public int carSlots = 4;

    public GameObject? button_Trial;
    public Text? TextPlayer2;
    public GameObject? Buttons_Choose_Car;

    /// <summary>
    /// Works in three steps: the mode sets the car objects, the number of players sets the buttons
    /// and the second player's label, and then each slot shows its stored car again. References
    /// that are not set are skipped.
    /// </summary>
    public void BackFromTrackSelection()
    {
        var refs = Find(objRef_MainMenu.ObjectName)?.GetComponent<objRef_MainMenu>();
        string mode = GameModes.Read(Prefs);
        int players = Prefs.GetInt(PrefsKeys.HowManyPlayers);
        // The pattern groups as (Arcade or Championship) and refs present. Without refs, these two
        // modes leave J2 to J4 as they are.
        if (mode is GameModes.Arcade or GameModes.Championship && refs is not null)
        {
            if (!refs.showMoreThan4Cars)
            {
                J2?.SetActive(true);
                J3?.SetActive(true);
                J4?.SetActive(true);
            }
            else
            {
                // One player hides all three and two players keep only J2; any other number
                // changes none of them.
                if (players == 1)
                {
                    J2?.SetActive(false);
                    J3?.SetActive(false);
                    J4?.SetActive(false);
                }
                else if (players == 2)
                {
                    J2?.SetActive(true);
                    J3?.SetActive(false);
                    J4?.SetActive(false);
                    refs.J4Plus_J2_Camera3D?.SetActive(false);
                }
                Kavo_ActivateMoreThan4Cars();
            }
        }
        else if (mode == GameModes.TimeTrial)
        {
            J2?.SetActive(false);
            J3?.SetActive(false);
            J4?.SetActive(false);
            refs?.carSelection_J4Plus?.SetActive(false);
        }

        // Applied in every mode, after the mode's own changes. Numbers other than 1 and 2 leave
        // these widgets alone.
        if (players == 1)
        {
            button_Trial?.SetActive(true);
            if (TextPlayer2 is not null)
                TextPlayer2.Value = "CPU";
            Buttons_Choose_Car?.SetActive(false);
        }
        else if (players == 2)
        {
            button_Trial?.SetActive(false);
            if (TextPlayer2 is not null)
                TextPlayer2.Value = "P2";
            Buttons_Choose_Car?.SetActive(true);
            Kavo_ActivateMoreThan4Cars();
        }

        if (carSelection is not null)
        {
            for (int slot = 0; slot < carSlots; slot++)
                carSelection(slot);
        }
    }

    /// <summary>
    /// Shows the panel only when more than four cars are allowed and the view is not limited to the
    /// first two players: true and false show it, true and true hide it. Without refs it does
    /// nothing.
    /// </summary>
    public void Kavo_ActivateMoreThan4Cars()
    {
        if (Find(objRef_MainMenu.ObjectName)?.GetComponent<objRef_MainMenu>() is { } refs)
            refs.carSelection_J4Plus?.SetActive(refs.showMoreThan4Cars && !refs.showOnlyP1andP2);
    }
}
