/*
 * Builds the `prefs` command tree and carries out its actions against the preference store. Each
 * action goes through WithStore, which resolves the directory, opens the store, runs a small body
 * such as List or Get, and turns its result or an exception into the exit code. Single writes and
 * set-many share PrefsText's number parsers, so both accept the same number forms. Note that list
 * prints KEY, KIND, VALUE while set-many reads KIND, KEY, VALUE, so listed lines need their first
 * two columns swapped before they can be read back.
 */
using System.CommandLine;
using System.Globalization;
using Kerbdash.Engine.Storage;

namespace Kerbdash.Commands;

/// <summary><c>kerbdash prefs ...</c>: look at and change the saved preferences from a shell.</summary>
internal static class PrefsCommands
{
    private const string SetManyHelp =
        "Read writes from standard input, one per line: KIND<TAB>KEY<TAB>VALUE, where KIND is int, float or string " +
        "and KEY and VALUE are escaped as list prints them. After each write is on disk, prints 'ok KEY'. " +
        "A malformed line is reported on standard error with its line number and skipped; the lines after it are " +
        "still written, and the command exits 2 at the end. Blank lines are ignored.";

    /// <summary>
    /// Only assembles the tree; the store is opened when an action runs. The one `key` argument is
    /// shared by get, the three single setters and delete, so its validator covers them all.
    /// </summary>
    public static Command Build(Option<string?> dataDir, Terminal terminal)
    {
        var key = new Argument<string>("KEY") { Description = "The preference key, taken as typed." };
        // An empty key fails at parsing, before the store is opened. The count is tested first
        // because a missing KEY has no token to index.
        key.Validators.Add(r =>
        {
            if (r.Tokens.Count > 0 && r.Tokens[0].Value.Length == 0)
                r.AddError("the key is empty: a preference needs a name");
        });
        var command = new Command("prefs", "Show and change the saved preferences (settings, best laps, unlocked cars).");

        var list = new Command("list", "Print every preference as KEY<TAB>KIND<TAB>VALUE, sorted by key; tabs, newlines, backslashes and control characters are escaped.");
        list.SetAction(parse => WithStore(parse, dataDir, terminal, prefs => List(prefs, terminal)));
        command.Subcommands.Add(list);

        var get = new Command("get", "Print one value as it is stored (text unescaped, so a script reads exactly what is there); exit 1 if the key is absent.") { key };
        get.SetAction(parse => WithStore(parse, dataDir, terminal, prefs => Get(prefs, parse.GetValue(key)!, terminal)));
        command.Subcommands.Add(get);

        // The custom parser replaces the library's own conversion, so set-int takes what an int
        // line of set-many takes and reports the same problem text.
        var intValue = new Argument<int>("N") { Description = "A 32-bit whole number.", CustomParser = r => ParseArgument<int>(r, PrefsText.TryParseInt) };
        var setInt = new Command("set-int", "Store a whole number.") { key, intValue };
        setInt.SetAction(parse => WithStore(parse, dataDir, terminal, prefs => Set(() => prefs.SetInt(parse.GetValue(key)!, parse.GetValue(intValue)))));
        command.Subcommands.Add(setInt);

        var floatValue = new Argument<float>("X")
        {
            Description = "A 32-bit float: decimal (1.5, -0, 1E+10), inf, -inf, nan or nan:0xBITS, as list prints it.",
            CustomParser = r => ParseArgument<float>(r, PrefsText.TryParseFloat),
        };
        var setFloat = new Command("set-float", "Store a float, bit for bit.") { key, floatValue };
        setFloat.SetAction(parse => WithStore(parse, dataDir, terminal, prefs => Set(() => prefs.SetFloat(parse.GetValue(key)!, parse.GetValue(floatValue)))));
        command.Subcommands.Add(setFloat);

        var text = new Argument<string>("TEXT") { Description = "The text, taken as typed (use set-many for escaped text)." };
        var setString = new Command("set-string", "Store a piece of text.") { key, text };
        setString.SetAction(parse => WithStore(parse, dataDir, terminal, prefs => Set(() => prefs.SetString(parse.GetValue(key)!, parse.GetValue(text)!))));
        command.Subcommands.Add(setString);

        var delete = new Command("delete", "Remove one preference; exit 1 if the key is absent.") { key };
        delete.SetAction(parse => WithStore(parse, dataDir, terminal, prefs => Delete(prefs, parse.GetValue(key)!, terminal)));
        command.Subcommands.Add(delete);

        var clear = new Command("clear", "Remove every preference.");
        // DeleteAll reports nothing back, so clearing ends with Ok unless it throws.
        clear.SetAction(parse => WithStore(parse, dataDir, terminal, prefs => Set(prefs.DeleteAll)));
        command.Subcommands.Add(clear);

        var setMany = new Command("set-many", SetManyHelp);
        setMany.SetAction(parse => WithStore(parse, dataDir, terminal, prefs => SetMany(prefs, terminal)));
        command.Subcommands.Add(setMany);

        return command;
    }

