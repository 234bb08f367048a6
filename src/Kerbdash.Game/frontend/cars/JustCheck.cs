// Plain public fields on purpose: the menu scene wires these directly.
#pragma warning disable CA1051

using System.Globalization;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.UI;

namespace Kerbdash.Game.Frontend.Cars;

/// <summary>Refreshes the car page's lock state from another control and opens the points panel.</summary>
public sealed class JustCheck : Component
{
    public GameObject? carLock;
    public GameObject? MaskValid;

    /// <summary>The object whose text widget shows the points total.</summary>
    public GameObject? points;

    public GameObject? pointsPanel;
    public GameObject? AdMask;

    public void onClickCheckCar()
    {
        pointsPanel?.SetActive(true);
        if (points?.GetComponent<Text>() is { } text)
            text.Value = CarUnlocks.OfflineTracksTotalPoints(Prefs).ToString(CultureInfo.InvariantCulture);
        // The lock markers follow the total taken when the page opened, like the page's own arrows.
        CarLock.ApplyLockState(Prefs, CarLock.carNumber, CarLock.TotalPoints, carLock, MaskValid, AdMask);
    }
}

/// <summary>The close control of the points panel.</summary>
public sealed class DisablePoints : Component
{
    public GameObject? pointsPanel;

    public void onClickDisablePoints() => pointsPanel?.SetActive(false);
}
