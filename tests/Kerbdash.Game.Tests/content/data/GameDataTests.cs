/*
 * Checks the data assets that menus, races and the online list read, and how they are built from a
 * list of tracks. Most tests pass small made-up listings to the Create methods and compare the
 * parallel lists that come back, where one index must mean the same track throughout. Two others
 * run GameData.Load over real folders: the repository's tracks through RepoTracks, and a damaged
 * copy from DamagedTracks. TempDir owns the scratch folders and removes them when disposed.
 */
using System.Numerics;
using Kerbdash.Engine.Rendering;
using Kerbdash.Engine.Storage;
using Kerbdash.Game.Content.Cars;
using Kerbdash.Game.Content.Data;
using Kerbdash.Game.Content.Tracks;
using Kerbdash.Game.Race;
using Kerbdash.Game.Tests.Content.Tracks;

namespace Kerbdash.Game.Tests.Content.Data;

public class GameDataTests
{
    /// <summary>
    /// One opaque pixel shared by the made-up tracks, since those tests need a picture to be
    /// present but do not look at it.
    /// </summary>
    private static readonly Texture Picture = Texture.Sprite("p", 1, 1, [1, 2, 3, 255]);

    /// <summary>
    /// The two lap times are in milliseconds and are the source of the leaderboard strings expected
    /// further down.
    /// </summary>
    private static TrackListing Track(int number) =>
        new(number, "Track " + number, [new LeaderboardEntry("ABC", 83250), new LeaderboardEntry("XYZ", 90000)], Picture, null);

    /// <summary>
    /// Leaving a number out of the arguments stands for a track that could not be loaded.
    /// </summary>
    private static List<TrackListing> Tracks(params int[] numbers) => [.. numbers.Select(Track)];

    [Fact]
    public void Every_grid_slot_offers_the_nine_cars_the_chosen_ones_in_catalogue_order_and_the_race_switches_are_on()
    {
        var cars = InventoryCar.Create();
        // With eight slots and four names left after the skip below, ChosenSlots has to be 4.
        Assert.Equal(8, cars.inventoryItem.Count);
        // A stored choice is the same car in every chosen slot; the slots nobody chooses for start at
        // cars of their own, so the back of the grid is not four starter cars.
        foreach (var slot in cars.inventoryItem.Take(InventoryCar.ChosenSlots))
            Assert.Equal(CarCatalog.Templates, slot.Cars);
        Assert.Equal(["Car_1", "Car_3", "Car_5", "Car_7"], cars.inventoryItem.Skip(InventoryCar.ChosenSlots).Select(s => s.Cars[0].Name));
        // Both sides are sorted by name, so a slot may start at another car but may not lose or
        // repeat one.
        Assert.All(cars.inventoryItem, slot => Assert.Equal(CarCatalog.Templates.Select(t => t.Name).Order(), slot.Cars.Select(t => t.Name).Order()));
        Assert.True(cars.b_Countdown);
        Assert.True(cars.b_LapCounter);
        Assert.False(cars.b_mobile);

        var global = InventoryGlobalPrefs.Create();
        var first = Assert.Single(global.inventoryItem);
        Assert.False(first.b_TestMode);
        Assert.Null(first.Canvas_TestMode);
    }

    [Fact]
    public void The_grip_table_starts_with_asphalt_covers_every_track_surface_and_nothing_grips_more_than_asphalt()
    {
        var grip = grip_Datas.Create();
        var asphalt = grip.listOfSurface[0];
        Assert.Equal("Asphalt", asphalt._Tag);
        var tags = grip.listOfSurface.Select(s => s._Tag).ToList();
        // A repeated tag would make a lookup by tag ambiguous, so the distinct count must equal
        // the full count.
        Assert.Equal(tags.Count, tags.Distinct(StringComparer.Ordinal).Count());
        // Tags are matched to the enum by name: a new SurfaceKind member without a row in the
        // table fails here.
        foreach (var kind in Enum.GetNames<SurfaceKind>())
            Assert.Contains(kind, tags);
        foreach (var surface in grip.listOfSurface.Skip(1))
        {
            Assert.True(surface.BrakeForce < asphalt.BrakeForce, $"{surface._Tag} holds a car better than asphalt");
            Assert.True(surface.CoeffZWhenCarIsSlow < asphalt.CoeffZWhenCarIsSlow);
            Assert.True(surface.GripForward < asphalt.GripForward);
            // Zero would leave a car with no braking or no sideways hold at low speed, so the
            // lower bound is strict.
            Assert.True(surface.BrakeForce > 0f && surface.CoeffZWhenCarIsSlow > 0f);
        }
    }

