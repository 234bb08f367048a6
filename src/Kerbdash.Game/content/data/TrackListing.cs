using System.Globalization;
using Kerbdash.Engine.Rendering;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Content.Tracks;

namespace Kerbdash.Game.Content.Data;

/// <summary>
/// What the menus and the championship need to know of one track: its number (also its scene
/// name), display name, default time-trial leaderboard and its pictures.
/// </summary>
public sealed record TrackListing(int Number, string Name, IReadOnlyList<LeaderboardEntry> Leaderboard, Texture? Picture, Texture? Background)
{
    /// <summary>The track's scene, named by its number in decimal; also the prefix of its stored keys.</summary>
    public string SceneName => Number.ToString(CultureInfo.InvariantCulture);

    /// <summary>The track's shape, kept so a page can draw its map at the size it shows it.</summary>
    public TrackLayout? Layout { get; init; }

    /// <summary>Why the track cannot be raced (the first fault its checks found); null for a track that loaded.</summary>
    public string? Unavailable { get; init; }

    /// <summary>The map drawn at <paramref name="width"/> × <paramref name="height"/> pixels (once, then shared); the small picture without a layout.</summary>
    public Texture? PictureAt(int width, int height) =>
        Unavailable is not null ? TrackPictures.Closed(width, height) : Layout is null ? Picture : TrackPictures.MapAt(Layout, width, height);

    /// <summary>
    /// The listing of a track whose file is missing or broken: it keeps its number and place in the menus, shows why
    /// it cannot be raced, and is named by its file when the file got that far.
    /// </summary>
    public static TrackListing Broken(TrackEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        string reason = entry.Faults.Count switch
        {
            0 => "the track could not be laid out",
            1 => entry.Faults[0],
            _ => string.Create(CultureInfo.InvariantCulture, $"{entry.Faults[0]} (and {entry.Faults.Count - 1} more)"),
        };
        return new TrackListing(
            entry.Number,
            entry.Definition?.Name ?? "Track " + entry.Number.ToString(CultureInfo.InvariantCulture),
            [],
            TrackPictures.Closed(),
            TrackPictures.ClosedSky())
        { Unavailable = reason };
    }

    /// <summary>The listing of a loaded track, with its map picture and sky backdrop drawn from the track itself.</summary>
    public static TrackListing From(TrackDefinition definition, TrackLayout? layout)
    {
        ArgumentNullException.ThrowIfNull(definition);
        return new TrackListing(
            definition.Number,
            definition.Name,
            definition.Leaderboard,
            layout is null ? null : TrackPictures.Map(layout),
            TrackPictures.Sky(definition))
        { Layout = layout };
    }

    /// <summary>The listings of every track, in track order; a broken one is listed as unavailable, with its reason.</summary>
    public static List<TrackListing> From(IEnumerable<TrackEntry> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        var listings = new List<TrackListing>();
        foreach (var entry in entries.OrderBy(e => e.Number))
            listings.Add(entry.IsValid && entry.Definition is { } definition ? From(definition, entry.Layout) : Broken(entry));
        return listings;
    }
}
