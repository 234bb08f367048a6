using Kerbdash.Game.Content.Tracks;

namespace Kerbdash.Game.Content.Data;

/// <summary>
/// Every data asset of the game, made once the tracks are loaded. The scenes hand these to their
/// components (race manager, menus, online roster) when they are built.
/// </summary>
public sealed class GameData
{
    private GameData(IReadOnlyList<TrackListing> tracks)
    {
        Tracks = tracks;
        GlobalPrefs = InventoryGlobalPrefs.Create();
        Cars = InventoryCar.Create();
        DefaultInputs = DefaultInputsValues.Create();
        Grip = grip_Datas.Create();
        Championships = championshipInventory.Create(tracks);
        OnlineTracks = inventoryOnlineTracks.Create(tracks);
        MainMenu = MainMenuTrackTable.Create(tracks);
    }

    public IReadOnlyList<TrackListing> Tracks { get; }

    public InventoryGlobalPrefs GlobalPrefs { get; }

    public InventoryCar Cars { get; }

    public DefaultInputsValues DefaultInputs { get; }

    public grip_Datas Grip { get; }

    public championshipInventory Championships { get; }

    public inventoryOnlineTracks OnlineTracks { get; }

    public MainMenuTrackTable MainMenu { get; }

    /// <summary>The assets over the given tracks (in track order).</summary>
    public static GameData Create(IReadOnlyList<TrackListing> tracks)
    {
        ArgumentNullException.ThrowIfNull(tracks);
        return new GameData([.. tracks.OrderBy(t => t.Number)]);
    }

    /// <summary>The assets over the track files of a folder (the game's own by default); broken tracks are left out.</summary>
    public static GameData Load(string? trackDirectory = null) =>
        Create(TrackListing.From(TrackCatalog.LoadAll(trackDirectory ?? TrackCatalog.DefaultDirectory)));
}
