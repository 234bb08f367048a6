using System.Diagnostics;
using System.Reflection;
using Kerbdash.Net.Transport;
using LiteNetLib;

namespace Kerbdash.Net.Udp.Tests;

public class FirstConnectionTests
{
    // The library sends its accept before it files the new peer in its table. A client that answers in that gap (a
    // new process is still compiling the filing code; a busy machine takes the server's thread away) used to be told
    // "peer not found" twice and dropped, while the server waited five seconds for a client that never spoke again.
    [Theory]
    [InlineData("127.0.0.1")]
    [InlineData("::1")]
    public void A_client_that_speaks_before_the_server_has_filed_its_connection_is_heard(string address)
    {
        using var server = new UdpServerTransport(new UdpServerSettings { Address = System.Net.IPAddress.Parse(address) });
        var serverSeen = new Recorder();
        server.Start(serverSeen);
        int port = int.Parse(server.LocalEndPoint[(server.LocalEndPoint.LastIndexOf(':') + 1)..], System.Globalization.CultureInfo.InvariantCulture);
        using var client = new ThreadedClient(address, port);
        using (var hold = new PeerTableHold(server))
        {
            // The client speaks the moment it is let in; the hold lets the server file the connection only after that.
            hold.ReleaseAfter(client.Spoke, TimeSpan.FromMilliseconds(300));
            var clock = Stopwatch.StartNew();
            while (serverSeen.Received.Count == 0 && !client.Dropped && clock.Elapsed < TimeSpan.FromSeconds(40))
            {
                server.Poll();
                Thread.Sleep(1);
            }
            Assert.True(hold.Held, "the server filed the connection before the client spoke: the test proved nothing");
        }
        client.Stop();

        Assert.True(client.Spoke.IsSet, "the client never got in");
        Assert.Equal("", client.DropReason);
        ConnectionId id = Assert.Single(serverSeen.Connected);
        var heard = Assert.Single(serverSeen.Received);
        Assert.Equal((id, ThreadedClient.FirstWord), (heard.Connection, heard.Message[0]));
    }

    /// <summary>
    /// Holds the library's peer table for reading on a thread of its own, so that the server's thread, accepting,
    /// stops between sending its accept and filing the peer. The table's lock is the library's private field; a
    /// version without it fails here, and the test needs another way into that gap.
    /// </summary>
    private sealed class PeerTableHold : IDisposable
    {
        private readonly ManualResetEventSlim taken = new();
        private readonly ManualResetEventSlim release = new();
        private readonly Thread holder;
        private ManualResetEventSlim? after;
        private TimeSpan grace;

        public PeerTableHold(UdpServerTransport server)
        {
            object manager = typeof(UdpServerTransport).GetField("manager", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(server)!;
            var table = FindLock(manager.GetType()) ?? throw new InvalidOperationException("the library's peer table lock (_peersLock) is gone");
            var rw = (ReaderWriterLockSlim)table.GetValue(manager)!;
            holder = new Thread(() =>
            {
                rw.EnterReadLock();
                taken.Set();
                release.Wait();
                if (after is { } spoke)
                {
                    // A machine under heavy load may take seconds to run the client's thread at all.
                    Held = spoke.Wait(TimeSpan.FromSeconds(30));
                    // Time for the library to answer the client's words and the client's reply to those.
                    Thread.Sleep(grace);
                }
                rw.ExitReadLock();
            })
            {
                IsBackground = true,
                Name = "peer table hold",
            };
            holder.Start();
            taken.Wait();
        }

        public bool Held { get; private set; }

        public void ReleaseAfter(ManualResetEventSlim spoke, TimeSpan afterwards)
        {
            after = spoke;
            grace = afterwards;
            release.Set();
        }

        public void Dispose()
        {
            release.Set();
            holder.Join();
            taken.Dispose();
            release.Dispose();
        }

        private static FieldInfo? FindLock(Type? type)
        {
            for (; type is not null; type = type.BaseType)
            {
                if (type.GetField("_peersLock", BindingFlags.NonPublic | BindingFlags.Instance) is { FieldType: var t } field && t == typeof(ReaderWriterLockSlim))
                    return field;
            }
            return null;
        }
    }

    /// <summary>A client polled on a thread of its own, as a game's main loop would, that speaks as soon as it is let in.</summary>
    private sealed class ThreadedClient : IDisposable, ITransportHandler
    {
        public const byte FirstWord = 7;

        private readonly UdpClientTransport transport = new();
        private readonly Thread poller;
        private volatile bool stop;
        private volatile string? dropReason;

        public ThreadedClient(string host, int port)
        {
            poller = new Thread(() =>
            {
                transport.Connect(host, port, this);
                while (!stop)
                {
                    transport.Poll();
                    Thread.Sleep(1);
                }
            })
            {
                IsBackground = true,
                Name = "client poll",
            };
            poller.Start();
        }

        public ManualResetEventSlim Spoke { get; } = new();

        public bool Dropped => dropReason is not null;

        public string DropReason => dropReason ?? "";

        public void OnConnected(ConnectionId connection)
        {
            transport.Send([FirstWord], Delivery.ReliableOrdered);
            Spoke.Set();
        }

        public void OnReceived(ConnectionId connection, ReadOnlySpan<byte> message, Delivery delivery) { }

        public void OnDisconnected(ConnectionId connection, DisconnectCause cause, string reason) =>
            dropReason = $"{cause} '{reason}'";

        public void Stop()
        {
            stop = true;
            poller.Join();
        }

        public void Dispose()
        {
            Stop();
            transport.Dispose();
            Spoke.Dispose();
        }
    }
}
