using System.Collections;
using System.Numerics;
using Kerbdash.Engine.Coroutines;
using Kerbdash.Engine.Core;
using Kerbdash.Game.Content.Cars;
using Kerbdash.Game.Content.Tracks;

namespace Kerbdash.Game.Props;

/// <summary>
/// On the "PlayerCar" sensor: once a second, road lamps within about 14 units of a player's car
/// light up and the others go dark. With two players each lamp answers to the nearer car, so the two
/// switches never undo each other.
/// </summary>
public sealed class LightManager : Component
{
    /// <summary>Squared distance within which a road lamp is lit.</summary>
    public const float NearSquared = 200f;

    // Every switch of the scene that is running; the first does the pass for all of them.
    private static readonly List<LightManager> Running = [];
    // Refilled in place while the track has no lamps yet: a lampless track searches once a second
    // without leaving garbage behind.
    private readonly List<GameObject> roadLights = [];

    protected override void OnEnable()
    {
        Running.Add(this);
        StartCoroutine(Pass());
    }

    protected override void OnDisable() => Running.Remove(this);

    private IEnumerator Pass()
    {
        var wait = new WaitForSeconds(1f);
        while (true)
        {
            if (CompareTag(CarParts.PlayerCarTag) && FirstRunning() == this)
            {
                if (roadLights.Count == 0)
                    Host.FindGameObjectsWithTag(GameObjectTags.RoadLight, roadLights);
                foreach (GameObject post in roadLights)
                {
                    if (post.IsDestroyed || post.Transform.ChildCount == 0)
                        continue;
                    float q = NearestPlayerSquared(post.Transform.Position);
                    GameObject lamp = post.Transform.GetChild(0).GameObject;
                    if (q < NearSquared) lamp.SetActive(true);
                    else if (q > NearSquared) lamp.SetActive(false);
                }
            }
            yield return wait;
        }
    }

    private LightManager? FirstRunning()
    {
        foreach (LightManager m in Running)
        {
            if (m.Host == Host && m.CompareTag(CarParts.PlayerCarTag))
                return m;
        }
        return null;
    }

    private float NearestPlayerSquared(Vector3 at)
    {
        float best = float.PositiveInfinity;
        foreach (LightManager m in Running)
        {
            if (m.Host == Host && m.CompareTag(CarParts.PlayerCarTag))
                best = MathF.Min(best, Vector3.DistanceSquared(at, m.Transform.Position));
        }
        return best;
    }
}
