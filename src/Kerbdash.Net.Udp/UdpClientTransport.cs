using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Kerbdash.Net.Transport;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Kerbdash.Net.Udp;

/// <summary>
/// The client's end on LiteNetLib: one connection, reported as connection 0, every callback inside <see cref="Poll"/>
/// (the game polls once a frame on its main thread). Sending a message over <see cref="TransportLimits.MaxMessageBytes"/>
/// throws <see cref="ArgumentException"/>; sending while not connected does nothing.
/// </summary>
public sealed class UdpClientTransport : IClientTransport
{
    private static readonly ConnectionId Connection = new(0);

    private readonly UdpClientSettings settings;
    private readonly NetManager manager;
    private readonly ConnectGate gate = new();
    private readonly NetDataWriter words = new();
    private readonly CallbackGuard guard;
    private ITransportHandler? handler;
    private NetPeer? peer;
    private bool connected;
    // A host name that resolves to nothing is reported at the next Poll, as every other outcome is.
    private bool unreachablePending;
    private long lastUpdate;

    public UdpClientTransport(UdpClientSettings? settings = null)
    {
        this.settings = settings ?? new UdpClientSettings();
        guard = new CallbackGuard(this.settings.ManualMode);
        UdpChannels.Quiet();
        manager = new NetManager(new Listener(this), gate)
        {
            ChannelsCount = UdpChannels.Count,
            AutoRecycle = true,
            DisconnectTimeout = UdpChannels.DisconnectTimeoutMs,
            UpdateTime = UdpChannels.UpdateTimeMs,
            PingInterval = UdpChannels.ClientPingIntervalMs,
            MaxFragmentsCount = UdpChannels.MaxFragments,
            ReconnectDelay = this.settings.ConnectRetryMs,
            MaxConnectAttempts = this.settings.ConnectAttempts,
            IPv6Enabled = true,
            EnableStatistics = true,
            // The server sends its clock samples outside the connection, so that they wait for none of its flushes.
            UnconnectedMessagesEnabled = true,
            // In manual mode the events run as each datagram is read, which is inside Poll.
            UnsyncedEvents = this.settings.ManualMode,
        };
    }

    /// <summary>Everything received on the connection so far, the library's headers included (not IP's and UDP's).</summary>
    public long BytesReceived => manager.Statistics.BytesReceived;

    /// <summary>Datagrams received on the connection so far; several small messages may share one.</summary>
    public long PacketsReceived => manager.Statistics.PacketsReceived;

    /// <summary>The UDP port this end sends from (0 before the first connect).</summary>
    internal int LocalPort => manager.IsRunning ? manager.LocalPort : 0;

    public double RoundTripMs => connected && peer is not null ? peer.RoundTripTime : -1;

