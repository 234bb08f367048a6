/*
 * Runs the built program headless with an input script written into a temporary data directory,
 * then judges the run by its exit code and its two output streams. A refused command line or
 * script gives exit code 2, and a script that plays through gives 0.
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
        File.WriteAllText(script, "150 key-down Return\n151 key-up Return\n200 quit\n");

        RunResult run = KerbdashProcess.Run(["--headless", "--input-script", script, "--data-dir", dir.Path]);

        Assert.Equal(0, run.ExitCode);
        Assert.Contains("scene Intro", run.Out, StringComparison.Ordinal);
        Assert.Contains("scene Menu", run.Out, StringComparison.Ordinal);
        Assert.Contains("page 1", run.Out, StringComparison.Ordinal);
        // The script quits at frame 200 and the closing line carries the next number, 201.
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
