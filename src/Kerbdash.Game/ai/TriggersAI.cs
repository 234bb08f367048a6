// Plain public fields on purpose: this is the designers' data model, set when the track is built.
#pragma warning disable CA1051

using System.Globalization;
using System.Numerics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Mathematics;
using Kerbdash.Engine.Physics;
using Kerbdash.Game.Content.Cars;
using Kerbdash.Game.Race;
using Kerbdash.Game.Vehicle;

namespace Kerbdash.Game.Ai;

/// <summary>
/// A trigger volume across the track (tagged "TriggerAI") that re-aims the computer cars driving
/// through it: each car, by its place in the race's car list, may be told to keep a line to one side
/// of the path, some every time and some by chance.
/// </summary>
public sealed class TriggersAI : Component, IRaceCarListener
{
    /// <summary>The race's AI drivers, by grid slot; filled when the race starts.</summary>
    public List<CarAI?> l_Cars = [];

    /// <summary>Per car: whether the car may draw its own values again afterwards.</summary>
    public List<bool> l_allowRandomValue = [];

    /// <summary>Per car: the line to keep, across the path (positive to the right).</summary>
    public List<float> l_targetsValues = [];

    /// <summary>Per car: chance (0..100) that the car takes that line.</summary>
    public List<int> successRate_BestTargetPos = [];

    private SeededRandom? random;

    // Colliders of each listed car inside the volume: a car with three solid colliders passes
    // through once, so it gets one draw, not three.
    private int[] inside = [];

    /// <summary>Lists the AI driver of every car of <paramref name="cars"/>, in order (an empty slot lists nothing).</summary>
    public void InitTriggersAI(List<CarController?> cars)
    {
        ArgumentNullException.ThrowIfNull(cars);
        foreach (CarController? car in cars)
        {
            if (car is not null)
                l_Cars.Add(car.GetComponent<CarAI>());
        }
        inside = new int[l_Cars.Count];
        if (l_targetsValues.Count < l_allowRandomValue.Count || successRate_BestTargetPos.Count < l_allowRandomValue.Count)
        {
            Log.Warning(string.Create(CultureInfo.InvariantCulture,
                $"Kavo Creator : AI trigger '{GameObject.Name}' has {l_allowRandomValue.Count} cars' switches but {l_targetsValues.Count} lines and {successRate_BestTargetPos.Count} chances; the cars without all three are left alone"));
        }
        random ??= new SeededRandom(Seed());
    }

    protected override void OnTriggerEnter(Collider other) => Entered(other);

    protected override void OnTriggerExit(Collider other) => Left(other);

    /// <summary>A collider came into the volume: a car's first one makes the draw.</summary>
    internal void Entered(Collider other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (!other.CompareTag(CarParts.CarTag))
            return;
        int i = IndexOf(other);
        if (i >= 0 && inside[i]++ > 0)
            return;
        random ??= new SeededRandom(Seed());
        int draw = random.Range(0, 101);
        if (i < 0 || i >= Listed || l_Cars[i] is not { Enabled: true } ai || draw > successRate_BestTargetPos[i])
            return;
        ai.allowRandomValues = l_allowRandomValue[i];
        if (ai.Target is { } aim)
            aim.Transform.LocalPosition = new Vector3(l_targetsValues[i], 0f, 0f);
    }

    internal void Left(Collider other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (other.CompareTag(CarParts.CarTag) && IndexOf(other) is var i and >= 0 && inside[i] > 0)
            inside[i]--;
    }

    /// <summary>Cars with a switch, a line and a chance.</summary>
    private int Listed => Math.Min(l_allowRandomValue.Count, Math.Min(l_targetsValues.Count, successRate_BestTargetPos.Count));

    private int IndexOf(Collider other)
    {
        if (other.GameObject.GetComponentInParent<CarAI>() is not { } ai)
            return -1;
        int i = l_Cars.IndexOf(ai);
        return i < inside.Length ? i : -1;
    }

    private ulong Seed()
    {
        ulong seed = Find(RaceNames.GameManager)?.GetComponent<Game_Manager>()?.raceSeed ?? 0UL;
        // Each volume draws from its own stream, named after the volume so it stays put when others are added.
        ulong name = 14695981039346656037UL;
        foreach (char c in GameObject.Name)
            name = (name ^ c) * 1099511628211UL;
        return Game_Manager.Mix(seed, name);
    }
}
