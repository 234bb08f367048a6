/*
 * Builds one mesh of overlapping balls on first use and shares it, with one translucent material,
 * between the objects the template's factory makes; the car catalogue registers that template
 * along with the cars.
 */
using System.Numerics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Rendering;

namespace Kerbdash.Game.Content.Cars;

/// <summary>The puff left where a car is lifted away to respawn: a few soft white balls. The respawn removes it.</summary>
public static class RespawnCloud
{
    public const string Name = "RespawnCloud";

    private static readonly Lazy<Mesh> CloudMesh = new(BuildMesh);
    private static readonly Material CloudMaterial = new("Respawn cloud") { Color = new Color(1f, 1f, 1f, 0.85f), Blend = BlendMode.Alpha, Emissive = Color.Hex("#5a5a5a") };

    public static Template Template { get; } = new(Name, () =>
    {
        // The suspension mask leaves this layer out, so a car's wheel rays pass through the cloud.
        var cloud = new GameObject(Name) { Layer = CarLayers.IgnoreRaycast };
        MeshRenderer.AddTo(cloud, CloudMesh.Value, CloudMaterial);
        return cloud;
    });

    private static Mesh BuildMesh()
    {
        var b = new MeshBuilder();
        // X, Y and Z are a ball's centre, W its radius: the first spans heights -0.02 to 0.42.
        ReadOnlySpan<Vector4> puffs =
        [
            new(0f, 0.2f, 0f, 0.22f), new(0.2f, 0.14f, 0.08f, 0.15f), new(-0.19f, 0.15f, -0.05f, 0.16f),
            new(0.05f, 0.16f, 0.21f, 0.14f), new(-0.06f, 0.13f, -0.22f, 0.14f), new(0.02f, 0.36f, 0.02f, 0.13f),
        ];
        foreach (var p in puffs)
        {
            // Height doubles as the blend share: the ball at 0.36 is tinted 36%, the one at 0.13
            // only 13%.
            b.Color = Color.Lerp(Color.White, Color.Hex("#d9dee6"), p.Y);
            b.AddSphere(new Vector3(p.X, p.Y, p.Z), p.W, 10, 6);
        }
        return b.Build("Respawn cloud");
    }
}
