/*
 * Exercises the game-services layer from both ends: how the menu and its leaderboard page drive
 * it, and how the real client behaves against a server. The menu tests plug in FakeGameServices,
 * which holds the sign-in callback until Answer is called and serves whatever view the test
 * assigns, so the test decides when an outcome arrives. The server tests run ServerGameServices
 * over an in-memory network with a SQLite store in a temporary folder, and read that store
 * directly to see what was kept. Time there moves by hand: Await pumps the network and runs frames
 * until a condition holds.
 */
using System.Diagnostics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Input;
using Kerbdash.Engine.Logging;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Content.Scenes;
using Kerbdash.Game.Frontend.Leaderboard;
using Kerbdash.Game.Frontend.Menu;
using Kerbdash.Game.Online;
using Kerbdash.Game.Race;
using Kerbdash.Game.Services;
using Kerbdash.Game.Tests.Frontend;
using Kerbdash.Game.Tests.Online;
using Kerbdash.Net.Client;
using Kerbdash.Net.Transport;
using Kerbdash.Server.Accounts;

namespace Kerbdash.Game.Tests.Services;

/// <summary>An in-process game-services client: sign-in answers when the test says, reports and screens are recorded.</summary>
internal sealed class FakeGameServices : GameServicesSystem
{
    /// <summary>
    /// The callback of the sign-in still out, set by Authenticate and cleared by Answer; null means
    /// nobody is waiting. There is one slot, so a second Authenticate before the answer replaces
    /// the first callback.
    /// </summary>
    private Action<bool>? pending;

    public override event Action<string>? LeaderboardShown;

    public override bool DebugLogging { get; set; }

    public bool Authenticated { get; set; }

    public override bool IsAuthenticated => Authenticated;

    public override string Problem => ProblemWords;

    public string ProblemWords { get; set; } = "";

    public LeaderboardView View { get; set; } = LeaderboardView.Idle;

    public override LeaderboardView Leaderboard => View;

    public bool Activated { get; private set; }

    public int SignIns { get; private set; }

    public List<(long Score, string Board)> Reports { get; } = [];

    public List<string> Shown { get; } = [];

    public int SignOuts { get; private set; }

    public override void Activate() => Activated = true;

    public override void Authenticate(Action<bool> done)
    {
        SignIns++;
        pending = done;
    }

    /// <summary>Answers the sign-in that is waiting.</summary>
    public void Answer(bool success, string problem = "")
    {
        // State is written before the callback runs, so a callback that reads IsAuthenticated or
        // Problem already sees the outcome.
        Authenticated = success;
        ProblemWords = problem;
        var done = pending!;
        // Cleared before the call, so a callback that signs in again at once leaves its new
        // request in place instead of having it wiped.
        pending = null;
        done(success);
    }

    /// <summary>
    /// Succeeds at once and doesn't look at Authenticated. An empty Reports list therefore proves
    /// that the caller held the report back, not that the fake refused it.
    /// </summary>
    public override void ReportScore(long score, string leaderboard, Action<bool> done)
    {
        Reports.Add((score, leaderboard));
        done(true);
    }

    public override void ShowLeaderboard(string leaderboard)
    {
        Shown.Add(leaderboard);
        // The view changes before the event is raised, so a listener that reads Leaderboard finds
        // Loading. It stays Loading until the test assigns another view.
        View = LeaderboardView.Loading;
        LeaderboardShown?.Invoke(leaderboard);
    }

    public override void RefreshLeaderboard(string leaderboard) => View = LeaderboardView.Loading;

    public override void SignOut()
    {
        SignOuts++;
        Authenticated = false;
    }
}

public class GameServicesTests
{
    /// <summary>
    /// The fake joins the host before the menu scene opens, so the menu finds it while starting up.
    /// The optional store callback writes preferences that must be there from the beginning.
    /// </summary>
    private static (MenuHost Menu, FakeGameServices Services) OpenMenu(Action<Engine.Storage.Prefs>? store = null)
    {
        var menu = new MenuHost(store: store);
        var services = menu.Host.AddSystem(new FakeGameServices());
        menu.Open(MenuScene.SceneName);
        return (menu, services);
    }

