namespace Kerbdash.Server;

/// <summary>The loop a server process runs.</summary>
public static class ServerHost
{
    /// <summary>Runs the server until the token is cancelled: Start, "listening on ADDR:PORT" to log, Tick loop, Shutdown("server shutting down").</summary>
    public static void Run(MultiplayerServer server, Action<string> log, CancellationToken stop)
    {
        ArgumentNullException.ThrowIfNull(server);
        ArgumentNullException.ThrowIfNull(log);
        server.Start();
        log("listening on " + server.LocalEndPoint);
        try
        {
            // A millisecond's sleep keeps an idle server near zero CPU while a relayed record waits at most that long.
            while (!stop.IsCancellationRequested)
            {
                server.Tick();
                stop.WaitHandle.WaitOne(1);
            }
        }
        finally
        {
            server.Shutdown("server shutting down");
        }
    }
}
