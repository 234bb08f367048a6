// Plain public fields on purpose: data assets keep the designers' field names and shapes, and the
// scenes fill and read them directly.
#pragma warning disable CA1051

using System.Numerics;
using Kerbdash.Engine.Rendering;
using Kerbdash.Engine.UI;

namespace Kerbdash.Game.Content.Data;

/// <summary>
/// The main menu's track table: parallel lists indexed by the track's position in the carousel, one
/// entry per track. The menu's track carousel copies or holds it.
/// </summary>
public sealed class MainMenuTrackTable
{
    /// <summary>Tracks open before the player has earned anything: the first two, so there is a choice from the start.</summary>
    public const int OpenAtStart = 2;

    /// <summary>Display name of each track.</summary>
    public List<string> TableName = [];

    /// <summary>Scene name of each track; also the prefix of its stored keys ("3_Lock", "3_Lead").</summary>
    public List<string> SceneName = [];

    /// <summary>True: the track is open from the start.</summary>
    public List<bool> UnlockOrLock = [];

    /// <summary>Track picture (its map).</summary>
    public List<Texture?> TableSpriteList = [];

    /// <summary>Background picture (its sky).</summary>
    public List<Texture?> TableBackgroundSpriteList = [];

    /// <summary>X and y scale of the background picture.</summary>
    public List<Vector2> TableVector2SpriteList = [];

    /// <summary>Default time-trial leaderboard of each track, written on the very first run.</summary>
    public List<_LeadName> LeadName = [];

    /// <summary>Carried for the scene tools; no operation reads it.</summary>
    public List<bool> ShowLeaderboard = [];

    /// <summary>Why each track cannot be raced (its file is missing or broken); null for a track that can.</summary>
    public List<string?> Unavailable = [];

    /// <summary>The game's table over every track, in track order, those that cannot be raced in their places too.</summary>
    public static MainMenuTrackTable Create(IReadOnlyList<TrackListing> tracks)
    {
        ArgumentNullException.ThrowIfNull(tracks);
        var table = new MainMenuTrackTable();
        foreach (var track in tracks)
        {
            table.TableName.Add(track.Name);
            table.SceneName.Add(track.SceneName);
            table.UnlockOrLock.Add(track.Number <= OpenAtStart);
            table.TableSpriteList.Add(track.Picture);
            table.TableBackgroundSpriteList.Add(track.Background);
            table.TableVector2SpriteList.Add(Vector2.One);
            table.LeadName.Add(_LeadName.From(track.Leaderboard));
            table.ShowLeaderboard.Add(true);
            table.Unavailable.Add(track.Unavailable);
        }
        return table;
    }
}

/// <summary>One track's default leaderboard: entry j of <see cref="Names"/> goes with entry j of <see cref="Score"/> (milliseconds).</summary>
public sealed class _LeadName
{
    public List<string> Names = [];

    /// <summary>Finish times in whole milliseconds.</summary>
    public List<int> Score = [];

    /// <summary>The times as minutes, carried for display and never stored.</summary>
    public List<string> Minutes = [];

    /// <summary>The seconds part, carried for display and never stored.</summary>
    public List<string> Seconds = [];

    /// <summary>The thousandths part, carried for display and never stored.</summary>
    public List<string> Milli = [];

    public static _LeadName From(IReadOnlyList<Tracks.LeaderboardEntry> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        var lead = new _LeadName();
        foreach (var entry in entries)
        {
            lead.Names.Add(entry.Name);
            lead.Score.Add(entry.Milliseconds);
            int ms = Math.Max(0, entry.Milliseconds);
            lead.Minutes.Add((ms / 60000).ToString("00", System.Globalization.CultureInfo.InvariantCulture));
            lead.Seconds.Add((ms / 1000 % 60).ToString("00", System.Globalization.CultureInfo.InvariantCulture));
            lead.Milli.Add((ms % 1000).ToString("000", System.Globalization.CultureInfo.InvariantCulture));
        }
        return lead;
    }
}
