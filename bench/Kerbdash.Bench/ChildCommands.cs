using System.Collections.Concurrent;
using System.Globalization;

namespace Kerbdash.Bench;

/// <summary>
/// The command line a bench's child process of simulated clients speaks with its parent: it says
/// "joined N" whenever the count of members in their rooms changes, and takes one command a line
/// on its input ("quit", or whatever else the bench asks for) until "quit" or the end of its input.
/// </summary>
internal static class ChildCommands
{
    public static void Serve(Func<int> joined, Action<string> command, CancellationToken stop)
    {
        // Never disposed: the reading thread may still be adding when this one returns.
        var commands = new BlockingCollection<string>();
        new Thread(() =>
        {
            while (Console.In.ReadLine() is { } line)
                commands.Add(line);
            commands.Add("quit");
        })
        { IsBackground = true }.Start();

        int reported = -1;
        while (!stop.IsCancellationRequested)
        {
            int now = joined();
            if (now != reported)
            {
                reported = now;
                Console.Out.WriteLine("joined " + now.ToString(CultureInfo.InvariantCulture));
                Console.Out.Flush();
            }
            if (!commands.TryTake(out string? next, 100, CancellationToken.None))
                continue;
            if (next == "quit")
                return;
            command(next);
        }
    }
}
