// Plain public fields on purpose: the scenes wire these directly and the result boards read the
// per-car lists in place.
#pragma warning disable CA1051

using System.Collections;
using System.Globalization;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Coroutines;
using Kerbdash.Engine.Paths;
using Kerbdash.Engine.Physics;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Ai;
using Kerbdash.Game.Content.Data;
using Kerbdash.Game.Vehicle;

namespace Kerbdash.Game.Race;

/// <summary>
/// The race clock, the ranking of the cars, the lap and position displays, and the finish. Sits on
/// "StartLine_lapCounter", whose trigger lies across the start/finish line. Laps come from each
/// car's path follower; a car that has done them all finishes when it next enters the line.
/// Every per-car list is indexed by player number − 1.
/// </summary>
public sealed class LapCounter : Component
{
    public Game_Manager? gameManager;

    public bool b_Pause;

    /// <summary>Lap texts and finishing are on; the car data asset's switch replaces it.</summary>
    public bool b_ActivateLapCounter = true;

    /// <summary>Laps per race.</summary>
    public int lapNumber = 3;

    public List<CarPathFollow?> car = [];

    public List<CarController?> carController = [];

    /// <summary>Each car's distance along the path within its lap, copied every frame.</summary>
    public List<float> carProgressDistance = [];

    /// <summary>Each car's lap count, copied every frame.</summary>
    public List<int> carLap = [];

    /// <summary>Race clock when the car finished, seconds; 0 until then.</summary>
    public List<float> carTime = [];

    public List<bool> raceFinished = [];

    /// <summary>Race position, 1 = leader; frozen once the car has finished.</summary>
    public List<int> carPosition = [];

    /// <summary>The race clock, seconds: exactly 0 until the race starts.</summary>
    public float Timer;

    /// <summary>The clock runs; set when the race starts.</summary>
    public bool startTimer;

    public WaypointCircuit? Track;

    /// <summary>The path's length, taken from <see cref="Track"/> once.</summary>
    public float trackLengthReference;

    public Text? Txt_P1;

    public Text? Txt_P2;

    public Text? Txt_Timer;

    public Text? Txt_P1_Lap;

    public Text? Txt_P2_Lap;

    /// <summary>Seconds between rewrites of the position texts.</summary>
    public float RefreshPosTime_ = 0.2f;

    public float RefreshPositionTimer;

    /// <summary>Slot 1 is a computer car (false when player 2 is at the controls).</summary>
    public bool player2IsManageByCPU = true;

    /// <summary>The per-car lists are built.</summary>
    public bool initDone;

    public InventoryCar? inventoryItemCar;

    public bool b_Multiplayer;

    /// <summary>The online race manager of "GM_Net".</summary>
    public Component? gManagerNet;

    /// <summary>
    /// For each car, the race clock at each completed lap's line crossing, in order (the last one is
    /// the finish). The result screens and the race simulator read lap times from it.
    /// </summary>
    public List<List<float>> carLapTimes = [];

    // The race clock in whole ticks, so a long race never drifts from the frames it ran.
    // Per car, the race clock when its lap count reached 2, 3 …: a lap whose line crossing was missed
    // (a respawn that puts the car down past the line) still gets its own end.
    private readonly List<List<float>> lapCountTimes = [];
    // Where the line lies along the path, found once; NaN until then.
    private float lineDistance = float.NaN;
    private long clockTicks;
    private long frameTicks;
    private double lastFrameTime = double.NaN;
    private progressionCompare[] ranking = [];
    // The cars in the order the race display lists them, rebuilt with the position texts.
    private int[] standings = [];
    private int[] shownStandings = [];
    private int standingsCount;
    private string[] positionTexts = [];
    private string[] lapTexts = [];
    // The clock's characters, rewritten in place: a new string every frame would be garbage every frame.
    private readonly char[] clockChars = new char[TimeTexts.MaxLength];

    /// <summary>Ranking record: a car and its progress score; sorts by ascending score.</summary>
    public sealed class progressionCompare
    {
        public CarPathFollow? car;

