using System.Numerics;
using Kerbdash.Engine.Mathematics;
using Kerbdash.Engine.Rendering;

namespace Kerbdash.Game.Content.Cars;

/// <summary>Which faces of a body section, from one station to the next, are glass or dark.</summary>
[Flags]
internal enum Trim
{
    None = 0,

    /// <summary>The upper sides are windows.</summary>
    SideGlass = 1,

    /// <summary>The top is a windscreen or a rear window.</summary>
    TopGlass = 2,

    /// <summary>The top is dark trim: a pickup's bed, a cockpit floor.</summary>
    TopDark = 4,

    /// <summary>The top takes the roof colour.</summary>
    Roof = 8,

    /// <summary>The top carries the stripes.</summary>
    Striped = 16,

    Windows = SideGlass | TopGlass,
}

/// <summary>
/// A cross-section of a body at one point along the car: the underside, the belt line where the
/// sides turn in, the top, the half width of the sides and of the top. <see cref="Trim"/> paints the
/// section from this station to the next.
/// </summary>
internal readonly record struct Station(float Z, float Bottom, float Belt, float Top, float HalfWidth, float TopHalfWidth, Trim Trim = Trim.None);

/// <summary>
/// Geometry tools for the car bodies: a loft through stations (the body shell), boxes, wheels. All
/// faces are flat and painted in vertex colours, so one material draws a whole car.
/// </summary>
internal sealed class BodyKit
{
    public static readonly Color Glass = Color.Hex("#1d2c3a");
    public static readonly Color Under = Color.Hex("#1b1c20");
    public static readonly Color Rubber = Color.Hex("#232427");
    public static readonly Color Black = Color.Hex("#141518");
    public static readonly Color Chrome = Color.Hex("#c9ced6");
    public static readonly Color Grille = Color.Hex("#2b2d31");

    public MeshBuilder Shell { get; } = new();

    public MeshBuilder Head { get; } = new();

    public MeshBuilder Tail { get; } = new();

    /// <summary>Top colour of <see cref="Trim.Roof"/> sections; the body colour when null.</summary>
    public Color? RoofColour { get; set; }

    /// <summary>Stripes across the top of <see cref="Trim.Striped"/> sections: edges as shares of the half width (−1..1) and a colour for each band.</summary>
    public (float[] Edges, Color[] Colours)? Stripes { get; set; }

    /// <summary>The body shell through the stations, rear to front, capped at both ends.</summary>
    public void Loft(IReadOnlyList<Station> stations, Color paint)
    {
        var b = Shell;
        for (int i = 0; i + 1 < stations.Count; i++)
        {
            var a = stations[i];
            var c = stations[i + 1];
            var p = Section(a);
            var q = Section(c);
            Quad(b, p[0], p[1], q[1], q[0], -MathX.Up, Under);
            Quad(b, p[1], p[2], q[2], q[1], Vector3.UnitX, paint);
            Quad(b, p[5], p[0], q[0], q[5], -Vector3.UnitX, paint);
            var side = a.Trim.HasFlag(Trim.SideGlass) ? Glass : paint;
            Quad(b, p[2], p[3], q[3], q[2], Vector3.UnitX, side);
            Quad(b, p[4], p[5], q[5], q[4], -Vector3.UnitX, side);
            if (a.Trim.HasFlag(Trim.TopGlass))
            {
                Quad(b, p[3], p[4], q[4], q[3], MathX.Up, Glass);
            }
            else
            {
                var top = a.Trim.HasFlag(Trim.TopDark) ? Under : a.Trim.HasFlag(Trim.Roof) ? RoofColour ?? paint : paint;
                if (a.Trim.HasFlag(Trim.Striped) && Stripes is { } stripes) StripedTop(b, p, q, top, stripes);
                else Quad(b, p[3], p[4], q[4], q[3], MathX.Up, top);
            }
        }
        Cap(b, Section(stations[0]), -Vector3.UnitZ, paint);
        Cap(b, Section(stations[^1]), Vector3.UnitZ, paint);
    }

    public void Box(Vector3 centre, Vector3 size, Color colour)
    {
        Shell.Color = colour;
        Shell.AddBox(centre, size);
    }

