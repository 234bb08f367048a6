using System.Numerics;
using Kerbdash.Engine.Mathematics;

namespace Kerbdash.Game.Content.Tracks;

/// <summary>One evenly spaced sample of the centre line, with the road's frame there.</summary>
/// <param name="Distance">Metres along the centre line from control point 0 (the start line).</param>
/// <param name="U">Control parameter: index of the control point before the sample plus the fraction to the next.</param>
/// <param name="Forward">Unit direction of travel, slope included.</param>
/// <param name="Right">Unit vector across the road towards the right edge, banking included.</param>
/// <param name="Up">Unit normal of the road surface.</param>
public readonly record struct CentreSample(float Distance, float U, Vector3 Position, Vector3 Forward, Vector3 Right, Vector3 Up, float Width, float Bank)
{
    public Vector3 Across(float offset, float lift = 0f) => Position + Right * offset + Up * lift;

    public Quaternion Rotation => Kerbdash.Engine.Mathematics.QuaternionMath.LookRotation(Forward, Up);
}

/// <summary>
/// The road's closed centre line: a centripetal Catmull–Rom spline through the control points
/// (it never loops or overshoots between close points), resampled at an even spacing. Width and
/// banking ease between control points.
/// </summary>
public sealed class CentreLine
{
    private readonly CentreSample[] samples;

