using System.Numerics;
using Kerbdash.Engine.Mathematics;

namespace Kerbdash.Game.Content.Tracks;

/// <summary>
/// The ground around a track: a height grid that lies just under the road near it and eases out
/// into the landscape the track file describes (noise hills, a tilt, water) further away.
/// </summary>
public sealed class TrackTerrain
{
    /// <summary>Grid cell size, metres.</summary>
    public const float Cell = 8f;

    /// <summary>How far under the road surface the ground stays, so the two never fight.</summary>
    public const float UnderRoad = 0.35f;

    private readonly float[] heights;

    public TrackTerrain(TrackLayout layout)
    {
        ArgumentNullException.ThrowIfNull(layout);
        TerrainSpec spec = layout.Definition.Terrain;
        CentreLine line = layout.Line;
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        foreach (CentreSample s in line.Samples)
        {
            minX = MathF.Min(minX, s.Position.X);
            maxX = MathF.Max(maxX, s.Position.X);
            minZ = MathF.Min(minZ, s.Position.Z);
            maxZ = MathF.Max(maxZ, s.Position.Z);
        }
        CountX = (int)MathF.Ceiling((maxX - minX + 2f * spec.Margin) / Cell);
        CountZ = (int)MathF.Ceiling((maxZ - minZ + 2f * spec.Margin) / Cell);
        MinX = (minX + maxX) * 0.5f - CountX * Cell * 0.5f;
        MinZ = (minZ + maxZ) * 0.5f - CountZ * Cell * 0.5f;
        heights = new float[(CountX + 1) * (CountZ + 1)];
        ApronHeight = layout.Definition.WaterLevel is { } water ? MathF.Min(water - 3f, spec.Base - 3f) : spec.Base - 0.5f;

        // Bridges are left out: the ground passes under them.
        var road = new RoadIndex(layout, includeBridges: false);
        float widest = 0f;
        for (int k = 0; k < line.Count; k++)
            widest = MathF.Max(widest, layout.EdgeOffset(k));
        float reach = widest + Cell + spec.Blend;
        float minH = float.MaxValue, maxH = float.MinValue;
        for (int iz = 0; iz <= CountZ; iz++)
        {
            for (int ix = 0; ix <= CountX; ix++)
            {
                float x = MinX + ix * Cell, z = MinZ + iz * Cell;
                float h = Natural(spec, x, z);
                // Near the border the land settles to the apron's height, so the world has no cliff at its end.
                float border = MathF.Min(MathF.Min(ix, CountX - ix), MathF.Min(iz, CountZ - iz)) * Cell / (spec.Margin * 0.45f);
                float settle = Math.Clamp(border, 0f, 1f);
                h = ApronHeight + (h - ApronHeight) * settle * settle * (3f - 2f * settle);
                if (road.Nearest(x, z, reach, out int k, out float d))
                {
                    CentreSample s = line[k];
                    float edge = layout.EdgeOffset(k);
                    float lowEdge = s.Position.Y - UnderRoad - MathF.Abs(MathF.Sin(s.Bank * MathF.PI / 180f)) * edge;
                    float inner = edge + Cell * 0.75f;
                    float t = Math.Clamp((d - inner) / spec.Blend, 0f, 1f);
                    t = t * t * (3f - 2f * t);
                    h = d <= inner ? lowEdge : lowEdge + (h - lowEdge) * t;
                }
                heights[iz * (CountX + 1) + ix] = h;
                minH = MathF.Min(minH, h);
                maxH = MathF.Max(maxH, h);
            }
        }
        MinHeight = minH;
        MaxHeight = maxH;
    }

    public float MinX { get; }

    public float MinZ { get; }

    public float MaxX => MinX + CountX * Cell;

    public float MaxZ => MinZ + CountZ * Cell;

    public int CountX { get; }

    public int CountZ { get; }

    public float MinHeight { get; }

    /// <summary>Height of the flat land beyond the grid (under the sea, where there is one).</summary>
    public float ApronHeight { get; }

    public float MaxHeight { get; }

    public float Height(int ix, int iz) => heights[Math.Clamp(iz, 0, CountZ) * (CountX + 1) + Math.Clamp(ix, 0, CountX)];

    public Vector3 Vertex(int ix, int iz) => new(MinX + ix * Cell, Height(ix, iz), MinZ + iz * Cell);

    /// <summary>The ground height at a point, on the same two triangles per cell the mesh uses.</summary>
    public float HeightAt(float x, float z)
    {
        float fx = Math.Clamp((x - MinX) / Cell, 0f, CountX - 1e-4f), fz = Math.Clamp((z - MinZ) / Cell, 0f, CountZ - 1e-4f);
        int ix = (int)fx, iz = (int)fz;
        float tx = fx - ix, tz = fz - iz;
        float h00 = Height(ix, iz), h10 = Height(ix + 1, iz), h01 = Height(ix, iz + 1), h11 = Height(ix + 1, iz + 1);
        // Split along the 00-11 diagonal.
        return tx >= tz ? h00 + (h10 - h00) * tx + (h11 - h10) * tz : h00 + (h11 - h01) * tx + (h01 - h00) * tz;
    }

    public bool Contains(float x, float z) => x >= MinX && x <= MaxX && z >= MinZ && z <= MaxZ;

    /// <summary>The landscape without the road: a tilted plane with two octaves of noise hills.</summary>
    public static float Natural(TerrainSpec spec, float x, float z)
    {
        ArgumentNullException.ThrowIfNull(spec);
        float ox = spec.Seed * 17.31f, oz = spec.Seed * 9.77f;
        float n = MathX.PerlinNoise(x / spec.FeatureSize + ox, z / spec.FeatureSize + oz) * 0.7f
            + MathX.PerlinNoise(x * 2.7f / spec.FeatureSize + oz, z * 2.7f / spec.FeatureSize + ox) * 0.3f;
        return spec.Base + spec.GradientX * x + spec.GradientZ * z + (n - 0.5f) * 2f * spec.Relief;
    }
}
