using System.Diagnostics;

namespace Kerbdash.Desktop.Tests.Window;

/// <summary>Starts the window check in a child process, on a virtual screen of its own where it can.</summary>
internal static class WindowRunner
{
    /// <summary>Why the window cannot be tested here, or null when it can.</summary>
    public static string? WhyNot { get; } = Check();

    private static bool NoDisplay =>
        OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    private static bool HasXvfbRun { get; } = OperatingSystem.IsLinux() && OnPath("xvfb-run");

    /// <summary>
    /// How to start a program that opens a window: on a virtual screen of its own wherever xvfb-run is at hand, so
    /// windows of tests running side by side never take the focus from each other (a race that loses it pauses);
    /// on the machine's display otherwise.
    /// </summary>
    public static ProcessStartInfo WindowStart(string dotnet, IEnumerable<string> args) =>
        HasXvfbRun
            ? new ProcessStartInfo("xvfb-run", ["-a", "-s", "-screen 0 1280x720x24", dotnet, .. args])
            : new ProcessStartInfo(dotnet, args);

    /// <summary>Draws <paramref name="scene"/>, writes <paramref name="png"/> and returns the exit code and what the child printed.</summary>
    public static (int ExitCode, string Output) Run(string scene, string png)
    {
        string self = typeof(WindowRunner).Assembly.Location;
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = WindowStart(dotnet, [self, "window-check", scene, png]);
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        using var child = Process.Start(start) ?? throw new InvalidOperationException("could not start the window check");
        var output = child.StandardOutput.ReadToEndAsync();
        var error = child.StandardError.ReadToEndAsync();
        if (!child.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            child.Kill(entireProcessTree: true);
            return (-1, "the window check did not finish in two minutes");
        }
        return (child.ExitCode, output.Result + error.Result);
    }

    private static string? Check() =>
        NoDisplay && !HasXvfbRun ? "there is no DISPLAY and no xvfb-run to make one: install xvfb (./test.sh does) to test the window" : null;

    private static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, program)));
}

/// <summary>A test that opens a window: skipped, saying why, only where no display can be had at all.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute() => Skip = WindowRunner.WhyNot;
}

/// <summary>
/// The tests that open windows, one at a time: two windows on one screen take the focus from each
/// other, and a race that loses the focus pauses.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowTestGroup
{
    public const string Name = "windows";
}