    [Fact]
    public void Championships_cover_every_track_with_parallel_lists_and_open_one_at_a_time()
    {
        var asset = championshipInventory.Create(Tracks([.. TrackCatalog.Numbers]));
        Assert.True(asset.listOfChampionship.Count >= 3);
        Assert.True(asset.UnlockTrackInArcadeAndTimeTrial);
        // Comparing the whole sequence also fixes the number of championships at four, with the
        // first one open from the start.
        Assert.Equal([true, false, false, false], asset.listOfChampionship.Select(c => c.UnlockChampionship));
        foreach (var c in asset.listOfChampionship)
        {
            Assert.NotEmpty(c.scenesName);
            // The lists are read side by side by index, so a missing entry in one would pair a
            // race with the wrong name, picture or difficulty.
            Assert.Equal(c.scenesName.Count, c.TracksName.Count);
            Assert.Equal(c.scenesName.Count, c.scenesSprite.Count);
            Assert.Equal(c.scenesName.Count, c.AI_Difficulty.Count);
            Assert.All(c.AI_Difficulty, d => Assert.InRange(d, 0, 2));
            // A track may come back in another championship, but not twice in the same one.
            Assert.Equal(c.scenesName.Count, c.scenesName.Distinct().Count());
            Assert.NotNull(c.championshipIconOn);
            Assert.NotNull(c.championshipIconOff);
            Assert.Equal(new Vector2(0.5f, 0.5f), c.championshipIconSize);
        }
        Assert.Equal(["1", "2", "3"], asset.listOfChampionship[0].scenesName);
        Assert.Equal(["Track 1", "Track 2", "Track 3"], asset.listOfChampionship[0].TracksName);
        // Collects the scene names over the whole set, so a track that no championship races is
        // found by the check below.
        var raced = asset.listOfChampionship.SelectMany(c => c.scenesName).ToHashSet();
        Assert.All(TrackCatalog.Numbers, n => Assert.Contains(n.ToString(System.Globalization.CultureInfo.InvariantCulture), raced));
        // Each championship ends at least as hard as the one before it ended.
        var ends = asset.listOfChampionship.Select(c => c.AI_Difficulty[^1]).ToList();
        // A list equal to its own sorted copy never falls. Final difficulties of 0, 1, 1, 2 would
        // pass; 0, 2, 1, 2 would not.
        Assert.Equal(ends.Order(), ends);
    }

    [Fact]
    public void Championships_without_their_trophies_are_the_same_championships()
    {
        // A race without a window goes without the pictures only menus show, and nothing else.
        var shown = championshipInventory.Create(Tracks([.. TrackCatalog.Numbers]));
        var raced = championshipInventory.Create(Tracks([.. TrackCatalog.Numbers]), icons: false);
        Assert.All(raced.listOfChampionship, c => Assert.True(c.championshipIconOn is null && c.championshipIconOff is null));
        // Flattens a championship into one string so that two separately created assets can be
        // compared by value. For the sprites it takes just the count, which must stay parallel
        // even without icons.
        static string Plan(_Championship c) =>
            $"{c.championshipName} {c.UnlockChampionship} {string.Join(",", c.scenesName)} {string.Join(",", c.TracksName)} {string.Join(",", c.AI_Difficulty)} {c.scenesSprite.Count}";
        Assert.Equal(shown.listOfChampionship.Select(Plan), raced.listOfChampionship.Select(Plan));
    }

    [Fact]
    public void A_missing_track_drops_its_races_and_keeps_the_lists_parallel()
    {
        // Track 2 is left out, so the first championship, normally 1, 2, 3, must shrink to 1, 3 in
        // its names and difficulties alike.
        var asset = championshipInventory.Create(Tracks(1, 3, 4, 5, 6, 7, 8));
        var rookie = asset.listOfChampionship[0];
        Assert.Equal(["1", "3"], rookie.scenesName);
        Assert.Equal(["Track 1", "Track 3"], rookie.TracksName);
        Assert.Equal(2, rookie.AI_Difficulty.Count);
        Assert.Equal(championshipInventory.Plans.Count, asset.listOfChampionship.Count); // saved unlock states keep their places
    }