    public void Connect(string host, int port, ITransportHandler handler)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(handler);
        if (peer is not null || unreachablePending)
            throw new InvalidOperationException("already connecting or connected; disconnect first");
        this.handler = handler;
        IPAddress? address = Resolve(host);
        if (address is null || port is <= 0 or > IPEndPoint.MaxPort)
        {
            unreachablePending = true;
            return;
        }
        // A client of a server on this machine keeps its socket on loopback too.
        bool local = IPAddress.IsLoopback(address);
        if (!manager.IsRunning && !manager.Start(local ? IPAddress.Loopback : IPAddress.Any, local ? IPAddress.IPv6Loopback : IPAddress.IPv6Any, 0, settings.ManualMode))
            throw new TransportException("cannot open a UDP socket for the connection");
        words.Reset();
        words.Put(settings.ApplicationKey);
        var server = new IPEndPoint(address, port);
        peer = gate.Connect(server, () => manager.Connect(server, words));
        peer.ResendFixedDelay = UdpChannels.ClientResendFixedDelayMs;
        lastUpdate = Stopwatch.GetTimestamp();
        if (!settings.ManualMode)
            manager.TriggerUpdate();
    }

    public void Poll()
    {
        if (unreachablePending)
        {
            unreachablePending = false;
            handler?.OnDisconnected(Connection, DisconnectCause.Unreachable, "");
        }
        if (!manager.IsRunning)
            return;
        manager.PollEvents();
        if (settings.ManualMode)
        {
            // The library's timers (connect attempts, pings, resends, time-outs) and its queued sends run only here.
            long now = Stopwatch.GetTimestamp();
            manager.ManualUpdate((float)Math.Min(1000, Stopwatch.GetElapsedTime(lastUpdate, now).TotalMilliseconds));
            lastUpdate = now;
        }
        guard.ThrowKept();
    }

    public void Send(ReadOnlySpan<byte> message, Delivery delivery)
    {
        UdpChannels.CheckSize(message);
        if (!connected || peer is null)
            return;
        peer.Send(message, UdpChannels.Channel(delivery), UdpChannels.Method(delivery));
        if (!settings.ManualMode)
            manager.TriggerUpdate();
    }

    public void Disconnect(string reason)
    {
        ArgumentNullException.ThrowIfNull(reason);
        if (peer is null)
            return;
        words.Reset();
        words.Put(UdpChannels.Clip(reason));
        manager.DisconnectPeer(peer, words);
    }

    public void Dispose()
    {
        if (manager.IsRunning)
            manager.Stop(sendDisconnectMessages: true);
        peer = null;
        connected = false;
    }

    private static IPAddress? Resolve(string host)
    {
        if (IPAddress.TryParse(host, out IPAddress? literal))
            return literal;
        try
        {
            IPAddress[] found = Dns.GetHostAddresses(host);
            return found.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork) ?? found.FirstOrDefault();
        }
        catch (SocketException)
        {
            return null;
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    private void OnConnected(NetPeer connectedPeer)
    {
        if (connectedPeer != peer)
            return;
        connected = true;
        handler?.OnConnected(Connection);
    }

    private void OnDisconnected(NetPeer gonePeer, DisconnectInfo info)
    {
        if (gonePeer != peer)
            return;
        peer = null;
        connected = false;
        handler?.OnDisconnected(Connection, UdpChannels.CauseOf(info.Reason), UdpChannels.ReasonOf(info));
    }

    private void OnReceive(NetPeer from, NetPacketReader reader, byte channel)
    {
        if (from != peer || !connected)
            return;
        handler?.OnReceived(Connection, reader.GetRemainingBytesSpan(), UdpChannels.FromChannel(channel));
    }

    private void OnReceiveUnconnected(IPEndPoint from, NetPacketReader reader, UnconnectedMessageType type)
    {
        // Only the server we are connected to speaks to us outside the connection.
        if (!connected || peer is null || type != UnconnectedMessageType.BasicMessage || !peer.Equals(from))
            return;
        ReadOnlySpan<byte> message = reader.GetRemainingBytesSpan();
        if (message.Length <= TransportLimits.MaxMessageBytes)
            handler?.OnReceived(Connection, message, Delivery.Sequenced);
    }

    private sealed class Listener(UdpClientTransport transport) : INetEventListener
    {
        // A client accepts no one.
        public void OnConnectionRequest(ConnectionRequest request) => request.RejectForce();

        public void OnPeerConnected(NetPeer peer) =>
            transport.guard.Run(static (t, p) => t.OnConnected(p), transport, peer);

        public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo) =>
            transport.guard.Run(static (t, p, i) => t.OnDisconnected(p, i), transport, peer, disconnectInfo);

        public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod) =>
            transport.guard.Run(static (t, p, r, c) => t.OnReceive(p, r, c), transport, peer, reader, channelNumber);

        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }

        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) =>
            transport.guard.Run(static (t, e, r, m) => t.OnReceiveUnconnected(e, r, m), transport, remoteEndPoint, reader, messageType);

        public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }

        public void OnMessageDelivered(NetPeer peer, object userData) { }

        public void OnNtpResponse(NtpPacket packet) { }

        public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
    }
}
