/*
 * Turns the "race" command line into one of four runs: a single race or a championship, each in
 * the window or headless. The action set in Build reads the options, gathers the problems it finds
 * and returns the usage exit code before anything has started if there are some. A window run
 * hands GameCommand.Launch a callback that writes the choices to the host's store, registers the
 * track scenes and starts the first one; with --show, ResultScreens.RaceTo then plays on to the
 * wanted screen. A headless run is a function of a preferences store: null leaves the saved one
 * alone, and OnSavedStore opens and locks it for --record. Headless runs print their report to
 * standard output and take their exit code from whether every car finished.
 */
using System.CommandLine;
using System.Globalization;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Logging;
using Kerbdash.Engine.Rendering;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Content.Data;
using Kerbdash.Game.Content.Scenes;
using Kerbdash.Game.Content.Tracks;
using Kerbdash.Game.Frontend.Theme;
using Kerbdash.Game.Race;

namespace Kerbdash.Commands;

/// <summary>
/// <c>kerbdash race ...</c>: a race on one track, in the window, or headless with the AI at every
/// wheel (the race simulator, for tests, tuning and benchmarks).
/// </summary>
internal static class RaceCommand
{
    /// <summary>The exit code of a race in which some car could not finish (stuck, out of time, or no race at all).</summary>
    public const int Unfinished = 6;

    /// <summary>
    /// The exit codes are typed into this text by hand, so a change to Unfinished or to the
    /// ExitCodes values has to be repeated here.
    /// </summary>
    private const string Help =
        "Race on track N. Without --headless, opens the race in the window: countdown, race, finish and results. " +
        "With --headless --autopilot, runs the same race without a window as fast as the machine allows, the AI driving every car, " +
        "and prints the result (one JSON object with --json). A car that stops making headway for 60 simulated seconds, or a race that " +
        "runs past its time limit, ends the race with that car unfinished. Same seed and options, same race. " +
        "With --mode Championship --championship C, races every track of championship C in order (instead of --track), " +
        "through the same championship manager as the game, and prints each race and then the standings. " +
        "A headless race plays on a store of its own and leaves the saved preferences alone; with --record it plays on the store at " +
        "--data-dir (or the default data folder) as a race in the window does, keeping points, best places, unlocks, leaderboards, " +
        "the last time and the championship state. " +
        "Exit codes: 0 every car finished, 2 bad options, 3 data directory in use (with --record), 4 preferences could not be read or written (with --record), " +
        "6 some car did not finish.";

