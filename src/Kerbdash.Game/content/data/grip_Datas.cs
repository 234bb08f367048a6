// Plain public fields on purpose: data assets keep the designers' field names and shapes, and the
// scenes fill and read them directly.
#pragma warning disable CA1051

namespace Kerbdash.Game.Content.Data;

/// <summary>
/// The surface grip table: which drag values a car takes on ground of each surface tag. Entry 0 is
/// the default surface and any ground whose tag is not listed falls back to it.
/// </summary>
public sealed class grip_Datas
{
    /// <summary>The tag of the default surface.</summary>
    public const string Asphalt = "Asphalt";

    /// <summary>The surfaces in lookup order; entry 0 is the default.</summary>
    public List<_Surface> listOfSurface = [];

    /// <summary>
    /// The game's table. Asphalt comes first and carries the cars' own drag values, so rolling back onto
    /// asphalt after a loose surface puts a car exactly as it left the garage. Loose surfaces take sideways
    /// grip away (the car slides); the soft ground off the road (grass, sand, gravel) also holds the car to
    /// a share of its speed limit, because the engine is strong enough to reach the limit through any drag
    /// a driveable surface could have, and cutting across the grass must cost time. Dirt, snow and ice are
    /// road surfaces: slippery, but as fast as asphalt in a straight line.
    /// </summary>
    public static grip_Datas Create() => new()
    {
        listOfSurface =
        [
            new() { _Tag = Asphalt, CoeffZWhenCarIsSlow = 10f, GripForward = 1f, BrakeForce = 35f, SlideCoeff = 0.12f, SlideEulerAngleY = 10f },
            new() { _Tag = "Dirt", CoeffZWhenCarIsSlow = 7f, GripForward = 0.85f, BrakeForce = 27f, SlideCoeff = 0.22f, SlideEulerAngleY = 16f },
            new() { _Tag = "Gravel", CoeffZWhenCarIsSlow = 6f, GripForward = 0.8f, BrakeForce = 25f, SlideCoeff = 0.26f, SlideEulerAngleY = 18f, SpeedShare = 0.75f },
            new() { _Tag = "Grass", CoeffZWhenCarIsSlow = 6f, GripForward = 0.75f, BrakeForce = 29f, SlideCoeff = 0.28f, SlideEulerAngleY = 18f, SpeedShare = 0.6f },
            new() { _Tag = "Sand", CoeffZWhenCarIsSlow = 8f, GripForward = 0.7f, BrakeForce = 31f, SlideCoeff = 0.3f, SlideEulerAngleY = 20f, SpeedShare = 0.65f },
            new() { _Tag = "Snow", CoeffZWhenCarIsSlow = 4f, GripForward = 0.6f, BrakeForce = 20f, SlideCoeff = 0.4f, SlideEulerAngleY = 24f },
            new() { _Tag = "Ice", CoeffZWhenCarIsSlow = 2f, GripForward = 0.35f, BrakeForce = 12f, SlideCoeff = 0.6f, SlideEulerAngleY = 30f },
        ],
    };
}

/// <summary>One surface of the grip table: the values a car takes while on ground with this tag.</summary>
public sealed class _Surface
{
    /// <summary>Tag of the ground this entry applies to (the ground collider's surface tag).</summary>
    public string _Tag = "Asphalt";

    /// <summary>Copied into the car's sideways drag share when slow and not driven.</summary>
    public float CoeffZWhenCarIsSlow = 1.5f;

    /// <summary>Copied into the car's forward grip (not read by the driving model).</summary>
    public float GripForward = 1f;

    /// <summary>Copied into the car's drag coefficient: lower slides more, both sideways and rolling.</summary>
    public float BrakeForce = 20f;

    /// <summary>Copied into the car's slide share (not read by the driving model).</summary>
    public float SlideCoeff = 0.12f;

    /// <summary>Copied into the car's slide angle (not read by the driving model).</summary>
    public float SlideEulerAngleY = 10f;

    /// <summary>Copied into the car's <c>SpeedShare</c>: the share of its speed limit a car keeps on this ground.</summary>
    public float SpeedShare = 1f;
}