    [Fact]
    public void The_menu_table_and_the_online_list_follow_the_tracks_in_order()
    {
        var tracks = Tracks(1, 2, 3, 4);
        var menu = MainMenuTrackTable.Create(tracks);
        Assert.Equal(["1", "2", "3", "4"], menu.SceneName);
        Assert.Equal(["Track 1", "Track 2", "Track 3", "Track 4"], menu.TableName);
        // The first two tracks are open from the start and the later ones are locked.
        Assert.Equal([true, true, false, false], menu.UnlockOrLock);
        // The lists hold different element types; ICollection is the common view that lets one
        // loop check their lengths.
        foreach (var list in new System.Collections.ICollection[] { menu.TableSpriteList, menu.TableBackgroundSpriteList, menu.TableVector2SpriteList, menu.LeadName, menu.ShowLeaderboard })
            Assert.Equal(4, list.Count);
        var lead = menu.LeadName[0];
        Assert.Equal(["ABC", "XYZ"], lead.Names);
        Assert.Equal([83250, 90000], lead.Score);
        // 83250 ms is 1 min, 23 s and 250 ms; 90000 ms is 1 min, 30 s and 0 ms. Minutes and
        // seconds are padded to two digits, milliseconds to three.
        Assert.Equal(["01", "01"], lead.Minutes);
        Assert.Equal(["23", "30"], lead.Seconds);
        Assert.Equal(["250", "000"], lead.Milli);
        // The first-run board the menu writes from this entry.
        Assert.Equal("ABC,83250,,83250,XYZ,90000,,90000,", LocalLeaderboard.DefaultTable(lead.Names, lead.Score));

        var online = inventoryOnlineTracks.Create(tracks);
        // The online list must keep the menu's order too, so that an index means the same track in
        // both.
        Assert.Equal(menu.SceneName, online.MultiPlayerTrackNameList);
        Assert.Equal(menu.TableName, online.MultiPlayerTrackDisplayedNameList);
        Assert.Equal(4, online.MultiPlayerTrackImageList.Count);
    }

    [Fact]
    public void The_shipped_tracks_give_pictures_drawn_from_the_track_and_every_asset_fills()
    {
        var data = GameData.Load(RepoTracks.Directory);
        Assert.NotEmpty(data.Tracks);
        var first = data.Tracks[0];
        var map = first.Picture!;
        Assert.Equal(TrackPictures.MapWidth, map.Width);
        var colours = new HashSet<uint>();
        // A pixel takes four bytes, so reading a uint every four bytes gives one value for each
        // colour, alpha included.
        for (int i = 0; i < map.Pixels!.Length; i += 4)
            colours.Add(BitConverter.ToUInt32(map.Pixels, i));
        Assert.True(colours.Count > 20, "the map is a flat colour");
        // Read as a little-endian uint, the bytes 250, 250, 250, 255 give 0xFFFAFAFA, an opaque
        // near-white.
        Assert.Contains(0xFFFAFAFAu, colours); // the start line's white squares
        Assert.Equal(data.Tracks.Count, data.MainMenu.SceneName.Count);
        Assert.Equal(data.Tracks.Count, data.OnlineTracks.MultiPlayerTrackImageList.Count);
        // The menu must hold the very same texture object as the track listing, not a second
        // drawing of it.
        Assert.Same(data.Tracks[0].Picture, data.MainMenu.TableSpriteList[0]);
    }

