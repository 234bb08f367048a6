using System.Numerics;

namespace Kerbdash.Game.Content.Tracks;

/// <summary>
/// Track files are written in metres; the game runs at the scale of its driving rules, where a car
/// is about one unit long. The builder turns everything it makes from a track file into game units
/// with this one factor, so a 12 m road is 2 units wide, about four car widths.
/// </summary>
public static class TrackScale
{
    public const float UnitsPerMetre = 1f / 6f;

    public const float MetresPerUnit = 6f;

    /// <summary>Room the grid and the checks keep for a car, units: every template fits inside it.</summary>
    public const float CarLength = 1.1f;

    public const float CarWidth = 0.55f;

    /// <summary>Lowest wall, units: over the AI's obstacle rays, which leave a car's nose about 0.21 units up.</summary>
    public const float MinWallHeight = 0.25f;

    /// <summary>A medium car's average pace round a lap, units per second, for lap-time estimates.</summary>
    public const float MediumLapSpeed = 2.7f;

    /// <summary>How long a lap may take a medium car, seconds.</summary>
    public const float MinLapSeconds = 40f;

    public const float MaxLapSeconds = 120f;

    public static float ToUnits(float metres) => metres * UnitsPerMetre;

    public static Vector3 ToUnits(Vector3 metres) => metres * UnitsPerMetre;

    public static float ToMetres(float units) => units * MetresPerUnit;

    /// <summary>Seconds a medium car takes over a lap of <paramref name="metres"/>.</summary>
    public static float MediumLapSeconds(float metres) => ToUnits(metres) / MediumLapSpeed;
}
