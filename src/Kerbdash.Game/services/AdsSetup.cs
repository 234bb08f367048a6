using Kerbdash.Engine.Core;
using Kerbdash.Game.Content.Data;
using Kerbdash.Game.Race;

namespace Kerbdash.Game.Services;

/// <summary>Makes the run's advertising client and the object that listens to it, from the settings.</summary>
public static class AdsSetup
{
    public const string ObjectName = "AdsManager";

    /// <summary>The settings of this run (the privacy button reads its address here).</summary>
    public static AdsSettings Settings { get; private set; } = new();

    /// <summary>
    /// Adds the client chosen by <paramref name="settings"/> (the sponsor reel, or the offline client)
    /// and the surviving "AdsManager" object with its <see cref="InitializeAdsScript"/>.
    /// </summary>
    public static InitializeAdsScript Install(EngineHost host, AdsSettings settings, MainMenuTrackTable? tracks = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(settings);
        Settings = settings;
        IAdvertisingClient client = settings.Provider == AdsSettings.Offline
            ? new OfflineAds()
            : host.GetSystem<SponsorReelAds>() ?? host.AddSystem(new SponsorReelAds(h => PickContent(h, tracks)));
        var obj = host.CreateObject(ObjectName);
        var ads = obj.AddComponent(new InitializeAdsScript { gameId = settings.GameId, testMode = settings.TestMode, client = client });
        host.DontDestroyOnLoad(obj);
        return ads;
    }

    /// <summary>The first track the player has not opened yet that can be built, or a plain sponsor card when every track is open.</summary>
    public static ReelContent PickContent(EngineHost host, MainMenuTrackTable? tracks)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (tracks is null) return SponsorReelAds.DefaultContent;
        for (int i = 0; i < tracks.SceneName.Count; i++)
        {
            // A track that cannot be built has nothing to fly through.
            if (RaceRecords.IsOpen(host.Prefs, tracks.SceneName, tracks.UnlockOrLock, i) || (i < tracks.Unavailable.Count && tracks.Unavailable[i] is not null))
                continue;
            string before = i > 0 ? tracks.TableName[i - 1] : "the track before it";
            var sky = i < tracks.TableBackgroundSpriteList.Count ? tracks.TableBackgroundSpriteList[i] : null;
            int? number = int.TryParse(tracks.SceneName[i], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) ? n : null;
            return new ReelContent(tracks.TableName[i], $"Finish in the top three on {before} to open it.", sky, number);
        }
        return SponsorReelAds.DefaultContent;
    }
}
