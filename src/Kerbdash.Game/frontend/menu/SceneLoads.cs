using System.Diagnostics;
using Kerbdash.Engine.Core;

namespace Kerbdash.Game.Frontend.Menu;

/// <summary>
/// The game's background scene loads. Each load's time from request to the new scene is written to the console.
/// </summary>
public static class SceneLoads
{
    /// <summary>Starts a background load of <paramref name="sceneName"/> that activates as soon as it is ready.</summary>
    public static SceneLoadOperation? Begin(EngineHost host, string sceneName, bool allowActivation = true)
    {
        ArgumentNullException.ThrowIfNull(host);
        var operation = host.Scenes.LoadSceneAsync(sceneName);
        if (operation is null)
            return null;
        operation.AllowSceneActivation = allowActivation;
        var clock = Stopwatch.StartNew();
        void Loaded(Scene scene)
        {
            if (scene.Name != sceneName)
                return;
            host.Scenes.SceneLoaded -= Loaded;
            host.Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"scene '{sceneName}' loaded in {clock.Elapsed.TotalSeconds:0.00} s"));
        }
        host.Scenes.SceneLoaded += Loaded;
        return operation;
    }
}
