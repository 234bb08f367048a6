// Plain public fields on purpose: the scenes wire these directly, and the championship manager
// reads the board's lists.
#pragma warning disable CA1051

using System.Globalization;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Mathematics;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Frontend.Theme;
using Kerbdash.Game.Vehicle;

namespace Kerbdash.Game.Race.Results;

/// <summary>
/// The result board of Arcade and Championship races: the cars in finishing order as they come home, with place,
/// name, time and points; player 1 in the first three opens the next track and keeps the track's best place. On a
/// championship race its next page turns it into the standings.
/// </summary>
public sealed class TimeResult : Component
{
    public List<Text> Player_Name = [];

    public List<Text> Player_Time = [];

    /// <summary>Per car index: its row exists.</summary>
    public List<bool> TimeIsCalulated = [];

    public LapCounter? lapCounter;

    public string TextWhenPlayerIsInRace = "Waiting...";

    /// <summary>Computer cars are named by their car object instead of a number.</summary>
    public bool useCarName;

    public string stringForPlayerText = "P";

    public string stringForCPUText = "CPU ";

    /// <summary>Parent of the rows; its height follows the number of cars.</summary>
    public RectTransform? objScoreContent;

    /// <summary>Makes one row under the content; rows are kept as data only when the board has no interface.</summary>
    public Func<GameObject, ScoreRow>? objScore;

    /// <summary>The position of the next row to add.</summary>
    public int PositionCounter = 1;

    /// <summary>The board is frozen: the championship's standings took it over.</summary>
    public bool b_btn_NextTrack;

    public GameObject? objNextPage;

    public GameObject? objNextTrack;

    public GameObject? objRestartChampionship;

    public Text? txt_ScreenTitle;

    public string s_NewTitleGlobalresult = "Global Result";

    public string s_NewTitleFinalResult = "Final Result";

    /// <summary>The time column's header, hidden on the standings.</summary>
    public GameObject? objTxt_Time;

    public GameObject? objContent;

    /// <summary>The rows in the order they were added.</summary>
    public List<ScoreRow> listScore = [];

    public List<int> listPoints = [];

    /// <summary>Car index of each row.</summary>
    public List<int> listCarPosition = [];

    /// <summary>Shown when winning the championship opens the next one.</summary>
    public GameObject? grp_Medal;

    public objStamp? objStamp_01;

    public objStamp? objStamp_02;

    public objStamp? objStamp_03;

    public UpdateSpriteScale? updateSpriteScale;

    public bool b_AudioFadeOut;

    /// <summary>Engine-sound fade speed, volume units per second.</summary>
    public float fadeSpeed = 0.1f;

    public Button? btn_MainMenu;

    public Button? btn_NextPage;

    public Button? btn_NextTrack;

    public Button? btn_RestartChampionship;

    /// <summary>What player 1's finish did to the records: the next track opened, a new best place.</summary>
    public Text? txt_Records;

    /// <summary>Where the championship stands (its name, the race, the final standings).</summary>
    public Text? txt_Progress;

    /// <summary>Height the content grows by per car (a row and the gap under it).</summary>
    public float rowHeight = 40f;

    /// <summary>Number of cars on the board (the grid's slots that hold a car).</summary>
    public int CarCount
    {
        get
        {
            if (lapCounter is null)
                return 0;
            int count = 0;
            foreach (CarController? car in lapCounter.carController)
            {
                if (car is not null)
                    count++;
            }
            return count;
        }
    }

    protected override void Start()
    {
        if (championshipM.instance is { Current: { } cup } m && GameModes.IsChampionship(Prefs))
            SetText(txt_Progress, Progress(cup.championshipName, "race", m.currentTrackInTheList + 1, m.TrackCount));
        if (objStamp_01 is not null)
        {
            objStamp_01.GameObject.SetActive(true);
            objStamp_01.AP_LogoAnimation();
        }
        if (btn_NextPage is not null && btn_NextPage.GameObject.ActiveInHierarchy)
            Find(RaceNames.EventSystem)?.GetComponent<EventSystem>()?.SetSelectedGameObject(btn_NextPage.GameObject);
    }

