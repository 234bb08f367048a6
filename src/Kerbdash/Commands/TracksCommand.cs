/*
 * Builds the tracks command with its list, check and show subcommands, which share one directory
 * option and read track files through TrackCatalog. List and check print to the terminal and
 * return an exit code: results go to standard output, faults to standard error. Show refuses a
 * faulty track, then runs the desktop app with a scene callback that registers the car templates,
 * adds the track scene and loads it. Once that scene is built, Park puts an undriven car on it and
 * aims the cameras. Lap distances are in metres, the scene in game units, and TrackScale converts
 * between them.
 */
using System.CommandLine;
using System.Globalization;
using System.Numerics;
using Kerbdash.Desktop;
using Kerbdash.Engine.Core;
using Kerbdash.Game.Ai;
using Kerbdash.Game.Content.Cars;
using Kerbdash.Game.Content.Tracks;
using Kerbdash.Game.Vehicle;

namespace Kerbdash.Commands;

/// <summary><c>kerbdash tracks ...</c>: list the tracks, check them before anyone races on them, and look at one.</summary>
internal static class TracksCommand
{
    /// <summary>The window size of <c>tracks show</c>, so pictures of different tracks compare.</summary>
    private static readonly (int Width, int Height) ShowSize = (1280, 720);

    public static Command Build(Terminal terminal)
    {
        // Recursive lets the option be written after a subcommand too, as in "tracks check
        // --tracks-dir DIR", so the three actions can read this one instance.
        var dir = new Option<string?>("--tracks-dir")
        {
            Description = "Where the track files are (default: the tracks folder beside the game).",
            HelpName = "DIR",
            Recursive = true,
        };
        var command = new Command("tracks", "List, check and show the race tracks.") { dir };

        var list = new Command("list", "Print each track's number, name, lap length (game units, and metres as written in the file) " +
            $"and the lap time of a medium car at {TrackScale.MediumLapSpeed.ToString(CultureInfo.InvariantCulture)} units/s.");
        list.SetAction(parse => List(parse.GetValue(dir) ?? TrackCatalog.DefaultDirectory, terminal));
        command.Subcommands.Add(list);

        // Zero-or-one arity with a nullable type makes the number optional: null later means the
        // whole catalogue.
        var number = new Argument<int?>("N") { Description = "Check only this track.", Arity = ArgumentArity.ZeroOrOne };
        var check = new Command("check", "Check every track (or track N): a closed road that never crosses itself except over a bridge, " +
            "a lap of 40 to 120 s for a medium car, widths (room for the pack), a grid where every car fits, markers on the road facing the driving direction, " +
            "checkpoints in order within reach of every point, the driving line on the road. Prints each fault naming the track; exits 2 if there is any.") { number };
        check.SetAction(parse => Check(parse.GetValue(dir) ?? TrackCatalog.DefaultDirectory, parse.GetValue(number), terminal));
        command.Subcommands.Add(check);

        var showNumber = new Argument<int>("N") { Description = "The track to show." };
        var at = new Option<float?>("--at")
        {
            Description = "Park the car this many metres along the lap from the start line (default: on pole, Start_Position_01).",
            HelpName = "METRES",
        };
        var screenshot = new Option<string?>("--screenshot") { Description = "Write a PNG of the window to FILE, then quit.", HelpName = "FILE" };
        var frames = new Option<int?>("--frames") { Description = "Quit after N frames (default with --screenshot: 3).", HelpName = "N" };
        var show = new Command("show", $"Open track N in a {ShowSize.Width}x{ShowSize.Height} window with car 0 parked on it, seen from the chase camera.")
        {
            showNumber, at, screenshot, frames,
        };
        show.SetAction(parse => Show(parse.GetValue(dir) ?? TrackCatalog.DefaultDirectory, parse.GetValue(showNumber), parse.GetValue(at),
            parse.GetValue(screenshot), parse.GetValue(frames), terminal));
        command.Subcommands.Add(show);
        return command;
    }