    private static GameServices Component(MenuHost menu) => menu.Host.Find(LeaderboardPage.ServicesObjectName)!.GetComponent<GameServices>()!;

    [Theory]
    [InlineData(true, "", "Login Sucess")]
    [InlineData(false, "cannot reach the server at 127.0.0.1:7350", "Login failed")]
    public void The_menu_signs_in_as_it_starts_without_waiting_and_shows_a_failure_with_its_reason(bool success, string problem, string line)
    {
        var (menu, services) = OpenMenu();
        using var _ = menu;
        var notice = Component(menu).LoginFailed!;
        Assert.True(services.Activated);
        Assert.True(services.DebugLogging);
        // Opening the scene activates the services but has not yet asked for a sign-in; the
        // request comes within the next 15 frames.
        Assert.Equal(0, services.SignIns);

        menu.Frames(15);
        Assert.Equal(1, services.SignIns);
        // While the answer is out the menu plays on: the hub takes input, and nothing says the sign-in failed.
        Assert.Equal(MenuPages.Hub, menu.Pages!.CurrentPage);
        menu.Tap(KeyCode.DownArrow);
        Assert.Equal("btn_Multi", menu.Selected);
        Assert.False(notice.ActiveSelf);

        // A frame after the answer lets the notice catch up. Success leaves it hidden with empty
        // text; a failure shows it with the problem's exact words.
        services.Answer(success, problem);
        menu.Frames(1);
        Assert.Equal(!success, notice.ActiveSelf);
        Assert.Equal(problem, notice.GetComponent<Text>()!.Value);
        Assert.True(menu.Console.Contains(line));
        // Still one: a failed answer does not set off another attempt by itself.
        Assert.Equal(1, services.SignIns);
    }

    [Fact]
    public void Only_a_signed_in_player_reports_and_each_report_sends_the_stored_total()
    {
        var (menu, services) = OpenMenu(prefs => prefs.SetInt(PrefsKeys.OnlinePoint, 17));
        using var _ = menu;
        var component = Component(menu);
        // Nobody is signed in yet, so the component must drop this call without reaching the
        // services.
        component.addScoreLeaderBoard();
        Assert.Empty(services.Reports);

        services.Authenticated = true;
        component.addScoreLeaderBoard();
        component.addScoreLeaderBoard();
        // With the preference gone the total reads as 0, and that 0 is still sent. The two calls
        // before it both send 17, because a report carries the whole total and not the change
        // since the last one.
        menu.Host.Prefs.DeleteKey(PrefsKeys.OnlinePoint);
        component.addScoreLeaderBoard();
        Assert.Equal([(17, GameServicesIds.leaderboard_leaderboard), (17, GameServicesIds.leaderboard_leaderboard), (0, GameServicesIds.leaderboard_leaderboard)], services.Reports);
    }

