using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Kerbdash.Net.Relay;

/// <summary>
/// A UDP relay on 127.0.0.1 that stands for a bad network between clients and one server: clients send to
/// <see cref="EndPoint"/>, the relay forwards to the server from a socket of its own per client, and each direction
/// delays, jitters, loses, duplicates and reorders by its own <see cref="LineConditions"/>. One thread does all the
/// work, so a seed gives the same fate to the same sequence of datagrams. It stops by itself after its lifetime, so a
/// test that forgets it cannot leave it running.
/// </summary>
public sealed class LossyRelay : IDisposable
{
    private const int MaxDatagram = 2048;
    private const int MaxHeld = 100_000;
    private const int MaxClients = 256;

    private readonly IPEndPoint server;
    private readonly Socket front;
    private readonly Dictionary<IPEndPoint, Socket> upstreamOf = [];
    private readonly Dictionary<Socket, IPEndPoint> clientOf = [];
    private readonly PriorityQueue<Held, (long Due, long Sequence)> held = new();
    private readonly Random random;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly CancellationTokenSource stop;
    private readonly Thread worker;
    private readonly byte[] buffer = new byte[MaxDatagram];
    private volatile LineConditions toServer;
    private volatile LineConditions toClient;
    private long sequence;

    public LossyRelay(IPEndPoint server, LineConditions? toServer = null, LineConditions? toClient = null, int seed = 1, TimeSpan? lifetime = null)
    {
        ArgumentNullException.ThrowIfNull(server);
        if (!IPAddress.IsLoopback(server.Address))
            throw new ArgumentException("the relay only forwards to this machine", nameof(server));
        this.server = server;
        this.toServer = Checked(toServer ?? LineConditions.Perfect, "to server");
        this.toClient = Checked(toClient ?? LineConditions.Perfect, "to client");
        random = new Random(seed);
        front = Bind(server.AddressFamily);
        EndPoint = (IPEndPoint)front.LocalEndPoint!;
        stop = new CancellationTokenSource(lifetime ?? TimeSpan.FromMinutes(2));
        worker = new Thread(Run) { IsBackground = true, Name = "lossy relay" };
        worker.Start();
    }

    /// <summary>Where clients send instead of the server.</summary>
    public IPEndPoint EndPoint { get; }

    public LineCounters ToServerCounters { get; } = new();

    public LineCounters ToClientCounters { get; } = new();

    /// <summary>Client to server; may be changed while the relay runs (cut the line with a loss of 1).</summary>
    public LineConditions ToServer
    {
        get => toServer;
        set
        {
            toServer = Checked(value, "to server");
        }
    }

    /// <summary>Server to client; may be changed while the relay runs.</summary>
    public LineConditions ToClient
    {
        get => toClient;
        set
        {
            toClient = Checked(value, "to client");
        }
    }

    public bool IsRunning => worker.IsAlive;

    public void Dispose()
    {
        stop.Cancel();
        worker.Join(TimeSpan.FromSeconds(5));
        front.Dispose();
        foreach (Socket socket in clientOf.Keys)
            socket.Dispose();
        stop.Dispose();
    }

    private static LineConditions Checked(LineConditions line, string direction)
    {
        ArgumentNullException.ThrowIfNull(line);
        line.Validate(direction);
        return line;
    }

    private static Socket Bind(AddressFamily family)
    {
        var socket = new Socket(family, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(family == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Loopback : IPAddress.Loopback, 0));
        return socket;
    }

    private void Run()
    {
        var readable = new List<Socket>();
        EndPoint anyone = new IPEndPoint(server.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any, 0);
        try
        {
            while (!stop.IsCancellationRequested)
            {
                SendDue();
                readable.Clear();
                readable.Add(front);
                readable.AddRange(clientOf.Keys);
                long waitUs = held.TryPeek(out _, out var first) ? Math.Clamp((first.Due - Now()) / 10, 0, 1000) : 1000;
                Socket.Select(readable, null, null, (int)waitUs);
                foreach (Socket socket in readable)
                    Receive(socket, ref anyone);
            }
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private void Receive(Socket socket, ref EndPoint from)
    {
        while (socket.Available > 0)
        {
            int length;
            try
            {
                length = socket.ReceiveFrom(buffer, ref from);
            }
            catch (SocketException)
            {
                // A closed port on the far side answers with an ICMP error, reported on the next receive.
                continue;
            }
            if (socket == front)
            {
                var client = (IPEndPoint)from;
                if (!upstreamOf.TryGetValue(client, out Socket? upstream))
                {
                    if (upstreamOf.Count >= MaxClients)
                        continue;
                    upstream = Bind(server.AddressFamily);
                    upstreamOf[new IPEndPoint(client.Address, client.Port)] = upstream;
                    clientOf[upstream] = new IPEndPoint(client.Address, client.Port);
                }
                Pass(buffer.AsSpan(0, length), upstream, server, toServer, ToServerCounters);
            }
            else
            {
                Pass(buffer.AsSpan(0, length), front, clientOf[socket], toClient, ToClientCounters);
            }
        }
    }

    private void Pass(ReadOnlySpan<byte> datagram, Socket via, IPEndPoint to, LineConditions line, LineCounters counters)
    {
        counters.CountReceived();
        if (random.NextDouble() < line.Loss)
        {
            counters.CountDropped();
            return;
        }
        double delay = line.DelayMs + random.NextDouble() * line.JitterMs;
        if (random.NextDouble() < line.Reorder)
        {
            delay += line.ReorderHoldMs;
            counters.CountReordered();
        }
        Hold(datagram, via, to, delay, counters);
        if (random.NextDouble() < line.Duplicate)
        {
            counters.CountDuplicated();
            Hold(datagram, via, to, delay + 1 + random.NextDouble() * Math.Max(1, line.JitterMs), counters);
        }
    }

    private void Hold(ReadOnlySpan<byte> datagram, Socket via, IPEndPoint to, double delayMs, LineCounters counters)
    {
        if (held.Count >= MaxHeld)
        {
            counters.CountOverflowed();
            return;
        }
        long due = Now() + (long)(delayMs * 10_000);
        // Equal due times keep their arrival order: the sequence breaks the tie.
        held.Enqueue(new Held(datagram.ToArray(), via, to, counters), (due, sequence++));
    }

    private void SendDue()
    {
        long now = Now();
        while (held.TryPeek(out Held? next, out var key) && key.Due <= now)
        {
            held.Dequeue();
            try
            {
                next.Via.SendTo(next.Datagram, next.To);
                next.Counters.CountDelivered();
            }
            catch (SocketException)
            {
                // The other end has gone; the line drops it as a real one would.
            }
        }
    }

    // In 100 ns ticks since the relay started.
    private long Now() => clock.Elapsed.Ticks;

    private sealed record Held(byte[] Datagram, Socket Via, IPEndPoint To, LineCounters Counters);
}
