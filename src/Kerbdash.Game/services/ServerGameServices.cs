/*
 * Turns sign-in, score reports and leaderboard reads into requests on one lazily opened client,
 * and turns the client's events back into callbacks and a fresh LeaderboardView. Public calls
 * record what is wanted (signingIn, boardWanted, reports) and call Open where a connection may be
 * missing; OnConnected then sends what had to wait. BeginFrame pumps the client and applies the
 * two deadlines, so it must keep running for anything to complete. Activate has to come before
 * Authenticate, while the leaderboard can be read without either.
 */
using Kerbdash.Engine.Core;
using Kerbdash.Game.Online;
using Kerbdash.Game.Race;
using Kerbdash.Net.Client;
using Kerbdash.Net.Protocol;

namespace Kerbdash.Game.Services;

/// <summary>
/// The game services served by our own multiplayer server, on a connection of their own: the device key signs
/// in, the stored total is reported, and the leaderboard screen is filled from the server's board (the top rows,
/// then the player's own rank and the rows around it when it ranks lower). Serviced once a frame, so every
/// callback comes on the game's thread.
/// </summary>
public sealed class ServerGameServices : GameServicesSystem
{
    public const string DefaultNickName = "Player";

    /// <summary>How long the screen waits for the board before it says the server is out of reach.</summary>
    public const double AnswerSeconds = 6.0;

    private const int TopRows = 10;
    /// <summary>
    /// With AroundRows, this puts the player third of five: two rows above, three from the player's
    /// own rank down.
    /// </summary>
    private const int AroundBefore = 2;
    private const int AroundRows = 5;

    private readonly OnlineService online;
    private readonly string? dataDirectory;
    /// <summary>
    /// Callbacks of reports sent but not yet answered, oldest first. Answers carry no link to their
    /// callback, so each acceptance or denial takes the head of the queue.
    /// </summary>
    private readonly Queue<Action<bool>> reports = new();
    private IMultiplayerClient? client;
    private IAccountClient? accounts;
    private Action<bool>? signingIn;
    /// <summary>
    /// Kept after loading because OnConnected sends it once the connection is up and OnSignedIn
    /// passes it on to the rooms.
    /// </summary>
    private DeviceKey? key;
    private ServerAddress? address;
    private bool activated;
    /// <summary>
    /// Set only while a disconnect asked for by SignOut is pending, so that OnDisconnected can tell
    /// it from a lost connection.
    /// </summary>
    private bool signingOut;
    private bool boardWanted;
    /// <summary>
    /// Which answer the board is waiting for: 0 nothing asked, 1 the top page, 2 the player's
    /// standing, 3 the page around the player. Meaningful only while boardWanted is set.
    /// </summary>
    private int boardStage;
    private double boardDeadline;
    private double signInDeadline;
    private List<LeaderboardRow> top = [];
    private List<LeaderboardRow> around = [];
    private int ownRank;
    private int boardAccounts;
    private string problemText = "";
    private LeaderboardView view = LeaderboardView.Idle;

    public ServerGameServices(OnlineService online, string? dataDirectory)
    {
        ArgumentNullException.ThrowIfNull(online);
        this.online = online;
        this.dataDirectory = dataDirectory;
    }

    public override event Action<string>? LeaderboardShown;

    public override bool DebugLogging { get; set; }

    /// <summary>
    /// A pending sign-in counts as not authenticated, even if the client already reports itself
    /// signed in.
    /// </summary>
    public override bool IsAuthenticated => accounts?.IsSignedIn == true && signingIn is null;

    public override string Problem => problemText;

    public override LeaderboardView Leaderboard => view;

    public override void Activate() => activated = true;

    public override void Authenticate(Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        // A second call during a pending sign-in is refused at once and leaves the first callback
        // and Problem untouched.
        if (!activated || signingIn is not null)
        {
            done(false);
            return;
        }
        if (IsAuthenticated)
        {
            done(true);
            return;
        }
        if (dataDirectory is null)
        {
            Fail(done, "no data folder to keep the device key in");
            return;
        }
        key = DeviceKey.LoadOrCreate(dataDirectory, out string problem);
        if (key is null)
        {
            Fail(done, problem);
            return;
        }
        // Recorded before opening, because OnConnected sends the key only when it finds a pending
        // sign-in. The deadline therefore covers connecting as well as the server's answer.
        signingIn = done;
        signInDeadline = Now + AnswerSeconds;
        if (!Open())
        {
            signingIn = null;
            Fail(done, problemText);
            return;
        }
        // A connection that was already up raises no new connected event, so the key is sent here;
        // otherwise OnConnected sends it.
        if (client!.State is ClientState.ConnectedToMaster or ClientState.JoinedLobby && !accounts!.SignIn(key.Handle, key.Secret))
        {
            signingIn = null;
            Fail(done, "the sign-in could not be sent");
        }
    }

