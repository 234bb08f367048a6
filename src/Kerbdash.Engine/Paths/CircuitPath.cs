using System.Numerics;

namespace Kerbdash.Engine.Paths;

/// <summary>
/// A closed loop through waypoints, measured along its length: the last waypoint joins the first.
/// Straight segments between waypoints, or a Catmull–Rom spline through them when smoothed; the
/// smoothed loop is sampled once into a fine polyline, so lengths are true arc lengths and a
/// lookup is a binary search that allocates nothing.
/// </summary>
public sealed class CircuitPath
{
    /// <summary>How far ahead the direction of travel is taken.</summary>
    public const float DirectionLookAhead = 0.1f;

    private readonly Vector3[] points;
    private readonly float[] distances;

    /// <param name="waypoints">The loop's waypoints in driving order; the first is distance 0.</param>
    /// <param name="smooth">Pass a Catmull–Rom spline through the waypoints instead of straight lines.</param>
    /// <param name="samplesPerSegment">Polyline samples per waypoint segment when smoothed.</param>
    public CircuitPath(ReadOnlySpan<Vector3> waypoints, bool smooth = false, int samplesPerSegment = 16)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(samplesPerSegment, 1);
        WaypointCount = waypoints.Length;
        Smooth = smooth;
        if (waypoints.Length == 0)
        {
            points = [];
            distances = [0f];
            return;
        }

        int perSegment = smooth && waypoints.Length > 2 ? samplesPerSegment : 1;
        int n = waypoints.Length;
        points = new Vector3[n * perSegment + 1];
        for (int i = 0; i < n; i++)
        {
            Vector3 p0 = waypoints[(i - 1 + n) % n], p1 = waypoints[i], p2 = waypoints[(i + 1) % n], p3 = waypoints[(i + 2) % n];
            for (int s = 0; s < perSegment; s++)
                points[i * perSegment + s] = perSegment == 1 ? p1 : CatmullRom(p0, p1, p2, p3, s / (float)perSegment);
        }
        points[^1] = waypoints[0];

        distances = new float[points.Length];
        for (int i = 1; i < points.Length; i++)
            distances[i] = distances[i - 1] + Vector3.Distance(points[i - 1], points[i]);
    }

    public int WaypointCount { get; }

    public bool Smooth { get; }

    /// <summary>The loop's total length along the path; 0 without waypoints.</summary>
    public float Length => distances[^1];

    /// <summary>The point at <paramref name="distance"/> along the loop, taken modulo the length (negative counts back from the end).</summary>
    public Vector3 GetRoutePosition(float distance)
    {
        if (points.Length == 0) return Vector3.Zero;
        float length = Length;
        if (length <= 0f || !float.IsFinite(distance)) return points[0];
        float d = distance % length;
        if (d < 0f) d += length;

        // Largest i with distances[i] <= d.
        int lo = 0, hi = distances.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >>> 1;
            if (distances[mid] <= d) lo = mid;
            else hi = mid;
        }
        float span = distances[lo + 1] - distances[lo];
        return span <= 0f ? points[lo] : Vector3.Lerp(points[lo], points[lo + 1], (d - distances[lo]) / span);
    }

    /// <summary>The position at <paramref name="distance"/> and the direction towards the position a little further on.</summary>
    public RoutePoint GetRoutePoint(float distance)
    {
        Vector3 here = GetRoutePosition(distance);
        Vector3 delta = GetRoutePosition(distance + DirectionLookAhead) - here;
        float length = delta.Length();
        return new RoutePoint(here, length > 0f ? delta / length : Vector3.UnitZ);
    }

    /// <summary>The distance along the loop of the point of the path nearest to <paramref name="position"/>.</summary>
    public float NearestDistance(Vector3 position)
    {
        float best = float.MaxValue, bestDistance = 0f;
        for (int i = 0; i + 1 < points.Length; i++)
        {
            Vector3 a = points[i], ab = points[i + 1] - a;
            float lengthSquared = ab.LengthSquared();
            float t = lengthSquared > 0f ? Math.Clamp(Vector3.Dot(position - a, ab) / lengthSquared, 0f, 1f) : 0f;
            float gap = Vector3.DistanceSquared(a + ab * t, position);
            if (gap < best)
            {
                best = gap;
                bestDistance = distances[i] + (distances[i + 1] - distances[i]) * t;
            }
        }
        return bestDistance;
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }
}
