// Plain public fields on purpose: this is the designers' data model, set when the track is built.
#pragma warning disable CA1051

using Kerbdash.Engine.Core;
using Kerbdash.Engine.Mathematics;
using Kerbdash.Game.Race;
using Kerbdash.Game.Vehicle;

namespace Kerbdash.Game.Ai;

/// <summary>
/// Keeps the field close to player 1: every interval each computer car behind the player gets a
/// slightly higher speed limit and each one ahead a slightly lower one, within bounds around the
/// car's own limit. The 4-car grid's variant; <see cref="AdjustChallenge6"/> and
/// <see cref="AdjustChallenge8"/> handle the bigger grids.
/// </summary>
/// <remarks>
/// The nudges must never show: a limit moves at most one step per interval, and the car's applied
/// limit eases towards it over that interval instead of jumping (a limit cut at top speed would
/// brake the car in one step). The tuning holds while the game is paused, leaves the players' cars
/// alone (player 2 on a split screen included), and only adds its own share to each limit, so a
/// boost or anything else that writes the limit meanwhile keeps its effect.
/// </remarks>
public class AdjustChallenge : Component
{
    /// <summary>Source of the cars and their positions; the start line's lap counter when empty.</summary>
    public LapCounter? lc;

    /// <summary>Player 1's race position (1 = leader), as last read.</summary>
    public int player;

    /// <summary>Race positions of the computer cars (entries 1, 2 … of the lap counter's lists), as last read.</summary>
    public List<int> cPU = [];

    /// <summary>The computer cars, lap-counter entries 1, 2 …; empty where the slot has no car or a player drives it.</summary>
    public List<CarController?> cCCPU = [];

    /// <summary>Player 1's car (never changed).</summary>
    public CarController? cCPlayer;

    /// <summary>Per computer car: the highest speed limit the tuning may give it; its own limit + <see cref="raiseBy"/> when not set.</summary>
    public List<float> maxSpeed = [];

    /// <summary>Per computer car: the lowest speed limit the tuning may give it; its own limit − <see cref="lowerBy"/> when not set.</summary>
    public List<float> minSpeed = [];

    /// <summary>How far above its own limit a car behind the player may be helped, units per second.</summary>
    public float raiseBy = DefaultRaise;

    /// <summary>How far below its own limit a car ahead of the player may be held back, units per second.</summary>
    public float lowerBy = DefaultLower;

    /// <summary>Computer cars handled: lap-counter entries 1 to this.</summary>
    public int computerCars = 3;

    /// <summary>Seconds from the scene's first frame to the first reading (past the countdown).</summary>
    public float firstWait = 7f;

    /// <summary>Seconds between readings; each reading's positions decide the next adjustment.</summary>
    public float interval = 1.5f;

    /// <summary>Change of a speed limit per adjustment, units per second.</summary>
    public float step = 0.1f;

    /// <summary>Bounds the race scenes give every computer car: about a tenth of a computer car's pace either way.</summary>
    public const float DefaultRaise = 0.3f, DefaultLower = 0.3f;

    private Game_Manager? manager;
    private float clock;
    private float nextAdjust;
    private bool taken;
    // Per computer car: the limit the tuning aims at, and the share of it already added to the car's MaxSpeed.
    private float[] aimed = [];
    private float[] applied = [];
    private float[] own = [];

    /// <summary>The computer cars' limits the tuning aims at (entry k − 1 for car k); empty before it takes the cars.</summary>
    public IReadOnlyList<float> AimedLimits => aimed;

    protected override void Start()
    {
        if (lc is null && Find(RaceNames.StartLine) is { } line)
            lc = line.GetComponent<LapCounter>();
        manager = Find(RaceNames.GameManager)?.GetComponent<Game_Manager>();
    }

