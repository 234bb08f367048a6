/*
 * Runs the kerbdash server as a separate process and checks it from outside, by its exit code, its
 * printed lines, the files it has mapped and what connected clients see. Tests that need a live
 * server start a RunningServer, read the port from its output, then connect clients to it. Client
 * callbacks and state advance while Until polls, so waits on clients go through it. Server output
 * is a queue consumed in order, which makes the sequence of Port and Line calls matter. Tests of
 * refused starts use KerbdashProcess.Run and inspect the finished result.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Kerbdash.Net.Client;
using Kerbdash.Net.Protocol;
using Kerbdash.Net.Transport;
using Kerbdash.Net.Udp;

namespace Kerbdash.Tests;

public partial class ServerCommandTests
{
    /// <summary>
    /// Limits one wait, not a whole test: each call to Until, Port or Line starts its own clock.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    [GeneratedRegex(@"^listening on 127\.0\.0\.1:(\d+)$")]
    private static partial Regex Listening();

    [Fact]
    public void Serves_headless_and_on_SIGTERM_tells_the_members_and_exits_0()
    {
        using var dir = new TempDir();
        // Port 0 leaves the choice of a free port to the system, so Port has to learn it from the
        // output. Declared after dir, the server is disposed first and has stopped before its data
        // directory goes.
        using var server = new RunningServer(["server", "--port", "0", "--data-dir", dir.Path]);
        int port = server.Port();

        var seen = new Seen();
        using var client = new UdpClientTransport(KerbdashProcess.PatientClient);
        client.Connect("127.0.0.1", port, seen);
        Until(client, () => seen.Connected, "the client to connect");

        // Read from Linux's procfs while the server is still alive, and only after a client has
        // connected, so that assemblies loaded on demand to serve a connection are listed too.
        string[] maps = File.ReadAllLines($"/proc/{server.Process.Id.ToString(CultureInfo.InvariantCulture)}/maps");
        // The maps list every assembly loaded, the transport's among them; the window's and its native library must not be.
        Assert.Contains(maps, l => l.EndsWith("Kerbdash.Net.Udp.dll", StringComparison.Ordinal));
        Assert.DoesNotContain(maps, l => l.Contains("raylib", StringComparison.OrdinalIgnoreCase));
        Assert.DoesNotContain(maps, l => l.Contains("Kerbdash.Desktop", StringComparison.Ordinal));
        // Nor is a single server a cluster node in waiting: the cluster's runtime and its Redis client stay on disk.
        Assert.DoesNotContain(maps, l => l.Contains("Orleans", StringComparison.Ordinal) || l.Contains("StackExchange.Redis", StringComparison.Ordinal));

        // Process.Kill would send SIGKILL on Unix, which a process cannot handle, so the kill
        // command delivers SIGTERM instead. The wait below is for that command, not for the
        // server.
        using (var kill = Process.Start("kill", ["-TERM", server.Process.Id.ToString(CultureInfo.InvariantCulture)]))
            kill.WaitForExit();
        Until(client, () => seen.Closed is not null, "the server to say it is going");
        Assert.Equal(DisconnectCause.Remote, seen.Closed!.Value.Cause);
        Assert.Contains("shutting down", seen.Closed.Value.Reason, StringComparison.Ordinal);
        Assert.True(server.Process.WaitForExit(Patience), "the server did not exit");
        Assert.Equal(0, server.Process.ExitCode);
    }

    [Fact]
    public void Game_clients_meet_in_a_room_on_a_separate_server_process_that_logs_them()
    {
        using var dir = new TempDir();
        using var server = new RunningServer(["server", "--port", "0", "--data-dir", dir.Path]);
        int port = server.Port();
        using var ann = new MultiplayerClient(new UdpClientTransport(KerbdashProcess.PatientClient));
        using var bob = new MultiplayerClient(new UdpClientTransport(KerbdashProcess.PatientClient));
        // Pumps both clients on each pass, since the conditions below depend on the progress of
        // either one.
        void Service()
        {
            ann.Service();
            bob.Service();
        }

        // Filled by handlers attached before Connect, so an early drop is not missed. The first
        // wait also ends on a farewell, which fails the test at once with the reason instead of
        // after the full timeout.
        var farewells = new ConcurrentQueue<string>();
        ann.Disconnected += reason => farewells.Enqueue("ann: " + reason);
        bob.Disconnected += reason => farewells.Enqueue("bob: " + reason);
        Assert.True(ann.Connect("127.0.0.1", port, "ann"));
        Assert.True(bob.Connect("127.0.0.1", port, "bob"));
        // Both knock at once on a process that has only just started: the first connections are the ones it is slowest to file.
        Until(Service, () => (ann.State == ClientState.ConnectedToMaster && bob.State == ClientState.ConnectedToMaster) || !farewells.IsEmpty,
            () => $"both to be welcomed (ann {ann.State}, bob {bob.State}; server said: {server.Said()})");
        Assert.True(farewells.IsEmpty, $"dropped: {string.Join("; ", farewells)}; server said: {server.Said()}");
        Assert.True(ann.CreateRoom("Grid", 4));
        Until(Service, () => ann.InRoom, "ann to create the room");
        Assert.True(bob.JoinRoom("Grid"));
        Until(Service, () => bob.InRoom && ann.Players.Count == 2, "bob to join");

        var car = bob.Instantiate("Car", System.Numerics.Vector3.One, System.Numerics.Quaternion.Identity)!;
        bob.SetLocalPlayerProperties(new Dictionary<string, NetValue> { ["SelectedCar"] = 4 });
        // Waits for the object and the property together, as they may arrive on different passes;
        // the lookup below would throw if the property were not there yet.
        Until(Service, () => ann.Objects.Any(o => o.ViewId == car.ViewId) && ann.Find(bob.LocalActor)!.Properties.ContainsKey("SelectedCar"),
            "bob's car and choice to reach ann");
        Assert.Equal(4, ann.Find(bob.LocalActor)!.Properties["SelectedCar"].AsInt());

        // Creation is looked for before joining because Line discards the lines it passes over;
        // the other way round, the creation line would already be gone.
        server.Line(l => l.Contains("room \"Grid\" created by", StringComparison.Ordinal), "the room's creation");
        server.Line(l => l.Contains("bob joined room \"Grid\"", StringComparison.Ordinal), "bob's joining");
    }

    /// <summary>
    /// Each row is passed alone, so the option named in the error must be the one at fault. 70000,
    /// for instance, is above 65535, the highest port number.
    /// </summary>
    [Theory]
    [InlineData("--port", "70000")]
    [InlineData("--port", "seven")]
    [InlineData("--bind", "localhost.example")]
    [InlineData("--max-clients", "0")]
    [InlineData("--max-rooms", "-3")]
    [InlineData("--rooms", "4")]
    [InlineData("--cluster", "true")]
    [InlineData("--redis", "127.0.0.1:6379")]
    [InlineData("--silo-port", "11112")]
    public void Bad_options_exit_2_with_a_usage_line(string option, string value)
    {
        RunResult result = KerbdashProcess.Run(["server", option, value]);
        Assert.Equal(2, result.ExitCode);
        Assert.Contains("usage: kerbdash server", result.Error, StringComparison.Ordinal);
        Assert.Contains(option, result.Error, StringComparison.Ordinal);
        Assert.DoesNotContain("listening", result.Out, StringComparison.Ordinal);
    }

    [Fact]
    public void A_port_in_use_exits_6_saying_so()
    {
        // Held open until the test ends so the port stays taken. It must be UDP like the server's
        // transport, because a TCP socket on the same number would not conflict.
        using var taken = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        taken.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        string port = ((IPEndPoint)taken.LocalEndPoint!).Port.ToString(CultureInfo.InvariantCulture);

        RunResult result = KerbdashProcess.Run(["server", "--port", port]);
        Assert.Equal(6, result.ExitCode);
        Assert.Contains($"port {port} is in use", result.Error, StringComparison.Ordinal);
        Assert.DoesNotContain("listening", result.Out, StringComparison.Ordinal);
    }

    private static void Until(UdpClientTransport client, Func<bool> condition, string what) => Until(client.Poll, condition, what);

    private static void Until(Action poll, Func<bool> condition, string what) => Until(poll, condition, () => what);

    /// <summary>
    /// The condition is tested before the first poll, so one already true returns at once. The
    /// description is a function so that it is built only on timeout and shows the state at that
    /// moment.
    /// </summary>
    private static void Until(Action poll, Func<bool> condition, Func<string> what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > Patience)
                Assert.Fail($"timed out waiting for {what()}");
            poll();
            Thread.Sleep(1);
        }
    }

    private sealed class Seen : ITransportHandler
    {
        public bool Connected { get; private set; }

        /// <summary>
        /// Null until the disconnection arrives, which is how the test tells "still open" from
        /// "closed".
        /// </summary>
        public (DisconnectCause Cause, string Reason)? Closed { get; private set; }

        public void OnConnected(ConnectionId connection) => Connected = true;

        public void OnReceived(ConnectionId connection, ReadOnlySpan<byte> message, Delivery delivery) { }

        public void OnDisconnected(ConnectionId connection, DisconnectCause cause, string reason) => Closed = (cause, reason);
    }

    /// <summary>A kerbdash server process whose output is read as it comes; killed if a test leaves it running.</summary>
    private sealed class RunningServer : IDisposable
    {
        /// <summary>
        /// Output callbacks add on another thread while the test takes, hence a blocking,
        /// thread-safe queue. A taken line is gone for later waits and for Said.
        /// </summary>
        private readonly BlockingCollection<string> lines = [];

        public RunningServer(string[] args)
        {
            Process = Process.Start(KerbdashProcess.StartInfo(args))!;
            Process.OutputDataReceived += (_, e) =>
            {
                // A null marks the end of the stream, not a line.
                if (e.Data is not null)
                    lines.Add(e.Data);
            };
            Process.BeginOutputReadLine();
            // Nothing listens to the error output, but it is still drained: a full pipe would
            // block the server on its next write.
            Process.BeginErrorReadLine();
        }

        public Process Process { get; }

        /// <summary>What the server has printed and no wait has read yet, for a failure's message.</summary>
        public string Said() => string.Join(" | ", lines.ToArray());

        /// <summary>The port from the "listening on" line, which must come before anything else is done.</summary>
        public int Port()
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < Patience)
            {
                // The short timeout lets the loop come round to notice an early exit. Lines that
                // do not match are dropped.
                if (lines.TryTake(out string? line, TimeSpan.FromMilliseconds(100)) && Listening().Match(line) is { Success: true } m)
                    return int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
                if (Process.HasExited)
                    Assert.Fail($"the server exited with {Process.ExitCode.ToString(CultureInfo.InvariantCulture)} before listening");
            }
            Assert.Fail("no 'listening on' line");
            // Not reached, as Assert.Fail throws; the compiler still wants a return value.
            return 0;
        }

        /// <summary>Waits for a line of the log, passing over the ones before it.</summary>
        public void Line(Func<string, bool> wanted, string what)
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < Patience)
            {
                if (lines.TryTake(out string? line, TimeSpan.FromMilliseconds(100)) && wanted(line))
                    return;
            }
            Assert.Fail($"no log line for {what}");
        }

        public void Dispose()
        {
            // Killing the whole tree leaves no child process behind. The process is disposed
            // before the queue because its output callback adds to it, and adding to a disposed
            // collection throws.
            if (!Process.HasExited)
                Process.Kill(entireProcessTree: true);
            Process.Dispose();
            lines.Dispose();
        }
    }
}
