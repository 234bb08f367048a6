/*
 * Turns the process's arguments into an exit code. The public Run opens the standard streams and
 * passes them as a Terminal to the inner Run, which builds the command tree, parses, and either
 * reports usage errors or invokes the action the parser chose. Build declares the root options,
 * their validators and the root action, which picks a headless, scripted or ordinary launch in
 * GameCommand; the subcommands come from their own Build methods. Validators run while parsing, so
 * the root action only sees option values that passed them, but it makes the script and lap checks
 * itself and returns the usage code for those.
 */
using System.CommandLine;
using System.CommandLine.Invocation;
using System.Reflection;
using System.Text;
using Kerbdash.Commands;

namespace Kerbdash;

/// <summary>
/// The <c>kerbdash</c> command line. Exit codes: 0 done, 1 key absent, 2 bad usage or input,
/// 3 data directory in use by another kerbdash, 4 preferences could not be read or written (or no display),
/// 5 a screenshot could not be written, 6 the server could not listen on its address (kerbdash online: a race did not finish),
/// 7 the server asked could not be reached (kerbdash online: the room was lost).
/// </summary>
internal static class Cli
{
    public static int Run(string[] args)
    {
        // Explicit UTF-8 both ways: keys and text may be any Unicode, whatever the locale says.
        var encoding = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);
        // Output is buffered and must be flushed before the process ends, while the error writer
        // below flushes on each write so that a message shows at once. The encoding writes no byte
        // order mark, which would otherwise be the first bytes a pipe reads.
        using var output = new StreamWriter(Console.OpenStandardOutput(), encoding);
        using var error = new StreamWriter(Console.OpenStandardError(), encoding) { AutoFlush = true };
        using var input = new StreamReader(Console.OpenStandardInput(), encoding);
        try
        {
            return Run(args, new Terminal(input, output, error));
        }
        finally
        {
            // In the finally block, so text already written still reaches the stream when a
            // command throws.
            output.Flush();
        }
    }

    internal static int Run(string[] args, Terminal terminal)
    {
        // Built anew for each call, because the validators and actions capture this call's
        // terminal.
        RootCommand root = Build(terminal);
        // No response files: a value that starts with '@' (a name, a leaderboard tag) is the value itself.
        ParseResult parse = root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        // Tests the action the parser chose, not the number of errors, so a parse that settled on
        // another action, such as help, still goes on to Invoke.
        if (parse.Action is ParseErrorAction)
        {
            foreach (var problem in parse.Errors)
                terminal.Error.WriteLine($"kerbdash: {problem.Message}");
            // CommandResult is the innermost command the parser matched, so a mistake after
            // "kerbdash server" shows the usage of server, not of the root.
            terminal.Error.WriteLine($"usage: {Usage(parse.CommandResult.Command)}");
            return ExitCodes.Usage;
        }
        // Handing over the terminal's writers sends the library's own text, such as help, to the
        // same place as the commands' output instead of straight to the console.
        return parse.Invoke(new InvocationConfiguration { Output = terminal.Out, Error = terminal.Error });
    }

    internal static RootCommand Build(Terminal terminal)
    {
        // Recursive lets the option stand after a subcommand's name too. The same Option object
        // goes to the subcommands that need it below, since a value is looked up by its option
        // object.
        var dataDir = new Option<string?>("--data-dir")
        {
            Description = "Where preferences are kept (default: $XDG_DATA_HOME/kerbdash, else ~/.local/share/kerbdash).",
            HelpName = "DIR",
            Recursive = true,
        };
        dataDir.Validators.Add(r =>
        {
            // Looks at the raw token: --data-dir "" arrives as one blank token and is refused,
            // while no token at all leaves nothing to check here.
            if (r.Tokens.Count > 0 && string.IsNullOrWhiteSpace(r.Tokens[0].Value))
                r.AddError("--data-dir needs a directory, not an empty name (leave it out to use the default place)");
        });
        var root = new RootCommand(
            "Kerbdash, an arcade racing game. Without a command, starts the game.\n" +
            "Exit codes: 0 done, 1 key absent, 2 bad usage or input, 3 data directory in use by another kerbdash, " +
            "4 preferences could not be read or written, or no display to open the window on, 5 the screenshot could not be written, " +
            "6 the server could not listen on its address (kerbdash online: a race did not finish), 7 the server asked could not be reached (kerbdash online: the room was lost).");
        root.Options.Add(dataDir);
        var screenshot = new Option<string?>("--screenshot") { Description = "Write a PNG of the window to FILE, then quit (with --frames or --after).", HelpName = "FILE" };
        var frames = new Option<int?>("--frames") { Description = "Quit after N frames.", HelpName = "N" }.Whole();
        var after = new Option<double?>("--after") { Description = "Quit after SECONDS of running.", HelpName = "SECONDS" }.Real();
        root.Options.Add(screenshot);
        root.Options.Add(frames);
        root.Options.Add(after);
        var uiDemo = new Option<bool>("--ui-demo") { Description = "Open the interface theme's demo screen instead of the game (an --input-script plays on it too)." };
        root.Options.Add(uiDemo);
        var ads = new Option<string?>("--ads") { Description = "The advertising client: sponsor-reel (the game's own reels) or offline (no connection).", HelpName = "CLIENT" };
        // Any other value becomes a parse error, so the action gets one of these two names, or
        // null when the option is left out.
        ads.AcceptOnlyFromAmong(Game.Services.AdsSettings.SponsorReel, Game.Services.AdsSettings.Offline);
        root.Options.Add(ads);
        var menuPage = new Option<int?>("--menu-page")
        {
            Description = $"Open the main menu on page N at once (for screenshots), 0 to {Game.Frontend.Menu.MenuPages.Count - 1}.",
            HelpName = "N",
        }.Whole();
        menuPage.Validators.Add(r =>
        {
            // The cast folds both bounds into one comparison: -1 becomes 4294967295 and fails like
            // a page past the end. An absent option is null, does not match int and passes.
            if (r.GetValueOrDefault<int?>() is int page && (uint)page >= Game.Frontend.Menu.MenuPages.Count)
                r.AddError($"--menu-page must be 0 to {Game.Frontend.Menu.MenuPages.Count - 1}, not {page}");
        });
        root.Options.Add(menuPage);
        var interstitial = new Option<double?>("--interstitial-after")
        {
            Description = "Show the run's interstitial after SECONDS instead of four minutes (to look at the sponsor reel).",
            HelpName = "SECONDS",
        }.Real();
        interstitial.Validators.Add(r =>
        {
            // Negating the comparison refuses NaN as well, since NaN >= 0 is false; IsFinite then
            // stops infinity. 0 is accepted. The invariant culture keeps a decimal point in the
            // message whatever the locale.
            if (r.GetValueOrDefault<double?>() is double seconds && !(seconds >= 0 && double.IsFinite(seconds)))
                r.AddError($"--interstitial-after must be a number of seconds from 0 up, not {seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        });
        root.Options.Add(interstitial);
        var server = new Option<string?>("--server")
        {
            Description = "Play online on the multiplayer server at HOST:PORT ([ADDR]:PORT for IPv6) for this run, over server.toml in the data folder; " +
                "with neither, the game starts its own server on 127.0.0.1 when online play is first chosen.",
            HelpName = "HOST:PORT",
        };
        server.Validators.Add(r =>
        {
            // Only the problem text is used here; the root action parses the same string again to
            // get the address.
            if (r.Tokens.Count > 0 && !Game.Online.ServerAddress.TryParse(r.Tokens[0].Value, out _, out string problem))
                r.AddError("--server " + problem);
        });
        root.Options.Add(server);
        var inputScript = new Option<string?>("--input-script")
        {
            Description = "Play simulated input from FILE, one event a line: frame, then key-down/key-up NAME, pad-button-down/up PAD BUTTON, " +
                "pad-axis PAD AXIS VALUE, pointer-move X Y, pointer-down, pointer-up, touch-down ID X Y, touch-up ID, focus on|off, text STRING (typed: the rest of the line), screenshot F.png, quit.",
            HelpName = "FILE",
        };
        var headless = new Option<bool>("--headless") { Description = "With --input-script: play the game without a window, one fixed step a frame, printing the scenes and pages passed." };
        var autopilot = new Option<bool>("--autopilot") { Description = "Races started from the menu are driven by the computer, the players' cars too." };
        var laps = new Option<int?>("--laps") { Description = "Laps of the races started from the menu (the track's own number otherwise).", HelpName = "N" }.Whole();
        root.Options.Add(inputScript);
        root.Options.Add(headless);
        root.Options.Add(autopilot);
        root.Options.Add(laps);
        var lobbyGuests = new Option<int?>("--lobby-guests")
        {
            Description = "Screenshot aid: N clients of this process join the room the player opens, each on its own car and ready.",
            HelpName = "N",
            Hidden = true,
        }.Whole();
        root.Options.Add(lobbyGuests);
        // Runs when no subcommand was named. Its own checks come before anything is launched, so a
        // usage error leaves no window open.
        root.SetAction(parse =>
        {
            // The count lives in a static member, so it is set on each run, to 0 when the option
            // is absent, and before any launch below. Clamping turns 7 into 3 and -2 into 0
            // instead of refusing them.
            GameCommand.LobbyGuestCount = Math.Clamp(parse.GetValue(lobbyGuests) ?? 0, 0, 3);
            // The validator has already accepted this text, so null here means that --server was
            // not given.
            Game.Online.ServerAddress? serverAddress = parse.GetValue(server) is string named && Game.Online.ServerAddress.TryParse(named, out var parsed, out _) ? parsed : null;
            string? scriptPath = parse.GetValue(inputScript);
            bool isHeadless = parse.GetValue(headless);
            if (isHeadless && scriptPath is null)
            {
                terminal.Error.WriteLine("kerbdash: --headless plays an input script: add --input-script FILE");
                return ExitCodes.Usage;
            }
            // An absent --laps is null and skips this check, going into the race options as null;
            // 0 is refused.
            if (parse.GetValue(laps) is int l && l < 1)
            {
                terminal.Error.WriteLine($"kerbdash: --laps must be at least 1, not {l}");
                return ExitCodes.Usage;
            }
            var options = new Game.Content.Scenes.GameSceneOptions
            {
                Race = new Game.Content.Scenes.RaceSceneOptions { Autopilot = parse.GetValue(autopilot), Laps = parse.GetValue(laps) },
            };
            // A script takes precedence over --menu-page, which this branch does not read. The
            // headless call is passed the frame limit but not the screenshot, --after, advertising
            // or demo settings, which only the windowed call takes.
            if (scriptPath is not null)
            {
                var script = GameCommand.ReadScript(terminal, scriptPath);
                if (script is null)
                    return ExitCodes.Usage;
                return isHeadless
                    ? GameCommand.Headless(terminal, parse.GetValue(dataDir), script, options, parse.GetValue(frames), serverAddress)
                    : GameCommand.LaunchScripted(terminal, parse.GetValue(dataDir), script, options, parse.GetValue(screenshot), parse.GetValue(frames), parse.GetValue(after),
                        parse.GetValue(ads), parse.GetValue(interstitial), serverAddress, parse.GetValue(uiDemo) ? Game.Frontend.Theme.UiDemoScene.Setup : null);
            }
            // The order of the conditions decides what opens: --ui-demo wins over --menu-page,
            // which wins over the plain game. The last two are lambdas, so their options are read
            // only once Launch calls them with a host.
            return GameCommand.Launch(terminal, parse.GetValue(dataDir), parse.GetValue(screenshot), parse.GetValue(frames), parse.GetValue(after),
                parse.GetValue(uiDemo) ? Game.Frontend.Theme.UiDemoScene.Setup
                : parse.GetValue(menuPage) is int page ? host => GameCommand.OpenMenuPage(host, parse.GetValue(dataDir), parse.GetValue(ads), parse.GetValue(interstitial), page, options, serverAddress)
                : host => GameCommand.OpenGame(host, parse.GetValue(dataDir), parse.GetValue(ads), parse.GetValue(interstitial), options, serverAddress));
        });
        root.Subcommands.Add(PrefsCommands.Build(dataDir, terminal));
        root.Subcommands.Add(TracksCommand.Build(terminal));
        root.Subcommands.Add(RaceCommand.Build(dataDir, terminal));
        root.Subcommands.Add(ProgressCommand.Build(dataDir, terminal));
        root.Subcommands.Add(ServerCommand.Build(dataDir, terminal));
        root.Subcommands.Add(LeaderboardCommand.Build(dataDir, terminal));
        root.Subcommands.Add(OnlineCommand.Build(dataDir, terminal));
        // RootCommand adds its version option by itself, so it is looked up among the options and
        // given a new action here, before the tree is parsed.
        foreach (VersionOption version in root.Options.OfType<VersionOption>())
            version.Action = new PrintVersion(terminal);
        return root;
    }

    /// <summary>The release number alone: build metadata after '+' means nothing to a player.</summary>
    private sealed class PrintVersion(Terminal terminal) : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            // Falls back in steps: the informational version, then the first three parts of the
            // assembly version, then "unknown".
            string version = typeof(Cli).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                ?? typeof(Cli).Assembly.GetName().Version?.ToString(3)
                ?? "unknown";
            // For "1.4.0+abc" the plus is at index 5 and "1.4.0" is printed; without a plus
            // IndexOf gives -1 and the whole text is kept.
            int plus = version.IndexOf('+', StringComparison.Ordinal);
            terminal.Out.WriteLine(plus < 0 ? version : version[..plus]);
            return ExitCodes.Ok;
        }
    }

    /// <summary>One line naming the command and what it takes, for the message after a usage error.</summary>
    private static string Usage(Command command)
    {
        var path = new List<string>();
        // Climbs from the command to the root, putting each name in front, so server gives
        // "kerbdash server". The root gets a fixed name because its own Name comes from the
        // executable by default.
        for (Command? c = command; c is not null; c = c.Parents.OfType<Command>().FirstOrDefault())
            path.Insert(0, c is RootCommand ? "kerbdash" : c.Name);
        string line = string.Join(' ', path);
        // Subcommands are shown as alternatives, joined by '|', and the arguments follow by name;
        // options are left to --help.
        if (command.Subcommands.Count > 0)
            line += " " + string.Join('|', command.Subcommands.Select(s => s.Name));
        foreach (Argument argument in command.Arguments)
            line += " " + argument.Name;
        // Repeats the bare path, without subcommands or arguments, so that the help hint can be
        // typed as it stands.
        return $"{line}   (more: {string.Join(' ', path)} --help)";
    }
}
