/*
 * Turns transport events into work on per-connection sessions, with periodic upkeep in between.
 * Start hands the transport a handler, and from then on Tick drives everything: it polls the
 * transport and the directory, sweeps out silent sessions, then sends what has built up.
 * OnReceived checks rate, size and a completed hello before it dispatches on the first byte of the
 * message. Replies are written into one shared buffer by Start(MessageId) and go out through Send
 * or Broadcast, so each must be sent before the next is begun. A single connection ends through
 * Close, which takes its session out of the table, the lobby and its room.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Kerbdash.Net.Protocol;
using Kerbdash.Net.Transport;

namespace Kerbdash.Server;

/// <summary>
/// The realtime multiplayer server: a lobby with a room list, rooms of up to eight members with a master client,
/// properties, remote calls, network objects and their state streams. It knows no game: what members may do to
/// each other is the <see cref="ProtocolTable"/> it is given. Single-threaded: every call comes from the thread
/// that calls <see cref="Tick"/>.
/// </summary>
public sealed partial class MultiplayerServer : IDisposable
{
    private const double SweepInterval = 0.25;

    private readonly ServerOptions options;
    private readonly IServerTransport transport;
    private readonly Action<string> log;
    private readonly ProtocolTable calls;
    private readonly IRoomDirectory directory;
    private readonly Handler handler;
    private readonly long startTimestamp;
    private readonly Dictionary<ConnectionId, Session> sessions = [];
    private readonly Dictionary<string, Room> rooms = new(StringComparer.Ordinal);
    private readonly List<Session> lobby = [];
    private readonly List<Room> dirtyRooms = [];
    /// <summary>
    /// Holds the sessions picked by a sweep, so that closing them does not change the dictionary
    /// while it is being enumerated.
    /// </summary>
    private readonly List<Session> sweep = [];
    private readonly List<Room> sweepRooms = [];
    private readonly List<int> sweepViews = [];
    private readonly List<RoomListing> heard = [];
    private readonly List<RoomListing> sweepListings = [];
    /// <summary>
    /// Backs each writer that Start(MessageId) hands out: beginning a second message overwrites the
    /// bytes of the first.
    /// </summary>
    private readonly byte[] scratch = new byte[TransportLimits.MaxMessageBytes];
    private readonly Dictionary<string, NetValue> incoming = new(StringComparer.Ordinal);
    /// <summary>
    /// In seconds on the clock of Now. It begins at zero, so the first Tick sweeps.
    /// </summary>
    private double nextSweep;
    private bool started;
    private bool shutDown;
    /// <summary>
    /// Set by a handler whose reply should not wait for the periodic flush; Tick clears it and
    /// flushes once, however many replies were queued.
    /// </summary>
    private bool answersWaiting;

    /// <param name="directory">Where rooms are; by default this server alone holds every room.</param>
    public MultiplayerServer(ServerOptions options, IServerTransport transport, Action<string> log, ProtocolTable? calls = null,
        IRoomDirectory? directory = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(transport);
        ArgumentNullException.ThrowIfNull(log);
        this.options = options;
        this.transport = transport;
        this.log = log;
        this.calls = calls ?? ProtocolTable.Empty;
        this.directory = directory ?? LocalRoomDirectory.Instance;
        handler = new Handler(this);
        // The zero point of Now. Both readings must come from options.Time, since timestamps of
        // different clocks cannot be subtracted.
        startTimestamp = options.Time.GetTimestamp();
    }

    public string LocalEndPoint => transport.LocalEndPoint;

    public ServerStats Stats { get; } = new();

    /// <summary>Seconds on the server's monotonic clock: the network time every room shares.</summary>
    public double Now => options.Time.GetElapsedTime(startTimestamp).TotalSeconds;

    public int ConnectionCount => sessions.Count;

    public int RoomCount => rooms.Count;

    public void Start()
    {
        if (started)
            throw new InvalidOperationException("the server has already been started");
        transport.Start(handler);
        // Set only once the transport has started, so if that throws, the server still counts as
        // not started and Tick does nothing.
        started = true;
    }

    public void Tick()
    {
        if (!started || shutDown)
            return;
        transport.Poll();
        directory.Poll(heard);
        // Reported after the transport poll, so the counts include connections opened or closed by
        // it.
        directory.Load(sessions.Count, rooms.Count);
        double now = Now;
        if (now >= nextSweep)
        {
            // Counted from now, not from the time that was due, so a long pause leads to one sweep
            // and not a burst of them. Due at 10.00 but ticked at 12.10, the next sweep falls at
            // 12.35.
            nextSweep = now + SweepInterval;
            SweepSilent(now);
            SweepInactive(now);
        }
        FlushRoomList();
        DeliverAccountAnswers();
        // A joining client waits on its answers at each step (welcome, redirect, join): a wait for the periodic
        // flush at every step adds up to tens of milliseconds. One wake-up per tick covers all of them.
        if (answersWaiting)
        {
            answersWaiting = false;
            transport.FlushNow();
        }
    }

    public void Shutdown(string reason)
    {
        if (!started || shutDown)
            return;
        // Set before the transport is told, so a Tick or Shutdown called from within its shutdown
        // returns at once.
        shutDown = true;
        log("shutting down: " + reason);
        transport.Shutdown(reason);
        // Emptied without going through Close, so no member is taken through leaving a room. A
        // disconnect reported after this finds no session and is ignored.
        sessions.Clear();
        rooms.Clear();
        lobby.Clear();
    }

    public void Dispose()
    {
        // Does nothing if the server never started or is already shut down; the transport is
        // disposed either way.
        Shutdown("server shutting down");
        StopAccounts();
        transport.Dispose();
    }

    private void OnConnected(ConnectionId id)
    {
        // A refused connection gets no session, so its later disconnect is ignored by
        // OnDisconnected.
        if (sessions.Count >= options.MaxClients)
        {
            log("refused " + id + ": the server is full");
            transport.Disconnect(id, "the server is full");
            return;
        }
        sessions[id] = new Session(id, Now);
        log("connection " + id + " opened");
    }

    private void OnDisconnected(ConnectionId id, DisconnectCause cause, string reason)
    {
        // Finds nothing when the server closed the connection itself, because Kick removes the
        // session before it disconnects.
        if (!sessions.TryGetValue(id, out var session))
            return;
        string why = reason.Length > 0 ? reason : cause.ToString().ToLowerInvariant();
        log("connection " + session + " closed: " + why);
        Close(session, mayComeBack: true);
    }

    /// <summary>Closes a connection from this side, telling the client why.</summary>
    private void Kick(Session session, string reason, bool mayComeBack)
    {
        log("closing " + session + ": " + reason);
        // Must come before the disconnect: if the transport reports the loss straight away,
        // OnDisconnected then finds no session and cannot close it again with mayComeBack set to
        // true.
        Close(session, mayComeBack);
        transport.Disconnect(session.Id, reason);
    }

    private void Close(Session session, bool mayComeBack)
    {
        // The removal doubles as the guard: a second Close of the same session stops here and does
        // not leave the room twice.
        if (!sessions.Remove(session.Id))
            return;
        if (session.InLobby)
        {
            session.InLobby = false;
            lobby.Remove(session);
        }
        // Coming back needs both the caller's consent and a positive InactiveTimeToLive; with a
        // time of zero the member leaves for good, whatever the cause.
        if (session.Member is not null)
            LeaveRoom(session, mayComeBack && options.InactiveTimeToLive > TimeSpan.Zero, tell: false);
    }

    private void OnReceived(ConnectionId id, ReadOnlySpan<byte> message, Delivery delivery)
    {
        // Taken before any other work and handed to the Rpc and Stream handlers. It is a Stopwatch
        // reading, so it must not be mixed with Now, which has its own zero point and unit.
        long arrived = Stopwatch.GetTimestamp();
        if (!sessions.TryGetValue(id, out var session))
            return;
        Stats.MessagesReceived++;
        Stats.BytesReceived += message.Length;
        double now = Now;
        // Updated before the checks, so even a message that is refused counts as a sign of life
        // for SweepSilent.
        session.LastHeard = now;
        // Comes first so that oversized and empty messages use up the allowance too. On false the
        // session has already been closed and must not be touched again.
        if (!WithinRate(session, message.Length, now))
            return;
        if (message.Length > TransportLimits.MaxMessageBytes)
        {
            Refuse(session, Refusal.Oversized);
            return;
        }
        // Guards the read of the first byte below.
        if (message.IsEmpty)
        {
            Refuse(session, Refusal.Malformed);
            return;
        }
        var kind = (MessageId)message[0];
        var reader = new NetReader(message[1..]);
        // Nick stays null until a hello is accepted, so it serves as the mark of a session that
        // may send other messages.
        if (session.Nick is null && kind != MessageId.Hello)
        {
            Refuse(session, Refusal.NotReady);
            return;
        }
        switch (kind)
        {
            case MessageId.Hello: OnHello(session, ref reader); break;
            case MessageId.TimeRequest: OnTimeRequest(session, ref reader); break;
            case MessageId.JoinLobby: OnJoinLobby(session, ref reader); break;
            case MessageId.LeaveLobby: OnLeaveLobby(session, ref reader); break;
            case MessageId.CreateRoom: OnCreateRoom(session, ref reader); break;
            case MessageId.JoinRoom: OnJoinRoom(session, ref reader); break;
            case MessageId.LeaveRoom: OnLeaveRoom(session, ref reader); break;
            case MessageId.SetPlayerProperties: OnSetPlayerProperties(session, ref reader); break;
            case MessageId.SetRoomProperties: OnSetRoomProperties(session, ref reader); break;
            case MessageId.SetRoomFlags: OnSetRoomFlags(session, ref reader); break;
            case MessageId.Rpc: OnRpc(session, message, ref reader, arrived); break;
            case MessageId.Instantiate: OnInstantiate(session, ref reader); break;
            case MessageId.Destroy: OnDestroy(session, ref reader); break;
            case MessageId.Stream: OnStream(session, message, ref reader, arrived); break;
            case MessageId.LoadScene: OnLoadScene(session, ref reader); break;
            // Takes the whole numeric range: an id added between these two lands in the account
            // handler unless it has a case of its own above.
            case >= MessageId.SignIn and <= MessageId.AwardPoints: OnAccountMessage(session, kind, ref reader); break;
            default: Refuse(session, Refusal.UnknownMessage); break;
        }
    }

    private bool WithinRate(Session session, int bytes, double now)
    {
        // Windows are fixed, not sliding. If one opened at 10.0, a message at 10.9 still counts in
        // it, while one at 11.0 opens a new window and is its first message.
        if (now - session.WindowStart >= 1.0)
        {
            session.WindowStart = now;
            session.WindowMessages = 0;
            session.WindowBytes = 0;
        }
        // Counted before the test, so with a limit of 100 the hundredth message passes and the
        // next one closes the connection.
        session.WindowMessages++;
        session.WindowBytes += bytes;
        if (session.WindowMessages <= options.MaxMessagesPerSecond && session.WindowBytes <= options.MaxBytesPerSecond)
            return true;
        Stats.Count(Refusal.RateLimit);
        Kick(session, session.WindowMessages > options.MaxMessagesPerSecond ? "too many messages a second" : "too many bytes a second", mayComeBack: false);
        return false;
    }

    private void OnHello(Session session, ref NetReader reader)
    {
        // A nick is settled once per connection; a second hello is dropped and the first one
        // stands.
        if (session.Nick is not null)
        {
            Refuse(session, Refusal.Malformed);
            return;
        }
        ushort version = reader.ReadUInt16();
        // Judged before the rest is read, so a client of another version is told why even if its
        // hello is laid out differently from there on. A hello too short to hold a version goes on
        // to the Ok check below.
        if (!reader.Failed && version != ProtocolVersion.Current)
        {
            Stats.Count(Refusal.OldProtocol);
            string text = string.Format(CultureInfo.InvariantCulture,
                "protocol version {0} is not this server's ({1}): update the game", version, ProtocolVersion.Current);
            TellRefused(session, text);
            return;
        }
        string nick = reader.ReadString(NetLimits.MaxStringLength);
        ulong token = reader.ReadUInt64();
        if (!reader.Ok)
        {
            Refuse(session, Refusal.Malformed);
            return;
        }
        if (NetLimits.CleanNickName(nick) is not { } clean)
        {
            Stats.Count(Refusal.BadNickName);
            const string text = "nick names are 1 to 20 characters, none of them control characters";
            TellRefused(session, text);
            return;
        }
        session.Nick = clean;
        // The client keeps the token it presents unless that is zero, meaning none, or held by an
        // open connection. A client that reconnects before its old session has been closed
        // therefore gets a new one.
        session.Token = token != 0 && !TokenInUse(token) ? token : NewToken();
        log("connection " + session.Id + " is " + clean);
        var writer = Start(MessageId.Welcome);
        writer.WriteUInt16(ProtocolVersion.Current);
        writer.WriteUInt64(session.Token);
        writer.WriteDouble(Now);
        Send(session, writer);
        answersWaiting = true;
    }

    /// <summary>Says why before closing, so that the client can show the words even if the close carries none.</summary>
    private void TellRefused(Session session, string text)
    {
        var writer = Start(MessageId.Refused);
        writer.WriteString(text);
        Send(session, writer);
        Kick(session, text, mayComeBack: false);
    }

    private bool TokenInUse(ulong token)
    {
        // Looks only at open connections, so a token counts as free once its connection has closed
        // and a returning client can present it again.
        foreach (var other in sessions.Values)
        {
            if (other.Token == token)
                return true;
        }
        return false;
    }

    private ulong NewToken()
    {
        while (true)
        {
            ulong token = BitConverter.ToUInt64(RandomNumberGenerator.GetBytes(8));
            // Zero is drawn again because OnHello reads it as no token.
            if (token != 0 && !TokenInUse(token))
                return token;
        }
    }

    private void OnTimeRequest(Session session, ref NetReader reader)
    {
        double clientTime = reader.ReadDouble();
        if (!reader.Ok)
        {
            Refuse(session, Refusal.Malformed);
            return;
        }
        var writer = Start(MessageId.TimeReply);
        // Echoed unchanged, so the client can measure the round trip on its own clock alone.
        writer.WriteDouble(clientTime);
        writer.WriteDouble(Now);
        // Held back for a flush, the reply would come late by an amount the client cannot see, and its clock with it.
        if (writer.Ok)
            transport.SendNow(session.Id, writer.Written);
    }

    private void SweepSilent(double now)
    {
        double limit = options.SilenceTimeout.TotalSeconds;
        sweep.Clear();
        foreach (var session in sessions.Values)
        {
            // Exactly the limit is still allowed. As sweeps are at least 0.25 s apart, a limit of
            // 10 s closes a silent connection somewhat after 10 s, not on the dot.
            if (now - session.LastHeard > limit)
                sweep.Add(session);
        }
        foreach (var session in sweep)
            Kick(session, "timed out: nothing heard for " + limit.ToString(CultureInfo.InvariantCulture) + " s", mayComeBack: true);
    }

    /// <summary>Drops a message, counts it and, the first time this kind comes from this connection, logs it.</summary>
    private void Refuse(Session session, Refusal kind, MessageId operation = 0, int detail = 0)
    {
        Stats.Count(kind);
        // One bit per kind, taken modulo 64: kind 3 gives the value 8, and kinds 64 apart would
        // share a bit and so a single log line.
        ulong bit = 1UL << ((int)kind & 63);
        if ((session.LoggedRefusals & bit) == 0)
        {
            session.LoggedRefusals |= bit;
            log("refused " + session + ": " + kind + (operation != 0 ? " (" + operation + ")" : ""));
        }
        // Only callers that name an operation have the client told; otherwise the message is
        // dropped without a reply. The connection stays open in both cases.
        if (operation != 0)
        {
            var writer = Start(MessageId.Denied);
            writer.WriteByte((byte)kind);
            writer.WriteByte((byte)operation);
            writer.WriteInt32(detail);
            Send(session, writer);
        }
    }

    private NetWriter Start(MessageId id)
    {
        var writer = new NetWriter(scratch);
        writer.WriteId(id);
        return writer;
    }

    private void Send(Session session, NetWriter writer, Delivery delivery = Delivery.ReliableOrdered)
    {
        // A message that did not fit or failed to encode is dropped whole, not sent cut short.
        if (writer.Ok)
            transport.Send(session.Id, writer.Written, delivery);
    }

    /// <summary>To every active member but <paramref name="except"/> (null: to all).</summary>
    private void Broadcast(Room room, Member? except, ReadOnlySpan<byte> message, Delivery delivery = Delivery.ReliableOrdered)
    {
        foreach (var member in room.Members)
        {
            // An inactive member keeps its place in the room but has no session, so it is passed
            // over.
            if (member != except && member.Session is { } to)
                transport.Send(to.Id, message, delivery);
        }
    }

    private void Broadcast(Room room, Member? except, NetWriter writer)
    {
        // Encoded once, the same bytes then go to each recipient.
        if (writer.Ok)
            Broadcast(room, except, writer.Written);
    }

    /// <summary>The transport's handler, kept apart so that the server's public face is only its own operations.</summary>
    private sealed class Handler(MultiplayerServer server) : ITransportHandler
    {
        public void OnConnected(ConnectionId connection) => server.OnConnected(connection);

        /// <summary>
        /// The span cannot outlive this call, so whatever a handler wants to keep it has to copy
        /// out.
        /// </summary>
        public void OnReceived(ConnectionId connection, ReadOnlySpan<byte> message, Delivery delivery) =>
            server.OnReceived(connection, message, delivery);

        public void OnDisconnected(ConnectionId connection, DisconnectCause cause, string reason) =>
            server.OnDisconnected(connection, cause, reason);
    }
}