    [Fact]
    public void The_leaderboard_page_shows_loading_unreachable_and_the_board_with_the_players_own_rows()
    {
        var (menu, services) = OpenMenu();
        using var _ = menu;
        // From the hub's column, right reaches the board's button and left comes back to Online.
        menu.Tap(KeyCode.RightArrow);
        Assert.Equal("btn_Leaderboard", menu.Selected);
        menu.Tap(KeyCode.LeftArrow);
        Assert.Equal("btn_Online", menu.Selected);
        menu.Tap(KeyCode.RightArrow);
        menu.Tap(KeyCode.Return);
        menu.Until(() => menu.Pages!.CurrentPage == MenuPages.Leaderboard, 3f, "the board's page");
        Assert.Equal([GameServicesIds.leaderboard_leaderboard], services.Shown);
        var screen = menu.Host.Find("Board")!.GetComponent<LeaderboardScreen>()!;
        Assert.Equal(LeaderboardState.Loading, screen.State);
        Assert.StartsWith("LOADING", screen.txt_State!.Value, StringComparison.Ordinal);
        Assert.DoesNotContain(screen.rows, r => r.Root.ActiveSelf);

        // The test just assigns a new view; the screen reads it on the next frame, with no event
        // needed. For an unreachable server the heading and the problem's words share one text,
        // split by a line break.
        services.View = new LeaderboardView(LeaderboardState.Unreachable, [], [], 0, 0, "cannot reach the server at 127.0.0.9:7350");
        menu.Frames(1);
        Assert.Equal("THE SERVER CANNOT BE REACHED\ncannot reach the server at 127.0.0.9:7350", screen.txt_State.Value);

        // Ranks 1 to 10 hold 99 down to 90 points, and ranks 21 to 25 hold 29 down to 25. The own
        // row is rank 23, so its points are 50 - 23 = 27.
        var top = Enumerable.Range(1, 10).Select(r => new LeaderboardRow(r, "p" + r, 100 - r, false)).ToList();
        var around = Enumerable.Range(21, 5).Select(r => new LeaderboardRow(r, r == 23 ? "me" : "p" + r, 50 - r, r == 23)).ToList();
        services.View = new LeaderboardView(LeaderboardState.Ready, top, around, 23, 40, "");
        menu.Frames(1);
        Assert.Equal("", screen.txt_State.Value);
        // Ten top rows and five around the player fill every row of the screen, and the gap marks
        // the jump from rank 10 to rank 21.
        Assert.All(screen.rows, r => Assert.True(r.Root.ActiveSelf));
        Assert.True(screen.gap!.ActiveSelf);
        // The top ten take indexes 0 to 9 and the rows around the player start at 10, so rank 23,
        // third of those five, is at index 12.
        Assert.Equal(("23", "me", "27"), (screen.rows[12].Rank.Value, screen.rows[12].Name.Value, screen.rows[12].Points.Value));
        Assert.Equal(1, screen.rows.Count(r => r.Highlight.Color.Equals(Kerbdash.Game.Frontend.Theme.UiPalette.Accent.WithAlpha(0.85f))));
        Assert.Equal("YOUR RANK: 23 OF 40", screen.txt_Standing!.Value);

        // Inside the top ten the own row is highlighted there, and nothing shows below.
        services.View = new LeaderboardView(LeaderboardState.Ready, [new(1, "me", 9, true)], [], 1, 1, "");
        menu.Frames(1);
        // One entry after a full board: the other rows must be switched off again, or they would
        // go on showing the previous view's players.
        Assert.Equal(1, screen.rows.Count(r => r.Root.ActiveSelf));
        Assert.False(screen.gap.ActiveSelf);

        // The page's own buttons: sign out, and Escape back to the hub.
        menu.Host.Find("btn_SignOut")!.GetComponent<Button>()!.Press();
        Assert.Equal(1, services.SignOuts);
        menu.Tap(KeyCode.Escape);
        menu.Frames(60);
        Assert.Equal(MenuPages.Hub, menu.Pages!.CurrentPage);
    }
}

/// <summary>The game services against the game's own server keeping accounts in a temporary folder, on the in-memory network.</summary>
public sealed class ServerGameServicesTests : IDisposable
{
    private readonly OnlineFixture fixture = new();
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the random part of the name gives
    /// every test its own accounts and device key.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "kerbdash-services-" + Guid.NewGuid().ToString("N"));
    private readonly SqliteStore store;
    /// <summary>
    /// Every host is added here as soon as it is created, so Dispose reaches it even when an
    /// assertion ends the test early.
    /// </summary>
    private readonly List<EngineHost> hosts = [];
    private readonly MultiplayerClient master;

    public ServerGameServicesTests()
    {
        Directory.CreateDirectory(folder);
        store = SqliteStore.Open(Path.Combine(folder, "server"), _ => { });
        master = fixture.Room("master")[0];
        // One store fills both roles the server asks for, and the tests query the same object to
        // see what the server recorded.
        fixture.Server!.UseAccounts(store, store);
    }

