/*
 * Adds the cluster switches to a command and runs the server as a cluster node from their parsed
 * values. Options creates the switches with a validator for each value that has a limited form,
 * AddTo attaches them with one check across all of them, and Run turns them into a ClusterSettings
 * and gives ServerCommand.Serve a callback that starts the node. Run relies on those validators
 * having passed, so it must be called only after a parse without errors in which --cluster was
 * given.
 */
using System.CommandLine;
using System.Net;
using System.Runtime.CompilerServices;
using Kerbdash.Game.Online;
using Kerbdash.Net.Udp;
using Kerbdash.Server;
using Kerbdash.Server.Cluster;

namespace Kerbdash.Commands;

/// <summary>
/// <c>kerbdash server --cluster</c>: the same server as one node of a cluster. Kept apart so that a single server
/// never loads the cluster's runtime: nothing here is touched unless <c>--cluster</c> is given.
/// </summary>
internal static class ClusterServerCommand
{
    /// <summary>
    /// Holds the option objects, not their values: Run looks each value up in the ParseResult by
    /// its object, so the instance given to AddTo must also be the one given to Run.
    /// </summary>
    internal sealed record Switches(Option<bool> Cluster, Option<string?> Redis, Option<int> SiloPort, Option<int> GatewayPort, Option<string?> Advertise, Option<string> Name)
    {
        public void AddTo(Command command)
        {
            command.Options.Add(Cluster);
            command.Options.Add(Redis);
            command.Options.Add(SiloPort);
            command.Options.Add(GatewayPort);
            command.Options.Add(Advertise);
            command.Options.Add(Name);
            // Sits on the command, not on an option, because it compares several options and must
            // also notice one that is missing.
            command.Validators.Add(r =>
            {
                bool cluster = r.GetValue(Cluster);
                // An option with a default has a result even when nobody typed it, marked
                // Implicit. Testing for an explicit one means that --silo-port without --cluster
                // is refused even when its number equals the default, while leaving it out is
                // fine.
                bool redis = r.GetResult(Redis) is { Implicit: false };
                if (cluster && !redis)
                    r.AddError("--cluster needs --redis CONNECTION|FILE");
                else if (!cluster && (redis || r.GetResult(SiloPort) is { Implicit: false } || r.GetResult(GatewayPort) is { Implicit: false }
                    || r.GetResult(Advertise) is { Implicit: false } || r.GetResult(Name) is { Implicit: false }))
                    r.AddError("--redis, --silo-port, --gateway-port, --advertise and --cluster-name are for --cluster");
            });
        }
    }

    public static Switches Options()
    {
        var cluster = new Option<bool>("--cluster")
        {
            Description = "Run as one node of a cluster of servers that share their rooms' names and lists (see docs/deploy.md).",
        };
        var redis = new Option<string?>("--redis")
        {
            Description = "The cluster's Redis: a connection string (HOST:PORT[,password=...]) or, better, a file whose first line it is.",
            HelpName = "CONNECTION|FILE",
        };
        var siloPort = new Option<int>("--silo-port")
        {
            Description = "The TCP port the nodes of the cluster talk to each other on.",
            HelpName = "N",
            DefaultValueFactory = _ => ClusterSettings.DefaultSiloPort,
        }.Whole();
        // The upper bound is 65535. Port 0 lies outside the range; binding to it would let the
        // system pick a port that the other nodes could not know beforehand.
        siloPort.Validators.Add(r => ServerCommand.InRange(r, "--silo-port", 1, IPEndPoint.MaxPort));
        var gatewayPort = new Option<int>("--gateway-port")
        {
            Description = "The TCP port on which tools may reach the cluster as Orleans clients.",
            HelpName = "N",
            DefaultValueFactory = _ => ClusterSettings.DefaultGatewayPort,
        }.Whole();
        gatewayPort.Validators.Add(r => ServerCommand.InRange(r, "--gateway-port", 1, IPEndPoint.MaxPort));
        var advertise = new Option<string?>("--advertise")
        {
            Description = "The address other nodes and clients reach this one at, when --bind is 0.0.0.0 or :: (by default the --bind address).",
            HelpName = "ADDR",
        };
        advertise.Validators.Add(r =>
        {
            string? value = r.GetValueOrDefault<string?>();
            // Null means the option was left out, which Run judges together with the bind address.
            // A host name is refused, so the Parse in Run cannot throw on what passes here.
            if (value is not null && !IPAddress.TryParse(value, out _))
                r.AddError($"--advertise needs an IP address such as 192.0.2.10, not '{value}'");
        });
        var name = new Option<string>("--cluster-name")
        {
            Description = "Nodes of one cluster share this name; several clusters may share one Redis under different names.",
            HelpName = "NAME",
            DefaultValueFactory = _ => "kerbdash",
        };
        name.Validators.Add(r =>
        {
            string value = r.GetValueOrDefault<string>();
            // The length is tested separately because All is true for an empty string. "eu-1"
            // passes; a space, a dot or an accented letter does not.
            if (value.Length is 0 or > 64 || !value.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
                r.AddError($"--cluster-name is 1 to 64 letters, digits, '-' or '_', not '{value}'");
        });
        return new Switches(cluster, redis, siloPort, gatewayPort, advertise, name);
    }

    /// <summary>
    /// If this were inlined, compiling the caller could load the cluster types named here even for
    /// a single server; as a separate method it is compiled only when first called.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static int Run(Terminal terminal, ParseResult parse, Switches switches, ServerOptions options, UdpServerSettings udp)
    {
        // The validator in AddTo guarantees a value for --redis whenever --cluster is given, hence
        // the '!'. A null result means failure, with the reason in problem.
        string? redis = ClusterSettings.ReadRedis(parse.GetValue(switches.Redis)!, out string problem);
        if (redis is null)
        {
            terminal.Error.WriteLine($"kerbdash: {problem}");
            return ExitCodes.Usage;
        }
        // A wildcard address can be listened on but not connected to, so it cannot serve as the
        // address given to other nodes.
        bool any = udp.Address.Equals(IPAddress.Any) || udp.Address.Equals(IPAddress.IPv6Any);
        string? advertise = parse.GetValue(switches.Advertise);
        if (any && advertise is null)
        {
            terminal.Error.WriteLine("kerbdash: with --bind " + udp.Address + " the others need --advertise ADDR to reach this node");
            return ExitCodes.Usage;
        }
        // With a wildcard bind, Address is the advertised one and ListenOnAny is true. With a
        // specific bind, ListenOnAny is false and Address is the bind address unless --advertise
        // replaces it.
        var settings = new ClusterSettings
        {
            Redis = redis,
            Address = advertise is null ? udp.Address : IPAddress.Parse(advertise),
            ListenOnAny = any,
            SiloPort = parse.GetValue(switches.SiloPort),
            GatewayPort = parse.GetValue(switches.GatewayPort),
            ClusterId = parse.GetValue(switches.Name)!,
        };

        // Serve provides the transport, log and stop token, so the node starts only when Serve
        // calls back; the exit code is the one Serve returns.
        return ServerCommand.Serve(terminal, udp, (transport, log, stop) => ClusterNode.Run(settings, options, transport, GameProtocol.Table, log, stop));
    }
}
