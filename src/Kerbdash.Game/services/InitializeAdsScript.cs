// Plain public fields on purpose: the scene wires these directly, and the page buttons reach the
// advertising set-up through the statics.
#pragma warning disable CA1051, CA2211

using System.Collections;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Coroutines;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Frontend.Cars;
using Kerbdash.Game.Race;

namespace Kerbdash.Game.Services;

/// <summary>
/// Sets the advertising client up at the start of the run and answers its notifications: one
/// interstitial per run, in a menu scene after four minutes; rewarded videos that unlock the car on
/// show. Its object survives scene loads so the listener stays registered.
/// </summary>
public sealed class InitializeAdsScript : Component, IAdvertisingListener
{
    public const string MenuScene = "Menu";
    public const string LobbyScene = "Kavo_Lobby";
    public const string NotReadyMessage = "Interstitial ad not ready at the moment! Please try again later!";

    /// <summary>The game's identifier at the advertising service, from the settings file.</summary>
    public string gameId = "";

    public string myPlacementId = Placements.RewardedVideo;
    public static string myPlacementIdStatic = Placements.RewardedVideo;
    public bool testMode;

    /// <summary>The watch button, taken from the car page once a rewarded video is ready.</summary>
    public Button? myButton;

    /// <summary>The client this run talks to.</summary>
    public IAdvertisingClient? client;

    public float interstitialDelaySeconds = 240f;
    public float watchButtonDelaySeconds = 10f;

    /// <summary>The set-up of this run, for the page buttons.</summary>
    public static InitializeAdsScript? Instance;

    /// <summary>
    /// Set once the rewarded video has been ready for the button delay, cleared when one is played. A car
    /// page that opens later than that enables its watch button from this, instead of waiting for a ready
    /// notification that already came.
    /// </summary>
    public bool b_RewardedAvailable;

    private Coroutine? interstitial;
    private Coroutine? buttonDelay;

    public static IAdvertisingClient? Client => Instance is { IsDestroyed: false } ads ? ads.client : null;

    protected override void Start()
    {
        Instance = this;
        if (client is not null)
        {
            client.AddListener(this);
            client.Initialize(gameId, testMode);
        }
        myPlacementIdStatic = myPlacementId;
        interstitial = StartCoroutine(ShowInterstitialOnce());
        Host.DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        client?.RemoveListener(this);
        if (Instance == this)
            Instance = null;
    }

    /// <summary>Whether the run's interstitial sequence is done (shown or given up).</summary>
    public bool InterstitialDone => interstitial is { IsFinished: true };

    private IEnumerator ShowInterstitialOnce()
    {
        yield return new WaitForSeconds(interstitialDelaySeconds);
        yield return new WaitUntil(() => Host.Scenes.ActiveSceneName is MenuScene or LobbyScene);
        if (client is not null && client.IsReady())
            client.Show();
        else
            Log.Info(NotReadyMessage);
    }

    public void OnAdsReady(string placementId)
    {
        if (placementId != myPlacementId)
            return;
        if (buttonDelay is { IsFinished: false })
            StopCoroutine(buttonDelay);
        buttonDelay = StartCoroutine(EnableWatchButton());
    }

    private IEnumerator EnableWatchButton()
    {
        yield return new WaitForSeconds(watchButtonDelaySeconds);
        b_RewardedAvailable = true;
        if (ExternalLink.WatchAdButtonStatic?.GetComponent<Button>() is { } button)
        {
            myButton = button;
            button.Interactable = true;
        }
    }

    public void OnAdsDidFinish(string placementId, ShowResult result)
    {
        switch (result)
        {
            case ShowResult.Failed:
                CarLock.popUpAdFailedToLoadStatic?.SetActive(true);
                break;
            case ShowResult.Skipped:
                break;
            case ShowResult.Finished:
                CarLock.AdMaskStatic?.SetActive(false);
                b_RewardedAvailable = false;
                if (myButton is { IsDestroyed: false })
                    myButton.Interactable = false;
                int car = CarLock.carNumber;
                if (car is >= 1 and <= 8)
                    Prefs.SetInt(PrefsKeys.CarAd(car), car);
                RewardGiven?.Invoke(car);
                break;
        }
    }

    /// <summary>Raised after a finished video, with the car on show; the page refreshes its texts from it.</summary>
    public static event Action<int>? RewardGiven;

    public void OnAdsDidError(string message) { }

    public void OnAdsDidStart(string placementId) { }
}
