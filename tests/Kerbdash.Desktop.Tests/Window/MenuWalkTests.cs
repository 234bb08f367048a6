/*
 * Plays the built game in a child process from a generated input script and judges the screenshots
 * it leaves. The test merges the steps of Walk with one screenshot line per entry of Shots, and
 * Run starts the game and returns its exit code and printed text. The pictures are then sampled
 * for number of colours, brightness and difference from their neighbour. Walk and Shots are tied
 * by frame numbers, so moving a step in one can mean moving the other.
 */
using System.Diagnostics;

namespace Kerbdash.Desktop.Tests.Window;

/// <summary>
/// The game in its window, played by an input script from the intro through the menus to a finished
/// one-lap race and back: the same walk the headless tests replay, with a screenshot at each stop.
/// </summary>
[Collection(WindowTestGroup.Name)]
public sealed class MenuWalkTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("kerbdash-walk-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Each frame falls between two steps of Walk: "cars" at 165 comes after Return is released at
    /// 161 and before the pointer moves at 170. The order counts too, as each picture is compared
    /// with the one before it.
    /// </summary>
    private static readonly (long Frame, string Name)[] Shots =
    [
        (140, "hub"), (165, "cars"), (180, "tracks"), (600, "race"), (4100, "results"), (4250, "back-on-tracks"), (4340, "hub-again"),
    ];

    /// <summary>
    /// Each line is a frame number and a command. Nothing is pressed between 191 and 4200, while
    /// the autopilot drives the lap, and quit comes after the last screenshot at 4340.
    /// </summary>
    private const string Walk = """
        150 key-down Return
        151 key-up Return
        160 key-down Return
        161 key-up Return
        170 pointer-move 1604 904
        172 pointer-down
        173 pointer-up
        190 key-down Return
        191 key-up Return
        4200 key-down Escape
        4201 key-up Escape
        4300 key-down Escape
        4301 key-up Escape
        4310 key-down Escape
        4311 key-up Escape
        4320 key-down Escape
        4321 key-up Escape
        4350 quit
        """;

    [WindowFact]
    public void A_scripted_walk_through_the_menus_to_a_finished_race_and_back_draws_every_stop()
    {
        var lines = Walk.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();
        foreach (var (frame, name) in Shots)
            lines.Add($"{frame} screenshot {Path.Combine(folder, name + ".png")}");
        string script = Path.Combine(folder, "walk.txt");
        // Sorted by number, since as text 4100 would come before 600.
        File.WriteAllLines(script, lines.OrderBy(l => long.Parse(l.Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture)));

        var (code, output) = Run(["--input-script", script, "--autopilot", "--laps", "1", "--data-dir", Path.Combine(folder, "data")]);

        Assert.True(code == 0, $"the scripted game exited {code}:\n{output}");
        var pictures = new Dictionary<string, PngImage>();
        foreach (var (_, name) in Shots)
        {
            string png = Path.Combine(folder, name + ".png");
            Assert.True(File.Exists(png), $"no screenshot of '{name}':\n{output}");
            pictures[name] = PngImage.Load(png);
            Assert.True(Colours(pictures[name]) > 50, $"the '{name}' picture is blank or nearly so");
        }
        // The race is the track under its sky, not a night-blue menu page: its top is light.
        Assert.True(Brightness(pictures["race"], top: true) > 2 * Brightness(pictures["hub"], top: true), "the race picture has no sky");
        // Each stop shows something different from the one before it.
        for (int i = 1; i < Shots.Length; i++)
            Assert.True(Differs(pictures[Shots[i - 1].Name], pictures[Shots[i].Name]), $"'{Shots[i].Name}' looks the same as '{Shots[i - 1].Name}'");
    }

    private static int Colours(PngImage shot)
    {
        // Counts distinct exact colours on a 16-pixel grid, which is 80 × 45 = 3600 samples for a
        // 1280 × 720 picture.
        var seen = new HashSet<(byte, byte, byte)>();
        for (int y = 0; y < shot.Height; y += 16)
        {
            for (int x = 0; x < shot.Width; x += 16)
                seen.Add(shot[x, y]);
        }
        return seen.Count;
    }

    private static double Brightness(PngImage shot, bool top)
    {
        double sum = 0;
        int n = 0;
        // The band is a quarter of the height, from the top or from the middle: rows 0 to 179 or
        // 360 to 539 of 720. The result is the mean of R + G + B, so it runs from 0 to 765.
        int from = top ? 0 : shot.Height / 2;
        for (int y = from; y < from + shot.Height / 4; y += 4)
        {
            for (int x = 0; x < shot.Width; x += 4)
            {
                var (r, g, b) = shot[x, y];
                sum += r + g + b;
                n++;
            }
        }
        return sum / n;
    }

    private static bool Differs(PngImage a, PngImage b)
    {
        // The grid follows the size of the first picture and reads the second at the same spots,
        // so the second must be at least as large.
        int different = 0, total = 0;
        for (int y = 0; y < a.Height; y += 8)
        {
            for (int x = 0; x < a.Width; x += 8)
            {
                total++;
                var (p, q) = (a[x, y], b[x, y]);
                // A shift of 20 in each channel adds up to 60 and does not yet count.
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 60)
                    different++;
            }
        }
        // More than a twentieth must differ: of 14400 samples at 1280 × 720, at least 721.
        return different > total / 20;
    }

    private static (int ExitCode, string Output) Run(string[] args)
    {
        string kerbdash = Path.Combine(AppContext.BaseDirectory, "kerbdash.dll");
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = WindowRunner.WindowStart(dotnet, [kerbdash, .. args]);
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        using var child = Process.Start(start) ?? throw new InvalidOperationException("could not start kerbdash");
        // Both streams are read while the child runs; a full pipe would block it and it would
        // never exit.
        var output = child.StandardOutput.ReadToEndAsync();
        var error = child.StandardError.ReadToEndAsync();
        if (!child.WaitForExit(TimeSpan.FromMinutes(5)))
        {
            // The whole tree, because under xvfb-run the game is a child of the process started
            // here.
            child.Kill(entireProcessTree: true);
            return (-1, "the scripted game did not finish in five minutes");
        }
        return (child.ExitCode, output.Result + error.Result);
    }
}
