using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Kerbdash.Net.Transport;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Kerbdash.Net.Udp;

/// <summary>
/// The server's end on LiteNetLib. Every callback runs inside <see cref="Poll"/> on the polling thread; a received
/// message is handed over as a span of the library's pooled packet, so relaying allocates nothing.
/// Sending a message over <see cref="TransportLimits.MaxMessageBytes"/> throws <see cref="ArgumentException"/>: it is
/// the server's own fault, and a quiet drop would hide it. A received one over the limit is dropped and counted.
/// </summary>
public sealed class UdpServerTransport : IServerTransport
{
    private readonly UdpServerSettings settings;
    private readonly Action<string> log;
    private readonly NetManager manager;
    private readonly Dictionary<int, NetPeer> peers = [];
    private readonly NetDataWriter words = new();
    private readonly RefusalLog refusals = new();
    private readonly AcceptGate gate = new();
    private readonly CallbackGuard guard;
    private ITransportHandler? handler;
    private int nextConnection;
    private bool polling;
    private bool flushPending;
    private long lastFlush;
    private bool shutDown;

    /// <param name="log">Gets one line per refusal at the door (server full, wrong application), once per address and reason.</param>
    public UdpServerTransport(UdpServerSettings settings, Action<string>? log = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentOutOfRangeException.ThrowIfNegative(settings.Port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(settings.Port, IPEndPoint.MaxPort);
        ArgumentOutOfRangeException.ThrowIfLessThan(settings.MaxConnections, 1);
        this.settings = settings;
        this.log = log ?? (_ => { });
        guard = new CallbackGuard(settings.ManualMode);
        UdpChannels.Quiet();
        manager = new NetManager(new Listener(this), gate)
        {
            ChannelsCount = UdpChannels.Count,
            AutoRecycle = true,
            PacketPoolSize = settings.PacketPoolSize,
            DisconnectTimeout = UdpChannels.DisconnectTimeoutMs,
            UpdateTime = settings.FlushIntervalMs > 0 ? settings.FlushIntervalMs : UdpChannels.UpdateTimeMs,
            MaxFragmentsCount = UdpChannels.MaxFragments,
            IPv6Enabled = settings.Address.AddressFamily == AddressFamily.InterNetworkV6,
            // In manual mode the library queues its events for a PollEvents that never reads the queue; unsynced,
            // they run as each datagram is read, which there is on the polling thread.
            UnsyncedEvents = settings.ManualMode,
            UseNativeSockets = settings.NativeSockets,
        };
    }

    public string LocalEndPoint { get; private set; } = "";

    /// <summary>Received messages dropped for being over the size limit.</summary>
    public long OversizedDropped { get; private set; }

    public int ConnectionCount => peers.Count;

    /// <summary>Datagrams read from the socket so far, every sender's, readable from any thread.</summary>
    public long DatagramsReceived => gate.DatagramsReceived;

    /// <summary>Datagrams written to the socket so far, readable from any thread.</summary>
    public long DatagramsSent => gate.DatagramsSent;

    public long DatagramsReceivedOf(DatagramKind kind) => gate.DatagramsReceivedOf(kind);

    public long DatagramsSentOf(DatagramKind kind) => gate.DatagramsSentOf(kind);

    public void Start(ITransportHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (this.handler is not null)
            throw new InvalidOperationException("the transport has already been started");
        IPAddress address = settings.Address;
        bool v6 = address.AddressFamily == AddressFamily.InterNetworkV6;
        // The library always opens an IPv4 socket; an IPv6 server puts it on loopback, never on every interface.
        bool started = v6
            ? manager.Start(IPAddress.Loopback, address, settings.Port, settings.ManualMode)
            : manager.Start(address, IPAddress.IPv6Loopback, settings.Port, settings.ManualMode);
        if (!started)
            throw new TransportException(WhyNotBound(address, settings.Port));
        this.handler = handler;
        LocalEndPoint = new IPEndPoint(address, manager.LocalPort).ToString();
    }

    public void Poll()
    {
        if (handler is null || shutDown)
            return;
        polling = true;
        try
        {
            manager.PollEvents();
        }
        finally
        {
            polling = false;
        }
        Flush();
        guard.ThrowKept();
    }

    public void Send(ConnectionId connection, ReadOnlySpan<byte> message, Delivery delivery)
    {
        UdpChannels.CheckSize(message);
        if (!peers.TryGetValue(connection.Value, out NetPeer? peer))
            return;
        peer.Send(message, UdpChannels.Channel(delivery), UdpChannels.Method(delivery));
        // Inside Poll a relay may send hundreds of copies; one wake-up of the library's sender after them is enough.
        if (polling || settings.ManualMode)
            flushPending = true;
        else if (settings.FlushIntervalMs == 0)
            manager.TriggerUpdate();
    }

    /// <summary>
    /// One datagram of its own, outside the connection and sent from this thread, so that it waits for no flush; the
    /// client takes it only from the server's address, as one of the connection's messages.
    /// </summary>
    public void SendNow(ConnectionId connection, ReadOnlySpan<byte> message)
    {
        UdpChannels.CheckSize(message);
        if (peers.TryGetValue(connection.Value, out NetPeer? peer))
            manager.SendUnconnectedMessage(message, peer);
    }

    public void FlushNow()
    {
        // Manual mode sends only from Poll, which the caller runs anyway.
        if (handler is not null && !shutDown && !settings.ManualMode)
            manager.TriggerUpdate();
    }

    public void Disconnect(ConnectionId connection, string reason)
    {
        ArgumentNullException.ThrowIfNull(reason);
        if (peers.TryGetValue(connection.Value, out NetPeer? peer))
            manager.DisconnectPeer(peer, Words(reason));
    }

    public void Shutdown(string reason)
    {
        ArgumentNullException.ThrowIfNull(reason);
        if (handler is null || shutDown)
            return;
        shutDown = true;
        if (manager.ConnectedPeersCount > 0)
        {
            manager.DisconnectAll(Words(reason).AsReadOnlySpan());
            // The close is resent until each client confirms it; give them a moment so the reason is heard.
            var deadline = DateTime.UtcNow.AddMilliseconds(500);
            while (manager.GetPeersCount(ConnectionState.ShutdownRequested) > 0 && DateTime.UtcNow < deadline)
            {
                manager.PollEvents();
                if (settings.ManualMode)
                    manager.ManualUpdate(5);
                Thread.Sleep(5);
            }
        }
        manager.Stop(sendDisconnectMessages: true);
        peers.Clear();
    }

    public void Dispose()
    {
        if (manager.IsRunning)
            manager.Stop(sendDisconnectMessages: true);
        peers.Clear();
    }

    private void Flush()
    {
        long now = Stopwatch.GetTimestamp();
        double sinceMs = (now - lastFlush) * 1000.0 / Stopwatch.Frequency;
        // In manual mode the library's timers (pings, resends, timeouts) run only here, so they run even when nothing was sent.
        if ((!flushPending && !settings.ManualMode) || sinceMs < settings.FlushIntervalMs)
            return;
        // On its own thread the library flushes every FlushIntervalMs anyway; waking it sooner is what costs.
        if (!settings.ManualMode && settings.FlushIntervalMs > 0)
        {
            flushPending = false;
            return;
        }
        flushPending = false;
        lastFlush = now;
        if (settings.ManualMode)
            manager.ManualUpdate((float)Math.Min(sinceMs, 1000));
        else
            manager.TriggerUpdate();
    }

    private NetDataWriter Words(string reason)
    {
        words.Reset();
        words.Put(UdpChannels.Clip(reason));
        return words;
    }

    private void OnRequest(ConnectionRequest request)
    {
        if (shutDown)
        {
            Refuse(request, "server shutting down");
            return;
        }
        if (!request.Data.TryGetString(out string? key) || key != settings.ApplicationKey)
        {
            Refuse(request, "not a kerbdash multiplayer client");
            return;
        }
        if (manager.ConnectedPeersCount >= settings.MaxConnections)
        {
            Refuse(request, "server full");
            return;
        }
        gate.Accept(request);
    }

    private void Refuse(ConnectionRequest request, string reason)
    {
        if (refusals.FirstTime(request.RemoteEndPoint, reason))
            log($"refused {request.RemoteEndPoint}: {reason}");
        request.Reject(Words(reason));
    }

    private void OnConnected(NetPeer peer)
    {
        // Named here, not at the door: with unsynced events the library reports the connection inside Accept.
        if (shutDown)
            return;
        var id = new ConnectionId(++nextConnection);
        peer.Tag = id;
        peers[id.Value] = peer;
        handler!.OnConnected(id);
    }

    private void OnDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (peer.Tag is not ConnectionId id || !peers.Remove(id.Value) || shutDown)
            return;
        handler!.OnDisconnected(id, UdpChannels.CauseOf(info.Reason), UdpChannels.ReasonOf(info));
    }