    protected override void Update()
    {
        if (lapCounter is null && Find(RaceNames.StartLine) is { } line)
            lapCounter = line.GetComponent<LapCounter>();
        if (lapCounter is not { initDone: true } counter)
            return;
        if (!b_btn_NextTrack)
        {
            int cars = counter.carController.Count;
            if (TimeIsCalulated.Count != cars)
            {
                TimeIsCalulated.Clear();
                for (int i = 0; i < cars; i++)
                    TimeIsCalulated.Add(false);
                if (objScoreContent is not null)
                    objScoreContent.SizeDelta = new System.Numerics.Vector2(objScoreContent.SizeDelta.X, rowHeight * cars);
            }
            for (int u = 0; u < cars; u++)
            {
                if (counter.carController[u] is not null && counter.raceFinished[u] && !TimeIsCalulated[u] && counter.carPosition[u] == PositionCounter)
                    Kavo_InstantiateScoreRow(u);
            }
        }
        FadeEngines(counter);
    }

    /// <summary>Adds the row of car <paramref name="u"/> at <see cref="PositionCounter"/>.</summary>
    public void Kavo_InstantiateScoreRow(int u)
    {
        var counter = lapCounter!;
        while (TimeIsCalulated.Count <= u)
            TimeIsCalulated.Add(false);
        TimeIsCalulated[u] = true;

        ScoreRow row = objScore is not null && objScoreContent is not null ? objScore(objScoreContent.GameObject) : new ScoreRow();
        if (row.Row is { } rowObject)
            rowObject.Name = PositionCounter.ToString(CultureInfo.InvariantCulture);
        SetPosition(row, PositionCounter);
        if (row.PlayerName is not null)
            PlayerName(u, row.PlayerName);
        SetText(row.Car, CarName(counter.carController[u]));
        SetText(row.Time, F_Timer(counter.carTime[u]));
        int points = RaceRecords.RowPoints(CarCount, PositionCounter);
        listScore.Add(row);
        listPoints.Add(points);
        listCarPosition.Add(u);
        bool championship = GameModes.IsChampionship(Prefs);
        SetText(row.Points, championship ? "+" + points.ToString(CultureInfo.InvariantCulture) : "");
        if (row.Highlight is not null)
            row.Highlight.Enabled = IsPlayer(u);

        if (u == 0)
        {
            string scene = Host.Scenes.ActiveSceneName;
            int place = counter.carPosition[0];
            string next = RaceRecords.NextTrackLockKey(scene)[..^PrefsKeys.Lock("").Length];
            // A track open before this race (from the start, or by an earlier podium) is no news either way, and
            // after the last track there is none to tell of: its podium still stores the key, as saves always held it.
            bool news = Host.Scenes.Find(next) is not null && !RaceRecords.IsUnlocked(Prefs, next);
            if (place is >= 1 and <= 3)
            {
                bool best = RaceRecords.RecordPlayerOnePlace(Prefs, scene, place, Log);
                string opened = news ? "<color=#3DDC84>Track " + next + " unlocked</color>" : "";
                string record = best ? "<color=#FFC83D>New best place</color>" : "";
                SetText(txt_Records, opened + (opened.Length > 0 && record.Length > 0 ? "   " : "") + record);
            }
            else
                SetText(txt_Records, news ? "Finish in the first three to unlock track " + next : "");
        }
        PositionCounter += 1;
    }

    /// <summary>The display name of car <paramref name="u"/>: P1, P2 for a second player, otherwise the computer's.</summary>
    public void PlayerName(int u, Text widget)
    {
        ArgumentNullException.ThrowIfNull(widget);
        widget.Value = DisplayName(u);
    }

    public string DisplayName(int u)
    {
        CarController? car = lapCounter is { } c && (uint)u < (uint)c.carController.Count ? c.carController[u] : null;
        if (car?.playerNumber == 1)
            return stringForPlayerText + "1";
        if (car?.playerNumber == 2 && !car.b_AutoAcceleration && Prefs.GetInt(PrefsKeys.HowManyPlayers) == 2)
            return stringForPlayerText + "2";
        return ComputerName(u, car);
    }

    public static string F_Timer(float seconds) => TimeTexts.RaceClock(seconds);

    /// <summary>
    /// The race board's next page: once its stamp has landed, the board is completed with every car (those still out
    /// by where they are now) and the race's points go to the championship.
    /// </summary>
    public void Kavo_NextTrackOrRestartChampionship()
    {
        if (b_btn_NextTrack || objStamp_01 is not null && !objStamp_01.Kavo_CheckIfAnimationEnded())
            return;
        if (lapCounter is not { initDone: true } counter)
            return;
        b_btn_NextTrack = true;
        var home = new bool[counter.raceFinished.Count];
        for (int i = 0; i < counter.raceFinished.Count; i++)
        {
            home[i] = counter.raceFinished[i];
            counter.raceFinished[i] = true;
        }
        CompleteBoard(counter, home);

        if (championshipM.instance is { } manager)
            manager.Kavo_CalculateResult(listCarPosition, listPoints);
        else
        {
            // A championship race with no championship behind it (raced on its own): its points are the standings.
            var order = new List<int>(listCarPosition);
            Kavo_NextTrackOrRestartChampionship_Part2(order, [.. listPoints]);
        }
    }

