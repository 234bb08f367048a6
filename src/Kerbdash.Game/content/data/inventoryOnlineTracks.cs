// Plain public fields on purpose: data assets keep the designers' field names and shapes, and the
// scenes fill and read them directly.
#pragma warning disable CA1051

using Kerbdash.Engine.Rendering;
using Kerbdash.Engine.UI;

namespace Kerbdash.Game.Content.Data;

/// <summary>The tracks an online room can race, as three parallel lists indexed by position.</summary>
public sealed class inventoryOnlineTracks
{
    /// <summary>Names shown to the players.</summary>
    public List<string> MultiPlayerTrackDisplayedNameList = [];

    /// <summary>Scene names that are loaded.</summary>
    public List<string> MultiPlayerTrackNameList = [];

    /// <summary>Track pictures; their count is the number of online tracks.</summary>
    public List<Texture?> MultiPlayerTrackImageList = [];

    /// <summary>The game's asset: every track that loaded, in track order.</summary>
    public static inventoryOnlineTracks Create(IReadOnlyList<TrackListing> tracks)
    {
        ArgumentNullException.ThrowIfNull(tracks);
        var asset = new inventoryOnlineTracks();
        foreach (var track in tracks)
        {
            asset.MultiPlayerTrackDisplayedNameList.Add(track.Name);
            asset.MultiPlayerTrackNameList.Add(track.SceneName);
            asset.MultiPlayerTrackImageList.Add(track.Picture);
        }
        return asset;
    }
}
