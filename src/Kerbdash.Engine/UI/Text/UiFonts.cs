using System.Collections.Concurrent;

namespace Kerbdash.Engine.UI;

/// <summary>
/// The font files behind the font names texts use. The theme registers its fonts here at start;
/// the window's painter loads a name's file the first time a text asks for it and falls back to
/// its own default font for a name nobody registered.
/// </summary>
public static class UiFonts
{
    /// <summary>Big condensed capitals: titles, button labels, numbers on the result boards.</summary>
    public const string Display = "display";

    /// <summary>Running text: descriptions, names in lists.</summary>
    public const string Body = "body";

    /// <summary>The body font's bold cut: small labels, hints, values.</summary>
    public const string Label = "label";

    private static readonly ConcurrentDictionary<string, string> Files = new(StringComparer.Ordinal);

    /// <summary>Maps <paramref name="name"/> to a TTF or OTF file: absolute, or a file name the window looks up in its font folder.</summary>
    public static void Register(string name, string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentException.ThrowIfNullOrEmpty(path);
        Files[name] = path;
    }

    /// <summary>The file registered for <paramref name="name"/>, or null.</summary>
    public static string? PathOf(string name) => Files.TryGetValue(name, out var path) ? path : null;

    public static IReadOnlyCollection<string> Names => [.. Files.Keys];
}
