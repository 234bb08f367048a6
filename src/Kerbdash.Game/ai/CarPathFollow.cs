// Plain public fields on purpose: this is the designers' data model, set by the templates and read
// and written in place every physics step (struct members such as a vector's y included).
#pragma warning disable CA1051

using System.Globalization;
using System.Numerics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Mathematics;
using Kerbdash.Engine.Paths;
using Kerbdash.Game.Race;
using Kerbdash.Game.Vehicle;

namespace Kerbdash.Game.Ai;

/// <summary>
/// A car's progress along the track's closed path, its laps, and the steering target it keeps a
/// little ahead of that progress. Every car carries one: the lap counter ranks by the progress, the
/// AI driver steers at the target's child and the respawn returns a car near the target.
/// </summary>
public sealed class CarPathFollow : Component
{
    /// <summary>How far along the path, ahead of the progress, the target is kept.</summary>
    public const float TargetLead = 1.45f;

    /// <summary>Share of the gap to the car that the progress closes in one frame.</summary>
    public const float CatchUp = 0.5f;

    /// <summary>The car's path target "P" + n + "_Target" (n = the car's grid slot), found on the first frame.</summary>
    public GameObject? target;

    /// <summary>Distance along the path within the current lap, 0 ≤ d &lt; path length once wrapped.</summary>
    public float progressDistance;

    /// <summary>The path of the scene object "Track_Path", found on the first frame.</summary>
    public WaypointCircuit? Track;

    /// <summary>The path point at <see cref="progressDistance"/>: position and direction of travel.</summary>
    public RoutePoint progressPoint;

    /// <summary>Laps counted so far, starting at 1.</summary>
    public int iLapCounter = 1;

    /// <summary>The circuit has at least one waypoint.</summary>
    public bool pathExist;

    /// <summary>The lap counter of "StartLine_lapCounter", found on the first frame.</summary>
    public LapCounter? sLapCounter;

    /// <summary>This component, handed to the lap counter (template).</summary>
    public CarPathFollow? carPathFollow;

    /// <summary>The name of grid slot <paramref name="playerNumber"/>'s path target.</summary>
    public static string TargetName(int playerNumber) => "P" + playerNumber.ToString(CultureInfo.InvariantCulture) + "_Target";

    protected override void Start()
    {
        if (GetComponent<CarController>() is { } controller)
        {
            if (Find(TargetName(controller.playerNumber)) is { } found)
                target = found;
        }
        else
        {
            Log.Warning("Kavo Creator : '" + GameObject.Name + "' has a path follower but no car controller, so no path target");
        }
        if (Find(RaceNames.TrackPath)?.GetComponent<WaypointCircuit>() is { } circuit)
        {
            Track = circuit;
            pathExist = circuit.WaypointCount > 0;
        }
        if (Find(RaceNames.StartLine)?.GetComponent<LapCounter>() is { } counter)
            sLapCounter = counter;
        carPathFollow = this;
    }

    protected override void Update() => FollowPath();

    /// <summary>
    /// Looks up the target of the car's grid slot again, after the online race has renumbered the cars;
    /// a slot without a target keeps the old one.
    /// </summary>
    public void MultiplayerUpdateCarFollowtarget()
    {
        if (GetComponent<CarController>() is { } controller && Find(TargetName(controller.playerNumber)) is { } found)
            target = found;
    }

    /// <summary>One frame of progress, target placement and lap counting.</summary>
    internal void FollowPath()
    {
        if (Track is not { } track)
            return;
        if (target is { } aim && pathExist)
        {
            progressPoint = track.GetRoutePoint(progressDistance);
            aim.Transform.SetPositionAndRotation(
                track.GetRoutePosition(progressDistance + TargetLead),
                QuaternionMath.LookRotation(progressPoint.Direction, MathX.Up));

            // Only the gap along the path counts: measured straight to the car, the sideways part
            // would carry a car driving wide (or flung off the track) ahead of where it really is,
            // and with it its rank and the checkpoint it respawns at.
            float ahead = -Vector3.Dot(progressPoint.Position - Transform.Position, progressPoint.Direction);
            if (ahead > 0f)
                progressDistance += ahead * CatchUp;
        }

        float length = track.Length;
        if (length > 0f && progressDistance / length > 1f)
        {
            iLapCounter += 1;
            sLapCounter?.displayLap(carPathFollow ?? this);
            progressDistance %= length;
        }
    }
}
