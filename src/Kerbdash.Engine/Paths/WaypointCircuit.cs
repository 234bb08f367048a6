using System.Numerics;
using Kerbdash.Engine.Core;

namespace Kerbdash.Engine.Paths;

/// <summary>
/// A closed waypoint loop placed in a scene: the waypoints are scene objects (by default the
/// children of this object, in order). Their positions are read once, when the circuit wakes or
/// on <see cref="Refresh"/>, and cached with their distances.
/// </summary>
public sealed class WaypointCircuit : Component
{
    private CircuitPath path = new([]);

    /// <summary>The waypoints in driving order; when empty on wake, the children of this object are used.</summary>
    public List<Transform> Waypoints { get; } = [];

    /// <summary>Pass a Catmull–Rom spline through the waypoints instead of straight lines.</summary>
    public bool Smooth { get; set; }

    /// <summary>The cached loop; empty until the circuit wakes or is refreshed.</summary>
    public CircuitPath Path => path;

    /// <summary>The loop's total length; 0 without waypoints.</summary>
    public float Length => path.Length;

    public int WaypointCount => path.WaypointCount;

    public Vector3 GetRoutePosition(float distance) => path.GetRoutePosition(distance);

    public RoutePoint GetRoutePoint(float distance) => path.GetRoutePoint(distance);

    /// <summary>Reads the waypoints' current positions again.</summary>
    public void Refresh()
    {
        if (Waypoints.Count == 0)
        {
            foreach (Transform child in Transform.Children)
                Waypoints.Add(child);
        }
        var positions = new Vector3[Waypoints.Count];
        for (int i = 0; i < positions.Length; i++)
            positions[i] = Waypoints[i].Position;
        path = new CircuitPath(positions, Smooth);
    }

    protected override void Awake() => Refresh();
}
