using Kerbdash.Game.Content.Tracks;

namespace Kerbdash.Game.Content.Data;

/// <summary>
/// Every data asset of the game, made once the tracks are loaded. The scenes hand these to their
/// components (race manager, menus, online roster) when they are built.
/// </summary>
public sealed class GameData
{
    private GameData(IReadOnlyList<TrackListing> listed, bool pictures)
    {
        // The menu's table keeps every track in its place, raceable or not; the championships and the online
        // rotation take only the tracks that can be raced.
        List<TrackListing> tracks = [.. listed.Where(t => t.Unavailable is null)];
        Tracks = tracks;
        GlobalPrefs = InventoryGlobalPrefs.Create();
        Cars = InventoryCar.Create();
        DefaultInputs = DefaultInputsValues.Create();
        Grip = grip_Datas.Create();
        Championships = championshipInventory.Create(tracks, icons: pictures);
        OnlineTracks = inventoryOnlineTracks.Create(tracks);
        MainMenu = MainMenuTrackTable.Create(listed);
    }

    /// <summary>The tracks that can be raced, in track order.</summary>
    public IReadOnlyList<TrackListing> Tracks { get; }

    public InventoryGlobalPrefs GlobalPrefs { get; }

    public InventoryCar Cars { get; }

    public DefaultInputsValues DefaultInputs { get; }

    public grip_Datas Grip { get; }

    public championshipInventory Championships { get; }

    public inventoryOnlineTracks OnlineTracks { get; }

    public MainMenuTrackTable MainMenu { get; }

    /// <summary>The assets over the given tracks (in track order); unavailable ones only take their place in the menu.</summary>
    /// <param name="pictures">Whether to draw the pictures only menus show (the championships' trophies); a race without a window goes without.</param>
    public static GameData Create(IReadOnlyList<TrackListing> tracks, bool pictures = true)
    {
        ArgumentNullException.ThrowIfNull(tracks);
        return new GameData([.. tracks.OrderBy(t => t.Number)], pictures);
    }

    /// <summary>The assets over the track files of a folder (the game's own by default); broken tracks show as unavailable.</summary>
    public static GameData Load(string? trackDirectory = null) =>
        Create(TrackListing.From(TrackCatalog.LoadAll(trackDirectory ?? TrackCatalog.DefaultDirectory)));
}
