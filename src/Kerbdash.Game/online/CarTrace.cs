using System.Globalization;
using System.Numerics;

namespace Kerbdash.Game.Online;

/// <summary>
/// One line of an online race's car trace: a member's view of one car at one physics step, stamped with the
/// room's network time so that the members' traces can be laid side by side.
/// </summary>
public readonly record struct CarTraceLine(double NetworkTimeMs, int ViewId, string CarName, int OwnerActor, bool Own, Vector3 Position);

/// <summary>The trace's text: comma-separated, one line per car per physics step, with a header line.</summary>
public static class CarTrace
{
    public const string Header = "network_time_ms,view,car,owner,own,x,y,z";

    public static string Format(CarTraceLine line) => string.Create(CultureInfo.InvariantCulture,
        $"{line.NetworkTimeMs:0.###},{line.ViewId},{line.CarName},{line.OwnerActor},{(line.Own ? 1 : 0)},{line.Position.X:0.#####},{line.Position.Y:0.#####},{line.Position.Z:0.#####}");

    /// <summary>False for the header, a blank line, or a line that is not eight fields of the right kinds.</summary>
    public static bool TryParse(string text, out CarTraceLine line)
    {
        ArgumentNullException.ThrowIfNull(text);
        line = default;
        var fields = text.Split(',');
        if (fields.Length != 8)
            return false;
        const NumberStyles real = NumberStyles.Float;
        var inv = CultureInfo.InvariantCulture;
        if (!double.TryParse(fields[0], real, inv, out double ms)
            || !int.TryParse(fields[1], NumberStyles.Integer, inv, out int view)
            || !int.TryParse(fields[3], NumberStyles.Integer, inv, out int owner)
            || !TryParseFlag(fields[4].Trim(), out bool own)
            || !float.TryParse(fields[5], real, inv, out float x)
            || !float.TryParse(fields[6], real, inv, out float y)
            || !float.TryParse(fields[7], real, inv, out float z))
            return false;
        line = new CarTraceLine(ms, view, fields[2].Trim(), owner, own, new Vector3(x, y, z));
        return true;
    }

    /// <summary>Every line of <paramref name="lines"/> that parses; a torn last line (a killed process) is left out.</summary>
    public static List<CarTraceLine> Parse(IEnumerable<string> lines)
    {
        ArgumentNullException.ThrowIfNull(lines);
        var parsed = new List<CarTraceLine>();
        foreach (string text in lines)
        {
            if (TryParse(text, out var line))
                parsed.Add(line);
        }
        return parsed;
    }

    private static bool TryParseFlag(string text, out bool value)
    {
        value = text is "1" or "true" or "True";
        return value || text is "0" or "false" or "False";
    }
}

/// <summary>What <see cref="RemoteCarError"/> found over the members' traces.</summary>
/// <param name="AlongMean">How far ahead of the owner's car, along its way, the shown car is on average (negative: behind).</param>
public sealed record RemoteCarErrorReport(
    int Samples, double P50, double P95, double Max, double AlongMean, int Snaps, int OwnerJumps)
{
    public static RemoteCarErrorReport Empty { get; } = new(0, double.NaN, double.NaN, double.NaN, double.NaN, 0, 0);
}

/// <summary>
/// How far off the members show the cars that others drive: for every step at which a member shows a car it does
/// not own, the distance to where the car's owner had it at the same network time (the owner's steps on either side,
/// weighed by time). Only steady racing counts: the owner's car moving, not just put back on the road (in one step or
/// carried there faster than a car drives), and both traces without a hole at that time. A shown car that jumps further than a car travels in a step while its owner
/// made no such jump counts as a snap.
/// </summary>
public sealed class RemoteCarError
{
    /// <summary>Slower than this (units per second) the owner's car is on the grid, parked or crawling out of a crash.</summary>
    public double MinSpeed { get; init; } = 0.5;

    /// <summary>A move longer than this in one step (units) is a teleport: a respawn on the owner, a snap on the viewer.</summary>
    public double JumpDistance { get; init; } = 1.0;

    /// <summary>Faster than this (units per second) the owner's car is not driven but carried: a respawn lifting it back to the road.</summary>
    public double MaxDrivingSpeed { get; init; } = 8.0;

    /// <summary>Seconds after an owner's jump during which the shown car is still catching up and is not judged.</summary>
    public double SettleSeconds { get; init; } = 2.0;

    /// <summary>Owner steps further apart than this (seconds) are a hole in the trace, not a step.</summary>
    public double MaxGapSeconds { get; init; } = 0.1;

    private readonly List<IReadOnlyList<CarTraceLine>> members = [];

    public void AddMember(IReadOnlyList<CarTraceLine> trace)
    {
        ArgumentNullException.ThrowIfNull(trace);
        members.Add(trace);
    }