        /// <summary>Distance driven since the start of lap 0, in thousandths of the path's length unit.</summary>
        public int total;

        /// <summary>The car's grid slot (player number − 1).</summary>
        public int slot;

        public int CompareTo(progressionCompare? other) => other is null ? 1 : total - other.total;
    }

    protected override void Start()
    {
        if (GameModes.IsOnline(Prefs))
        {
            b_Multiplayer = true;
            if (Find(RaceNames.GmNet) is not { } holder)
                Log.Error("Kavo Creator : an online race needs the scene object " + RaceNames.GmNet);
            else
                gManagerNet ??= OnlineRaceOf(holder);
            return;
        }
        StartCoroutine(I_Init());
    }

    /// <summary>Builds the lists of an online race once every car exists.</summary>
    public void Online_InitLapCOunter() => StartCoroutine(I_Init());

    public IEnumerator I_Init()
    {
        if (inventoryItemCar is not null)
            b_ActivateLapCounter = inventoryItemCar.b_LapCounter;
        if (Find(RaceNames.TrackPath) is { } path)
            Track = path.GetComponent<WaypointCircuit>();
        if (Find(RaceNames.GameManager) is { } manager)
            gameManager = manager.GetComponent<Game_Manager>();

        if (gameManager is null)
            yield return new WaitUntil(() => FindManager() is not null);
        if (!gameManager!.b_initDone)
            yield return new WaitUntil(() => gameManager.b_initDone);

        int count = gameManager.howManyCarsInRace;
        car.Clear();
        carController.Clear();
        carProgressDistance.Clear();
        carLap.Clear();
        carTime.Clear();
        raceFinished.Clear();
        carPosition.Clear();
        carLapTimes.Clear();
        lapCountTimes.Clear();
        for (int i = 0; i < count; i++)
        {
            car.Add(null);
            carController.Add(null);
            carProgressDistance.Add(0f);
            carLap.Add(0);
            carTime.Add(0f);
            raceFinished.Add(false);
            carPosition.Add(0);
            carLapTimes.Add(new List<float>(lapNumber + 1));
            lapCountTimes.Add(new List<float>(lapNumber + 1));
        }
        PrepareTexts(count);
        InitCar();
        if (b_Multiplayer && gManagerNet is IOnlineRace room && room.CarsInRace is > 0 and var shown && shown != count)
            PrepareTexts(count, shown);

        if (car.Count > 0 && car[0] is { } first && Txt_P1_Lap is not null)
            Txt_P1_Lap.Value = LapText(first.iLapCounter);
        if (car.Count > 1 && car[1] is { } second && Txt_P2_Lap is not null)
            Txt_P2_Lap.Value = LapText(second.iLapCounter);
    }

    /// <summary>Fills <see cref="car"/> and <see cref="carController"/> from the scene's cars.</summary>
    public void InitCar()
    {
        foreach (GameObject obj in Host.FindGameObjectsWithTag(RaceNames.CarTag))
        {
            if (obj.GetComponent<CarController>() is not { } controller)
                continue;
            int index = controller.playerNumber - 1;
            if ((uint)index >= (uint)car.Count)
                continue;
            car[index] = obj.GetComponent<CarPathFollow>();
            carController[index] = controller;
            bool human = gameManager?.IsPlayerCar(controller) ?? controller.GetComponent<CarAI>() is not { Enabled: true };
            if (controller.playerNumber == 2 && human)
                player2IsManageByCPU = false;
        }
        initDone = true;
    }

    protected override void Update()
    {
        double now = Time.TimeSinceStartDouble;
        double elapsed = double.IsNaN(lastFrameTime) ? 0.0 : now - lastFrameTime;
        lastFrameTime = now;
        if (b_Pause || !initDone)
            return;

        for (int i = 0; i < car.Count; i++)
        {
            if (car[i] is { } follower)
            {
                var counted = lapCountTimes[i];
                while (counted.Count < follower.iLapCounter - 1 && counted.Count < lapNumber)
                    counted.Add(Timer);
                carLap[i] = follower.iLapCounter;
                carProgressDistance[i] = follower.progressDistance;
                if (MissedTheFinish(i, follower))
                {
                    RecordLap(i, lapNumber + 1);
                    Finish(i, Timer);
                }
            }
        }
        if (Track is not null && trackLengthReference == 0f)
            trackLengthReference = Track.Length;
        positionOnRace();
        frameTicks = (long)Math.Round(elapsed * TimeSpan.TicksPerSecond);
        if (startTimer)
            F_Timer();
    }

