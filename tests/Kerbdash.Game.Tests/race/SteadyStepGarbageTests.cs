using Kerbdash.Engine.Core;
using Kerbdash.Game.Race;

namespace Kerbdash.Game.Tests.Race;

/// <summary>
/// Once the cars are racing, the game's own share of a step (every component's per-frame, per-step and late
/// callbacks and the timed sequences between them) makes no garbage. Two marks bracket the callbacks: one made
/// before the track is loaded runs before every race component, one made once the race is under way runs after.
/// The physics step and its contact callbacks lie outside the brackets.
/// </summary>
public class SteadyStepGarbageTests
{
    [Theory]
    [InlineData(1, 8, 1, GameModes.Arcade, false)]
    [InlineData(4, 4, 2, GameModes.Arcade, true)]
    [InlineData(6, 4, 1, GameModes.TimeTrial, true)]
    public void A_racing_step_of_the_games_components_allocates_nothing(int track, int cars, int players, string mode, bool withInterface)
    {
        var choices = new RaceChoices { Track = track, Mode = mode, Players = players, Laps = 3, Difficulty = 1, Seed = 1, Cars = cars };
        using var host = RaceSimulation.CreateHost(choices, withInterface: withInterface);
        var firstObject = host.CreateObject("first mark");
        host.DontDestroyOnLoad(firstObject);
        var first = firstObject.AddComponent<Mark>();
        var race = new RaceSimulation(host, choices);

        // Ten seconds of racing first: the cars wake, meet the pads and each other, and every reused sequence has run once.
        while (!race.IsOver && race.LapCounter is not { Timer: > 10f })
            race.Step();
        var last = host.CreateObject("last mark").AddComponent<Mark>();
        race.Step();

        long garbage = 0, steps = 0;
        while (!race.IsOver && race.LapCounter!.Timer < 40f)
        {
            race.Step();
            garbage += last.FixedAt - first.UpdateAt + (last.LateAt - first.LateAt);
            steps++;
        }
        Assert.InRange(steps, 1490, 1510);
        Assert.Equal(0, garbage);
    }

    private sealed class Mark : Component
    {
        public long UpdateAt, FixedAt, LateAt;

        protected override void Update() => UpdateAt = GC.GetAllocatedBytesForCurrentThread();

        protected override void FixedUpdate() => FixedAt = GC.GetAllocatedBytesForCurrentThread();

        protected override void LateUpdate() => LateAt = GC.GetAllocatedBytesForCurrentThread();
    }
}
