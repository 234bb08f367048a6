using System.Net;
using System.Net.Sockets;

namespace Kerbdash.Bench;

/// <summary>
/// A plain UDP forwarder on 127.0.0.1 for one client: the client sends to <see cref="EndPoint"/>, and every datagram
/// goes on to the server (or a relay) from a socket of the forwarder's own. It counts what comes back down, by the
/// second of a clock the caller gives, so the benchmark can say what a member received over any stretch of the run.
/// </summary>
internal sealed class CountingForwarder : IDisposable
{
    private const int MaxDatagram = 2048;
    private const int MaxSeconds = 3600;

    private readonly Socket front = Bind();
    private readonly Socket upstream = Bind();
    private readonly IPEndPoint server;
    private readonly Func<double> seconds;
    private readonly long[] bytesDown = new long[MaxSeconds];
    private readonly CancellationTokenSource stop = new();
    private readonly Thread worker;
    private IPEndPoint? client;

    /// <param name="seconds">The clock the counts are kept by.</param>
    public CountingForwarder(IPEndPoint server, Func<double> seconds)
    {
        this.server = server;
        this.seconds = seconds;
        EndPoint = (IPEndPoint)front.LocalEndPoint!;
        worker = new Thread(Run) { IsBackground = true, Name = "counting forwarder" };
        worker.Start();
    }

    public IPEndPoint EndPoint { get; }

    /// <summary>UDP payload bytes sent down to the client from second <paramref name="from"/> to second <paramref name="to"/>, prorated at both ends.</summary>
    public double BytesDown(double from, double to)
    {
        double total = 0;
        for (int s = Math.Max(0, (int)Math.Floor(from)); s < MaxSeconds && s < to; s++)
        {
            double overlap = Math.Min(to, s + 1) - Math.Max(from, s);
            if (overlap > 0)
                total += Interlocked.Read(ref bytesDown[s]) * overlap;
        }
        return total;
    }

    public void Dispose()
    {
        stop.Cancel();
        worker.Join(TimeSpan.FromSeconds(2));
        front.Dispose();
        upstream.Dispose();
        stop.Dispose();
    }

    private static Socket Bind()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return socket;
    }

    private void Run()
    {
        var buffer = new byte[MaxDatagram];
        var readable = new List<Socket>(2);
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        try
        {
            while (!stop.IsCancellationRequested)
            {
                readable.Clear();
                readable.Add(front);
                readable.Add(upstream);
                Socket.Select(readable, null, null, 1000);
                foreach (var socket in readable)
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
                            continue;
                        }
                        if (socket == front)
                        {
                            client = new IPEndPoint(((IPEndPoint)from).Address, ((IPEndPoint)from).Port);
                            upstream.SendTo(buffer.AsSpan(0, length), SocketFlags.None, server);
                        }
                        else if (client is not null)
                        {
                            front.SendTo(buffer.AsSpan(0, length), SocketFlags.None, client);
                            int second = (int)seconds();
                            if (second is >= 0 and < MaxSeconds)
                                Interlocked.Add(ref bytesDown[second], length);
                        }
                    }
                }
            }
        }
        catch (ObjectDisposedException)
        {
        }
    }
}
