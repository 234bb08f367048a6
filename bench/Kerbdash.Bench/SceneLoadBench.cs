using System.Diagnostics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Input;
using Kerbdash.Engine.Logging;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Content.Data;
using Kerbdash.Game.Content.Scenes;

namespace Kerbdash.Bench;

/// <summary>
/// How long a track takes to load from the menu, as Play does it: a background load that switches
/// as soon as it is ready, the menu's frames running meanwhile. Wall time from the request to the
/// track's first frame. The first load of a run pays for warming the code up; the rest are the best of three.
/// </summary>
internal sealed class SceneLoadBench : IBench
{
    public IReadOnlyList<string> Names { get; } = ["scene-load"];

    public void Run(Report report, string filter)
    {
        if (!Stats.Wanted("scene-load", filter))
            return;
        var data = GameData.Load();
        using var host = new EngineHost(new Log());
        var input = host.AddSystem(new InputSystem(new ScriptedInputBackend()));
        UiSystem.Of(host).Input = new InputSystemUiSource(input);
        GameScenes.Register(host, data);

        report.Figure("scene-load", "menu-first", Load(host, MenuScene.SceneName), "ms");
        report.Figure("scene-load", "track-1-first", Load(host, "1"), "ms");
        double worst = 0;
        foreach (var track in data.Tracks)
        {
            double best = double.MaxValue;
            for (int run = 0; run < 3; run++)
            {
                Load(host, MenuScene.SceneName);
                best = Math.Min(best, Load(host, track.SceneName));
            }
            worst = Math.Max(worst, best);
            report.Figure("scene-load", "track-" + track.SceneName, best, "ms");
        }
        report.Figure("scene-load", "track-worst", worst, "ms");
    }

    private static double Load(EngineHost host, string scene)
    {
        var clock = Stopwatch.StartNew();
        var load = host.Scenes.LoadSceneAsync(scene) ?? throw new InvalidOperationException($"no scene {scene}");
        while (!load.IsDone)
            host.Frame(1.0 / 60.0);
        double ms = clock.Elapsed.TotalMilliseconds;
        // The scene's first frame (its components waking) belongs to the load as the player sees it.
        host.Frame(1.0 / 60.0);
        return ms;
    }
}
