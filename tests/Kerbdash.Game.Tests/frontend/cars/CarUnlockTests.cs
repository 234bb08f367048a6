/*
 * Checks the rule that opens cars: enough points first, then the car's own video, with the points
 * summed from the tracks and the online score. The rule's tests call CarUnlocks on in-memory
 * prefs, passing a total in or having OfflineTracksTotalPoints work it out. The last two tests put
 * a CarLock on a bare page through the Page helper and read which masks it shows.
 * CarLock.carNumber is static, so it is read only after the lock has set it in the same test.
 */
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Logging;
using Kerbdash.Engine.Storage;
using Kerbdash.Game.Frontend.Cars;
using Kerbdash.Game.Race;

namespace Kerbdash.Game.Tests.Frontend.Cars;

public class CarUnlockTests
{
    /// <summary>
    /// Gives three rows for each car from 1 to 8, right at its limit. For car 3: 23 points with the
    /// video watched is Locked, 24 without it is NeedsVideo, 24 with it is Unlocked.
    /// </summary>
    public static TheoryData<int, int, bool, CarUnlockState> Thresholds()
    {
        var data = new TheoryData<int, int, bool, CarUnlockState>();
        // Points needed, indexed by car number less one: car 1 needs 7 and car 8 needs 84.
        int[] needed = [7, 15, 24, 34, 45, 57, 70, 84];
        for (int car = 1; car <= 8; car++)
        {
            int points = needed[car - 1];
            // The video counts as watched here, to show that it can't make up for a missing point.
            data.Add(car, points - 1, true, CarUnlockState.Locked);
            data.Add(car, points, false, CarUnlockState.NeedsVideo);
            data.Add(car, points, true, CarUnlockState.Unlocked);
        }
        // Car 0 is free from the start, with no points and no video.
        data.Add(0, 0, false, CarUnlockState.Unlocked);
        return data;
    }

    [Theory]
    [MemberData(nameof(Thresholds))]
    public void Each_car_needs_its_points_and_then_its_own_video(int car, int points, bool watched, CarUnlockState expected)
    {
        var prefs = Prefs.InMemory();
        // The mark is the car's number under its own key. Car 0 needs none, so nothing is stored
        // for it.
        if (watched && car > 0)
            prefs.SetInt(PrefsKeys.CarAd(car), car);
        Assert.Equal(expected, CarUnlocks.StateOf(prefs, car, points));
    }

    [Theory]
    [InlineData(1, CarUnlockState.NeedsVideo)]
    [InlineData(3, CarUnlockState.Unlocked)]
    [InlineData(4, CarUnlockState.NeedsVideo)]
    public void Only_the_cars_own_number_marks_its_video_as_watched(int stored, CarUnlockState expected)
    {
        var prefs = Prefs.InMemory();
        prefs.SetInt("Car3Ad", stored);
        // 100 points are far above car 3's 24, so only the stored mark decides.
        Assert.Equal(expected, CarUnlocks.StateOf(prefs, 3, 100));
    }

    /// <summary>
    /// A sum beyond either end of int stops at that end. The last row's exact sum, 2147483647 -
    /// 2147483648 + 10 = 9, fits, so it must come out unchanged; holding a partial sum such as
    /// track 1 plus online at the maximum would give -1.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, 3, 0, int.MaxValue)]
    [InlineData(3, 3, int.MaxValue, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue, int.MaxValue)]
    [InlineData(int.MinValue, -1, 0, int.MinValue)]
    [InlineData(int.MaxValue, int.MinValue, 10, 9)]
    public void The_total_holds_at_the_ends_of_the_range_instead_of_wrapping(int track1, int track2, int online, int expected)
    {
        var prefs = Prefs.InMemory();
        prefs.SetInt("TotalPoints1", track1);
        prefs.SetInt("TotalPoints2", track2);
        prefs.SetInt("OnlinePoint", online);
        int total = CarUnlocks.OfflineTracksTotalPoints(prefs);
        Assert.Equal(expected, total);
        // The unlock rule sees the same sane figure: a huge total opens every car up to its video.
        Assert.Equal(expected >= 84 ? CarUnlockState.NeedsVideo : CarUnlockState.Locked, CarUnlocks.StateOf(prefs, 8, total));
    }

