/*
 * Runs the kerbdash command line as a child process and judges it by exit code, standard output
 * and standard error, mostly for the `prefs` commands. A typical test makes a `TempDir`, writes
 * through one command and reads back through another, so the value has to survive on disk between
 * two processes. Some tests also open the same directory in this process with `Prefs.Open`. An
 * open store shuts out other processes, so such a handle must be disposed before the next command
 * runs, unless the refusal is what is being tested. The exit codes pinned here are 0 for success,
 * 1 for a missing key, 2 for bad input, 3 for a store held elsewhere and 4 for no display.
 */
using Kerbdash.Engine.Storage;

namespace Kerbdash.Tests;

public class PrefsCliTests
{
    [Fact]
    public void Without_a_display_the_window_command_says_so_and_exits_4()
    {
        // An empty argument list selects the window command. Both variables are overridden,
        // because on a desktop machine either one left in place could give the command a display
        // to open.
        RunResult run = KerbdashProcess.Run([], environment: new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(4, run.ExitCode);
        Assert.Contains("no display: set DISPLAY or run under xvfb-run", run.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void Version_and_help()
    {
        // The literal holds the version number, so a version bump must change it here too.
        RunResult version = KerbdashProcess.Run(["--version"]);
        Assert.Equal((0, "0.1.0\n"), (version.ExitCode, version.Out));

        RunResult help = KerbdashProcess.Run(["prefs", "set-many", "--help"]);
        Assert.Equal(0, help.ExitCode);
        Assert.Contains("--data-dir", help.Out, StringComparison.Ordinal);
        Assert.Contains("exits 2", help.Out, StringComparison.Ordinal);
    }

    /// <summary>
    /// Exit 1 is for a key that is not there, exit 2 for input that cannot be understood.
    /// 2147483648 is one more than an int holds, and 1e39 lies beyond the largest float, about
    /// 3.4E+38. The bits 0x3F800000 are the number 1, not a NaN, so the nan: form refuses them. The
    /// last row passes no arguments, which leaves `prefs` without a subcommand.
    /// </summary>
    [Theory]
    [InlineData(1, "get", "missing")]
    [InlineData(1, "delete", "missing")]
    [InlineData(2, "set-int", "k", "abc")]
    [InlineData(2, "set-int", "k", "2147483648")]
    [InlineData(2, "set-int", "k", "1.5")]
    [InlineData(2, "set-float", "k", "1.2.3")]
    [InlineData(2, "set-float", "k", "1e39")]
    [InlineData(2, "set-float", "k", "nan:0x3F800000")]
    [InlineData(2, "set-int", "k")]
    [InlineData(2, "get")]
    [InlineData(2, "frobnicate")]
    [InlineData(2)]
    public void Failures_exit_with_their_code_and_change_nothing(int expected, params string[] args)
    {
        using var dir = new TempDir();
        // The key written first makes the last check meaningful: in an empty store, a command that
        // wiped everything would look the same as one that changed nothing.
        Assert.Equal(0, dir.Prefs("set-int", "keep", "1").ExitCode);

        RunResult run = dir.Prefs(args);

        Assert.Equal(expected, run.ExitCode);
        Assert.Equal("", run.Out);
        Assert.StartsWith("kerbdash: ", run.Error, StringComparison.Ordinal);
        // The usage text is demanded just for exit 2, since a missing key is no mistake in how the
        // command was typed.
        if (expected == 2)
            Assert.Contains("usage: kerbdash prefs", run.Error, StringComparison.Ordinal);
        Assert.Equal("keep\tint\t1\n", dir.Prefs("list").Out);
    }

    [Fact]
    public void List_prints_one_escaped_line_per_key_in_ordinal_order_and_set_many_reads_it_back()
    {
        using var dir = new TempDir();
        // Rows for set-many run kind, key, value. In these literals \t is a real tab that
        // separates fields, while \\n reaches the command as a backslash and an n, which it must
        // unescape. The values sit at the edges: the lowest int, negative zero, a NaN with a
        // payload, the smallest positive float, and a lone surrogate that UTF-8 cannot carry
        // except in escaped form.
        string[] writes =
        [
            "int\tlaps\t-2147483648",
            "float\tzero.neg\t-0",
            "float\tinf.pos\tinf",
            "float\tinf.neg\t-inf",
            "float\tnan.payload\tnan:0xFFA00001",
            "float\ttiny\t1E-45",
            "float\tthird\t0.33333334",
            "string\tempty\t",
            "string\tmessy\tline\\nbreak\\r\\ttab \\\\ \"q\" \\u0001 \\u007F é 🏁 \\uD800",
            "string\tkey\\twith\\ntabs\tv",
            "string\tBig\tcase sorts first",
        ];
        RunResult set = dir.SetMany(string.Join('\n', writes) + "\n");
        Assert.Equal(0, set.ExitCode);
        Assert.Equal("", set.Error);

        // The listing puts the key first and sorts by character code, whatever the order of
        // writing: B is 66 and e is 101, so "Big" comes before "empty".
        string expected = string.Join('\n',
            "Big\tstring\tcase sorts first",
            "empty\tstring\t",
            "inf.neg\tfloat\t-inf",
            "inf.pos\tfloat\tinf",
            "key\\twith\\ntabs\tstring\tv",
            "laps\tint\t-2147483648",
            "messy\tstring\tline\\nbreak\\r\\ttab \\\\ \"q\" \\u0001 \\u007F é 🏁 \\uD800",
            "nan.payload\tfloat\tnan:0xFFA00001",
            "third\tfloat\t0.33333334",
            "tiny\tfloat\t1E-45",
            "zero.neg\tfloat\t-0") + "\n";
        RunResult list = dir.Prefs("list");
        Assert.Equal((0, expected), (list.ExitCode, list.Out));

        // What list prints is what set-many takes: feeding it back into a fresh store gives the same listing.
        using var copy = new TempDir();
        string[] rows = list.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Swaps key and kind, because list and set-many order them differently. Splitting on tabs
        // is sound since tabs inside keys and values are escaped, and an empty value still yields
        // three parts: "empty\tstring\t" gives "empty", "string" and "". A row of any other shape
        // stops the test with its own text.
        string replay = string.Concat(rows.Select(r => r.Split('\t') is [var k, var kind, var v] ? $"{kind}\t{k}\t{v}\n" : throw new FormatException(r)));
        Assert.Equal(0, copy.SetMany(replay).ExitCode);
        Assert.Equal(expected, copy.Prefs("list").Out);

        using var prefs = Engine.Storage.Prefs.Open(dir.Path, TextWriter.Null);
        // Compared as bits, because two NaNs count as equal whatever their payload. The quiet bit
        // is clear in this one, so a conversion that set it would turn 0xFFA00001 into 0xFFE00001
        // and be caught.
        Assert.Equal(unchecked((int)0xFFA00001), BitConverter.SingleToInt32Bits(prefs.GetFloat("nan.payload")));
        Assert.Equal("line\nbreak\r\ttab \\ \"q\" \u0001 \u007F é 🏁 \uD800", prefs.GetString("messy"));
        Assert.True(prefs.HasKey("key\twith\ntabs"));
    }

    /// <summary>
    /// Each text must already be in the form get prints, because the output is compared character
    /// by character: 1e-45 in lower case would be accepted input but fail as a row here.
    /// </summary>
    [Theory]
    [InlineData("-0")]
    [InlineData("inf")]
    [InlineData("-inf")]
    [InlineData("nan:0x7FC00000")]
    [InlineData("nan:0x7F800001")]
    [InlineData("1E+10")]
    [InlineData("-3.4028235E+38")]
    [InlineData("1E-45")]
    [InlineData("0.1")]
    public void Set_float_takes_what_get_prints(string text)
    {
        using var dir = new TempDir();
        Assert.Equal(0, dir.Prefs("set-float", "f", text).ExitCode);
        Assert.Equal((0, text + "\n"), (dir.Prefs("get", "f").ExitCode, dir.Prefs("get", "f").Out));
    }

    [Fact]
    public void Plain_commands_take_keys_and_text_as_typed()
    {
        using var dir = new TempDir();
        // The first escape is a backslash followed by n, the second a real tab. set-string
        // unescapes nothing, so both are stored exactly so.
        Assert.Equal(0, dir.Prefs("set-string", "player name", "Ana \\n \"Speedy\"\ttab").ExitCode);
        Assert.Equal(0, dir.Prefs("set-int", "best lap", "-5").ExitCode);
        // get prints the text itself, list its escaped form.
        Assert.Equal("Ana \\n \"Speedy\"\ttab\n", dir.Prefs("get", "player name").Out);
        Assert.Equal(0, dir.Prefs("delete", "best lap").ExitCode);
        // list escapes what get left alone: the one backslash is doubled and the tab becomes \t,
        // which keeps every entry on a single line with three fields.
        Assert.Equal("player name\tstring\tAna \\\\n \"Speedy\"\\ttab\n", dir.Prefs("list").Out);
        Assert.Equal(0, dir.Prefs("clear").ExitCode);
        Assert.Equal("", dir.Prefs("list").Out);
    }

    /// <summary>
    /// The rows without "prefs" or "race" go to the window command's own options. The numbers
    /// straddle the limits: 99 and -1 lie on either side of 0 to 13, 99999999999 is too large for
    /// an int, and "1,5" shows that a decimal comma is refused.
    /// </summary>
    [Theory]
    [InlineData("the key is empty", "prefs", "set-string", "", "v")]
    [InlineData("the key is empty", "prefs", "set-int", "", "3")]
    [InlineData("the key is empty", "prefs", "get", "")]
    [InlineData("the key is empty", "prefs", "delete", "")]
    [InlineData("--data-dir needs a directory", "prefs", "list", "--data-dir", "")]
    [InlineData("--menu-page must be 0 to 13, not 99", "--menu-page", "99")]
    [InlineData("--menu-page must be 0 to 13, not -1", "--menu-page", "-1")]
    [InlineData("--interstitial-after must be a number of seconds from 0 up, not -1", "--interstitial-after", "-1")]
    [InlineData("--frames needs a whole number, not 'ten'", "--frames", "ten")]
    [InlineData("--frames needs a whole number from -2147483648 to 2147483647, not '99999999999'", "--frames", "99999999999")]
    [InlineData("--after needs a number (such as 2 or 0.5), not '1,5'", "--after", "1,5")]
    [InlineData("--players needs a whole number, not 'two'", "race", "--track", "1", "--players", "two")]
    [InlineData("--max-seconds needs a number (such as 2 or 0.5), not 'soon'", "race", "--track", "1", "--max-seconds", "soon")]
    [InlineData("--seed needs a whole number from 0 to 18446744073709551615, not '-1'", "race", "--track", "1", "--seed", "-1")]
    public void Bad_input_is_refused_in_words_with_exit_2(string message, params string[] args)
    {
        using var dir = new TempDir();
        // The temporary directory is added so that a command wrongly accepted would write there,
        // where the last check sees it. The row that tests --data-dir itself must keep its own
        // empty value.
        RunResult run = KerbdashProcess.Run(args.Contains("--data-dir") ? args : [.. args, "--data-dir", dir.Path]);

        Assert.Equal((2, ""), (run.ExitCode, run.Out));
        Assert.Contains("kerbdash: " + message, run.Error, StringComparison.Ordinal);
        // These two checks keep exception type names and stack frames out of what the player
        // reads.
        Assert.DoesNotContain("System.", run.Error, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", run.Error, StringComparison.Ordinal);
        Assert.Empty(Directory.GetFiles(dir.Path));
    }

    [Fact]
    public void Get_prints_stored_text_as_it_is_and_a_leading_at_is_no_response_file()
    {
        using var dir = new TempDir();
        Assert.Equal(0, dir.Prefs("set-string", "path", "C:\\games\tkerb\\").ExitCode);
        // A parser that expands response files would take this as a request to read arguments from
        // a file called ACE.
        Assert.Equal(0, dir.Prefs("set-string", "MyPlayerName", "@ACE").ExitCode);

        RunResult get = dir.Prefs("get", "path");
        Assert.Equal((0, "C:\\games\tkerb\\\n"), (get.ExitCode, get.Out));
        Assert.Equal("@ACE\n", dir.Prefs("get", "MyPlayerName").Out);
        Assert.Equal("MyPlayerName\tstring\t@ACE\npath\tstring\tC:\\\\games\\tkerb\\\\\n", dir.Prefs("list").Out);
    }

    [Fact]
    public void Set_many_reports_bad_lines_by_number_keeps_the_good_ones_and_exits_2()
    {
        using var dir = new TempDir();
        RunResult run = dir.SetMany("int\ta\t1\nint\tb\tnope\n\nfloat\n" + "wrong\tc\t1\nstring\td\tbad \\q escape\nstring\te\tlast\n");

        Assert.Equal(2, run.ExitCode);
        Assert.Equal("ok a\nok e\n", run.Out);
        string[] errors = run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // `Assert.Collection` wants exactly four errors in this order, so an extra complaint about
        // the blank line would fail.
        Assert.Collection(errors,
            e => Assert.StartsWith("kerbdash: standard input line 2: 'nope'", e, StringComparison.Ordinal),
            e => Assert.StartsWith("kerbdash: standard input line 4:", e, StringComparison.Ordinal),
            e => Assert.StartsWith("kerbdash: standard input line 5: unknown kind 'wrong'", e, StringComparison.Ordinal),
            e => Assert.StartsWith("kerbdash: standard input line 6: value: unknown escape \\q", e, StringComparison.Ordinal));
        Assert.Equal("a\tint\t1\ne\tstring\tlast\n", dir.Prefs("list").Out);
    }

    [Fact]
    public void A_store_held_by_this_process_makes_the_command_exit_3()
    {
        using var dir = new TempDir();
        using (var held = Prefs.Open(dir.Path, TextWriter.Null))
        {
            RunResult run = dir.Prefs("set-int", "k", "1");
            Assert.Equal(3, run.ExitCode);
            Assert.Contains(dir.Path, run.Error, StringComparison.Ordinal);
            Assert.False(held.HasKey("k"));
        }
        // The same command succeeds once the block above has disposed the store, which shows that
        // the holding alone caused exit 3.
        Assert.Equal(0, dir.Prefs("set-int", "k", "1").ExitCode);
    }

    [Fact]
    public void A_store_held_by_a_running_command_cannot_be_opened_here()
    {
        using var dir = new TempDir();
        // Started directly rather than through `Run`, because the command has to stay alive with
        // its input open while this process tries the store.
        using var process = System.Diagnostics.Process.Start(KerbdashProcess.StartInfo(["prefs", "set-many", "--data-dir", dir.Path]))!;
        try
        {
            process.StandardInput.WriteLine("int\tready\t1");
            process.StandardInput.Flush();
            // The answer proves that the child has the store open. Without waiting for it,
            // `Prefs.Open` below could get there first and not throw.
            Assert.Equal("ok ready", process.StandardOutput.ReadLine());

            var e = Assert.Throws<PrefsLockedException>(() => Prefs.Open(dir.Path, TextWriter.Null));
            Assert.Contains(dir.Path, e.Message, StringComparison.Ordinal);
        }
        finally
        {
            // The end of input lets set-many finish. It stands in the finally block so that a
            // failed assertion does not leave a child holding the directory.
            process.StandardInput.Close();
            process.WaitForExit(30_000);
        }
        using var after = Prefs.Open(dir.Path, TextWriter.Null);
        Assert.Equal(1, after.GetInt("ready"));
    }

    [Fact]
    public void A_damaged_store_is_reported_in_one_line_set_aside_and_the_command_carries_on()
    {
        using var dir = new TempDir();
        Assert.Equal(0, dir.Prefs("set-int", "a", "1").ExitCode);
        string journal = Path.Combine(dir.Path, "prefs.journal");
        // Replaces the whole journal, so the key "a" is beyond recovery and only "b" is expected
        // in the listing at the end.
        File.WriteAllText(journal, "this is not a journal at all, just some text someone saved over it");

        RunResult run = dir.Prefs("set-int", "b", "2");

        Assert.Equal(0, run.ExitCode);
        string line = Assert.Single(run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("damaged", line, StringComparison.Ordinal);
        Assert.Single(Directory.GetFiles(dir.Path, "prefs.journal.corrupt-*"));
        RunResult list = dir.Prefs("list");
        // The empty error output shows that the damage is reported once: the journal begun by the
        // previous command reads without complaint.
        Assert.Equal(("b\tint\t2\n", ""), (list.Out, list.Error));
    }

    [Fact]
    public void Without_data_dir_the_store_lives_under_xdg_data_home()
    {
        using var dir = new TempDir();
        // Points the default location into the temporary directory, which keeps the test away from
        // the real user's store.
        var environment = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = dir.Path };
        Assert.Equal(0, KerbdashProcess.Run(["prefs", "set-int", "k", "7"], environment: environment).ExitCode);
        Assert.Equal("7\n", KerbdashProcess.Run(["prefs", "get", "k"], environment: environment).Out);
        Assert.True(File.Exists(Path.Combine(dir.Path, "kerbdash", "prefs.journal")));
    }
}
