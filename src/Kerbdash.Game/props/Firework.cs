// Plain public fields on purpose: the track builder sets them.
#pragma warning disable CA1051

using System.Collections;
using Kerbdash.Engine.Coroutines;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Physics;
using Kerbdash.Engine.Rendering;
using Kerbdash.Game.Content.Cars;

namespace Kerbdash.Game.Props;

/// <summary>A trigger volume that launches its firework when a player's car drives through, burning for 10 s.</summary>
public sealed class Firework : Component
{
    /// <summary>Seconds a firework burns.</summary>
    public const float BurnSeconds = 10f;

    /// <summary>The firework effect.</summary>
    public GameObject? firework;

    /// <summary>Delay between the trigger and the launch, seconds.</summary>
    public float waitBeforeLaunch;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(CarParts.PlayerCarTag))
            StartCoroutine(Launch());
    }

    private IEnumerator Launch()
    {
        if (waitBeforeLaunch > 0f)
            yield return new WaitForSeconds(waitBeforeLaunch);
        var ps = firework?.GetComponent<ParticleSystem>();
        ps?.Play();
        yield return new WaitForSeconds(BurnSeconds);
        ps?.Stop();
    }
}

/// <summary>A trigger volume that puts a firework out when a player's car drives through.</summary>
public sealed class StopFirework : Component
{
    public GameObject? firework;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(CarParts.PlayerCarTag))
            firework?.GetComponent<ParticleSystem>()?.Stop();
    }
}
