// Plain public fields on purpose: the car templates wire them.
#pragma warning disable CA1051

using System.Collections;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Coroutines;
using Kerbdash.Engine.Physics;
using Kerbdash.Engine.Rendering;
using Kerbdash.Game.Ai;
using Kerbdash.Game.Content.Cars;
using Kerbdash.Game.Content.Tracks;

namespace Kerbdash.Game.Vehicle;

/// <summary>
/// On the car's "PlayerCar" sensor, two levels below the car: lights the boost flames when the car
/// runs over a boost, and keeps the "PlayerCar" tag for cars that a player drives (props react to it).
/// </summary>
public sealed class StopParticle : Component
{
    /// <summary>Tag of dust and spray effects that only burn near the player's car.</summary>
    public const string BoostOnOffTag = "BoostOnOff";

    /// <summary>Squared distance from the player's car within which those effects burn (about 14 units).</summary>
    public const float NearSquared = 200f;

    /// <summary>The flame being restarted.</summary>
    public ParticleSystem? ps;

    /// <summary>The car's boost flame effects.</summary>
    public List<GameObject> boostParticles = [];

    /// <summary>The AI driver of the car.</summary>
    public CarAI? carAI;

    private GameObject[] remembered = [];

    protected override void Start()
    {
        carAI = Transform.Parent?.Parent?.GameObject.GetComponent<CarAI>() ?? Transform.Parent?.GameObject.GetComponent<CarAI>();
        FollowDriver();
        StartCoroutine(BoostOnOff());
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(GameObjectTags.Boost))
            return;
        foreach (GameObject flame in boostParticles)
        {
            if (flame.GetComponent<ParticleSystem>() is not { } system)
                continue;
            ps = system;
            system.Stop();
            system.Duration = MathF.Max(0.05f, TriggerJumpBoost.BoostDur);
            system.Play();
        }
    }

    /// <summary>
    /// Only a player's car carries the "PlayerCar" tag; a computer car's sensor is untagged. A player's
    /// car on the autopilot stays a player's car: the props still put on their show for it.
    /// </summary>
    private void FollowDriver()
    {
        bool player = carAI?.GameObject.GetComponent<CarController>() is { gameManager: { } manager } car
            ? manager.IsPlayerCar(car)
            : carAI is not { IsActiveAndEnabled: true };
        GameObject.Tag = player ? CarParts.PlayerCarTag : GameObject.Untagged;
    }

    private IEnumerator BoostOnOff()
    {
        yield return new WaitForSeconds(1f);
        remembered = Host.FindGameObjectsWithTag(BoostOnOffTag);
        foreach (GameObject effect in remembered)
        {
            if (effect.Transform.Parent?.Parent?.GameObject.CompareTag(CarParts.PlayerCarTag) != true
                && effect.GetComponent<ParticleSystem>() is { } system)
                system.EmissionPerMetre = 2f;
        }
        var wait = new WaitForSeconds(1f);
        while (true)
        {
            // The autopilot can take over a player's car and give it back: the tag follows.
            FollowDriver();
            if (CompareTag(CarParts.PlayerCarTag))
            {
                foreach (GameObject effect in remembered)
                {
                    if (effect.IsDestroyed || effect.GetComponent<ParticleSystem>() is not { } system)
                        continue;
                    float q = System.Numerics.Vector3.DistanceSquared(effect.Transform.Position, Transform.Position);
                    if (q < NearSquared) system.Play();
                    else if (q > NearSquared) system.Stop();
                }
            }
            yield return wait;
        }
    }
}
