namespace Kerbdash.Game.Content.Cars;

/// <summary>
/// How a car drives as measured, not as tuned: the driving model turns the tuning into feel through
/// the speed limit, the build-up curves and the grip, so a tuning value alone says little (every car
/// reaches its top speed in under a second, whatever its engine force). The car page's bars show these.
/// </summary>
/// <param name="TopKmh">Top speed on flat asphalt, km/h.</param>
/// <param name="To100Seconds">Standstill to 100 km/h on flat asphalt with the throttle held from the first step.</param>
/// <param name="FullLockTurnRate">Turning rate, degrees per second, held at full lock from top speed.</param>
public sealed record CarFigures(float TopKmh, float To100Seconds, float FullLockTurnRate)
{
    // The bars' scales: fixed, so a bar twice as far past the start of its scale is a car twice as
    // far ahead, and wide enough that the quickest car keeps some bar in hand.
    private const float SpeedFrom = 100f, SpeedTo = 200f;
    private const float PullFrom = 100f, PullTo = 200f;
    private const float TurnFrom = 60f, TurnTo = 120f;

    /// <summary>
    /// The nine cars' figures in catalogue order, measured with <c>Kerbdash.Bench car-figures</c>
    /// (its floor runs); a content test measures them again and fails when they drift.
    /// </summary>
    public static IReadOnlyList<CarFigures> Measured { get; } =
    [
        new(132.1f, 0.68f, 84.5f),
        new(138.3f, 0.62f, 91.2f),
        new(145.3f, 0.66f, 84.5f),
        new(151.8f, 0.64f, 93.1f),
        new(158.3f, 0.62f, 97.3f),
        new(165f, 0.64f, 86.9f),
        new(171.3f, 0.6f, 101.5f),
        new(178.2f, 0.58f, 92.7f),
        new(184.6f, 0.56f, 107.6f),
    ];

    /// <summary>Mean pull from standstill to 100 km/h, km/h per second.</summary>
    public float Pull => 100f / To100Seconds;

    /// <summary>The speed bar's fill.</summary>
    public float SpeedBar => Bar(TopKmh, SpeedFrom, SpeedTo);

    /// <summary>The acceleration bar's fill.</summary>
    public float AccelerationBar => Bar(Pull, PullFrom, PullTo);

    /// <summary>The handling bar's fill.</summary>
    public float HandlingBar => Bar(FullLockTurnRate, TurnFrom, TurnTo);

    // Never empty: an empty bar would read as a car that does not go at all.
    private static float Bar(float value, float from, float to) => Math.Clamp((value - from) / (to - from), 0.05f, 1f);
}
