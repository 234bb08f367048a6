using Tomlyn;
using Tomlyn.Model;

namespace Kerbdash.Game.Services;

/// <summary>
/// The game's small set-up files beside the progress (ads.toml, server.toml): read and parsed with every problem put
/// into words for the player, never thrown, so a damaged file costs its own settings and nothing else.
/// </summary>
internal static class SettingsFile
{
    /// <summary>The file's text; null when there is no such file or it cannot be read (then said in <paramref name="problems"/>).</summary>
    public static string? ReadText(string path, List<string> problems)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add($"{path} could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>The keys of <paramref name="text"/>; null when it is not TOML (then said in <paramref name="problems"/>, naming <paramref name="where"/>).</summary>
    public static TomlTable? Parse(string text, string where, List<string> problems)
    {
        try
        {
            return TomlSerializer.Deserialize<TomlTable>(text) ?? new TomlTable();
        }
        catch (TomlException e)
        {
            problems.Add($"{where} is not valid TOML ({e.Message.Split('\n')[0]}); its settings are ignored");
            return null;
        }
    }
}