    public CentreLine(IReadOnlyList<ControlPoint> points, float defaultWidth, float spacing)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Count < 3) throw new ArgumentException("a closed centre line needs at least 3 points", nameof(points));
        ControlCount = points.Count;

        // Dense pass: positions against the control parameter, for arc lengths.
        var dense = new List<(float U, Vector3 P)>();
        int n = points.Count;
        for (int i = 0; i < n; i++)
        {
            Vector3 p0 = At(points, i - 1), p1 = At(points, i), p2 = At(points, i + 1), p3 = At(points, i + 2);
            int steps = Math.Max(8, (int)MathF.Ceiling(Vector3.Distance(p1, p2) / 0.5f));
            for (int s = 0; s < steps; s++)
            {
                float t = s / (float)steps;
                dense.Add((i + t, Centripetal(p0, p1, p2, p3, t)));
            }
        }
        dense.Add((n, At(points, 0)));
        var arc = new float[dense.Count];
        for (int i = 1; i < dense.Count; i++)
            arc[i] = arc[i - 1] + Vector3.Distance(dense[i - 1].P, dense[i].P);
        Length = arc[^1];

        int count = Math.Max(8, (int)MathF.Round(Length / spacing));
        Spacing = Length / count;
        samples = new CentreSample[count];
        var positions = new Vector3[count];
        var us = new float[count];
        int j = 0;
        for (int k = 0; k < count; k++)
        {
            float d = k * Spacing;
            while (j + 1 < arc.Length - 1 && arc[j + 1] <= d) j++;
            float span = arc[j + 1] - arc[j];
            float f = span > 0f ? (d - arc[j]) / span : 0f;
            positions[k] = Vector3.Lerp(dense[j].P, dense[j + 1].P, f);
            us[k] = dense[j].U + (dense[j + 1].U - dense[j].U) * f;
        }
        for (int k = 0; k < count; k++)
        {
            Vector3 forward = Vector3.Normalize(positions[(k + 1) % count] - positions[(k - 1 + count) % count]);
            float width = Ease(points, us[k], p => p.Width ?? defaultWidth);
            float bank = Ease(points, us[k], p => p.Bank);
            Vector3 flatRight = Vector3.Cross(MathX.Up, forward);
            flatRight = flatRight.LengthSquared() > 1e-8f ? Vector3.Normalize(flatRight) : Vector3.UnitX;
            float b = bank * MathF.PI / 180f;
            // Positive bank lifts the left edge, so the right vector tips down.
            Vector3 right = Vector3.Normalize(flatRight * MathF.Cos(b) - MathX.Up * MathF.Sin(b));
            Vector3 up = Vector3.Normalize(Vector3.Cross(forward, right));
            samples[k] = new CentreSample(k * Spacing, us[k], positions[k], forward, right, up, width, bank);
        }
    }

    public int ControlCount { get; }

    public float Length { get; }

    /// <summary>The actual spacing of the samples, close to the asked one, dividing the length evenly.</summary>
    public float Spacing { get; }

    public IReadOnlyList<CentreSample> Samples => samples;

    public int Count => samples.Length;

    public CentreSample this[int index] => samples[((index % samples.Length) + samples.Length) % samples.Length];

    /// <summary>Distance along the line taken modulo the length, into 0..length.</summary>
    public float Wrap(float distance) => ((distance % Length) + Length) % Length;

    /// <summary>The road frame at any distance, interpolated between samples.</summary>
    public CentreSample At(float distance)
    {
        float d = Wrap(distance);
        int i = (int)(d / Spacing);
        float f = d / Spacing - i;
        CentreSample a = this[i], b = this[i + 1];
        float bu = b.U < a.U ? b.U + ControlCount : b.U;
        return new CentreSample(d, (a.U + (bu - a.U) * f) % ControlCount, Vector3.Lerp(a.Position, b.Position, f),
            Vector3.Normalize(Vector3.Lerp(a.Forward, b.Forward, f)), Vector3.Normalize(Vector3.Lerp(a.Right, b.Right, f)),
            Vector3.Normalize(Vector3.Lerp(a.Up, b.Up, f)), a.Width + (b.Width - a.Width) * f, a.Bank + (b.Bank - a.Bank) * f);
    }

    /// <summary>The distance along the line where the control parameter <paramref name="u"/> falls.</summary>
    public float DistanceOf(float u)
    {
        float target = ((u % ControlCount) + ControlCount) % ControlCount;
        for (int k = 0; k < samples.Length; k++)
        {
            CentreSample a = samples[k], b = this[k + 1];
            float bu = k + 1 == samples.Length ? ControlCount : b.U;
            if (target >= a.U && target < bu)
                return a.Distance + Spacing * (bu > a.U ? (target - a.U) / (bu - a.U) : 0f);
        }
        return 0f;
    }

    /// <summary>Index of the sample nearest to a point, measured in the ground plane, and that distance.</summary>
    public int Nearest(Vector3 point, out float horizontalDistance)
    {
        int best = 0;
        float bestSq = float.MaxValue;
        for (int k = 0; k < samples.Length; k++)
        {
            Vector3 p = samples[k].Position;
            float dx = p.X - point.X, dz = p.Z - point.Z;
            float sq = dx * dx + dz * dz;
            if (sq < bestSq)
            {
                bestSq = sq;
                best = k;
            }
        }
        horizontalDistance = MathF.Sqrt(bestSq);
        return best;
    }

    /// <summary>Index of the sample nearest to a point in space (a bridge and the road under it stay apart).</summary>
    public int Nearest3D(Vector3 point)
    {
        int best = 0;
        float bestSq = float.MaxValue;
        for (int k = 0; k < samples.Length; k++)
        {
            float sq = Vector3.DistanceSquared(samples[k].Position, point);
            if (sq < bestSq)
            {
                bestSq = sq;
                best = k;
            }
        }
        return best;
    }

    /// <summary>
    /// Where a point lies relative to the road near a sample: metres along, across (positive to the
    /// right) and above the road's surface, in that sample's frame.
    /// </summary>
    public Vector3 Local(int sample, Vector3 point)
    {
        CentreSample s = this[sample];
        Vector3 rel = point - s.Position;
        return new Vector3(Vector3.Dot(rel, s.Forward), Vector3.Dot(rel, s.Right), Vector3.Dot(rel, s.Up));
    }

    private static Vector3 At(IReadOnlyList<ControlPoint> points, int i)
    {
        ControlPoint p = points[((i % points.Count) + points.Count) % points.Count];
        return new Vector3(p.X, p.Y, p.Z);
    }

    private static float Ease(IReadOnlyList<ControlPoint> points, float u, Func<ControlPoint, float> value)
    {
        int n = points.Count;
        int i = (int)MathF.Floor(u) % n;
        float t = u - MathF.Floor(u);
        t = t * t * (3f - 2f * t);
        float a = value(points[i]), b = value(points[(i + 1) % n]);
        return a + (b - a) * t;
    }

    private static Vector3 Centripetal(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        static float Knot(float ti, Vector3 a, Vector3 b) => ti + MathF.Max(MathF.Sqrt(Vector3.Distance(a, b)), 1e-4f);
        float t0 = 0f, t1 = Knot(t0, p0, p1), t2 = Knot(t1, p1, p2), t3 = Knot(t2, p2, p3);
        float u = t1 + (t2 - t1) * t;
        Vector3 a1 = (t1 - u) / (t1 - t0) * p0 + (u - t0) / (t1 - t0) * p1;
        Vector3 a2 = (t2 - u) / (t2 - t1) * p1 + (u - t1) / (t2 - t1) * p2;
        Vector3 a3 = (t3 - u) / (t3 - t2) * p2 + (u - t2) / (t3 - t2) * p3;
        Vector3 b1 = (t2 - u) / (t2 - t0) * a1 + (u - t0) / (t2 - t0) * a2;
        Vector3 b2 = (t3 - u) / (t3 - t1) * a2 + (u - t1) / (t3 - t1) * a3;
        return (t2 - u) / (t2 - t1) * b1 + (u - t1) / (t2 - t1) * b2;
    }
}
