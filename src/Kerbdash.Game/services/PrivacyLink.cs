using System.Diagnostics;

namespace Kerbdash.Game.Services;

/// <summary>Opens a web page in the system browser with xdg-open: the address is one argument, never a shell line.</summary>
public static class PrivacyLink
{
    /// <summary>Only absolute http and https addresses are opened: anything else could start a local program.</summary>
    public static bool IsWebAddress(string? address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !address!.Any(char.IsControl);

    /// <summary>What starts the browser: xdg-open with the address, by default. Tests replace it.</summary>
    public static Func<string, string?> Launcher { get; set; } = XdgOpen;

    /// <summary>Opens <paramref name="address"/>; null when the browser was asked, otherwise what went wrong, for the screen.</summary>
    public static string? Open(string? address)
    {
        if (!IsWebAddress(address)) return $"The privacy policy address is not set (or not a web address): {address}";
        return Launcher(address!);
    }

    private static string? XdgOpen(string address)
    {
        var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
        start.ArgumentList.Add(address);
        try
        {
            using var process = Process.Start(start);
            if (process is null) return $"Could not open a browser. The privacy policy is at {address}";
            // xdg-open hands the page to the browser and returns; a quick non-zero exit means no browser took it.
            if (process.WaitForExit(3000) && process.ExitCode != 0)
                return $"No browser could open the page (xdg-open exit {process.ExitCode}). The privacy policy is at {address}";
            return null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return $"Could not open a browser ({e.Message}). The privacy policy is at {address}";
        }
    }
}
