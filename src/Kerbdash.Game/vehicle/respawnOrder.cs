// Plain public fields on purpose: the queue's lists are the designers' data model, watched in the
// scene tools and read in place.
#pragma warning disable CA1051

using System.Globalization;
using System.Numerics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Physics;
using Kerbdash.Game.Content.Tracks;
using Kerbdash.Game.Race;

namespace Kerbdash.Game.Vehicle;

/// <summary>
/// The respawn queue on "RespawnOrderList": two cars sent to the same checkpoint go one after the
/// other. A checkpoint is held by the first car that asks for it until that car is switched on
/// again; the next car waiting for it gets it then.
/// </summary>
public sealed class respawnOrder : Component
{
    /// <summary>Cars that have asked for a respawn and are not back yet, in request order.</summary>
    public List<CarController> carList = [];

    /// <summary>The checkpoint chosen for each entry of <see cref="carList"/>.</summary>
    public List<GameObject> checkPointNumber = [];

    /// <summary>Whether each entry may go to its checkpoint now.</summary>
    public List<bool> canMove = [];

    /// <summary>Numbers of the checkpoints held by a respawning car, each at most once.</summary>
    public List<int> listNumber = [];

    /// <summary>One value per checkpoint, filled on the first frame.</summary>
    public List<float> _timer = [];

    public float refTimeBetweenTwoRespawn = 1f;

    public int _counter;

    /// <summary>Half sizes, along the car's own axes, of the box that must hold no other car before a respawned car is switched on.</summary>
    public static readonly Vector3 SpotHalfSize = new(0.1f, 0.5f, 0.5f);

    private readonly Collider[] overlaps = new Collider[16];
    private readonly Dictionary<GameObject, int> numbers = [];
    private int nextUnnumbered = -1;

    protected override void Start()
    {
        foreach (GameObject _ in Host.FindGameObjectsWithTag(GameObjectTags.Checkpoint))
            _timer.Add(refTimeBetweenTwoRespawn);
    }

    /// <summary>Queues a car for a checkpoint; it may go at once when nobody holds that checkpoint.</summary>
    public void Kavo_AddCarToRespawnList(CarController car, GameObject checkpoint)
    {
        ArgumentNullException.ThrowIfNull(car);
        ArgumentNullException.ThrowIfNull(checkpoint);
        carList.Add(car);
        checkPointNumber.Add(checkpoint);
        canMove.Add(true);
        returnCarCanMove(car, checkpoint, carList.Count - 1);
        int n = Number(checkpoint);
        if (!listNumber.Contains(n))
            listNumber.Add(n);
    }

    /// <summary>Whether this car's turn at its checkpoint has come.</summary>
    public bool carCanGoToRespawnPosition(CarController car)
    {
        for (int i = 0; i < carList.Count; i++)
        {
            if (carList[i] == car && canMove[i])
                return true;
        }
        return false;
    }

    /// <summary>True while another car occupies the spot where this car stands.</summary>
    public bool carCanRespawn(CarController car) => SpotTaken(Physics, car, overlaps);

    /// <summary>Takes the car out of the queue and hands its checkpoint to the next car waiting for it. Always true.</summary>
    public bool UpdateCarToRespawn(CarController car)
    {
        int i = carList.IndexOf(car);
        if (i < 0)
            return true;
        int m = Number(checkPointNumber[i]);
        listNumber.Remove(m);
        RemoveEntry(i);
        for (int k = 0; k < carList.Count; k++)
        {
            if (Number(checkPointNumber[k]) == m)
            {
                canMove[k] = true;
                listNumber.Add(m);
                break;
            }
        }
        return true;
    }

    /// <summary>Decides whether a new entry may go now: not when another car holds its checkpoint.</summary>
    public void returnCarCanMove(CarController car, GameObject checkpoint, int index)
    {
        if (listNumber.Count == 0)
            canMove[index] = true;
        else if (listNumber.Contains(Number(checkpoint)))
            canMove[index] = false;
    }

    /// <summary>
    /// Removes the car's entry for that checkpoint when the car is first in line for it, resetting the
    /// checkpoint's timer; false when another car is ahead or the car has no entry.
    /// </summary>
    public bool returnIfTheCarCanRespawn(CarController car, GameObject checkpoint)
    {
        int n = Number(checkpoint);
        for (int i = 0; i < carList.Count; i++)
        {
            if (Number(checkPointNumber[i]) != n)
                continue;
            if (carList[i] != car)
                return false;
            RemoveEntry(i);
            if (n >= 1 && n <= _timer.Count)
                _timer[n - 1] = refTimeBetweenTwoRespawn;
            return true;
        }
        return false;
    }

    /// <summary>Whether a car other than <paramref name="car"/> overlaps the spot box around it.</summary>
    internal static bool SpotTaken(PhysicsWorld physics, CarController car, Collider[] buffer)
    {
        Transform own = car.Transform;
        int count = physics.OverlapBox(own.Position, SpotHalfSize, own.Rotation, buffer, LayerMask.All, QueryTriggers.Ignore);
        for (int i = 0; i < count; i++)
        {
            Collider other = buffer[i];
            if (other.GameObject.CompareTag(RaceNames.CarTag) && other.Transform != own && !other.Transform.IsChildOf(own))
                return true;
        }
        return false;
    }

    private void RemoveEntry(int i)
    {
        carList.RemoveAt(i);
        checkPointNumber.RemoveAt(i);
        canMove.RemoveAt(i);
    }

    /// <summary>A checkpoint's number is its name; a checkpoint misnamed gets a number of its own, said once.</summary>
    private int Number(GameObject checkpoint)
    {
        if (numbers.TryGetValue(checkpoint, out int n))
            return n;
        if (!int.TryParse(checkpoint.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out n))
        {
            n = nextUnnumbered--;
            Log.Error($"Kavo Creator : checkpoint '{checkpoint.Name}' must be named by its number (1, 2 ...); the respawn queue keeps it apart as {n}");
        }
        numbers[checkpoint] = n;
        return n;
    }
}