    /// <summary>A box tilted about the car's X axis (positive raises its front end).</summary>
    public void TiltedBox(Vector3 centre, Vector3 size, float degrees, Color colour)
    {
        Shell.Color = colour;
        Shell.Push(centre, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -degrees * MathF.PI / 180f));
        Shell.AddBox(Vector3.Zero, size);
        Shell.Pop();
    }

    /// <summary>A bar between two points, square in section: roll cages, frames, pipes.</summary>
    public void Bar(Vector3 from, Vector3 to, float thickness, Color colour)
    {
        var d = to - from;
        float length = d.Length();
        if (length < 1e-5f) return;
        Shell.Color = colour;
        Shell.Push((from + to) * 0.5f, FromTo(MathX.Up, d / length));
        Shell.AddBox(Vector3.Zero, new Vector3(thickness, length, thickness));
        Shell.Pop();
    }

    /// <summary>A cylinder lying along X (exhausts, lamps, spare wheels) centred on <paramref name="centre"/>.</summary>
    public static void CylinderX(MeshBuilder into, Vector3 centre, float radius, float length, Color colour, int segments = 10)
    {
        into.Color = colour;
        into.Push(centre, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f));
        into.AddCylinder(new Vector3(0f, -length * 0.5f, 0f), radius, length, segments);
        into.Pop();
    }

    /// <summary>A cylinder lying along Z (exhaust tips, round lamps facing forward or back).</summary>
    public static void CylinderZ(MeshBuilder into, Vector3 centre, float radius, float length, Color colour, int segments = 10)
    {
        into.Color = colour;
        into.Push(centre, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f));
        into.AddCylinder(new Vector3(0f, -length * 0.5f, 0f), radius, length, segments);
        into.Pop();
    }

    public void Sphere(Vector3 centre, float radius, Color colour)
    {
        Shell.Color = colour;
        Shell.AddSphere(centre, radius, 10, 6);
    }

    /// <summary>A pair of lamps mirrored across the car, into the head or tail light mesh.</summary>
    public static void LampPair(MeshBuilder into, float x, float y, float z, Vector3 size)
    {
        into.Color = Color.White;
        into.AddBox(new Vector3(x, y, z), size);
        into.AddBox(new Vector3(-x, y, z), size);
    }

    /// <summary>
    /// A wheel with its axle along X, centred on the origin, outer face on +X: tyre, rim, hub and
    /// spokes standing out of the rim so that the spin shows.
    /// </summary>
    public static Mesh Wheel(string name, float radius, float width, Color rim, int spokes = 5)
    {
        var b = new MeshBuilder();
        CylinderX(b, Vector3.Zero, radius, width, Rubber, 14);
        CylinderX(b, new Vector3(0.004f, 0f, 0f), radius * 0.64f, width, rim, 14);
        CylinderX(b, new Vector3(width * 0.5f + 0.002f, 0f, 0f), radius * 0.2f, 0.006f, rim.Scaled(0.7f), 8);
        b.Color = rim.Scaled(0.55f);
        for (int s = 0; s < spokes; s++)
        {
            float a = s * MathF.Tau / spokes;
            b.Push(new Vector3(width * 0.5f + 0.003f, 0f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, a));
            b.AddBox(new Vector3(0f, radius * 0.34f, 0f), new Vector3(0.006f, radius * 0.5f, radius * 0.16f));
            b.Pop();
        }
        return b.Build(name);
    }

    private static Vector3[] Section(Station s) =>
    [
        new(-s.HalfWidth, s.Bottom, s.Z),
        new(s.HalfWidth, s.Bottom, s.Z),
        new(s.HalfWidth, s.Belt, s.Z),
        new(s.TopHalfWidth, s.Top, s.Z),
        new(-s.TopHalfWidth, s.Top, s.Z),
        new(-s.HalfWidth, s.Belt, s.Z),
    ];

    private static void StripedTop(MeshBuilder b, Vector3[] p, Vector3[] q, Color paint, (float[] Edges, Color[] Colours) stripes)
    {
        // Bands run from the left edge (p[4]) to the right edge (p[3]); a share of −1 is the left edge.
        float last = -1f;
        for (int k = 0; k <= stripes.Edges.Length; k++)
        {
            float next = k < stripes.Edges.Length ? stripes.Edges[k] : 1f;
            var colour = k < stripes.Colours.Length ? stripes.Colours[k] : paint;
            float t0 = (last + 1f) * 0.5f, t1 = (next + 1f) * 0.5f;
            Quad(b, Vector3.Lerp(p[4], p[3], t1), Vector3.Lerp(p[4], p[3], t0), Vector3.Lerp(q[4], q[3], t0), Vector3.Lerp(q[4], q[3], t1), MathX.Up, colour);
            last = next;
        }
    }

    private static void Cap(MeshBuilder b, Vector3[] ring, Vector3 outward, Color colour)
    {
        for (int i = 1; i + 1 < ring.Length; i++)
            Triangle(b, ring[0], ring[i], ring[i + 1], outward, colour);
    }

    /// <summary>A quad facing <paramref name="outward"/> whatever order its corners come in; slivers are left out.</summary>
    internal static void Quad(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 outward, Color colour)
    {
        var n = Vector3.Cross(p1 - p0, p2 - p0) + Vector3.Cross(p2 - p0, p3 - p0);
        if (n.LengthSquared() < 1e-12f) return;
        b.Color = colour;
        if (Vector3.Dot(n, outward) >= 0f) b.AddQuad(p0, p1, p2, p3);
        else b.AddQuad(p0, p3, p2, p1);
    }

    private static void Triangle(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 outward, Color colour)
    {
        var n = Vector3.Cross(p1 - p0, p2 - p0);
        if (n.LengthSquared() < 1e-12f) return;
        b.Color = colour;
        if (Vector3.Dot(n, outward) >= 0f) b.AddTriangle(p0, p1, p2);
        else b.AddTriangle(p0, p2, p1);
    }

    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float d = Vector3.Dot(from, to);
        if (d > 0.99999f) return Quaternion.Identity;
        if (d < -0.99999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(from, to));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(d));
    }
}