    public static Command Build(Option<string?> dataDir, Terminal terminal)
    {
        // Options of a nullable type without a default give null when they are left out. The
        // action below depends on that to tell "not given" from a real value, as with --track,
        // --seed and --max-seconds.
        var track = new Option<int?>("--track") { Description = "The track number (not with --championship).", HelpName = "N" }.Whole();
        var championship = new Option<string?>("--championship") { Description = "Race every track of this championship, by number or name (with --mode Championship).", HelpName = "C" };
        var mode = new Option<string>("--mode") { Description = "Arcade, TimeTrial or Championship.", HelpName = "MODE", DefaultValueFactory = _ => GameModes.Arcade };
        var players = new Option<int>("--players") { Description = "Players at the controls: 1, or 2 on a split screen.", HelpName = "1|2", DefaultValueFactory = _ => 1 }.Whole();
        var difficulty = new Option<int>("--difficulty") { Description = "Computer drivers: 0 Easy, 1 Medium, 2 Expert.", HelpName = "0|1|2", DefaultValueFactory = _ => 1 }.Whole();
        var car = new Option<int>("--car") { Description = "Player 1's car, 0 to 8; player 2 drives the car last chosen for them, else the one after it.", HelpName = "K", DefaultValueFactory = _ => 0 }.Whole();
        var laps = new Option<int?>("--laps") { Description = "Laps (default: the track's own).", HelpName = "L" }.Whole();
        var cars = new Option<int?>("--cars") { Description = "Cars on the grid (default: every start place of the track).", HelpName = "C" }.Whole();
        var seed = new Option<ulong?>("--seed") { Description = "Seed of the race's random draws (default: 0 headless, the clock in the window).", HelpName = "S" }.Whole();
        var headless = new Option<bool>("--headless") { Description = "No window: simulate the race as fast as possible." };
        var autopilot = new Option<bool>("--autopilot") { Description = "The AI drives the players' cars too (needed with --headless)." };
        var json = new Option<bool>("--json") { Description = "Print the result as one JSON object." };
        var maxSeconds = new Option<float?>("--max-seconds") { Description = "Give up after this many simulated seconds (default: worked out from the laps and the track).", HelpName = "SECONDS" }.Real();
        var tracksDir = new Option<string?>("--tracks-dir") { Description = "Where the track files are (default: the tracks folder beside the game).", HelpName = "DIR" };
        var split = new Option<string>("--split") { Description = "How two players share the screen: side (side by side) or stacked (top and bottom).", HelpName = "side|stacked", DefaultValueFactory = _ => "side" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Write a PNG of the window to FILE, then quit (with --frames or --after).", HelpName = "FILE" };
        var frames = new Option<int?>("--frames") { Description = "Quit the window after N frames.", HelpName = "N" }.Whole();
        var after = new Option<double?>("--after") { Description = "Quit the window after SECONDS.", HelpName = "SECONDS" }.Real();
        var show = new Option<string?>("--show")
        {
            Description = "With --autopilot in the window: race as fast as possible up to this screen, then show it (for screenshots): " +
                string.Join(", ", ShowScreens) + ".",
            HelpName = "SCREEN",
        };
        var noTuning = new Option<bool>("--no-tuning") { Description = "Race the computer cars untouched, without nudging their speed to keep the field close." };
        var record = new Option<bool>("--record")
        {
            Description = "With --headless: race on the saved preferences (--data-dir, or the default data folder) and keep what the race leaves, " +
                "as the window does. Without it the store is left alone.",
        };

        // An option is recognised on the command line only when it is in this list, so a new one
        // has to be added here as well as declared above.
        var command = new Command("race", Help) { track, championship, mode, players, difficulty, car, laps, cars, seed, headless, autopilot, json, maxSeconds, tracksDir, split, screenshot, frames, after, show, noTuning, record };
        command.SetAction(parse =>
        {
            string directory = parse.GetValue(tracksDir) ?? TrackCatalog.DefaultDirectory;
            bool isHeadless = parse.GetValue(headless);
            string? cup = parse.GetValue(championship);
            // Stays null both when --championship is absent and when its value matches nothing.
            // The second case leaves a message in the early list, so code past the problem check
            // can read null as "a single race".
            int? cupIndex = null;
            var early = new List<string>();
            if (cup is not null)
            {
                cupIndex = ChampionshipIndex(cup);
                if (cupIndex is null)
                    early.Add($"there is no championship '{cup}': the championships are {ChampionshipList()}");
                else if (parse.GetValue(track) is not null)
                    early.Add("--track and --championship do not go together: a championship races its own tracks");
            }
            else if (parse.GetValue(track) is null)
                early.Add("--track N is needed (or --mode Championship --championship C)");
            // Built even when an early problem was found, so Track needs some value: the given
            // number, else the first race of the championship, else 1. That last 1 is not raced,
            // because a missing --track with no known championship has already put a message in
            // the early list. The seed's default is settled here rather than on the option because
            // it depends on --headless: 0 makes headless runs repeatable, while the clock varies
            // the races in the window.
            var choices = new RaceChoices
            {
                Track = parse.GetValue(track) ?? (cupIndex is { } ci ? championshipInventory.Plans[ci].Races[0].Track : 1),
                Mode = CanonicalMode(parse.GetValue(mode) ?? ""),
                Players = parse.GetValue(players),
                Difficulty = parse.GetValue(difficulty),
                Car = parse.GetValue(car),
                Laps = parse.GetValue(laps),
                Cars = parse.GetValue(cars),
                Seed = parse.GetValue(seed) ?? (isHeadless ? 0UL : (ulong)DateTime.UtcNow.Ticks),
                ChallengeTuning = !parse.GetValue(noTuning),
            };
            // Check opens the track file, which is pointless when the track or championship itself
            // is in doubt, so early problems replace it. ToList runs the lazy iterator now and
            // gives a list that the tests below can add to.
            var problems = early.Count > 0 ? early : Check(choices, directory).ToList();
            // An exact comparison is enough because CanonicalMode has already replaced
            // "championship" in any letter case with the spelling the game uses.
            if (cup is not null && choices.Mode != GameModes.Championship)
                problems.Add("--championship needs --mode Championship");
            if (isHeadless && !parse.GetValue(autopilot))
                problems.Add("a headless race has nobody at the controls: add --autopilot");
            if (parse.GetValue(record) && !isHeadless)
                problems.Add("--record is for headless races: a race in the window always keeps what it leaves");
            string splitMode = parse.GetValue(split) ?? "side";
            if (splitMode is not ("side" or "stacked"))
                problems.Add($"--split must be side or stacked, not '{splitMode}'");
            // Written as a negated "in range" test so that NaN is refused too: NaN > 0 is false,
            // so the negation is true. Zero, negative numbers and infinity fail the same test, and
            // a missing option does not match the pattern at all.
            if (parse.GetValue(maxSeconds) is { } limit && !(limit > 0f && float.IsFinite(limit)))
                problems.Add($"--max-seconds must be a number of seconds above 0, not {limit.ToString(CultureInfo.InvariantCulture)}");
            string? screen = parse.GetValue(show);
            // The tests run from general to particular and only the first that fails is reported.
            // For example, "--show final --autopilot" in Arcade mode asks for --mode Championship,
            // and only once that is given does the lack of --championship come up.
            if (screen is not null)
            {
                if (!ShowScreens.Contains(screen))
                    problems.Add($"--show must be one of {string.Join(", ", ShowScreens)}, not '{screen}'");
                else if (isHeadless || !parse.GetValue(autopilot))
                    problems.Add("--show races up to the screen in the window: it needs --autopilot and no --headless");
                else if (ShowMode(screen) is { } needed && needed != choices.Mode)
                    problems.Add($"--show {screen} is a {needed} screen: add --mode {needed}");
                else if (screen is "standings" or "transition" or "final" && cup is null)
                    problems.Add($"--show {screen} needs --championship C");
            }
            // All collected problems are printed together, so a user can mend several options in
            // one go. Nothing has been opened for writing and no window exists yet.
            if (problems.Count > 0)
            {
                foreach (string problem in problems)
                    terminal.Error.WriteLine($"kerbdash: {problem}");
                return ExitCodes.Usage;
            }
            if (!isHeadless)
            {
                var options = new RaceSceneOptions
                {
                    Laps = choices.Laps,
                    Cars = choices.Cars,
                    Seed = choices.Seed,
                    Autopilot = parse.GetValue(autopilot),
                    SplitScreenVertical = splitMode == "side",
                    ChallengeTuning = choices.ChallengeTuning,
                };
                // The two launches differ only in the callback. The scene is set up first and
                // RaceTo comes second, since it steps the host until the race that was just
                // started shows its result.
                if (cupIndex is { } index)
                    return GameCommand.Launch(terminal, parse.GetValue(dataDir), parse.GetValue(screenshot), parse.GetValue(frames), parse.GetValue(after),
                        host =>
                        {
                            GameData data = OpenChampionship(host, index, choices, options, directory);
                            if (screen is not null)
                                ResultScreens.RaceTo(host, screen, data);
                        });
                return GameCommand.Launch(terminal, parse.GetValue(dataDir), parse.GetValue(screenshot), parse.GetValue(frames), parse.GetValue(after),
                    host =>
                    {
                        GameData data = OpenRace(host, choices, options, directory);
                        if (screen is not null)
                            ResultScreens.RaceTo(host, screen, data);
                    });
            }
            // Only the headless path uses the time limit and the JSON switch. A null MaxSeconds
            // means that the user set no limit.
            var limits = new RaceLimits { MaxSeconds = parse.GetValue(maxSeconds) };
            bool asJson = parse.GetValue(json);
            // Both kinds of run are brought to one shape, a store in and an exit code out, so that
            // --record can wrap either of them without knowing which it is.
            Func<Engine.Storage.Prefs?, int> race = cupIndex is { } cupToRace
                ? prefs => HeadlessChampionship(cupToRace, choices, limits, directory, asJson, terminal, prefs)
                : prefs => Headless(choices, limits, directory, asJson, terminal, prefs);
            return parse.GetValue(record) ? OnSavedStore(parse.GetValue(dataDir), terminal, race) : race(null);
        });
        return command;
    }

    /// <summary>The race in the window: the choices go to the store as the menus would leave them, then the track scene opens.</summary>
    private static GameData OpenRace(EngineHost host, RaceChoices choices, RaceSceneOptions options, string directory)
    {
        UiTheme.RegisterFonts();
        // The style can only be set where the host has a render system; without one this step is
        // skipped and the rest of the set-up goes on.
        if (host.GetSystem<RenderSystem>() is { } render)
            render.UiPass.Style = UiTheme.Default.CreateDrawStyle();
        choices.WriteTo(host.Prefs);
        // Made to outlive scene loads: an ordinary object would go when the track scene below is
        // loaded, and this component is needed after that race's results.
        var leave = host.CreateObject("LeaveAfterResults");
        leave.AddComponent<LeaveAfterResults>();
        host.DontDestroyOnLoad(leave);
        GameData data = GameData.Load(directory);
        // Registration has to come before LoadScene, which asks for the track's scene by its name.
        RaceScenes.Register(host, data, options, directory);
        host.Scenes.LoadScene(RaceScenes.SceneName(choices.Track));
        // The caller needs the loaded data for --show, where RaceTo takes the default leaderboard
        // tables from it.
        return data;
    }

    /// <summary>
    /// A championship in the window: the championship manager outlives the track scenes and loads them one after
    /// another; it carries on a championship the store says was left between two races.
    /// </summary>
    private static GameData OpenChampionship(EngineHost host, int championship, RaceChoices choices, RaceSceneOptions options, string directory)
    {
        UiTheme.RegisterFonts();
        if (host.GetSystem<RenderSystem>() is { } render)
            render.UiPass.Style = UiTheme.Default.CreateDrawStyle();
        choices.WriteTo(host.Prefs);
        GameData data = GameData.Load(directory);
        // The scenes are registered before the manager exists, because the manager loads them
        // itself once it is started below.
        RaceScenes.Register(host, data, options, directory);
        var holder = host.CreateObject(RaceNames.ChampionshipManager);
        // The inventory and the selected index are set before the component is attached, so they
        // are in place for anything that runs on attaching. The selection is the zero-based index
        // that ChampionshipIndex returned.
        var manager = holder.AddComponent(new championshipM { champInventory = data.Championships, currentSelectedChampionship = championship });
        // The holder must survive the change from one track scene to the next, or the manager
        // would be lost after the first race.
        host.DontDestroyOnLoad(holder);
        manager.Kavo_LoadASceneWhenPlayIsPressed_MainMenu();
        return data;
    }

    /// <summary>A headless race on the saved store, its folder locked as the game locks it.</summary>
    private static int OnSavedStore(string? dataDir, Terminal terminal, Func<Engine.Storage.Prefs?, int> race)
    {
        // Declared outside the try so that the error message can name the folder. It is still null
        // when Resolve itself failed, and StoreFailed then leaves the folder out.
        string? dir = null;
        Engine.Storage.Prefs prefs;
        try
        {
            dir = Engine.Storage.DataDirectory.Resolve(dataDir);
            prefs = Engine.Storage.Prefs.Open(dir, terminal.Error);
        }
        catch (Engine.Storage.PrefsLockedException e)
        {
            // A locked folder has an exit code of its own, so a script can tell "in use by another
            // process" from a store that cannot be read.
            terminal.Error.WriteLine($"kerbdash: {e.Message}");
            return ExitCodes.Locked;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            return StoreFailed(terminal, dir, e);
        }
        // The using block sits inside the try so that an exception thrown while the store is being
        // closed is caught as well; the race's own exit code is then replaced by StoreFailed.
        // InvalidOperationException is left out of this filter, unlike the one above, so one
        // thrown during the race goes on to the caller.
        try
        {
            using (prefs)
                return race(prefs);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A write the race could not keep (a full disk): said once, not a stack trace.
            return StoreFailed(terminal, dir, e);
        }
    }

    private static int StoreFailed(Terminal terminal, string? dir, Exception e)
    {
        // With a folder the line reads "cannot use the preferences in DIR: reason", without one
        // "cannot use the preferences: reason".
        string where = dir is null ? "" : $" in {dir}";
        terminal.Error.WriteLine($"kerbdash: cannot use the preferences{where}: {e.Message}");
        return ExitCodes.StoreFailed;
    }

    /// <summary>
    /// Runs the championship and prints each race through the callback as the simulation hands it
    /// over, then the standings. A null store means that the saved preferences take no part.
    /// </summary>
    private static int HeadlessChampionship(int championship, RaceChoices choices, RaceLimits limits, string directory, bool json, Terminal terminal, Engine.Storage.Prefs? prefs)
    {
        ChampionshipReport report;
        using (var run = new ChampionshipSimulation(championship, choices, limits, directory, new Log(new ProblemSink(terminal.Error)), prefs))
        {
            // With JSON each race is written as an object of its own and the championship's object
            // follows after the last, so a reader of the output has to expect several objects, not
            // one.
            report = run.Run(race =>
            {
                if (json)
                    terminal.Out.WriteLine(race.ToJson());
                else
                    Summary(race, terminal.Out);
            });
        }
        if (json)
            terminal.Out.WriteLine(report.ToJson());
        else
        {
            terminal.Out.WriteLine($"{report.Name}: {(report.Complete ? "final standings" : "standings so far")}");
            foreach (var s in report.Standings)
                terminal.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{s.Place,3}  {s.Driver,-7} slot {s.Slot}  {s.Points,3} pts"));
            if (report.OpenedNext)
                terminal.Out.WriteLine("the next championship is open");
        }
        // Failed callbacks and unfinished cars are reported on standard error, which keeps
        // standard output to the results. The count of failures does not enter into the exit code
        // here; only AllFinished does.
        if (report.Errors > 0)
            terminal.Error.WriteLine($"kerbdash: {report.Errors} component callback{(report.Errors == 1 ? "" : "s")} failed during the championship");
        if (!report.AllFinished)
            terminal.Error.WriteLine("kerbdash: the championship did not finish with every car home");
        return report.AllFinished ? ExitCodes.Ok : Unfinished;
    }

    /// <summary>The screens <c>--show</c> races up to.</summary>
    private static readonly string[] ShowScreens = ["results", "name", "leaderboard", "standings", "transition", "final"];

    /// <summary>
    /// The mode a screen belongs to, or null for "results", which any mode can show. An unknown
    /// name would give null too, but the action has refused it before asking.
    /// </summary>
    private static string? ShowMode(string screen) => screen switch
    {
        "name" or "leaderboard" => GameModes.TimeTrial,
        "standings" or "transition" or "final" => GameModes.Championship,
        _ => null,
    };

    /// <summary>A championship by its number (0 is the first) or its name.</summary>
    private static int? ChampionshipIndex(string text)
    {
        // A text that parses as a whole number is taken as an index and is not looked up as a
        // name. With three championships, "2" gives the last one, while "3" and "-1" give null. A
        // number too large for an int fails to parse and goes on to the name search.
        var plans = championshipInventory.Plans;
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
            return n >= 0 && n < plans.Count ? n : null;
        for (int i = 0; i < plans.Count; i++)
        {
            // Letter case and blanks around the typed text do not matter, and the first plan that
            // matches wins.
            if (string.Equals(plans[i].Name, text.Trim(), StringComparison.OrdinalIgnoreCase))
                return i;
        }
        return null;
    }

    /// <summary>
    /// Gives text such as "0 (name), 1 (name)" for the error message, with the same zero-based
    /// numbers that ChampionshipIndex accepts.
    /// </summary>
    private static string ChampionshipList() =>
        string.Join(", ", championshipInventory.Plans.Select((p, i) => $"{i.ToString(CultureInfo.InvariantCulture)} ({p.Name})"));

    private static int Headless(RaceChoices choices, RaceLimits limits, string directory, bool json, Terminal terminal, Engine.Storage.Prefs? prefs)
    {
        RaceReport report;
        // The autopilot is fixed to true here, which is why the action insists on --autopilot for
        // a headless race. The simulation is disposed before the report is printed, so the report
        // must stay usable without it.
        using (var race = new RaceSimulation(choices, autopilot: true, limits, directory, new Log(new ProblemSink(terminal.Error)), prefs))
            report = race.Run();
        if (json)
            terminal.Out.WriteLine(report.ToJson());
        else
            Summary(report, terminal.Out);
        if (report.Errors > 0)
            terminal.Error.WriteLine($"kerbdash: {report.Errors} component callback{(report.Errors == 1 ? "" : "s")} failed during the race");
        if (!report.AllFinished)
            terminal.Error.WriteLine($"kerbdash: the race did not finish ({RaceReport.OutcomeName(report.Outcome)})");
        return report.AllFinished ? ExitCodes.Ok : Unfinished;
    }

    /// <summary>
    /// Used for a single race and for each race of a championship. The lines are formatted with the
    /// invariant culture so that the output does not change with the machine's language settings.
    /// </summary>
    private static void Summary(RaceReport report, TextWriter output)
    {
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"track {report.Track}, {report.Mode}, {report.Laps} laps, difficulty {report.Difficulty}, seed {report.Seed}: {RaceReport.OutcomeName(report.Outcome)}"));
        // A car without a place sorts as int.MaxValue and so comes after the placed ones, and the
        // slot settles ties. If slots 0 to 3 have the places 2, none, 1, none, the order printed
        // is slots 2, 0, 1, 3.
        foreach (var car in report.Cars.OrderBy(c => c.Place ?? int.MaxValue).ThenBy(c => c.Slot))
        {
            string place = car.Place is { } p ? p.ToString(CultureInfo.InvariantCulture) : "-";
            string time = car.TimeMs is { } ms ? TimeTexts.RaceClock(ms) : "did not finish";
            string laps = string.Join(" ", car.LapMs.Select(l => TimeTexts.RaceClock(l)));
            // The widths line the columns up: a positive width pads on the left, a negative one on
            // the right. The lap times come near the end because their number varies.
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{place,3}  slot {car.Slot}  {car.Template,-6}  {(car.Player ? "player" : "ai"),-6}  {time,-14}  laps {laps}  respawns {car.Respawns}"));
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{report.SimSeconds:0.00} s simulated in {report.WallSeconds:0.000} s ({report.RealtimeRatio:0}x), {report.Steps} steps"));
    }

