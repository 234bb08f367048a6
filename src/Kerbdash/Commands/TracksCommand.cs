using System.CommandLine;
using System.Globalization;
using Kerbdash.Game.Content.Tracks;

namespace Kerbdash.Commands;

/// <summary><c>kerbdash tracks ...</c>: list the tracks and check them before anyone races on them.</summary>
internal static class TracksCommand
{
    /// <summary>Average speed of a medium car, for the lap-time estimate.</summary>
    private const float MediumCarSpeed = 25f;

    public static Command Build(Terminal terminal)
    {
        var dir = new Option<string?>("--tracks-dir")
        {
            Description = "Where the track files are (default: the tracks folder beside the game).",
            HelpName = "DIR",
            Recursive = true,
        };
        var command = new Command("tracks", "List and check the race tracks.") { dir };

        var list = new Command("list", "Print each track's number, name, lap length and a medium car's lap time.");
        list.SetAction(parse => List(parse.GetValue(dir) ?? TrackCatalog.DefaultDirectory, terminal));
        command.Subcommands.Add(list);

        var number = new Argument<int?>("N") { Description = "Check only this track.", Arity = ArgumentArity.ZeroOrOne };
        var check = new Command("check", "Check every track (or track N): a closed road that never crosses itself except over a bridge, " +
            "widths, markers on the road facing the driving direction, checkpoints in order within reach of every point, the driving line on the road. " +
            "Prints each fault naming the track; exits 2 if there is any.") { number };
        check.SetAction(parse => Check(parse.GetValue(dir) ?? TrackCatalog.DefaultDirectory, parse.GetValue(number), terminal));
        command.Subcommands.Add(check);
        return command;
    }

    private static int List(string directory, Terminal terminal)
    {
        bool faulty = false;
        foreach (TrackEntry entry in TrackCatalog.LoadAll(directory, check: false))
        {
            if (entry.Layout is not { } layout)
            {
                foreach (string message in entry.Messages)
                    terminal.Error.WriteLine($"kerbdash: {message}");
                faulty = true;
                continue;
            }
            float length = layout.Line.Length;
            terminal.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{entry.Number}\t{entry.Definition!.Name}\t{length:0} m\t{length / MediumCarSpeed:0} s"));
        }
        return faulty ? ExitCodes.Usage : ExitCodes.Ok;
    }

    private static int Check(string directory, int? number, Terminal terminal)
    {
        List<TrackEntry> entries = number is { } n ? [TrackCatalog.Load(directory, n)] : TrackCatalog.LoadAll(directory);
        int faults = 0;
        foreach (TrackEntry entry in entries)
        {
            if (entry.IsValid)
            {
                TrackLayout layout = entry.Layout!;
                terminal.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"track {entry.Number} \"{entry.Definition!.Name}\": ok, {layout.Line.Length:0} m, {layout.Checkpoints.Count} checkpoints, {layout.Waypoints.Count} waypoints"));
                continue;
            }
            foreach (string message in entry.Messages)
            {
                terminal.Error.WriteLine($"kerbdash: {message}");
                faults++;
            }
        }
        if (faults > 0) terminal.Error.WriteLine($"kerbdash: {faults} fault{(faults == 1 ? "" : "s")} in the tracks");
        return faults > 0 ? ExitCodes.Usage : ExitCodes.Ok;
    }
}
