/*
 * Runs two real servers on UDP loopback and checks where clients end up and which events reach
 * them. The front server's directory answers each request for a room with an address the test
 * picks; the client then moves there, or its request fails. The host is built first because the
 * directory needs its port. Each server runs on its own thread, but a client advances only while
 * the UdpService that connected it is serviced, so a wait on one service leaves the other's
 * clients idle.
 */
using Kerbdash.Net.Client;
using Kerbdash.Net.Protocol;
using System.Security.Cryptography;
using Kerbdash.Server;
using Kerbdash.Server.Accounts;

namespace Kerbdash.Net.EndToEnd.Tests;

/// <summary>
/// Two servers on loopback, the first sending every room to the second as a cluster's node does for a room hosted
/// elsewhere: the game's client follows on its own and the game hears only how its request ended.
/// </summary>
public sealed class RedirectTests
{
    /// <summary>Every room lives at one address.</summary>
    private sealed class SendEverythingTo(string address) : IRoomDirectory
    {
        /// <summary>
        /// Settable because a server's port is known only once it is running: the circular case
        /// starts the server first and then points this back at it.
        /// </summary>
        public string Address { get; set; } = address;

        /// <summary>
        /// Answers before returning and ignores the name, so even a room that exists nowhere is
        /// said to be elsewhere.
        /// </summary>
        public void Place(string name, Action<RoomPlacement> answer) => answer(new(RoomPlacementKind.Elsewhere, Address));

        public void Find(string name, Action<RoomPlacement> answer) => answer(new(RoomPlacementKind.Elsewhere, Address));

        public void Changed(RoomListing room) { }

        public void Load(int connections, int rooms) { }

        public void Poll(List<RoomListing> heard) { }

        public void ListRemote(List<RoomListing> into) { }
    }

    /// <summary>
    /// Counts start at subscription. The tests build this after Connect has returned, when the
    /// first welcome is already past, so a Welcomed above zero would mean that a later one was
    /// reported.
    /// </summary>
    private sealed class Heard
    {
        public int Welcomed, Lost, JoinedLobby, Joined, Entered;
        public JoinFailure? CreateFailed;

        public Heard(MultiplayerClient client)
        {
            client.ConnectedToMaster += () => Welcomed++;
            client.Disconnected += _ => Lost++;
            client.JoinedLobby += () => JoinedLobby++;
            client.JoinedRoom += () => Joined++;
            client.PlayerEntered += _ => Entered++;
            client.CreateRoomFailed += (why, _) => CreateFailed = why;
        }
    }

    [Fact]
    public void Creating_and_joining_through_a_server_that_sends_the_client_on_land_in_one_room_on_the_other()
    {
        using var host = new UdpService();
        using var front = new UdpService(directory: new SendEverythingTo("127.0.0.1:" + host.Port));
        // Both clients stay in the front service's list after they move, so front.Until goes on
        // servicing them while they talk to the host.
        var ann = front.Connect("ann");
        var bob = front.Connect("bob");
        var annHeard = new Heard(ann);
        var bobHeard = new Heard(bob);
        ann.JoinLobby();
        bob.JoinLobby();
        front.Until(() => ann.InLobby && bob.InLobby, "both in the lobby");

        Assert.True(ann.CreateRoom("R", 4));
        front.Until(() => ann.InRoom, "ann in the room she made");
        Assert.True(bob.JoinRoom("R"));
        front.Until(() => bob.InRoom && ann.Players.Count == 2, "bob beside ann");

        Assert.Equal(1, host.Server.RoomCount);
        Assert.Equal(0, front.Server.RoomCount);
        Assert.Equal(ann.LocalActor, ann.MasterActor);
        Assert.Equal(2, bob.LocalActor);
        // No welcome and no loss show that the move stayed silent; the single JoinedLobby is the
        // one earned on the front.
        Assert.Equal((0, 0, 1, 1), (annHeard.Welcomed, annHeard.Lost, annHeard.JoinedLobby, annHeard.Joined));
        Assert.Equal(1, annHeard.Entered);
        Assert.Equal((0, 1, 1), (bobHeard.Lost, bobHeard.JoinedLobby, bobHeard.Joined));
        front.Until(() => front.Server.ConnectionCount == 0, "the front to let both go");
    }

    [Fact]
    public void A_request_refused_where_it_was_sent_leaves_the_client_in_the_lobby_there_as_if_it_had_never_moved()
    {
        using var host = new UdpService();
        using var front = new UdpService(directory: new SendEverythingTo("127.0.0.1:" + host.Port));
        var owner = host.Connect("owner");
        owner.CreateRoom("R", 4);
        host.Until(() => owner.InRoom, "the room on the host");
        var ann = front.Connect("ann");
        var heard = new Heard(ann);
        ann.JoinLobby();
        front.Until(() => ann.InLobby, "ann in the lobby");

        Assert.True(ann.CreateRoom("R", 4));
        // The owner is a client of the host's service, which front.Until does not reach; passing
        // host.Service keeps it polled while ann waits.
        front.Until(() => heard.CreateFailed is not null, "the name to be taken", each: host.Service);
        Assert.Equal(JoinFailure.NameTaken, heard.CreateFailed);
        Assert.Equal(ClientState.JoinedLobby, ann.State);
        Assert.True(ann.InLobby);
        // The room was made on the host and the directory lists nothing, so seeing R shows that
        // ann is in the host's lobby, not the front's.
        front.Until(() => ann.RoomList.ContainsKey("R"), "the host's lobby list", each: host.Service);
        Assert.Equal((0, 0, 1), (heard.Lost, heard.Welcomed, heard.JoinedLobby));
    }

