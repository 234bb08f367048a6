// Plain public fields on purpose: the track builder sets them from the track file.
#pragma warning disable CA1051, CA2211

using Kerbdash.Engine.Coroutines;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Physics;
using Kerbdash.Game.Content.Cars;

namespace Kerbdash.Game.Vehicle;

/// <summary>On a jump lip or boost pad: a car that drives in gets its speed limit lifted for a while.</summary>
public sealed class TriggerJumpBoost : Component
{
    /// <summary>Speed-limit increase during the boost, units per second.</summary>
    public float boostForce = 10f;

    /// <summary>Boost length, seconds.</summary>
    public float boostDuration = 1f;

    /// <summary>Length of the last boost any trigger started: the boost flames burn this long.</summary>
    public static float BoostDur;

    protected override void Start()
    {
        for (int i = 0; i < SpareBoosts; i++)
            boosts.Add(new CarController.JumpBoost { Run = Coroutine.Spare(this) });
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(CarParts.CarTag) || other.GetComponentInParent<CarController>() is not { } car)
            return;
        // A car brushes the volume with several colliders at once; its boost neither stacks nor restarts.
        if (car.b_IsBoostEnabled)
            return;
        BoostDur = boostDuration;
        CarController.JumpBoost? boost = null;
        foreach (var kept in boosts)
        {
            if (kept.IsIdle)
            {
                boost = kept;
                break;
            }
        }
        if (boost is null)
        {
            boost = new CarController.JumpBoost();
            boosts.Add(boost);
        }
        boost.Aim(car, boostForce, boostDuration);
        boost.Run = RestartCoroutine(boost.Run, boost);
    }

    // One boost per car on its way through at once: a pad sees the same few again every lap.
    private readonly List<CarController.JumpBoost> boosts = new(SpareBoosts * 2);

    // A full grid of eight bunched at the start can reach a pad within one boost; more are made if ever needed.
    private const int SpareBoosts = 8;
}