    /// <summary>The clock step: advances the race clock and shows it.</summary>
    public void F_Timer()
    {
        clockTicks += frameTicks;
        frameTicks = 0;
        Timer = (float)(clockTicks / (double)TimeSpan.TicksPerSecond);
        if (Txt_Timer is null)
            return;
        // Rewritten only when the shown millisecond changes.
        long ms = TimeTexts.FloorMilliseconds(Timer);
        if (ms == shownClock)
            return;
        shownClock = ms;
        Txt_Timer.SetText(clockChars.AsSpan(0, TimeTexts.WriteRaceClock(ms, clockChars)));
    }

    private long shownClock = -1;

    /// <summary>The ranking step: orders the cars by progress and updates the positions and their texts.</summary>
    public void positionOnRace()
    {
        RefreshPositionTimer = Engine.Mathematics.MathX.MoveTowards(RefreshPositionTimer, RefreshPosTime_, Time.DeltaTime);
        bool refresh = RefreshPositionTimer == RefreshPosTime_;
        int n = car.Count;
        if (ranking.Length != n)
            PrepareTexts(n);

        for (int i = 0; i < n; i++)
        {
            var entry = ranking[i];
            entry.car = car[i];
            entry.slot = i;
            entry.total = Score(i);
        }
        SortFurthestFirst(ranking);

        // The cars home hold the places they finished in; the ones still racing come after them, by
        // progress. A car that stopped past the line must not be overtaken on paper by one still
        // driving towards it.
        int place = 0;
        for (int i = 0; i < n; i++)
        {
            if (raceFinished[i])
                place++;
        }
        var online = b_Multiplayer ? gManagerNet as IOnlineRace : null;
        for (int r = 0; r < n; r++)
        {
            int slot = ranking[r].slot;
            if (raceFinished[slot])
                continue;
            // Online a place can be empty (its member left); it takes no place in the race.
            if (online is not null && car[slot] is null)
                continue;
            place++;
            if (online is not null)
            {
                if (carController[slot] is { } mine && online.IsOwnCar(mine))
                    ShowOwnPosition(slot, place, online.CarsInRace, refresh);
                else
                    carPosition[slot] = place;
            }
            else if (slot == 0)
                ShowPlayerPosition(Txt_P1, 0, place, n, refresh);
            else if (slot == 1)
                ShowPlayerPosition(Txt_P2, 1, place, n - 1, refresh);
            else
                carPosition[slot] = place;
        }
        if (refresh)
            RefreshPositionTimer = 0f;
        SeparateFinishedTies();
        if (refresh || StandingsVersion == 0)
            OrderStandings();
    }

    /// <summary>
    /// The grid slots of the cars in the race, first place first, in the order the position texts count them: the
    /// cars home by the places they finished in, then the rest by progress, equal progress in grid order (on the
    /// grid itself every car stands where it started). Rebuilt with the texts, every <see cref="RefreshPosTime_"/>.
    /// </summary>
    public ReadOnlySpan<int> Standings => standings.AsSpan(0, standingsCount);

    /// <summary>Goes up each time <see cref="Standings"/> comes out in another order or with another number of cars.</summary>
    public int StandingsVersion { get; private set; }

    public void Pause() => b_Pause = !b_Pause;

