namespace Kerbdash.Desktop;

/// <summary>Whether a window can open at all, asked before raylib tries (and prints a page of X11 errors).</summary>
internal static class DisplayCheck
{
    public const string NoDisplayMessage = "no display: set DISPLAY or run under xvfb-run";

    /// <summary>On Linux and the BSDs a window needs an X server or a Wayland compositor; elsewhere there is always a desktop.</summary>
    public static bool HasDisplay(Func<string, string?> environment)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        return !string.IsNullOrEmpty(environment("DISPLAY")) || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"));
    }
}
