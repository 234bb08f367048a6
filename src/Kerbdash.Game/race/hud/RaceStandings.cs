using System.Globalization;
using System.Numerics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Rendering;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Content.Cars;
using Kerbdash.Game.Frontend.Lobby;
using Kerbdash.Game.Frontend.Theme;
using Kerbdash.Game.Vehicle;

namespace Kerbdash.Game.Race.Hud;

/// <summary>
/// The race's standings under player 1's read-outs: every car, first place first, in the lap counter's own order
/// (the one its position texts count in), the player's own line lit. A member of a room shows in the member's
/// colour with the round trip the member last shared; a computer car carries a CPU tag. Only a race with one
/// player's view has it: on a split screen it would stand in the middle of one of the two views.
/// </summary>
public sealed class RaceStandings : Component
{
    public const float RowHeight = 36f;
    public const float Padding = 8f;
    public const string CpuTag = "CPU";

    private const float PlaceWidth = 34f;
    private const float TagWidth = 52f;

    private static readonly string[] PlaceTexts = MakePlaceTexts(32);
    private static readonly Color OwnBackground = UiPalette.Electric.WithAlpha(0.2f);

    public Game_Manager? Manager { get; set; }

    public LapCounter? Counter { get; set; }

    /// <summary>The panel the lines stand in; it grows to the race's number of cars and shows once they are known.</summary>
    public Image? Box { get; set; }

    /// <summary>One line per car in the race, in grid order (tests read them).</summary>
    public IReadOnlyList<StandingsLine> Lines => lines;

    /// <summary>The lines as they stand, first place first.</summary>
    public IReadOnlyList<StandingsLine> Shown => shown;

    private readonly List<StandingsLine> lines = [];
    private readonly List<StandingsLine> shown = [];
    private StandingsLine?[] bySlot = [];
    private bool built;
    private int shownVersion = -1;
    private int driversVersion = -1;

    /// <summary>One car's line.</summary>
    public sealed class StandingsLine
    {
        public required int Slot { get; init; }
        public required CarController Car { get; init; }
        public required GameObject Root { get; init; }
        public required RectTransform Rect { get; init; }
        public required Text Place { get; init; }
        public required Text Name { get; init; }

        /// <summary>The line of a car this device's player drives.</summary>
        public bool Own { get; init; }

        /// <summary>A computer car's line: the tag instead of a round trip.</summary>
        public bool Computer { get; init; }

        /// <summary>The CPU tag of a computer car's line.</summary>
        public Text? Tag { get; init; }

        /// <summary>A room member's round trip; null offline and on a computer car's line.</summary>
        public RoundTripBadge? RoundTrip { get; init; }

        /// <summary>The place shown, 1 = first; 0 while the line is out of the race.</summary>
        public int Position { get; internal set; }
    }

    protected override void Update()
    {
        if (!built && !TryBuild())
            return;
        if (Counter is not { } counter)
            return;
        if (counter.StandingsVersion != shownVersion)
        {
            shownVersion = counter.StandingsVersion;
            Arrange(counter.Standings);
        }
        if (Manager?.onlineRace is { } room && room.DriversVersion != driversVersion)
        {
            driversVersion = room.DriversVersion;
            foreach (var line in lines)
            {
                if (line.RoundTrip is { } badge && !line.Car.IsDestroyed)
                    badge.Show(room.TryGetDriver(line.Car, out var driver) ? driver.RoundTripMs : null);
            }
        }
    }

    private bool TryBuild()
    {
        if (Manager is not { b_initDone: true } manager || Counter is not { initDone: true } counter || Box is null)
            return false;
        built = true;
        // A time trial's lone car has no one to stand against; a split screen has no room for the list.
        bool solo = manager.HumanPlayers < 2 && manager.Player1PositionPart2 is not { ActiveSelf: false };
        int cars = 0;
        foreach (var car in counter.carController)
        {
            if (car is not null)
                cars++;
        }
        if (!solo || cars < 2)
        {
            Box.GameObject.SetActive(false);
            return true;
        }
        var room = manager.onlineRace;
        bySlot = new StandingsLine?[counter.carController.Count];
        for (int slot = 0; slot < counter.carController.Count; slot++)
        {
            if (counter.carController[slot] is { } car)
                lines.Add(bySlot[slot] = Line(Box.GameObject, slot, car, manager, room));
        }
        driversVersion = room?.DriversVersion ?? -1;
        Box.Rect.SizeDelta = new Vector2(Box.Rect.SizeDelta.X, 2f * Padding + lines.Count * RowHeight);
        Box.GameObject.SetActive(true);
        return true;
    }

