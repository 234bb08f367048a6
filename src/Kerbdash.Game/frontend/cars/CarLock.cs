// Plain public fields on purpose: the menu scene wires these directly, and the ad callbacks reach
// the page through the statics.
#pragma warning disable CA1051, CA2211

using Kerbdash.Engine.Core;
using Kerbdash.Game.Race;

namespace Kerbdash.Game.Frontend.Cars;

/// <summary>
/// The lock state of the car player 1 looks at on the offline car page: the padlock, the mask over the
/// confirm control, the mask asking for a video, the explanation pop-ups and the points total.
/// </summary>
public sealed class CarLock : Component
{
    /// <summary>The car index 0..8 player 1 looks at; mirrored in "CarNumberPref".</summary>
    public static int carNumber;

    public int minNumber;
    public int maxNumber = 8;

    public GameObject? carLock;
    public GameObject? MaskValid;
    public GameObject? AdMask;
    public static GameObject? AdMaskStatic;

    /// <summary>popUp1 … popUp8 in order: one explanation per lockable car.</summary>
    public List<GameObject?> popUps = [];

    public GameObject? popUpAdFailedToShow;
    public static GameObject? popUpAdFailedToShowStatic;
    public GameObject? popUpAdFailedToLoad;
    public static GameObject? popUpAdFailedToLoadStatic;

    /// <summary>The points total when the page started; not recomputed while it lives.</summary>
    public static int TotalPoints;

    public GameObject? lockTrackSelection;
    public GameObject? containerTrackLock;
    public GameObject? totalPointsPanel;

    /// <summary>Raised after every refresh of the lock state, so the page's texts follow.</summary>
    public event Action? Refreshed;

    protected override void Start()
    {
        AdMaskStatic = AdMask;
        popUpAdFailedToLoadStatic = popUpAdFailedToLoad;
        popUpAdFailedToShowStatic = popUpAdFailedToShow;
        int stored = Prefs.GetInt(PrefsKeys.CarNumberPref);
        Prefs.SetInt(PrefsKeys.CarNumberPref, stored);
        carNumber = stored;
        TotalPoints = OfflineTracksTotalPoints(Prefs);
        Refresh();
    }

    public static int OfflineTracksTotalPoints(Engine.Storage.Prefs prefs) => CarUnlocks.OfflineTracksTotalPoints(prefs);

    public void onClickRight()
    {
        carNumber = carNumber >= maxNumber ? 0 : carNumber + 1;
        Prefs.SetInt(PrefsKeys.CarNumberPref, carNumber);
        Refresh();
    }

    public void onClickLeft()
    {
        carNumber = carNumber > minNumber ? carNumber - 1 : 8;
        Prefs.SetInt(PrefsKeys.CarNumberPref, carNumber);
        Refresh();
    }

    /// <summary>Shows the lock state of <see cref="carNumber"/> on this page's markers.</summary>
    public void Refresh()
    {
        ApplyLockState(Prefs, carNumber, TotalPoints, carLock, MaskValid, AdMask);
        Refreshed?.Invoke();
    }

    /// <summary>
    /// Car 0 hides all three markers; a car short of points shows all three; a car with its points shows
    /// only the video mask until its video is watched. Other indices change nothing.
    /// </summary>
    public static void ApplyLockState(Engine.Storage.Prefs prefs, int car, int totalPoints, GameObject? padlock, GameObject? maskValid, GameObject? adMask)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        if (car == 0)
        {
            padlock?.SetActive(false);
            adMask?.SetActive(false);
            maskValid?.SetActive(false);
            return;
        }
        if (car is < 1 or > 8)
            return;
        if (totalPoints < CarUnlocks.PointsNeeded(car))
        {
            padlock?.SetActive(true);
            adMask?.SetActive(true);
            maskValid?.SetActive(true);
            return;
        }
        padlock?.SetActive(false);
        maskValid?.SetActive(false);
        adMask?.SetActive(!CarUnlocks.VideoWatched(prefs, car));
    }

    public void onClickValid()
    {
        if (carNumber is >= 1 and <= 8 && carLock is { ActiveInHierarchy: true } && carNumber - 1 < popUps.Count)
            popUps[carNumber - 1]?.SetActive(true);
    }

    /// <summary>Hides the first open pop-up; one per click.</summary>
    public void onClickClose()
    {
        foreach (var popUp in popUps)
        {
            if (popUp is { ActiveInHierarchy: true })
            {
                popUp.SetActive(false);
                return;
            }
        }
        if (popUpAdFailedToShow is { ActiveInHierarchy: true })
        {
            popUpAdFailedToShow.SetActive(false);
            return;
        }
        if (popUpAdFailedToLoad is { ActiveInHierarchy: true })
            popUpAdFailedToLoad.SetActive(false);
    }

    public void onClickStartTrackSelection()
    {
        containerTrackLock?.SetActive(lockTrackSelection is { ActiveInHierarchy: true });
    }

    public void onClickOKTrackSelection()
    {
        if (containerTrackLock is not { ActiveSelf: true })
            return;
        containerTrackLock.SetActive(false);
        totalPointsPanel?.SetActive(true);
    }
}
