// Plain public fields on purpose: the track builder sets them.
#pragma warning disable CA1051

using Kerbdash.Engine.Core;
using Kerbdash.Engine.Physics;
using Kerbdash.Game.Content.Cars;
using Kerbdash.Game.Race;
using Kerbdash.Game.Vehicle;

namespace Kerbdash.Game.Props;

/// <summary>
/// A trigger volume that takes player 1's camera off its follow and lets it ride rigidly with the car
/// for a stretch (a bridge, a tunnel). Only the car the camera follows detaches it: another player's
/// car driving through leaves player 1's view alone.
/// </summary>
public sealed class DisableFollow : Component
{
    /// <summary>Player 1's follow camera.</summary>
    public GameObject? P1Cam;

    /// <summary>Not read.</summary>
    public LapCounter? lc;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(CarParts.PlayerCarTag) || P1Cam?.GetComponent<Cam_Follow>() is not { } follow)
            return;
        if (other.GetComponentInParent<CarController>() is not { } car || !CameraFollows(follow, car))
            return;
        follow.Enabled = false;
        P1Cam.Transform.SetParent(car.Transform, worldPositionStays: true);
    }

    internal static bool CameraFollows(Cam_Follow follow, CarController car) =>
        follow.target is null || follow.target.IsChildOf(car.Transform) || follow.target == car.Transform;
}

/// <summary>A trigger volume that gives player 1's camera back to its follow, at the scene's root.</summary>
public sealed class EnableFollow : Component
{
    /// <summary>Player 1's follow camera.</summary>
    public GameObject? P1Cam;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(CarParts.PlayerCarTag) || P1Cam?.GetComponent<Cam_Follow>() is not { } follow)
            return;
        if (other.GetComponentInParent<CarController>() is { } car && !DisableFollow.CameraFollows(follow, car))
            return;
        follow.Enabled = true;
        P1Cam.Transform.SetParent(null, worldPositionStays: true);
    }
}
