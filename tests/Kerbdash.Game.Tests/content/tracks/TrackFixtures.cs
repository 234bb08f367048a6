using System.Globalization;
using System.Text;

namespace Kerbdash.Game.Tests.Content.Tracks;

/// <summary>Small hand-made track files, good and bad, written as the designers write them.</summary>
internal static class TrackFixtures
{
    /// <summary>An octagon-ish ring of about 940 m, its start line at (0, -72) heading +X.</summary>
    public static string Ring(string extra = "", string roadExtra = "", string points = "") => $$"""
        name = "Test Ring"
        laps = 2

        [road]
        width = 12
        verge = 2
        {{roadExtra}}
        points = [
        {{(points.Length > 0 ? points : RingPoints)}}
        ]
        {{extra}}
        """;

    public const string RingPoints = """
          { x = 0, z = -72 },
          { x = 144, z = -72 },
          { x = 192, z = -24 },
          { x = 192, z = 24 },
          { x = 144, z = 72 },
          { x = -144, z = 72 },
          { x = -192, z = 24 },
          { x = -192, z = -24 },
          { x = -144, z = -72 },
        """;

    /// <summary>
    /// A figure of eight (a lemniscate 2 × 260 m across); with <paramref name="bridge"/> the
    /// second pass over the crossing climbs onto a bridge <paramref name="height"/> m up.
    /// </summary>
    public static string FigureEight(bool bridge, float height = 8f, bool markBridge = true)
    {
        const int Count = 24;
        var sb = new StringBuilder();
        sb.AppendLine("name = \"Test Eight\"");
        sb.AppendLine("[road]\nwidth = 12\nverge = 1\npoints = [");
        for (int i = 0; i < Count; i++)
        {
            double t = i * 2 * Math.PI / Count;
            double s = Math.Sin(t), c = Math.Cos(t);
            double x = 260 * c / (1 + s * s), z = 260 * s * c / (1 + s * s);
            // The crossing is passed at t = pi/2 and 3pi/2; the second pass goes over.
            double y = bridge ? height * Math.Exp(-Math.Pow((t - 3 * Math.PI / 2) / 0.55, 2)) : 0;
            sb.AppendLine(CultureInfo.InvariantCulture, $"  {{ x = {x:0.##}, z = {z:0.##}, y = {y:0.##} }},");
        }
        sb.AppendLine("]");
        if (bridge && markBridge) sb.AppendLine("[[bridge]]\nfrom = 16\nto = 20");
        return sb.ToString();
    }
}