    /// <summary>Shows the standings: the totals by car, leader first.</summary>
    public void Kavo_NextTrackOrRestartChampionship_Part2(IReadOnlyList<int> ranking, IReadOnlyList<int> totals)
    {
        ArgumentNullException.ThrowIfNull(ranking);
        ArgumentNullException.ThrowIfNull(totals);
        objNextPage?.SetActive(false);
        b_btn_NextTrack = true;
        championshipM? manager = championshipM.instance;
        bool moreTracks = manager is { } m && m.currentTrackInTheList < m.TrackCount - 1;
        EventSystem? events = Find(RaceNames.EventSystem)?.GetComponent<EventSystem>();
        if (moreTracks)
        {
            objNextTrack?.SetActive(true);
            manager!.AdvanceAfterStandings();
            SetText(txt_ScreenTitle, s_NewTitleGlobalresult);
            Stamp(objStamp_02);
            updateSpriteScale?.Kavo_UpdateNextTrackSprite();
            if (btn_NextTrack is not null)
                events?.SetSelectedGameObject(btn_NextTrack.GameObject);
            Neighbours(btn_MainMenu, btn_NextTrack);
        }
        else
        {
            objRestartChampionship?.SetActive(true);
            manager?.AdvanceAfterStandings();
            SetText(txt_ScreenTitle, s_NewTitleFinalResult);
            Stamp(objStamp_03);
            updateSpriteScale?.Kavo_UpdateTrackSprite();
            if (btn_MainMenu is not null)
                events?.SetSelectedGameObject(btn_MainMenu.GameObject);
            Neighbours(btn_MainMenu, btn_RestartChampionship);
        }
        objTxt_Time?.SetActive(false);
        if (manager?.Current is { } championship)
        {
            SetText(txt_Progress, manager.IsComplete
                ? (championship.championshipName + " · final standings").ToUpperInvariant()
                : Progress(championship.championshipName, "after race", manager.currentTrackInTheList, manager.TrackCount));
        }

        int players = Prefs.GetInt(PrefsKeys.HowManyPlayers);
        for (int i = 0; i < listScore.Count; i++)
        {
            ScoreRow row = listScore[i];
            if (i >= ranking.Count)
            {
                row.Row?.SetActive(false);
                continue;
            }
            int v = ranking[i];
            SetPosition(row, i + 1);
            string name = v == 0 && players != 2 ? stringForPlayerText + "1"
                : players == 2 && v is 0 or 1 ? stringForPlayerText + (v + 1).ToString(CultureInfo.InvariantCulture)
                : ComputerName(v, lapCounter is { } c && (uint)v < (uint)c.carController.Count ? c.carController[v] : null);
            SetText(row.PlayerName, name);
            row.Time?.GameObject.SetActive(false);
            SetText(row.Car, CarName(lapCounter is { } lc && (uint)v < (uint)lc.carController.Count ? lc.carController[v] : null));
            SetText(row.Points, i < totals.Count ? totals[i].ToString(CultureInfo.InvariantCulture) : "0");
            if (row.Highlight is not null)
                row.Highlight.Enabled = v == 0 || players == 2 && v == 1;
        }
        Kavo_checkIfNewChampionshipNeedToBeUnlocked(ranking);
    }

    public void Kavo_checkIfNewChampionshipNeedToBeUnlocked(IReadOnlyList<int> ranking) =>
        championshipM.instance?.Kavo_checkIfNewChampionshipNeedToBeUnlocked(ranking, () => grp_Medal?.SetActive(true));

    /// <summary>Starts the championship again from its first track with every total at zero.</summary>
    public void Kavo_RestartChampionship()
    {
        if (championshipM.instance is { } manager)
            manager.Kavo_Init_Championship();
        else
            RaceExits.RestartRace(Host);
    }

    /// <summary>Loads the championship's next track (the track index already points at it).</summary>
    public static void Kavo_LoadNextChampionshipTrack() => championshipM.instance?.AsynchronousLoad();

