namespace Kerbdash.Engine.Storage;

/// <summary>Where the game keeps its preferences and other per-user data.</summary>
public static class DataDirectory
{
    public const string FolderName = "kerbdash";

    /// <summary>
    /// The override when given, else <c>$XDG_DATA_HOME/kerbdash</c>, else <c>~/.local/share/kerbdash</c>.
    /// The directory is created if it does not exist.
    /// </summary>
    public static string Resolve(string? overrideDir)
    {
        string dir = Locate(overrideDir, Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
        Directory.CreateDirectory(dir);
        return dir;
    }

    internal static string Locate(string? overrideDir, Func<string, string?> environment, string? home)
    {
        if (!string.IsNullOrEmpty(overrideDir))
            return Path.GetFullPath(overrideDir);

        // A relative XDG_DATA_HOME is invalid by the XDG rules and would scatter data under the working directory.
        string? xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
            return Path.Combine(xdg, FolderName);

        if (string.IsNullOrEmpty(home))
            throw new InvalidOperationException("cannot find the home directory to keep kerbdash data in; set XDG_DATA_HOME or pass --data-dir");
        return Path.Combine(home, ".local", "share", FolderName);
    }
}
