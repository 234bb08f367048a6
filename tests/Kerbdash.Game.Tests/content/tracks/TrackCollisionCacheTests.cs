/*
 * Checks that a track's collision geometry comes out the same whether it is meshed from the track
 * file or read back from the cache beside it. TrackSceneBuilder.Prepare does both: it uses a cache
 * that fits the file's text, and otherwise meshes the track and writes a new one. The tests call
 * it twice, changing the file or the cache in between, and compare the results through Describe.
 * TryLoad is then asked directly, because equal geometry alone can't show where it came from.
 */
using Kerbdash.Game.Content.Tracks;

namespace Kerbdash.Game.Tests.Content.Tracks;

public sealed class TrackCollisionCacheTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case starts with its own folder and
    /// no cache in it.
    /// </summary>
    private readonly string directory = Directory.CreateTempSubdirectory("kerbdash-cache-").FullName;

    /// <summary>
    /// The tests work on copies because they edit track files and damage caches, and the cache's
    /// path follows from the track file's.
    /// </summary>
    public TrackCollisionCacheTests()
    {
        foreach (int n in (ReadOnlySpan<int>)[1, 4])
            File.Copy(Path.Combine(TrackCatalog.DefaultDirectory, TrackCatalog.FileName(n)), TrackFile(n));
    }

    public void Dispose() => Directory.Delete(directory, recursive: true);

    private string TrackFile(int n) => Path.Combine(directory, TrackCatalog.FileName(n));

    [Theory]
    [InlineData(1)]
    [InlineData(4)]   // with lamps by the road
    public void A_race_s_track_read_back_from_its_cache_is_the_one_meshed_from_its_file_bit_for_bit(int n)
    {
        var made = TrackSceneBuilder.Prepare(directory, n, visuals: false);
        // Track 4 must really have lamps, or the comparison of lamps below would compare nothing.
        Assert.True(n != 4 || made.Geometry!.Lamps.Count > 0);
        Assert.True(File.Exists(TrackCollisionCache.PathFor(TrackFile(n))));
        var read = TrackSceneBuilder.Prepare(directory, n, visuals: false);
        Assert.Equal(Describe(made.Geometry!), Describe(read.Geometry!));
        Assert.Equal(Describe(made.Geometry!), Describe(TrackGeometry.Build(made.Entry.Layout!, visuals: false)));
        // And what it gave back was the cache's.
        Assert.NotNull(TrackCollisionCache.TryLoad(TrackFile(n), TrackCollisionCache.Key(File.ReadAllText(TrackFile(n))), made.Entry.Layout!));
    }

    [Fact]
    public void An_edited_track_file_is_meshed_again_and_never_read_from_the_old_cache()
    {
        // This first call leaves a cache made from the old text. The key is taken from the file's
        // text, so the edit below gives a new key. The NotEqual also guards the test itself: if
        // the file no longer held "width = 14", nothing would change and it would fail.
        var before = TrackSceneBuilder.Prepare(directory, 1, visuals: false);
        File.WriteAllText(TrackFile(1), File.ReadAllText(TrackFile(1)).Replace("width = 14", "width = 18", StringComparison.Ordinal));
        var after = TrackSceneBuilder.Prepare(directory, 1, visuals: false);
        var fresh = TrackGeometry.Build(TrackCatalog.Load(directory, 1).Layout!, visuals: false);
        Assert.NotEqual(Describe(before.Geometry!), Describe(after.Geometry!));
        Assert.Equal(Describe(fresh), Describe(after.Geometry!));
    }

    /// <summary>
    /// Each name must have its case in the switch below. One without a case would leave the cache
    /// whole, and the Assert.Null after it would fail.
    /// </summary>
    public static TheoryData<string> Damages => ["cut short", "garbage", "empty", "another build"];

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_cache_that_does_not_read_back_whole_is_made_again(string damage)
    {
        var made = TrackSceneBuilder.Prepare(directory, 1, visuals: false);
        string cache = TrackCollisionCache.PathFor(TrackFile(1));
        string key = TrackCollisionCache.Key(File.ReadAllText(TrackFile(1)));
        byte[] whole = File.ReadAllBytes(cache);
        switch (damage)
        {
            case "cut short": File.WriteAllBytes(cache, whole[..(whole.Length * 2 / 3)]); break;
            // The bytes repeat the same way in each run, so a failure can be reproduced: i = 7
            // gives 259, which wraps to 3.
            case "garbage": File.WriteAllBytes(cache, [.. Enumerable.Range(0, 4096).Select(i => (byte)(i * 37))]); break;
            case "empty": File.WriteAllBytes(cache, []); break;
            // This cache is complete and well formed and lies at the same path; only its key is
            // wrong. So it tests the key check, where the other cases test the reading.
            case "another build": TrackCollisionCache.TrySave(TrackFile(1), key + "-old", made.Geometry!); break;
        }
        Assert.Null(TrackCollisionCache.TryLoad(TrackFile(1), key, made.Entry.Layout!));
        // Prepare must replace the bad cache as well as mesh again, which the last assertion shows
        // by loading it with the right key.
        var again = TrackSceneBuilder.Prepare(directory, 1, visuals: false);
        Assert.Equal(Describe(made.Geometry!), Describe(again.Geometry!));
        Assert.NotNull(TrackCollisionCache.TryLoad(TrackFile(1), key, made.Entry.Layout!));
    }

    [Fact]
    public void A_cache_folder_that_cannot_be_made_only_means_no_cache()
    {
        // A plain file under the folder's name keeps the folder from being created, so Prepare has
        // to go on without saving.
        File.WriteAllText(Path.Combine(directory, TrackCollisionCache.FolderName), "in the way");
        var made = TrackSceneBuilder.Prepare(directory, 1, visuals: false);
        Assert.True(made.Entry.IsValid);
        Assert.Equal(Describe(TrackGeometry.Build(made.Entry.Layout!, visuals: false)), Describe(made.Geometry!));
    }

    /// <summary>Everything a race takes from the pieces, floats by their bits.</summary>
    private static List<string> Describe(TrackGeometry g)
    {
        var lines = new List<string>();
        foreach (var p in g.Pieces)
        {
            lines.Add($"{p.Group} {p.Name} {p.Tag} {p.Look} {p.Barrier} {p.Meshes.Count}");
            // A piece without collision still leaves its header line, so a missing or renamed
            // piece shows up too.
            if (p.Collision is not { } c) continue;
            var text = new System.Text.StringBuilder();
            // Bits are compared because printed floats could hide a small difference, and 0 and -0
            // differ here. Vertices and indices are listed in order, so the same mesh in another
            // order counts as different.
            foreach (var v in c.Vertices) text.Append(BitConverter.SingleToInt32Bits(v.X)).Append(',').Append(BitConverter.SingleToInt32Bits(v.Y)).Append(',').Append(BitConverter.SingleToInt32Bits(v.Z)).Append(';');
            text.Append('|').AppendJoin(',', c.Indices.ToArray());
            lines.Add(text.ToString());
        }
        foreach (var l in g.Lamps)
            lines.Add($"lamp {BitConverter.SingleToInt32Bits(l.Foot.X)} {BitConverter.SingleToInt32Bits(l.Foot.Z)} {BitConverter.SingleToInt32Bits(l.Light.Y)} {l.Facing}");
        return lines;
    }
}
