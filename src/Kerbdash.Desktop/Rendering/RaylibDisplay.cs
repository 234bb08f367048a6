/*
 * Reports window and monitor state straight from raylib and changes the window's size and
 * full-screen mode. The list of resolutions is cached and rebuilt when the window moves to a
 * monitor of another size. Full screen has two forms, exclusive and borderless: SetResolution
 * enters the exclusive one, SetFullscreen the borderless one, and both methods can leave either.
 */
using Kerbdash.Engine.Rendering;
using Raylib_cs;

namespace Kerbdash.Desktop.Rendering;

/// <summary>The window as the engine sees it: its size, the monitor's modes, full screen.</summary>
internal sealed class RaylibDisplay : IDisplay
{
    // GLFW's list of video modes is not exposed by raylib, so offer the common sizes up to the monitor's own.
    private static readonly (int W, int H)[] CommonSizes =
    [
        (800, 600), (1024, 768), (1280, 720), (1280, 800), (1280, 1024), (1366, 768), (1440, 900), (1600, 900),
        (1680, 1050), (1920, 1080), (1920, 1200), (2560, 1080), (2560, 1440), (2560, 1600), (3440, 1440), (3840, 2160),
    ];

    private readonly List<Resolution> resolutions = [];
    /// <summary>
    /// Monitor size that the cached list was built for; an empty list is rebuilt regardless of it.
    /// </summary>
    private (int W, int H) listedFor;

    public int Width => Raylib.GetRenderWidth();

    public int Height => Raylib.GetRenderHeight();

    public bool IsFullscreen => Raylib.IsWindowFullscreen() || Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    public Resolution CurrentResolution
    {
        get
        {
            int monitor = Raylib.GetCurrentMonitor();
            return new Resolution(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor), Raylib.GetMonitorRefreshRate(monitor));
        }
    }

    public IReadOnlyList<Resolution> Resolutions
    {
        get
        {
            var current = CurrentResolution;
            if (listedFor != (current.Width, current.Height) || resolutions.Count == 0)
            {
                // The same list object is refilled, so a caller still holding it sees the new
                // contents.
                resolutions.Clear();
                resolutions.AddRange(ListFor(current));
                listedFor = (current.Width, current.Height);
            }
            return resolutions;
        }
    }

    public void SetResolution(int width, int height, bool fullscreen)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        // Borderless mode is left first, then unwanted exclusive mode, so that the new size
        // applies to an ordinary window before full screen is entered.
        if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
        if (Raylib.IsWindowFullscreen() && !fullscreen) Raylib.ToggleFullscreen();
        Raylib.SetWindowSize(width, height);
        if (fullscreen && !Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
    }

    public void SetFullscreen(bool fullscreen)
    {
        if (fullscreen == IsFullscreen) return;
        // When turning off, this leaves whichever form is active; when turning on, neither is
        // active, so the else branch enters borderless.
        if (Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
        else Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>The common sizes that fit the monitor, then the monitor's own mode; smallest first.</summary>
    internal static List<Resolution> ListFor(Resolution monitor)
    {
        var list = new List<Resolution>();
        foreach (var (w, h) in CommonSizes)
        {
            // The monitor's own size is skipped here because it is added below: 1920x1080 yields
            // nine smaller sizes plus itself.
            if (w <= monitor.Width && h <= monitor.Height && (w, h) != (monitor.Width, monitor.Height)) list.Add(new Resolution(w, h, monitor.RefreshRate));
        }
        if (monitor.Width > 0 && monitor.Height > 0) list.Add(monitor);
        list.Sort(static (a, b) => a.Width != b.Width ? a.Width.CompareTo(b.Width) : a.Height.CompareTo(b.Height));
        return list;
    }
}
