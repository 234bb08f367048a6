using System.CommandLine;
using System.Globalization;
using System.Net;
using System.Runtime.InteropServices;
using Kerbdash.Game.Online;
using Kerbdash.Net.Transport;
using Kerbdash.Net.Udp;
using Kerbdash.Server;

namespace Kerbdash.Commands;

/// <summary>
/// <c>kerbdash server</c>: the multiplayer service alone, headless, until SIGTERM or Ctrl-C. Everything it says goes to
/// stdout a line at a time (a service manager keeps the lines with their times), beginning with "listening on ADDR:PORT"
/// once it takes connections. Nothing on this path may touch the window or the sound: a dedicated server runs on
/// machines that have neither.
/// </summary>
internal static class ServerCommand
{
    public const int DefaultPort = 7350;

    public static Command Build(Option<string?> dataDir, Terminal terminal)
    {
        var bind = new Option<string>("--bind")
        {
            Description = "The address to listen on (an IPv4 or IPv6 address of this machine; 0.0.0.0 for every interface).",
            HelpName = "ADDR",
            DefaultValueFactory = _ => "127.0.0.1",
        };
        bind.Validators.Add(r =>
        {
            string value = r.GetValueOrDefault<string>();
            if (!IPAddress.TryParse(value, out _))
                r.AddError($"--bind needs an IP address such as 127.0.0.1 or ::1, not '{value}'");
        });
        var port = new Option<int>("--port")
        {
            Description = "The UDP port to listen on; 0 picks a free one.",
            HelpName = "N",
            DefaultValueFactory = _ => DefaultPort,
        }.Whole();
        port.Validators.Add(r => InRange(r, "--port", 0, IPEndPoint.MaxPort));
        var defaults = new ServerOptions();
        var maxClients = new Option<int>("--max-clients")
        {
            Description = "Connections at most; more are refused with \"server full\".",
            HelpName = "N",
            DefaultValueFactory = _ => defaults.MaxClients,
        }.Whole();
        maxClients.Validators.Add(r => InRange(r, "--max-clients", 1, 1_000_000));
        var maxRooms = new Option<int>("--max-rooms")
        {
            Description = "Rooms at most.",
            HelpName = "N",
            DefaultValueFactory = _ => defaults.MaxRooms,
        }.Whole();
        maxRooms.Validators.Add(r => InRange(r, "--max-rooms", 1, 1_000_000));
        var cluster = ClusterServerCommand.Options();

        var command = new Command("server",
            "Run the multiplayer server headless until SIGTERM or Ctrl-C, logging one line per connection, room and refusal. " +
            $"Exits {ExitCodes.NoAddress.ToString(CultureInfo.InvariantCulture)} when the address cannot be had (a port in use, say).")
        {
            bind, port, maxClients, maxRooms,
        };
        cluster.AddTo(command);
        command.SetAction(parse =>
        {
            // The accounts and the points board live in the data folder's "server" folder.
            string data = Engine.Storage.DataDirectory.Resolve(parse.GetValue(dataDir));
            var options = defaults with { MaxClients = parse.GetValue(maxClients), MaxRooms = parse.GetValue(maxRooms) };
            var settings = new UdpServerSettings
            {
                Address = IPAddress.Parse(parse.GetValue(bind)!),
                Port = parse.GetValue(port),
                MaxConnections = options.MaxClients,
            };
            if (parse.GetValue(cluster.Cluster))
                return ClusterServerCommand.Run(terminal, parse, cluster, options, settings);
            return Run(terminal, options, settings, data);
        });
        return command;
    }

    private static int Run(Terminal terminal, ServerOptions options, UdpServerSettings settings, string dataDirectory) =>
        Serve(terminal, settings, (transport, log, stop) =>
        {
            // The game's own remote calls and foreign property writes, and nothing else, pass between members.
            // Opened before the server, so that it is closed after the server has finished every report it took.
            using var store = ServerStorage.OpenAccounts(dataDirectory, log);
            using var server = new MultiplayerServer(options, transport, log, GameProtocol.Table);
            if (store is not null)
                server.UseAccounts(store, store);
            ServerHost.Run(server, log, stop);
        });

    /// <summary>
    /// What every server process does around its serving: one line at a time to stdout, SIGTERM and Ctrl-C as a
    /// clean stop, and an address that cannot be had as its own exit code.
    /// </summary>
    internal static int Serve(Terminal terminal, UdpServerSettings settings, Action<IServerTransport, Action<string>, CancellationToken> serve)
    {
        var gate = new object();
        void Log(string line)
        {
            lock (gate)
            {
                terminal.Out.WriteLine(line);
                terminal.Out.Flush();
            }
        }

        using var stop = new CancellationTokenSource();
        void Stop(PosixSignalContext context)
        {
            context.Cancel = true;
            stop.Cancel();
        }
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var transport = new UdpServerTransport(settings, Log);
        try
        {
            serve(transport, Log, stop.Token);
            return ExitCodes.Ok;
        }
        catch (TransportException e)
        {
            terminal.Error.WriteLine($"kerbdash: {e.Message}");
            return ExitCodes.NoAddress;
        }
    }

    internal static void InRange(System.CommandLine.Parsing.OptionResult result, string name, int least, int most)
    {
        // A value that is no number at all has been reported by the parser; asking for it here would throw.
        if (result.Tokens.Count > 0
            && int.TryParse(result.Tokens[0].Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value)
            && (value < least || value > most))
            result.AddError($"{name} must be {least.ToString(CultureInfo.InvariantCulture)} to {most.ToString(CultureInfo.InvariantCulture)}, not {value.ToString(CultureInfo.InvariantCulture)}");
    }
}
