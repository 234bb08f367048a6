/*
 * Runs the built program as a separate process with an input script and checks its exit code and
 * which stream each message lands on. Each script is written into a temporary directory that also
 * serves as the data directory, so no run sees another's saved state. The first class plays
 * headless; the second opens a window through RunInWindow.
 */
namespace Kerbdash.Tests;

public class InputScriptCliTests
{
    [Fact]
    public void A_malformed_script_line_is_named_by_its_number_and_the_run_exits_2_before_anything_starts()
    {
        using var dir = new TempDir();
        string script = System.IO.Path.Combine(dir.Path, "walk.txt");
        File.WriteAllText(script, "# a walk\n120 key-down Return\n\n130 key-down Enterr\n");

        RunResult run = KerbdashProcess.Run(["--headless", "--input-script", script, "--data-dir", dir.Path]);

        Assert.Equal(2, run.ExitCode);
        Assert.Contains("line 4: 'Enterr' is not a key name", run.Error, StringComparison.Ordinal);
        Assert.Equal("", run.Out);
    }

    [Fact]
    public void Headless_play_prints_the_scenes_and_pages_it_passes()
    {
        using var dir = new TempDir();
        string script = System.IO.Path.Combine(dir.Path, "walk.txt");
        // Return is held from frame 150 to 151, and the quit at 200 makes frame 201 the last one
        // reported.
        File.WriteAllText(script, "150 key-down Return\n151 key-up Return\n200 quit\n");

        RunResult run = KerbdashProcess.Run(["--headless", "--input-script", script, "--data-dir", dir.Path]);

        Assert.Equal(0, run.ExitCode);
        Assert.Contains("scene Intro", run.Out, StringComparison.Ordinal);
        Assert.Contains("scene Menu", run.Out, StringComparison.Ordinal);
        Assert.Contains("page 1", run.Out, StringComparison.Ordinal);
        Assert.EndsWith("frame 201 end\n", run.Out, StringComparison.Ordinal);
    }

    [Fact]
    public void Headless_needs_a_script()
    {
        RunResult run = KerbdashProcess.Run(["--headless"]);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("--input-script", run.Error, StringComparison.Ordinal);
    }
}

public class WindowOutputTests
{
    [Fact]
    public void The_games_console_messages_go_to_standard_error_not_into_the_commands_output()
    {
        using var dir = new TempDir();
        string script = System.IO.Path.Combine(dir.Path, "walk.txt");
        File.WriteAllText(script, "200 quit\n");

        // A fresh store: the main menu says it starts for the first time.
        RunResult run = KerbdashProcess.RunInWindow("--input-script", script, "--data-dir", dir.Path);

        // Comparing both as a pair puts the exit code and any stray output in the same failure
        // message.
        Assert.Equal((0, ""), (run.ExitCode, run.Out));
        Assert.Contains("Start for the first Time", run.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_script_screenshot_that_cannot_be_written_fails_the_run_with_exit_5()
    {
        using var dir = new TempDir();
        string script = System.IO.Path.Combine(dir.Path, "walk.txt");
        string shot = System.IO.Path.Combine(script, "shot.png"); // under a file: no folder can be made there
        // The script still reaches a regular quit at frame 20, so exit code 5 can only stem from
        // the screenshot.
        File.WriteAllText(script, $"10 screenshot {shot}\n20 quit\n");

        RunResult run = KerbdashProcess.RunInWindow("--input-script", script, "--data-dir", dir.Path);

        Assert.Equal(5, run.ExitCode);
        Assert.Contains(shot, run.Error, StringComparison.Ordinal);
    }
}
