/*
 * Checks how DesktopApp.Run refuses to start and how WindowSettings are kept in a folder. The
 * start-up tests pass in their own environment lookup and error writer, and judge the exit code
 * with the message: 2 for bad options, 4 for no display. The settings tests work in a temporary
 * folder; xUnit builds a new instance for each test, so each gets an empty one and Dispose deletes
 * it. In the failure cases, problems are expected in the writer passed in, not as exceptions.
 */
using Kerbdash.Engine.Rendering;

namespace Kerbdash.Desktop.Tests;

public class DesktopAppTests
{
    [Fact]
    public void Without_a_display_it_says_what_to_do_and_exits_4()
    {
        if (!OperatingSystem.IsLinux()) return; // elsewhere there is always a desktop
        var error = new StringWriter();

        // The lookup answers null for every name, so the test sees no display even on a machine
        // that has one.
        int code = DesktopApp.Run(new DesktopOptions { Environment = _ => null, Error = error, Size = (640, 360) });

        Assert.Equal(4, code);
        Assert.Equal("kerbdash: no display: set DISPLAY or run under xvfb-run", error.ToString().Trim());
    }

    [Theory]
    [InlineData(null, 0, null, "--frames must be at least 1, not 0")]
    [InlineData(null, null, -1.0, "--after must be a number of seconds above 0, not -1")]
    [InlineData(null, 5, 2.0, "give --frames or --after, not both")]
    [InlineData("shot.png", null, null, "--screenshot needs --frames N or --after SECONDS to say when")]
    [InlineData("shot.jpg", 3, null, "--screenshot writes PNG files: 'shot.jpg' should end in .png")]
    public void Options_that_make_no_sense_exit_2_before_any_window_opens(string? screenshot, int? frames, double? after, string message)
    {
        var error = new StringWriter();

        // The lookup offers no display here either, so on Linux getting 2 and not 4 shows that the
        // options are checked first.
        int code = DesktopApp.Run(new DesktopOptions { Screenshot = screenshot, Frames = frames, AfterSeconds = after, Error = error, Environment = _ => null });

        Assert.Equal(2, code);
        Assert.Equal($"kerbdash: {message}", error.ToString().Trim());
    }
}

public sealed class WindowSettingsTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("kerbdash-settings-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Settings_come_back_as_they_were_saved()
    {
        var saved = new WindowSettings { Width = 1600, Height = 900, X = 40, Y = 30, Fullscreen = true, VSync = false, FrameCap = 144, Quality = 1 };
        var problems = new StringWriter();

        saved.Save(folder, problems);

        // Load returns settings read from disk, so this relies on WindowSettings comparing by
        // value.
        Assert.Equal(saved, WindowSettings.Load(folder, problems));
        Assert.Equal("", problems.ToString());
        // A folder that does not exist gives the defaults, as on a first run.
        Assert.Equal(new WindowSettings(), WindowSettings.Load(Path.Combine(folder, "none yet"), problems));
    }

    [Fact]
    public void A_file_that_cannot_be_read_is_kept_aside_and_the_defaults_are_used()
    {
        string path = Path.Combine(folder, WindowSettings.FileName);
        // The text starts with a readable width and then breaks off, so the comparison with the
        // defaults also shows that no half-read value gets through.
        File.WriteAllText(path, "{ \"width\": 1600, oops");
        var problems = new StringWriter();

        var settings = WindowSettings.Load(folder, problems);

        Assert.Equal(new WindowSettings(), settings);
        // The file is moved, not copied: its text survives under the .bad name, and the old name
        // is free for the next save.
        Assert.Equal("{ \"width\": 1600, oops", File.ReadAllText(path + ".bad"));
        Assert.False(File.Exists(path));
        Assert.Contains("could not be read", problems.ToString(), StringComparison.Ordinal);
        Assert.Contains("window.json.bad", problems.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Hand_edited_values_out_of_range_are_brought_back()
    {
        File.WriteAllText(Path.Combine(folder, WindowSettings.FileName), "{ \"width\": 5, \"height\": 99999, \"frameCap\": -3, \"quality\": -1 }");

        var settings = WindowSettings.Load(folder, TextWriter.Null);

        // Each value goes to the nearest limit, not to its default: width 5 rises to 320, height
        // 99999 drops to 16384, and the negative frame cap and quality become 0.
        Assert.Equal((320, 16384, 0, 0), (settings.Width, settings.Height, settings.FrameCap, settings.Quality));
        Assert.Equal(QualitySettings.DefaultLevel, new WindowSettings().Quality);
    }

    [Fact]
    public void A_save_that_fails_is_reported_not_thrown()
    {
        // A plain file where the folder should be makes the save fail without any need to change
        // permissions.
        string blocked = Path.Combine(folder, "a file");
        File.WriteAllText(blocked, "");
        var problems = new StringWriter();

        new WindowSettings().Save(blocked, problems);

        // Getting this far already shows that Save did not throw; the message must still reach the
        // writer.
        Assert.Contains("could not save the window settings", problems.ToString(), StringComparison.Ordinal);
    }
}
