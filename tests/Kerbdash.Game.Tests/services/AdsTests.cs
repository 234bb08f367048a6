/*
 * Tests the advertising flow from client to reward. The nested Run builds a host with three empty
 * scenes, installs the InitializeAdsScript and gives it a client, usually FakeAds, which the test
 * controls by hand. Time passes only through frames, so waits are tested by advancing the host to
 * just before and just after a limit. CarPage adds the car page's objects for the reward tests,
 * while the SponsorReelAds tests run that client as a host system with a Recorder as listener.
 */
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Logging;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Frontend.Cars;
using Kerbdash.Game.Services;

namespace Kerbdash.Game.Tests.Services;

/// <summary>
/// xUnit does not run test classes of the same collection in parallel with each other.
/// </summary>
[Collection("ads")]
public class AdsTests
{
    /// <summary>An in-process advertising client: placements are ready when the test says so, shows are counted.</summary>
    private sealed class FakeAds : IAdvertisingClient
    {
        public HashSet<string> Ready { get; } = [];
        public List<string> Shown { get; } = [];
        public List<IAdvertisingListener> Listeners { get; } = [];
        /// <summary>
        /// Stays null until Initialize is called, which is also what IsInitialized reports.
        /// </summary>
        public (string Id, bool Test)? Initialised { get; private set; }

        public bool IsInitialized => Initialised is not null;
        public bool TestMode => Initialised?.Test ?? false;
        public void AddListener(IAdvertisingListener listener) => Listeners.Add(listener);
        public void RemoveListener(IAdvertisingListener listener) => Listeners.Remove(listener);
        public void Initialize(string gameId, bool testMode) => Initialised = (gameId, testMode);
        public bool IsReady(string? placementId = null) => Ready.Contains(Placements.OrDefault(placementId));
        public void Show(string? placementId = null) => Shown.Add(Placements.OrDefault(placementId));
        /// <summary>
        /// Plays the end of a rewarded video to the listeners. List.ForEach throws if the list
        /// changes on the way, so a listener must not add or remove one during this call.
        /// </summary>
        public void Finish(ShowResult result) => Listeners.ForEach(l => l.OnAdsDidFinish(Placements.RewardedVideo, result));
    }

    private sealed class Run : IDisposable
    {
        public Run(IAdvertisingClient? client = null, string scene = "Menu")
        {
            Host = new EngineHost(new Log(Console));
            foreach (string name in (string[])["Menu", "Kavo_Lobby", "3"])
                Host.Scenes.Add(new SceneDefinition(name, (_, _) => { }));
            Host.Scenes.LoadScene(scene);
            Host.Frame(0.02);
            Client = client ?? new FakeAds();
            Ads = AdsSetup.Install(Host, new AdsSettings { GameId = "4512907", TestMode = true });
            // The client is set after Install and before the next frame, so the script's setup,
            // which runs in that frame, reaches the test's client.
            Ads.client = Client;
            Host.Frame(0.02);
        }

        public RecordingLogSink Console { get; } = new();
        public EngineHost Host { get; }
        public IAdvertisingClient Client { get; }
        /// <summary>
        /// Valid only when the run was built with a FakeAds; with another client the cast throws.
        /// </summary>
        public FakeAds Fake => (FakeAds)Client;
        public InitializeAdsScript Ads { get; }

        public void Advance(double seconds, double step = 0.1)
        {
            // The small margin absorbs rounding in the sum. Ten steps of 0.1 add up to slightly
            // less than 1, and without the margin Advance(1) would run an eleventh frame.
            for (double t = 0; t < seconds - 1e-9; t += step)
                Host.Frame(step);
        }

