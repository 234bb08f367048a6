namespace Kerbdash.Game.Services;

/// <summary>
/// The advertising client with no connection: it never has anything ready, reports an error when set
/// up, and a show attempt fails at once, so the game's "no video" notices can be seen and tested.
/// </summary>
public sealed class OfflineAds : IAdvertisingClient
{
    public const string NoConnection = "No connection to the advertising service";

    private readonly List<IAdvertisingListener> listeners = [];

    public bool IsInitialized { get; private set; }

    public bool TestMode { get; private set; }

    public void AddListener(IAdvertisingListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (!listeners.Contains(listener)) listeners.Add(listener);
    }

    public void RemoveListener(IAdvertisingListener listener) => listeners.Remove(listener);

    public void Initialize(string gameId, bool testMode)
    {
        IsInitialized = true;
        TestMode = testMode;
        foreach (var listener in listeners.ToArray()) listener.OnAdsDidError(NoConnection);
    }

    public bool IsReady(string? placementId = null) => false;

    public void Show(string? placementId = null)
    {
        string placement = Placements.OrDefault(placementId);
        foreach (var listener in listeners.ToArray()) listener.OnAdsDidFinish(placement, ShowResult.Failed);
    }
}
