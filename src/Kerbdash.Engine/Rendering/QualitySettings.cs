namespace Kerbdash.Engine.Rendering;

/// <summary>
/// One named graphics level. The window applies it at once: the 3D views draw at
/// <see cref="ResolutionScale"/> of the screen and are stretched up (the interface stays sharp),
/// blob shadows show only with <see cref="Shadows"/>, particle emitters emit
/// <see cref="ParticleDensity"/> of their rate, and nothing further than <see cref="DrawDistance"/> is drawn.
/// </summary>
public sealed record QualityLevel(string Name, float ResolutionScale, bool Shadows, float ParticleDensity, float DrawDistance)
{
    /// <summary>How many point lights each camera lights the scene with.</summary>
    public int MaxPointLights { get; init; } = 4;

    /// <summary>Scales every renderer's level-of-detail distance: below 1 switches to coarse meshes sooner.</summary>
    public float LodBias { get; init; } = 1f;

    /// <summary>
    /// How strongly the game's feel effects play (the view widening and shaking with speed, the
    /// streaks, sparks and dust): 1 in full, 0 not at all.
    /// </summary>
    public float EffectStrength { get; init; } = 1f;
}

/// <summary>
/// The graphics levels the settings page offers, switched by index (0 is the cheapest), and the
/// one in use. Changing the level notifies <see cref="Changed"/>.
/// </summary>
public sealed class QualitySettings
{
    private readonly QualityLevel[] levels;

    public QualitySettings() : this(DefaultLevels(), DefaultLevel) { }

    public QualitySettings(IEnumerable<QualityLevel> levels, int current)
    {
        ArgumentNullException.ThrowIfNull(levels);
        this.levels = [.. levels];
        if (this.levels.Length == 0) throw new ArgumentException("at least one quality level is needed", nameof(levels));
        foreach (var level in this.levels) Check(level);
        CurrentIndex = CheckIndex(current);
    }

    /// <summary>The level a fresh install starts at.</summary>
    public const int DefaultLevel = 2;

    public IReadOnlyList<QualityLevel> Levels => levels;

    public int CurrentIndex { get; private set; }

    public QualityLevel Current => levels[CurrentIndex];

    /// <summary>Raised with the new level after <see cref="SetLevel"/> changed it.</summary>
    public event Action<QualityLevel>? Changed;

    public IEnumerable<string> Names => levels.Select(l => l.Name);

    /// <summary>Switches to the level at <paramref name="index"/>, which must be one of <see cref="Levels"/>.</summary>
    /// <param name="applyExpensiveChanges">
    /// Kept for the settings code that asks for it; every change here is cheap enough to apply at
    /// once (a new render-target size on the next frame), so both values apply everything.
    /// </param>
    public void SetLevel(int index, bool applyExpensiveChanges = true)
    {
        _ = applyExpensiveChanges;
        CheckIndex(index);
        if (index == CurrentIndex) return;
        CurrentIndex = index;
        Changed?.Invoke(levels[index]);
    }

    /// <summary>The index of the level with this name (ignoring case), or −1.</summary>
    public int IndexOf(string name)
    {
        for (int i = 0; i < levels.Length; i++)
        {
            if (string.Equals(levels[i].Name, name, StringComparison.OrdinalIgnoreCase)) return i;
        }
        return -1;
    }

    /// <summary>Low, Medium, High and Ultra: the levels the game ships with.</summary>
    public static QualityLevel[] DefaultLevels() =>
    [
        new("Low", ResolutionScale: 0.6f, Shadows: false, ParticleDensity: 0.25f, DrawDistance: 250f) { MaxPointLights = 0, LodBias = 0.5f, EffectStrength = 0.4f },
        new("Medium", ResolutionScale: 0.8f, Shadows: true, ParticleDensity: 0.5f, DrawDistance: 450f) { MaxPointLights = 2, LodBias = 0.75f, EffectStrength = 0.7f },
        new("High", ResolutionScale: 1f, Shadows: true, ParticleDensity: 1f, DrawDistance: 800f),
        new("Ultra", ResolutionScale: 1f, Shadows: true, ParticleDensity: 1.5f, DrawDistance: 1500f) { LodBias = 2f },
    ];

    private int CheckIndex(int index) =>
        (uint)index < (uint)levels.Length
            ? index
            : throw new ArgumentOutOfRangeException(nameof(index), index, $"quality levels are 0..{levels.Length - 1} ({string.Join(", ", Names)})");

    private static void Check(QualityLevel level)
    {
        ArgumentNullException.ThrowIfNull(level);
        if (!(level.ResolutionScale is > 0f and <= 2f))
            throw new ArgumentException($"quality level '{level.Name}': resolution scale {level.ResolutionScale} must be above 0 and at most 2");
        if (!(level.ParticleDensity >= 0f)) throw new ArgumentException($"quality level '{level.Name}': particle density {level.ParticleDensity} must not be negative");
        if (!(level.DrawDistance > 0f)) throw new ArgumentException($"quality level '{level.Name}': draw distance {level.DrawDistance} must be above 0");
        if (!(level.LodBias > 0f)) throw new ArgumentException($"quality level '{level.Name}': level-of-detail bias {level.LodBias} must be above 0");
        if (!(level.EffectStrength is >= 0f and <= 1f)) throw new ArgumentException($"quality level '{level.Name}': effect strength {level.EffectStrength} must be between 0 and 1");
        if (level.MaxPointLights < 0) throw new ArgumentException($"quality level '{level.Name}': point lights {level.MaxPointLights} must not be negative");
    }
}