    [Fact]
    public void A_broken_or_missing_track_keeps_its_place_and_number_in_the_menu_and_says_why()
    {
        // The copy is private to this test, so damaging it leaves the repository's own track files
        // untouched.
        using var dir = DamagedTracks.Copy();
        var data = GameData.Load(dir.Path);
        var menu = data.MainMenu;

        Assert.Equal(["1", "2", "3", "4", "5", "6", "7", "8"], menu.SceneName);
        // Unavailable is indexed by menu position, so track 3 is entry 2. Its file can still be
        // read, which is why its real name is shown.
        Assert.StartsWith("slope of ", menu.Unavailable[2], StringComparison.Ordinal);
        Assert.Equal("Steep Ring", menu.TableName[2]);
        Assert.Equal("the track file is missing", menu.Unavailable[4]);
        // With no file there is no name to read, so the label falls back to the track number.
        Assert.Equal("Track 5", menu.TableName[4]);
        // A null reason marks a track that can be raced; the indexes listed are those of all
        // tracks but 3 and 5.
        Assert.All((int[])[0, 1, 3, 5, 6, 7], i => Assert.Null(menu.Unavailable[i]));
        // Unavailable tracks need a picture as well, since they still take up a place in the menu.
        Assert.All(menu.TableSpriteList, Assert.NotNull);
        // Only the tracks that can be raced go into the championships and the online rotation.
        Assert.Equal(["1", "2", "4", "6", "7", "8"], data.Tracks.Select(t => t.SceneName));
        Assert.Equal(data.Tracks.Select(t => t.SceneName), data.OnlineTracks.MultiPlayerTrackNameList);
        Assert.DoesNotContain(data.Championships.listOfChampionship.SelectMany(c => c.scenesName), s => s is "3" or "5");
    }

    [Fact]
    public void The_default_leaderboards_are_stored_on_the_first_run_as_the_menu_would_store_them()
    {
        using var dir = new TempDir();
        // Declared after the folder, so it is disposed first and the store is closed before its
        // folder is deleted.
        using var prefs = Prefs.Open(dir.Path);
        var menu = MainMenuTrackTable.Create(Tracks(1, 2));
        for (int i = 0; i < menu.SceneName.Count; i++)
            LocalLeaderboard.WriteDefaultTable(prefs, menu.SceneName[i], menu.LeadName[i].Names, menu.LeadName[i].Score);
        // Reading back track 2 shows that the boards are stored by scene name: ABC with 83250
        // comes ahead of XYZ with 90000.
        var board = LocalLeaderboard.Load(prefs, "2");
        Assert.Equal(["ABC", "XYZ"], board.Sorted.Select(e => e.name));
    }
}

/// <summary>The track files of the repository, found from the test's own folder.</summary>
internal static class RepoTracks
{
    /// <summary>
    /// Searched once, on first use. If the search fails, the exception reaches the test wrapped in
    /// a TypeInitializationException.
    /// </summary>
    public static string Directory { get; } = Find();

    private static string Find()
    {
        // Climbs from the test binaries towards the drive root, where Parent is null, and takes
        // the first folder that contains the track data.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "src", "Kerbdash.Game", "content", "tracks", "data");
            // The full name is needed because this class has a Directory property of its own.
            if (System.IO.Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("the repository's track files were not found above " + AppContext.BaseDirectory);
    }
}

/// <summary>The shipped tracks with track 3 too steep for the track checks and track 5's file gone.</summary>
internal static class DamagedTracks
{
    public static TempDir Copy()
    {
        var dir = new TempDir();
        foreach (string file in System.IO.Directory.EnumerateFiles(RepoTracks.Directory, "*.toml"))
            File.Copy(file, System.IO.Path.Combine(dir.Path, System.IO.Path.GetFileName(file)));
        // Lifts a single ring point by 60 so that the road beside it is far too steep. Replace
        // returns the text unchanged when nothing matches, so this string must follow any edit to
        // RingPoints.
        string wall = TrackFixtures.RingPoints.Replace("{ x = 144, z = -72 },", "{ x = 144, z = -72, y = 60 },", StringComparison.Ordinal);
        // Overwrites the copied track 3, so it has to come after the copy loop. The new name lets
        // the test tell this file's title from a fallback label.
        File.WriteAllText(System.IO.Path.Combine(dir.Path, "3.toml"), TrackFixtures.Ring(points: wall).Replace("Test Ring", "Steep Ring", StringComparison.Ordinal));
        File.Delete(System.IO.Path.Combine(dir.Path, "5.toml"));
        return dir;
    }
}

internal sealed class TempDir : IDisposable
{
    /// <summary>
    /// The initializer runs before the constructor body, which therefore finds the path already
    /// set. The GUID keeps tests that run at the same time out of each other's folders.
    /// </summary>
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "kerbdash-data-" + Guid.NewGuid().ToString("N"));

    public TempDir() => System.IO.Directory.CreateDirectory(Path);

    public void Dispose()
    {
        try
        {
            // An IOException, such as a file still being open, is swallowed so that a failed
            // cleanup does not hide the test's own result.
            System.IO.Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
