using System.Numerics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Input;
using Kerbdash.Engine.Storage;

namespace Kerbdash.Desktop;

/// <summary>How to run the game window.</summary>
public sealed record DesktopOptions
{
    /// <summary>Write a PNG of the window here after <see cref="Frames"/> frames or <see cref="AfterSeconds"/>, then exit.</summary>
    public string? Screenshot { get; init; }

    /// <summary>Stop after this many frames (with or without a screenshot).</summary>
    public int? Frames { get; init; }

    /// <summary>Stop after this many seconds of running.</summary>
    public double? AfterSeconds { get; init; }

    /// <summary>Where the window settings live (window.json); the default data folder when null.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>The player's preferences for the host; an in-memory store when null. The caller closes it.</summary>
    public Prefs? Prefs { get; init; }

    /// <summary>The fonts bundled next to the program.</summary>
    public static string DefaultFontFolder => Path.Combine(AppContext.BaseDirectory, "assets", "fonts");

    /// <summary>Builds the scene to show; an empty world when null.</summary>
    public Action<EngineHost>? Scene { get; init; }

    /// <summary>Where the window finds the font files the interface names (and its own fallback fonts).</summary>
    public string FontFolder { get; init; } = DefaultFontFolder;

    /// <summary>Opens at this size whatever the saved settings say, and saves nothing (tests, screenshots).</summary>
    public (int Width, int Height)? Size { get; init; }

    /// <summary>The graphics level to use instead of the saved one.</summary>
    public int? Quality { get; init; }

    public string Title { get; init; } = DesktopInfo.WindowTitle;

    /// <summary>Start with the F3 frame-time read-out showing.</summary>
    public bool ShowFrameTimes { get; init; }

    /// <summary>Makes the input the game reads (a script, say) instead of the devices; it gets the window's size in pixels.</summary>
    public Func<Func<Vector2>, IInputBackend>? Input { get; init; }

    /// <summary>Every frame lasts this long, whatever the clock says (a scripted run that must play the same way each time).</summary>
    public double? FixedFrameSeconds { get; init; }

    /// <summary>Run before each frame (a scripted run waits here for a scene being prepared).</summary>
    public Action? BeforeFrame { get; init; }

    /// <summary>Asked after each frame is drawn: a PNG file to write of it, or null.</summary>
    public Func<string?>? ScreenshotRequest { get; init; }

    /// <summary>Where messages go; standard error when null.</summary>
    public TextWriter? Error { get; init; }

    /// <summary>Reads environment variables (DISPLAY); the process environment when null.</summary>
    public Func<string, string?>? Environment { get; init; }
}
