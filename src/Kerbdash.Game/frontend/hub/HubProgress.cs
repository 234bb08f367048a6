// Plain public fields on purpose: the menu scene wires these directly.
#pragma warning disable CA1051

using System.Globalization;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Rendering;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Frontend.Cars;
using Kerbdash.Game.Frontend.Tracks;
using Kerbdash.Game.Race;

namespace Kerbdash.Game.Frontend.Hub;

/// <summary>
/// The hub's progress card: the next track a top-three finish opens (its map, its name, the track
/// to beat for it), and how far the player is: tracks open, cars free to drive, points. Filled each
/// time the hub shows, so it follows the race just run.
/// </summary>
public sealed class HubProgress : Component
{
    public MainMenu? table;

    /// <summary>Track <c>i</c>'s map drawn at the card's size; the table's picture when not set.</summary>
    public Func<int, Texture?>? pictureOf;

    public Text? kicker;
    public Text? trackName;
    public Text? hint;
    public Image? map;
    public GameObject? padlock;
    public Text? tracks;
    public Text? cars;
    public Text? points;
    public Image? tracksBar;

    /// <summary>The track the card shows: the first one still locked, or the last one once every track is open.</summary>
    public int Shown { get; private set; } = -1;

    protected override void OnEnable() => Refresh();

    protected override void Start() => Refresh();

    public void Refresh()
    {
        if (table is null || table.SceneName.Count == 0)
            return;
        int count = table.SceneName.Count;
        int open = 0, next = -1;
        for (int i = 0; i < count; i++)
        {
            if (RaceRecords.IsOpen(Prefs, table.SceneName, table.UnlockOrLock, i))
                open++;
            else if (next < 0)
                next = i;
        }
        Shown = next >= 0 ? next : count - 1;
        bool allOpen = next < 0;
        if (kicker is not null)
            kicker.Value = allOpen ? "EVERY TRACK IS OPEN" : "NEXT TRACK TO OPEN";
        if (trackName is not null)
            trackName.Value = Shown < table.TableName.Count ? table.TableName[Shown] : "";
        if (hint is not null)
        {
            string before = Shown > 0 && Shown - 1 < table.TableName.Count ? table.TableName[Shown - 1].ToUpperInvariant() : "THE TRACK BEFORE";
            hint.Value = allOpen ? "BEAT THE BEST TIMES IN TIME TRIAL"
                : table.UnavailableReason(Shown) is not null ? "UNAVAILABLE: ITS TRACK FILE CANNOT BE BUILT"
                : "FINISH " + before + " IN THE TOP THREE";
        }
        if (map is not null)
            map.Sprite = pictureOf?.Invoke(Shown) ?? (Shown < table.TableSpriteList.Count ? table.TableSpriteList[Shown] : null);
        padlock?.SetActive(!allOpen);

        int total = CarUnlocks.OfflineTracksTotalPoints(Prefs);
        int free = 0;
        for (int car = 0; car < CarUnlocks.CarCount; car++)
        {
            if (CarUnlocks.StateOf(Prefs, car, total) == CarUnlockState.Unlocked)
                free++;
        }
        if (tracks is not null)
            tracks.Value = Fraction(open, count);
        if (cars is not null)
            cars.Value = Fraction(free, CarUnlocks.CarCount);
        if (points is not null)
            points.Value = total.ToString(CultureInfo.InvariantCulture);
        if (tracksBar is not null)
            tracksBar.FillAmount = open / (float)count;
    }

    private static string Fraction(int part, int whole) =>
        string.Create(CultureInfo.InvariantCulture, $"{part}<color=#8A93B8>/{whole}</color>");
}
