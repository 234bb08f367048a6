using System.Globalization;
using System.Numerics;

namespace Kerbdash.Game.Content.Tracks;

/// <summary>
/// The rules a track must keep before anyone races on it. Limits read in the file's metres, set
/// from what matters in game units (<see cref="TrackScale"/>): lap times, room for the pack, the
/// grid's cars. Each fault names where on the lap it is (metres from the start line) so the
/// designer can find it.
/// </summary>
public static class TrackChecker
{
    /// <summary>Lap lengths a medium car covers in 40 to 120 seconds: 108 to 324 units.</summary>
    public const float MinLapLength = TrackScale.MinLapSeconds * TrackScale.MediumLapSpeed * TrackScale.MetresPerUnit;
    public const float MaxLapLength = TrackScale.MaxLapSeconds * TrackScale.MediumLapSpeed * TrackScale.MetresPerUnit;

    /// <summary>Road width the pack races on: 2 units, four car widths.</summary>
    public const float PackWidth = 2f * TrackScale.MetresPerUnit;

    /// <summary>Longest stretch of road narrower than <see cref="PackWidth"/>: a deliberate squeeze, not a lap in single file.</summary>
    public const float MaxNarrowStretch = 60f;

    /// <summary>Lowest wall a car's obstacle rays still see.</summary>
    public const float MinWallHeight = TrackScale.MinWallHeight * TrackScale.MetresPerUnit;

    /// <summary>Farthest any point of the road may be from a checkpoint.</summary>
    public const float CheckpointReach = 20f;

    /// <summary>Height between two crossing roads for the upper one to count as a bridge over the lower.</summary>
    public const float BridgeClearance = 5f;

    /// <summary>Half of a car's width: a marker must leave the whole car on the road.</summary>
    public const float CarHalfWidth = TrackScale.CarWidth * 0.5f * TrackScale.MetresPerUnit;

    /// <summary>Largest angle between a marker's heading and the driving direction.</summary>
    public const float MaxHeadingError = 20f;

    /// <summary>Steepest climb or drop, as a rise over run.</summary>
    public const float MaxGrade = 0.3f;

    public static List<string> Check(TrackLayout layout)
    {
        ArgumentNullException.ThrowIfNull(layout);
        var faults = new List<string>();
        CheckClosed(layout, faults);
        CheckLength(layout, faults);
        CheckWidthAndSlope(layout, faults);
        CheckNarrowStretches(layout, faults);
        CheckWalls(layout, faults);
        CheckSelfIntersection(layout, faults);
        CheckMarkers(layout, faults);
        CheckGrid(layout, faults);
        CheckCheckpoints(layout, faults);
        CheckPath(layout, faults);
        return faults;
    }

    private static string At(float distance) => $"at {distance.ToString("0", CultureInfo.InvariantCulture)} m";

