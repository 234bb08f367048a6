/*
 * Reads the online points board from a game server and prints it as text or JSON. The command's
 * action settles the data folder and the server address, then hands over to Fetch, which runs one
 * connection from start to end: connect, sign in if there is a usable key, read the top rows page
 * by page, ask for the player's own standing. The client answers through events whose handlers set
 * locals, and a nested Wait pumps the client and polls those locals. Fetch fills a Board, which
 * renders itself; a null Board means the reason is already on the error stream and only the exit
 * code is left.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Kerbdash.Engine.Storage;
using Kerbdash.Game.Online;
using Kerbdash.Game.Race;
using Kerbdash.Game.Services;
using Kerbdash.Net.Client;
using Kerbdash.Net.Protocol;
using Kerbdash.Net.Udp;

namespace Kerbdash.Commands;

/// <summary>
/// <c>kerbdash leaderboard [--server HOST:PORT] [--top N] [--json]</c>: the online points board as the server
/// keeps it, and this device's own rank when its key signs in. Without --server: the server of server.toml, else
/// the one on this machine's default port (a game serving itself, or <c>kerbdash server</c>).
/// </summary>
internal static class LeaderboardCommand
{
    /// <summary>
    /// One budget for the whole fetch, not for each step: the clock starts once, so a connection
    /// that takes 4 seconds leaves 2 for the sign-in, the pages and the standing.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(6);

    public static Command Build(Option<string?> dataDir, Terminal terminal)
    {
        var server = new Option<string?>("--server") { Description = "The server to ask, HOST:PORT ([ADDR]:PORT for IPv6).", HelpName = "HOST:PORT" };
        // A malformed address becomes a parse error here, so the action does not run with it; the
        // action parses the text again only to get the value.
        server.Validators.Add(r =>
        {
            if (r.Tokens.Count > 0 && !ServerAddress.TryParse(r.Tokens[0].Value, out _, out string problem))
                r.AddError("--server " + problem);
        });
        var top = new Option<int>("--top") { Description = "Rows from the top (1 to 100).", HelpName = "N", DefaultValueFactory = _ => 10 }.Whole();
        top.Validators.Add(r =>
        {
            // Text that is not an int is passed over here because Whole's parser reports it, which
            // keeps it to one message: 0 and 101 are refused here, "abc" there.
            if (r.Tokens.Count > 0 && int.TryParse(r.Tokens[0].Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) && n is < 1 or > 100)
                r.AddError($"--top must be 1 to 100, not {n.ToString(CultureInfo.InvariantCulture)}");
        });
        var json = new Option<bool>("--json") { Description = "Print one JSON object instead of text." };
        var command = new Command("leaderboard",
            "Print the online points leaderboard (rank, name, points) and this player's own rank. " +
            $"Exits {ExitCodes.Unreachable.ToString(CultureInfo.InvariantCulture)} when the server cannot be reached.")
        {
            server, top, json,
        };
        command.SetAction(parse =>
        {
            string dir = DataDirectory.Resolve(parse.GetValue(dataDir));
            var problems = new List<string>();
            // The option wins over the settings, and the settings over the loopback address. The
            // settings are loaded only when --server is absent, so their problems are reported
            // only then.
            var address = parse.GetValue(server) is string named && ServerAddress.TryParse(named, out var parsed, out _) ? parsed
                : OnlineSettings.Load(dir, problems).Server ?? new ServerAddress("127.0.0.1", ServerCommand.DefaultPort);
            foreach (string problem in problems)
                terminal.Error.WriteLine("kerbdash: " + problem);
            var board = Fetch(terminal, dir, address!, parse.GetValue(top));
            // Fetch has already printed why, and standard output stays empty for a script that
            // reads it.
            if (board is null)
                return ExitCodes.Unreachable;
            terminal.Out.Write(parse.GetValue(json) ? board.ToJson() : board.ToText());
            return ExitCodes.Ok;
        });
        return command;
    }

    /// <summary>
    /// Returns null only by way of Unreachable, after the message is printed. Failing to sign in is
    /// no such case: the board is then read signed out and carries the reason.
    /// </summary>
    private static Board? Fetch(Terminal terminal, string dir, ServerAddress address, int top)
    {
        // Only a device the game has run on has a key; without one the board is read signed out and no key is made.
        DeviceKey? key = null;
        // The reason shown when there is no own rank; each later step that rules out signing in
        // replaces it with its own words.
        string signedOut = "this device has not signed in yet";
        if (File.Exists(Path.Combine(dir, DeviceKey.FileName)))
        {
            key = DeviceKey.LoadOrCreate(dir, out string problem);
            if (key is null)
                signedOut = problem;
        }
        // A sign-in names the account after the connection's nick name, so without the player's own (the game is
        // running and holds the store) the board is read signed out rather than renaming the account.
        string? nick = NickName(dir);
        if (nick is null && key is not null)
        {
            key = null;
            signedOut = "the game is running and holds the player's name; its own sign-in shows the rank";
        }
        using var client = new MultiplayerClient(new UdpClientTransport());
        var board = new Board(address.ToString());
        // Without a key there is nothing to wait for, so the sign-in counts as done from the
        // start.
        bool failed = false, signInDone = key is null;
        BoardPage? page = null;
        BoardStanding? standing = null;
        string? lost = null;
        // Any non-null text here ends every Wait at once and becomes the reason in the error
        // message.
        client.Disconnected += words => lost = words;
        client.SignedIn += _ => signInDone = true;
        // A refused sign-in is also a finished one: the wait ends, and the board is still read,
        // with these words as the reason.
        client.SignInFailed += (_, words) => (signInDone, signedOut) = (true, words);
        client.BoardReceived += p => page = p;
        client.StandingReceived += s => standing = s;
        // A denial sets the lost text too, so the Wait in progress stops at once instead of
        // running out its time.
        client.OperationDenied += (kind, _) => (failed, lost) = (true, "the server keeps no leaderboard (" + kind + ")");

        var clock = Stopwatch.StartNew();
        // Pumps the client until the condition holds, the connection is lost or the time is up.
        // The condition is tested once more at the end, so an answer that came in the last round
        // still counts.
        bool Wait(Func<bool> done)
        {
            while (!done() && lost is null && clock.Elapsed < Patience)
            {
                client.Service();
                Thread.Sleep(2);
            }
            return done();
        }
        if (!client.Connect(address.Host, address.Port, nick ?? ServerGameServices.DefaultNickName) || !Wait(() => client.State == ClientState.ConnectedToMaster))
            return Unreachable(terminal, address, lost);
        if (key is not null)
        {
            client.SignIn(key.Handle, key.Secret);
            if (!Wait(() => signInDone))
                return Unreachable(terminal, address, lost);
        }
        // Asks for the rows in pages no larger than the protocol allows. Were that limit 20, a top
        // of 50 would be read as rows 1 to 20, 21 to 40 and 41 to 50.
        for (int first = 1; first <= top && !failed; first += AccountProtocol.MaxPageRows)
        {
            // Cleared before each request; otherwise the previous page would satisfy the wait
            // immediately and be added twice.
            page = null;
            client.RequestBoard(first, Math.Min(AccountProtocol.MaxPageRows, top - first + 1));
            if (!Wait(() => page is not null))
                return Unreachable(terminal, address, lost);
            board.Accounts = page!.Accounts;
            board.Top.AddRange(page.Rows);
            // A short page means the board has ended or the last, partial request was served;
            // either way there is nothing more to ask for.
            if (page.Rows.Count < AccountProtocol.MaxPageRows)
                break;
        }
        if (client.IsSignedIn && client.RequestStanding())
        {
            if (!Wait(() => standing is not null))
                return Unreachable(terminal, address, lost);
            board.Own = standing;
            // The neighbours are read only when the player is below a full top list. With a top of
            // 10, rank 57 asks for five rows from 55, and rank 12 from 11, so no top row is
            // repeated. Rank 0, a player not on the board, fails the first test.
            if (standing!.Value.Rank > board.Top.Count && board.Top.Count == top)
            {
                page = null;
                client.RequestBoard(Math.Max(top + 1, standing.Value.Rank - 2), 5);
                // The neighbours are an extra: if they do not come in time, the board is still
                // returned without them.
                if (Wait(() => page is not null))
                    board.Around.AddRange(page!.Rows);
            }
        }
        else
            board.SignedOut = signedOut;
        client.Disconnect();
        // A last turn for the client before it is disposed. If this raises Disconnected, the text
        // it sets is no longer read.
        client.Service();
        return board;
    }

    /// <summary>The nick name the game signs in under, or null when the store cannot be read.</summary>
    private static string? NickName(string dir)
    {
        // The store is open only inside this block, so its lock is not held while the server is
        // asked. Null is kept for a store that cannot be opened; a missing or unusable name gives
        // the default one instead.
        try
        {
            using var prefs = Engine.Storage.Prefs.Open(dir, TextWriter.Null);
            return NetLimits.CleanNickName(prefs.GetString(PrefsKeys.MyPlayerName)) ?? ServerGameServices.DefaultNickName;
        }
        catch (Exception e) when (e is PrefsLockedException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>
    /// Its result is null in every case; the return type lets Fetch report and leave in one
    /// statement.
    /// </summary>
    private static Board? Unreachable(Terminal terminal, ServerAddress address, string? words)
    {
        terminal.Error.WriteLine($"kerbdash: cannot reach the leaderboard at {address}" + (words is null ? ": no answer" : ": " + words));
        return null;
    }

    private sealed class Board(string server)
    {
        public string Server { get; } = server;

        public int Accounts { get; set; }

        public List<BoardRow> Top { get; } = [];

        public List<BoardRow> Around { get; } = [];

        /// <summary>
        /// Null when no standing was read; a rank of 0 or less is a signed-in player with no place
        /// on the board.
        /// </summary>
        public BoardStanding? Own { get; set; }

        public string? SignedOut { get; set; }

        public string ToText()
        {
            var text = new StringBuilder();
            // The widths 5, 20 and 7 must match those in Line, or the headings drift from their
            // columns.
            text.Append(CultureInfo.InvariantCulture, $"{"RANK",5}  {"NAME",-20}  {"POINTS",7}\n");
            foreach (var row in Top)
                Line(text, row);
            if (Around.Count > 0)
            {
                text.Append("  ...\n");
                foreach (var row in Around)
                    Line(text, row);
            }
            if (Top.Count == 0)
                text.Append("  (no points on the board yet)\n");
            if (Own is { } own)
            {
                text.Append(own.Rank > 0
                    ? string.Format(CultureInfo.InvariantCulture, "you: rank {0} of {1}, {2} points\n", own.Rank, own.Accounts, own.Points)
                    : "you: not on the board yet\n");
            }
            else
                text.Append("you: not signed in (").Append(SignedOut).Append(")\n");
            return text.ToString();
        }

        public string ToJson()
        {
            using var buffer = new MemoryStream();
            // The writer has to be disposed before the buffer is read, since that is when its last
            // bytes are flushed. The arrays are written even when empty and "own" even when null,
            // so a reader finds the same keys each time.
            using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                w.WriteString("server", Server);
                w.WriteNumber("accounts", Accounts);
                Rows(w, "top", Top);
                Rows(w, "around", Around);
                if (Own is { } own)
                {
                    w.WriteStartObject("own");
                    w.WriteNumber("rank", own.Rank);
                    w.WriteNumber("points", own.Points);
                    w.WriteEndObject();
                }
                else
                    w.WriteNull("own");
                w.WriteEndObject();
            }
            return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
        }

        /// <summary>
        /// A name longer than 20 characters is not cut; it pushes its points to the right.
        /// </summary>
        private static void Line(StringBuilder text, BoardRow row) =>
            text.Append(CultureInfo.InvariantCulture, $"{row.Rank,5}  {row.Name,-20}  {row.Points,7}{(row.Own ? "  <- you" : "")}\n");

        private static void Rows(Utf8JsonWriter w, string name, List<BoardRow> rows)
        {
            w.WriteStartArray(name);
            foreach (var row in rows)
            {
                w.WriteStartObject();
                w.WriteNumber("rank", row.Rank);
                w.WriteString("name", row.Name);
                w.WriteNumber("points", row.Points);
                w.WriteBoolean("own", row.Own);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
    }
}
