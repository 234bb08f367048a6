using System.Globalization;
using Kerbdash.Net.Protocol;
using Kerbdash.Net.Transport;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans.Configuration;
using Orleans.Runtime;
using StackExchange.Redis;

namespace Kerbdash.Server.Cluster;

/// <summary>
/// One process of the cluster: an Orleans silo (membership and room names on Redis) and a realtime server whose
/// rooms, and all their traffic, stay in this process.
/// </summary>
public static class ClusterNode
{
    public const string Storage = "rooms";

    /// <summary>Where accounts are stored: under the cluster's own keys, beside its board.</summary>
    public const string AccountStorage = "accounts";

    /// <summary>
    /// Joins the cluster, serves until <paramref name="stop"/> is cancelled, then leaves it: "listening on ADDR:PORT"
    /// once the silo has joined and the server takes connections.
    /// </summary>
    public static void Run(ClusterSettings settings, ServerOptions options, IServerTransport transport, ProtocolTable calls,
        Action<string> log, CancellationToken stop)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(transport);
        ArgumentNullException.ThrowIfNull(log);
        var logs = new ClusterLog(log, settings.RedisPassword);
        log = logs.Write;
        log("joining cluster \"" + settings.ClusterId + "\" on Redis " + settings.RedisForLog + " as "
            + settings.Address + " (silo port " + settings.SiloPort.ToString(CultureInfo.InvariantCulture)
            + ", gateway port " + settings.GatewayPort.ToString(CultureInfo.InvariantCulture) + ")");
        using var host = BuildSilo(settings, logs);
        host.StartAsync(stop).GetAwaiter().GetResult();
        try
        {
            var silo = host.Services.GetRequiredService<ILocalSiloDetails>().SiloAddress;
            var grains = host.Services.GetRequiredService<IGrainFactory>();
            var membership = host.Services.GetRequiredService<IClusterMembershipService>();
            log("joined the cluster as silo " + silo.ToParsableString());
            // The realtime port is known once the transport has it (0 picks one), so the server starts first.
            ClusterRoomDirectory? directory = null;
            var late = new LateDirectory();
            using var redis = ConnectionMultiplexer.Connect(settings.RedisOptions());
            using var server = new MultiplayerServer(options, transport, log, calls, late);
            var store = new ClusterStore(grains, redis.GetDatabase(), settings.ClusterId);
            server.UseAccounts(store, store);
            server.Start();
            string endPoint = server.LocalEndPoint;
            string port = endPoint[(endPoint.LastIndexOf(':') + 1)..];
            var self = new NodeRef(silo.ToParsableString(), Address(settings, port));
            directory = new ClusterRoomDirectory(self, grains, membership, log);
            directory.Open();
            Warm(directory, log);
            late.Inner = directory;
            using var reporting = CancellationTokenSource.CreateLinkedTokenSource(stop);
            var reports = Task.Run(() => ReportLoop(directory, log, reporting.Token), CancellationToken.None);
            log("listening on " + endPoint + " (clients are sent here as " + self.Address + ")");
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    server.Tick();
                    stop.WaitHandle.WaitOne(1);
                }
            }
            finally
            {
                server.Shutdown("server shutting down");
                reporting.Cancel();
                reports.Wait(5000, CancellationToken.None);
                directory.LeaveAsync().Wait(10_000, CancellationToken.None);
            }
        }
        finally
        {
            log("leaving the cluster");
            host.StopAsync(CancellationToken.None).Wait(15_000, CancellationToken.None);
        }
    }

    private static void Warm(ClusterRoomDirectory directory, Action<string> log)
    {
        try
        {
            if (!directory.WarmAsync().Wait(TimeSpan.FromSeconds(10)))
                log("the directory was slow to warm up; the first rooms may take longer");
        }
#pragma warning disable CA1031 // Only a head start: whatever failed here, the rooms' own calls will meet and report.
        catch (Exception e)
#pragma warning restore CA1031
        {
            log("the directory did not warm up: " + e.GetBaseException().Message);
        }
    }

    private static string Address(ClusterSettings settings, string port) =>
        (settings.Address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? "[" + settings.Address + "]" : settings.Address.ToString())
        + ":" + port;

    internal static IHost BuildSilo(ClusterSettings settings, ILoggerProvider logs)
    {
        var builder = new HostApplicationBuilder(new HostApplicationBuilderSettings { DisableDefaults = true });
        builder.Logging.ClearProviders();
        builder.Logging.AddProvider(logs);
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.UseOrleans(silo =>
        {
            silo.Configure<ClusterOptions>(o =>
            {
                o.ClusterId = settings.ClusterId;
                o.ServiceId = "kerbdash";
            });
            silo.ConfigureEndpoints(settings.Address, settings.SiloPort, settings.GatewayPort, listenOnAnyHostAddress: settings.ListenOnAny);
            silo.UseRedisClustering(o => o.ConfigurationOptions = settings.RedisOptions());
            silo.AddRedisGrainStorage(Storage, o => o.ConfigurationOptions = settings.RedisOptions());
            AddAccountStorage(silo, settings);
            Tune(silo);
        });
        builder.Services.AddSingleton(new DirectoryClock(TimeProvider.System));
        return builder.Build();
    }

    /// <summary>Accounts under the cluster's own keys on Redis, beside its board, so that one Redis may hold several clusters' accounts apart.</summary>
    internal static void AddAccountStorage(ISiloBuilder silo, ClusterSettings settings)
    {
        string prefix = ClusterStore.KeyPrefix(settings.ClusterId);
        silo.AddRedisGrainStorage(AccountStorage, o =>
        {
            o.ConfigurationOptions = settings.RedisOptions();
            o.GetStorageKey = (type, id) => prefix + id.ToString() + "/" + type;
        });
    }

    /// <summary>
    /// A node that dies must leave every lobby within seconds: probe each other every second and give up after
    /// three misses, and fail a call to a dead silo in seconds rather than half a minute.
    /// </summary>
    internal static void Tune(ISiloBuilder silo)
    {
        silo.Configure<ClusterMembershipOptions>(o =>
        {
            o.ProbeTimeout = TimeSpan.FromSeconds(1);
            o.NumMissedProbesLimit = 3;
            o.IAmAliveTablePublishTimeout = TimeSpan.FromSeconds(5);
        });
        silo.Configure<SiloMessagingOptions>(o => o.ResponseTimeout = TimeSpan.FromSeconds(5));
    }

    private static async Task ReportLoop(ClusterRoomDirectory directory, Action<string> log, CancellationToken stop)
    {
        bool failing = false;
        while (!stop.IsCancellationRequested)
        {
            try
            {
                await directory.ReportAsync().ConfigureAwait(false);
                if (failing)
                    log("the cluster's registry answers again");
                failing = false;
            }
#pragma warning disable CA1031 // A registry between silos is retried at the next report, whatever went wrong.
            catch (Exception e)
#pragma warning restore CA1031
            {
                if (!failing)
                    log("the cluster's registry did not answer: " + e.Message);
                failing = true;
            }
            directory.CheckMembership(directory.RemoteNodes());
            try
            {
                await Task.Delay(ClusterRoomDirectory.ReportInterval, stop).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    /// <summary>The server needs its directory at once; the cluster's can only be made once the server's port is known.</summary>
    private sealed class LateDirectory : IRoomDirectory
    {
        public IRoomDirectory Inner { get; set; } = LocalRoomDirectory.Instance;

        public void Place(string name, Action<RoomPlacement> answer) => Inner.Place(name, answer);

        public void Find(string name, Action<RoomPlacement> answer) => Inner.Find(name, answer);

        public void Changed(RoomListing room) => Inner.Changed(room);

        public void Load(int connections, int rooms) => Inner.Load(connections, rooms);

        public void Poll(List<RoomListing> heard) => Inner.Poll(heard);

        public void ListRemote(List<RoomListing> into) => Inner.ListRemote(into);
    }
}
