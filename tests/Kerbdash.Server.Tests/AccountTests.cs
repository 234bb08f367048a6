/*
 * Runs account sign-in, points awards, points reports and the board end to end, through real
 * clients, a real server and a SQLite file. AccountHarness puts a store behind the in-memory
 * Harness and gathers what its watched clients hear into shared lists, which the tests then
 * compare. A test connects clients through it, lets them act, waits with Await for an answer to
 * land in a list, and only then asserts. Where the client library would hold a message back, the
 * test writes the bytes itself and sends them over that client's transport. SlowAccounts can stand
 * between server and store to keep a look-up waiting.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Kerbdash.Net.Client;
using Kerbdash.Net.Protocol;
using Kerbdash.Net.Transport;
using Kerbdash.Server.Accounts;

namespace Kerbdash.Server.Tests;

/// <summary>A server keeping accounts in a SQLite file of a temporary folder, removed afterwards.</summary>
internal sealed class AccountHarness : IDisposable
{
    private readonly List<MultiplayerClient> clients = [];

    /// <param name="accounts">The accounts as the server reaches them, in front of the file's.</param>
    public AccountHarness(Func<SqliteStore, IAccountStore>? accounts = null)
    {
        // The folder must exist before the store opens its file in it. The server has already been
        // started by Harness at this point, and gets its stores before any client connects.
        Directory.CreateDirectory(Folder);
        Store = SqliteStore.Open(Folder, Harness.Log.Add);
        // The first argument may be a wrapper such as SlowAccounts.Over, the second is the SQLite
        // store itself. A wrapper therefore stands in the way of account calls only, not of what
        // the server does through the second argument.
        Harness.Server.UseAccounts(accounts?.Invoke(Store) ?? Store, Store);
    }

    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "kerbdash-accounts-" + Guid.NewGuid().ToString("N"));

    public Harness Harness { get; } = new();

    public SqliteStore Store { get; }

    /// <summary>
    /// Filled by every watched client together, in the order the events are raised, so a test with
    /// several clients sees their answers mixed in one list.
    /// </summary>
    public List<AccountSignIn> SignIns { get; } = [];

    public List<(SignInFailure Why, string Words)> Failures { get; } = [];

    public List<PointsReport> Reports { get; } = [];

    public List<(Refusal Kind, MessageId Operation)> Denials { get; } = [];

    /// <summary>
    /// Fresh random bytes on each call, so two calls give two different accounts. To sign in twice
    /// to one account, keep the returned pair and use it again.
    /// </summary>
    public static (byte[] Handle, byte[] Secret) NewKey() =>
        (RandomNumberGenerator.GetBytes(AccountProtocol.HandleBytes), RandomNumberGenerator.GetBytes(AccountProtocol.SecretBytes));

    public MultiplayerClient Connect(string nick) => Watch(Harness.Connect(nick));

    /// <summary>
    /// Only events raised after this call are recorded. Watching the same client twice would record
    /// each of its answers twice, which is why callers turn a lazy Select over it into an array.
    /// </summary>
    public MultiplayerClient Watch(MultiplayerClient client)
    {
        client.SignedIn += SignIns.Add;
        client.SignInFailed += (why, words) => Failures.Add((why, words));
        client.PointsReported += Reports.Add;
        client.OperationDenied += (kind, op) => Denials.Add((kind, op));
        clients.Add(client);
        return client;
    }

    public MultiplayerClient SignedIn(string nick, (byte[] Handle, byte[] Secret) key)
    {
        var client = Connect(nick);
        // True here means no more than that the request went out. The verdict comes later as an
        // event, hence the wait that follows.
        Assert.True(client.SignIn(key.Handle, key.Secret));
        Await(() => client.IsSignedIn, nick + " signed in");
        return client;
    }

    /// <summary>The stores answer from a thread of their own, so this waits in real time as well as pumping.</summary>
    public void Await(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition() && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            // Each round moves the simulated clock by 1 ms and sleeps about as long in real time,
            // so a slow store does not make simulated time race ahead and set off timeouts.
            Harness.Step(0.001);
            Thread.Sleep(1);
        }
        // The condition is asked once more after the loop, so one that came true in the last round
        // still passes.
        Assert.True(condition(), "never: " + what);
    }

    public void Dispose()
    {
        // The server goes first because it uses the store, and the store before the folder because
        // its file lies in there and an open file can block the deletion.
        Harness.Dispose();
        Store.Dispose();
        Directory.Delete(Folder, recursive: true);
    }
}

public class AccountTests
{
    /// <summary>
    /// One handle is tried three times: with its secret as "ann", with the same secret as "Ann B",
    /// and with another secret as "eve". The first creates the account, the second finds it, the
    /// third fails, so SignIns holds two entries and Failures one.
    /// </summary>
    [Fact]
    public void The_first_sign_in_makes_the_account_and_later_ones_prove_the_same_key()
    {
        using var h = new AccountHarness();
        var key = AccountHarness.NewKey();
        h.SignedIn("ann", key).Disconnect();
        h.SignedIn("Ann B", key);
        var stranger = h.Connect("eve");
        Assert.True(stranger.SignIn(key.Handle, AccountHarness.NewKey().Secret));
        h.Await(() => h.Failures.Count == 1, "the wrong secret refused");

        Assert.Equal([true, false], h.SignIns.Select(s => s.Created));
        Assert.Equal(SignInFailure.WrongSecret, h.Failures[0].Why);
        Assert.False(stranger.IsSignedIn);
        // The account takes the nick name it last signed in under, and keeps no copy of the secret.
        var stored = h.Store.Find(Convert.ToHexStringLower(key.Handle))!;
        Assert.Equal("Ann B", stored.Name);
        Assert.NotEqual(key.Secret, stored.Hash);
        Assert.True(AccountKeys.Verify(stored, key.Secret));
    }

    /// <summary>
    /// Follows points from award to board. The master credits bob with 7 and 5, so 12 is the most
    /// he can have stored, and his claim of 50 is cut to that.
    /// </summary>
    [Fact]
    public void A_report_is_capped_to_the_points_the_master_credited_and_kept_once()
    {
        using var h = new AccountHarness();
        var members = h.Harness.Room(4, "ann", "bob").Select(h.Watch).ToArray();
        foreach (var (member, n) in members.Select((m, i) => (m, i)))
        {
            // Handle and secret come from two separate keys, which is fine for a first sign-in:
            // any unused handle makes a new account with whatever secret arrives.
            Assert.True(member.SignIn(AccountHarness.NewKey().Handle, AccountHarness.NewKey().Secret));
            h.Await(() => member.IsSignedIn, "member " + n + " signed in");
        }
        var (ann, bob) = (members[0], members[1]);
        Assert.True(ann.AwardPoints(bob.LocalActor, 7));
        Assert.True(ann.AwardPoints(bob.LocalActor, 5));
        // Only the master credits: bob's own claim for himself is refused, and so is one for a stranger's actor.
        Assert.False(bob.AwardPoints(bob.LocalActor, 100));
        // The client library has just refused this award locally, so the same message goes
        // straight over bob's transport to see the server refuse it as well.
        h.Harness.Transports[bob].Send(Award(bob.LocalActor, 100), Delivery.ReliableOrdered);
        // The client does not check that actor 99 is in the room, so the call returns true and the
        // refusal comes from the server.
        Assert.True(ann.AwardPoints(99, 3));
        h.Await(() => h.Denials.Count == 2, "two awards refused");

        // Waiting for this answer before sending the next reports fixes the cut report as the
        // first entry in Reports.
        Assert.True(bob.ReportPoints(50));
        h.Await(() => h.Reports.Count == 1, "the first report acknowledged");
        Assert.True(bob.ReportPoints(12));
        Assert.True(bob.ReportPoints(12));
        h.Await(() => h.Reports.Count == 3, "the repeated reports acknowledged");

        // Sorting by refusal kind makes the check independent of which of the two senders was
        // answered first.
        Assert.Equal([(Refusal.NotMaster, MessageId.AwardPoints), (Refusal.BadValue, MessageId.AwardPoints)], h.Denials.Order());
        Assert.Equal([new PointsReport(50, 12, true), new PointsReport(12, 12, false), new PointsReport(12, 12, false)], h.Reports);
        Assert.Contains(h.Harness.Log, l => l.Contains("reported 50 points, more than the 12", StringComparison.Ordinal));
        // Two accounts have signed in, yet the count is 1: it covers accounts with reported
        // points. The repeated reports neither add a row nor add up, so the points stay 12 and not
        // 36.
        Assert.Equal(1, h.Store.Count);
        Assert.Equal(12, h.Store.Page(1, 10).Single().Points);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_award_for_a_member_whose_sign_in_is_still_with_the_stores_waits_for_their_answer(bool rightKey)
    {
        // Declared before the harness and so disposed after it: the gate must still be usable
        // while the server shuts down.
        using var slow = new SlowAccounts();
        using var h = new AccountHarness(slow.Over);
        var key = AccountHarness.NewKey();
        // The account has to exist beforehand. Otherwise the wrong secret of the second case would
        // simply create it and the sign-in would succeed.
        h.SignedIn("bob", key).Disconnect();
        var members = h.Harness.Room(4, "ann", "bob").Select(h.Watch).ToArray();
        var (ann, bob) = (members[0], members[1]);
        Assert.True(ann.SignIn(AccountHarness.NewKey().Handle, AccountHarness.NewKey().Secret));
        h.Await(() => ann.IsSignedIn, "ann signed in");

        // As a member sent here from another server is: in the room, its sign-in on the way.
        slow.Hold();
        Assert.True(bob.SignIn(key.Handle, rightKey ? key.Secret : AccountHarness.NewKey().Secret));
        // Takes bob's sign-in to the server before ann's award is sent. The two travel on
        // different connections, so nothing else settles which arrives first.
        h.Harness.Pump();
        Assert.True(ann.AwardPoints(bob.LocalActor, 7));
        h.Harness.Run(0.2);
        // The award is neither refused nor lost while the look-up is held. Whether it was kept
        // shows below, in bob's report or in ann's denial.
        Assert.Empty(h.Denials);
        slow.Release();
        h.Await(() => bob.IsSignedIn || h.Failures.Count > 0, "bob's sign-in answered");

        if (rightKey)
        {
            Assert.True(bob.ReportPoints(7));
            h.Await(() => h.Reports.Count == 1, "bob's report acknowledged");
            // A limit of 7 with no cut shows that the waiting award was credited once the sign-in
            // succeeded.
            Assert.Equal(new PointsReport(7, 7, false), h.Reports.Single());
            Assert.Empty(h.Denials);
        }
        else
        {
            // The master hears why the points went nowhere, as it would have at once without the wait.
            h.Await(() => h.Denials.Count == 1, "the award refused");
            Assert.Equal((Refusal.NotSignedIn, MessageId.AwardPoints), h.Denials.Single());
        }
    }

    /// <summary>
    /// The client returns false for a report without a sign-in, so the report is also sent as bytes
    /// to reach the server's own check. The board request needs no such detour and is answered with
    /// an empty page.
    /// </summary>
    [Fact]
    public void Without_a_sign_in_the_board_may_be_read_but_nothing_reported()
    {
        using var h = new AccountHarness();
        var client = h.Connect("ann");
        Assert.False(client.ReportPoints(5));
        h.Harness.Transports[client].Send(Report(5), Delivery.ReliableOrdered);
        BoardPage? page = null;
        client.BoardReceived += p => page = p;
        Assert.True(client.RequestBoard(1, 10));
        h.Await(() => page is not null && h.Denials.Count == 1, "the board read and the report refused");

        Assert.Equal((Refusal.NotSignedIn, MessageId.ReportPoints), h.Denials.Single());
        Assert.Empty(page!.Rows);
        Assert.Equal(0, h.Store.Count);
    }

    /// <summary>
    /// Sends messages that are cut short, carry stray bytes or values out of range, or come at the
    /// wrong time. Each has to cost no more than a refusal: ClosedBecause stays null and another
    /// client can still sign in.
    /// </summary>
    [Fact]
    public void Garbage_in_account_messages_is_refused_and_the_connection_keeps_working()
    {
        using var h = new AccountHarness();
        var raw = h.Harness.Raw();
        raw.Hello("mallory");
        h.Harness.Pump();
        raw.Send([(byte)MessageId.SignIn, 1, 0, 9]);
        raw.Send([(byte)MessageId.ReportPoints, 1]);
        raw.Send([(byte)MessageId.BoardPage, 0, 0, 0, 0, 200]);
        // Well formed, with one id byte and two four-byte numbers, but the sender is in no room,
        // so this one tests the state check and not the parsing.
        raw.Send([(byte)MessageId.AwardPoints, 1, 0, 0, 0, 5, 0, 0, 0]);
        raw.Send([(byte)MessageId.OwnRank, 7]);
        // One id byte, two version bytes, then handle and secret: the length is right, so only the
        // version 9 can be the reason for the second SignInFailed.
        var version = new byte[3 + AccountProtocol.HandleBytes + AccountProtocol.SecretBytes];
        version[0] = (byte)MessageId.SignIn;
        version[1] = 9;
        raw.Send(version);
        h.Harness.Pump();

        var kinds = raw.Received.Select(m => (MessageId)m[0]).ToList();
        Assert.Equal(2, kinds.Count(k => k == MessageId.SignInFailed));
        Assert.Contains(raw.Received, m => m[0] == (byte)MessageId.Denied && m[1] == (byte)Refusal.BadValue && m[2] == (byte)MessageId.BoardPage);
        Assert.Contains(raw.Received, m => m[0] == (byte)MessageId.Denied && m[1] == (byte)Refusal.NotInRoom);
        Assert.Null(raw.ClosedBecause);
        Assert.True(h.Harness.Server.Stats.Refused(Refusal.Malformed) >= 3);

        // The same server still signs an honest client in.
        h.SignedIn("ann", AccountHarness.NewKey());
    }

    /// <summary>
    /// Uses the plain Harness, which never calls UseAccounts. With no store thread to wait for,
    /// simulated time through Until is enough.
    /// </summary>
    [Fact]
    public void A_server_without_stores_refuses_sign_in_in_words()
    {
        using var h = new Harness();
        var client = h.Connect("ann");
        string? words = null;
        client.SignInFailed += (_, w) => words = w;
        Assert.True(client.SignIn(AccountHarness.NewKey().Handle, AccountHarness.NewKey().Secret));
        h.Until(() => words is not null, "refused");
        Assert.Equal("this server keeps no accounts", words);
    }

    /// <summary>
    /// Builds the award as the server reads it, one id byte and two four-byte numbers. Only the 9
    /// bytes written are returned, not the whole buffer, as trailing bytes would change the
    /// message.
    /// </summary>
    private static byte[] Award(int actor, int points)
    {
        var buffer = new byte[16];
        var writer = new NetWriter(buffer);
        writer.WriteId(MessageId.AwardPoints);
        writer.WriteInt32(actor);
        writer.WriteInt32(points);
        return writer.Written.ToArray();
    }

    private static byte[] Report(int total)
    {
        var buffer = new byte[8];
        var writer = new NetWriter(buffer);
        writer.WriteId(MessageId.ReportPoints);
        writer.WriteInt32(total);
        return writer.Written.ToArray();
    }
}

/// <summary>Accounts whose look-ups wait while held, as a cluster's do while its store is slow to answer.</summary>
internal sealed class SlowAccounts : IDisposable
{
    /// <summary>
    /// Starts open, so look-ups pass freely until a test calls Hold.
    /// </summary>
    private readonly ManualResetEventSlim open = new(initialState: true);

    public IAccountStore Over(SqliteStore store) => new Gate(store, open);

    public void Hold() => open.Reset();

    public void Release() => open.Set();

    public void Dispose()
    {
        // Opened before it is disposed, so that a look-up still waiting is let go.
        open.Set();
        open.Dispose();
    }

    private sealed class Gate(SqliteStore store, ManualResetEventSlim open) : IAccountStore
    {
        public StoredAccount? Create(string handle, string name, byte[] salt, byte[] hash) => store.Create(handle, name, salt, hash);

        public StoredAccount? Find(string handle)
        {
            // The result of the wait is ignored: after 10 real seconds the look-up goes ahead even
            // if nobody called Release, so a failing test cannot hang on it for good. Create and
            // Rename are not delayed.
            open.Wait(TimeSpan.FromSeconds(10));
            return store.Find(handle);
        }

        public void Rename(long account, string name) => store.Rename(account, name);
    }
}
