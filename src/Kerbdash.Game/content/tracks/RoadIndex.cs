using System.Numerics;

namespace Kerbdash.Game.Content.Tracks;

/// <summary>Centre-line samples in coarse buckets, for "how far is the road from here" questions.</summary>
internal sealed class RoadIndex
{
    private const float Size = 32f;
    private readonly Dictionary<(int, int), List<int>> buckets = [];
    private readonly TrackLayout layout;

    public RoadIndex(TrackLayout layout, bool includeBridges)
    {
        this.layout = layout;
        CentreLine line = layout.Line;
        for (int k = 0; k < line.Count; k++)
        {
            if (!includeBridges && layout.IsBridge[k]) continue;
            Vector3 p = line[k].Position;
            var key = ((int)MathF.Floor(p.X / Size), (int)MathF.Floor(p.Z / Size));
            if (!buckets.TryGetValue(key, out var list)) buckets[key] = list = [];
            list.Add(k);
        }
    }

    /// <summary>The sample nearest in the ground plane within <paramref name="reach"/>, and its distance.</summary>
    public bool Nearest(float x, float z, float reach, out int sample, out float distance)
    {
        sample = -1;
        float best = reach * reach;
        int r = (int)MathF.Ceiling(reach / Size);
        int bx = (int)MathF.Floor(x / Size), bz = (int)MathF.Floor(z / Size);
        for (int dz = -r; dz <= r; dz++)
        {
            for (int dx = -r; dx <= r; dx++)
            {
                if (!buckets.TryGetValue((bx + dx, bz + dz), out var list)) continue;
                foreach (int k in list)
                {
                    Vector3 p = layout.Line[k].Position;
                    float sq = (p.X - x) * (p.X - x) + (p.Z - z) * (p.Z - z);
                    if (sq < best)
                    {
                        best = sq;
                        sample = k;
                    }
                }
            }
        }
        distance = MathF.Sqrt(best);
        return sample >= 0;
    }

    /// <summary>How far a point is outside the road's edge (negative: on the road or its verge).</summary>
    public float Clearance(float x, float z, float reach = 400f) =>
        Nearest(x, z, reach, out int k, out float d) ? d - layout.EdgeOffset(k) : reach;
}
