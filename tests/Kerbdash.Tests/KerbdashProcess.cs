using System.Diagnostics;
using System.Text;
using Kerbdash.Net.Udp;

namespace Kerbdash.Tests;

internal sealed record RunResult(int ExitCode, string Out, string Error);

/// <summary>Runs the built kerbdash.dll (copied next to the tests) as a separate process.</summary>
internal static class KerbdashProcess
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    /// <summary>
    /// A client that keeps knocking for ten seconds instead of the game's two and a half: a server process just
    /// started on a machine busy with the rest of the test run can take longer than that to answer.
    /// </summary>
    public static UdpClientSettings PatientClient { get; } = new() { ConnectAttempts = 40 };

    /// <summary>
    /// Standard input is encoded without a byte order mark, which would otherwise become part of
    /// the first line the child reads. A null value in the environment argument removes that
    /// variable for the child.
    /// </summary>
    public static ProcessStartInfo StartInfo(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null)
    {
        // dotnet test tells child processes which host runs it; fall back to the one on PATH.
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
            StandardInputEncoding = new UTF8Encoding(false),
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "kerbdash.dll"));
        foreach (string arg in args)
            info.ArgumentList.Add(arg);
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
            info.Environment[name] = value;
        return info;
    }

    /// <summary>
    /// A run that opens the window: on a virtual screen of its own wherever xvfb-run is at hand, so that it never
    /// shares a screen (and the focus) with another test's window; on the machine's display otherwise.
    /// </summary>
    public static RunResult RunInWindow(params string[] args)
    {
        ProcessStartInfo info = StartInfo(args);
        if (OperatingSystem.IsLinux() && (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, "xvfb-run"))))
        {
            var wrapped = new ProcessStartInfo("xvfb-run") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (string a in (string[])["-a", "-s", "-screen 0 1280x720x24", info.FileName, .. info.ArgumentList])
                wrapped.ArgumentList.Add(a);
            info = wrapped;
        }
        return Run(info, "");
    }

    public static RunResult Run(string[] args, string stdin = "", IReadOnlyDictionary<string, string?>? environment = null) =>
        Run(StartInfo(args, environment), stdin);

    private static RunResult Run(ProcessStartInfo info, string stdin)
    {
        string[] args = [.. info.ArgumentList];
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        process.StandardInput.Write(stdin);
        process.StandardInput.Close();
        if (!process.WaitForExit(Timeout))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"kerbdash {string.Join(' ', args)} did not finish in {Timeout}");
        }
        return new RunResult(process.ExitCode, output.Result, error.Result);
    }
}

/// <summary>A fresh data directory per test, removed afterwards.</summary>
internal sealed class TempDir : IDisposable
{
    /// <summary>
    /// Property initializers run before the constructor body, so Path already has its value here.
    /// </summary>
    public TempDir() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "kerbdash-cli-" + Guid.NewGuid().ToString("N"));

    public RunResult Prefs(params string[] args) => KerbdashProcess.Run(["prefs", .. args, "--data-dir", Path]);

    public RunResult SetMany(string stdin) => KerbdashProcess.Run(["prefs", "set-many", "--data-dir", Path], stdin);

    public void Dispose()
    {
        // A directory that cannot be removed because of an I/O error is left behind rather than
        // failing the test.
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
