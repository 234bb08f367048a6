// Plain public fields on purpose: the track builder sets them.
#pragma warning disable CA1051

using System.Numerics;
using Kerbdash.Engine.Audio;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Physics;
using Kerbdash.Game.Content.Cars;
using Kerbdash.Game.Vehicle;

namespace Kerbdash.Game.Props;

/// <summary>
/// A sprung post by the road: a car that runs into it is kicked back towards the racing line. The
/// kick is sideways only, never more than the car's own speed limit allows, and is dropped when a
/// wall stands close on the kicked side, so a bumper can never throw a car into or through a wall.
/// </summary>
public sealed class TrackBumper : Component
{
    /// <summary>Tag of a bumper post (on the walls' layer, but no wall: the suspension may stand on it).</summary>
    public const string BumperTag = "Bumper";

    /// <summary>Distance, units, within which a wall on the kicked side cancels the kick.</summary>
    public const float WallClearance = 0.8f;

    /// <summary>Horizontal direction the bumper kicks cars, towards the road (world axes).</summary>
    public Vector3 kickDirection = Vector3.UnitX;

    /// <summary>Speed the kick adds along <see cref="kickDirection"/>, units per second.</summary>
    public float kickSpeed = 1.6f;

    /// <summary>Seconds before the same bumper kicks again.</summary>
    public float rearm = 0.5f;

    public AudioSource? audioSource;

    private float sinceKick = float.PositiveInfinity;

    /// <summary>Kicks given so far.</summary>
    public int Kicks { get; private set; }

    protected override void Update() => sinceKick += Time.DeltaTime;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!collision.Collider.CompareTag(CarParts.CarTag) || collision.Collider.GetComponentInParent<CarController>() is not { rb: { } body } car)
            return;
        if (sinceKick < rearm || car.b_CarIsRespawning)
            return;
        if (Kick(car, body))
        {
            sinceKick = 0f;
            audioSource?.Play();
        }
    }

    /// <summary>Gives <paramref name="car"/> the bumper's kick; false when a wall on that side holds it back.</summary>
    public bool Kick(CarController car, RigidBody body)
    {
        ArgumentNullException.ThrowIfNull(car);
        ArgumentNullException.ThrowIfNull(body);
        Vector3 dir = new(kickDirection.X, 0f, kickDirection.Z);
        if (dir.LengthSquared() < 1e-8f || body.IsKinematic)
            return false;
        dir = Vector3.Normalize(dir);
        if (Physics.Raycast(body.WorldCenterOfMass, dir, out _, WallClearance, LayerMask.Of(CarLayers.Wall), QueryTriggers.Ignore))
            return false;
        Vector3 v = body.Velocity;
        // Whatever the car already moves along the kick counts towards it: a car glancing off the
        // bumper is not kicked twice as hard as one that hits it square.
        float along = Vector3.Dot(v, dir);
        float add = MathF.Max(0f, kickSpeed - MathF.Max(0f, along));
        if (add <= 0f)
            return false;
        Vector3 next = v + dir * add;
        float limit = car.MaxSpeed + car.offsetSpeedJumpBoost_ + car.offsetSpeedDifficultyManager + car.randomSpeedOffset + car.offsetSpeedForMobile;
        if (next.Length() > limit && limit > 0f)
            next = Vector3.Normalize(next) * limit;
        body.AddForce(next - v, ForceMode.VelocityChange);
        Kicks++;
        return true;
    }
}