    /// <summary>The VALUE column of list (and what get prints of numbers).</summary>
    public static string FormatValue(in PrefsEntry entry) => entry.Kind switch
    {
        PrefsKind.Int => entry.IntValue.ToString(CultureInfo.InvariantCulture),
        PrefsKind.Float => PrefsText.FormatFloat(entry.FloatValue),
        _ => PrefsText.Escape(entry.StringValue),
    };

    /// <summary>
    /// TryParseWrite matches these same words on input and the help text names them, so a change
    /// here has to be made there too.
    /// </summary>
    public static string KindName(PrefsKind kind) => kind switch
    {
        PrefsKind.Int => "int",
        PrefsKind.Float => "float",
        _ => "string",
    };

    /// <summary>
    /// Declared because Func cannot describe out parameters; it lets ParseArgument serve both
    /// number parsers.
    /// </summary>
    private delegate bool TryParse<T>(string text, out T value, out string problem);

    /// <summary>
    /// A bad token becomes a parse error carrying the parser's own explanation. The default
    /// returned after AddError only satisfies the signature and is not a usable value.
    /// </summary>
    private static T ParseArgument<T>(System.CommandLine.Parsing.ArgumentResult result, TryParse<T> parse)
    {
        string token = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        if (parse(token, out T value, out string problem))
            return value;
        result.AddError(problem);
        return default!;
    }

    private static int WithStore(ParseResult parse, Option<string?> dataDir, Terminal terminal, Func<Prefs, int> run)
    {
        // Declared outside the try so the handler can name the directory. It is still null if
        // Resolve itself throws, and the message then leaves out the " in ..." part.
        string? dir = null;
        try
        {
            dir = DataDirectory.Resolve(parse.GetValue(dataDir));
            // Recovery messages go straight to standard error; the command then carries on.
            using var prefs = Prefs.Open(dir, terminal.Error);
            // The store is disposed after the exit code is known but still inside the try, so an
            // IOException while closing also ends as StoreFailed.
            return run(prefs);
        }
        catch (PrefsLockedException e)
        {
            // Caught ahead of the general handler so that a locked store keeps an exit code of its
            // own.
            terminal.Error.WriteLine($"kerbdash: {e.Message}");
            return ExitCodes.Locked;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            string where = dir is null ? "" : $" in {dir}";
            terminal.Error.WriteLine($"kerbdash: cannot use the preferences{where}: {e.Message}");
            return ExitCodes.StoreFailed;
        }
    }

    private static int List(Prefs prefs, Terminal terminal)
    {
        // Nothing is sorted here: the order promised in the help is the order in which Entries
        // yields. Escaping key and text keeps an entry on one line with two separating tabs.
        foreach (PrefsEntry entry in prefs.Entries)
            terminal.Out.WriteLine($"{PrefsText.Escape(entry.Key)}\t{KindName(entry.Kind)}\t{FormatValue(entry)}");
        return ExitCodes.Ok;
    }

    /// <summary>
    /// KindOf tells an absent key from a stored 0 or empty text, which the getters alone would not
    /// show. For a number both getters fill the entry, but FormatValue reads only the field that
    /// matches the kind.
    /// </summary>
    private static int Get(Prefs prefs, string key, Terminal terminal)
    {
        PrefsKind? kind = prefs.KindOf(key);
        if (kind is null)
        {
            terminal.Error.WriteLine($"kerbdash: no preference '{PrefsText.Escape(key)}'");
            return ExitCodes.NotFound;
        }
        // Text as it is, not escaped: what a script reads back is exactly what was stored.
        terminal.Out.WriteLine(kind == PrefsKind.String
            ? prefs.GetString(key)
            : FormatValue(new PrefsEntry(key, kind.Value, prefs.GetInt(key), prefs.GetFloat(key), "")));
        return ExitCodes.Ok;
    }

