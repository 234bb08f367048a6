using System.Numerics;
using Kerbdash.Engine.Mathematics;
using Kerbdash.Engine.Paths;

namespace Kerbdash.Bench.Showcase;

/// <summary>
/// The showcase circuit: a closed, winding loop on flat ground, and the land around it, whose
/// hills flatten out towards the road.
/// </summary>
internal sealed class ShowcaseTrack
{
    public const float RoadHalfWidth = 6f;
    public const float LandSize = 640f;

    private const int Points = 480;
    private const float FieldStep = 4f;

    private readonly float[] distanceField;
    private readonly int fieldSide;

    public ShowcaseTrack()
    {
        var points = new Vector3[Points];
        for (int i = 0; i < Points; i++)
        {
            // Seen from above the loop runs clockwise, so the cars turn right through most corners.
            float a = -i * MathF.Tau / Points;
            float r = 95f + 24f * MathF.Sin(2f * a) + 14f * MathF.Sin(3f * a + 1.1f) + 6f * MathF.Cos(5f * a);
            points[i] = new Vector3(r * MathF.Cos(a), 0f, r * MathF.Sin(a));
        }
        Centre = points;
        Path = new CircuitPath(points);
        fieldSide = (int)(LandSize / FieldStep) + 1;
        distanceField = new float[fieldSide * fieldSide];
        BuildDistanceField();
    }

    public Vector3[] Centre { get; }

    public CircuitPath Path { get; }

    public float Length => Path.Length;

    /// <summary>The horizontal distance from a point to the road's centre line, from a coarse grid.</summary>
    public float DistanceToRoad(float x, float z)
    {
        float fx = (x + LandSize * 0.5f) / FieldStep, fz = (z + LandSize * 0.5f) / FieldStep;
        int ix = Math.Clamp((int)fx, 0, fieldSide - 2), iz = Math.Clamp((int)fz, 0, fieldSide - 2);
        float tx = Math.Clamp(fx - ix, 0f, 1f), tz = Math.Clamp(fz - iz, 0f, 1f);
        float a = distanceField[iz * fieldSide + ix], b = distanceField[iz * fieldSide + ix + 1];
        float c = distanceField[(iz + 1) * fieldSide + ix], d = distanceField[(iz + 1) * fieldSide + ix + 1];
        return MathX.LerpUnclamped(MathX.LerpUnclamped(a, b, tx), MathX.LerpUnclamped(c, d, tx), tz);
    }

    /// <summary>The land's height: rolling hills, rising towards the edge, flat near the road.</summary>
    public float Height(float x, float z)
    {
        float d = DistanceToRoad(x, z);
        float hills = (MathX.PerlinNoise(x * 0.011f + 31f, z * 0.011f + 17f) - 0.45f) * 22f
            + (MathX.PerlinNoise(x * 0.05f + 3f, z * 0.05f + 9f) - 0.5f) * 3f;
        float rim = MathF.Max(0f, MathF.Sqrt(x * x + z * z) - 190f) * 0.22f;
        float flat = SmoothStep(10f, 40f, d);
        return -0.06f + (MathF.Max(hills, -1.5f) + rim) * flat;
    }

    public static float SmoothStep(float edge0, float edge1, float x)
    {
        float t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>The horizontal right-hand side of the road at point <paramref name="i"/>.</summary>
    public Vector3 SideAt(int i)
    {
        int n = Centre.Length;
        var direction = Centre[(i + 1) % n] - Centre[(i - 1 + n) % n];
        direction.Y = 0f;
        return Vector3.Normalize(Vector3.Cross(MathX.Up, Vector3.Normalize(direction)));
    }

    private void BuildDistanceField()
    {
        for (int iz = 0; iz < fieldSide; iz++)
        {
            for (int ix = 0; ix < fieldSide; ix++)
            {
                var p = new Vector2(-LandSize * 0.5f + ix * FieldStep, -LandSize * 0.5f + iz * FieldStep);
                float best = float.MaxValue;
                for (int i = 0; i < Centre.Length; i++)
                {
                    var a = new Vector2(Centre[i].X, Centre[i].Z);
                    var b = new Vector2(Centre[(i + 1) % Centre.Length].X, Centre[(i + 1) % Centre.Length].Z);
                    var ab = b - a;
                    float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
                    best = MathF.Min(best, Vector2.DistanceSquared(p, a + ab * t));
                }
                distanceField[iz * fieldSide + ix] = MathF.Sqrt(best);
            }
        }
    }
}
