using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kerbdash.Desktop;

/// <summary>
/// What the window remembers between runs: its size, place and full-screen state, vsync, the
/// frame cap and the graphics level. Kept as window.json in the data folder, written whole to a
/// temporary file and renamed over the old one, so a crash never leaves half a file.
/// </summary>
public sealed record WindowSettings
{
    public const string FileName = "window.json";

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    /// <summary>Top-left corner on the desktop; null lets the window system place it.</summary>
    public int? X { get; init; }

    public int? Y { get; init; }

    public bool Fullscreen { get; init; }

    public bool VSync { get; init; } = true;

    /// <summary>Frames per second at most; 0 for no cap beyond vsync.</summary>
    public int FrameCap { get; init; }

    /// <summary>Index of the graphics quality level.</summary>
    public int Quality { get; init; } = Engine.Rendering.QualitySettings.DefaultLevel;

    /// <summary>The settings in <paramref name="folder"/>, or the defaults. A file that cannot be read is kept aside as window.json.bad and reported.</summary>
    public static WindowSettings Load(string folder, TextWriter problems)
    {
        ArgumentNullException.ThrowIfNull(problems);
        string path = Path.Combine(folder, FileName);
        if (!File.Exists(path)) return new WindowSettings();
        try
        {
            var loaded = JsonSerializer.Deserialize(File.ReadAllText(path), WindowSettingsJson.Default.WindowSettings)
                ?? throw new JsonException("the file is empty");
            return loaded.Sanitised();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            string aside = path + ".bad";
            try
            {
                File.Move(path, aside, overwrite: true);
                problems.WriteLine($"kerbdash: window settings in {path} could not be read ({e.Message}); kept as {aside}, using the defaults");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                problems.WriteLine($"kerbdash: window settings in {path} could not be read ({e.Message}); using the defaults");
            }
            return new WindowSettings();
        }
    }

    /// <summary>Writes the settings; a failure is reported, never thrown, since the game has already run.</summary>
    public void Save(string folder, TextWriter problems)
    {
        ArgumentNullException.ThrowIfNull(problems);
        string path = Path.Combine(folder, FileName);
        string temporary = path + ".tmp";
        try
        {
            Directory.CreateDirectory(folder);
            using (var file = new FileStream(temporary, FileMode.Create, FileAccess.Write))
            {
                JsonSerializer.Serialize(file, this, WindowSettingsJson.Default.WindowSettings);
                file.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.WriteLine($"kerbdash: could not save the window settings to {path}: {e.Message}");
        }
    }

    /// <summary>Values a hand-edited file may get wrong brought back into range.</summary>
    public WindowSettings Sanitised() => this with
    {
        Width = Math.Clamp(Width, 320, 16384),
        Height = Math.Clamp(Height, 200, 16384),
        FrameCap = Math.Clamp(FrameCap, 0, 1000),
        Quality = Math.Max(0, Quality),
    };
}

[JsonSourceGenerationOptions(WriteIndented = true, PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(WindowSettings))]
internal sealed partial class WindowSettingsJson : JsonSerializerContext;
