// Plain public fields on purpose: the lobby's builder and the own roster entry wire these directly.
#pragma warning disable CA1051

using Kerbdash.Engine.Core;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Frontend.Cars;
using Kerbdash.Game.Race;

namespace Kerbdash.Game.Frontend.Lobby;

/// <summary>
/// The unlock rule on the online car: the padlock over the own entry's picture, and a car that is locked cannot
/// be raced, so stepping onto it takes the member's ready state away and puts the ready toggle out of use.
/// </summary>
/// <remarks>
/// The car index and the points are the component's own rather than statics: several game hosts share one process
/// in the tests, and each run has its own lobby.
/// </remarks>
public sealed class CarLockOnline : Component
{
    public int carNumber;
    public int minNumber;
    public int maxNumber = 8;
    public GameObject? carLock;
    public Button? ReadyButton;
    public Image? ReadyImage;
    public GameObject? ReadyText;
    public int TotalPoints;
    public int offlineTracksTotalPoints;

    /// <summary>The lobby's start button ("StartGame"), shown on the master when everybody is ready.</summary>
    public GameObject? StartGame;

    public LobbyMainPanel_Kavo_Custom? lobby;

    protected override void Start()
    {
        int stored = Prefs.GetInt(PrefsKeys.CarNumberOnline);
        Prefs.SetInt(PrefsKeys.CarNumberOnline, stored);
        carNumber = stored;
        TotalPoints = OfflineTracksTotalPoints(Prefs);
    }

    public static int OfflineTracksTotalPoints(Engine.Storage.Prefs prefs) => CarUnlocks.OfflineTracksTotalPoints(prefs);

    public void onClickRight()
    {
        carNumber = carNumber >= maxNumber ? 0 : carNumber + 1;
        Prefs.SetInt(PrefsKeys.CarNumberOnline, carNumber);
        Refresh(stepRight: true);
    }

    public void onClickLeft()
    {
        carNumber = carNumber > minNumber ? carNumber - 1 : 8;
        Prefs.SetInt(PrefsKeys.CarNumberOnline, carNumber);
        Refresh(stepRight: false);
    }

    public bool ReadyMarkShown => ReadyImage is { Enabled: true, GameObject.ActiveInHierarchy: true };

    /// <summary>The lock state of <see cref="carNumber"/>, and the ready guard after it.</summary>
    public void Refresh(bool stepRight)
    {
        _ = stepRight;
        CarLock.ApplyLockState(Prefs, carNumber, TotalPoints, carLock, null, null);
        Guard();
        // The master re-checks at once whether the start still holds. The toggle is not pressed twice for it
        // (ready, then back): that would tell every member "ready" for a moment, and a master could start on it.
        if (!ReadyMarkShown && StartGame is { ActiveInHierarchy: true })
            lobby?.LocalPlayerPropertiesUpdated();
    }

    /// <summary>
    /// On a locked car: no longer ready, and the toggle out of use. The toggle refuses the pointer and the
    /// keys too, not only looks disabled, so a locked car cannot be made ready by a click.
    /// </summary>
    public void Guard()
    {
        bool locked = carLock is { ActiveInHierarchy: true };
        if (locked && ReadyMarkShown)
            ReadyButton?.Press();
        if (ReadyButton is not null)
        {
            ReadyButton.Interactable = !locked;
            if (ReadyButton.GetComponent<Image>() is { } face)
                face.Enabled = !locked;
        }
        ReadyText?.SetActive(!locked);
    }
}
