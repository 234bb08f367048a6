using System.Globalization;

namespace Kerbdash.Game.Content.Tracks;

/// <summary>A colour of the track's palette, from "#rrggbb".</summary>
public readonly record struct Rgb(byte R, byte G, byte B)
{
    public float Rf => R / 255f;

    public float Gf => G / 255f;

    public float Bf => B / 255f;

    public static bool TryParse(string text, out Rgb colour)
    {
        colour = default;
        if (text is not { Length: 7 } || text[0] != '#') return false;
        if (!uint.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return false;
        colour = new Rgb((byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public Rgb Scale(float factor) => new(Clamp(R * factor), Clamp(G * factor), Clamp(B * factor));

    public Rgb Mix(Rgb other, float t) =>
        new(Clamp(R + (other.R - R) * t), Clamp(G + (other.G - G) * t), Clamp(B + (other.B - B) * t));

    public override string ToString() => $"#{R:x2}{G:x2}{B:x2}";

    private static byte Clamp(float v) => (byte)Math.Clamp(MathF.Round(v), 0f, 255f);
}

/// <summary>What the ground is made of: the surface tag the grip table looks up.</summary>
public enum SurfaceKind
{
    Asphalt,
    Dirt,
    Gravel,
    Sand,
    Snow,
    Ice,
    Grass,
}

public enum TimeOfDay
{
    Day,
    Dawn,
    Dusk,
    Night,
}

public enum EdgeKind
{
    /// <summary>A barrier that keeps cars on the road.</summary>
    Wall,

    /// <summary>No barrier: the verge runs out into the terrain.</summary>
    Open,
}

[Flags]
public enum RoadSide
{
    Left = 1,
    Right = 2,
    Both = Left | Right,
}

public enum LineStyle
{
    None,
    Dashed,
    Solid,
}

public enum SceneryKind
{
    Trees,
    Pines,
    Palms,
    Cacti,
    Rocks,
    Buildings,
    Crowd,
    Lights,
    Flags,
}

/// <summary>One control point of the centre line, in driving order.</summary>
/// <param name="Width">Road width here, metres; null takes the road's width.</param>
/// <param name="Bank">Roll of the road in degrees; positive lifts the left edge (for right-hand corners).</param>
public sealed record ControlPoint(float X, float Z, float Y, float? Width, float Bank);

/// <summary>A span of the centre line between two control points, from <c>From</c> up to <c>To</c> (wrapping past the last point).</summary>
public readonly record struct Span(float From, float To)
{
    /// <summary>Whether control parameter <paramref name="u"/> (point index plus fraction) lies in the span of a loop of <paramref name="count"/> points.</summary>
    public bool Contains(float u, int count)
    {
        float from = Wrap(From, count), to = Wrap(To, count), x = Wrap(u, count);
        if (from == to) return true;
        return from < to ? x >= from && x < to : x >= from || x < to;
    }

    private static float Wrap(float v, int count) => ((v % count) + count) % count;
}

public sealed record SurfaceStretch(Span Span, SurfaceKind Surface);

public sealed record EdgeStretch(Span Span, RoadSide Side, EdgeKind Kind);

public sealed record BridgeSpec(Span Span, string Name);

/// <summary>A ramp across the road that throws cars into the air, with the speed boost its lip gives.</summary>
public sealed record JumpSpec(float At, float Height, float Length, float BoostForce, float BoostDuration);

/// <summary>A pad on the road that lifts the speed limit for a while.</summary>
public sealed record BoostSpec(float At, float Length, float Offset, float BoostForce, float BoostDuration);

/// <summary>Where an AI driver is re-aimed: per grid slot (index 0 = slot 1) whether it may draw its random aim, its sideways aim and the chance the trigger applies.</summary>
public sealed record AiTriggerSpec(float At, IReadOnlyList<bool> AllowRandom, IReadOnlyList<float> Offsets, IReadOnlyList<int> SuccessRates);

/// <summary>
/// A batch of decoration. Scattered kinds (trees, rocks …) take <c>Count</c> positions between
/// <c>Near</c> and <c>Far</c> metres from the road's edge; lined kinds (lights, crowd, flags, buildings
/// with <c>Spacing</c>) stand every <c>Spacing</c> metres along the road at <c>Near</c>.
/// </summary>
public sealed record ScenerySpec(SceneryKind Kind, int Count, float Spacing, float Near, float Far, RoadSide Side, Span? Span, int Seed, float Scale);

public sealed record LeaderboardEntry(string Name, int Milliseconds);

public sealed record TrackTheme(
    TimeOfDay TimeOfDay,
    Rgb SkyTop,
    Rgb SkyHorizon,
    Rgb SunColour,
    float SunElevation,
    float SunAzimuth,
    Rgb Ambient,
    Rgb FogColour,
    float FogStart,
    float FogEnd,
    IReadOnlyDictionary<string, Rgb> Palette)
{
    public Rgb Colour(string key) => Palette.TryGetValue(key, out Rgb c) ? c : TrackPalette.Defaults[key];
}

public sealed record RoadSpec(
    float Width,
    SurfaceKind Surface,
    float Verge,
    SurfaceKind VergeSurface,
    EdgeKind Edge,
    float WallHeight,
    bool Kerbs,
    LineStyle Lines,
    float SampleSpacing);

public sealed record TerrainSpec(
    SurfaceKind Surface,
    float Base,
    float Relief,
    float FeatureSize,
    float GradientX,
    float GradientZ,
    float Margin,
    float Blend,
    int Seed);

public sealed record GridSpec(int Slots, float FirstGap, float RowSpacing, float Lateral, float PathLead)
{
    /// <summary>Start places of a track that does not say: the players and seven computer cars.</summary>
    public const int DefaultSlots = 8;
}

/// <summary>Everything a track file says. Units are metres and degrees; +Y is up.</summary>
public sealed record TrackDefinition(
    int Number,
    string Name,
    string Description,
    int Laps,
    TrackTheme Theme,
    RoadSpec Road,
    IReadOnlyList<ControlPoint> Points,
    IReadOnlyList<SurfaceStretch> Stretches,
    IReadOnlyList<EdgeStretch> Edges,
    IReadOnlyList<BridgeSpec> Bridges,
    TerrainSpec Terrain,
    float? WaterLevel,
    GridSpec Grid,
    float CheckpointSpacing,
    IReadOnlyList<JumpSpec> Jumps,
    IReadOnlyList<BoostSpec> Boosts,
    IReadOnlyList<AiTriggerSpec> AiTriggers,
    IReadOnlyList<ScenerySpec> Scenery,
    IReadOnlyList<LeaderboardEntry> Leaderboard)
{
    /// <summary>Scripted decoration and gameplay pieces: fireworks, spinners, bumpers, camera volumes.</summary>
    public IReadOnlyList<PropSpec> Props { get; init; } = [];

    /// <summary>Scene-wide effects: lightning, head lights.</summary>
    public TrackEffects Effects { get; init; } = TrackEffects.None;

    /// <summary>The scene the track is built into: its number in decimal.</summary>
    public string SceneName => Number.ToString(CultureInfo.InvariantCulture);
}