    [Fact]
    public void The_total_adds_tracks_one_to_twenty_six_and_the_online_points()
    {
        var prefs = Prefs.InMemory();
        prefs.SetInt("TotalPoints1", 3);
        prefs.SetInt("TotalPoints26", 2);
        prefs.SetInt("TotalPoints27", 50); // stored, never counted
        prefs.SetInt("OnlinePoint", 19);
        Assert.Equal(24, CarUnlocks.OfflineTracksTotalPoints(prefs));
        // 24 points open car 3 only with the online points counted in.
        Assert.Equal(CarUnlockState.NeedsVideo, CarUnlocks.StateOf(prefs, 3, CarUnlocks.OfflineTracksTotalPoints(prefs)));
        // Without the 19 online points only 3 + 2 = 5 are left, well under the 24 for car 3.
        prefs.DeleteKey("OnlinePoint");
        Assert.Equal(CarUnlockState.Locked, CarUnlocks.StateOf(prefs, 3, CarUnlocks.OfflineTracksTotalPoints(prefs)));
    }

    private sealed class Page : IDisposable
    {
        /// <summary>
        /// Stores the points and any extra keys before the lock is added and the one frame runs, so
        /// the lock's first look at the prefs already finds them. The three masks are plain objects
        /// handed to it directly.
        /// </summary>
        public Page(int points, params (string Key, int Value)[] stored)
        {
            Host = new EngineHost(new Log(new RecordingLogSink()));
            Host.Prefs.SetInt("TotalPoints1", points);
            foreach (var (key, value) in stored)
                Host.Prefs.SetInt(key, value);
            var root = Host.CreateObject("CarPage");
            Padlock = Host.CreateObject("carLock", root.Transform);
            MaskValid = Host.CreateObject("MaskValid", root.Transform);
            AdMask = Host.CreateObject("AdMask", root.Transform);
            Lock = root.AddComponent(new CarLock { carLock = Padlock, MaskValid = MaskValid, AdMask = AdMask });
            Host.Frame(0.02);
        }

        public EngineHost Host { get; }
        public CarLock Lock { get; }
        public GameObject Padlock { get; }
        public GameObject MaskValid { get; }
        public GameObject AdMask { get; }

        public (bool Padlock, bool MaskValid, bool AdMask) Masks => (Padlock.ActiveSelf, MaskValid.ActiveSelf, AdMask.ActiveSelf);

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Car 4 needs 34 points. At 33 all three masks show, at 34 only the ad mask is left, and with
    /// its video marked by a 4 none is.
    /// </summary>
    [Theory]
    [InlineData(33, 0, true, true, true)]
    [InlineData(34, 0, false, false, true)]
    [InlineData(34, 4, false, false, false)]
    public void Car_four_shows_the_masks_of_its_state(int points, int car4Ad, bool padlock, bool maskValid, bool adMask)
    {
        using var page = new Page(points, ("CarNumberPref", 4), ("Car4Ad", car4Ad));
        Assert.Equal((padlock, maskValid, adMask), page.Masks);
    }

    [Fact]
    public void The_arrows_wrap_and_store_the_car_shown()
    {
        // No car is stored, so the lock starts at 0: left goes round to 8 and right goes back to
        // 0. Car 0 is free, so no mask may show even with 0 points.
        using var page = new Page(0);
        page.Lock.onClickLeft();
        Assert.Equal(8, CarLock.carNumber);
        Assert.Equal(8, page.Host.Prefs.GetInt("CarNumberPref"));
        page.Lock.onClickRight();
        Assert.Equal(0, CarLock.carNumber);
        Assert.Equal((false, false, false), page.Masks);
    }
}