    public void Dispose()
    {
        // Users go before what they use: hosts first, then the network and server, then the store
        // the server writes to. The folder goes last, since Windows refuses to delete files that
        // are still open.
        foreach (var host in hosts)
            host.Dispose();
        fixture.Dispose();
        store.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>A run of the game: its host, its online service and its game services, on the data folder.</summary>
    private (EngineHost Host, OnlineService Online, ServerGameServices Services) Start(string nick)
    {
        var host = new EngineHost(new Log(new RecordingLogSink()));
        hosts.Add(host);
        // Preferences belong to the host but the device key lives in the shared folder. A second
        // Start therefore has fresh preferences and still finds the first run's key, which is how
        // a restart of the game is imitated.
        host.Prefs.SetString(PrefsKeys.MyPlayerName, nick);
        var online = host.AddSystem(new OnlineService(fixture, new OnlineSettings { Server = new(InMemoryNetwork.Address.Host, InMemoryNetwork.Address.Port) }, folder));
        var services = host.AddSystem(new ServerGameServices(online, folder));
        services.Activate();
        return (host, online, services);
    }

    /// <summary>The server's stores answer from a thread of their own, so this waits in real time too.</summary>
    private void Await(EngineHost host, Func<bool> done, string what)
    {
        // Each turn moves the network and one host by a step, then sleeps a millisecond for the
        // store's thread. Other hosts stand still meanwhile. After ten seconds it gives up, and
        // the assertion names what never happened.
        var clock = Stopwatch.StartNew();
        while (!done() && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            fixture.Pump(1);
            host.Frame(0.02);
            Thread.Sleep(1);
        }
        Assert.True(done(), "never: " + what);
    }

    [Fact]
    public void Sign_in_makes_the_account_once_and_the_rooms_connection_earns_what_the_master_credits()
    {
        var (host, online, services) = Start("ann");
        // Null means no answer yet, which keeps an unanswered sign-in apart from a refused one.
        bool? signedIn = null;
        services.Authenticate(ok => signedIn = ok);
        Await(host, () => signedIn is not null, "the first sign-in");
        Assert.True(signedIn);
        string keyFile = Path.Combine(folder, DeviceKey.FileName);
        // Unix file modes don't exist on Windows, so the check that the owner alone may read and
        // write the key runs elsewhere.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
        // The server keeps a salted hash: the secret's bytes are nowhere in its files.
        byte[] secret = DeviceKey.LoadOrCreate(folder, out _)!.Secret;
        foreach (string file in Directory.GetFiles(Path.Combine(folder, "server")))
            Assert.Equal(-1, File.ReadAllBytes(file).AsSpan().IndexOf(secret));

        // The lobby's connection signs in with the same key, so the master's credit reaches ann's account.
        Assert.True(online.Connect("ann"));
        var lobby = online.Client!;
        Await(host, () => lobby is IAccountClient { IsSignedIn: true }, "the rooms' connection signed in");
        Assert.True(lobby.JoinRoom("R"));
        Await(host, () => lobby.InRoom, "ann in the room");
        // The master credits an actor in the room, not an account. The points reach ann because
        // her room connection is itself signed in.
        Assert.True(master.AwardPoints(lobby.LocalActor, 9));

        bool? reported = null;
        // Reports 30 with 9 credited, and the store keeps 9: a report is acknowledged, but it
        // cannot lift the points above what the master awarded.
        services.ReportScore(30, GameServicesIds.leaderboard_leaderboard, ok => reported = ok);
        Await(host, () => reported is not null, "the report acknowledged");
        Assert.True(reported);
        Assert.Equal(9, store.Page(1, 10).Single().Points);

        // A new start of the game signs in to the same account, and its board shows the own row.
        var (again, _, second) = Start("ann");
        bool? secondSignIn = null;
        second.Authenticate(ok => secondSignIn = ok);
        Await(again, () => secondSignIn is not null, "the second sign-in");
        Assert.True(secondSignIn);
        second.ShowLeaderboard(GameServicesIds.leaderboard_leaderboard);
        Await(again, () => second.Leaderboard.State == LeaderboardState.Ready, "the board");
        Assert.Equal([new LeaderboardRow(1, "ann", 9, true)], second.Leaderboard.Top);
        // Two sign-ins from two hosts with the same key leave a single account.
        Assert.Equal(1, store.Count);
    }

    [Fact]
    public void A_player_ranked_below_the_top_ten_gets_its_rank_and_the_rows_around_it()
    {
        for (int i = 1; i <= 14; i++)
        {
            // These accounts are made straight in the store, with no client behind them. The award
            // of 100 comes first so that the reports, 99 down to 86, stay within the credit.
            long id = store.Create("h" + i, "p" + i, [1], [2])!.Id;
            store.Award(id, 100);
            store.Report(id, 100 - i);
        }
        var (host, _, services) = Start("ann");
        services.Authenticate(_ => { });
        Await(host, () => services.IsAuthenticated, "signed in");
        // The store looks accounts up by the key's handle in lowercase hexadecimal, so the test
        // derives the same string to find the account the sign-in made.
        long ann = store.Find(Convert.ToHexStringLower(DeviceKey.LoadOrCreate(folder, out _)!.Handle))!.Id;
        store.Award(ann, 100);
        // 80 is below the lowest of the others, 86, which puts ann at rank 15 of 15.
        store.Report(ann, 80);

        services.ShowLeaderboard(GameServicesIds.leaderboard_leaderboard);
        Await(host, () => services.Leaderboard.State == LeaderboardState.Ready, "the board");
        var view = services.Leaderboard;
        Assert.Equal(Enumerable.Range(1, 10), view.Top.Select(r => r.Rank));
        Assert.Equal((15, 15), (view.OwnRank, view.Accounts));
        // Two rows above her and none below, because 15 is the last rank.
        Assert.Equal([13, 14, 15], view.Around.Select(r => r.Rank));
        Assert.True(view.Around[^1].Own);

        // Signed out, the board still reads, with no row of the player's own.
        services.SignOut();
        services.RefreshLeaderboard(GameServicesIds.leaderboard_leaderboard);
        Assert.False(services.IsAuthenticated);
        Await(host, () => services.Leaderboard.State == LeaderboardState.Ready, "the board after signing out");
        // An own rank of 0 stands for no row of one's own; the top ten come back all the same.
        Assert.Equal((10, 0), (services.Leaderboard.Top.Count, services.Leaderboard.OwnRank));
        Assert.DoesNotContain(services.Leaderboard.Top, r => r.Own);
    }

    [Fact]
    public void A_damaged_key_file_fails_the_sign_in_in_words_and_is_left_as_it_was()
    {
        // The file is in place before the game starts, so the sign-in meets it instead of creating
        // a key. "zz" is not hexadecimal, so the handle cannot be read.
        File.WriteAllText(Path.Combine(folder, DeviceKey.FileName), "kerbdash device key 1\nhandle=zz\n");
        byte[] before = File.ReadAllBytes(Path.Combine(folder, DeviceKey.FileName));
        var (host, _, services) = Start("ann");
        bool? signedIn = null;
        services.Authenticate(ok => signedIn = ok);
        // One frame with no pumping of the network is enough, because the failure is found
        // locally. The count of 0 below confirms that no account was made.
        host.Frame(0.02);

        Assert.False(signedIn);
        Assert.StartsWith("the device key file is damaged", services.Problem, StringComparison.Ordinal);
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(folder, DeviceKey.FileName)));
        Assert.Equal(0, store.Count);
        bool? reported = null;
        // The refusal comes back inside the call: no frame runs before the assertion.
        services.ReportScore(5, GameServicesIds.leaderboard_leaderboard, ok => reported = ok);
        Assert.False(reported);
    }

    [Fact]
    public void With_no_server_answering_the_board_says_so()
    {
        var host = new EngineHost(new Log(new RecordingLogSink()));
        hosts.Add(host);
        var online = host.AddSystem(new OnlineService(fixture, new OnlineSettings { Server = new("127.0.0.9", 7000) }, folder));
        var services = host.AddSystem(new ServerGameServices(online, folder));
        services.Activate();
        bool? signedIn = null;
        services.Authenticate(ok => signedIn = ok);
        services.ShowLeaderboard(GameServicesIds.leaderboard_leaderboard);
        // Loading is set during the call itself, before any frame has run.
        Assert.Equal(LeaderboardState.Loading, services.Leaderboard.State);
        // The board and the sign-in fail through separate paths that may finish on different
        // frames, so this waits for both.
        Await(host, () => services.Leaderboard.State == LeaderboardState.Unreachable && signedIn is not null, "the failure");
        Assert.False(signedIn);
        Assert.Contains("127.0.0.9:7000", services.Leaderboard.Problem, StringComparison.Ordinal);
    }
}
