namespace Kerbdash.Desktop;

/// <summary>The desktop backend: the only place that talks to Raylib.</summary>
public static class DesktopInfo
{
    public const string WindowTitle = "Kerbdash";
}
