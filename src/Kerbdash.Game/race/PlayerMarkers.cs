using System.Numerics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Mathematics;
using Kerbdash.Engine.Rendering;
using Kerbdash.Game.Content.Cars;
using Kerbdash.Game.Vehicle;

namespace Kerbdash.Game.Race;

/// <summary>
/// On "Game_Manager" in a two-player race: each player's car carries that player's colour — a
/// glowing chevron over the roof and a glow on the road under it, orange for player 1 and cyan for
/// player 2 as on their displays — so two players on the same model still tell their cars apart
/// at a glance, in either half of the screen. Drawn only; the cars are not touched.
/// </summary>
public sealed class PlayerMarkers : Component
{
    /// <summary>Player 1's colour and player 2's, as their displays show them.</summary>
    public static readonly Color[] PlayerColours = [Color.Hex("#FF7A1F"), Color.Hex("#2FD8FF")];

    private static readonly Lazy<Mesh> BarMesh = new(() =>
    {
        var mb = new MeshBuilder();
        mb.AddTaperedBox(Vector3.Zero, new Vector2(0.34f, 0.14f), new Vector2(0.3f, 0.1f), 0.06f);
        return mb.Build("player roof bar");
    });

    private static readonly Lazy<Mesh> GlowMesh = new(() =>
    {
        var mb = new MeshBuilder();
        mb.AddPlane(Vector3.Zero, new Vector2(1f, 1f), 1, 1);
        return mb.Build("player glow");
    });

    public Game_Manager? Manager { get; set; }

    private bool placed;

    /// <summary>The markers made, per player (tests read them).</summary>
    public List<GameObject> Markers { get; } = [];

    protected override void LateUpdate()
    {
        if (placed || Manager is not { b_initDone: true } race || Host.GetSystem<RenderSystem>() is null)
            return;
        placed = true;
        if (race.HumanPlayers < 2)
            return;
        for (int player = 0; player < 2 && player < race.list_Cars.Count; player++)
        {
            if (race.list_Cars[player] is { } car)
                Markers.Add(Mark(car, PlayerColours[player]));
        }
    }

    private GameObject Mark(CarController car, Color colour)
    {
        var holder = Host.CreateObject("PlayerMarker", car.Transform);
        holder.Layer = CarLayers.Car;
        float roof = car.camTarget is { } point ? point.Transform.LocalPosition.Y / 0.75f : 0.5f;

        // A lit bar across the roof: part of the car from every side, where a sign over it would
        // seem to hover over the car ahead from the chase camera.
        var bar = Host.CreateObject("RoofBar", holder.Transform);
        bar.Layer = CarLayers.Car;
        bar.Transform.LocalPosition = new Vector3(0f, roof, -0.05f);
        MeshRenderer.AddTo(bar, BarMesh.Value, Material.Emitting("player bar " + colour.ToString(), colour, 0.45f));

        var glow = Host.CreateObject("Underglow", holder.Transform);
        glow.Layer = CarLayers.Car;
        glow.Transform.LocalPosition = new Vector3(0f, 0.04f, 0f);
        glow.Transform.LocalScale = new Vector3(1f, 1f, 1.55f);
        MeshRenderer.AddTo(glow, GlowMesh.Value, new Material("player glow " + colour.ToString())
        {
            Color = colour.Scaled(0.95f) with { A = 1f },
            Texture = Texture.RadialGradient("player glow", 64, Color.White, Color.White.WithAlpha(0f), 0.2f),
            Unlit = true,
            Blend = BlendMode.Additive,
            DoubleSided = true,
            UseVertexColors = false,
        });
        return holder;
    }
}
