using System.Net;
using StackExchange.Redis;

namespace Kerbdash.Server.Cluster;

/// <summary>How one node joins its cluster.</summary>
public sealed record ClusterSettings
{
    public const int DefaultSiloPort = 11111;
    public const int DefaultGatewayPort = 30000;

    /// <summary>The Redis that holds the membership and the room names: a StackExchange.Redis connection string.</summary>
    public required string Redis { get; init; }

    /// <summary>The address other nodes and clients reach this one at.</summary>
    public required IPAddress Address { get; init; }

    /// <summary>Whether the node listens on every interface (bound to 0.0.0.0 or ::) while others reach it at <see cref="Address"/>.</summary>
    public bool ListenOnAny { get; init; }

    /// <summary>Where the nodes talk to each other (TCP).</summary>
    public int SiloPort { get; init; } = DefaultSiloPort;

    /// <summary>Where outside tools may reach the cluster as Orleans clients (TCP).</summary>
    public int GatewayPort { get; init; } = DefaultGatewayPort;

    /// <summary>One Redis may hold several clusters apart; nodes of one cluster share this.</summary>
    public string ClusterId { get; init; } = "kerbdash";

    /// <summary>
    /// The connection string, given as it is or as the path of a file whose first line it is (so that a password
    /// need never be on a command line); null with the reason when neither reads.
    /// </summary>
    public static string? ReadRedis(string valueOrFile, out string problem)
    {
        ArgumentNullException.ThrowIfNull(valueOrFile);
        problem = "";
        string text = valueOrFile;
        if (File.Exists(valueOrFile))
            text = File.ReadLines(valueOrFile).FirstOrDefault(l => l.Trim().Length > 0)?.Trim() ?? "";
        try
        {
            var options = ConfigurationOptions.Parse(text);
            if (options.EndPoints.Count == 0)
            {
                problem = "--redis needs HOST:PORT[,password=...] or a file holding that";
                return null;
            }
            return text;
        }
        catch (ArgumentException e)
        {
            problem = "--redis is not a Redis connection string: " + e.Message;
            return null;
        }
    }

    /// <summary>The Redis to say in a log: its endpoints, never its password.</summary>
    public string RedisForLog => ConfigurationOptions.Parse(Redis).ToString(includePassword: false);

    internal ConfigurationOptions RedisOptions()
    {
        var options = ConfigurationOptions.Parse(Redis);
        // A Redis that restarts is waited for, not given up on.
        options.AbortOnConnectFail = false;
        return options;
    }

    internal string? RedisPassword => ConfigurationOptions.Parse(Redis).Password;
}
