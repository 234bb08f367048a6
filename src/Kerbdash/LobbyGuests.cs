using System.Globalization;
using Kerbdash.Engine.Core;
using Kerbdash.Game.Frontend.Lobby;
using Kerbdash.Game.Online;
using Kerbdash.Net.Client;
using Kerbdash.Net.Protocol;

namespace Kerbdash;

/// <summary>
/// A screenshot aid behind the hidden <c>--lobby-guests N</c>: once the player is in a room, N clients of this
/// process join it one after the other, each on the next car and ready, so a room of several members can be looked
/// at from one window; a player who browses the room list first finds N rooms there instead, one per guest. They
/// talk to the server as any member would, share made-up round trips (good, fair, poor), and leave with the game.
/// </summary>
internal sealed class LobbyGuests(IOnlinePlatform platform, int count) : EngineSystem
{
    // Sent again once the room has settled: the master answers a newcomer with car 0, which may land after ours.
    private const int CarResendFrames = 60;

    // Guests in the same process are all a millisecond from the server; these stand for lines a good, a fair and a
    // poor way off, so one picture shows every look of the round-trip badge.
    private static readonly int[] StagedRoundTrips = [38, 142, 263];

    private readonly List<Guest> guests = [];

    public override void BeginFrame()
    {
        foreach (var guest in guests)
            guest.Client.Service();
        if (OnlineService.Of(Host) is not { Client: { } player, Address: { } address })
            return;
        if (player.InLobby && !player.InRoom && guests.Count == 0)
        {
            // The player browses the list: each guest opens a room of its own to be seen there.
            for (int i = 1; i <= count; i++)
                guests.Add(new Guest(platform.CreateClient(new ClientOptions()), i, address, null));
            return;
        }
        if (player.Room is not { } room)
            return;
        if (guests.Count < count && (guests.Count == 0 || guests[^1].Client.InRoom))
            guests.Add(new Guest(platform.CreateClient(new ClientOptions()), guests.Count + 1, address, room.Name));
        foreach (var guest in guests)
            guest.Step();
    }

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        if (!disposing)
            return;
        foreach (var guest in guests)
            guest.Dispose();
        guests.Clear();
    }

    private sealed class Guest : IDisposable
    {
        private readonly int car;
        private readonly string? room;
        private readonly OnlineCalls calls;
        private int framesInRoom = -1;

        /// <param name="room">The room to join, or null to open one of its own.</param>
        public Guest(IMultiplayerClient client, int number, ServerAddress address, string? room)
        {
            Client = client;
            car = number;
            this.room = room;
            calls = new OnlineCalls(client);
            string nick = "Guest " + (number + 1).ToString(CultureInfo.InvariantCulture);
            client.ConnectedToMaster += () => _ = this.room is null ? client.CreateRoom(nick + "'s room", 4) : client.JoinRoom(this.room);
            client.Connect(address.Host, address.Port, nick);
        }

        public IMultiplayerClient Client { get; }

        public void Dispose()
        {
            calls.Dispose();
            Client.Disconnect();
            Client.Dispose();
        }

        public void Step()
        {
            if (!Client.InRoom)
                return;
            framesInRoom++;
            if (framesInRoom == 0)
            {
                Client.SetLocalPlayerProperties(new Dictionary<string, NetValue>(StringComparer.Ordinal)
                {
                    [GameProtocol.SelectedCar] = car,
                    [NetPlayerInfo.PLAYER_READY] = true,
                    [GameProtocol.RoundTripMs] = StagedRoundTrips[(car - 1) % StagedRoundTrips.Length],
                });
            }
            if (framesInRoom is 1 or CarResendFrames)
                calls.Send(LobbyMainPanel_Kavo_Custom.ViewId, GameProtocol.RPCLoadNewCar, Client.LocalActor, car);
        }
    }
}
