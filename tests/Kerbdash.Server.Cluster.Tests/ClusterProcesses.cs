using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Kerbdash.Net.Client;
using Kerbdash.Net.Udp;

namespace Kerbdash.Server.Cluster.Tests;

/// <summary>
/// A cluster of <c>kerbdash server --cluster</c> processes on loopback, on the Redis the test command started
/// (<c>KERBDASH_TEST_REDIS</c> names the file with its connection string), under a cluster name of its own.
/// </summary>
internal sealed class ClusterProcesses : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly List<Node> nodes = [];

    /// <param name="redisFile">The connection file of a Redis of the test's own; by default the test command's.</param>
    public ClusterProcesses(int count, string? redisFile = null)
    {
        RedisFile = redisFile ?? TestCommandRedis();
        Password = File.ReadAllText(RedisFile).Split(',').Select(p => p.Trim()).FirstOrDefault(p => p.StartsWith("password=", StringComparison.Ordinal))?["password=".Length..];
        Name = "test-" + Guid.NewGuid().ToString("N")[..12];
        try
        {
            for (int i = 0; i < count; i++)
                nodes.Add(new Node(this, i));
            foreach (var node in nodes)
                node.WaitListening();
        }
        catch
        {
            // A fixture that fails to start is never disposed by the test runner: stop the nodes that did start.
            Dispose();
            throw;
        }
    }

    public static string TestCommandRedis() =>
        Environment.GetEnvironmentVariable("KERBDASH_TEST_REDIS") is { Length: > 0 } file && File.Exists(file)
            ? file
            : throw new InvalidOperationException("the cluster tests need the Redis that ./test.sh starts (KERBDASH_TEST_REDIS names its connection file)");

    /// <summary>One more node, as an operator would start it on a new machine.</summary>
    public Node Add()
    {
        var node = new Node(this, nodes.Count);
        nodes.Add(node);
        node.WaitListening();
        return node;
    }

    public string RedisFile { get; }

    public string? Password { get; }

    public string Name { get; }

    public IReadOnlyList<Node> Nodes => nodes;

    /// <summary>Every node's output so far, for a failure's message.</summary>
    public string Said() => string.Join("\n", nodes.Select(n => $"node {n.Index}: {string.Join(" | ", n.Lines.TakeLast(40))}"));

    public void Dispose()
    {
        foreach (var node in nodes)
            node.Stop();
        foreach (var node in nodes)
            node.Dispose();
    }

    public static int FreePort(bool udp)
    {
        using var socket = udp
            ? new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp)
            : new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    internal sealed class Node : IDisposable
    {
        private readonly ClusterProcesses cluster;

        // A free port is free only until someone else binds it: other tests' clients take ephemeral ports
        // between our pick and the node's bind, so a first start that finds its port taken picks again.
        private const int StartAttempts = 3;

        private int siloPort = FreePort(udp: false);
        private int gatewayPort = FreePort(udp: false);

        public Node(ClusterProcesses cluster, int index)
        {
            this.cluster = cluster;
            Index = index;
            Port = FreePort(udp: true);
            Process = Start();
        }

        /// <summary>The same node again, on the same ports, after it has died.</summary>
        public void Restart()
        {
            Process.Dispose();
            Lines.Clear();
            Killed = false;
            Process = Start();
            WaitListening(samePorts: true);
        }

        public int Index { get; }

        public int Port { get; private set; }

        public Process Process { get; private set; }

        public ConcurrentQueue<string> Lines { get; } = new();

        public bool Killed { get; private set; }

        public void WaitListening(bool samePorts = false)
        {
            var clock = Stopwatch.StartNew();
            int attempts = 1;
            while (!Lines.Any(l => l.StartsWith("listening on ", StringComparison.Ordinal)))
            {
                if (Process.HasExited && !samePorts && attempts < StartAttempts && Lines.Any(l => l.Contains(" is in use by another program", StringComparison.Ordinal)))
                {
                    attempts++;
                    (Port, siloPort, gatewayPort) = (FreePort(udp: true), FreePort(udp: false), FreePort(udp: false));
                    Process.Dispose();
                    Lines.Clear();
                    Process = Start();
                    continue;
                }
                if (Process.HasExited)
                    Assert.Fail($"node {Index} exited with {Process.ExitCode} before listening: {string.Join(" | ", Lines)}");
                if (clock.Elapsed > Patience)
                    Assert.Fail($"node {Index} did not start listening: {string.Join(" | ", Lines)}");
                Thread.Sleep(20);
            }
        }

        /// <summary>A game client on this node, welcomed.</summary>
        public MultiplayerClient Connect(string nick, Action service)
        {
            var client = new MultiplayerClient(new UdpClientTransport(new UdpClientSettings { ConnectAttempts = 40 }));
            var lost = new List<string>();
            client.Disconnected += words => lost.Add(words);
            Assert.True(client.Connect("127.0.0.1", Port, nick));
            Until(() => { service(); client.Service(); }, () => client.State is ClientState.ConnectedToMaster or ClientState.Disconnected,
                nick + " to be welcomed", more: cluster.Said);
            Assert.True(client.State == ClientState.ConnectedToMaster, $"{nick} was not welcomed: {string.Join("; ", lost)}\n{cluster.Said()}");
            return client;
        }

        /// <summary>Gone at once, as a crashed machine is: no goodbye to the cluster or the clients.</summary>
        public void Kill()
        {
            Killed = true;
            Process.Kill();
            Process.WaitForExit(Patience);
        }

        public void Stop()
        {
            if (Process.HasExited)
                return;
            using var term = Process.Start("kill", ["-TERM", Process.Id.ToString(CultureInfo.InvariantCulture)]);
            term.WaitForExit();
        }

        public void Dispose()
        {
            if (!Process.WaitForExit(TimeSpan.FromSeconds(30)))
                Process.Kill();
            Process.Dispose();
        }

        private Process Start()
        {
            var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                StandardOutputEncoding = Encoding.UTF8,
                UseShellExecute = false,
            };
            string[] args =
            [
                Path.Combine(AppContext.BaseDirectory, "kerbdash.dll"), "server", "--cluster", "--redis", cluster.RedisFile,
                "--cluster-name", cluster.Name, "--port", Port.ToString(CultureInfo.InvariantCulture),
                "--silo-port", siloPort.ToString(CultureInfo.InvariantCulture),
                "--gateway-port", gatewayPort.ToString(CultureInfo.InvariantCulture),
                "--data-dir", Path.Combine(Path.GetTempPath(), cluster.Name + "-" + Index.ToString(CultureInfo.InvariantCulture)),
            ];
            foreach (string arg in args)
                info.ArgumentList.Add(arg);
            var process = Process.Start(info)!;
            process.OutputDataReceived += (_, e) =>
            {
                if (e.Data is not null)
                    Lines.Enqueue(e.Data);
            };
            process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is not null)
                    Lines.Enqueue("stderr: " + e.Data);
            };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            return process;
        }
    }

    /// <summary>Runs <paramref name="service"/> until the condition holds.</summary>
    public static void Until(Action service, Func<bool> condition, string what, double seconds = 30, Func<string>? more = null)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
                Assert.Fail($"timed out after {seconds} s waiting for {what}{(more is null ? "" : ": " + more())}");
            service();
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs <paramref name="service"/> for a while, whatever happens.</summary>
    public static void Pause(Action service, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            service();
            Thread.Sleep(1);
        }
    }
}
