using Kerbdash.Engine.Storage;
using Kerbdash.Game.Content.Cars;
using Kerbdash.Game.Race;

namespace Kerbdash.Game.Frontend.Cars;

/// <summary>Where a car stands with the unlock rule.</summary>
public enum CarUnlockState
{
    /// <summary>Not enough points yet.</summary>
    Locked,

    /// <summary>Points reached; one rewarded video still to watch.</summary>
    NeedsVideo,

    /// <summary>Free to drive (car 0 always is).</summary>
    Unlocked,
}

/// <summary>
/// The unlock rule of the car pages: cars 1 to 8 need the points of <see cref="CarCatalog.UnlockPoints"/>,
/// counted over the offline tracks 1 to 26 and the online total, and then their own rewarded video,
/// which counts as watched only when "Car" + n + "Ad" holds n itself.
/// </summary>
public static class CarUnlocks
{
    /// <summary>Tracks above this number keep their points in the store but never count.</summary>
    public const int LastCountedTrack = 26;

    public const int CarCount = 9;

    public static int PointsNeeded(int car) => (uint)car < CarCount ? CarCatalog.UnlockPoints[car] : int.MaxValue;

    /// <summary>
    /// The sum of "TotalPoints1" … "TotalPoints26" and "OnlinePoint"; a missing key counts 0. A store edited by
    /// hand can hold anything, so the sum is held at the ends of the int range rather than wrapping to a
    /// negative total that would lock every car.
    /// </summary>
    public static int OfflineTracksTotalPoints(Prefs prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        return Saturate(OfflineTrackPoints(prefs) + prefs.GetInt(PrefsKeys.OnlinePoint));
    }

    /// <summary>The points of tracks 1 to 26 alone, summed wide so no stored values can overflow it.</summary>
    public static long OfflineTrackPoints(Prefs prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        long total = 0;
        for (int track = 1; track <= LastCountedTrack; track++)
            total += prefs.GetInt(PrefsKeys.TotalPoints(track));
        return total;
    }

    /// <summary>A wide sum held within the int range.</summary>
    public static int Saturate(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);

    public static bool VideoWatched(Prefs prefs, int car)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        return car is >= 1 and < CarCount && prefs.GetInt(PrefsKeys.CarAd(car)) == car;
    }

    public static CarUnlockState StateOf(Prefs prefs, int car, int totalPoints)
    {
        if (car == 0) return CarUnlockState.Unlocked;
        if ((uint)car >= CarCount || totalPoints < PointsNeeded(car)) return CarUnlockState.Locked;
        return VideoWatched(prefs, car) ? CarUnlockState.Unlocked : CarUnlockState.NeedsVideo;
    }
}