        public void Load(string scene)
        {
            Host.Scenes.LoadScene(scene);
            Host.Frame(0.02);
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void The_client_is_set_up_with_the_configured_game_and_the_listener_survives_scene_loads()
    {
        using var run = new Run();
        Assert.Equal(("4512907", true), run.Fake.Initialised);
        run.Load("3");
        Assert.False(run.Ads.IsDestroyed);
        Assert.Contains(run.Ads, run.Fake.Listeners);
    }

    [Fact]
    public void The_interstitial_waits_four_minutes_then_for_the_first_menu_or_lobby_frame_and_shows_once_per_run()
    {
        using var run = new Run(scene: "3");
        // The video is ready from the start, so only the clock and the scene can hold it back.
        run.Fake.Ready.Add(Placements.Interstitial);
        run.Advance(239);
        // The clock stands at about 239.1 seconds here, still short of the limit.
        run.Load("Menu");
        Assert.Empty(run.Fake.Shown); // before 240 s, even in the menu
        run.Load("3");
        run.Advance(30); // past 240 s, but racing
        Assert.Empty(run.Fake.Shown);
        run.Load("Kavo_Lobby");
        Assert.Equal([Placements.Interstitial], run.Fake.Shown);
        run.Load("Menu");
        run.Advance(600);
        Assert.Single(run.Fake.Shown);
    }

    [Fact]
    public void An_interstitial_that_is_not_ready_is_only_logged_and_not_tried_again()
    {
        using var run = new Run();
        run.Advance(241);
        Assert.True(run.Console.Contains(InitializeAdsScript.NotReadyMessage));
        // Becoming ready later must not help, since the single try was used up when the limit
        // passed in the menu.
        run.Fake.Ready.Add(Placements.Interstitial);
        run.Advance(300);
        Assert.Empty(run.Fake.Shown);
    }

    private static (GameObject Button, GameObject AdMask, GameObject FailedPopUp, GameObject Notice) CarPage(Run run, int car)
    {
        var page = run.Host.CreateObject("CarPage");
        var adMask = run.Host.CreateObject("AdMask", page.Transform);
        var failed = run.Host.CreateObject("popUpAdFailedToLoad", page.Transform);
        // Both notices start hidden, so finding one active later proves that the code under test
        // opened it.
        failed.SetActive(false);
        var notice = run.Host.CreateObject("PleaseCheckYourInternet", page.Transform);
        notice.SetActive(false);
        var button = run.Host.CreateObject("WatchAd", page.Transform);
        button.AddComponent<Button>();
        // The car on show is stored before the components are added, so they find it when they
        // start.
        run.Host.Prefs.SetInt("CarNumberPref", car);
        run.Host.Prefs.SetInt("TotalPoints1", 90);
        page.AddComponent(new CarLock { AdMask = adMask, popUpAdFailedToLoad = failed });
        page.AddComponent(new ExternalLink { WatchAdButton = button, PleaseCheckYourInternet = notice });
        run.Host.Frame(0.02);
        return (button, adMask, failed, notice);
    }

    [Fact]
    public void The_watch_button_wakes_ten_seconds_after_the_rewarded_video_is_ready()
    {
        using var run = new Run();
        var (button, _, _, _) = CarPage(run, 3);
        var watch = button.GetComponent<Button>()!;
        Assert.False(watch.Interactable);
        run.Ads.OnAdsReady("video");
        run.Ads.OnAdsReady(Placements.RewardedVideo);
        // 9.8 and then 10.2 seconds lie on either side of the ten-second wait, which leaves room
        // for a frame more or less.
        run.Advance(9.8);
        Assert.False(watch.Interactable);
        run.Advance(0.4);
        Assert.True(watch.Interactable);
    }

    /// <summary>
    /// A finished video for car 3 stores 3 under Car3Ad and lifts the mask. Car 0 also loses the
    /// mask but gets no key. A skipped or failed video leaves the mask up, and only a failed one
    /// opens the pop-up.
    /// </summary>
    [Theory]
    [InlineData(3, ShowResult.Finished, 3, false, false)]
    [InlineData(0, ShowResult.Finished, 0, false, false)]
    [InlineData(3, ShowResult.Skipped, 0, true, false)]
    [InlineData(3, ShowResult.Failed, 0, true, true)]
    public void A_playback_result_rewards_only_a_finished_video_for_the_car_on_show(int car, ShowResult result, int car3Ad, bool maskAfter, bool failedShown)
    {
        using var run = new Run();
        var (_, adMask, failed, _) = CarPage(run, car);
        adMask.SetActive(true);
        run.Fake.Finish(result);
        Assert.Equal(car3Ad, run.Host.Prefs.GetInt("Car3Ad"));
        Assert.False(run.Host.Prefs.HasKey("Car0Ad"));
        Assert.Equal((maskAfter, failedShown), (adMask.ActiveSelf, failed.ActiveSelf));
    }

    [Fact]
    public void The_offline_client_shows_the_no_internet_notice_and_a_failed_playback_pop_up()
    {
        using var run = new Run(new OfflineAds());
        var (_, _, failed, notice) = CarPage(run, 2);
        var link = run.Host.FindObjectOfType<ExternalLink>()!;
        link.OnClickRewardedButton();
        Assert.True(notice.ActiveSelf);
        // No frame runs before the check, so the offline client must report the failure from
        // within Show itself.
        run.Client.Show(Placements.RewardedVideo);
        Assert.True(failed.ActiveSelf);
        Assert.Equal(0, run.Host.Prefs.GetInt("Car2Ad"));
    }

    [Fact]
    public void The_sponsor_reel_loads_plays_and_reports_skipped_or_finished()
    {
        var reel = new SponsorReelAds { LoadSeconds = 1f, RewardedSeconds = 6f, SkipAfterSeconds = 3f };
        using var run = new Run();
        // As a host system the reel is moved on by the same frames as the rest. It is separate
        // from the run's own client, which stays a FakeAds.
        run.Host.AddSystem(reel);
        var results = new List<ShowResult>();
        var listener = new Recorder(results);
        reel.AddListener(listener);
        reel.Initialize("4512907", testMode: true);
        Assert.False(reel.IsReady(Placements.RewardedVideo));
        run.Advance(1.1);
        Assert.True(reel.IsReady(Placements.RewardedVideo));

        reel.Show(Placements.RewardedVideo);
        Assert.NotNull(reel.Current);
        Assert.False(reel.IsReady(Placements.RewardedVideo)); // playing, then loading the next one
        // Two seconds are under the three-second skip limit, so the first Skip is ignored; 1.2
        // more make 3.2, and the second one counts.
        run.Advance(2);
        reel.Current!.Skip(); // too early: the skip button is not there yet
        Assert.Empty(results);
        run.Advance(1.2);
        reel.Current!.Skip();
        Assert.Equal([ShowResult.Skipped], results);
        // The reel's object is gone one frame after the skip, not necessarily at once.
        run.Host.Frame(0.02);
        Assert.Null(run.Host.Find(SponsorReel.ObjectName));

        run.Advance(1.1);
        reel.Show(Placements.RewardedVideo);
        // 6.2 seconds pass the six-second length, so the video finishes by itself and a second
        // result joins the first.
        run.Advance(6.2);
        Assert.Equal([ShowResult.Skipped, ShowResult.Finished], results);
    }

    /// <summary>
    /// The rows cover no digits, too few and one too many.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("12345")]
    [InlineData("12345678")]
    public void The_sponsor_reel_refuses_a_game_identifier_that_is_not_seven_digits(string gameId)
    {
        var reel = new SponsorReelAds();
        using var run = new Run();
        run.Host.AddSystem(reel);
        var errors = new List<string>();
        reel.AddListener(new Recorder([], errors));
        reel.Initialize(gameId, testMode: false);
        // Time passes so that a late load would show up; the refusal must hold and be reported
        // exactly once.
        run.Advance(3);
        Assert.False(reel.IsReady());
        Assert.Single(errors);
    }

    /// <summary>
    /// Writes into the lists the test passed in, so the test reads results from its own variables.
    /// Without an error list, errors are dropped.
    /// </summary>
    private sealed class Recorder(List<ShowResult> results, List<string>? errors = null) : IAdvertisingListener
    {
        public void OnAdsReady(string placementId) { }
        public void OnAdsDidError(string message) => errors?.Add(message);
        public void OnAdsDidStart(string placementId) { }
        public void OnAdsDidFinish(string placementId, ShowResult result) => results.Add(result);
    }
}
