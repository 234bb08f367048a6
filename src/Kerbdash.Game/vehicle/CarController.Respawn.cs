using System.Collections;
using System.Numerics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Coroutines;
using Kerbdash.Engine.Mathematics;
using Kerbdash.Engine.Physics;
using Kerbdash.Game.Content.Tracks;

namespace Kerbdash.Game.Vehicle;

// Putting a car back on the track: switched off, carried to the checkpoint nearest its path
// target when the queue says it is its turn, and switched on once the spot is free.
public sealed partial class CarController
{
    /// <summary>Scene object that carries the track's respawn queue.</summary>
    public const string RespawnOrderListName = "RespawnOrderList";

    /// <summary>Scene object that carries the track's surface grip table.</summary>
    public const string SurfaceManagerName = "Surface_Manager";

    /// <summary>How far above its checkpoint a respawned car is put down.</summary>
    public const float RespawnLift = 0.5f;

    /// <summary>Seconds a car waits at its turn before it is carried back, and seconds the glide takes.</summary>
    public const float timeToMove = 1f;

    private Coroutine? respawnRoutine;
    private GameObject? respawnCheckpoint;
    private bool warnedNoCheckpoint;
    private GameObject? respawnCloud;
    private Template? respawnCloudFrom;
    private readonly Collider[] spotBuffer = new Collider[16];
    private readonly List<GameObject> checkpointBuffer = [];

    /// <summary>Asks for the car to be put back on the track; ignored while a respawn runs.</summary>
    public void RespawnTheCar()
    {
        Log.Info("Car Respawn");
        if (b_CarIsRespawning)
            return;
        // The checkpoint is chosen once: the car holds it in the queue and glides to that same one.
        respawnCheckpoint = FindClosestCheckpoint();
        if (respawnManager is not null && respawnCheckpoint is not null)
            respawnManager.Kavo_AddCarToRespawnList(this, respawnCheckpoint);
        b_CarIsRespawning = true;
        StopCoroutine(respawnRoutine);
        respawnRoutine = StartCoroutine(RepawnInitialization());
    }

    /// <summary>
    /// The checkpoint nearest the car's path target, not the car: a car flung off the track goes back
    /// near where its progress is. The first one found wins a tie; null when the track has none.
    /// </summary>
    public GameObject? FindClosestCheckpoint()
    {
        Vector3 from = carPathFollow?.target is { IsDestroyed: false } target ? target.Transform.Position : Transform.Position;
        GameObject? best = null;
        float bestDistance = float.PositiveInfinity;
        Host.FindGameObjectsWithTag(GameObjectTags.Checkpoint, checkpointBuffer);
        foreach (GameObject checkpoint in checkpointBuffer)
        {
            float d = Vector3.DistanceSquared(checkpoint.Transform.Position, from);
            if (d < bestDistance)
            {
                best = checkpoint;
                bestDistance = d;
            }
        }
        return best;
    }

    /// <summary>The respawn sequence; every wait in it holds while the car is paused.</summary>
    public IEnumerator RepawnInitialization()
    {
        if (b_AutoAcceleration && carAI is { } ai)
        {
            ai.StopAllCoroutines();
            ai.b_endBackward = false;
            ai.CarMoveForward = true;
        }
        DeactivateCar();
        GameObject? cloud = ShowCloud();
        Vector3 position = Transform.Position;
        Quaternion rotation = Transform.Rotation;

        if (respawnCheckpoint is not { IsDestroyed: false } checkpoint)
        {
            // Nowhere to go: put the car back as it was rather than leave it switched off for good.
            if (!warnedNoCheckpoint)
                Log.Error($"Kavo Creator : car '{GameObject.Name}' cannot respawn: the track has no object tagged \"{GameObjectTags.Checkpoint}\"");
            warnedNoCheckpoint = true;
            cloud?.SetActive(false);
            ActivateCar();
            b_CarIsRespawning = false;
            yield break;
        }
        Vector3 targetPosition = checkpoint.Transform.Position + new Vector3(0f, RespawnLift, 0f);
        Quaternion targetRotation = checkpoint.Transform.Rotation;

        while (b_Pause || (respawnManager is { } queue && !queue.carCanGoToRespawnPosition(this)))
            yield return null;

        t = 0f;
        while (t != timeToMove)
        {
            yield return null;
            if (!b_Pause)
                t = MathX.MoveTowards(t, timeToMove, Time.DeltaTime);
        }

        t = 0f;
        while (t != 1f)
        {
            yield return null;
            if (b_Pause)
                continue;
            t = MathX.MoveTowards(t, 1f, Time.DeltaTime);
            float w = 1f - MathF.Cos(t * MathF.PI / 2f);
            if (t == 1f)
            {
                position = targetPosition;
                rotation = targetRotation;
            }
            else
            {
                position = MathX.Lerp(position, targetPosition, w);
                rotation = Quaternion.Lerp(rotation, targetRotation, MathX.Clamp01(w));
            }
            Place(position, rotation);
        }
        cloud?.SetActive(false);

        while (b_Pause || SpotTaken())
            yield return null;
        respawnManager?.UpdateCarToRespawn(this);
        yield return null;
        while (b_Pause)
            yield return null;

        ActivateCar();
        t = 0f;
        if (b_AutoAcceleration)
        {
            b_CarIsRespawning = false;
            yield break;
        }
        // The player's car drives at once but cannot ask again for one more second.
        while (t != 1f)
        {
            yield return null;
            if (!b_Pause)
                t = MathX.MoveTowards(t, 1f, Time.DeltaTime);
        }
        b_CarIsRespawning = false;
    }

    protected override void OnDestroy()
    {
        // A car that leaves the race mid-respawn must not hold its checkpoint from the others.
        if (b_CarIsRespawning)
            respawnManager?.UpdateCarToRespawn(this);
    }

    private void CheckRespawnRequest()
    {
        if (raceIsFinished || b_CountdownActivate || b_CarIsRespawning || b_AutoAcceleration)
            return;
        bool asked = KeyHeld(key_Respawn) || b_RespawnMobile || (playerNumber <= 2 && BindingHeld(ref respawnBinding, Respawn));
        if (!asked)
            return;
        b_RespawnMobile = false;
        Log.Info("Respawn");
        if (!online || (objNetManager is ICarNetworkState net && net.returnIsMine()))
            RespawnTheCar();
    }

    // One puff per car, put out and lit again at every respawn rather than made and destroyed each time.
    private GameObject? ShowCloud()
    {
        if (RespawnCloud is null)
            return null;
        if (respawnCloud is not { IsDestroyed: false } cloud || respawnCloudFrom != RespawnCloud)
        {
            respawnCloudFrom = RespawnCloud;
            return respawnCloud = Instantiate(RespawnCloud, Transform.Position, Quaternion.Identity);
        }
        cloud.Transform.SetPositionAndRotation(Transform.Position, Quaternion.Identity);
        cloud.SetActive(true);
        return cloud;
    }

    private bool SpotTaken() =>
        respawnManager is { } queue ? queue.carCanRespawn(this) : respawnOrder.SpotTaken(Physics, this, spotBuffer);

    private void Place(Vector3 position, Quaternion rotation)
    {
        if (rb is not null)
        {
            rb.Position = position;
            rb.Rotation = rotation;
        }
        else
        {
            Transform.SetPositionAndRotation(position, rotation);
        }
    }
}
