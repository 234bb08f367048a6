namespace Kerbdash.Desktop;

/// <summary>The desktop backend: the only place that talks to Raylib.</summary>
public static class DesktopInfo
{
    public const string WindowTitle = "Kerbdash";

    /// <summary>The exit code when no window can be opened: no X server or Wayland compositor to show it on.</summary>
    public const int NoDisplayExitCode = 4;

    /// <summary>The exit code when the screenshot could not be written.</summary>
    public const int ScreenshotFailedExitCode = 5;

    /// <summary>The exit code for options that make no sense (a negative frame count, say).</summary>
    public const int UsageExitCode = 2;
}