    /// <summary>
    /// For writes without a result: reaching the return means nothing was thrown, and a failure
    /// travels as an exception to WithStore.
    /// </summary>
    private static int Set(Action write)
    {
        write();
        return ExitCodes.Ok;
    }

    private static int Delete(Prefs prefs, string key, Terminal terminal)
    {
        if (prefs.DeleteKey(key))
            return ExitCodes.Ok;
        terminal.Error.WriteLine($"kerbdash: no preference '{PrefsText.Escape(key)}'");
        return ExitCodes.NotFound;
    }

    /// <summary>
    /// Lines are applied one by one, not as a transaction: earlier writes stay when a later line is
    /// malformed. An exception from the store ends the loop, leaving the remaining lines unread.
    /// </summary>
    private static int SetMany(Prefs prefs, Terminal terminal)
    {
        int lineNumber = 0;
        int bad = 0;
        while (terminal.In.ReadLine() is { } line)
        {
            lineNumber++;
            if (line.Length == 0)
                continue;
            if (!TryParseWrite(line, out Write write, out string problem))
            {
                bad++;
                terminal.Error.WriteLine($"kerbdash: standard input line {lineNumber}: {problem}; line skipped");
                terminal.Error.Flush();
                continue;
            }
            string key = write.Key;
            switch (write.Kind)
            {
                case PrefsKind.Int:
                    prefs.SetInt(key, write.Int);
                    break;
                case PrefsKind.Float:
                    prefs.SetFloat(key, write.Float);
                    break;
                default:
                    prefs.SetString(key, write.Text);
                    break;
            }
            // Only now is the write on disk; whoever reads this may rely on it surviving a crash.
            terminal.Out.WriteLine($"ok {PrefsText.Escape(key)}");
            // Flushed per line so that a program driving this through a pipe sees the
            // acknowledgement before it sends more.
            terminal.Out.Flush();
        }
        return bad == 0 ? ExitCodes.Ok : ExitCodes.Usage;
    }

    /// <summary>
    /// One parsed line. Kind says which value counts: "int, laps, 12" gives Int 12, Float 0 and
    /// Text "12", because Text holds the unescaped value for numbers too.
    /// </summary>
    private readonly record struct Write(PrefsKind Kind, string Key, int Int, float Float, string Text);

    private static bool TryParseWrite(string line, out Write write, out string problem)
    {
        write = default;
        problem = "";
        // The limit of 3 splits at the first two tabs only, so a further raw tab stays in the
        // value part. "int<TAB>laps" yields two parts and is refused.
        string[] parts = line.Split('\t', 3);
        if (parts.Length < 3)
        {
            problem = "expected KIND<TAB>KEY<TAB>VALUE";
            return false;
        }
        // The match is exact, so "Int" is an unknown kind.
        PrefsKind? kind = parts[0] switch
        {
            "int" => PrefsKind.Int,
            "float" => PrefsKind.Float,
            "string" => PrefsKind.String,
            _ => null,
        };
        if (kind is null)
        {
            problem = $"unknown kind '{PrefsText.Escape(parts[0])}' (int, float or string)";
            return false;
        }
        if (!PrefsText.TryUnescape(parts[1], out string key, out string keyProblem))
        {
            problem = $"key: {keyProblem}";
            return false;
        }
        // These keys come from standard input and do not pass the command-line validator, so
        // emptiness is checked again, after unescaping.
        if (key.Length == 0)
        {
            problem = "empty key";
            return false;
        }
        if (!PrefsText.TryUnescape(parts[2], out string value, out string valueProblem))
        {
            problem = $"value: {valueProblem}";
            return false;
        }
        int number = 0;
        float real = 0;
        // Numbers are parsed from the unescaped value. Text needs no further check, so `problem`
        // stays empty.
        bool ok = kind switch
        {
            PrefsKind.Int => PrefsText.TryParseInt(value, out number, out problem),
            PrefsKind.Float => PrefsText.TryParseFloat(value, out real, out problem),
            _ => true,
        };
        // Filled in even when the number did not parse; the caller must test the returned bool
        // before using it.
        write = new Write(kind.Value, key, number, real, value);
        return ok;
    }
}
