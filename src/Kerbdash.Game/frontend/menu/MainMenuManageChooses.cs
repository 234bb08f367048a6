// Plain public fields on purpose: the scene builders wire these directly.
#pragma warning disable CA1051

using System.Collections;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Coroutines;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Frontend.Tracks;
using Kerbdash.Game.Race;

namespace Kerbdash.Game.Frontend.Menu;

/// <summary>The hub and mode page's choices: one or two players, the mode, and the way online.</summary>
public sealed class MainMenuManageChooses : Component
{
    /// <summary>
    /// Matched by exact, case-sensitive text in Choose_GameMode, which reads it only when a mode is
    /// chosen. A later change here does not rearrange the car selection until Choose_GameMode runs
    /// again.
    /// </summary>
    public string b_ModeSoloMulti = "Solo";
    public string b_GameMode = GameModes.Arcade;
    public Kavo_ChangeButtonNavigation? changeBtnNavigation;
    public Button? btn_BackSelectMode;
    public Button? btn_ValidateChampionship;
    public Button? btn_ValidateArcadeTrial;

    /// <summary>
    /// An instance wired before Start is kept; one is created only when the field is still null.
    /// </summary>
    protected override void Start() => changeBtnNavigation ??= new Kavo_ChangeButtonNavigation();

    public void Choose_Solo_Or_Multi(string choice)
    {
        // Stored before the check, so an unrecognised choice stays in this field while the saved
        // player count keeps its earlier value.
        b_ModeSoloMulti = choice;
        if (choice == "Solo")
            Prefs.SetInt(PrefsKeys.HowManyPlayers, 1);
        else if (choice == "Multi")
            Prefs.SetInt(PrefsKeys.HowManyPlayers, 2);
    }

    public void Choose_GameMode(string mode)
    {
        b_GameMode = mode;
        // Only the three known modes reach the preferences, though the field above takes whatever
        // string was passed.
        if (mode is GameModes.Arcade or GameModes.TimeTrial or GameModes.Championship)
            Prefs.SetString(PrefsKeys.Which_GameMode, mode);

        var selection = Find(UIButtons.TrackSelectionName)?.GetComponent<TrackSelection>();
        var refs = Find(objRef_MainMenu.ObjectName)?.GetComponent<objRef_MainMenu>();
        // By now the mode is already saved, so a scene lacking either object loses only the show
        // and hide work below.
        if (selection is null || refs is null)
            return;
        if (mode is GameModes.Arcade or GameModes.Championship)
        {
            if (refs.showMoreThan4Cars)
            {
                if (b_ModeSoloMulti == "Solo")
                {
                    selection.J2?.SetActive(false);
                    selection.J3?.SetActive(false);
                    selection.J4?.SetActive(false);
                    if (!refs.showOnlyP1andP2)
                    {
                        refs.carSelection_J4Plus?.SetActive(true);
                        // On for Solo and off for Multi: this camera object is the one J4Plus
                        // difference between the two branches.
                        refs.J4Plus_J2_Camera3D?.SetActive(true);
                    }
                    else
                        refs.carSelection_J4Plus?.SetActive(false);
                }
                else if (b_ModeSoloMulti == "Multi")
                {
                    selection.J3?.SetActive(false);
                    selection.J4?.SetActive(false);
                    if (!refs.showOnlyP1andP2)
                    {
                        refs.carSelection_J4Plus?.SetActive(true);
                        refs.J4Plus_J2_Camera3D?.SetActive(false);
                    }
                    else
                        refs.carSelection_J4Plus?.SetActive(false);
                }
            }
            else if (b_ModeSoloMulti is "Solo" or "Multi")
            {
                // Solo and Multi share this layout: J2 to J4 are shown one by one and the J4Plus
                // group is off.
                selection.J2?.SetActive(true);
                selection.J3?.SetActive(true);
                selection.J4?.SetActive(true);
                refs.carSelection_J4Plus?.SetActive(false);
            }
        }
        else if (mode == GameModes.TimeTrial)
        {
            // Time trial hides J2 to J4 whatever b_ModeSoloMulti holds, and leaves the saved
            // player count as it was.
            selection.J2?.SetActive(false);
            selection.J3?.SetActive(false);
            selection.J4?.SetActive(false);
            refs.carSelection_J4Plus?.SetActive(false);
        }
    }

    public void Kavo_PressButtonChampionship() => Kavo_ChangeButtonNavigation.Kavo_NewButtonNavigation(btn_BackSelectMode, btn_ValidateChampionship, "Down");

    /// <summary>
    /// Going back makes the same "Down" link as going in, so both directions end with identical
    /// navigation.
    /// </summary>
    public void Kavo_PressButtonBackFromChampionship() => Kavo_PressButtonChampionship();

    public void Kavo_PressButtonArcadeTrial() => Kavo_ChangeButtonNavigation.Kavo_NewButtonNavigation(btn_BackSelectMode, btn_ValidateArcadeTrial, "Down");

    public void Kavo_PressButtonBackFromArcadeTrial() => Kavo_PressButtonArcadeTrial();

    public void Kavo_PressButtonOnlineMultiplayer() => StartCoroutine(E_Load_LCD("Kavo_Lobby"));

    /// <summary>Shows the loading page, lets it draw twice, then loads <paramref name="sceneName"/> in the background.</summary>
    public IEnumerator E_Load_LCD(string sceneName)
    {
        // Switching comes before the first yield, so the page has changed when the frame waits
        // begin. If the canvas or its manager is not found, the load still goes ahead.
        Find(RaceNames.CanvasMainMenu)?.GetComponent<Menu_Manager>()?.GoToOtherPageWithHisNumber(MenuPages.Loading);
        yield return WaitForEndOfFrame.Instance;
        yield return WaitForEndOfFrame.Instance;
        // Activation is left at its default of true, so the scene switches by itself, unlike
        // UIButtons.AsynchronousLoad, which holds it until progress reaches 0.9.
        SceneLoads.Begin(Host, sceneName);
    }
}