    /// <summary>The path follower's lap hook; the laps are read every frame instead.</summary>
#pragma warning disable CA1822 // the path followers call it on the lap counter they found
    public void displayLap(CarPathFollow follower) => _ = follower;
#pragma warning restore CA1822

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(RaceNames.CarTag))
            CarEntersLine(other.GameObject);
    }

    /// <summary>A car (one of its colliders' objects) enters the start/finish line.</summary>
    internal void CarEntersLine(GameObject crossing)
    {
        if (!initDone || crossing.GetComponentInParent<CarPathFollow>() is not { } follower)
            return;
        int k = car.IndexOf(follower);
        if (k < 0)
            return;
        int lap = follower.iLapCounter;
        RecordLap(k, lap);

        if (b_ActivateLapCounter && lap < lapNumber + 1 && b_Multiplayer)
        {
            if (gManagerNet is IOnlineRace room && carController[k] is { } own && room.IsOwnCar(own) && Txt_P1_Lap is not null)
            {
                Log.Info("Lap");
                Txt_P1_Lap.Value = LapText(lap);
            }
        }
        else if (b_ActivateLapCounter && lap < lapNumber + 1)
        {
            if (k == 0 && Txt_P1_Lap is not null)
                Txt_P1_Lap.Value = LapText(lap);
            else if (k == 1 && Txt_P2_Lap is not null)
                Txt_P2_Lap.Value = LapText(lap);
        }
        if (!b_ActivateLapCounter || lap < lapNumber + 1)
            return;

        Finish(k, Timer);
    }

    /// <summary>
    /// A car with every lap done that is well past the line without having crossed it (put back past
    /// the line on its last lap, or over the volume in a jump) is home now, not a whole lap later at
    /// its next crossing. Now rather than when its count went up: the finish order stays the order of
    /// the finish times, and the time it lost being put back is its own.
    /// </summary>
    private bool MissedTheFinish(int slot, CarPathFollow follower)
    {
        if (!b_ActivateLapCounter || raceFinished[slot] || follower.iLapCounter < lapNumber + 1 || lapCountTimes[slot].Count < lapNumber || Track is null)
            return false;
        if (float.IsNaN(lineDistance))
            lineDistance = Track.Path.NearestDistance(Transform.Position);
        float length = Track.Length;
        float past = ((follower.progressDistance - lineDistance) % length + length) % length;
        return past > MissedFinishMargin && past < length * 0.5f;
    }

    /// <summary>How far past the line, along the path, a car that should have crossed it is taken as home (game units).</summary>
    public const float MissedFinishMargin = 3f;

    private void Finish(int k, float time)
    {
        CarController? controller = carController[k];
        if (raceFinished[k])
        {
            if (controller is not null)
                controller.raceIsFinished = true;
            return;
        }
        // Home in the order they cross: a car that finishes later never takes a better place.
        int before = 0;
        for (int i = 0; i < raceFinished.Count; i++)
        {
            if (raceFinished[i])
                before++;
        }
        raceFinished[k] = true;
        carTime[k] = time;
        carPosition[k] = before + 1;
        if (controller is not null)
            controller.raceIsFinished = true;

        if (b_Multiplayer)
        {
            int ms = TimeTexts.ToMilliseconds(time);
            Prefs.SetInt(PrefsKeys.CurrentScore, ms);
            if (gManagerNet is IOnlineRace room && controller is not null)
                room.WinProcessOnlineMultiplayer(controller.GameObject, ms);
            return;
        }
        if (player2IsManageByCPU)
        {
            if (k != 0)
                return;
            Prefs.SetInt(PrefsKeys.CurrentScore, TimeTexts.ToMilliseconds(carTime[0]));
            gameManager?.RaceIsFinished();
        }
        else if (k is 0 or 1 && IsHome(0) && IsHome(1))
        {
            gameManager?.RaceIsFinished();
        }
    }

    /// <summary>The finish time of a slot in whole milliseconds, or null while it races.</summary>
    public int? FinishMilliseconds(int slot) =>
        (uint)slot < (uint)raceFinished.Count && raceFinished[slot] ? TimeTexts.ToMilliseconds(carTime[slot]) : null;

    /// <summary>A car's progress score: its distance since the start of lap 0, in thousandths.</summary>
    public int Score(int slot)
    {
        if (car[slot] is null)
            return 0;
        double distance = (double)trackLengthReference * carLap[slot] + carProgressDistance[slot];
        return (int)Math.Round(distance * 1000.0, MidpointRounding.AwayFromZero);
    }

    /// <summary>A car that left the race (its member left the room): its place is empty from now on.</summary>
    public void Forget(GameObject gone)
    {
        ArgumentNullException.ThrowIfNull(gone);
        for (int i = 0; i < car.Count; i++)
        {
            if (carController[i] is { } c && c.GameObject == gone)
            {
                car[i] = null;
                carController[i] = null;
            }
        }
    }

    /// <summary>This member's own car in an online race: its place shows in player 1's text, out of the room's cars.</summary>
    private void ShowOwnPosition(int slot, int place, int cars, bool refresh)
    {
        if (Timer == 0f)
        {
            // On the grid the cars stand in race-number order from the back.
            int number = carController[slot]?.playerNumber ?? slot + 1;
            if (Txt_P1 is not null)
                Txt_P1.Value = PositionText(Math.Clamp(cars + 1 - number, 1, cars));
            return;
        }
        if (refresh && Txt_P1 is not null)
            Txt_P1.Value = PositionText(ShownPlace(slot));
        carPosition[slot] = place;
    }

    private static Component? OnlineRaceOf(GameObject holder)
    {
        foreach (Component component in holder.Components)
        {
            if (component is IOnlineRace)
                return component;
        }
        return null;
    }

    private bool IsHome(int slot) => carController.Count > slot && carController[slot] is { raceIsFinished: true };

    private void ShowPlayerPosition(Text? text, int slot, int place, int gridPlace, bool refresh)
    {
        if (Timer == 0f)
        {
            // On the grid the players start at the back.
            if (text is not null)
                text.Value = PositionText(gridPlace);
            return;
        }
        if (refresh && text is not null)
            text.Value = PositionText(ShownPlace(slot));
        // The place is kept whether or not a text shows it: the results need it either way.
        carPosition[slot] = place;
    }

    /// <summary>
    /// The place a player's text shows: the ranking's, except that cars on equal scores stand in grid order, pole
    /// (the last slot) first and player 1 last. Every car scores the same until it reaches the line the grid lies
    /// behind, and the ranking puts lower slots first there, so a car left at the back of the grid would show first
    /// and then drop a place each time another crossed the line. The ranking keeps its own order because the
    /// challenge tuning and the rockets act on it, and a race must come out as it always has for its seed.
    /// </summary>
    private int ShownPlace(int slot)
    {
        int own = Score(slot);
        int place = 1;
        for (int i = 0; i < car.Count; i++)
        {
            if (i == slot || car[i] is null)
                continue;
            if (raceFinished[i])
            {
                place++;
                continue;
            }
            int score = Score(i);
            if (score > own || (score == own && i > slot))
                place++;
        }
        return place;
    }

    private void OrderStandings()
    {
        int m = 0;
        for (int i = 0; i < car.Count && m < standings.Length; i++)
        {
            if (car[i] is null)
                continue;
            standings[m++] = i;
        }
        // Insertion sort, as the ranking: a handful of cars, no allocation.
        for (int i = 1; i < m; i++)
        {
            int item = standings[i];
            int j = i - 1;
            while (j >= 0 && StandsAhead(item, standings[j]))
            {
                standings[j + 1] = standings[j];
                j--;
            }
            standings[j + 1] = item;
        }
        bool changed = m != standingsCount;
        for (int i = 0; i < m && !changed; i++)
            changed = standings[i] != shownStandings[i];
        standingsCount = m;
        if (!changed && StandingsVersion > 0)
            return;
        Array.Copy(standings, shownStandings, m);
        StandingsVersion++;
    }

    /// <summary>Whether slot <paramref name="a"/> stands ahead of slot <paramref name="b"/>: the order <see cref="ShownPlace"/> counts in.</summary>
    private bool StandsAhead(int a, int b)
    {
        bool homeA = raceFinished[a], homeB = raceFinished[b];
        if (homeA != homeB)
            return homeA;
        if (homeA)
        {
            if (carPosition[a] != carPosition[b])
                return carPosition[a] < carPosition[b];
            if (carTime[a] != carTime[b])
                return carTime[a] < carTime[b];
            return a < b;
        }
        if (Timer != 0f)
        {
            int sa = Score(a), sb = Score(b);
            if (sa != sb)
                return sa > sb;
        }
        return a > b;
    }

    private void SeparateFinishedTies()
    {
        int n = car.Count;
        for (int i = 0; i < n; i++)
        {
            for (int j = 0; j < n; j++)
            {
                if (car[i] is null || car[j] is null || ReferenceEquals(car[i], car[j]))
                    continue;
                if (!raceFinished[i] || !raceFinished[j] || carPosition[i] != carPosition[j])
                    continue;
                int p = carPosition[i];
                if (p > 1 && !carPosition.Contains(p - 1))
                {
                    int faster = carTime[i] < carTime[j] ? i : j;
                    carPosition[faster] = p - 1;
                }
                else
                {
                    int slower = carTime[j] > carTime[i] ? j : i;
                    carPosition[slower] = p + 1;
                }
            }
        }
    }

    private void RecordLap(int slot, int lap)
    {
        // Lap l + 1 on the line means lap l is done. When a car comes to the line more than one lap on
        // (it missed a crossing), the laps between end when its count went up.
        var times = carLapTimes[slot];
        var counted = lapCountTimes[slot];
        while (times.Count < lap - 1 && times.Count < lapNumber)
        {
            bool last = times.Count == lap - 2;
            times.Add(!last && times.Count < counted.Count ? counted[times.Count] : Timer);
        }
    }

    private Game_Manager? FindManager()
    {
        if (gameManager is null && Find(RaceNames.GameManager) is { } manager)
            gameManager = manager.GetComponent<Game_Manager>();
        return gameManager;
    }

    private void PrepareTexts(int count) => PrepareTexts(count, count);

    /// <param name="shown">The number of cars the position texts count out of.</param>
    private void PrepareTexts(int count, int shown)
    {
        ranking = new progressionCompare[count];
        standings = new int[count];
        shownStandings = new int[count];
        standingsCount = 0;
        for (int i = 0; i < count; i++)
            ranking[i] = new progressionCompare { slot = i };
        // Positions can be pushed one past the last place by the tie rule.
        positionTexts = new string[Math.Max(count, shown) + 2];
        for (int p = 0; p < positionTexts.Length; p++)
            positionTexts[p] = p.ToString(CultureInfo.InvariantCulture) + "/" + shown.ToString(CultureInfo.InvariantCulture);
        lapTexts = new string[lapNumber + 2];
        for (int l = 0; l < lapTexts.Length; l++)
            lapTexts[l] = "Lap " + l.ToString(CultureInfo.InvariantCulture) + "/" + lapNumber.ToString(CultureInfo.InvariantCulture);
    }

    private string PositionText(int position) =>
        (uint)position < (uint)positionTexts.Length
            ? positionTexts[position]
            : position.ToString(CultureInfo.InvariantCulture) + "/" + car.Count.ToString(CultureInfo.InvariantCulture);

    private string LapText(int lap) =>
        (uint)lap < (uint)lapTexts.Length
            ? lapTexts[lap]
            : "Lap " + lap.ToString(CultureInfo.InvariantCulture) + "/" + lapNumber.ToString(CultureInfo.InvariantCulture);

    /// <summary>Furthest first; equal scores keep grid order. An insertion sort: a handful of cars, no allocation.</summary>
    private static void SortFurthestFirst(progressionCompare[] entries)
    {
        for (int i = 1; i < entries.Length; i++)
        {
            var item = entries[i];
            int j = i - 1;
            while (j >= 0 && (entries[j].total < item.total || (entries[j].total == item.total && entries[j].slot > item.slot)))
            {
                entries[j + 1] = entries[j];
                j--;
            }
            entries[j + 1] = item;
        }
    }
}
