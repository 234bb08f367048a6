// Plain public fields on purpose: data assets keep the designers' field names and shapes, and the
// scenes fill and read them directly.
#pragma warning disable CA1051

using System.Globalization;
using System.Numerics;
using Kerbdash.Engine.Rendering;
using Kerbdash.Engine.UI;

namespace Kerbdash.Game.Content.Data;

/// <summary>The championships, in the order they open: winning one opens the next.</summary>
public sealed class championshipInventory
{
    public List<_Championship> listOfChampionship = [];

    /// <summary>Editing aid; no effect in a race.</summary>
    public int CheckModification;

    /// <summary>Opening a championship also opens its tracks for Arcade and TimeTrial.</summary>
    public bool UnlockTrackInArcadeAndTimeTrial = true;

    /// <summary>One championship of the game: its name, its tracks in race order and the AI difficulty on each (0 Easy, 1 Medium, 2 Expert).</summary>
    public sealed record Plan(string Name, bool OpenAtStart, params (int Track, int Difficulty)[] Races);

    /// <summary>
    /// The game's championships. Each one climbs in difficulty within itself and starts a little above
    /// where the one before it ended; the last runs every track once at expert level.
    /// </summary>
    public static IReadOnlyList<Plan> Plans { get; } =
    [
        new("Rookie Cup", true, (1, 0), (2, 0), (3, 1)),
        new("Sun and Dust", false, (5, 1), (7, 1), (3, 1), (4, 2)),
        new("Ice and Neon", false, (4, 1), (6, 2), (8, 2), (2, 2)),
        new("Grand Tour", false, (1, 2), (2, 2), (3, 2), (4, 2), (5, 2), (6, 2), (7, 2), (8, 2)),
    ];

    /// <summary>
    /// The game's asset over the tracks that loaded. A race whose track is missing is left out of its
    /// championship, so a broken track file costs one race rather than the whole championship.
    /// </summary>
    /// <param name="icons">Whether to draw the trophy pictures; a race without a window never shows them.</param>
    public static championshipInventory Create(IReadOnlyList<TrackListing> tracks, bool icons = true)
    {
        ArgumentNullException.ThrowIfNull(tracks);
        var asset = new championshipInventory();
        foreach (var plan in Plans)
        {
            var championship = new _Championship
            {
                championshipName = plan.Name,
                UnlockChampionship = plan.OpenAtStart,
                championshipIconOn = icons ? ChampionshipIcons.Trophy(plan.Name, asset.listOfChampionship.Count, lit: true) : null,
                championshipIconOff = icons ? ChampionshipIcons.Trophy(plan.Name, asset.listOfChampionship.Count, lit: false) : null,
            };
            foreach (var (number, difficulty) in plan.Races)
            {
                var track = tracks.FirstOrDefault(t => t.Number == number);
                if (track is null) continue;
                championship.scenesName.Add(number.ToString(CultureInfo.InvariantCulture));
                championship.scenesSprite.Add(track.Picture);
                championship.TracksName.Add(track.Name);
                championship.AI_Difficulty.Add(difficulty);
            }
            asset.listOfChampionship.Add(championship);
        }
        return asset;
    }
}

/// <summary>One championship: parallel lists, one entry per race in race order.</summary>
public sealed class _Championship
{
    public string championshipName = "New Championship";

    /// <summary>The track scenes in race order.</summary>
    public List<string> scenesName = [];

    /// <summary>Track pictures, same order.</summary>
    public List<Texture?> scenesSprite = [];

    /// <summary>Track display names, same order; its count is the championship's track count.</summary>
    public List<string> TracksName = [];

    /// <summary>AI difficulty per race (0 Easy, 1 Medium, 2 Expert), same order.</summary>
    public List<int> AI_Difficulty = [];

    /// <summary>Editing aid.</summary>
    public bool showInfoInCustomEditor = true;

    /// <summary>Icon of the championship when open.</summary>
    public Texture? championshipIconOn;

    /// <summary>Icon of the championship when locked.</summary>
    public Texture? championshipIconOff;

    /// <summary>Icon scale on the selection page.</summary>
    public Vector2 championshipIconSize = new(0.5f, 0.5f);

    /// <summary>Open before any save exists.</summary>
    public bool UnlockChampionship = true;
}
