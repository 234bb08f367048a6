using System.Globalization;
using Kerbdash.Engine.Logging;
using Kerbdash.Engine.Storage;

namespace Kerbdash.Game.Race;

/// <summary>What an offline race leaves in the store: points per place, player 1's best place per track, and track unlocks.</summary>
public static class RaceRecords
{
    /// <summary>
    /// Points of a result row and of a championship race: cars + 1 − position (4, 3, 2, 1 with four cars).
    /// Never below zero, so a position pushed past the last place by a tie cannot take points away.
    /// </summary>
    public static int RowPoints(int carsInRace, int position) => Math.Max(0, carsInRace + 1 - position);

    /// <summary>The "TotalPoints" a track's best place is worth: 3, 2 or 1 for places 1, 2, 3; nothing otherwise.</summary>
    public static int PlacePoints(int place) => place is >= 1 and <= 3 ? 4 - place : 0;

    /// <summary>
    /// The "_Lock" key of the track after <paramref name="sceneName"/>: its number + 1, a scene whose name is not a
    /// number counting as 0.
    /// </summary>
    public static string NextTrackLockKey(string sceneName)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        // A long, so the track after "2147483647" is "2147483648" rather than a negative number.
        long track = long.TryParse(sceneName, NumberStyles.Integer, CultureInfo.InvariantCulture, out long n) ? n : 0;
        return PrefsKeys.Lock((track + 1).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>A track is open only when its "_Lock" key holds exactly "Unlocked".</summary>
    public static bool IsUnlocked(Prefs prefs, string sceneName)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        return prefs.GetString(PrefsKeys.Lock(sceneName)) == PrefsKeys.Unlocked;
    }

    /// <summary>
    /// Whether track <paramref name="index"/> of a track table is open: stored so, or opened by the table from the
    /// start. The menu stores the latter at its start, but the hub, the progress report and the sponsor reel can
    /// look before any menu has run.
    /// </summary>
    public static bool IsOpen(Prefs prefs, IReadOnlyList<string> sceneNames, IReadOnlyList<bool> openAtStart, int index)
    {
        ArgumentNullException.ThrowIfNull(sceneNames);
        ArgumentNullException.ThrowIfNull(openAtStart);
        if ((uint)index >= (uint)sceneNames.Count)
            return false;
        return IsUnlocked(prefs, sceneNames[index]) || (index < openAtStart.Count && openAtStart[index]);
    }

    public static void Unlock(Prefs prefs, string sceneName)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        prefs.SetString(PrefsKeys.Lock(sceneName), PrefsKeys.Unlocked);
    }

    /// <summary>Opens every track of a newly won championship for Arcade and TimeTrial.</summary>
    public static void UnlockTracks(Prefs prefs, IEnumerable<string> sceneNames)
    {
        ArgumentNullException.ThrowIfNull(sceneNames);
        foreach (string scene in sceneNames)
            Unlock(prefs, scene);
    }

    /// <summary>
    /// Player 1 finished <paramref name="sceneName"/> in <paramref name="place"/>. In the first three this opens the
    /// next track and, when it beats the stored best place, stores the new place and its points. Returns whether the
    /// best place improved. A stored place outside 1…3 (damaged) counts as never placed, so it cannot block records.
    /// </summary>
    public static bool RecordPlayerOnePlace(Prefs prefs, string sceneName, int place, Log? log = null)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        ArgumentNullException.ThrowIfNull(sceneName);
        if (place is < 1 or > 3)
            return false;

        prefs.SetString(NextTrackLockKey(sceneName), PrefsKeys.Unlocked);
        log?.Info("Unlock");

        string positionKey = PrefsKeys.PlayerPosition(sceneName);
        int best = prefs.GetInt(positionKey);
        if (best is >= 1 and <= 3 && best <= place)
            return false;
        prefs.SetInt(positionKey, place);
        prefs.SetInt(PrefsKeys.TotalPoints(sceneName), PlacePoints(place));
        return true;
    }
}