    public override void ReportScore(long score, string leaderboard, Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        // The points travel as an int: a negative score is sent as 0 and 3,000,000,000 as
        // 2,147,483,647. The leaderboard name is used only in the log line.
        if (!IsAuthenticated || !accounts!.ReportPoints((int)Math.Clamp(score, 0, int.MaxValue)))
        {
            done(false);
            return;
        }
        if (DebugLogging)
            Host.Log.Info($"game services: reporting {score} to {leaderboard}");
        reports.Enqueue(done);
    }

    public override void ShowLeaderboard(string leaderboard)
    {
        // Handlers run before the refresh, so one that reads Leaderboard here still sees the
        // previous view.
        LeaderboardShown?.Invoke(leaderboard);
        RefreshLeaderboard(leaderboard);
    }

    public override void RefreshLeaderboard(string leaderboard)
    {
        // New lists rather than Clear, because the last published view holds references to the old
        // ones.
        top = [];
        around = [];
        ownRank = 0;
        boardWanted = true;
        boardStage = 0;
        // Set once for the whole exchange: connecting and up to three requests share these six
        // seconds.
        boardDeadline = Now + AnswerSeconds;
        view = LeaderboardView.Loading;
        if (!Open())
        {
            Unreachable(problemText);
            return;
        }
        if (client!.State is ClientState.ConnectedToMaster or ClientState.JoinedLobby)
            AskBoard();
    }

    public override void SignOut()
    {
        online.SignInRooms(null);
        // A sign-in still under way is answered with false here, before the connection goes.
        FinishSignIn(false);
        if (client is null || client.State == ClientState.Disconnected)
            return;
        // Set before Disconnect, so the flag is in place whenever the disconnected event arrives.
        signingOut = true;
        client.Disconnect();
    }

