using Kerbdash.Engine.Core;
using Kerbdash.Game.Content.Data;

namespace Kerbdash.Game.Content.Scenes;

/// <summary>How the game's scenes are made.</summary>
public sealed record GameSceneOptions
{
    /// <summary>How the tracks are dressed for a race.</summary>
    public RaceSceneOptions Race { get; init; } = new();

    public MenuSceneOptions Menu { get; init; } = new();

    /// <summary>The intro forgets everything stored, so every start is a first run.</summary>
    public bool ForcePrefsInitialization { get; init; }

    /// <summary>Seconds the intro stays before fading.</summary>
    public float IntroSeconds { get; init; } = 2f;

    /// <summary>The track files' folder; the game's own when null.</summary>
    public string? TrackDirectory { get; init; }
}

/// <summary>
/// The game's scene catalog, in build order: the intro (0), the main menu "Menu" (1), the lobby
/// "Kavo_Lobby", then the tracks "1" … "8". The window and the tests make their scenes here.
/// </summary>
public static class GameScenes
{
    public const int IntroIndex = 0;
    public const int MenuIndex = 1;

    /// <summary>Adds every scene of the game to an empty catalog.</summary>
    public static void Register(EngineHost host, GameData data, GameSceneOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(data);
        options ??= new GameSceneOptions();
        if (host.Scenes.Catalog.Count != 0)
            throw new InvalidOperationException("the game's scenes go into an empty catalog, so that the intro is build index 0 and the menu 1");
        host.Scenes.Add(IntroScene.Definition(options.ForcePrefsInitialization, options.IntroSeconds));
        host.Scenes.Add(MenuScene.Definition(data, options.Menu));
        host.Scenes.Add(LobbyScene.Definition(data));
        RaceScenes.Register(host, data, options.Race with { FadeIn = true }, options.TrackDirectory);
    }

    /// <summary>Registers the scenes and opens the intro.</summary>
    public static void Open(EngineHost host, GameData data, GameSceneOptions? options = null)
    {
        Register(host, data, options);
        host.Scenes.LoadScene(IntroIndex);
    }
}