    public RemoteCarErrorReport Compare()
    {
        var owners = OwnerTracks();
        var errors = new List<double>();
        double along = 0;
        int snaps = 0, ownerJumps = 0;
        foreach (var track in owners.Values)
            ownerJumps += track.Respawns(SettleSeconds);
        foreach (var trace in members)
        {
            var shown = new Dictionary<int, List<CarTraceLine>>();
            foreach (var line in trace)
            {
                if (line.Own)
                    continue;
                if (!shown.TryGetValue(line.ViewId, out var list))
                    shown[line.ViewId] = list = [];
                list.Add(line);
            }
            foreach (var (view, lines) in shown)
            {
                if (!owners.TryGetValue(view, out var owner))
                    continue;
                lines.Sort(static (a, b) => a.NetworkTimeMs.CompareTo(b.NetworkTimeMs));
                for (int i = 0; i < lines.Count; i++)
                {
                    double t = lines[i].NetworkTimeMs / 1000.0;
                    if (!owner.At(t, MaxGapSeconds, out var where, out var velocity) || owner.NearJump(t, SettleSeconds) || velocity.Length() < MinSpeed)
                        continue;
                    errors.Add(Vector3.Distance(lines[i].Position, where));
                    along += Vector3.Dot(lines[i].Position - where, Vector3.Normalize(velocity));
                    if (i > 0 && (lines[i].NetworkTimeMs - lines[i - 1].NetworkTimeMs) / 1000.0 <= MaxGapSeconds
                        && Vector3.Distance(lines[i].Position, lines[i - 1].Position) > JumpDistance)
                        snaps++;
                }
            }
        }
        if (errors.Count == 0)
            return RemoteCarErrorReport.Empty with { OwnerJumps = ownerJumps };
        int count = errors.Count;
        errors.Sort();
        return new RemoteCarErrorReport(count, Percentile(errors, 50), Percentile(errors, 95), errors[^1], along / count, snaps, ownerJumps);
    }

    /// <summary>The p-th percentile (0..100) of sorted samples, by nearest rank.</summary>
    public static double Percentile(IReadOnlyList<double> sorted, double p)
    {
        ArgumentNullException.ThrowIfNull(sorted);
        if (sorted.Count == 0)
            return double.NaN;
        int rank = (int)Math.Ceiling(p / 100.0 * sorted.Count) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Count - 1)];
    }

    // The first member to call a car its own is its owner; a second claim (a master who changed) is ignored.
    private Dictionary<int, OwnerTrack> OwnerTracks()
    {
        var tracks = new Dictionary<int, OwnerTrack>();
        for (int m = 0; m < members.Count; m++)
        {
            foreach (var line in members[m])
            {
                if (!line.Own)
                    continue;
                if (!tracks.TryGetValue(line.ViewId, out var track))
                    tracks[line.ViewId] = track = new OwnerTrack(m);
                if (track.Member == m)
                    track.Lines.Add(line);
            }
        }
        foreach (var track in tracks.Values)
            track.Seal(JumpDistance, MaxDrivingSpeed, MaxGapSeconds);
        return tracks;
    }

    private sealed class OwnerTrack(int member)
    {
        private double[] times = [];

        public int Member { get; } = member;

        public List<CarTraceLine> Lines { get; } = [];

        public List<double> JumpTimes { get; } = [];

        public void Seal(double jumpDistance, double maxDrivingSpeed, double maxGap)
        {
            Lines.Sort(static (a, b) => a.NetworkTimeMs.CompareTo(b.NetworkTimeMs));
            times = new double[Lines.Count];
            for (int i = 0; i < Lines.Count; i++)
            {
                times[i] = Lines[i].NetworkTimeMs / 1000.0;
                if (i == 0 || times[i] - times[i - 1] > maxGap || times[i] <= times[i - 1])
                    continue;
                double moved = Vector3.Distance(Lines[i].Position, Lines[i - 1].Position);
                if (moved > jumpDistance || moved / (times[i] - times[i - 1]) > maxDrivingSpeed)
                    JumpTimes.Add(times[i]);
            }
        }

        public bool At(double t, double maxGap, out Vector3 where, out Vector3 velocity)
        {
            where = default;
            velocity = default;
            int hi = Array.BinarySearch(times, t);
            if (hi >= 0)
            {
                // On a step of the owner's own: its speed is that of the step before it, or after it at the start.
                where = Lines[hi].Position;
                int a = hi > 0 ? hi - 1 : hi, b = hi > 0 ? hi : hi + 1;
                if (b >= times.Length || times[b] - times[a] > maxGap || times[b] <= times[a])
                    return false;
                velocity = (Lines[b].Position - Lines[a].Position) / (float)(times[b] - times[a]);
                return true;
            }
            hi = ~hi;
            if (hi == 0 || hi >= times.Length)
                return false;
            int lo = hi - 1;
            double span = times[hi] - times[lo];
            if (span > maxGap || span <= 0)
                return false;
            where = Vector3.Lerp(Lines[lo].Position, Lines[hi].Position, (float)((t - times[lo]) / span));
            velocity = (Lines[hi].Position - Lines[lo].Position) / (float)span;
            return true;
        }

        /// <summary>Jumps counted once for every run of them closer together than <paramref name="settle"/> seconds: one respawn carries the car over several steps.</summary>
        public int Respawns(double settle)
        {
            int count = 0;
            double last = double.NegativeInfinity;
            foreach (double jump in JumpTimes)
            {
                if (jump - last > settle)
                    count++;
                last = jump;
            }
            return count;
        }

        public bool NearJump(double t, double settle)
        {
            foreach (double jump in JumpTimes)
            {
                if (t >= jump - MaxLead && t <= jump + settle)
                    return true;
            }
            return false;
        }

        // The viewer learns of a respawn only after it happened, but its trace may stamp the snap a little earlier
        // than the owner's own jump when the two clocks disagree.
        private const double MaxLead = 0.2;
    }
}
