namespace Kerbdash.Game.Services;

/// <summary>How a placement's playback ended.</summary>
public enum ShowResult
{
    /// <summary>Nothing could be played (no connection, nothing loaded, a broken reel).</summary>
    Failed,

    /// <summary>The player left before the end.</summary>
    Skipped,

    /// <summary>Watched to the end: the reward is earned.</summary>
    Finished,
}

/// <summary>What the advertising client tells the game. Every notification comes on the main thread, during a frame.</summary>
public interface IAdvertisingListener
{
    void OnAdsReady(string placementId);

    void OnAdsDidError(string message);

    void OnAdsDidStart(string placementId);

    void OnAdsDidFinish(string placementId, ShowResult result);
}

/// <summary>
/// The advertising client the game talks to: set up once with the game's identifier, asked whether a
/// placement is ready, told to show it; it answers through its listeners. A null or empty placement
/// means the default one (the interstitial).
/// </summary>
public interface IAdvertisingClient
{
    bool IsInitialized { get; }

    bool TestMode { get; }

    void AddListener(IAdvertisingListener listener);

    void RemoveListener(IAdvertisingListener listener);

    void Initialize(string gameId, bool testMode);

    bool IsReady(string? placementId = null);

    void Show(string? placementId = null);
}

/// <summary>The placements the game uses.</summary>
public static class Placements
{
    /// <summary>The default placement: a video between screens, skippable.</summary>
    public const string Interstitial = "video";

    /// <summary>The video that unlocks a car.</summary>
    public const string RewardedVideo = "rewardedVideo";

    public static string OrDefault(string? placementId) => string.IsNullOrEmpty(placementId) ? Interstitial : placementId;
}