    /// <summary>The race's warnings and errors go to standard error; its chatter does not.</summary>
    internal sealed class ProblemSink(TextWriter error) : ILogSink
    {
        public void Write(in LogLine line)
        {
            // Only Info is held back, so a level added later would be printed unless it is
            // excluded here.
            if (line.Level != LogLevel.Info)
                error.WriteLine(line.Text);
        }
    }

    /// <summary>
    /// Yields the problems of the choices lazily; an empty sequence means that the race can start.
    /// For a championship, choices.Track is its first race's track, so that is the track looked at
    /// here.
    /// </summary>
    private static IEnumerable<string> Check(RaceChoices choices, string directory)
    {
        int? places = null;
        // The file is opened only for a number the catalogue knows. For any other number the
        // places stay null, and choices.Problems is left to judge the number against the list it
        // is given.
        if (TrackCatalog.Numbers.Contains(choices.Track))
        {
            TrackEntry entry = TrackCatalog.Load(directory, choices.Track, check: false);
            // Without a layout there is no count of start places to hold the other choices
            // against, so the file's own messages are reported and the check ends.
            if (entry.Layout is null)
            {
                foreach (string message in entry.Messages)
                    yield return message;
                yield break;
            }
            // The number of start places goes to choices.Problems along with the choices, since
            // the size of the grid is a property of the track and not known to the options.
            places = entry.Layout.StartPositions.Count;
        }
        foreach (string problem in choices.Problems(TrackCatalog.Numbers, places))
            yield return problem;
    }

    /// <summary>
    /// Replaces the typed mode with the spelling in RaceChoices.Modes, whatever its letter case,
    /// because the action compares modes exactly. A text that matches no mode is returned as typed,
    /// so a message can quote what the user wrote.
    /// </summary>
    private static string CanonicalMode(string mode) =>
        RaceChoices.Modes.FirstOrDefault(m => string.Equals(m, mode, StringComparison.OrdinalIgnoreCase)) ?? mode;
}
