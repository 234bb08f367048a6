using Kerbdash.Engine.Core;
using Kerbdash.Engine.Rendering;

namespace Kerbdash.Game.Content.Cars;

/// <summary>
/// The nine cars of the game, in catalogue order: car 0 is free, cars 1 to 8 unlock with points and
/// each one is faster or more agile than the one before it. Templates are named "Car_0" to "Car_8";
/// players see <see cref="CarProfile.DisplayName"/>.
/// </summary>
public static class CarCatalog
{
    /// <summary>Points needed per car; car 0 needs none.</summary>
    public static IReadOnlyList<int> UnlockPoints { get; } = [0, 7, 15, 24, 34, 45, 57, 70, 84];

    // Top speed rises with every unlock, by the same clear step (0.15, about 6.5 km/h and 4 % of a lap):
    // the driving model holds a car at its limit through every bend, so the limit is what a lap time
    // and a player feel most. Acceleration and turning never fall below car 0's; in between,
    // each car trades a little of one for more of the other, so the line-up has characters rather than
    // a single ladder: the buggy and the micro car are quick and twitchy, the van and the pickup heavy
    // and planted, the muscle car fast but loose at full lock. A heavy car slides more on the same
    // grip (the grip is a drag, the same force whatever the mass), so the planted ones carry more of it.
    public static IReadOnlyList<CarProfile> Profiles { get; } =
    [
        new(0, "Car_0", "Pebble", CarStyle.Hatchback,
            new(Color.Hex("#d7373d"), Color.Hex("#f4f1ea"), Color.Hex("#23252b"), Color.Hex("#c9ced6")),
            new(MaxSpeed: 3.0f, Acceleration: 6.0f, Mass: 20f, TurnRate: 90f, SteerBuildUp: 1.5f, Grip: 3f, DriftGrip: 1.8f,
                SteerAttack: 0.35f, PowerAttack: 0.45f, BodyLean: 5f, ComZ: 0.03f, AiTurnRate: 70)),
        new(1, "Car_1", "Dune Flea", CarStyle.Buggy,
            new(Color.Hex("#8fd12e"), Color.Hex("#ff8a1e"), Color.Hex("#2a2c31"), Color.Hex("#3a3d44")),
            new(MaxSpeed: 3.15f, Acceleration: 7.2f, Mass: 17f, TurnRate: 96f, SteerBuildUp: 1.8f, Grip: 2.8f, DriftGrip: 1.6f,
                SteerAttack: 0.45f, PowerAttack: 0.55f, BodyLean: 6.5f, ComZ: -0.03f, AiTurnRate: 75)),
        new(2, "Car_2", "Haulster", CarStyle.Pickup,
            new(Color.Hex("#1fa39a"), Color.Hex("#e8e4da"), Color.Hex("#2c2f36"), Color.Hex("#c9ced6")),
            new(MaxSpeed: 3.3f, Acceleration: 6.4f, Mass: 22f, TurnRate: 90f, SteerBuildUp: 1.5f, Grip: 3.3f, DriftGrip: 2.5f,
                SteerAttack: 0.35f, PowerAttack: 0.5f, BodyLean: 6f, ComZ: 0.04f, AiTurnRate: 70)),
        new(3, "Car_3", "Breeze", CarStyle.Roadster,
            new(Color.Hex("#f6c327"), Color.Hex("#c58b5a"), Color.Hex("#1f2126"), Color.Hex("#d9dde3")),
            new(MaxSpeed: 3.45f, Acceleration: 6.8f, Mass: 18f, TurnRate: 98f, SteerBuildUp: 1.8f, Grip: 3.2f, DriftGrip: 1.8f,
                SteerAttack: 0.45f, PowerAttack: 0.5f, BodyLean: 4f, ComZ: 0.02f, AiTurnRate: 76)),
        new(4, "Car_4", "Gravel Kite", CarStyle.Rally,
            new(Color.Hex("#f3f5f7"), Color.Hex("#1d5fd1"), Color.Hex("#ff7a1a"), Color.Hex("#e6b730")),
            new(MaxSpeed: 3.6f, Acceleration: 7.2f, Mass: 19f, TurnRate: 102f, SteerBuildUp: 1.9f, Grip: 3.3f, DriftGrip: 2.15f,
                SteerAttack: 0.5f, PowerAttack: 0.55f, BodyLean: 5f, ComZ: 0f, AiTurnRate: 79)),
        new(5, "Car_5", "Parcel Rocket", CarStyle.Van,
            new(Color.Hex("#f07c1f"), Color.Hex("#f7f5f0"), Color.Hex("#3a3d44"), Color.Hex("#c9ced6")),
            new(MaxSpeed: 3.75f, Acceleration: 6.6f, Mass: 26f, TurnRate: 92f, SteerBuildUp: 1.6f, Grip: 3.4f, DriftGrip: 2.8f,
                SteerAttack: 0.4f, PowerAttack: 0.5f, BodyLean: 7f, ComZ: 0.04f, AiTurnRate: 72)),
        new(6, "Car_6", "Needle", CarStyle.SingleSeater,
            new(Color.Hex("#8b3fdc"), Color.Hex("#f4f4f6"), Color.Hex("#ffd21f"), Color.Hex("#202226")),
            new(MaxSpeed: 3.9f, Acceleration: 7.8f, Mass: 16f, TurnRate: 106f, SteerBuildUp: 2.0f, Grip: 3.6f, DriftGrip: 2.15f,
                SteerAttack: 0.55f, PowerAttack: 0.6f, BodyLean: 2.5f, ComZ: -0.02f, AiTurnRate: 82)),
        new(7, "Car_7", "Thunderhog", CarStyle.Muscle,
            new(Color.Hex("#1f3c8f"), Color.Hex("#f4f4f4"), Color.Hex("#141518"), Color.Hex("#c9ced6")),
            new(MaxSpeed: 4.05f, Acceleration: 7.6f, Mass: 24f, TurnRate: 98f, SteerBuildUp: 1.7f, Grip: 3.3f, DriftGrip: 1.8f,
                SteerAttack: 0.4f, PowerAttack: 0.65f, BodyLean: 6f, ComZ: 0.04f, AiTurnRate: 76)),
        new(8, "Car_8", "Zip", CarStyle.Micro,
            new(Color.Hex("#ff77b1"), Color.Hex("#fbf7f2"), Color.Hex("#2a2c31"), Color.Hex("#f2f2f2")),
            new(MaxSpeed: 4.2f, Acceleration: 8.2f, Mass: 14f, TurnRate: 112f, SteerBuildUp: 2.3f, Grip: 3.7f, DriftGrip: 2.35f,
                SteerAttack: 0.6f, PowerAttack: 0.6f, BodyLean: 4f, ComZ: 0f, AiTurnRate: 87)),
    ];

    private static readonly Lazy<CarModel>[] Models = [.. Profiles.Select(s => new Lazy<CarModel>(() => CarBodies.Build(s)))];

    /// <summary>The nine car templates in catalogue order.</summary>
    public static IReadOnlyList<Template> Templates { get; } =
        [.. Profiles.Select(s => new Template(s.Name, () => CarAssembly.Build(s, Models[s.Index].Value)))];

    /// <summary>The outline a car's template is laid out on.</summary>
    public static CarFrame Frame(int index) => Models[index].Value.Frame;

    /// <summary>Registers the nine cars and the respawn cloud with a host's templates.</summary>
    public static void Register(TemplateRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        foreach (var template in Templates)
            registry.Register(template);
        registry.Register(RespawnCloud.Template);
    }

    internal static CarModel Model(int index) => Models[index].Value;
}
