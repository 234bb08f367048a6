using Kerbdash.Engine.Core;
using Kerbdash.Game.Ai;
using Kerbdash.Game.Content.Scenes;
using Kerbdash.Game.Race;
using Kerbdash.Game.Tests.Race;
using Kerbdash.Game.Vehicle;

namespace Kerbdash.Game.Tests.Ai;

public class AdjustChallengeTests
{
    [Theory]
    // player place, car place, limit, highest, lowest → next limit
    [InlineData(1, 3, 3.0f, 3.3f, 2.7f, 3.1f)]   // the player is ahead: a step up
    [InlineData(1, 3, 3.25f, 3.3f, 2.7f, 3.3f)]  // ... but never past the bound
    [InlineData(1, 3, 3.3f, 3.3f, 2.7f, 3.3f)]   // ... and not at all from it
    [InlineData(4, 2, 3.0f, 3.3f, 2.7f, 2.9f)]   // the car is ahead: a step down
    [InlineData(4, 2, 2.75f, 3.3f, 2.7f, 2.7f)]
    [InlineData(4, 2, 2.7f, 3.3f, 2.7f, 2.7f)]   // already at its floor: unchanged
    [InlineData(2, 2, 3.0f, 3.3f, 2.7f, 3.0f)]   // side by side on paper
    [InlineData(0, 0, 3.0f, 3.3f, 2.7f, 3.0f)]   // nobody ranked yet
    [InlineData(0, 3, 3.0f, 3.3f, 2.7f, 3.0f)]
    public void A_limit_moves_one_step_towards_the_player_within_its_bounds(int player, int car, float limit, float highest, float lowest, float expected) =>
        Assert.Equal(expected, AdjustChallenge.NextLimit(player, car, limit, highest, lowest, 0.1f), 5);

    [Theory]
    [InlineData(4, typeof(AdjustChallenge), 3, 1.5f)]
    [InlineData(6, typeof(AdjustChallenge6), 5, 2f)]
    [InlineData(8, typeof(AdjustChallenge8), 7, 2f)]
    public void The_race_takes_the_tuning_made_for_its_grid(int cars, Type variant, int computerCars, float interval)
    {
        var tuning = RaceScenes.ChallengeTuning(cars, new LapCounter());
        Assert.IsType(variant, tuning);
        Assert.Equal(computerCars, tuning.computerCars);
        Assert.Equal(interval, tuning.interval);
        Assert.Equal(7f, tuning.firstWait);
    }

    /// <summary>
    /// A 4-car grid whose positions the test sets: the tuning reads a lap counter of its own that
    /// never runs, holding the race's cars.
    /// </summary>
    private sealed class Tuned : IDisposable
    {
        public Tuned(int players = 1)
        {
            Race = new RaceFixture(new RaceSetup
            {
                Players = players,
                Scene = scene =>
                {
                    GameObject holder = scene.CreateObject("PositionsForTheTest");
                    holder.SetActive(false);
                    Positions = holder.AddComponent<LapCounter>();
                    Tuning = scene.Host.Find(RaceNames.GameManager)!.AddComponent(new AdjustChallenge { lc = Positions });
                },
            });
            Positions.carController = [.. Race.Manager.list_Cars];
            Own = [.. Race.AllCars.Select(c => c.MaxSpeed)];
        }

        public RaceFixture Race { get; }

        public LapCounter Positions { get; private set; } = null!;

        public AdjustChallenge Tuning { get; private set; } = null!;

        public float[] Own { get; }

        public float[] Limits => [.. Race.AllCars.Select(c => c.MaxSpeed)];

        public float[] Nudges => [.. Race.AllCars.Select((c, i) => c.MaxSpeed - Own[i])];

        public void Place(params int[] places) => Positions.carPosition = [.. places];

        public void Dispose() => Race.Dispose();
    }

    [Fact]
    public void Computer_cars_are_nudged_towards_the_player_smoothly_and_within_bounds()
    {
        using var t = new Tuned();
        // Player 1 second; car 1 leads, cars 2 and 3 are behind.
        t.Place(2, 1, 3, 4);

        t.Race.Run(8.4f);
        Assert.Equal(t.Own, t.Limits);

        // The first adjustment comes an interval after the first reading (7 s), and the applied limit
        // eases into it over the next interval rather than jumping.
        float biggestChange = 0f;
        float[] before = t.Limits;
        for (int i = 0; i < 78; i++)
        {
            t.Race.Run(RaceFixture.Step);
            float[] now = t.Limits;
            for (int k = 0; k < now.Length; k++)
                biggestChange = MathF.Max(biggestChange, MathF.Abs(now[k] - before[k]));
            before = now;
        }
        Assert.Equal(0.1f / 1.5f * RaceFixture.Step, biggestChange, 4);
        float[] nudges = t.Nudges;
        Assert.Equal(0f, nudges[0]);
        Assert.Equal(-0.1f, nudges[1], 2);
        Assert.Equal(0.1f, nudges[2], 2);
        Assert.Equal(0.1f, nudges[3], 2);

        // Long after: each car rests on its bound, never past it.
        t.Race.Run(20f);
        nudges = t.Nudges;
        Assert.Equal([0f, -AdjustChallenge.DefaultLower, AdjustChallenge.DefaultRaise, AdjustChallenge.DefaultRaise], nudges.Select(n => MathF.Round(n, 4)));

        // The player drops to the back: the cars come back down, one step an interval.
        t.Place(4, 1, 2, 3);
        t.Race.Run(1.5f * 3f + 0.1f);
        Assert.All(t.Nudges.Skip(2), n => Assert.InRange(n, AdjustChallenge.DefaultRaise - 0.31f, AdjustChallenge.DefaultRaise - 0.09f));
    }

    [Fact]
    public void A_paused_race_holds_the_limits()
    {
        using var t = new Tuned();
        t.Place(1, 2, 3, 4);
        t.Race.Run(9f);
        t.Race.Manager.Pause();
        float[] held = t.Limits;
        t.Race.Run(10f);
        Assert.Equal(held, t.Limits);
        t.Race.Manager.Pause();
        t.Race.Run(3f);
        Assert.All(t.Limits.Skip(1).Zip(held.Skip(1)), p => Assert.True(p.First > p.Second));
    }

    [Fact]
    public void Player_twos_car_is_never_tuned()
    {
        using var t = new Tuned(players: 2);
        // Player 2 far behind player 1: a computer car there would be helped along, player 2 is not.
        t.Place(1, 4, 2, 3);
        t.Race.Run(20f);
        float[] nudges = t.Nudges;
        Assert.Equal(0f, nudges[0]);
        Assert.Equal(0f, nudges[1]);
        Assert.Equal(AdjustChallenge.DefaultRaise, nudges[2], 3);
        Assert.Null(t.Tuning.cCCPU[0]);
    }
}