    private void OnReceive(NetPeer peer, NetPacketReader reader, byte channel)
    {
        if (peer.Tag is not ConnectionId id || shutDown || !peers.ContainsKey(id.Value))
            return;
        ReadOnlySpan<byte> message = reader.GetRemainingBytesSpan();
        if (message.Length > TransportLimits.MaxMessageBytes)
        {
            OversizedDropped++;
            return;
        }
        handler!.OnReceived(id, message, UdpChannels.FromChannel(channel));
    }

    private static string WhyNotBound(IPAddress address, int port)
    {
        string where = new IPEndPoint(address, port).ToString();
        try
        {
            using var probe = new Socket(address.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
            probe.Bind(new IPEndPoint(address, port));
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse)
        {
            return $"cannot listen on {where}: port {port.ToString(CultureInfo.InvariantCulture)} is in use by another program";
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressNotAvailable)
        {
            return $"cannot listen on {where}: {address} is not an address of this machine";
        }
        catch (SocketException e)
        {
            return $"cannot listen on {where}: {e.Message}";
        }
        return $"cannot listen on {where}";
    }

    /// <summary>A client retries its connect request several times; one line per address and reason says it all.</summary>
    private sealed class RefusalLog
    {
        private const int Remembered = 1024;
        private readonly HashSet<(IPEndPoint, string)> seen = [];

        public bool FirstTime(IPEndPoint from, string reason)
        {
            if (seen.Count >= Remembered)
                seen.Clear();
            return seen.Add((from, reason));
        }
    }

    private sealed class Listener(UdpServerTransport transport) : INetEventListener
    {
        public void OnConnectionRequest(ConnectionRequest request) =>
            transport.guard.Run(static (t, r) => t.OnRequest(r), transport, request);

        public void OnPeerConnected(NetPeer peer) =>
            transport.guard.Run(static (t, p) => t.OnConnected(p), transport, peer);

        public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo) =>
            transport.guard.Run(static (t, p, i) => t.OnDisconnected(p, i), transport, peer, disconnectInfo);

        public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod) =>
            transport.guard.Run(static (t, p, r, c) => t.OnReceive(p, r, c), transport, peer, reader, channelNumber);

        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }

        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }

        public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }

        public void OnMessageDelivered(NetPeer peer, object userData) { }

        public void OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }

        public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
    }
}
