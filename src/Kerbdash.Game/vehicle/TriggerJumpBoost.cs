// Plain public fields on purpose: the track builder sets them from the track file.
#pragma warning disable CA1051, CA2211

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

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(CarParts.CarTag) || other.GetComponentInParent<CarController>() is not { } car)
            return;
        // A car brushes the volume with several colliders at once; its boost neither stacks nor restarts.
        if (car.b_IsBoostEnabled)
            return;
        BoostDur = boostDuration;
        StartCoroutine(car.I_JumpBoost(boostForce, boostDuration));
    }
}
