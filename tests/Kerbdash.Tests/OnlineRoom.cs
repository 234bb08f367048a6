using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.Json;
using System.Text.RegularExpressions;
using Kerbdash.Net.Relay;

namespace Kerbdash.Tests;

/// <summary>
/// A room of separate <c>kerbdash online</c> processes around one <c>kerbdash server</c> process on loopback, with a
/// lossy relay between them when asked. Every wait is bounded; whatever is still running when it goes is killed.
/// </summary>
internal sealed partial class OnlineRoom : IDisposable
{
    private readonly Process server;
    private readonly BlockingCollection<string> serverLines = [];
    private readonly LossyRelay? relay;
    private readonly string traces = Path.Combine(Path.GetTempPath(), "kerbdash-online-" + Guid.NewGuid().ToString("N"));

    public OnlineRoom(LineConditions? line = null)
    {
        Directory.CreateDirectory(traces);
        server = Process.Start(KerbdashProcess.StartInfo(["server", "--port", "0"]))!;
        server.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not null)
                serverLines.Add(e.Data);
        };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        int port = ServerPort();
        Address = "127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture);
        if (line is not null)
        {
            relay = new LossyRelay(new IPEndPoint(IPAddress.Loopback, port), line, line, seed: 5, lifetime: TimeSpan.FromMinutes(20));
            Address = "127.0.0.1:" + relay.EndPoint.Port.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Where the members connect: the server, or the relay in front of it.</summary>
    public string Address { get; }

    public List<OnlineMember> Members { get; } = [];

    [GeneratedRegex(@"^listening on 127\.0\.0\.1:(\d+)$")]
    private static partial Regex Listening();

    /// <summary>Starts a member: <c>kerbdash online --server … --nick NICK --headless --autopilot --json --laps 1</c> and <paramref name="args"/>.</summary>
    public OnlineMember Start(string nick, params string[] args)
    {
        string trace = Path.Combine(traces, nick + ".csv");
        var member = new OnlineMember(nick, trace, KerbdashProcess.StartInfo(
            ["online", "--server", Address, "--nick", nick, "--headless", "--autopilot", "--json", "--laps", "1", "--trace", trace, .. args]));
        Members.Add(member);
        return member;
    }

    /// <summary>Waits for every member still running to exit, at most <paramref name="limit"/> in all.</summary>
    public void WaitForAll(TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        foreach (var member in Members)
        {
            var left = limit - clock.Elapsed;
            if (!member.Process.WaitForExit(left > TimeSpan.Zero ? left : TimeSpan.Zero))
                Assert.Fail($"{member.Nick} still running after {limit}\n{Describe()}");
            member.Process.WaitForExit();
        }
    }

    /// <summary>Everything the members and the server said, for a failure's message.</summary>
    public string Describe() =>
        string.Join("\n", Members.Select(m => $"{m.Nick} (exit {(m.Process.HasExited ? m.Process.ExitCode.ToString(CultureInfo.InvariantCulture) : "-")}):\n  "
            + string.Join("\n  ", m.Output) + "\n  stderr: " + string.Join(" | ", m.Errors.TakeLast(10))))
        + "\nserver: " + string.Join(" | ", serverLines.TakeLast(30));

    public void Dispose()
    {
        foreach (var member in Members)
            member.Dispose();
        if (!server.HasExited)
            server.Kill(entireProcessTree: true);
        server.Dispose();
        relay?.Dispose();
        try
        {
            Directory.Delete(traces, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private int ServerPort()
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            if (serverLines.TryTake(out string? text, TimeSpan.FromMilliseconds(100)) && Listening().Match(text) is { Success: true } m)
                return int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
            if (server.HasExited)
                Assert.Fail("the server exited before listening");
        }
        Assert.Fail("no 'listening on' line from the server");
        return 0;
    }
}

internal sealed class OnlineMember : IDisposable
{
    public OnlineMember(string nick, string trace, ProcessStartInfo info)
    {
        Nick = nick;
        Trace = trace;
        Process = Process.Start(info)!;
        Process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not null)
                Output.Enqueue(e.Data);
        };
        Process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
                Errors.Enqueue(e.Data);
        };
        Process.BeginOutputReadLine();
        Process.BeginErrorReadLine();
        Process.StandardInput.Close();
    }

    public string Nick { get; }

    public string Trace { get; }

    public Process Process { get; }

    public ConcurrentQueue<string> Output { get; } = new();

    public ConcurrentQueue<string> Errors { get; } = new();

    /// <summary>The JSON lines printed, parsed.</summary>
    public List<JsonElement> Lines => [.. Output.Select(l => JsonDocument.Parse(l).RootElement)];

    /// <summary>Lines of the car trace written so far (0 before the race's cars exist).</summary>
    public int TraceLines()
    {
        try
        {
            using var stream = new FileStream(Trace, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            using var reader = new StreamReader(stream);
            int n = 0;
            while (reader.ReadLine() is not null)
                n++;
            return n;
        }
        catch (IOException)
        {
            return 0;
        }
    }

    /// <summary>The race rows of a JSON line, as "1 ann 01:02:345 4".</summary>
    public static List<string> Rows(JsonElement line, string name = "rows") =>
        [.. line.GetProperty(name).EnumerateArray().Select(r => string.Join(" ", r.EnumerateObject().Select(p => p.Value.GetString())))];

    /// <summary>Kills the process at once, as kill -9 would.</summary>
    public void Kill()
    {
        Process.Kill(entireProcessTree: true);
        Process.WaitForExit();
    }

    public void Dispose()
    {
        if (!Process.HasExited)
            Process.Kill(entireProcessTree: true);
        Process.Dispose();
    }
}
