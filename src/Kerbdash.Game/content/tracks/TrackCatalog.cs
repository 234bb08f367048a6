using System.Globalization;

namespace Kerbdash.Game.Content.Tracks;

/// <summary>One track file as loaded: its definition and layout, or what is wrong with it.</summary>
public sealed record TrackEntry(int Number, string Path, TrackDefinition? Definition, TrackLayout? Layout, IReadOnlyList<string> Faults)
{
    public bool IsValid => Layout is not null && Faults.Count == 0;

    /// <summary>The faults as lines naming the track and its file.</summary>
    public IEnumerable<string> Messages
    {
        get
        {
            string label = Definition is null ? $"track {Number}" : $"track {Number} \"{Definition.Name}\"";
            foreach (string fault in Faults)
                yield return $"{label} ({Path}): {fault}";
        }
    }
}

/// <summary>
/// The game's tracks: one TOML file per track, named by its number, beside the game in "tracks/".
/// A broken or missing file spoils only its own track.
/// </summary>
public static class TrackCatalog
{
    /// <summary>The tracks the game ships; their scenes are named "1" to "8".</summary>
    public static readonly IReadOnlyList<int> Numbers = [1, 2, 3, 4, 5, 6, 7, 8];

    public static string DefaultDirectory => System.IO.Path.Combine(AppContext.BaseDirectory, "tracks");

    public static string FileName(int number) => number.ToString(CultureInfo.InvariantCulture) + ".toml";

    /// <summary>Reads, lays out and checks one track.</summary>
    public static TrackEntry Load(string directory, int number, bool check = true) => Load(directory, number, out _, check);

    /// <summary>The same, with the text the entry was read from (null when the file could not be read).</summary>
    public static TrackEntry Load(string directory, int number, out string? text, bool check = true)
    {
        string path = System.IO.Path.Combine(directory, FileName(number));
        text = null;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return new TrackEntry(number, path, null, null, ["the track file is missing"]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new TrackEntry(number, path, null, null, [$"the track file cannot be read: {e.Message}"]);
        }
        return FromText(text, number, path, check);
    }

    /// <summary>Parses, lays out and (when asked) checks a track given as text.</summary>
    public static TrackEntry FromText(string text, int number, string path, bool check = true)
    {
        TrackDefinition? definition = TrackParser.Parse(text, number, out var errors);
        if (definition is null) return new TrackEntry(number, path, null, null, errors);
        TrackLayout layout;
        try
        {
            layout = TrackLayout.Build(definition);
        }
        catch (ArgumentException e)
        {
            return new TrackEntry(number, path, definition, null, [$"the centre line cannot be laid out: {e.Message}"]);
        }
        return new TrackEntry(number, path, definition, layout, check ? TrackChecker.Check(layout) : []);
    }

    /// <summary>Every shipped track, plus any other numbered file found beside them.</summary>
    public static List<TrackEntry> LoadAll(string directory, bool check = true)
    {
        var numbers = new SortedSet<int>(Numbers);
        if (Directory.Exists(directory))
        {
            foreach (string file in Directory.EnumerateFiles(directory, "*.toml"))
            {
                if (int.TryParse(System.IO.Path.GetFileNameWithoutExtension(file), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0)
                    numbers.Add(n);
            }
        }
        var entries = new List<TrackEntry>();
        foreach (int n in numbers)
            entries.Add(Load(directory, n, check));
        return entries;
    }
}