    private void Arrange(ReadOnlySpan<int> standings)
    {
        shown.Clear();
        foreach (int slot in standings)
        {
            if ((uint)slot < (uint)bySlot.Length && bySlot[slot] is { } line)
                shown.Add(line);
        }
        for (int i = 0; i < shown.Count; i++)
        {
            var line = shown[i];
            if (line.Position == i + 1)
                continue;
            line.Position = i + 1;
            line.Place.Value = PlaceTexts[Math.Min(i + 1, PlaceTexts.Length - 1)];
            line.Rect.AnchoredPosition = new Vector2(0f, -Padding - i * RowHeight);
            if (!line.Root.ActiveSelf)
                line.Root.SetActive(true);
        }
        // A car that left the race (its member left the room) takes its line with it; the rest close up.
        foreach (var line in lines)
        {
            if (!shown.Contains(line) && line.Root.ActiveSelf)
            {
                line.Position = 0;
                line.Root.SetActive(false);
            }
        }
        if (Box is { } box && shown.Count > 0)
        {
            float height = 2f * Padding + shown.Count * RowHeight;
            if (box.Rect.SizeDelta.Y != height)
                box.Rect.SizeDelta = new Vector2(box.Rect.SizeDelta.X, height);
        }
    }

    private static StandingsLine Line(GameObject parent, int slot, CarController car, Game_Manager manager, IOnlineRace? room)
    {
        var rect = UiBuild.Rect(parent, "Line_" + (slot + 1).ToString(CultureInfo.InvariantCulture));
        rect.AnchorMin = new Vector2(0f, 1f);
        rect.AnchorMax = new Vector2(1f, 1f);
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.SizeDelta = new Vector2(-2f * Padding, RowHeight);
        rect.AnchoredPosition = new Vector2(0f, -Padding - slot * RowHeight);

        RaceDriver driver = default;
        bool member = room is not null && room.TryGetDriver(car, out driver);
        bool computer = room is not null ? !room.IsHumanCar(car) : car.playerNumber > manager.HumanPlayers;
        bool own = room is not null ? room.IsOwnCar(car) : !computer;

        if (own)
        {
            var back = UiBuild.Image(rect.GameObject, "Own", OwnBackground);
            back.PointerTarget = false;
            back.Rect.Stretch();
            var bar = UiBuild.Image(rect.GameObject, "OwnBar", UiPalette.Electric);
            bar.PointerTarget = false;
            bar.Rect.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(5f, RowHeight - 6f));
        }
        var place = UiTheme.CreateTitle(rect.GameObject, "Place", "", 28f, TextAnchor.MiddleRight);
        place.Rect.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(6f, 0f), new Vector2(PlaceWidth, RowHeight));
        place.Color = own ? UiPalette.AccentBright : UiPalette.TextMuted;

        string name;
        Color color;
        if (member)
        {
            name = driver.Name;
            color = PlayerOverviewPanel_Kavo.TextColorOf(driver.Number);
        }
        else if (computer)
        {
            name = DisplayName(room?.ModelOf(car) ?? car.GameObject.Name);
            color = UiPalette.Text;
        }
        else
        {
            int player = Math.Clamp(car.playerNumber, 1, PlayerMarkers.PlayerColours.Length);
            name = "P" + player.ToString(CultureInfo.InvariantCulture);
            color = PlayerMarkers.PlayerColours[player - 1];
        }
        var text = UiTheme.CreateLabel(rect.GameObject, "Name", name, 24f, TextAnchor.MiddleLeft, color);
        text.BestFit = true;
        text.MinFontSize = 14f;
        text.Rect.Stretch(PlaceWidth + 18f, 0f, TagWidth + 6f, 0f);

        RoundTripBadge? badge = null;
        Text? tag = null;
        if (computer)
        {
            tag = UiTheme.CreateLabel(rect.GameObject, "Tag", CpuTag, 18f, TextAnchor.MiddleRight, UiPalette.TextMuted);
            tag.Rect.Place(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-8f, 0f), new Vector2(TagWidth, RowHeight));
        }
        else if (room is not null)
        {
            badge = RoundTripBadge.Create(rect.GameObject, "RoundTrip", 24f, withValue: false);
            var at = badge.GetComponent<RectTransform>()!;
            at.Place(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-10f, 0f), at.SizeDelta);
            badge.Show(member ? driver.RoundTripMs : null);
        }
        return new StandingsLine
        {
            Slot = slot,
            Car = car,
            Root = rect.GameObject,
            Rect = rect,
            Place = place,
            Name = text,
            Own = own,
            Computer = computer,
            Tag = tag,
            RoundTrip = badge,
        };
    }

    private static string DisplayName(string model)
    {
        foreach (var profile in CarCatalog.Profiles)
        {
            if (profile.Name == model)
                return profile.DisplayName;
        }
        return model;
    }

    private static string[] MakePlaceTexts(int count)
    {
        var texts = new string[count];
        for (int i = 0; i < count; i++)
            texts[i] = i.ToString(CultureInfo.InvariantCulture);
        return texts;
    }
}