    public override void BeginFrame()
    {
        // Serviced before the deadlines are checked, so an answer handled in this frame still
        // counts even if the time has just run out.
        client?.Service();
        if (signingIn is not null && Now > signInDeadline)
        {
            problemText = "the server at " + address + " did not answer";
            FinishSignIn(false);
        }
        if (boardWanted && Now > boardDeadline)
            Unreachable("the server did not answer");
    }

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        if (!disposing || client is null)
            return;
        client.Disconnect();
        client.Dispose();
        client = null;
    }

    /// <summary>
    /// Unscaled time, so slowing or pausing the game's clock does not stretch the deadlines.
    /// </summary>
    private double Now => Host?.Time.UnscaledTimeDouble ?? 0;

    /// <summary>Connects when no connection is up; false (with <see cref="Problem"/>) when there is nowhere to connect.</summary>
    private bool Open()
    {
        if (client is null)
        {
            // Created on first need and kept across disconnects, so the handlers are subscribed
            // once and a reconnect reuses them.
            client = online.CreateServicesClient();
            accounts = client as IAccountClient;
            if (accounts is null)
            {
                problemText = "this client keeps no accounts";
                return false;
            }
            client.ConnectedToMaster += OnConnected;
            client.Disconnected += OnDisconnected;
            accounts.SignedIn += OnSignedIn;
            accounts.SignInFailed += OnSignInFailed;
            accounts.PointsReported += OnPointsReported;
            accounts.BoardReceived += OnBoard;
            accounts.StandingReceived += OnStanding;
            client.OperationDenied += OnDenied;
        }
        // True also covers a connection still being made, so callers check State before sending
        // and otherwise leave it to OnConnected.
        if (client.State != ClientState.Disconnected)
            return true;
        address = online.ServicesAddress();
        if (address is null)
        {
            problemText = online.Problem.Length > 0 ? online.Problem : "no server to sign in to";
            return false;
        }
        string nick = NetLimits.CleanNickName(Host?.Prefs.GetString(PrefsKeys.MyPlayerName)) ?? DefaultNickName;
        if (!client.Connect(address.Host, address.Port, nick))
        {
            problemText = "could not connect to " + address;
            return false;
        }
        return true;
    }

    private void OnConnected()
    {
        if (signingIn is not null && key is not null)
            accounts!.SignIn(key.Handle, key.Secret);
        // Does not wait for the sign-in sent just above. If that is still unanswered when the top
        // page arrives, the screen gets the top rows only.
        if (boardWanted)
            AskBoard();
    }

    private void OnDisconnected(string words)
    {
        // Signed out, the board is still there to read: a fresh connection asks for it without the account.
        if (signingOut)
        {
            signingOut = false;
            if (boardWanted && Open())
                return;
        }
        string problem = "cannot reach the server at " + address;
        if (DebugLogging)
            Host.Log.Info("game services: " + problem + ": " + words);
        if (signingIn is not null)
        {
            problemText = problem;
            FinishSignIn(false);
        }
        // No answer can come for these reports any more, so each caller is told false.
        while (reports.TryDequeue(out var done))
            done(false);
        if (boardWanted)
            Unreachable(problem);
    }

    private void OnSignedIn(AccountSignIn signIn)
    {
        problemText = "";
        if (DebugLogging)
            Host.Log.Info("game services: signed in as " + signIn.Name + (signIn.Created ? " (a new account)" : ""));
        // The rooms get the key before the callback runs, so code reacting to the sign-in finds
        // them already set up.
        online.SignInRooms(key);
        FinishSignIn(true);
    }

    private void OnSignInFailed(SignInFailure why, string words)
    {
        problemText = words;
        FinishSignIn(false);
        // A refused connection stays of use for reading the board; the sign-in is not tried again (a new menu start does).
    }

    private void OnPointsReported(PointsReport report)
    {
        if (DebugLogging)
            Host.Log.Info($"game services: the board keeps {report.Kept}" + (report.Capped ? $" of the {report.Asked} reported" : ""));
        // A capped report still counts as success; only the log tells how much was kept.
        if (reports.TryDequeue(out var done))
            done(true);
    }

    private void OnDenied(Refusal kind, MessageId operation)
    {
        if (operation == MessageId.ReportPoints && reports.TryDequeue(out var done))
            done(false);
        else if (boardWanted && operation is MessageId.BoardPage or MessageId.OwnRank)
            Unreachable("the server keeps no leaderboard");
    }

    private void AskBoard()
    {
        // Keeps one refresh from sending its first request twice.
        if (boardStage != 0)
            return;
        boardStage = 1;
        accounts!.RequestBoard(1, TopRows);
    }

    private void OnBoard(BoardPage page)
    {
        // A page arriving after the deadline or a failure is dropped, so it cannot replace the
        // view already shown.
        if (!boardWanted)
            return;
        var rows = page.Rows.Select(r => new LeaderboardRow(r.Rank, r.Name, r.Points, r.Own)).ToList();
        boardAccounts = page.Accounts;
        if (boardStage == 1)
        {
            top = rows;
            // Signed out, the board is all there is to show.
            if (!IsAuthenticated || !accounts!.RequestStanding())
                Ready();
            else
                boardStage = 2;
        }
        else if (boardStage == 3)
        {
            around = rows;
            Ready();
        }
    }

    private void OnStanding(BoardStanding standing)
    {
        if (!boardWanted || boardStage != 2)
            return;
        ownRank = standing.Rank;
        boardAccounts = standing.Accounts;
        if (standing.Rank > TopRows)
        {
            boardStage = 3;
            // Starts two ranks above the player but never inside the top rows. Rank 37 asks from
            // 35; rank 11 would give 9, so it asks from 11 and no row appears twice.
            accounts!.RequestBoard(Math.Max(TopRows + 1, standing.Rank - AroundBefore), AroundRows);
        }
        else
            Ready();
    }

    private void Ready()
    {
        boardWanted = false;
        boardStage = 0;
        view = new LeaderboardView(LeaderboardState.Ready, top, around, ownRank, boardAccounts, "");
    }

    private void Unreachable(string problem)
    {
        boardWanted = false;
        boardStage = 0;
        // Rows already received are not shown: if the page around the player never comes, the top
        // rows are left out too.
        view = new LeaderboardView(LeaderboardState.Unreachable, [], [], 0, 0, problem);
    }

    private void Fail(Action<bool> done, string problem)
    {
        problemText = problem;
        done(false);
    }

    private void FinishSignIn(bool success)
    {
        // Cleared before the call, so the callback sees IsAuthenticated as true after a success
        // and may start another sign-in. With nothing pending this does nothing.
        var done = signingIn;
        signingIn = null;
        done?.Invoke(success);
    }
}