    // Servers that disagree about where a room is must not bounce a client for ever, and an address that does not
    // read must not cost it its connection: either way the request fails as not found, on the server it is on.
    [Theory]
    [InlineData("itself")]
    [InlineData("no port")]
    public void A_request_sent_round_in_circles_or_to_no_address_fails_as_not_found_and_keeps_the_connection(string where)
    {
        // Left as it is, this address has no port, which is the unreadable case; the circular case
        // replaces it below.
        var directory = new SendEverythingTo("127.0.0.1");
        using var front = new UdpService(directory: directory);
        if (where == "itself")
            directory.Address = "127.0.0.1:" + front.Port;
        var ann = front.Connect("ann");
        var heard = new Heard(ann);
        JoinFailure? joinFailed = null;
        ann.JoinRoomFailed += (why, _) => joinFailed = why;

        Assert.True(ann.JoinRoom("R"));
        front.Until(() => joinFailed is not null, "the join to fail");
        Assert.Equal(JoinFailure.NotFound, joinFailed);
        Assert.Equal(ClientState.ConnectedToMaster, ann.State);
        Assert.Equal((0, 0), (heard.Lost, heard.Welcomed));
        Assert.True(ann.CreateRoom("S", 4));
        front.Until(() => heard.CreateFailed is not null, "the create to fail");
        Assert.Equal(JoinFailure.NotFound, heard.CreateFailed);
        int redirects = front.Log.Count(l => l.StartsWith("sending ", StringComparison.Ordinal));
        // Two requests were made, a join and a create. The address without a port logs one line
        // for each, 2 in all; the circular one logs 8, an average of four a request before it
        // fails.
        Assert.Equal(where == "itself" ? 8 : 2, redirects);
    }

    [Fact]
    public void A_sign_in_not_yet_answered_when_the_client_is_sent_on_is_answered_by_the_server_it_lands_on()
    {
        string folder = Directory.CreateTempSubdirectory("kerbdash-redirect-accounts").FullName;
        var stalled = new StalledAccounts();
        try
        {
            // Opened inside the try, so that both stores are closed before the finally block
            // deletes their folder.
            using var hostStore = SqliteStore.Open(Path.Combine(folder, "host"), _ => { });
            using var frontBoard = SqliteStore.Open(Path.Combine(folder, "front"), _ => { });
            using var host = new UdpService(stores: (hostStore, hostStore));
            using var front = new UdpService(directory: new SendEverythingTo("127.0.0.1:" + host.Port), stores: (stalled, frontBoard));
            // Let go before the front server waits for its accounts' thread.
            using var letGo = stalled;
            var ann = front.Connect("ann");
            var answers = new List<string>();
            ann.SignedIn += s => answers.Add("signed in as " + s.Name);
            ann.SignInFailed += (why, _) => answers.Add("failed: " + why);

            // The first server's accounts are slow to answer; the room is elsewhere, so the client leaves before they do.
            byte[] handle = RandomNumberGenerator.GetBytes(AccountProtocol.HandleBytes);
            Assert.True(ann.SignIn(handle, RandomNumberGenerator.GetBytes(AccountProtocol.SecretBytes)));
            Assert.True(ann.CreateRoom("R", 4));
            front.Until(() => ann.InRoom && answers.Count > 0, "ann in her room and her sign-in answered");

            Assert.Equal(["signed in as ann"], answers);
            Assert.True(ann.IsSignedIn);
            // Accounts are keyed by the handle in lowercase hex; finding it here shows that the
            // host's store took the sign-in.
            Assert.NotNull(hostStore.Find(Convert.ToHexStringLower(handle)));
        }
        finally
        {
            // Covers a failure before letGo is declared; setting the event a second time changes
            // nothing.
            stalled.Dispose();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Accounts that answer nothing until disposed, and then that they could not.</summary>
    private sealed class StalledAccounts : IAccountStore, IDisposable
    {
        private readonly ManualResetEventSlim released = new();

        public StoredAccount? Create(string handle, string name, byte[] salt, byte[] hash) => Stall();

        public StoredAccount? Find(string handle) => Stall();

        public void Rename(long account, string name) => Stall();

        public void Dispose() => released.Set();

        /// <summary>
        /// Blocks the calling thread until Dispose sets the event or 30 seconds pass, and throws in
        /// both cases, so a missed release delays the run but cannot hang it.
        /// </summary>
        private StoredAccount? Stall()
        {
            released.Wait(TimeSpan.FromSeconds(30));
            throw new StoreException("stalled");
        }
    }
}