    public void Kavo_MainMenu() => RaceExits.ToMainMenu(Host);

    /// <summary>
    /// Adds the rows still missing, place by place: the cars that were home by their place, then the cars still out by
    /// how far they have come. Cars that share a place, or a place nobody holds, cannot stall the board: the car still
    /// without a row that stands best (place or distance, then finish time, then grid slot) comes next.
    /// </summary>
    private void CompleteBoard(LapCounter counter, bool[] home)
    {
        int cars = counter.carController.Count;
        while (TimeIsCalulated.Count < cars)
            TimeIsCalulated.Add(false);
        while (listScore.Count < CarCount)
        {
            int next = -1;
            for (int u = 0; u < cars; u++)
            {
                if (counter.carController[u] is null || TimeIsCalulated[u])
                    continue;
                if (next < 0 || Before(counter, home, u, next))
                    next = u;
            }
            if (next < 0)
                break;
            Kavo_InstantiateScoreRow(next);
        }
    }

    private static bool Before(LapCounter counter, bool[] home, int a, int b)
    {
        bool ha = a < home.Length && home[a] && counter.carPosition[a] > 0;
        bool hb = b < home.Length && home[b] && counter.carPosition[b] > 0;
        if (ha != hb)
            return ha;
        if (!ha)
        {
            int sa = counter.Score(a), sb = counter.Score(b);
            return sa != sb ? sa > sb : a < b;
        }
        int pa = Place(counter.carPosition[a]), pb = Place(counter.carPosition[b]);
        if (pa != pb)
            return pa < pb;
        float ta = counter.carTime[a], tb = counter.carTime[b];
        if (ta != tb && ta > 0f && tb > 0f)
            return ta < tb;
        return a < b;
    }

    private static int Place(int position) => position > 0 ? position : int.MaxValue;

    private string ComputerName(int u, CarController? car) =>
        useCarName && car is not null ? car.GameObject.Name : stringForCPUText + " " + (u + 1).ToString(CultureInfo.InvariantCulture);

    private bool IsPlayer(int u)
    {
        CarController? car = lapCounter is { } c && (uint)u < (uint)c.carController.Count ? c.carController[u] : null;
        return car is not null && (car.playerNumber == 1 || car.playerNumber == 2 && Prefs.GetInt(PrefsKeys.HowManyPlayers) == 2);
    }

    private void FadeEngines(LapCounter counter)
    {
        float dt = Time.DeltaTime;
        foreach (CarController? car in counter.carController)
        {
            if (car is null)
                continue;
            if (car.audio_ is { } engine)
                engine.Volume = MathX.MoveTowards(engine.Volume, 0.1f, fadeSpeed * dt);
            if (car.objSkid_Sound is { } skid)
                skid.Volume = MathX.MoveTowards(skid.Volume, 0f, dt);
            if (car.obj_CarImpact_Sound is { } impact)
                impact.Volume = MathX.MoveTowards(impact.Volume, 0f, dt);
        }
    }

    private static string Progress(string championship, string what, int race, int races) =>
        string.Create(CultureInfo.InvariantCulture, $"{championship} · {what} {race}/{races}").ToUpperInvariant();

    private static void SetPosition(ScoreRow row, int position)
    {
        if (row.Position is not { } text)
            return;
        text.Value = position.ToString(CultureInfo.InvariantCulture);
        text.Color = position switch
        {
            1 => UiPalette.Gold,
            2 => UiPalette.Silver,
            3 => UiPalette.Bronze,
            _ => UiPalette.TextMuted,
        };
    }

    private static string CarName(CarController? car)
    {
        if (car is null)
            return "";
        foreach (var profile in Content.Cars.CarCatalog.Profiles)
        {
            if (profile.Name == car.GameObject.Name)
                return profile.DisplayName.ToUpperInvariant();
        }
        return car.GameObject.Name.ToUpperInvariant();
    }

    private static void Stamp(objStamp? stamp)
    {
        if (stamp is null)
            return;
        stamp.GameObject.SetActive(true);
        stamp.AP_LogoAnimation();
    }

    private static void Neighbours(Button? left, Button? right)
    {
        if (left is null || right is null)
            return;
        left.Navigation = Navigation.Explicit(right: right);
        right.Navigation = Navigation.Explicit(left: left);
    }

    private static void SetText(Text? text, string value)
    {
        if (text is not null)
            text.Value = value;
    }
}
