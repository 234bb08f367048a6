using Kerbdash.Engine.Core;
using Kerbdash.Engine.Rendering;

namespace Kerbdash.Game.Services;

/// <summary>
/// What a sponsor reel shows: a track the player has still to open, a line about how to get it, and the
/// track's number, whose meshes the reel flies over (read from <paramref name="TrackDirectory"/>, else the
/// shipped tracks). <paramref name="Backdrop"/> is behind the title card until the flight starts, and
/// all there is without a track.
/// </summary>
public sealed record ReelContent(string Title, string Line, Engine.Rendering.Texture? Backdrop = null, int? Track = null, string? TrackDirectory = null);

/// <summary>
/// The game's own advertising client: each placement "loads" for a moment after set-up and after
/// every showing, then plays as a full-screen sponsor reel the game draws itself, with a countdown
/// and a skip button after a few seconds, and reports finished or skipped as a real client would.
/// Runs beside the scenes, so a reel survives a scene change; notifications come during a frame.
/// </summary>
public sealed class SponsorReelAds : EngineSystem, IAdvertisingClient
{
    private static readonly string[] Known = [Placements.Interstitial, Placements.RewardedVideo];

    private readonly List<IAdvertisingListener> listeners = [];
    private readonly Dictionary<string, float> loading = [];
    private readonly HashSet<string> ready = [];
    private readonly Func<EngineHost, ReelContent>? content;
    private string? showing;

    /// <param name="content">Picks what a reel shows; a plain sponsor card when null.</param>
    public SponsorReelAds(Func<EngineHost, ReelContent>? content = null) => this.content = content;

    /// <summary>Seconds a placement takes to become ready.</summary>
    public float LoadSeconds { get; init; } = 1.5f;

    public float InterstitialSeconds { get; init; } = 8f;

    public float RewardedSeconds { get; init; } = 15f;

    /// <summary>The skip button appears after this many seconds.</summary>
    public float SkipAfterSeconds { get; init; } = 5f;

    public bool IsInitialized { get; private set; }

    public bool TestMode { get; private set; }

    /// <summary>Whether a sponsor reel is on screen in <paramref name="host"/>: the pages under it leave the keys alone.</summary>
    public static bool IsPlaying(EngineHost host) => host?.GetSystem<SponsorReelAds>()?.Current is { IsDestroyed: false };

    /// <summary>The reel on screen, or null.</summary>
    public SponsorReel? Current { get; private set; }

    public void AddListener(IAdvertisingListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (!listeners.Contains(listener)) listeners.Add(listener);
    }

    public void RemoveListener(IAdvertisingListener listener) => listeners.Remove(listener);

    public void Initialize(string gameId, bool testMode)
    {
        if (!AdsSettings.IsValidGameId(gameId))
        {
            Notify(l => l.OnAdsDidError($"The advertising service does not know the game '{gameId}': a game identifier is seven digits"));
            return;
        }
        IsInitialized = true;
        TestMode = testMode;
        Load(Placements.Interstitial);
        Load(Placements.RewardedVideo);
    }

    public bool IsReady(string? placementId = null) => IsInitialized && showing is null && ready.Contains(Placements.OrDefault(placementId));

    public void Show(string? placementId = null)
    {
        string placement = Placements.OrDefault(placementId);
        if (!IsReady(placement))
        {
            Notify(l => l.OnAdsDidError($"Placement '{placement}' is not ready"));
            Notify(l => l.OnAdsDidFinish(placement, ShowResult.Failed));
            return;
        }
        ReelContent shown;
        try
        {
            shown = content?.Invoke(Host) ?? DefaultContent;
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or ArgumentException or FormatException)
        {
            Notify(l => l.OnAdsDidError($"The sponsor reel could not be made: {e.Message}"));
            Notify(l => l.OnAdsDidFinish(placement, ShowResult.Failed));
            return;
        }
        ready.Remove(placement);
        showing = placement;
        bool rewarded = placement == Placements.RewardedVideo;
        Current = SponsorReel.Play(Host, shown, rewarded ? RewardedSeconds : InterstitialSeconds, SkipAfterSeconds, rewarded, TestMode, ended => End(placement, ended));
        Notify(l => l.OnAdsDidStart(placement));
    }

    public static ReelContent DefaultContent { get; } = new("Kerbdash Tour", "Race every track. Open every car.");

    public override void LateFrame()
    {
        if (loading.Count == 0) return;
        float dt = Host.Time.UnscaledDeltaTime;
        foreach (string placement in Known)
        {
            if (!loading.ContainsKey(placement))
                continue;
            float left = loading[placement] - dt;
            if (left > 0f)
            {
                loading[placement] = left;
                continue;
            }
            loading.Remove(placement);
            ready.Add(placement);
            Notify(l => l.OnAdsReady(placement));
        }
    }

    private void End(string placement, ShowResult result)
    {
        showing = null;
        Current = null;
        Load(placement);
        Notify(l => l.OnAdsDidFinish(placement, result));
    }

    private void Load(string placement)
    {
        ready.Remove(placement);
        loading[placement] = LoadSeconds;
    }

    private void Notify(Action<IAdvertisingListener> call)
    {
        foreach (var listener in listeners.ToArray()) call(listener);
    }
}
