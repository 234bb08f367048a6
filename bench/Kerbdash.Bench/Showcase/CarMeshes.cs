using System.Numerics;
using Kerbdash.Engine.Mathematics;
using Kerbdash.Engine.Rendering;

namespace Kerbdash.Bench.Showcase;

/// <summary>A low-poly arcade car, 1.9 m wide and 4.3 m long, nose towards +Z, wheels separate so they can spin.</summary>
internal static class CarMeshes
{
    /// <summary>Where the wheels sit on the body, front left, front right, rear left, rear right.</summary>
    public static readonly Vector3[] WheelPlaces =
    [
        new(-0.86f, 0.38f, 1.3f), new(0.86f, 0.38f, 1.3f), new(-0.86f, 0.38f, -1.3f), new(0.86f, 0.38f, -1.3f),
    ];

    /// <summary>Body, lamps and wheels in one mesh, the lamps lit like the paint: a car seen from afar.</summary>
    public static Mesh WholeCar(string name, Color paint)
    {
        var b = new MeshBuilder();
        Body(b, paint);
        Lights(b);
        foreach (var place in WheelPlaces)
        {
            b.Push(place);
            Wheel(b);
            b.Pop();
        }
        return b.Build(name);
    }

    public static Mesh Body(string name, Color paint)
    {
        var b = new MeshBuilder();
        Body(b, paint);
        return b.Build(name);
    }

    public static Mesh Lights()
    {
        var b = new MeshBuilder();
        Lights(b);
        return b.Build("car lights");
    }

    /// <summary>A wheel centred on its axle, which runs along X.</summary>
    public static Mesh Wheel()
    {
        var b = new MeshBuilder();
        Wheel(b);
        return b.Build("wheel");
    }

    private static void Body(MeshBuilder b, Color paint)
    {
        var dark = Color.Hex("#23262b");
        // Lower body: a long wedge, lower at the nose.
        b.Color = paint;
        b.AddHexahedron(
            new Vector3(-0.95f, 0.28f, -2.1f), new Vector3(0.95f, 0.28f, -2.1f), new Vector3(0.9f, 0.28f, 2.15f), new Vector3(-0.9f, 0.28f, 2.15f),
            new Vector3(-0.95f, 0.9f, -2.05f), new Vector3(0.95f, 0.9f, -2.05f), new Vector3(0.86f, 0.62f, 2.1f), new Vector3(-0.86f, 0.62f, 2.1f));
        // Cabin: dark glass under a roof in the body colour.
        b.Color = Color.Hex("#1b2430");
        b.AddTaperedBox(new Vector3(0f, 0.86f, -0.35f), new Vector2(1.62f, 2.2f), new Vector2(1.3f, 1.25f), 0.5f, -0.15f);
        b.Color = paint.Scaled(0.92f);
        b.AddTaperedBox(new Vector3(0f, 1.36f, -0.5f), new Vector2(1.3f, 1.25f), new Vector2(1.22f, 1.1f), 0.07f);
        // Rear wing on two posts.
        b.Color = dark;
        b.AddBox(new Vector3(-0.5f, 1.05f, -1.85f), new Vector3(0.08f, 0.32f, 0.12f));
        b.AddBox(new Vector3(0.5f, 1.05f, -1.85f), new Vector3(0.08f, 0.32f, 0.12f));
        b.Color = paint.Scaled(0.8f);
        b.AddTaperedBox(new Vector3(0f, 1.2f, -1.9f), new Vector2(1.8f, 0.42f), new Vector2(1.8f, 0.3f), 0.07f, 0.04f);
        // Bumpers and the arches' dark sills.
        b.Color = dark;
        b.AddBox(new Vector3(0f, 0.34f, 2.12f), new Vector3(1.7f, 0.16f, 0.14f));
        b.AddBox(new Vector3(0f, 0.4f, -2.1f), new Vector3(1.84f, 0.2f, 0.14f));
        b.AddBox(new Vector3(-0.97f, 0.33f, 0f), new Vector3(0.06f, 0.12f, 1.6f));
        b.AddBox(new Vector3(0.97f, 0.33f, 0f), new Vector3(0.06f, 0.12f, 1.6f));
        // A racing stripe over the bonnet.
        b.Color = Color.Lerp(paint, Color.White, 0.75f);
        static float Bonnet(float z) => 0.9f - 0.28f * (z + 2.05f) / 4.15f + 0.006f;
        b.AddQuad(new Vector3(-0.18f, Bonnet(0.6f), 0.6f), new Vector3(-0.18f, Bonnet(2.08f), 2.08f), new Vector3(0.18f, Bonnet(2.08f), 2.08f), new Vector3(0.18f, Bonnet(0.6f), 0.6f));
    }

    private static void Lights(MeshBuilder b)
    {
        b.Color = Color.Hex("#fff6d8");
        b.AddBox(new Vector3(-0.62f, 0.56f, 2.12f), new Vector3(0.42f, 0.12f, 0.06f));
        b.AddBox(new Vector3(0.62f, 0.56f, 2.12f), new Vector3(0.42f, 0.12f, 0.06f));
        b.Color = Color.Hex("#ff2a22");
        b.AddBox(new Vector3(-0.66f, 0.74f, -2.06f), new Vector3(0.46f, 0.12f, 0.06f));
        b.AddBox(new Vector3(0.66f, 0.74f, -2.06f), new Vector3(0.46f, 0.12f, 0.06f));
    }

    private static void Wheel(MeshBuilder b)
    {
        b.Push(new Vector3(-0.15f, 0f, 0f), QuaternionMath.Euler(0f, 0f, -90f));
        b.Color = Color.Hex("#1e1f22");
        b.AddCylinder(Vector3.Zero, 0.38f, 0.3f, 9, capped: false);
        b.Color = Color.Hex("#b7bcc4");
        b.AddCylinder(new Vector3(0f, -0.01f, 0f), 0.26f, 0.32f, 7);
        b.Pop();
    }
}
