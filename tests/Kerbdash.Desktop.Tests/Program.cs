using System.Numerics;
using Kerbdash.Desktop.Tests.Window;

namespace Kerbdash.Desktop.Tests;

/// <summary>
/// The test assembly doubles as the program the window check starts: a window needs a process of
/// its own (and, on a server, a virtual screen around it), so the test runs this in a child.
/// </summary>
internal static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 3 && args[0] == "window-check") return WindowCheck(args[1], args[2]);
        Console.Error.WriteLine("usage: Kerbdash.Desktop.Tests window-check probe|menu|race|split OUT.png");
        return 2;
    }

    private static int WindowCheck(string scene, string png)
    {
        Dictionary<string, Vector2>? points = null;
        int code = DesktopApp.Run(new DesktopOptions
        {
            Screenshot = png,
            Frames = WindowScenes.FramesOf(scene),
            // A frame is a sixtieth of a second whatever the machine manages, so the race has the same second behind it on every run.
            FixedFrameSeconds = 1.0 / 60.0,
            Size = (WindowScenes.Width, WindowScenes.Height),
            Quality = 2,
            Scene = host => points = WindowScenes.Build(scene, host),
        });
        if (points is not null) File.WriteAllText(png + ".points", WindowScenes.Format(points));
        return code;
    }
}
