using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Kerbdash.Server.Cluster.Tests;

/// <summary>
/// A Redis of one test's own, to kill and start again: the same settings as the test command's (loopback, a
/// password, an append-only file synced on every write) in a folder of its own, stopped by its process id.
/// </summary>
internal sealed class OwnRedis : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("kerbdash-redis").FullName;
    private readonly int port = ClusterProcesses.FreePort(udp: false);
    private Process? process;

    public OwnRedis()
    {
        string password = Convert.ToHexString(Guid.NewGuid().ToByteArray());
        File.WriteAllText(Config, string.Join('\n',
            "bind 127.0.0.1", "port " + port.ToString(CultureInfo.InvariantCulture), "dir " + folder, "appendonly yes",
            "appendfsync always", "save \"\"", "requirepass " + password, "logfile " + Path.Combine(folder, "redis.log")) + "\n");
        ConnectionFile = Path.Combine(folder, "connection");
        File.WriteAllText(ConnectionFile, "127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture) + ",password=" + password + "\n");
        Start();
    }

    public string ConnectionFile { get; }

    private string Config => Path.Combine(folder, "redis.conf");

    public void Start()
    {
        process = Process.Start(new ProcessStartInfo("redis-server", [Config]) { UseShellExecute = false })
            ?? throw new InvalidOperationException("redis-server did not start");
        var clock = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                using var probe = new TcpClient();
                probe.Connect(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException) when (clock.Elapsed < TimeSpan.FromSeconds(20) && !process.HasExited)
            {
                Thread.Sleep(50);
            }
        }
    }

    /// <summary>Gone at once, mid-write if it was writing.</summary>
    public void Kill()
    {
        process?.Kill();
        process?.WaitForExit();
        process?.Dispose();
        process = null;
    }

    public void Dispose()
    {
        Kill();
        Directory.Delete(folder, recursive: true);
    }
}