    protected override void Update()
    {
        // A paused race holds everything: the positions do not change, so neither may the limits.
        if (manager is { b_Pause: true } || lc is null)
            return;
        float dt = Time.DeltaTime;
        clock += dt;
        if (!taken)
        {
            if (clock < firstWait)
                return;
            TakeCars();
            ReadPositions();
            nextAdjust = clock + interval;
            return;
        }
        if (clock >= nextAdjust)
        {
            Adjust();
            ReadPositions();
            nextAdjust += interval;
        }
        Ease(dt);
    }

    /// <summary>
    /// The next limit of one computer car: up a step while the player is ahead of it and it is below
    /// <paramref name="highest"/>, down a step while it is ahead of the player and above
    /// <paramref name="lowest"/>, else unchanged. Positions of 0 (nobody ranked yet) change nothing.
    /// </summary>
    public static float NextLimit(int playerPosition, int carPosition, float limit, float highest, float lowest, float step)
    {
        if (playerPosition <= 0 || carPosition <= 0)
            return limit;
        if (playerPosition < carPosition && limit < highest)
            return MathF.Min(limit + step, highest);
        if (carPosition < playerPosition && limit > lowest)
            return MathF.Max(limit - step, lowest);
        return limit;
    }

    private void TakeCars()
    {
        taken = true;
        var cars = lc!.carController;
        cCPlayer = cars.Count > 0 ? cars[0] : null;
        cCCPU.Clear();
        cPU.Clear();
        for (int k = 1; k <= computerCars; k++)
        {
            CarController? car = k < cars.Count ? cars[k] : null;
            // A player's car is the player's to drive: player 2 on a split screen is never tuned.
            if (car is not null && manager?.IsPlayerCar(car) == true)
                car = null;
            cCCPU.Add(car);
            cPU.Add(0);
        }
        aimed = new float[computerCars];
        applied = new float[computerCars];
        own = new float[computerCars];
        for (int i = 0; i < computerCars; i++)
        {
            // Bounds a scene did not give are set around the car's own limit; an empty slot keeps its entry so the lists stay aligned.
            own[i] = cCCPU[i]?.MaxSpeed ?? 0f;
            aimed[i] = own[i];
            if (maxSpeed.Count <= i)
                maxSpeed.Add(own[i] + raiseBy);
            if (minSpeed.Count <= i)
                minSpeed.Add(own[i] - lowerBy);
        }
    }

    private void ReadPositions()
    {
        var positions = lc!.carPosition;
        player = positions.Count > 0 ? positions[0] : 0;
        for (int i = 0; i < cPU.Count; i++)
            cPU[i] = i + 1 < positions.Count ? positions[i + 1] : 0;
    }

    // The positions are the ones read an interval ago, as the car's limit was last set on them.
    private void Adjust()
    {
        for (int i = 0; i < cCCPU.Count; i++)
        {
            if (cCCPU[i] is null)
                continue;
            aimed[i] = NextLimit(player, cPU[i], aimed[i], maxSpeed[i], minSpeed[i], step);
        }
    }

    private void Ease(float dt)
    {
        float rate = step / MathF.Max(interval, 0.01f) * dt;
        for (int i = 0; i < cCCPU.Count; i++)
        {
            if (cCCPU[i] is not { } car)
                continue;
            float share = MathX.MoveTowards(applied[i], aimed[i] - own[i], rate);
            if (share == applied[i])
                continue;
            car.MaxSpeed += share - applied[i];
            applied[i] = share;
        }
    }
}

/// <summary>The tuning for a 6-car grid: five computer cars, every 2 seconds.</summary>
public sealed class AdjustChallenge6 : AdjustChallenge
{
    public AdjustChallenge6()
    {
        computerCars = 5;
        interval = 2f;
    }
}

/// <summary>The tuning for an 8-car grid: seven computer cars, every 2 seconds.</summary>
public sealed class AdjustChallenge8 : AdjustChallenge
{
    public AdjustChallenge8()
    {
        computerCars = 7;
        interval = 2f;
    }
}
