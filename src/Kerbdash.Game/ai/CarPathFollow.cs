// Plain public fields on purpose: this is the designers' data model, set by the templates and read
// and written in place every physics step (struct members such as a vector's y included).
#pragma warning disable CA1051

using Kerbdash.Engine.Core;
using Kerbdash.Engine.Paths;

namespace Kerbdash.Game.Ai;

/// <summary>
/// A car's progress along the track's closed path, its laps, and the steering target it keeps a
/// little ahead of that progress. Every car template carries one. This file holds the fields in the
/// order the following code reads them; the per-frame progress and lap counting are added by the race
/// code, so until then the progress stays where it starts.
/// </summary>
public sealed class CarPathFollow : Component
{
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
    public Component? sLapCounter;

    /// <summary>This component, handed to the lap counter (template).</summary>
    public CarPathFollow? carPathFollow;
}