    private static void CheckClosed(TrackLayout layout, List<string> faults)
    {
        var points = layout.Definition.Points;
        for (int i = 0; i < points.Count; i++)
        {
            ControlPoint a = points[i], b = points[(i + 1) % points.Count];
            float gap = MathF.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z));
            if (gap < 2f)
            {
                faults.Add(i + 1 == points.Count
                    ? $"not closed cleanly: the last point repeats the first (the line closes by itself; drop point {i})"
                    : $"points {i} and {i + 1} are {gap:0.0} m apart: control points need at least 2 m between them");
            }
        }
        CentreLine line = layout.Line;
        float seam = Vector3.Distance(line[^1].Position, line[0].Position);
        if (seam > line.Spacing * 1.5f) faults.Add($"not closed: the centre line's end is {seam:0.0} m from its start");
    }

    private static void CheckLength(TrackLayout layout, List<string> faults)
    {
        float length = layout.Line.Length;
        if (length < MinLapLength || length > MaxLapLength)
        {
            faults.Add(string.Create(CultureInfo.InvariantCulture,
                $"lap is {length:0} m long ({TrackScale.ToUnits(length):0} units, {TrackScale.MediumLapSeconds(length):0} s for a medium car): " +
                $"keep it between {MinLapLength:0} and {MaxLapLength:0} m ({TrackScale.MinLapSeconds:0} to {TrackScale.MaxLapSeconds:0} s at {TrackScale.MediumLapSpeed} units/s)"));
        }
    }

    private static void CheckWidthAndSlope(TrackLayout layout, List<string> faults)
    {
        CentreLine line = layout.Line;
        float reportedGrade = float.MinValue;
        for (int k = 0; k < line.Count; k++)
        {
            CentreSample s = line[k];
            if (s.Width < TrackParser.MinWidth - 0.01f || s.Width > TrackParser.MaxWidth + 0.01f)
                faults.Add($"road is {s.Width:0.0} m wide {At(s.Distance)}: keep it between {TrackParser.MinWidth:0} and {TrackParser.MaxWidth:0} m");
            float flat = MathF.Sqrt(s.Forward.X * s.Forward.X + s.Forward.Z * s.Forward.Z);
            float grade = flat > 0f ? MathF.Abs(s.Forward.Y) / flat : float.MaxValue;
            if (grade > MaxGrade && s.Distance - reportedGrade > 50f)
            {
                faults.Add($"slope of {grade * 100f:0}% {At(s.Distance)}: keep climbs and drops under {MaxGrade * 100f:0}%");
                reportedGrade = s.Distance;
            }
        }
    }

    /// <summary>The pack needs two units of road; narrower runs are allowed only as short squeezes.</summary>
    private static void CheckNarrowStretches(TrackLayout layout, List<string> faults)
    {
        CentreLine line = layout.Line;
        int n = line.Count;
        bool Narrow(int k) => line[k].Width < PackWidth - 0.01f;
        int wide = -1;
        for (int k = 0; k < n && wide < 0; k++)
            if (!Narrow(k)) wide = k;
        if (wide < 0)
        {
            faults.Add($"road is narrower than {PackWidth:0} m (2 units, four cars abreast) all the way round: keep it at least that wide where the pack races");
            return;
        }
        // Walk once round the loop from a wide sample, so a squeeze across the start line counts as one.
        for (int i = 1; i <= n; i++)
        {
            int k = (wide + i) % n;
            if (!Narrow(k) || Narrow((k - 1 + n) % n)) continue;
            int count = 0;
            float narrowest = float.MaxValue;
            while (count < n && Narrow((k + count) % n))
            {
                narrowest = MathF.Min(narrowest, line[(k + count) % n].Width);
                count++;
            }
            float length = count * line.Spacing;
            if (length > MaxNarrowStretch)
            {
                faults.Add($"road is narrower than {PackWidth:0} m (2 units, four cars abreast) for {length:0} m {At(line[k].Distance)}, down to {narrowest:0.0} m: " +
                    $"keep such squeezes under {MaxNarrowStretch:0} m");
            }
        }
    }

    private static void CheckWalls(TrackLayout layout, List<string> faults)
    {
        float height = layout.Definition.Road.WallHeight;
        bool walled = Array.IndexOf(layout.LeftEdge, EdgeKind.Wall) >= 0 || Array.IndexOf(layout.RightEdge, EdgeKind.Wall) >= 0;
        if (walled && height < MinWallHeight - 0.001f)
        {
            faults.Add(string.Create(CultureInfo.InvariantCulture,
                $"walls are {height:0.0#} m high ({TrackScale.ToUnits(height):0.00} units): a car's obstacle rays run over them; make wall_height at least {MinWallHeight:0.0} m"));
        }
    }

    /// <summary>
    /// Two stretches of road may not overlap in the ground plane unless the upper one is a bridge
    /// high enough over the other; and no corner may be so tight that the inner edge folds over.
    /// </summary>
    private static void CheckSelfIntersection(TrackLayout layout, List<string> faults)
    {
        CentreLine line = layout.Line;
        int n = line.Count;
        float verge = layout.Definition.Road.Verge;
        var reported = new List<(float, float)>();
        for (int i = 0; i < n; i++)
        {
            CentreSample a = line[i];
            for (int j = i + 1; j < n; j++)
            {
                CentreSample b = line[j];
                float along = MathF.Min(b.Distance - a.Distance, line.Length - (b.Distance - a.Distance));
                float clear = (a.Width + b.Width) * 0.5f + 2f * verge + 1f;
                if (along < clear * 1.6f) continue;
                float dx = a.Position.X - b.Position.X, dz = a.Position.Z - b.Position.Z;
                if (dx * dx + dz * dz >= clear * clear) continue;
                float rise = b.Position.Y - a.Position.Y;
                bool bridged = MathF.Abs(rise) >= BridgeClearance && (rise > 0f ? layout.IsBridge[j] : layout.IsBridge[i]);
                if (bridged) continue;
                if (reported.Exists(r => MathF.Abs(r.Item1 - a.Distance) < 60f && MathF.Abs(r.Item2 - b.Distance) < 60f)) continue;
                reported.Add((a.Distance, b.Distance));
                faults.Add(MathF.Abs(rise) >= BridgeClearance
                    ? $"road crosses itself {At(a.Distance)} and {At(b.Distance)}: the upper road must be a [[bridge]] stretch"
                    : $"road overlaps itself {At(a.Distance)} and {At(b.Distance)} ({MathF.Sqrt(dx * dx + dz * dz):0.0} m apart, {MathF.Abs(rise):0.0} m apart in height)");
            }
        }

        // Tight corners: the inner edge folds back when the radius is below the half width.
        float lastReported = float.MinValue;
        for (int k = 0; k < n; k++)
        {
            float turn = MathF.Abs(layout.SignedTurn(k, k + 1)) * MathF.PI / 180f;
            if (turn < 1e-5f) continue;
            float radius = line.Spacing / turn;
            float needed = layout.EdgeOffset(k);
            if (radius < needed && line[k].Distance - lastReported > 30f)
            {
                faults.Add($"corner {At(line[k].Distance)} is too tight: radius {radius:0.0} m, under the {needed:0.0} m from the centre to the edge");
                lastReported = line[k].Distance;
            }
        }
    }

    private static void CheckMarkers(TrackLayout layout, List<string> faults)
    {
        var markers = new List<TrackMarker>(layout.StartPositions) { layout.StartLine.Marker };
        markers.AddRange(layout.Checkpoints);
        foreach (TrackMarker m in markers)
        {
            CentreLine line = layout.Line;
            int k = line.Nearest3D(m.Position);
            Vector3 local = line.Local(k, m.Position);
            float half = line[k].Width * 0.5f;
            float allowedLift = m == layout.StartLine.Marker ? 3f : 0.5f;
            if (MathF.Abs(local.Y) > half - CarHalfWidth || local.Z < -0.5f || local.Z > allowedLift)
            {
                faults.Add($"{m.Name} is off the road {At(m.Distance)} ({local.Y:0.0} m across, {local.Z:0.0} m up)");
                continue;
            }
            float heading = MathF.Acos(Math.Clamp(Vector3.Dot(m.Forward, line[k].Forward), -1f, 1f)) * 180f / MathF.PI;
            if (heading > MaxHeadingError) faults.Add($"{m.Name} faces {heading:0}° away from the driving direction {At(m.Distance)}");
        }

        // The grid must stand behind the driving line's first waypoint, or cars start with progress already made.
        foreach (TrackMarker start in layout.StartPositions)
        {
            float back = layout.Line.Length - start.Distance;
            if (back < -layout.PathStart) faults.Add($"{start.Name} stands ahead of the driving line's start ({back:0.0} m behind the line)");
        }
    }

    /// <summary>Every grid car, at the largest template's size, stands wholly on the road and clear of the others.</summary>
    private static void CheckGrid(TrackLayout layout, List<string> faults)
    {
        const float Length = TrackScale.CarLength * TrackScale.MetresPerUnit, Width = TrackScale.CarWidth * TrackScale.MetresPerUnit;
        CentreLine line = layout.Line;
        var starts = layout.StartPositions;
        for (int i = 0; i < starts.Count; i++)
        {
            TrackMarker m = starts[i];
            Vector3 right = Vector3.Transform(Vector3.UnitX, m.Rotation);
            int hint = line.Nearest3D(m.Position);
            foreach (Vector3 corner in (ReadOnlySpan<Vector3>)[
                m.Position + m.Forward * (Length * 0.5f) + right * (Width * 0.5f), m.Position + m.Forward * (Length * 0.5f) - right * (Width * 0.5f),
                m.Position - m.Forward * (Length * 0.5f) + right * (Width * 0.5f), m.Position - m.Forward * (Length * 0.5f) - right * (Width * 0.5f)])
            {
                int k = NearestAround(line, corner, hint);
                float across = line.Local(k, corner).Y;
                if (MathF.Abs(across) <= line[k].Width * 0.5f) continue;
                faults.Add($"{m.Name} puts a car over the road's edge {At(m.Distance)} ({across:0.0} m across, the road is {line[k].Width:0.0} m wide)");
                break;
            }
            for (int j = i + 1; j < starts.Count; j++)
            {
                Vector3 d = starts[j].Position - m.Position;
                float along = MathF.Abs(Vector3.Dot(d, m.Forward)), side = MathF.Abs(Vector3.Dot(d, right));
                if (along < Length && side < Width)
                    faults.Add($"{m.Name} and {starts[j].Name} overlap ({along:0.0} m apart along the road, {side:0.0} m across): a car is {Length:0.0} m long and {Width:0.0} m wide");
            }
        }
    }

    private static void CheckCheckpoints(TrackLayout layout, List<string> faults)
    {
        var checkpoints = layout.Checkpoints;
        CentreLine line = layout.Line;
        if (checkpoints.Count < 4)
        {
            faults.Add($"only {checkpoints.Count} checkpoints: respawns need one every few metres");
            return;
        }
        for (int i = 0; i < checkpoints.Count; i++)
        {
            TrackMarker c = checkpoints[i];
            if (!int.TryParse(c.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int number) || number.ToString(CultureInfo.InvariantCulture) != c.Name)
                faults.Add($"checkpoint '{c.Name}' {At(c.Distance)} is not named as a plain integer");
            else if (number != i + 1)
                faults.Add($"checkpoint '{c.Name}' {At(c.Distance)} is out of order: expected {i + 1}");
            if (layout.OnRamp(c.Distance))
                faults.Add($"checkpoint '{c.Name}' {At(c.Distance)} is on a jump ramp: a respawned car would land inside it");
            if (i > 0 && c.Distance <= checkpoints[i - 1].Distance)
                faults.Add($"checkpoint '{c.Name}' {At(c.Distance)} does not follow checkpoint '{checkpoints[i - 1].Name}' along the lap");
        }

        // Every point of the road must be near a checkpoint, and near one of its own stretch of road:
        // a checkpoint on a bridge must never be the nearest for the road beneath it.
        float reportedFar = float.MinValue, reportedStray = float.MinValue;
        foreach (CentreSample s in line.Samples)
        {
            float edge = s.Width * 0.5f;
            foreach (Vector3 p in (ReadOnlySpan<Vector3>)[s.Position, s.Across(-edge), s.Across(edge)])
            {
                TrackMarker nearest = NearestCheckpoint(checkpoints, p, out float gap);
                if (gap > CheckpointReach && s.Distance - reportedFar > 30f)
                {
                    faults.Add($"road {At(s.Distance)} is {gap:0.0} m from the nearest checkpoint: keep every point within {CheckpointReach:0} m");
                    reportedFar = s.Distance;
                }
                float apart = MathF.Abs(nearest.Distance - s.Distance);
                apart = MathF.Min(apart, line.Length - apart);
                if (apart > layout.Definition.CheckpointSpacing * 2.5f && s.Distance - reportedStray > 30f)
                {
                    faults.Add($"road {At(s.Distance)} is nearest to checkpoint '{nearest.Name}' {At(nearest.Distance)}: a respawn there would skip part of the lap");
                    reportedStray = s.Distance;
                }
            }
        }
    }

    private static TrackMarker NearestCheckpoint(IReadOnlyList<TrackMarker> checkpoints, Vector3 p, out float distance)
    {
        TrackMarker best = checkpoints[0];
        float bestSq = float.MaxValue;
        foreach (TrackMarker c in checkpoints)
        {
            float sq = Vector3.DistanceSquared(c.Position, p);
            if (sq < bestSq)
            {
                bestSq = sq;
                best = c;
            }
        }
        distance = MathF.Sqrt(bestSq);
        return best;
    }

    private static void CheckPath(TrackLayout layout, List<string> faults)
    {
        var waypoints = layout.Waypoints;
        CentreLine line = layout.Line;
        if (waypoints.Count < 4)
        {
            faults.Add("the driving line has fewer than 4 waypoints");
            return;
        }
        float lastReported = float.MinValue;
        int hint = line.Nearest(waypoints[0], out _);
        for (int i = 0; i < waypoints.Count; i++)
        {
            Vector3 a = waypoints[i], b = waypoints[(i + 1) % waypoints.Count];
            if (Vector3.Distance(a, b) > TrackLayout.WaypointSpacing * 2f)
                faults.Add($"the driving line jumps {Vector3.Distance(a, b):0.0} m between waypoints {i} and {(i + 1) % waypoints.Count}");
            foreach (Vector3 p in (ReadOnlySpan<Vector3>)[a, (a + b) * 0.5f])
            {
                hint = NearestAround(line, p, hint);
                Vector3 local = line.Local(hint, p);
                float half = line[hint].Width * 0.5f;
                if ((MathF.Abs(local.Y) > half - CarHalfWidth || MathF.Abs(local.Z) > 1f) && line[hint].Distance - lastReported > 30f)
                {
                    faults.Add($"the driving line leaves the road {At(line[hint].Distance)} ({local.Y:0.0} m across, {local.Z:0.0} m up)");
                    lastReported = line[hint].Distance;
                }
            }
        }
    }

    /// <summary>Nearest sample searched forward from the previous one, so a bridge overhead never captures a point of the road below.</summary>
    private static int NearestAround(CentreLine line, Vector3 p, int hint)
    {
        int best = hint;
        float bestSq = float.MaxValue;
        for (int k = hint - 8; k <= hint + 16; k++)
        {
            float sq = Vector3.DistanceSquared(line[k].Position, p);
            if (sq < bestSq)
            {
                bestSq = sq;
                best = ((k % line.Count) + line.Count) % line.Count;
            }
        }
        return best;
    }
}