    /// <summary>
    /// Loads without the full check, so a track with faults is still listed as long as a layout
    /// could be made from it. A track with no layout is reported and skipped; the rest are still
    /// printed, but the exit code becomes Usage.
    /// </summary>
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
            // Tabs separate the fields, including the one inside Length, so each track gives four
            // columns: number, name, lap length and lap time.
            terminal.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{entry.Number}\t{entry.Definition!.Name}\t{Length(layout)}"));
        }
        return faulty ? ExitCodes.Usage : ExitCodes.Ok;
    }

    /// <summary>"185 units (1109 m)	68 s": the lap in game units and as written, and a medium car's time over it.</summary>
    private static string Length(TrackLayout layout)
    {
        // The driving line is measured in metres, and both conversions start from that figure. A
        // lap of 1109 m shown as 185 units means about 6 m to the unit.
        float metres = layout.Line.Length;
        return string.Create(CultureInfo.InvariantCulture, $"{TrackScale.ToUnits(metres):0} units ({metres:0} m)\t{TrackScale.MediumLapSeconds(metres):0} s");
    }

    /// <summary>
    /// Unlike List, this leaves the catalogue's check argument at its default and goes by IsValid.
    /// Asking for one number loads that track alone.
    /// </summary>
    private static int Check(string directory, int? number, Terminal terminal)
    {
        List<TrackEntry> entries = number is { } n ? [TrackCatalog.Load(directory, n)] : TrackCatalog.LoadAll(directory);
        // Counts messages, not tracks: one track with three faults adds three, and the closing
        // line and exit code follow from that total.
        int faults = 0;
        foreach (TrackEntry entry in entries)
        {
            if (entry.IsValid)
            {
                TrackLayout layout = entry.Layout!;
                // Length puts a tab between distance and time for the list's columns; here it
                // becomes a space because the result sits inside a sentence.
                terminal.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"track {entry.Number} \"{entry.Definition!.Name}\": ok, {Length(layout).Replace('\t', ' ')} a lap, {layout.Checkpoints.Count} checkpoints, {layout.Waypoints.Count} waypoints"));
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

    private static int Show(string directory, int number, float? at, string? screenshot, int? frames, Terminal terminal)
    {
        TrackEntry entry = TrackCatalog.Load(directory, number);
        if (!entry.IsValid)
        {
            foreach (string message in entry.Messages)
                terminal.Error.WriteLine($"kerbdash: {message}");
            return ExitCodes.Usage;
        }
        // The range includes 0 but not the lap length, where the start line comes round again: on
        // a lap of 1109 m, 1108 passes and 1109 is refused. Negating the whole test also refuses
        // NaN, for which both comparisons are false.
        if (at is { } d && !(d >= 0f && d < entry.Layout!.Line.Length))
        {
            terminal.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"kerbdash: --at must be between 0 and {entry.Layout!.Line.Length:0} m, the lap of track {number}, not {d}"));
            return ExitCodes.Usage;
        }
        // An explicit --frames wins. Otherwise a screenshot run stops after 3 frames, and a plain
        // run gets null, which sets no frame limit.
        return DesktopApp.Run(new DesktopOptions
        {
            Screenshot = screenshot,
            Frames = frames ?? (screenshot is null ? null : 3),
            Size = ShowSize,
            Title = $"Kerbdash: track {number.ToString(CultureInfo.InvariantCulture)} \"{entry.Definition!.Name}\"",
            Error = terminal.Error,
            Scene = host =>
            {
                // Park fetches the car from these templates when the scene has been built, so they
                // are registered before the scene is loaded. The scene must likewise be added
                // before it can be loaded by name.
                CarCatalog.Register(host.Templates);
                host.Scenes.Add(TrackSceneBuilder.Definition(directory, number, built => Park(host, built, at)));
                host.Scenes.LoadScene(entry.Definition.SceneName);
            },
        });
    }

    /// <summary>Car 0 parked on the grid (or on the lap), the chase camera behind it; nothing drives it.</summary>
    private static void Park(EngineHost host, BuiltTrack built, float? at)
    {
        Vector3 position;
        Quaternion rotation;
        // A marker on the lap has its position in metres, so it is scaled to game units; its
        // rotation needs no scaling. The start position below comes from the built scene and is
        // used as it stands.
        if (at is { } distance)
        {
            TrackMarker m = built.Layout.MarkerAt("Parked", distance);
            (position, rotation) = (TrackScale.ToUnits(m.Position), m.Rotation);
        }
        else
        {
            Transform pole = built.StartPositions[0].Transform;
            (position, rotation) = (pole.Position, pole.Rotation);
        }
        GameObject car = host.Templates.Get(CarCatalog.Templates[0].Name).Build();
        // The components that could move the car are switched off rather than removed. A template
        // may lack any of them, hence the null test.
        foreach (Component? driver in (ReadOnlySpan<Component?>)[car.GetComponent<CarController>(), car.GetComponent<CarAI>(), car.GetComponent<CarPathFollow>()])
        {
            if (driver is not null) driver.Enabled = false;
        }
        car.Transform.SetPositionAndRotation(position, rotation);
        built.Scene.Add(car);
        // Read after the car has been placed, so the child's position is the one on the track. A
        // car without that child is aimed at from a point ChaseLookHeight above its own position.
        Vector3 target = car.Transform.Find(CarParts.camTarget)?.Position ?? position + new Vector3(0f, TrackSceneBuilder.ChaseLookHeight, 0f);
        foreach (GameObject camera in built.Cameras)
            TrackSceneBuilder.PlaceChase(camera.Transform, target, car.Transform.Forward);
    }
}
